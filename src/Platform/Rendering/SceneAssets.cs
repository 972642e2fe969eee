/*
 * Plugs the rendering assets and the colour type into scene loading. Register passes the
 * registry's getters to AssetResolvers under their reference prefixes and ReadColour to
 * SceneValueConverters, so references and colours in a scene can be resolved only after it has
 * run.
 */
using System.Globalization;
using System.Text.Json;
using DepotShift.Platform.Core;

namespace DepotShift.Platform.Rendering;

/// <summary>
/// Connects scene files to the rendering assets: "mesh:", "texture:", "sprite:" and "clip:" references resolve through
/// the given registry, and colours read as "#RRGGBB[AA]" or [r, g, b(, a)] with channels 0..1.
/// </summary>
public static class SceneAssets
{
    public static void Register(AssetRegistry registry)
    {
        AssetResolvers.Register<MeshAsset>("mesh", registry.GetMesh);
        AssetResolvers.Register<TextureAsset>("texture", registry.GetTexture);
        AssetResolvers.Register<SpriteAsset>("sprite", registry.GetSprite);
        AssetResolvers.Register<AudioClip>("clip", registry.GetClip);
        SceneValueConverters.Register(typeof(Rgba), e => ReadColour(e));
    }

    public static Rgba ReadColour(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            string s = e.GetString()!;
            return Rgba.TryFromHex(s, out var c) ? c : throw new FormatException("'" + s + "' is not a colour (#RRGGBB or #RRGGBBAA)");
        }

        // An array of another length falls through to the final throw, which reports the kind
        // "array".
        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() is 3 or 4)
        {
            // Alpha starts at 1 so that three numbers give an opaque colour: [1, 0.5, 0] becomes
            // (1, 0.5, 0, 1). The length check above keeps i within these four slots.
            Span<float> v = stackalloc float[4] { 0f, 0f, 0f, 1f };
            int i = 0;
            foreach (var x in e.EnumerateArray())
            {
                if (x.ValueKind != JsonValueKind.Number)
                {
                    throw new FormatException("a colour channel is not a number");
                }

                // Numbers are stored as read, so a channel above 1 is kept.
                v[i++] = x.GetSingle();
            }

            return new Rgba(v[0], v[1], v[2], v[3]);
        }

        throw new FormatException("expected a colour \"#RRGGBB\" or [r, g, b, a], got " + e.ValueKind.ToString().ToLower(CultureInfo.InvariantCulture));
    }
}
