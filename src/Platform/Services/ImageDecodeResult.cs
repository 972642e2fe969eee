namespace DepotShift.Platform.Services;

/// <summary>Outcome of a decode: the image, or why there is none.</summary>
public sealed class ImageDecodeResult
{
    internal ImageDecodeResult(DecodedImage? image, string error)
    {
        Image = image;
        Error = error;
    }

    /// <summary>True when <see cref="Image"/> is set.</summary>
    public bool Success => Image != null;

    /// <summary>The picture, or null on failure.</summary>
    public DecodedImage? Image { get; }

    /// <summary>Why decoding failed; empty on success.</summary>
    public string Error { get; }
}
