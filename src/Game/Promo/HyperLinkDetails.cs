namespace DepotShift.Game.Promo;

/// <summary>One named link of a rich-text label and the address it opens.</summary>
public sealed class HyperLinkDetails
{
    public string hyperlinkName = string.Empty;

    public string hyperlinkURL = string.Empty;
}
