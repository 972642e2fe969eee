using DepotShift.Platform.Rendering;
using Raylib_cs;

namespace DepotShift.Desktop.Rendering;

/// <summary>Conversions between our colour and raylib's byte colour.</summary>
public static class RlColor
{
    public static Color From(Rgba c) => new(Rgba.ToByte(c.R), Rgba.ToByte(c.G), Rgba.ToByte(c.B), Rgba.ToByte(c.A));
}
