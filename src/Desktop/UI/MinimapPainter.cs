using System.Numerics;
using DepotShift.Desktop.Rendering;
using DepotShift.Platform.Core;
using DepotShift.Platform.Rendering;
using DepotShift.Platform.UI;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace DepotShift.Desktop.UI;

/// <summary>
/// Draws the scene's <see cref="Minimap"/>: <see cref="Render"/> films the level from straight above the target with an
/// orthographic camera into a render texture (through the renderer, without shadows); <see cref="Draw"/> shows it in the
/// map's corner under a round or rounded mask, with the shown <see cref="MinimapMarker"/>s as icons or shapes and an
/// arrow for the target. Without a renderer the map is a plain background with the markers.
/// </summary>
public sealed class MinimapPainter : IDisposable
{
    private readonly Renderer? _renderer;
    private readonly TextureCache _textures;
    private readonly int _resolution;
    private RenderTexture2D _rt;
    private bool _hasRt;
    private bool _hasImage;
    private long _frame;
    private SceneLook? _lookSource;
    private SceneLook? _look;

    public MinimapPainter(Renderer? renderer, TextureCache textures, int resolution = 256)
    {
        _renderer = renderer;
        _textures = textures;
        _resolution = Math.Clamp(resolution, 64, 1024);
    }

    /// <summary>Fonts for the goal arrow's distance; without them the arrow is drawn alone.</summary>
    public FontSet? Fonts { get; set; }

    // "123 m" by whole metres, made the first time each one is shown
    private string?[] _metreTexts = new string?[0];

    /// <summary>Film the scene every this many frames (1 = every frame).</summary>
    public int RenderEvery { get; set; } = 2;

    /// <summary>The map being shown: the first active minimap with a target, or null.</summary>
    public static Minimap? ActiveMap(Engine engine)
    {
        List<Minimap> maps = engine.Scene.Registry<Minimap>();
        for (int i = 0; i < maps.Count; i++)
        {
            if (maps[i].IsActiveAndEnabled && maps[i].target != null)
            {
                return maps[i];
            }
        }

        return null;
    }

    /// <summary>The camera straight above the map's target.</summary>
    public static ViewCamera CameraFor(Minimap map)
    {
        Vector3 c = map.target?.Position ?? Vector3.Zero;
        return new ViewCamera(c + new Vector3(0f, map.height, 0f), c, map.MapUp, map.viewSize, 0.5f, map.height + 200f, orthographic: true, aspect: 1f);
    }

    /// <summary>Films the scene for the active map into its texture. Call inside BeginDrawing, before the UI.</summary>
    public void Render(Engine engine, SceneLook look)
    {
        Minimap? map = ActiveMap(engine);
        if (map == null || _renderer == null)
        {
            return;
        }

        _frame++;
        if (_hasImage && RenderEvery > 1 && (_frame % RenderEvery) != 0)
        {
            return;
        }

        if (!_hasRt)
        {
            _rt = LoadRenderTexture(_resolution, _resolution);
            SetTextureFilter(_rt.Texture, TextureFilter.Bilinear);
            _hasRt = true;
        }

        if (!ReferenceEquals(look, _lookSource))
        {
            _lookSource = look;
            _look = look with { FogDensity = 0f, ShadowDistance = 0f };
        }

        bool shadows = _renderer.ShadowsEnabled;
        _renderer.ShadowsEnabled = false; // the shadow pass switches render targets
        BeginTextureMode(_rt);
        ClearBackground(RlColor.From(map.background));
        _renderer.DrawScene(engine.Scene, CameraFor(map), _look!);
        EndTextureMode();
        _renderer.ShadowsEnabled = shadows;
        _hasImage = true;
    }

    /// <summary>Draws the active map in its corner (the UI painter calls this before the canvases).</summary>
    public void Draw(Engine engine)
    {
        Minimap? map = ActiveMap(engine);
        if (map == null)
        {
            return;
        }

        Vector2 screen = engine.ScreenSize;
        UiRect r = map.ScreenRect(screen);
        float k = Canvas.ScaleFor(screen);
        Color bg = RlColor.From(map.background);
        Color edge = RlColor.From(map.border);
        var rect = new Rectangle(r.X, r.Y, r.W, r.H);

        if (_hasImage)
        {
            if (map.round)
            {
                // render textures are stored upside down
                UiPainter.DrawRadial(r, _rt.Texture.Id, Color.White, 1f, 0, true, circle: true, flipV: true);
            }
            else
            {
                DrawTexturePro(_rt.Texture, new Rectangle(0, 0, _rt.Texture.Width, -_rt.Texture.Height), rect, Vector2.Zero, 0f, Color.White);
            }
        }
        else if (map.round)
        {
            DrawCircleV(r.Center, r.W * 0.5f, bg);
        }
        else
        {
            DrawRectangleRounded(rect, 0.12f, 8, bg);
        }

        DrawMarkers(engine, map, r, k, onTop: false);

        // the target: an arrow along the way it faces (the forklift's forks, not its root's forward)
        if (map.target != null)
        {
            Vector2 d = map.HeadingOnMap();
            DrawArrow(r.Center, d, 9f * k, RlColor.From(map.playerColor));
        }

        DrawMarkers(engine, map, r, k, onTop: true);

        // the goal beyond the map's edge: an arrow on the edge pointing at it, with its distance
        if (map.GoalPointer(r, 12f * k, out Vector2 at, out Vector2 dir, out float metres))
        {
            Color gc = RlColor.From(map.goalColor);
            DrawCircleV(at, 11f * k, new Color(20, 30, 50, 220));
            DrawArrow(at, dir, 8f * k, gc);
            if (Fonts != null)
            {
                string text = MetreText(metres);
                float size = 18f * k;
                Vector2 ext = Fonts.Measure(text, size, bold: true);
                Vector2 tp = at - (dir * 26f * k) - (ext * 0.5f);
                DrawRectangleRounded(new Rectangle(tp.X - (4f * k), tp.Y - (2f * k), ext.X + (8f * k), ext.Y + (4f * k)), 0.4f, 6, new Color(20, 30, 50, 220));
                Fonts.Draw(text, tp, size, map.goalColor, bold: true);
            }
        }

        float thick = MathF.Max(2f, 3f * k);
        if (map.round)
        {
            DrawRing(r.Center, (r.W * 0.5f) - thick, r.W * 0.5f, 0f, 360f, 72, edge);
        }
        else
        {
            DrawRectangleRoundedLinesEx(rect, 0.12f, 8, thick, edge);
        }
    }

    public void Dispose()
    {
        if (_hasRt)
        {
            UnloadRenderTexture(_rt);
            _hasRt = false;
            _hasImage = false;
        }
    }

    private void DrawMarkers(Engine engine, Minimap map, UiRect r, float k, bool onTop)
    {
        List<MinimapMarker> markers = engine.Scene.Registry<MinimapMarker>();
        for (int i = 0; i < markers.Count; i++)
        {
            MinimapMarker m = markers[i];
            if (!m.IsDrawn || m.onTop != onTop)
            {
                continue;
            }

            Vector2 p = map.WorldToMap(m.Object.Position, r, out bool inside);
            if (!inside)
            {
                if (!m.clampToEdge)
                {
                    continue;
                }

                p = ClampToEdge(p, r, map.round, m.size * k * 0.5f);
            }

            DrawMarker(m, p, m.size * k);
        }
    }

    private static void DrawArrow(Vector2 c, Vector2 d, float s, Color colour)
    {
        var side = new Vector2(-d.Y, d.X);
        Vector2 tip = c + (d * s * 1.3f);
        Vector2 left = c - (d * s * 0.8f) + (side * s * 0.8f);
        Vector2 right = c - (d * s * 0.8f) - (side * s * 0.8f);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        DrawTriangle(tip, left, right, colour);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private string MetreText(float metres)
    {
        int m = (int)MathF.Round(Math.Clamp(metres, 0f, 99999f));
        if (m >= _metreTexts.Length)
        {
            Array.Resize(ref _metreTexts, Math.Max(m + 1, Math.Max(_metreTexts.Length * 2, 256)));
        }

        return _metreTexts[m] ??= m.ToString(System.Globalization.CultureInfo.InvariantCulture) + " m";
    }

    private void DrawMarker(MinimapMarker m, Vector2 p, float size)
    {
        Color c = RlColor.From(m.color);
        if (m.icon != null)
        {
            Texture2D tex = _textures.Get(m.icon);
            DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), new Rectangle(p.X - (size * 0.5f), p.Y - (size * 0.5f), size, size), Vector2.Zero, 0f, c);
            return;
        }

        float h = size * 0.5f;
        switch (m.shape)
        {
            case MarkerShape.Square:
                DrawRectangleRec(new Rectangle(p.X - h, p.Y - h, size, size), c);
                DrawRectangleLinesEx(new Rectangle(p.X - h, p.Y - h, size, size), MathF.Max(1f, size * 0.12f), Color.White);
                break;
            case MarkerShape.Diamond:
                DrawPoly(p, 4, h * 1.3f, 0f, c);
                DrawPolyLinesEx(p, 4, h * 1.3f, 0f, MathF.Max(1f, size * 0.12f), Color.White);
                break;
            case MarkerShape.Triangle:
                DrawPoly(p, 3, h * 1.3f, -90f, c);
                DrawPolyLinesEx(p, 3, h * 1.3f, -90f, MathF.Max(1f, size * 0.12f), Color.White);
                break;
            default:
                DrawCircleV(p, h, c);
                DrawRing(p, h - MathF.Max(1f, size * 0.12f), h, 0f, 360f, 24, Color.White);
                break;
        }
    }

    private static Vector2 ClampToEdge(Vector2 p, UiRect r, bool round, float inset)
    {
        Vector2 c = r.Center;
        Vector2 d = p - c;
        float half = (r.W * 0.5f) - inset;
        if (round)
        {
            float len = d.Length();
            return len > half && len > 0f ? c + (d * (half / len)) : p;
        }

        return new Vector2(Math.Clamp(p.X, r.X + inset, r.Right - inset), Math.Clamp(p.Y, r.Y + inset, r.Bottom - inset));
    }
}
