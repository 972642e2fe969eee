using System.Numerics;
using DepotShift.Game.Frontend;
using DepotShift.Platform.Core;

namespace DepotShift.Game.World;

/// <summary>
/// Puts every vehicle at its start pose for the selected level when the scene starts.
/// Scene object: one child per level (child n for level index n); each of those has one child per vehicle, child i being
/// the start pose of <see cref="vehicles"/>[i]. Entry 2 is the van holder, whose two parts are re-seated at their rest offsets.
/// </summary>
public sealed class VehiclesInitialPositions : Behaviour
{
    public SceneObject?[] vehicles = Array.Empty<SceneObject?>();
    public SceneObject?[] initialPos = Array.Empty<SceneObject?>();

    private int index;

    protected override void OnStart()
    {
        initialPos = new SceneObject?[Object.ChildCount];
        for (int i = 0; i < initialPos.Length; i++)
        {
            initialPos[i] = Object.GetChild(i);
        }

        index = LevelSelection.current_level;
        assigningPositions();
    }

    public void assigningPositions()
    {
        if (index < 0 || index >= initialPos.Length || initialPos[index] == null)
        {
            Log.Warn("VehiclesInitialPositions: no start points for level " + index + " under " + Object.Path);
            return;
        }

        SceneObject points = initialPos[index]!;
        for (int i = 0; i < vehicles.Length; i++)
        {
            SceneObject? v = vehicles[i];
            if (i >= points.ChildCount)
            {
                Log.Warn("VehiclesInitialPositions: level " + index + " has no start point " + i);
                break;
            }

            if (v == null)
            {
                continue;
            }

            SceneObject p = points.GetChild(i);
            v.SetPositionAndRotation(p.Position, p.Rotation);

            if (i == 2 && v.ChildCount >= 2)
            {
                // the van holder's body and doors go back to their rest offsets
                SceneObject body = v.GetChild(0);
                body.LocalPosition = new Vector3(0f, 0f, 1.875422f);
                body.LocalRotation = Quaternion.Identity;
                SceneObject second = v.GetChild(1);
                second.LocalPosition = Vector3.Zero;
                second.LocalRotation = Quaternion.Identity;
            }
        }
    }
}
