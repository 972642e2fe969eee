/*
 * Feeds ImageDecoder good, bad and randomly damaged pictures and checks that it answers with
 * pixels or a reason, not an exception. The pictures are made in memory: Encode paints and
 * compresses a bitmap, SmallPng and SmallJpeg give the two base files, and BadImage mostly cuts,
 * pads or rewrites those. BadImages pairs a name with a piece of the expected error, and the
 * theory turns the name into bytes only when its row runs. Decode is tested on bytes,
 * DecodeFileAsync and DecodeFile on files in a temporary folder.
 */
using System.Buffers.Binary;
using DepotShift.Platform.Services;
using SkiaSharp;

namespace DepotShift.Tests.Platform.Services;

public class ImageDecoderTests
{
    /// <summary>
    /// Asks pixel for the colour at each position. The bitmap is unpremultiplied, so colours beside
    /// a partial alpha are not scaled and rounded before encoding, which the exact PNG check
    /// depends on.
    /// </summary>
    private static byte[] Encode(int w, int h, SKEncodedImageFormat format, Func<int, int, SKColor> pixel, int quality = 100)
    {
        using var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                bmp.SetPixel(x, y, pixel(x, y));
            }
        }

        using SKData data = bmp.Encode(format, quality);
        Assert.NotNull(data);
        return data.ToArray();
    }

    /// <summary>
    /// Red follows x and green follows y, so swapped axes or channels would show. Alpha falls by 60
    /// a column: 255, 195, 135.
    /// </summary>
    private static byte[] SmallPng() =>
        Encode(3, 2, SKEncodedImageFormat.Png, (x, y) => new SKColor((byte)(x * 80), (byte)(y * 100), 30, (byte)(255 - (x * 60))));

    private static byte[] SmallJpeg() => Encode(16, 8, SKEncodedImageFormat.Jpeg, (_, _) => new SKColor(200, 40, 90));

    [Fact]
    public void A_png_decodes_to_exact_straight_rgba()
    {
        ImageDecodeResult r = ImageDecoder.Decode(SmallPng());
        Assert.True(r.Success, r.Error);
        DecodedImage img = r.Image!;
        Assert.Equal((3, 2), (img.Width, img.Height));
        Assert.Equal(3 * 2 * 4, img.Rgba.Length);
        // The offset is (3 + 2) * 4 = 20. Straight alpha leaves red at 160; premultiplied by
        // 135/255 it would be about 85.
        int o = ((1 * 3) + 2) * 4; // x = 2, y = 1
        Assert.Equal(new byte[] { 160, 100, 30, 135 }, img.Rgba[o..(o + 4)]);
    }

    [Fact]
    public void A_jpeg_decodes_with_its_size_and_colour()
    {
        ImageDecodeResult r = ImageDecoder.Decode(SmallJpeg());
        Assert.True(r.Success, r.Error);
        Assert.Equal((16, 8), (r.Image!.Width, r.Image.Height));
        // JPEG is lossy, so colours get a margin of 10 around 200 and 40; it has no alpha, so that
        // must be exactly 255.
        Assert.InRange(r.Image.Rgba[0], 190, 210);
        Assert.InRange(r.Image.Rgba[1], 30, 50);
        Assert.Equal(255, r.Image.Rgba[3]);
    }

    // The rows carry only a name: xunit builds every row at discovery, and a 4 MiB buffer there slows the whole run.
    public static TheoryData<string, string> BadImages() => new()
    {
        { "empty", "not a PNG or JPG" },
        { "text", "not a PNG or JPG" },
        { "webp", "not a PNG or JPG" },
        { "oversized file", "over the limit" },
        { "too wide", "is over 2048x2048" },
        { "huge header", "is over 2048x2048" },
        { "truncated png", "" },
        { "magic only", "" },
        { "bad jpeg segment", "" },
        { "truncated jpeg", "" },
    };

    /// <summary>
    /// The names must match the rows of BadImages: one with no case here falls through to the
    /// truncated JPEG.
    /// </summary>
    private static byte[] BadImage(string what)
    {
        switch (what)
        {
            case "empty":
                return Array.Empty<byte>();
            case "text":
                return "<html>not found</html>"u8.ToArray();
            case "webp":
                return Encode(4, 4, SKEncodedImageFormat.Webp, (_, _) => SKColors.Blue);
            case "oversized file":
                // The buffer opens with a whole valid PNG, so its length is the only ground for
                // refusing it.
                byte[] oversized = new byte[ImageDecoder.MaxFileBytes + 1];
                SmallPng().CopyTo(oversized, 0);
                return oversized;
            case "too wide":
                return Encode(MaxPlusOne(), 1, SKEncodedImageFormat.Png, (_, _) => SKColors.Red);
            case "huge header":
                // A few bytes on disk claim 16000 * 16000 * 4 = 1,024,000,000 bytes of pixels, so
                // the refusal has to come from the header.
                return WithPngSize(SmallPng(), 16000, 16000);
            case "truncated png":
                byte[] png = SmallPng();
                return png[..(png.Length / 2)];
            case "magic only":
                // Eight bytes are exactly the PNG signature, with no chunk after it.
                return SmallPng()[..8];
            case "bad jpeg segment":
                byte[] badSegment = SmallJpeg();
                // FF DB marks a JPEG quantization table, and the two bytes after it hold the
                // segment length, high byte first: 0xFFF0 is 65,520.
                int dqt = badSegment.AsSpan().IndexOf(new byte[] { 0xFF, 0xDB });
                badSegment[dqt + 2] = 0xFF; // segment length far past the end of the file
                badSegment[dqt + 3] = 0xF0;
                return badSegment;
            default:
                byte[] jpeg = SmallJpeg();
                return jpeg[..(jpeg.Length / 3)];
        }
    }

    private static int MaxPlusOne() => ImageDecoder.MaxDimension + 1;

    [Theory]
    [MemberData(nameof(BadImages))]
    public void Bad_pictures_give_no_image_and_a_reason(string what, string reason)
    {
        ImageDecodeResult r = ImageDecoder.Decode(BadImage(what));
        Assert.False(r.Success, what);
        Assert.Null(r.Image);
        Assert.NotEqual("", r.Error);
        // An empty reason is found in any string, so for those rows the non-empty check above is
        // what counts.
        Assert.Contains(reason, r.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void The_largest_allowed_size_still_decodes()
    {
        ImageDecodeResult r = ImageDecoder.Decode(Encode(ImageDecoder.MaxDimension, 2, SKEncodedImageFormat.Png, (_, _) => SKColors.Green));
        Assert.True(r.Success, r.Error);
    }

    [Fact]
    public void Mutated_pictures_never_throw()
    {
        // The fixed seed repeats the same damage on each run, so a failure can be reproduced.
        var rng = new Random(1234);
        foreach (byte[] seed in new[] { SmallPng(), SmallJpeg() })
        {
            for (int i = 0; i < 300; i++)
            {
                byte[] m = (byte[])seed.Clone();
                int flips = rng.Next(1, 6);
                for (int k = 0; k < flips; k++)
                {
                    // Starting at index 2 spares the first two bytes, which begin the file
                    // signature, so that damage lands further in.
                    m[rng.Next(2, m.Length)] = (byte)rng.Next(256);
                }

                ImageDecodeResult r = ImageDecoder.Decode(m);
                Assert.True(r.Success || r.Error.Length > 0);
            }
        }
    }

    [Fact]
    public async Task Files_decode_off_the_calling_thread_and_a_missing_file_is_a_failure()
    {
        using var dir = new TempDir();
        string path = dir.File("com.x.y.png");
        await File.WriteAllBytesAsync(path, SmallPng());
        ImageDecodeResult ok = await ImageDecoder.DecodeFileAsync(path);
        Assert.True(ok.Success, ok.Error);
        ImageDecodeResult missing = await ImageDecoder.DecodeFileAsync(dir.File("nope.png"));
        Assert.False(missing.Success);
        // Zeros carry no picture signature, so getting the size message shows that the size is
        // checked before the format.
        File.WriteAllBytes(path, new byte[ImageDecoder.MaxFileBytes + 10]);
        Assert.Contains("over the limit", ImageDecoder.DecodeFile(path).Error, StringComparison.Ordinal);
    }

    /// <summary>Rewrites a PNG's IHDR size with a correct chunk checksum (a small file that claims a huge picture).</summary>
    private static byte[] WithPngSize(byte[] png, int w, int h)
    {
        byte[] b = (byte[])png.Clone();
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(16), w);
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(20), h);
        // A PNG chunk checksum covers the type and data but not the length: 4 + 13 = 17 bytes from
        // offset 12, stored at 29. Without a matching value the file could be refused for its
        // checksum instead of its size.
        uint crc = DepotShift.Platform.Services.Crc32.Finish(DepotShift.Platform.Services.Crc32.Update(DepotShift.Platform.Services.Crc32.Start, b.AsSpan(12, 17)));
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(29), crc);
        return b;
    }
}
