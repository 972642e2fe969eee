using System.Numerics;
using DepotShift.Platform.Core;

namespace DepotShift.Platform.Characters;

/// <summary>
/// Plays procedural clips on a humanoid rig (limb objects named "Torso", "Head", "ArmL", "ArmR", "LegL", "LegR" under
/// its object, see <see cref="HumanoidRig"/>). Bool, float and trigger parameters choose the clip through the
/// <see cref="controller"/> set, which may be swapped at any time. While disabled the rig keeps its pose.
/// </summary>
public sealed class Animator : Component
{
    public AnimationSet? controller = AnimationSet.Humanoid;
    public float speed = 1f;

    // room for a controller's parameters, so the first time one is set during play grows nothing
    private readonly Dictionary<string, float> _floats = new(8, StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _bools = new(8, StringComparer.Ordinal);
    private readonly HashSet<string> _triggers = new(8, StringComparer.Ordinal);
    private readonly SceneObject?[] _limbs = new SceneObject?[ProceduralClips.LimbCount];
    private readonly Quaternion[] _pose = new Quaternion[ProceduralClips.LimbCount];
    private bool _limbsFound;
    private float _time;
    private float _triggerLeft;
    private string _triggerClip = "";

    /// <summary>The clip shown in the last update.</summary>
    public string CurrentClip { get; private set; } = "";

    public void SetFloat(string name, float value) => _floats[name] = value;

    public float GetFloat(string name) => _floats.TryGetValue(name, out float v) ? v : 0f;

    public void SetBool(string name, bool value) => _bools[name] = value;

    public bool GetBool(string name) => _bools.TryGetValue(name, out bool v) && v;

    public void SetTrigger(string name) => _triggers.Add(name);

    public void ResetTrigger(string name) => _triggers.Remove(name);

    /// <summary>Whether a trigger is set and not yet used by the controller.</summary>
    public bool GetTrigger(string name) => _triggers.Contains(name);

    /// <summary>Looks up the limbs again (after the rig was rebuilt).</summary>
    public void Rebind() => _limbsFound = false;

    protected override void OnUpdate()
    {
        float dt = Time.DeltaTime * speed;
        _time += dt;
        AnimationSet? set = controller;
        if (set == null) return;
        if (set.trigger.Length > 0 && _triggers.Remove(set.trigger) && set.triggerClip.Length > 0)
        {
            _triggerClip = set.triggerClip;
            _triggerLeft = set.triggerDuration;
        }

        string clip;
        if (_triggerLeft > 0f)
        {
            _triggerLeft -= dt;
            clip = _triggerClip;
        }
        else
        {
            float move = set.moveFloat.Length > 0 ? GetFloat(set.moveFloat) : 0f;
            bool moving = move > 0.05f || (set.moveBool.Length > 0 && GetBool(set.moveBool));
            if (set.idleBool.Length > 0 && GetBool(set.idleBool)) moving = false;
            clip = moving ? set.moveClip : set.idleClip;
        }

        CurrentClip = clip;
        float pace = Math.Clamp(set.moveFloat.Length > 0 ? GetFloat(set.moveFloat) : 1f, 0f, 1f);
        if (!ProceduralClips.Sample(clip, _time, pace, _pose)) return;
        if (!_limbsFound) FindLimbs();
        for (int i = 0; i < _limbs.Length; i++)
        {
            SceneObject? limb = _limbs[i];
            if (limb != null) limb.LocalRotation = _pose[i];
        }
    }

    private void FindLimbs()
    {
        _limbsFound = true;
        for (int i = 0; i < _limbs.Length; i++) _limbs[i] = Find(Object, ProceduralClips.LimbNames[i]);
    }

    private static SceneObject? Find(SceneObject o, string name)
    {
        for (int i = 0; i < o.ChildCount; i++)
        {
            SceneObject c = o.GetChild(i);
            if (c.Name == name) return c;
            SceneObject? d = Find(c, name);
            if (d != null) return d;
        }

        return null;
    }
}
