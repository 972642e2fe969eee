using System.Numerics;
using DepotShift.Platform.Core;
using DepotShift.Platform.Physics;

namespace DepotShift.Platform.Characters;

/// <summary>
/// The on-foot character's body: makes sure its object has an upright capsule body (so trigger markers see it and
/// walls, racks and vehicles stop it), an <see cref="Animator"/>, and, with <see cref="buildRig"/>, a humanoid of
/// primitives. Components the scene already put on the object are kept as they are.
/// </summary>
public sealed class ThirdPersonCharacter : Component
{
    public float mass = 70f;
    public float radius = 0.3f;
    public float height = 1.8f;
    public bool buildRig = true;

    protected override void OnCreated()
    {
        SceneObject o = Object;
        if (o.GetComponent<RigidBody>() == null)
        {
            o.AddComponent(new RigidBody { mass = mass, freezeRotation = true, friction = 0f, allowSleep = false, angularDrag = 0f });
        }

        if (o.GetComponent<CapsuleCollider>() == null)
        {
            o.AddComponent(new CapsuleCollider { radius = radius, height = height, center = new Vector3(0, height * 0.5f, 0) });
        }

        if (o.GetComponent<Animator>() == null) o.AddComponent(new Animator());
        if (buildRig && o.FindChild("Hips") == null) HumanoidRig.Build(o);
    }
}
