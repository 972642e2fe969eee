using System.Numerics;
using DepotShift.Game.LevelPlay;
using DepotShift.Platform.Core;
using DepotShift.Platform.Physics;

namespace DepotShift.Game.Cargo;

/// <summary>
/// A box's fall watcher: remembers the pose the box goes back to after a rewarded video (taken each time the component
/// becomes enabled), and fails the level, or offers the video, when the box touches the road. The road check works while
/// the box is active, whether or not the component is enabled.
/// Scene object: the box (tag "Box") with its rigid body and collider; the road's collider carries the tag "Road".
/// </summary>
public sealed class BoxArrow : Behaviour
{
    private GameManager? game_manager;

    public Vector3 initial_pos;
    public Quaternion initial_rot = Quaternion.Identity;

    protected override void OnEnabled()
    {
        initial_pos = Object.Position;
        initial_rot = Object.Rotation;
    }

    protected override void OnStart() => game_manager = Scene.FindWithTag("GameManager")?.GetComponent<GameManager>();

    public void enableEffect(bool val) => Enabled = val;

    public void disableArrow(bool val)
    {
        _ = val;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Tag != "Road")
        {
            return;
        }

        GameManager? gm = game_manager ??= Scene.FindWithTag("GameManager")?.GetComponent<GameManager>();
        if (gm == null)
        {
            return;
        }

        if (!gm.is_reward_loaded)
        {
            gm.GameFail(1);
        }
        else
        {
            gm.temp_box = Object;
            gm.OfferVideo(1);
        }
    }
}
