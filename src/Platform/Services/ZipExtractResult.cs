namespace DepotShift.Platform.Services;

/// <summary>Outcome of <see cref="ZipExtractor.Extract"/>: success with the file names written, or the reason of the refusal.</summary>
public sealed class ZipExtractResult
{
    internal ZipExtractResult(bool success, string error, IReadOnlyList<string> files, IReadOnlyList<string>? skipped = null)
    {
        Success = success;
        Error = error;
        Files = files;
        Skipped = skipped ?? Array.Empty<string>();
    }

    /// <summary>True when every entry passed and the files are in the target folder.</summary>
    public bool Success { get; }

    /// <summary>Why the archive was refused; empty on success.</summary>
    public string Error { get; }

    /// <summary>Names (no folder) of the files written, in archive order; empty on failure.</summary>
    public IReadOnlyList<string> Files { get; }

    /// <summary>Full names of the entries left out because they are not pack images (other files, folders, images in sub-folders); empty on failure.</summary>
    public IReadOnlyList<string> Skipped { get; }
}
