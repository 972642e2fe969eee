using System.Numerics;
using System.Reflection;
using System.Text;
using DepotShift.Platform.Rendering;
using DepotShift.Platform.UI;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace DepotShift.Desktop.Rendering;

/// <summary>
/// The game's one type family, Inter Regular and Bold, rasterised at a few pixel sizes (Latin-1 plus arrows, degree,
/// euro and bullet). Text draws with the nearest atlas at or above the asked size, scaled down, so it stays sharp.
/// Inter comes out of the Avalonia.Fonts.Inter resource DLL embedded in this assembly; DejaVu Sans is the fallback.
/// Measuring and drawing take character spans and allocate nothing.
/// </summary>
public sealed unsafe class FontSet : IDisposable, ITextMeasurer
{
    public static readonly int[] DefaultSizes = [18, 28, 40, 64];

    private readonly Font[] _regular;
    private readonly Font[] _bold;
    private readonly int[] _sizes;
    private byte[] _utf8 = new byte[256];

    private FontSet(int[] sizes, Font[] regular, Font[] bold, string source)
    {
        _sizes = sizes;
        _regular = regular;
        _bold = bold;
        Source = source;
    }

    /// <summary>Where the glyphs came from ("Inter" or a file path).</summary>
    public string Source { get; }

    public IReadOnlyList<int> Sizes => _sizes;

    /// <summary>Every codepoint in the atlases.</summary>
    public static int[] Codepoints()
    {
        var cps = new List<int>();
        for (int c = 0x20; c <= 0x7E; c++)
        {
            cps.Add(c);
        }

        for (int c = 0xA0; c <= 0xFF; c++)
        {
            cps.Add(c);
        }

        cps.AddRange([0x2192, 0x2190, 0x2191, 0x2193, 0x20AC, 0x2022, 0x2026, 0x2013, 0x2014, 0x2713, 0x00D7, 0x2212]);
        return cps.ToArray();
    }

    /// <summary>Loads the fonts (a window must be open).</summary>
    public static FontSet Load(int[]? sizes = null, string fallbackPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf") =>
        Upload(Rasterise(sizes, fallbackPath));

    /// <summary>
    /// The CPU half of <see cref="Load"/>: reads the font files and rasterises every atlas. Needs no window, so it runs
    /// on a worker while the window opens; <see cref="Upload"/> then makes the textures.
    /// </summary>
    public static Glyphs Rasterise(int[]? sizes = null, string fallbackPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf")
    {
        sizes ??= DefaultSizes;
        var cps = Codepoints();
        byte[]? reg = null, bld = null;
        string source = "Inter";
        try
        {
            var files = ReadInter();
            files.TryGetValue("/Assets/Inter-Regular.ttf", out reg);
            files.TryGetValue("/Assets/Inter-Bold.ttf", out bld);
        }
        catch (Exception ex) when (ex is IOException or BadImageFormatException or InvalidDataException or EndOfStreamException)
        {
            Console.Error.WriteLine("fonts: Inter not readable (" + ex.Message + "), using " + fallbackPath);
        }

        if (reg == null && File.Exists(fallbackPath))
        {
            reg = File.ReadAllBytes(fallbackPath);
            string boldPath = fallbackPath.Replace("DejaVuSans.ttf", "DejaVuSans-Bold.ttf", StringComparison.Ordinal);
            bld = File.Exists(boldPath) ? File.ReadAllBytes(boldPath) : reg;
            source = fallbackPath;
        }

        var glyphs = new Glyphs(sizes, reg == null ? "raylib default" : source);
        // Inter's tallest glyphs ('|', accents) exceed the nominal size and raylib warns once per atlas; nothing is wrong.
        using var quiet = DepotShift.Desktop.Window.RaylibLog.Quiet();
        for (int i = 0; i < sizes.Length; i++)
        {
            glyphs.Regular[i] = reg == null ? default : Atlas.Make(reg, sizes[i], cps);
            glyphs.Bold[i] = bld == null ? default : Atlas.Make(bld, sizes[i], cps);
        }

        return glyphs;
    }

    /// <summary>Makes the fonts' textures from rasterised atlases (a window must be open); takes the glyphs over.</summary>
    public static FontSet Upload(Glyphs glyphs)
    {
        ArgumentNullException.ThrowIfNull(glyphs);
        int n = glyphs.Sizes.Length;
        var regular = new Font[n];
        var bold = new Font[n];
        for (int i = 0; i < n; i++)
        {
            regular[i] = glyphs.Regular[i].Upload();
            bold[i] = glyphs.Bold[i].Ready ? glyphs.Bold[i].Upload() : regular[i];
            glyphs.Regular[i] = default;
            glyphs.Bold[i] = default;
        }

        return new FontSet(glyphs.Sizes, regular, bold, glyphs.Source);
    }

    /// <summary>Rasterised atlases waiting for their textures (see <see cref="Rasterise"/>); disposing frees what was not uploaded.</summary>
    public sealed class Glyphs : IDisposable
    {
        internal Glyphs(int[] sizes, string source)
        {
            Sizes = sizes;
            Source = source;
            Regular = new Atlas[sizes.Length];
            Bold = new Atlas[sizes.Length];
        }

        internal int[] Sizes { get; }

        internal string Source { get; }

        internal Atlas[] Regular { get; }

        internal Atlas[] Bold { get; }

        public void Dispose()
        {
            for (int i = 0; i < Sizes.Length; i++)
            {
                Regular[i].Free();
                Bold[i].Free();
                Regular[i] = default;
                Bold[i] = default;
            }
        }
    }

    /// <summary>One font size's glyphs and atlas image, made as raylib's LoadFontFromMemory makes them, before the upload.</summary>
    internal struct Atlas
    {
        private const int Padding = 4; // raylib's own padding around each glyph in the atlas

        private GlyphInfo* _glyphs;
        private Rectangle* _recs;
        private Raylib_cs.Image _image;
        private int _size, _count;

        public readonly bool Ready => _glyphs != null;

        public static Atlas Make(byte[] ttf, int size, int[] cps)
        {
            var a = new Atlas { _size = size, _count = cps.Length };
            fixed (byte* data = ttf)
            fixed (int* codepoints = cps)
            {
                a._glyphs = LoadFontData(data, ttf.Length, size, codepoints, cps.Length, FontType.Default);
                if (a._glyphs == null)
                {
                    return default;
                }

                Rectangle* recs = null;
                a._image = GenImageFontAtlas(a._glyphs, &recs, cps.Length, size, Padding, 0);
                a._recs = recs;
            }

            // as raylib does: each glyph keeps its part of the atlas (used when text is drawn into an image)
            for (int i = 0; i < a._count; i++)
            {
                UnloadImage(a._glyphs[i].Image);
                a._glyphs[i].Image = ImageFromImage(a._image, a._recs[i]);
            }

            return a;
        }

        /// <summary>The font with its texture; the raylib default font when there were no glyphs.</summary>
        public Font Upload()
        {
            if (!Ready)
            {
                return GetFontDefault();
            }

            Texture2D texture = LoadTextureFromImage(_image);
            UnloadImage(_image);
            if (texture.Id == 0)
            {
                UnloadFontData(_glyphs, _count);
                MemFree(_recs);
                return GetFontDefault();
            }

            SetTextureFilter(texture, TextureFilter.Bilinear);
            return new Font { BaseSize = _size, GlyphCount = _count, GlyphPadding = Padding, Texture = texture, Recs = _recs, Glyphs = _glyphs };
        }

        public void Free()
        {
            if (!Ready)
            {
                return;
            }

            UnloadImage(_image);
            UnloadFontData(_glyphs, _count);
            MemFree(_recs);
            _glyphs = null;
        }
    }

    /// <summary>
    /// The font files inside the embedded Avalonia.Fonts.Inter assembly. Its single manifest resource is a container:
    /// int32 index length, then the index (int32 version, int32 count, then per entry a path string, int32 offset, int32 size),
    /// then the data starting right after the index.
    /// </summary>
    public static Dictionary<string, byte[]> ReadInter()
    {
        var result = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        using var dll = typeof(FontSet).Assembly.GetManifestResourceStream("InterFonts.dll")
            ?? throw new IOException("the InterFonts.dll resource is missing from the build");
        var bytes = new byte[dll.Length];
        dll.ReadExactly(bytes);
        var asm = Assembly.Load(bytes);
        string? name = Array.Find(asm.GetManifestResourceNames(), n => n.EndsWith("!AvaloniaResources", StringComparison.Ordinal));
        using var res = name == null ? null : asm.GetManifestResourceStream(name);
        if (res == null)
        {
            throw new InvalidDataException("no !AvaloniaResources in the Inter assembly");
        }

        using var r = new BinaryReader(res, Encoding.UTF8);
        int indexLength = r.ReadInt32();
        long dataStart = 4 + indexLength;
        _ = r.ReadInt32(); // container version
        int count = r.ReadInt32();
        var entries = new List<(string Path, int Offset, int Size)>();
        for (int i = 0; i < count; i++)
        {
            entries.Add((r.ReadString(), r.ReadInt32(), r.ReadInt32()));
        }

        foreach (var (path, offset, size) in entries)
        {
            if (!path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase))
            {
                continue;
            }

            res.Position = dataStart + offset;
            var data = new byte[size];
            res.ReadExactly(data);
            result[path] = data;
        }

        return result;
    }

    /// <summary>Size of the text drawn at <paramref name="size"/> pixels (height of one line times the line count).</summary>
    public Vector2 Measure(ReadOnlySpan<char> text, float size, bool bold = false)
    {
        var font = Pick(size, bold);
        fixed (byte* p = Encode(text))
        {
            return MeasureTextEx(font, (sbyte*)p, size, Spacing(size));
        }
    }

    /// <summary>Width of part of a string (the UI's text layout measures through this once it is the engine's service).</summary>
    public float Measure(string text, int start, int length, float fontSize, bool bold) =>
        length <= 0 ? 0f : Measure(text.AsSpan(start, length), fontSize, bold).X;

    /// <summary>Line distance the UI lays text out with; the same factor as the headless estimate.</summary>
    public float LineHeight(float fontSize) => fontSize * 1.2f;

    /// <summary>Draws text with its top-left corner at <paramref name="position"/> (screen pixels).</summary>
    public void Draw(ReadOnlySpan<char> text, Vector2 position, float size, Rgba colour, bool bold = false)
    {
        var font = Pick(size, bold);
        fixed (byte* p = Encode(text))
        {
            DrawTextEx(font, (sbyte*)p, position, size, Spacing(size), RlColor.From(colour));
        }
    }

    /// <summary>The atlas used for text at this size.</summary>
    public Font Pick(float size, bool bold = false)
    {
        var set = bold ? _bold : _regular;
        for (int i = 0; i < _sizes.Length; i++)
        {
            if (_sizes[i] >= size - 0.5f)
            {
                return set[i];
            }
        }

        return set[^1];
    }

    public void Dispose()
    {
        var freed = new HashSet<uint>();
        foreach (var f in _regular.Concat(_bold))
        {
            if (f.Texture.Id != 0 && f.Texture.Id != GetFontDefault().Texture.Id && freed.Add(f.Texture.Id))
            {
                UnloadFont(f);
            }
        }
    }

    private static float Spacing(float size) => size * 0.01f;

    private byte[] Encode(ReadOnlySpan<char> text)
    {
        int need = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (need > _utf8.Length)
        {
            _utf8 = new byte[Math.Max(need, _utf8.Length * 2)];
        }

        int n = Encoding.UTF8.GetBytes(text, _utf8);
        _utf8[n] = 0;
        return _utf8;
    }
}
