namespace DepotShift.Platform.Characters;

/// <summary>Two axes in −1..1 that drive a character (the on-screen joystick, or keys in tests).</summary>
public interface IAxisSource
{
    float Horizontal { get; }

    float Vertical { get; }
}
