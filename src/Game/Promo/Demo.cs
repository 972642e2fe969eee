using DepotShift.Platform.Core;

namespace DepotShift.Game.Promo;

/// <summary>Reveals the promotion button as soon as its object starts (only when a picture is already loaded).</summary>
public sealed class Demo : Behaviour
{
    protected override void OnStart() => CPPlugin.Live?.ShowAdButton();
}
