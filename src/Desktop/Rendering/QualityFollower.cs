namespace DepotShift.Desktop.Rendering;

/// <summary>Follows the "Quality" setting for the window: the preset to draw with, and when it has changed.</summary>
public sealed class QualityFollower
{
    private readonly DepotShift.Platform.Services.SettingsStore _settings;

    public QualityFollower(DepotShift.Platform.Services.SettingsStore settings)
    {
        _settings = settings;
        Current = Stored();
    }

    /// <summary>The preset of the stored setting, as of the last <see cref="Poll"/>.</summary>
    public RenderQuality Current { get; private set; }

    /// <summary>Reads the setting again; true when its preset differs from <see cref="Current"/> (which then follows it).</summary>
    public bool Poll()
    {
        RenderQuality q = Stored();
        if (ReferenceEquals(q, Current))
        {
            return false;
        }

        Current = q;
        return true;
    }

    private RenderQuality Stored() => RenderQuality.For(new DepotShift.Game.Options(_settings).Quality);
}
