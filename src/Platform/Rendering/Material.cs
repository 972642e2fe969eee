using System.Numerics;
using DepotShift.Platform.Core;

namespace DepotShift.Platform.Rendering;

/// <summary>
/// How a mesh is painted: base colour times the main texture times the vertex colour, lit by the sun unless
/// <see cref="Unlit"/>, plus <see cref="Glow"/> (0..1) added on top so goal markers read from afar.
/// Named float properties ("_Level" and the like) are for effects that read them; setting one that exists allocates nothing.
/// Renderers share a material until one needs its own: take a <see cref="Clone"/> for that.
/// </summary>
public sealed class Material
{
    private string[] _floatNames = Array.Empty<string>();
    private float[] _floatValues = Array.Empty<float>();
    private int _floatCount;
    private Rgba _color = Rgba.White;
    private TextureAsset? _mainTexture;
    private float _glow;
    private bool _unlit;
    private bool _transparent;
    private Vector2 _textureScale = Vector2.One;

    public Material()
    {
    }

    public Material(Rgba color, TextureAsset? mainTexture = null)
    {
        _color = color;
        _mainTexture = mainTexture;
    }

    /// <summary>An optional name for logs and scene files.</summary>
    public string Name { get; set; } = "";

    public Rgba Color { get => _color; set { _color = value; Version++; } }

    public TextureAsset? MainTexture { get => _mainTexture; set { _mainTexture = value; Version++; } }

    /// <summary>Emissive strength 0..1: the base colour is added on top of the lighting by this much.</summary>
    public float Glow { get => _glow; set { _glow = Math.Clamp(value, 0f, 1f); Version++; } }

    /// <summary>Draws the base colour as it is, without sun, shade or shadow (fog still applies).</summary>
    public bool Unlit { get => _unlit; set { _unlit = value; Version++; } }

    /// <summary>Blended with what is behind it (alpha from colour and texture), drawn after the opaque meshes.</summary>
    public bool Transparent { get => _transparent; set { _transparent = value; Version++; } }

    /// <summary>Texture repeats across the mesh's UV range (a ground plane of 200 m tiles its asphalt).</summary>
    public Vector2 TextureScale { get => _textureScale; set { _textureScale = value; Version++; } }

    // Scene files write a material as a record with these lower-case names:
    // "material": {"color": "#E53935", "texture": "texture:crate_3", "glow": 0.5, "unlit": false, "transparent": false, "tiling": [20, 20]}
    [SceneField]
    internal Rgba color { get => Color; set => Color = value; }

    [SceneField]
    internal TextureAsset? texture { get => MainTexture; set => MainTexture = value; }

    [SceneField]
    internal float glow { get => Glow; set => Glow = value; }

    [SceneField]
    internal bool unlit { get => Unlit; set => Unlit = value; }

    [SceneField]
    internal bool transparent { get => Transparent; set => Transparent = value; }

    [SceneField]
    internal Vector2 tiling { get => TextureScale; set => TextureScale = value; }

    /// <summary>Goes up on every change, so a renderer can tell when cached state is stale.</summary>
    public int Version { get; private set; }

    public int FloatCount => _floatCount;

    public void SetFloat(string name, float value)
    {
        for (int i = 0; i < _floatCount; i++)
        {
            if (string.Equals(_floatNames[i], name, StringComparison.Ordinal))
            {
                if (_floatValues[i] != value)
                {
                    _floatValues[i] = value;
                    Version++;
                }

                return;
            }
        }

        if (_floatCount == _floatNames.Length)
        {
            int cap = Math.Max(4, _floatCount * 2);
            Array.Resize(ref _floatNames, cap);
            Array.Resize(ref _floatValues, cap);
        }

        _floatNames[_floatCount] = name;
        _floatValues[_floatCount] = value;
        _floatCount++;
        Version++;
    }

    /// <summary>The named value, or <paramref name="fallback"/> when it was never set.</summary>
    public float GetFloat(string name, float fallback = 0f)
    {
        for (int i = 0; i < _floatCount; i++)
        {
            if (string.Equals(_floatNames[i], name, StringComparison.Ordinal))
            {
                return _floatValues[i];
            }
        }

        return fallback;
    }

    public bool HasFloat(string name)
    {
        for (int i = 0; i < _floatCount; i++)
        {
            if (string.Equals(_floatNames[i], name, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    public string GetFloatName(int index) => _floatNames[index];

    public float GetFloatValue(int index) => _floatValues[index];

    /// <summary>A copy with its own property list; the texture asset itself is shared.</summary>
    public Material Clone()
    {
        var m = new Material
        {
            Name = Name,
            _color = _color,
            _mainTexture = _mainTexture,
            _glow = _glow,
            _unlit = _unlit,
            _transparent = _transparent,
            _textureScale = _textureScale,
            _floatNames = (string[])_floatNames.Clone(),
            _floatValues = (float[])_floatValues.Clone(),
            _floatCount = _floatCount,
        };
        return m;
    }

    /// <summary>
    /// True when the two draw identically through the lit shader (same colour, texture, glow, flags and tiling),
    /// so their meshes can go in one instanced draw even when they are separate instances.
    /// </summary>
    public bool LooksLike(Material other)
    {
        if (ReferenceEquals(this, other))
        {
            return true;
        }

        return _color == other._color && ReferenceEquals(_mainTexture, other._mainTexture) && _glow == other._glow
            && _unlit == other._unlit && _transparent == other._transparent && _textureScale == other._textureScale;
    }
}
