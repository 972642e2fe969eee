namespace DepotShift.Platform.Input;

/// <summary>The keys and gamepad controls that hold one on-screen control: two keys, a pad button and a pad axis direction.</summary>
public readonly struct Binding
{
    public Binding(Key key, Key altKey = Key.None, PadButton? pad = null, PadAxis? axis = null, float axisSign = 1f)
    {
        Key = key;
        AltKey = altKey;
        Pad = pad;
        Axis = axis;
        AxisSign = axisSign < 0f ? -1f : 1f;
    }

    public Key Key { get; }

    public Key AltKey { get; }

    public PadButton? Pad { get; }

    public PadAxis? Axis { get; }

    /// <summary>+1: the axis pushed past the threshold in the positive direction holds it; −1: the negative direction.</summary>
    public float AxisSign { get; }

    public bool IsEmpty => Key == Key.None && AltKey == Key.None && Pad == null && Axis == null;
}
