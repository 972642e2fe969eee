namespace DepotShift.Platform.Characters;

/// <summary>Two axes in −1..1, such as an on-screen joystick (horizontal: right positive; vertical: up/forward positive).</summary>
public interface IAxisSource
{
    float Horizontal { get; }

    float Vertical { get; }
}
