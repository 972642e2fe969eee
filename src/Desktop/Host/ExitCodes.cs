namespace DepotShift.Desktop.Host;

/// <summary>The process's exit codes; <see cref="CommandLine"/> and <c>Program</c> are their only users.</summary>
public static class ExitCodes
{
    public const int Ok = 0;

    /// <summary>The run went wrong after it started (a scene did not load, the screenshot or report could not be written).</summary>
    public const int Failed = 1;

    public const int BadArgument = 2;

    public const int NoDisplay = 3;

    public const int FolderInUse = 4;
}
