/*
 * Checks colours, generated textures, meshes, sprites and sounds, the registry that hands them out
 * by name, and materials. The tests work directly on the asset objects, without a scene or a
 * renderer, and each makes its own registry or material, so nothing registered in one reaches
 * another. Generated content is judged by properties such as size, number of colours and sample
 * steps rather than against stored pictures or sounds.
 */
using System.Numerics;
using DepotShift.Platform.Rendering;

namespace DepotShift.Tests.Platform.Rendering;

public class AssetTests
{
    /// <summary>
    /// Each pair of hex digits is divided by 255, for example 33 is 51 / 255 = 0.2. Six digits mean
    /// alpha 1, a fourth pair sets alpha, and the leading # may be left out.
    /// </summary>
    [Theory]
    [InlineData("#FF8000", 1f, 128f / 255f, 0f, 1f)]
    [InlineData("#00000080", 0f, 0f, 0f, 128f / 255f)]
    [InlineData("3366CC", 0.2f, 0.4f, 0.8f, 1f)]
    public void Rgba_parses_hex(string hex, float r, float g, float b, float a)
    {
        var c = Rgba.FromHex(hex);
        Assert.Equal(r, c.R, 3);
        Assert.Equal(g, c.G, 3);
        Assert.Equal(b, c.B, 3);
        Assert.Equal(a, c.A, 3);
    }

    /// <summary>
    /// Covers the three-digit short form, digits outside hex, and empty text; each must throw
    /// rather than give a default colour.
    /// </summary>
    [Theory]
    [InlineData("#FFF")]
    [InlineData("#GG0000")]
    [InlineData("")]
    public void Rgba_rejects_bad_hex(string hex) => Assert.Throws<FormatException>(() => Rgba.FromHex(hex));

    [Fact]
    public void Rgba_lerp_and_round_trip()
    {
        // Alpha is blended like the other channels: black has alpha 1 and this white has 0, so
        // halfway gives 0.5 in all four.
        var mid = Rgba.Lerp(Rgba.Black, Rgba.White.WithAlpha(0f), 0.5f);
        Assert.Equal(new Rgba(0.5f, 0.5f, 0.5f, 0.5f), mid);
        Assert.Equal("#3366CCFF", Rgba.FromHex("#3366cc").ToHex());
    }

    public static TheoryData<string, TextureAsset> Textures() => new()
    {
        { "checker", TextureGen.Checker("t", 64, 8) },
        { "stripes", TextureGen.Stripes("t", 64) },
        { "crate", TextureGen.Crate("t", 7, 128) },
        { "asphalt", TextureGen.Asphalt("t", 128) },
        { "arrow", TextureGen.Arrow("t", 128) },
        { "grid", TextureGen.Grid("t", 64) },
        { "brick", TextureGen.Brick("t", 128) },
        { "glass", TextureGen.Glass("t", 64) },
    };

    [Theory]
    [MemberData(nameof(Textures))]
    public void Generated_textures_have_their_size_and_a_picture(string kind, TextureAsset t)
    {
        Assert.Equal(t.Width * t.Height * 4, t.Pixels.Length);
        // Four bytes are read as one uint, so two pixels count as the same colour only if all
        // channels, alpha included, agree.
        var colours = new HashSet<uint>();
        for (int i = 0; i < t.Pixels.Length; i += 4)
        {
            colours.Add(BitConverter.ToUInt32(t.Pixels, i));
        }

        Assert.True(colours.Count >= 2, kind + " is a single colour");
    }

    [Fact]
    public void Crate_labels_differ_by_number()
    {
        var a = TextureGen.Crate("a", 1);
        var b = TextureGen.Crate("b", 2);
        var again = TextureGen.Crate("c", 1);
        // Assert.Equal compares arrays element by element, so these two checks look at the pixel
        // content and not at the array instances.
        Assert.NotEqual(a.Pixels, b.Pixels);
        Assert.Equal(a.Pixels, again.Pixels); // deterministic
    }

    [Fact]
    public void Texture_version_goes_up_when_pixels_change()
    {
        var t = TextureGen.Solid("s", Rgba.White, 2);
        int v = t.Version;
        // SetPixels can change the size too: the texture goes from 2 by 2 to 1 by 1. The byte
        // count must fit the size given, so 2 by 2 with 4 bytes instead of 16 throws.
        t.SetPixels(1, 1, new byte[] { 1, 2, 3, 4 });
        Assert.True(t.Version > v);
        Assert.Equal(1, t.Width);
        Assert.Throws<ArgumentException>(() => t.SetPixels(2, 2, new byte[4]));
    }

    [Fact]
    public void Registry_makes_every_built_in_name_once()
    {
        var r = new AssetRegistry();
        foreach (var n in AssetRegistry.BuiltInMeshes)
        {
            var m = r.GetMesh(n);
            Assert.NotNull(m);
            // A second request must return the same instance, not an equal copy.
            Assert.Same(m, r.GetMesh(n));
            Assert.True(m!.Data.TriangleCount > 0, n);
        }

        foreach (var n in AssetRegistry.BuiltInTextures)
        {
            Assert.NotNull(r.GetTexture(n));
        }

        foreach (var n in AssetRegistry.BuiltInSprites)
        {
            var s = r.GetSprite(n);
            Assert.NotNull(s);
            // Alpha is the fourth byte of each pixel, so indexes 3, 7, 11 and so on are picked.
            Assert.Contains(s!.Pixels.Where((_, i) => i % 4 == 3), a => a > 0); // not fully transparent
        }

        foreach (var n in AssetRegistry.BuiltInClips)
        {
            Assert.True(r.GetClip(n)!.Samples.Length > 0, n);
        }
    }

    /// <summary>
    /// A reference is a kind, a colon and a name. An unknown name, a crate suffix that is not a
    /// number, an unknown kind or a missing kind gives null, not an exception.
    /// </summary>
    [Theory]
    [InlineData("mesh:box", typeof(MeshAsset))]
    [InlineData("texture:crate_42", typeof(TextureAsset))]
    [InlineData("sprite:gear_n", typeof(SpriteAsset))]
    [InlineData("clip:horn", typeof(AudioClip))]
    [InlineData("mesh:boks", null)]
    [InlineData("texture:crate_x", null)]
    [InlineData("model:box", null)]
    [InlineData("box", null)]
    public void Registry_resolves_scene_references(string reference, Type? expected)
    {
        var found = new AssetRegistry().Resolve(reference);
        if (expected == null)
        {
            Assert.Null(found);
        }
        else
        {
            Assert.IsType(expected, found);
        }
    }

    [Fact]
    public void Registered_assets_replace_and_are_found_from_many_threads()
    {
        var r = new AssetRegistry();
        var mine = new MeshAsset("box", MeshShape.Box, new Vector3(2, 2, 2));
        // "box" is also a built-in name, so the registered mesh must win over the built-in one.
        r.Register(mine);
        Assert.Same(mine, r.GetMesh("box"));

        var got = new TextureAsset?[16];
        // The threads may all ask before the texture exists, yet must end up sharing one instance.
        // Each writes only its own slot, so the array needs no lock.
        Parallel.For(0, got.Length, i => got[i] = r.GetTexture("crate_3"));
        Assert.All(got, t => Assert.Same(got[0], t));
    }

    [Fact]
    public void Material_floats_clone_and_look_alike()
    {
        var m = new Material(new Rgba(1, 0, 0));
        // The second argument is returned while the property is unset. Setting the same name twice
        // overwrites the value, so the count stays at 1.
        Assert.Equal(0.25f, m.GetFloat("_Level", 0.25f));
        m.SetFloat("_Level", 0.5f);
        m.SetFloat("_Level", 0.75f);
        Assert.Equal(1, m.FloatCount);
        Assert.Equal(0.75f, m.GetFloat("_Level"));

        var c = m.Clone();
        Assert.True(c.LooksLike(m));
        c.SetFloat("_Level", 0.1f);
        Assert.Equal(0.75f, m.GetFloat("_Level")); // own property list
        c.Color = new Rgba(0, 1, 0);
        Assert.False(c.LooksLike(m));
    }

    [Fact]
    public void Engine_loop_joins_end_to_start_and_wav_has_a_header()
    {
        var clip = AudioGen.EngineLoop();
        Assert.True(clip.Loop);
        var s = clip.Samples;
        // the step across the loop seam is no bigger than ordinary steps inside it
        float maxStep = 0f;
        // Finds the largest jump between neighbouring samples. The jump from the last sample back
        // to the first may exceed it by at most 1 percent, as a bigger one would be heard as a
        // click on each repeat.
        for (int i = 1; i < s.Length; i++)
        {
            maxStep = MathF.Max(maxStep, MathF.Abs(s[i] - s[i - 1]));
        }

        Assert.True(MathF.Abs(s[0] - s[^1]) <= maxStep * 1.01f);

        var wav = AudioGen.Click().ToWav16();
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        // The file is a 44-byte header followed by two bytes for each 16-bit sample.
        Assert.Equal(44 + (AudioGen.Click().Samples.Length * 2), wav.Length);
    }
}
