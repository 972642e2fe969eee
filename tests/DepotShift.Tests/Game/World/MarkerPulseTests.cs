using DepotShift.Platform.Rendering;
using DepotShift.Tests.Kit;

namespace DepotShift.Tests.Game.World;

/// <summary>A goal marker's glow pulses with game time: every renderer on it and below it, from its own glow down and back.</summary>
public class MarkerPulseTests
{
    private static (TestWorld F, MeshRenderer Root, MeshRenderer Child) Marker(float timeScale = 1f)
    {
        var f = new TestWorld("world-test").WithGame().WithPhysics();
        var ids = f.Load("""
            [{"id": "m", "name": "Marker", "components": [
                {"type": "MeshRenderer", "material": {"color": "#FFFFFF", "glow": 0.8}},
                {"type": "MarkerPulse", "period": 1.0, "low": 0.25}],
              "children": [{"id": "c", "name": "Column", "components": [{"type": "MeshRenderer", "material": {"color": "#FFFFFF", "glow": 0.4}}]}]}]
            """);
        f.Engine.Time.TimeScale = timeScale;
        return (f, ids["m"].GetComponent<MeshRenderer>()!, ids["c"].GetComponent<MeshRenderer>()!);
    }

    // frames of 0.02 s after start, expected share of each renderer's own glow
    [Theory]
    [InlineData(25, 0.25f)] // half a period: the dimmest
    [InlineData(50, 1f)]    // a whole period: back to full
    [InlineData(75, 0.25f)]
    public void GlowSwingsWithThePeriod(int frames, float share)
    {
        (TestWorld f, MeshRenderer root, MeshRenderer child) = Marker();
        using (f)
        {
            f.Frames(1 + frames);
            Assert.Equal(0.8f * share, root.material!.Glow, 0.03f);
            Assert.Equal(0.4f * share, child.material!.Glow, 0.03f);
        }
    }

    [Fact]
    public void APausedGameHoldsThePulse()
    {
        (TestWorld f, MeshRenderer root, _) = Marker(timeScale: 0f);
        using (f)
        {
            f.Frames(40);
            Assert.Equal(0.8f, root.material!.Glow, 0.001f);
        }
    }

    [Fact]
    public void EachMarkerPulsesItsOwnMaterial()
    {
        (TestWorld f, MeshRenderer root, _) = Marker();
        using (f)
        {
            var shared = new Material(Rgba.White) { Glow = 0.8f };
            root.material = shared;
            f.Frames(26);
            Assert.Equal(0.8f, shared.Glow, 0.001f); // the scene's shared material is left alone
        }
    }
}
