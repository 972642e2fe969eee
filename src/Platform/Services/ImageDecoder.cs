using System.Globalization;
using System.Runtime.InteropServices;
using SkiaSharp;

namespace DepotShift.Platform.Services;

/// <summary>
/// Decodes PNG and JPG pictures from untrusted files (the promotion pack) with SkiaSharp: files over 4 MiB are
/// refused, the magic bytes must match, and the size (read before decoding) must be at most 2048 × 2048. Use
/// <see cref="DecodeFileAsync"/> to keep the work off the main thread and make the texture only after success.
/// </summary>
public static class ImageDecoder
{
    /// <summary>Largest accepted file.</summary>
    public const int MaxFileBytes = 4 * 1024 * 1024;

    /// <summary>Largest accepted width and height.</summary>
    public const int MaxDimension = 2048;

    private static readonly byte[] PngMagic = { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };
    private static readonly byte[] JpegMagic = { 0xFF, 0xD8, 0xFF };

    /// <summary>Reads and decodes a file on a background task (poll <c>IsCompleted</c> from a routine). The task never faults.</summary>
    public static Task<ImageDecodeResult> DecodeFileAsync(string path) => Task.Run(() => DecodeFile(path));

    /// <summary>Reads and decodes a file on the calling thread.</summary>
    public static ImageDecodeResult DecodeFile(string path)
    {
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (fs.Length > MaxFileBytes)
            {
                return Fail("file is " + fs.Length.ToString(CultureInfo.InvariantCulture) + " bytes, over the limit");
            }

            byte[] bytes = new byte[fs.Length];
            fs.ReadExactly(bytes);
            return Decode(bytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Fail("cannot read " + path + ": " + ex.Message);
        }
    }

    /// <summary>Decodes PNG or JPG bytes on the calling thread.</summary>
    public static ImageDecodeResult Decode(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length > MaxFileBytes)
        {
            return Fail("image is " + bytes.Length.ToString(CultureInfo.InvariantCulture) + " bytes, over the limit");
        }

        if (!bytes.StartsWith(PngMagic) && !bytes.StartsWith(JpegMagic))
        {
            return Fail("not a PNG or JPG");
        }

        try
        {
            using SKData data = SKData.CreateCopy(bytes);
            using SKCodec? codec = SKCodec.Create(data);
            if (codec == null)
            {
                return Fail("not a readable PNG or JPG");
            }

            SKEncodedImageFormat format = codec.EncodedFormat;
            if (format != SKEncodedImageFormat.Png && format != SKEncodedImageFormat.Jpeg)
            {
                return Fail("not a PNG or JPG");
            }

            int w = codec.Info.Width;
            int h = codec.Info.Height;
            if (w <= 0 || h <= 0 || w > MaxDimension || h > MaxDimension)
            {
                return Fail("size " + w.ToString(CultureInfo.InvariantCulture) + "x" + h.ToString(CultureInfo.InvariantCulture) +
                            " is over " + MaxDimension.ToString(CultureInfo.InvariantCulture) + "x" + MaxDimension.ToString(CultureInfo.InvariantCulture));
            }

            var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            byte[] rgba = new byte[info.BytesSize];
            GCHandle pin = GCHandle.Alloc(rgba, GCHandleType.Pinned);
            SKCodecResult result;
            try
            {
                result = codec.GetPixels(info, pin.AddrOfPinnedObject());
            }
            finally
            {
                pin.Free();
            }

            if (result != SKCodecResult.Success)
            {
                return Fail("decoding failed: " + result.ToString());
            }

            return new ImageDecodeResult(new DecodedImage(w, h, rgba), string.Empty);
        }
        catch (Exception ex)
        {
            // Whatever the native decoder reports, a bad picture must only mean "no picture".
            return Fail("decoding failed: " + ex.Message);
        }
    }

    private static ImageDecodeResult Fail(string error) => new(null, error);
}
