namespace DepotShift.Platform.Core;

/// <summary>A system stepped inside each fixed physics step, after the components' physics-step calls (the physics world).</summary>
public interface IFixedStepSystem
{
    void Simulate(float dt);
}
