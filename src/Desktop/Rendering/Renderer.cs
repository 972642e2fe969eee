using System.Numerics;
using DepotShift.Platform.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Material = DepotShift.Platform.Rendering.Material;
using RlMaterial = Raylib_cs.Material;

namespace DepotShift.Desktop.Rendering;

/// <summary>
/// Draws lists of meshes with the game's look: one shadow map from an orthographic sun camera that follows the view,
/// then the lit pass (sun, hemisphere ambient, fog, glow). Meshes and textures are uploaded on first use. Each frame the
/// list is culled against the view (and the sun's box for shadow casters), sorted by mesh, texture and look, and runs of
/// the same mesh and look go out as one instanced draw. Nothing is allocated per frame once the buffers have grown.
/// Needs an open window (see <see cref="Window.GameWindow"/>); dispose it before the window closes.
/// </summary>
public sealed unsafe class Renderer : IDisposable
{
    private const int MaxInstances = 1024;
    private const uint InstanceSlot = 6; // matches layout(location = 6) in the instanced shaders

    private readonly Dictionary<MeshAsset, int> _meshSlots = new(ReferenceEqualityComparer.Instance);
    private readonly bool _ownsTextures;
    private Mesh[] _meshes = new Mesh[64];
    private Vector3[] _meshCentre = new Vector3[64];
    private float[] _meshRadius = new float[64];
    private int _meshCount;

    private readonly Shader _depth, _depthInst;
    private Shader _lit, _litInst;
    private RlMaterial _litMat, _litInstMat, _depthMat, _depthInstMat;
    private LitLocations _litLoc, _litInstLoc;
    private RenderTexture2D _shadow;     // the map the lit pass samples
    private RenderTexture2D _shadowBack; // the map a redraw goes into while the lit pass still samples the other
    private readonly Texture2D _white;
    private readonly Matrix4x4[] _instances = new Matrix4x4[MaxInstances];

    // per-frame working arrays, grown on demand
    private int[] _slot = new int[256];
    private Vector3[] _centre = new Vector3[256];
    private float[] _radius = new float[256];
    private uint[] _tex = new uint[256];
    private ulong[] _keys = new ulong[256];
    private int[] _order = new int[256];
    private int[] _casterOrder = new int[256];
    private ulong[] _casterKeys = new ulong[256];
    private float[] _transparentDepth = new float[64];
    private int[] _transparentOrder = new int[64];
    private readonly List<DrawItem> _sceneItems = new(512);
    private int[] _runStart = new int[64];
    private int[] _runEnd = new int[64];
    private float[] _runNear = new float[64];
    private int[] _runOrder = new int[64];

    private Matrix4x4 _lightViewProjRl = Matrix4x4.Identity;     // the light matrix of _shadow
    private Matrix4x4 _backLightViewProjRl = Matrix4x4.Identity; // and of _shadowBack
    private bool _shadowFresh;
    private bool _backPending; // _shadowBack holds a newer map, for the screen's next frame
    private double _lastShadowTime;
    private readonly List<MeshAsset> _preloadMeshes = new();
    private readonly List<TextureAsset> _preloadTextures = new();
    private int _preloadedVersion = -1;
    private bool _disposed;

    /// <param name="textures">A shared texture cache (the renderer makes its own when null and frees it on dispose).</param>
    /// <param name="shadowMapSize">Side of the shadow map; 0 takes the preset's.</param>
    /// <param name="quality">The graphics preset (default high).</param>
    public Renderer(TextureCache? textures = null, int shadowMapSize = 0, RenderQuality? quality = null)
    {
        Textures = textures ?? new TextureCache();
        _ownsTextures = textures == null;
        Quality = quality ?? RenderQuality.High;
        if (shadowMapSize <= 0)
        {
            shadowMapSize = Quality.ShadowMapSize;
        }

        ShadowMapSize = shadowMapSize;
        ShadowRedrawInterval = Quality.ShadowHz > 0f ? 1.0 / Quality.ShadowHz : 0.0;

        (_lit, _litInst) = LoadLit(Quality.ShadowTaps);
        _depth = LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        _depthInst = LoadShaderFromMemory(Shaders.DepthVertexInstanced, Shaders.DepthFragment);
        if (!IsShaderValid(_depth) || !IsShaderValid(_depthInst))
        {
            throw new InvalidOperationException("renderer: a shader failed to compile (see the GLSL log above)");
        }

        _depthInst.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(_depthInst, "instanceTransform");
        _litLoc = new LitLocations(_lit);
        _litInstLoc = new LitLocations(_litInst);
        _shadow = LoadShadowTarget(shadowMapSize);
        _shadowBack = LoadShadowTarget(shadowMapSize);

        _white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        _litMat = MakeMaterial(_lit, true);
        _litInstMat = MakeMaterial(_litInst, true);
        _depthMat = MakeMaterial(_depth, false);
        _depthInstMat = MakeMaterial(_depthInst, false);
    }

    public TextureCache Textures { get; }

    public int ShadowMapSize { get; private set; }

    /// <summary>The preset the renderer draws with (<see cref="ApplyQuality"/> changes it).</summary>
    public RenderQuality Quality { get; private set; }

    /// <summary>
    /// Draws with preset <paramref name="q"/> from the next frame on: the lit shaders are rebuilt for its filter taps, the
    /// shadow map is made again at its size, and its redraw rate is taken. Multisampling stays as the window was opened.
    /// False when <paramref name="q"/> is the preset already in use.
    /// </summary>
    public bool ApplyQuality(RenderQuality q)
    {
        ArgumentNullException.ThrowIfNull(q);
        if (q == Quality)
        {
            return false;
        }

        if (q.ShadowTaps != Quality.ShadowTaps)
        {
            (Shader lit, Shader litInst) = LoadLit(q.ShadowTaps);
            FreeMaterial(ref _litMat);
            FreeMaterial(ref _litInstMat);
            UnloadShader(_lit);
            UnloadShader(_litInst);
            (_lit, _litInst) = (lit, litInst);
            _litLoc = new LitLocations(_lit);
            _litInstLoc = new LitLocations(_litInst);
            _litMat = MakeMaterial(_lit, true);
            _litInstMat = MakeMaterial(_litInst, true);
        }

        if (q.ShadowMapSize != ShadowMapSize)
        {
            RenderTexture2D shadow = LoadShadowTarget(q.ShadowMapSize);
            RenderTexture2D back = LoadShadowTarget(q.ShadowMapSize);
            UnloadRenderTexture(_shadow);
            UnloadRenderTexture(_shadowBack);
            (_shadow, _shadowBack) = (shadow, back);
            ShadowMapSize = q.ShadowMapSize;
            PointLitAtShadowMap();
        }

        ShadowRedrawInterval = q.ShadowHz > 0f ? 1.0 / q.ShadowHz : 0.0;
        Quality = q;
        _shadowFresh = false;
        _backPending = false;
        return true;
    }

    private static (Shader Lit, Shader LitInst) LoadLit(int taps)
    {
        string litFragment = Shaders.LitFragmentFor(taps);
        Shader lit = LoadShaderFromMemory(Shaders.LitVertex, litFragment);
        Shader litInst = LoadShaderFromMemory(Shaders.LitVertexInstanced, litFragment);
        if (!IsShaderValid(lit) || !IsShaderValid(litInst))
        {
            UnloadShader(lit);
            UnloadShader(litInst);
            throw new InvalidOperationException("renderer: a shader failed to compile (see the GLSL log above)");
        }

        litInst.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(litInst, "instanceTransform");
        return (lit, litInst);
    }

    /// <summary>The depth-only target the sun's shadow map is drawn into.</summary>
    private static RenderTexture2D LoadShadowTarget(int size)
    {
        uint fbo = Rlgl.LoadFramebuffer();
        uint depthTex = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(fbo, depthTex, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(fbo))
        {
            Rlgl.UnloadFramebuffer(fbo);
            Rlgl.UnloadTexture(depthTex);
            throw new InvalidOperationException("renderer: the shadow framebuffer is incomplete");
        }

        return new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Width = size, Height = size },
            Depth = new Texture2D { Id = depthTex, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR32 },
        };
    }

    /// <summary>
    /// Seconds of real time between two redraws of the screen's shadow map (0: every frame). In between, the last map and
    /// its light matrix are reused: the sun box moves a little behind the camera, which the soft edge hides.
    /// </summary>
    public double ShadowRedrawInterval { get; set; }

    public bool ShadowsEnabled { get; set; } = true;

    /// <summary>The screen's shadow redraws are sampled from the next frame on (see <see cref="Draw"/>); off draws and samples a map in one frame.</summary>
    internal bool DrawShadowAhead { get; set; } = true;

    /// <summary>Runs of at least this many draws of one mesh and look go out as one instanced draw.</summary>
    public int InstanceThreshold { get; set; } = 3;

    public bool FrustumCulling { get; set; } = true;

    /// <summary>Flip the view across x so that east shows on the right when facing north (the game's left-handed world).</summary>
    public bool MirrorX { get; set; } = DefaultMirrorX;

    /// <summary>The renderer flips across x unless told otherwise: the game's world needs it to show east on the right.</summary>
    internal const bool DefaultMirrorX = true;

    /// <summary>Flips a projection in raylib's layout (the transpose of System.Numerics') across x in clip space: its clip-x row is negated.</summary>
    internal static void MirrorClipX(ref Matrix4x4 rlProjection)
    {
        rlProjection.M11 = -rlProjection.M11;
        rlProjection.M12 = -rlProjection.M12;
        rlProjection.M13 = -rlProjection.M13;
        rlProjection.M14 = -rlProjection.M14;
    }

    /// <summary>Counters of the last <see cref="DrawFrame"/>.</summary>
    public RenderStats LastFrame { get; private set; }

    internal Shader LitShader => _lit;

    internal Shader DepthShader => _depth;

    internal Texture2D ShadowDepthTexture => _shadow.Depth;

    /// <summary>
    /// Draws the items from the camera: clears to the sky, renders the shadow map, then the lit scene. Call between
    /// BeginDrawing and EndDrawing (UI goes after). The list is read only during the call.
    /// </summary>
    public void DrawFrame(in ViewCamera cam, IReadOnlyList<DrawItem> items, SceneLook look) => Draw(cam, items, look, null, ShadowsEnabled);

    /// <summary>
    /// Draws the items into a render texture (a minimap, a preview) instead of the screen; call it outside any
    /// BeginTextureMode (the shadow map needs its own). Shadows are off unless asked for.
    /// </summary>
    public void DrawFrameToTexture(RenderTexture2D target, in ViewCamera cam, IReadOnlyList<DrawItem> items, SceneLook look, bool shadows = false) =>
        Draw(cam, items, look, target, shadows);

    /// <summary>
    /// Draws the items over what <paramref name="target"/> already holds (no clear, no shadows): a picture built up over
    /// several calls, each adding some of its items with the depth of the earlier ones kept. Call it outside any BeginTextureMode.
    /// </summary>
    public void DrawOntoTexture(RenderTexture2D target, in ViewCamera cam, IReadOnlyList<DrawItem> items, SceneLook look) =>
        Draw(cam, items, look, target, allowShadows: false, clearTarget: false);

    private void Draw(in ViewCamera cam, IReadOnlyList<DrawItem> items, SceneLook look, RenderTexture2D? target, bool allowShadows, bool clearTarget = true)
    {
        int n = items.Count;
        Grow(n);
        var stats = new RenderStats { Items = n };

        // 1. meshes, textures and world bounds
        for (int i = 0; i < n; i++)
        {
            var it = items[i];
            int s = SlotOf(it.Mesh);
            _slot[i] = s;
            var w = it.World;
            _centre[i] = Vector3.Transform(_meshCentre[s], w);
            float sx = new Vector3(w.M11, w.M12, w.M13).LengthSquared();
            float sy = new Vector3(w.M21, w.M22, w.M23).LengthSquared();
            float sz = new Vector3(w.M31, w.M32, w.M33).LengthSquared();
            _radius[i] = _meshRadius[s] * MathF.Sqrt(MathF.Max(sx, MathF.Max(sy, sz)));
            var t = it.Material.MainTexture;
            _tex[i] = t == null ? _white.Id : Textures.Get(t).Id;
        }

        int targetW = target?.Texture.Width ?? GetRenderWidth(), targetH = target?.Texture.Height ?? GetRenderHeight();
        float aspect = cam.Aspect > 0f ? cam.Aspect : (float)Math.Max(1, targetW) / Math.Max(1, targetH);
        var view = cam.View;
        var viewFrustum = Frustum.FromViewProjection(view * cam.Projection(aspect));

        // 2. shadow map
        var sun = look.SunDirection.LengthSquared() > 1e-8f ? Vector3.Normalize(look.SunDirection) : -Vector3.UnitY;
        bool shadows = allowShadows && look.ShadowDistance > 0f && look.ShadowStrength > 0f;
        float shadowExtent = look.ShadowDistance;
        if (target == null && _backPending)
        {
            // last frame's redraw is complete by now: the screen samples it from this frame on
            (_shadow, _shadowBack) = (_shadowBack, _shadow);
            _lightViewProjRl = _backLightViewProjRl;
            _backPending = false;
            PointLitAtShadowMap();
        }

        if (shadows)
        {
            double now = GetTime();
            bool due = target != null || !_shadowFresh || ShadowRedrawInterval <= 0.0 || now - _lastShadowTime >= ShadowRedrawInterval
                || now < _lastShadowTime;
            if (due)
            {
                // The screen's redraw goes into the second map and is sampled from the next frame on, as the map between
                // redraws is: sampling a depth map in the frame that draws it makes the frame wait for the map to be
                // finished before any lit pixel is shaded. With no earlier map of the screen's (the first frame, a new
                // preset, after a texture view's own map) the map is drawn and sampled at once.
                bool ahead = DrawShadowAhead && target == null && _shadowFresh;
                RenderTexture2D into = ahead ? _shadowBack : _shadow;
                Matrix4x4 lightViewProj = ShadowPass(into, cam, items, sun, shadowExtent, ref stats);
                stats.ShadowRedrawn = true;
                if (ahead)
                {
                    _backLightViewProjRl = lightViewProj;
                    _backPending = true;
                }
                else
                {
                    _lightViewProjRl = lightViewProj;
                }

                // a map drawn for a texture view belongs to that view: the screen draws its own next time
                _shadowFresh = target == null;
                _lastShadowTime = now;
            }
        }
        else if (target == null)
        {
            _shadowFresh = false;
        }

        // 3. lit pass
        if (target is { } rt)
        {
            BeginTextureMode(rt);
            if (clearTarget)
            {
                ClearBackground(RlColor.From(look.FogColor)); // a flat backdrop: texture views mostly look down
            }
        }
        else
        {
            DrawSky(look, targetW, targetH, HorizonRow(cam, view * cam.Projection(aspect), targetH));
        }
        Rlgl.SetClipPlanes(cam.Near, cam.Far);
        BeginMode3D(ToRl(cam));
        if (MirrorX)
        {
            // The game's world is x east, y up, z north with yaw turning north onto east: facing north, east is on the
            // right. raylib's camera is right-handed and would show east on the left, so the image is flipped across x
            // in clip space; that reverses the screen winding, so the other face is culled while the flip is on.
            Matrix4x4 p = Rlgl.GetMatrixProjection();
            MirrorClipX(ref p);
            Rlgl.SetMatrixProjection(p);
            Rlgl.SetCullFace(0);
        }

        SetFrameUniforms(_lit, _litLoc, cam, look, sun, shadows, shadowExtent);
        SetFrameUniforms(_litInst, _litInstLoc, cam, look, sun, shadows, shadowExtent);

        int opaque = 0, transparent = 0;
        for (int i = 0; i < n; i++)
        {
            if (FrustumCulling && !viewFrustum.Intersects(_centre[i], _radius[i]))
            {
                continue;
            }

            var m = items[i].Material;
            if (m.Transparent)
            {
                if (transparent == _transparentOrder.Length)
                {
                    Array.Resize(ref _transparentOrder, transparent * 2);
                    Array.Resize(ref _transparentDepth, transparent * 2);
                }

                _transparentOrder[transparent] = i;
                _transparentDepth[transparent] = -Vector3.DistanceSquared(_centre[i], cam.Position); // far first
                transparent++;
            }
            else
            {
                _keys[opaque] = SortKey(_slot[i], _tex[i], m);
                _order[opaque] = i;
                opaque++;
            }
        }

        stats.Visible = opaque + transparent;
        stats.Culled = n - stats.Visible;
        Array.Sort(_keys, _order, 0, opaque);
        DrawRuns(items, _order, opaque, cam.Position, ref stats);

        if (transparent > 0)
        {
            Array.Sort(_transparentDepth, _transparentOrder, 0, transparent);
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            for (int k = 0; k < transparent; k++)
            {
                int i = _transparentOrder[k];
                var it = items[i];
                SetLook(ref _litMat, _lit, _litLoc, it.Material, _tex[i]);
                DrawMesh(_meshes[_slot[i]], _litMat, Matrix4x4.Transpose(it.World));
                stats.DrawCalls++;
            }

            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }

        Rlgl.SetCullFace(1);
        EndMode3D();
        if (target != null)
        {
            EndTextureMode();
        }

        LastFrame = stats;
    }

    /// <summary>
    /// Uploads every mesh and texture the registry has made since the last call, so a level's first frames do not stall
    /// on uploads. Cheap when nothing is new (one number compared); call it once a frame, while a scene loads too.
    /// Returns how many assets were uploaded.
    /// </summary>
    public int Preload(AssetRegistry assets)
    {
        ArgumentNullException.ThrowIfNull(assets);
        int version = assets.Version;
        if (version == _preloadedVersion)
        {
            return 0;
        }

        _preloadedVersion = version;
        _preloadMeshes.Clear();
        _preloadTextures.Clear();
        assets.CopyLoaded(_preloadMeshes, _preloadTextures);
        int before = _meshCount + Textures.Count;
        for (int i = 0; i < _preloadMeshes.Count; i++)
        {
            SlotOf(_preloadMeshes[i]);
        }

        for (int i = 0; i < _preloadTextures.Count; i++)
        {
            Textures.Get(_preloadTextures[i]);
        }

        _preloadMeshes.Clear();
        _preloadTextures.Clear();
        return _meshCount + Textures.Count - before;
    }

    /// <summary>Whether the mesh is on the GPU already.</summary>
    internal bool HasMesh(MeshAsset asset) => _meshSlots.ContainsKey(asset);

    /// <summary>The raylib mesh for an asset (uploaded now if it was not).</summary>
    internal Mesh GpuMesh(MeshAsset asset) => _meshes[SlotOf(asset)];

    internal RlMaterial LitMaterialFor(Material m)
    {
        SetLook(ref _litMat, _lit, _litLoc, m, m.MainTexture == null ? _white.Id : Textures.Get(m.MainTexture).Id);
        return _litMat;
    }

    internal RlMaterial DepthMaterial => _depthMat;

    internal RenderTexture2D ShadowTarget => _shadow;

    /// <summary>
    /// Sets the per-frame uniforms of the plain lit shader, for code that draws with it directly (the benchmark's bare
    /// loop), given the light matrix it rendered its own shadow map with.
    /// </summary>
    internal void PrepareLitShader(in ViewCamera cam, SceneLook look, Matrix4x4 lightViewProjRl)
    {
        _lightViewProjRl = lightViewProjRl;
        var sun = Vector3.Normalize(look.SunDirection);
        SetFrameUniforms(_lit, _litLoc, cam, look, sun, true, look.ShadowDistance);
    }

    internal static void DrawSkyBackground(SceneLook look) => DrawSky(look, GetRenderWidth(), GetRenderHeight(), GetRenderHeight() / 2);

    /// <summary>The sun camera the shadow map is rendered from, for a view camera.</summary>
    internal Camera3D ShadowCamera(in ViewCamera cam, Vector3 sun, float extent, out float near, out float far)
    {
        // Centre the box a little ahead of the camera, on the ground plane through the target, and snap it to whole
        // shadow texels in the sun's frame so the shadows do not crawl as the camera moves.
        var fwd = cam.Forward;
        var flat = new Vector3(fwd.X, 0f, fwd.Z);
        flat = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.Zero;
        var centre = new Vector3(cam.Position.X, cam.Target.Y, cam.Position.Z) + (flat * (extent * 0.3f));
        var up = MathF.Abs(sun.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(sun, up));
        var u = Vector3.Cross(right, sun);
        float texel = extent / ShadowMapSize;
        float r = Vector3.Dot(centre, right), s = Vector3.Dot(centre, u);
        centre += (right * ((MathF.Floor(r / texel) * texel) - r)) + (u * ((MathF.Floor(s / texel) * texel) - s));
        float back = Math.Max(80f, extent * 1.5f);
        near = 1f;
        far = back * 2f;
        return new Camera3D(centre - (sun * back), centre, up, extent, CameraProjection.Orthographic);
    }

    /// <summary>
    /// Draws every active <see cref="MeshRenderer"/> of the scene (world matrix from its object) through <see cref="DrawFrame"/>.
    /// </summary>
    public void DrawScene(DepotShift.Platform.Core.Scene scene, in ViewCamera cam, SceneLook look)
    {
        CollectScene(scene);
        DrawFrame(cam, _sceneItems, look);
    }

    /// <summary>Like <see cref="DrawScene"/>, into a render texture (see <see cref="DrawFrameToTexture"/>).</summary>
    public void DrawSceneToTexture(RenderTexture2D target, DepotShift.Platform.Core.Scene scene, in ViewCamera cam, SceneLook look, bool shadows = false)
    {
        CollectScene(scene);
        DrawFrameToTexture(target, cam, _sceneItems, look, shadows);
    }

    private void CollectScene(DepotShift.Platform.Core.Scene scene)
    {
        _sceneItems.Clear();
        var list = scene.Registry<MeshRenderer>();
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (r.mesh == null || r.material == null || !r.IsActiveAndEnabled)
            {
                continue;
            }

            _sceneItems.Add(new DrawItem(r.mesh, r.material, r.Object.LocalToWorld, r.castShadows));
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        for (int i = 0; i < _meshCount; i++)
        {
            UnloadMesh(_meshes[i]);
        }

        _meshCount = 0;
        _meshSlots.Clear();
        UnloadShader(_lit);
        UnloadShader(_litInst);
        UnloadShader(_depth);
        UnloadShader(_depthInst);
        FreeMaterial(ref _litMat);
        FreeMaterial(ref _litInstMat);
        FreeMaterial(ref _depthMat);
        FreeMaterial(ref _depthInstMat);
        UnloadRenderTexture(_shadow);
        UnloadRenderTexture(_shadowBack);
        if (_ownsTextures)
        {
            Textures.Dispose();
        }
    }

    /// <summary>Draws the shadow casters into <paramref name="map"/>; returns the light's view-projection (raylib's layout).</summary>
    private Matrix4x4 ShadowPass(RenderTexture2D map, in ViewCamera cam, IReadOnlyList<DrawItem> items, Vector3 sun, float extent, ref RenderStats stats)
    {
        var lightCam = ShadowCamera(cam, sun, extent, out float near, out float far);
        var lightView = Matrix4x4.CreateLookAt(lightCam.Position, lightCam.Target, lightCam.Up);
        var lightFrustum = Frustum.FromViewProjection(lightView * Matrix4x4.CreateOrthographic(extent, extent, near, far));

        int casters = 0;
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (!it.CastShadows || it.Material.Transparent || !lightFrustum.Intersects(_centre[i], _radius[i]))
            {
                continue;
            }

            _casterKeys[casters] = (ulong)_slot[i];
            _casterOrder[casters] = i;
            casters++;
        }

        Array.Sort(_casterKeys, _casterOrder, 0, casters);

        stats.ShadowCasters = casters;
        BeginTextureMode(map);
        ClearBackground(Color.White);
        Rlgl.SetClipPlanes(near, far);
        BeginMode3D(lightCam);
        var lightViewProj = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        Rlgl.SetCullFace(0); // draw back faces into the map: keeps acne off lit faces
        int k = 0;
        while (k < casters)
        {
            int s = _slot[_casterOrder[k]];
            int end = k + 1;
            while (end < casters && _slot[_casterOrder[end]] == s)
            {
                end++;
            }

            int count = end - k;
            if (count >= InstanceThreshold)
            {
                for (int start = k; start < end; start += MaxInstances)
                {
                    int c = Math.Min(MaxInstances, end - start);
                    for (int j = 0; j < c; j++)
                    {
                        _instances[j] = Matrix4x4.Transpose(items[_casterOrder[start + j]].World);
                    }

                    DrawMeshInstanced(_meshes[s], _depthInstMat, _instances, c);
                    ResetInstanceSlots(_meshes[s]);
                    stats.ShadowDrawCalls++;
                }
            }
            else
            {
                for (int j = k; j < end; j++)
                {
                    DrawMesh(_meshes[s], _depthMat, Matrix4x4.Transpose(items[_casterOrder[j]].World));
                    stats.ShadowDrawCalls++;
                }
            }

            k = end;
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        EndMode3D();
        EndTextureMode();
        return lightViewProj;
    }

    /// <summary>
    /// Groups the sorted opaque list into runs of one mesh and look, then draws the runs nearest first (by the closest
    /// item of each run), so that what stands in front fills the depth buffer early and hidden pixels skip shading.
    /// </summary>
    private void DrawRuns(IReadOnlyList<DrawItem> items, int[] order, int count, Vector3 eye, ref RenderStats stats)
    {
        int runs = 0;
        int k = 0;
        while (k < count)
        {
            int first = order[k];
            int s = _slot[first];
            var look = items[first].Material;
            uint tex = _tex[first];
            float near = float.MaxValue;
            int end = k;
            while (end < count && _slot[order[end]] == s && _tex[order[end]] == tex && items[order[end]].Material.LooksLike(look))
            {
                near = MathF.Min(near, Vector3.DistanceSquared(_centre[order[end]], eye));
                end++;
            }

            if (runs == _runStart.Length)
            {
                Array.Resize(ref _runStart, runs * 2);
                Array.Resize(ref _runEnd, runs * 2);
                Array.Resize(ref _runNear, runs * 2);
            }

            _runStart[runs] = k;
            _runEnd[runs] = end;
            _runNear[runs] = near;
            runs++;
            k = end;
        }

        if (_runOrder.Length < runs)
        {
            Array.Resize(ref _runOrder, _runStart.Length);
        }

        for (int r = 0; r < runs; r++)
        {
            _runOrder[r] = r;
        }

        Array.Sort(_runNear, _runOrder, 0, runs);
        for (int r = 0; r < runs; r++)
        {
            DrawRun(items, order, _runStart[_runOrder[r]], _runEnd[_runOrder[r]], ref stats);
        }
    }

    private void DrawRun(IReadOnlyList<DrawItem> items, int[] order, int k, int end, ref RenderStats stats)
    {
        int first = order[k];
        int s = _slot[first];
        var look = items[first].Material;
        uint tex = _tex[first];
        int run = end - k;
        if (run >= InstanceThreshold)
        {
            SetLook(ref _litInstMat, _litInst, _litInstLoc, look, tex);
            for (int start = k; start < end; start += MaxInstances)
            {
                int c = Math.Min(MaxInstances, end - start);
                for (int j = 0; j < c; j++)
                {
                    _instances[j] = Matrix4x4.Transpose(items[order[start + j]].World);
                }

                DrawMeshInstanced(_meshes[s], _litInstMat, _instances, c);
                ResetInstanceSlots(_meshes[s]);
                stats.DrawCalls++;
                stats.InstancedDraws++;
            }
        }
        else
        {
            SetLook(ref _litMat, _lit, _litLoc, look, tex);
            for (int j = k; j < end; j++)
            {
                DrawMesh(_meshes[s], _litMat, Matrix4x4.Transpose(items[order[j]].World));
                stats.DrawCalls++;
            }
        }
    }

    /// <summary>
    /// raylib leaves the per-instance matrix attributes switched on (with divisor 1) in the mesh's vertex array after an
    /// instanced draw; switch them off so later plain draws of the same mesh read only its own vertex data.
    /// </summary>
    private static void ResetInstanceSlots(Mesh mesh)
    {
        if (!Rlgl.EnableVertexArray(mesh.VaoId))
        {
            return;
        }

        for (uint i = 0; i < 4; i++)
        {
            Rlgl.SetVertexAttributeDivisor(InstanceSlot + i, 0);
            Rlgl.DisableVertexAttribute(InstanceSlot + i);
        }

        Rlgl.DisableVertexArray();
    }

    private static ulong SortKey(int slot, uint tex, Material m)
    {
        // mesh, then texture, then a hash of the look so equal looks sit next to each other
        uint lookHash = m.Color.ToRgba32() * 2654435761u;
        lookHash ^= (uint)(m.Glow * 255f) << 3;
        lookHash ^= m.Unlit ? 0x9E3779B9u : 0u;
        return ((ulong)(uint)slot << 44) | ((ulong)(tex & 0xFFFFF) << 24) | (lookHash & 0xFFFFFF);
    }

    private void SetLook(ref RlMaterial mat, Shader sh, in LitLocations loc, Material m, uint texId)
    {
        var map = &mat.Maps[(int)MaterialMapIndex.Diffuse];
        map->Texture.Id = texId;
        map->Color = RlColor.From(m.Color);
        var p = new Vector4(m.Glow, m.Unlit ? 1f : 0f, m.TextureScale.X, m.TextureScale.Y);
        SetShaderValue(sh, loc.MatParams, p, ShaderUniformDataType.Vec4);
    }

    private void SetFrameUniforms(Shader sh, in LitLocations loc, in ViewCamera cam, SceneLook look, Vector3 sun, bool shadows, float extent)
    {
        SetShaderValue(sh, loc.SunDir, sun, ShaderUniformDataType.Vec3);
        SetShaderValue(sh, loc.SunColor, look.SunColor.ToVector3(), ShaderUniformDataType.Vec3);
        SetShaderValue(sh, loc.SkyAmbient, look.SkyAmbient.ToVector3(), ShaderUniformDataType.Vec3);
        SetShaderValue(sh, loc.GroundAmbient, look.GroundAmbient.ToVector3(), ShaderUniformDataType.Vec3);
        SetShaderValue(sh, loc.FogColor, look.FogColor.ToVector3(), ShaderUniformDataType.Vec3);
        SetShaderValue(sh, loc.FogDensity, look.FogDensity, ShaderUniformDataType.Float);
        SetShaderValue(sh, loc.ViewPos, cam.Position, ShaderUniformDataType.Vec3);
        SetShaderValue(sh, loc.ShadowOn, shadows ? 1f : 0f, ShaderUniformDataType.Float);
        float texelWorld = extent / ShadowMapSize;
        var sp = new Vector4(1f / ShadowMapSize, 0.0006f, Math.Clamp(look.ShadowStrength, 0f, 1f), texelWorld * 1.5f);
        SetShaderValue(sh, loc.ShadowParams, sp, ShaderUniformDataType.Vec4);
        SetShaderValueMatrix(sh, loc.LightVP, _lightViewProjRl);
    }

    /// <summary>
    /// The sky: the fog colour everywhere (what the ground fades into), and the gradient from the sky's top colour down
    /// to the horizon row only, the part of the screen where sky can show; below the horizon the ground covers it.
    /// </summary>
    private static void DrawSky(SceneLook look, int w, int h, int horizon)
    {
        ClearBackground(RlColor.From(look.FogColor));
        int band = Math.Clamp(horizon, 0, h);
        if (band > 0)
        {
            DrawRectangleGradientV(0, 0, w, band, RlColor.From(look.SkyTop), RlColor.From(look.FogColor));
            Rlgl.DrawRenderBatchActive();
        }
    }

    /// <summary>The screen row of the horizon (a far point ahead at eye height), or the whole screen when it cannot be placed.</summary>
    internal static int HorizonRow(in ViewCamera cam, Matrix4x4 viewProjection, int h)
    {
        if (cam.Orthographic)
        {
            return h / 2;
        }

        var fwd = cam.Forward;
        var flat = new Vector3(fwd.X, 0f, fwd.Z);
        if (flat.LengthSquared() < 1e-6f)
        {
            return fwd.Y > 0f ? h : 0; // straight up: all sky; straight down: none
        }

        var far = cam.Position + (Vector3.Normalize(flat) * (cam.Far * 0.9f));
        var clip = Vector4.Transform(new Vector4(far, 1f), viewProjection);
        if (clip.W <= 1e-4f)
        {
            return h;
        }

        float ndcY = clip.Y / clip.W;
        // the horizon row, rounded down a little so the band meets the fogged far ground without a seam
        return (int)MathF.Ceiling((1f - ndcY) * 0.5f * h) + 2;
    }

    private static Camera3D ToRl(in ViewCamera c) =>
        new(c.Position, c.Target, c.Up, c.FovY, c.Orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective);

    private RlMaterial MakeMaterial(Shader sh, bool withShadowMap)
    {
        var m = LoadMaterialDefault();
        m.Shader = sh;
        if (withShadowMap)
        {
            sh.Locs[(int)ShaderLocationIndex.MapOcclusion] = GetShaderLocation(sh, "shadowMap");
            m.Maps[(int)MaterialMapIndex.Occlusion].Texture = _shadow.Depth;
        }

        return m;
    }

    /// <summary>Points the lit materials at the map the lit pass samples.</summary>
    private void PointLitAtShadowMap()
    {
        _litMat.Maps[(int)MaterialMapIndex.Occlusion].Texture = _shadow.Depth;
        _litInstMat.Maps[(int)MaterialMapIndex.Occlusion].Texture = _shadow.Depth;
    }

    private static void FreeMaterial(ref RlMaterial m)
    {
        // The shaders and the shadow texture are freed on their own; only the map array belongs to the material.
        MemFree(m.Maps);
        m.Maps = null;
    }

    private int SlotOf(MeshAsset asset)
    {
        if (_meshSlots.TryGetValue(asset, out int s))
        {
            return s;
        }

        var data = asset.Data;
        if (_meshCount == _meshes.Length)
        {
            Array.Resize(ref _meshes, _meshCount * 2);
            Array.Resize(ref _meshCentre, _meshCount * 2);
            Array.Resize(ref _meshRadius, _meshCount * 2);
        }

        s = _meshCount++;
        _meshes[s] = Upload(data);
        _meshCentre[s] = data.BoundsCenter;
        _meshRadius[s] = data.BoundingRadius;
        _meshSlots[asset] = s;
        return s;
    }

    private static Mesh Upload(MeshData d)
    {
        var m = new Mesh(d.VertexCount, d.TriangleCount);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocColors();
        m.AllocIndices();
        d.Positions.AsSpan().CopyTo(m.VerticesAs<Vector3>());
        d.Normals.AsSpan().CopyTo(m.NormalsAs<Vector3>());
        d.Uvs.AsSpan().CopyTo(m.TexCoordsAs<Vector2>());
        var colours = m.ColorsAs<Color>();
        for (int i = 0; i < d.VertexCount; i++)
        {
            colours[i] = d.Colors == null ? Color.White : RlColor.From(d.Colors[i]);
        }

        d.Indices.AsSpan().CopyTo(m.IndicesAs<ushort>());
        UploadMesh(ref m, false);
        return m;
    }

    private void Grow(int n)
    {
        if (n <= _slot.Length)
        {
            return;
        }

        int cap = Math.Max(n, _slot.Length * 2);
        Array.Resize(ref _slot, cap);
        Array.Resize(ref _centre, cap);
        Array.Resize(ref _radius, cap);
        Array.Resize(ref _tex, cap);
        Array.Resize(ref _keys, cap);
        Array.Resize(ref _order, cap);
        Array.Resize(ref _casterOrder, cap);
        Array.Resize(ref _casterKeys, cap);
    }

    private readonly struct LitLocations
    {
        public readonly int SunDir, SunColor, SkyAmbient, GroundAmbient, FogColor, FogDensity, ViewPos, MatParams, ShadowParams, ShadowOn, LightVP;

        public LitLocations(Shader s)
        {
            SunDir = GetShaderLocation(s, "sunDir");
            SunColor = GetShaderLocation(s, "sunColor");
            SkyAmbient = GetShaderLocation(s, "skyAmbient");
            GroundAmbient = GetShaderLocation(s, "groundAmbient");
            FogColor = GetShaderLocation(s, "fogColor");
            FogDensity = GetShaderLocation(s, "fogDensity");
            ViewPos = GetShaderLocation(s, "viewPos");
            MatParams = GetShaderLocation(s, "matParams");
            ShadowParams = GetShaderLocation(s, "shadowParams");
            ShadowOn = GetShaderLocation(s, "shadowOn");
            LightVP = GetShaderLocation(s, "lightVP");
        }
    }
}
