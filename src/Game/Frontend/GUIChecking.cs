using System.Numerics;
using DepotShift.Platform.Core;
using DepotShift.Platform.Rendering;
using DepotShift.Platform.UI;

namespace DepotShift.Game.Frontend;

/// <summary>Draws a picture stretched over a fixed screen rectangle in every immediate-mode pass.</summary>
public sealed class GUIChecking : Behaviour
{
    /// <summary>x, y, width, height in GUI pixels, origin top-left.</summary>
    public Vector4 abc;

    public TextureAsset? xyz;

    protected override void OnGui() => Gui.DrawTexture(Engine, abc.X, abc.Y, abc.Z, abc.W, xyz);
}
