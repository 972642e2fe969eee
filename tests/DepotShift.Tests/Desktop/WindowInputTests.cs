/*
 * Runs six frames of WindowRunner.TakeInput with a driver that holds touch 77 while the desktop
 * reading has no button or touch down, and checks that the desktop feed doesn't release the
 * driver's touch.
 */
using System.Numerics;
using DepotShift.Desktop.Host;
using DepotShift.Desktop.Input;
using DepotShift.Platform.Core;
using DepotShift.Platform.Hosting;
using DepotShift.Platform.Input;

namespace DepotShift.Tests.Desktop;

public class WindowInputTests
{
    /// <summary>Holds one touch for a few frames, then lifts it, as the autopilot holds a pedal.</summary>
    private sealed class HoldingDriver : IFrameDriver
    {
        public int Frame { get; private set; }

        public void BeforeFrame(Engine engine)
        {
            // Counting comes first, so calls see 1 to 6: held for five, lifted on the sixth.
            Frame++;
            engine.Input.SetPointer(77, new Vector2(100, 100), Frame <= 5);
        }
    }

    [Fact]
    public void A_drivers_held_touch_stays_held_in_the_window_until_it_lets_go()
    {
        var engine = new Engine();
        var driver = new HoldingDriver();
        var raw = new RawInput { ScreenSize = new Vector2(1280, 720), Mouse = new Vector2(5, 5) };
        var seen = new List<(bool Down, bool Held, bool Up)>();
        for (int i = 0; i < 6; i++)
        {
            WindowRunner.TakeInput(engine, driver, () => DesktopInput.Apply(engine, raw, beginFrame: false));
            // If touch 77 is missing, the default records three falses, which match no expected
            // entry.
            Pointer p = default;
            // Searched by id, so the touch's place in the list doesn't matter.
            for (int k = 0; k < engine.Input.PointerCount; k++)
            {
                if (engine.Input.GetPointer(k).Id == 77)
                {
                    p = engine.Input.GetPointer(k);
                }
            }

            seen.Add((p.Down, p.Held, p.Up));
        }

        Assert.Equal(
            new[] { (true, true, false), (false, true, false), (false, true, false), (false, true, false), (false, true, false), (false, false, true) },
            seen);
    }
}
