using System.Numerics;
using DepotShift.Desktop.Rendering;
using DepotShift.Platform.Core;
using DepotShift.Platform.Rendering;
using DepotShift.Platform.UI;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace DepotShift.Desktop.UI;

/// <summary>
/// Draws the scene's <see cref="Minimap"/>. The level's still world (everything not under a rigid body) is filmed once
/// from straight above with an orthographic camera into a large render texture; <see cref="Render"/> then cuts the
/// square around the target out of that film into the map's own texture, at most <see cref="RefreshHz"/> times a second.
/// <see cref="Draw"/> shows it in the map's corner under a round or rounded mask, with the shown
/// <see cref="MinimapMarker"/>s as icons or shapes (placed every frame) and an arrow for the target. Without a renderer
/// the map is a plain background with the markers.
/// </summary>
public sealed class MinimapPainter : IDisposable
{
    private const float FilmPixelsPerMetre = 3.2f;

    /// <summary>
    /// Frames a new scene's film is spread over while no map shows: filming the whole still world is 40-50 ms under a
    /// software renderer, too much for one frame, and the level's first frame has to wait for nothing it does not show.
    /// </summary>
    public const int FilmFrames = 12;

    private readonly Renderer? _renderer;
    private readonly TextureCache _textures;
    private readonly int _resolution;
    private readonly List<DrawItem> _still = new(512);
    private readonly List<DrawItem> _slice = new(128);
    private ViewCamera _filmCam;
    private bool _filmPending;
    private int _filmNext, _filmPerFrame, _firstTransparent;
    private RenderTexture2D _rt;
    private RenderTexture2D _film;
    private bool _hasRt;
    private bool _hasFilm;
    private bool _hasImage;
    private Scene? _filmedScene;
    private Minimap? _filmedMap;
    private Vector2 _filmMin;
    private float _filmExtent;
    private double _lastCompose = double.NegativeInfinity;
    private SceneLook? _lookSource;
    private SceneLook? _look;

    public MinimapPainter(Renderer? renderer, TextureCache textures, int resolution = 256)
    {
        _renderer = renderer;
        _textures = textures;
        _resolution = Math.Clamp(resolution, 64, 1024);
        RefreshHz = renderer?.Quality.MinimapHz ?? 30f;
    }

    /// <summary>How many times a second the map picture follows the target (0: every frame).</summary>
    public float RefreshHz { get; set; }

    /// <summary>How many times the still world has been filmed (once per scene and map).</summary>
    public int FilmCount { get; private set; }

    /// <summary>Fonts for the goal arrow's distance; without them the arrow is drawn alone.</summary>
    public FontSet? Fonts { get; set; }

    // "123 m" by whole metres, made the first time each one is shown
    private string?[] _metreTexts = new string?[0];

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

    /// <summary>The player's minimap setting: off films and draws nothing.</summary>
    public bool Shown { get; set; } = true;

    /// <summary>
    /// Brings the active map's picture up to date (filming the still world first if this scene has not been filmed).
    /// Call inside BeginDrawing, before the UI.
    /// </summary>
    public void Render(Engine engine, SceneLook look)
    {
        if (_renderer == null)
        {
            return;
        }

        if (!ReferenceEquals(look, _lookSource))
        {
            _lookSource = look;
            _look = look with { FogDensity = 0f, ShadowDistance = 0f };
            _hasFilm = false;
            _filmPending = false;
        }

        if (!ReferenceEquals(_scannedScene, engine.Scene))
        {
            // a new scene: its still world is filmed a part a frame over the next frames, before its map shows
            _scannedScene = engine.Scene;
            Minimap? first = FirstMap(engine.Scene);
            if (first != null)
            {
                BeginFilm(engine.Scene, first);
                _hasImage = false;
            }
        }
        else if (_filmPending)
        {
            FilmSome(_filmPerFrame);
        }

        Minimap? map = Shown ? ActiveMap(engine) : null;
        if (map == null)
        {
            return;
        }

        bool sameFilm = ReferenceEquals(_filmedScene, engine.Scene) && ReferenceEquals(_filmedMap, map);
        if (_filmPending && sameFilm)
        {
            FilmSome(int.MaxValue); // the map shows before its film is done: the rest now
            _hasImage = false;
        }
        else if (!_hasFilm || !sameFilm)
        {
            BeginFilm(engine.Scene, map);
            FilmSome(int.MaxValue);
            _hasImage = false;
        }

        double now = GetTime();
        if (_hasImage && RefreshHz > 0f && now - _lastCompose < 1.0 / RefreshHz && now >= _lastCompose)
        {
            return;
        }

        _lastCompose = now;
        Compose(map);
        _hasImage = true;
    }

    /// <summary>
    /// Starts the film of every active mesh of the scene that no rigid body moves, from above, over their whole extent:
    /// gathers them (opaque first, see-through last), sizes and clears the film; <see cref="FilmSome"/> draws them.
    /// </summary>
    private void BeginFilm(Scene scene, Minimap map)
    {
        _filmedScene = scene;
        _filmedMap = map;
        _hasFilm = false;
        _filmPending = true;
        _filmNext = 0;
        FilmCount++;
        _still.Clear();
        _slice.Clear();
        List<MeshRenderer> list = scene.Registry<MeshRenderer>();
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int pass = 0; pass < 2; pass++)
        {
            if (pass == 1)
            {
                _firstTransparent = _still.Count;
            }

            for (int i = 0; i < list.Count; i++)
            {
                MeshRenderer r = list[i];
                if (r.mesh == null || r.material == null || r.material.Transparent != (pass == 1) || !r.IsActiveAndEnabled
                    || r.Object.GetComponentInParent<DepotShift.Platform.Physics.RigidBody>() != null)
                {
                    continue;
                }

                Matrix4x4 world = r.Object.LocalToWorld;
                _still.Add(new DrawItem(r.mesh, r.material, world, false));
                Vector3 p = world.Translation;
                min = Vector2.Min(min, new Vector2(p.X, p.Z));
                max = Vector2.Max(max, new Vector2(p.X, p.Z));
            }
        }

        _filmPerFrame = Math.Max(1, (_still.Count + FilmFrames - 1) / FilmFrames);
        Vector3 t = map.target?.Position ?? Vector3.Zero;
        min = Vector2.Min(min, new Vector2(t.X, t.Z));
        max = Vector2.Max(max, new Vector2(t.X, t.Z));
        float pad = map.viewSize; // the view around a target at the edge still lands on film
        float extent = Math.Min(MathF.Max(max.X - min.X, max.Y - min.Y) + (2f * pad), 1200f);
        var centre = (min + max) * 0.5f;
        _filmMin = centre - new Vector2(extent * 0.5f);
        _filmExtent = extent;
        int size = (int)Math.Clamp(System.Numerics.BitOperations.RoundUpToPowerOf2((uint)MathF.Ceiling(extent * FilmPixelsPerMetre)), 512u, 2048u);
        if (_hasFilmRt && _film.Texture.Width != size)
        {
            UnloadRenderTexture(_film);
            _hasFilmRt = false;
        }

        if (!_hasFilmRt)
        {
            _film = LoadRenderTexture(size, size);
            SetTextureFilter(_film.Texture, TextureFilter.Bilinear);
            _hasFilmRt = true;
        }

        _filmCam = new ViewCamera(new Vector3(centre.X, t.Y + map.height, centre.Y), new Vector3(centre.X, t.Y, centre.Y), Vector3.UnitZ, extent,
            0.5f, map.height + 400f, orthographic: true, aspect: 1f);
        BeginTextureMode(_film);
        ClearBackground(RlColor.From(map.background));
        EndTextureMode();
    }

    /// <summary>
    /// Draws up to <paramref name="count"/> more of the gathered meshes onto the film (the see-through ones all in the
    /// last part, so they blend over the finished ground, far first); the film is done when none are left.
    /// </summary>
    private void FilmSome(int count)
    {
        int end = _still.Count - _filmNext <= count ? _still.Count : _filmNext + count;
        if (end > _firstTransparent)
        {
            end = _still.Count;
        }

        _slice.Clear();
        for (int i = _filmNext; i < end; i++)
        {
            _slice.Add(_still[i]);
        }

        if (_slice.Count > 0)
        {
            _renderer!.DrawOntoTexture(_film, _filmCam, _slice, _look!);
        }

        _slice.Clear();
        _filmNext = end;
        if (_filmNext >= _still.Count)
        {
            _filmPending = false;
            _hasFilm = true;
            _still.Clear();
        }
    }

    private bool _hasFilmRt;
    private Scene? _scannedScene;
    private readonly List<Minimap> _found = new();

    /// <summary>The scene's first minimap, active or not (a scene walk: once per scene).</summary>
    private Minimap? FirstMap(Scene scene)
    {
        _found.Clear();
        IReadOnlyList<SceneObject> roots = scene.Roots;
        for (int i = 0; i < roots.Count && _found.Count == 0; i++)
        {
            roots[i].GetComponentsInChildren(_found, includeInactive: true);
        }

        Minimap? m = _found.Count > 0 ? _found[0] : null;
        _found.Clear();
        return m;
    }

    /// <summary>Cuts the view around the target out of the film into the map texture (turned with the target if asked).</summary>
    private void Compose(Minimap map)
    {
        if (!_hasRt)
        {
            _rt = LoadRenderTexture(_resolution, _resolution);
            SetTextureFilter(_rt.Texture, TextureFilter.Bilinear);
            _hasRt = true;
        }

        int filmSize = _film.Texture.Width;
        float pxPerM = filmSize / _filmExtent;
        Vector3 t = map.target?.Position ?? Vector3.Zero;
        // picture coordinates of the film: north up; east on the right when the map shows it there
        float u = Minimap.EastOnRight ? (t.X - _filmMin.X) * pxPerM : (_filmMin.X + _filmExtent - t.X) * pxPerM;
        float v = (_filmMin.Y + _filmExtent - t.Z) * pxPerM;
        float angle = 0f;
        float grow = 1f;
        if (map.rotateWithTarget)
        {
            Vector3 up = map.MapUp;
            float east = Minimap.EastOnRight ? up.X : -up.X;
            angle = -MathF.Atan2(east, up.Z) * (180f / MathF.PI);
            grow = 1.4143f; // a turned square needs the corners of a larger one
        }

        float srcSize = map.viewSize * pxPerM * grow;
        float dstSize = _resolution * grow;
        // film rows are stored bottom-up: picture row v sits at texture row (size - v)
        var src = new Rectangle(u - (srcSize * 0.5f), filmSize - v - (srcSize * 0.5f), srcSize, -srcSize);
        var dst = new Rectangle(_resolution * 0.5f, _resolution * 0.5f, dstSize, dstSize);
        BeginTextureMode(_rt);
        ClearBackground(RlColor.From(map.background));
        DrawTexturePro(_film.Texture, src, dst, new Vector2(dstSize * 0.5f), angle, Color.White);
        EndTextureMode();
    }

    /// <summary>Draws the active map in its corner (the UI painter calls this before the canvases).</summary>
    public void Draw(Engine engine)
    {
        Minimap? map = Shown ? ActiveMap(engine) : null;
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
        DrawMarkers(engine, map, r, k, onTop: true);

        // the target: an arrow along the way it faces (the forklift's forks, not its root's forward), drawn over every
        // marker, so a box carried on the forks (its tick sits where the forklift is) never hides which way it faces
        if (map.target != null)
        {
            Vector2 d = map.HeadingOnMap();
            DrawArrow(r.Center, d, 11f * k, RlColor.From(map.playerColor));
        }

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

        if (_hasFilmRt)
        {
            UnloadRenderTexture(_film);
            _hasFilmRt = false;
            _hasFilm = false;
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

    private readonly Vector2[] _arrow = new Vector2[4];

    private void DrawArrow(Vector2 c, Vector2 d, float s, Color colour)
    {
        Span<Vector2> a = _arrow;
        Minimap.ArrowOutline(c, d, s, a);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        DrawTriangle(a[0], a[1], a[2], colour);
        DrawTriangle(a[0], a[2], a[3], colour);
        // a dark rim keeps the dart readable over the yard's grey and the grass
        var rim = new Color(20, 24, 30, 230);
        float w = MathF.Max(1f, s * 0.16f);
        for (int i = 0; i < 4; i++)
        {
            DrawLineEx(a[i], a[(i + 1) & 3], w, rim);
        }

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
