namespace DepotShift.Platform.Services;

/// <summary>A <see cref="UrlOpener"/> that records the addresses it would open instead of opening them (tests, soak runs).</summary>
public sealed class RecordingUrlOpener : UrlOpener
{
    private readonly List<string> _opened = new();

    public RecordingUrlOpener(Log? log = null)
        : base(log ?? Log.Silent())
    {
    }

    /// <summary>Every address that passed the checks, in order.</summary>
    public IReadOnlyList<string> Opened => _opened;

    /// <inheritdoc/>
    protected override bool Launch(string absoluteUri)
    {
        _opened.Add(absoluteUri);
        return true;
    }
}
