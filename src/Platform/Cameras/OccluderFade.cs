using System.Numerics;
using DepotShift.Platform.Core;
using DepotShift.Platform.Rendering;

namespace DepotShift.Platform.Cameras;

/// <summary>
/// Fades the meshes that stand between the camera and what it must show: each frame, every listed mesh of the scene on
/// the masked layers (its own object's layer, or the nearest ancestor's that is not "Default") whose bounding box one of
/// the sight lines passes through is drawn see-through; a mesh that is clear again gets its own look back. The first
/// fade of a mesh gives it its own material; after that nothing is allocated.
/// </summary>
public sealed class OccluderFade
{
    private readonly List<MeshRenderer> _faded = new(32);
    private readonly List<Rgba> _colors = new(32);
    private readonly List<bool> _transparent = new(32);
    private readonly List<bool> _hit = new(32);
    private readonly Vector3[] _from = new Vector3[4];
    private readonly Vector3[] _to = new Vector3[4];
    private readonly bool[] _passesSolid = new bool[4];
    private int _lines;

    /// <summary>Opacity of a faded mesh (times its own).</summary>
    public float Opacity { get; set; } = 0.25f;

    /// <summary>Meshes faded now.</summary>
    public int FadedCount => _faded.Count;

    public bool IsFaded(MeshRenderer r) => _faded.Contains(r);

    /// <summary>Starts a frame's sight lines.</summary>
    public void BeginLines() => _lines = 0;

    /// <summary>
    /// Adds a sight line (up to four per frame). A line that <paramref name="passesSolid"/> fades only what nothing could
    /// bump into (a mesh with no solid collider on its object or above it): the view ahead of a vehicle runs through the
    /// vehicle's own path, and a tree or a post there must stay in sight, or the driver runs into what they cannot see.
    /// </summary>
    public void AddLine(Vector3 from, Vector3 to, bool passesSolid = false)
    {
        if (_lines < _from.Length)
        {
            _from[_lines] = from;
            _to[_lines] = to;
            _passesSolid[_lines] = passesSolid;
            _lines++;
        }
    }

    /// <summary>Fades what the frame's lines pass through among the scene's meshes on <paramref name="layerMask"/>.</summary>
    public void Apply(Scene scene, int layerMask)
    {
        for (int i = 0; i < _hit.Count; i++)
        {
            _hit[i] = false;
        }

        List<MeshRenderer> all = scene.Registry<MeshRenderer>();
        if (layerMask != 0 && _lines > 0)
        {
            for (int i = 0; i < all.Count; i++)
            {
                MeshRenderer r = all[i];
                if (r.mesh == null || r.material == null || !r.IsActiveAndEnabled || (layerMask & (1 << LayerOf(r.Object))) == 0 || !Blocks(r))
                {
                    continue;
                }

                int k = _faded.IndexOf(r);
                if (k < 0)
                {
                    Material m = r.OwnMaterial();
                    _faded.Add(r);
                    _colors.Add(m.Color);
                    _transparent.Add(m.Transparent);
                    _hit.Add(true);
                    m.Transparent = true;
                    m.Color = m.Color.WithAlpha(m.Color.A * Opacity);
                }
                else
                {
                    _hit[k] = true;
                }
            }
        }

        for (int i = _faded.Count - 1; i >= 0; i--)
        {
            if (!_hit[i])
            {
                Restore(i);
            }
        }
    }

    /// <summary>Gives every mesh of the scene on <paramref name="layerMask"/> its own material now, so that fading one in play
    /// changes its own copy and makes none (meshes are drawn by look, so copies cost no draw batching).</summary>
    public void Prepare(Scene scene, int layerMask)
    {
        if (layerMask == 0)
        {
            return;
        }

        List<MeshRenderer> all = scene.Registry<MeshRenderer>();
        for (int i = 0; i < all.Count; i++)
        {
            MeshRenderer r = all[i];
            if (r.mesh != null && r.material != null && (layerMask & (1 << LayerOf(r.Object))) != 0)
            {
                r.OwnMaterial();
            }
        }
    }

    /// <summary>Gives every faded mesh its own look back.</summary>
    public void Clear()
    {
        for (int i = _faded.Count - 1; i >= 0; i--)
        {
            Restore(i);
        }
    }

    private void Restore(int i)
    {
        MeshRenderer r = _faded[i];
        if (!r.IsDestroyed && r.material != null)
        {
            r.material.Color = _colors[i];
            r.material.Transparent = _transparent[i];
        }

        _faded.RemoveAt(i);
        _colors.RemoveAt(i);
        _transparent.RemoveAt(i);
        _hit.RemoveAt(i);
    }

    /// <summary>The layer a mesh counts on: its object's, or the nearest ancestor's that is not "Default".</summary>
    public static int LayerOf(SceneObject o)
    {
        for (SceneObject? p = o; p != null; p = p.Parent)
        {
            if (p.Layer != 0)
            {
                return p.Layer;
            }
        }

        return 0;
    }

    // any sight line through the mesh's box, tested in the mesh's own space (so scale and rotation are exact)
    private bool Blocks(MeshRenderer r)
    {
        MeshData data = r.mesh!.Data;
        SceneObject o = r.Object;
        Vector3 centre = o.TransformPoint(data.BoundsCenter);
        Vector3 s = o.LossyScale;
        float radius = data.BoundingRadius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        bool near = false;
        for (int i = 0; i < _lines && !near; i++)
        {
            near = SegmentPointDistanceSquared(_from[i], _to[i], centre) <= radius * radius;
        }

        if (!near || !Matrix4x4.Invert(o.LocalToWorld, out Matrix4x4 toLocal))
        {
            return false;
        }

        int solid = -1; // not looked up yet
        for (int i = 0; i < _lines; i++)
        {
            if (_passesSolid[i])
            {
                if (solid < 0)
                {
                    solid = IsSolid(o) ? 1 : 0;
                }

                if (solid == 1)
                {
                    continue;
                }
            }

            if (SegmentHitsBox(Vector3.Transform(_from[i], toLocal), Vector3.Transform(_to[i], toLocal), data.BoundsMin, data.BoundsMax))
            {
                return true;
            }
        }

        return false;
    }

    // something a vehicle can run into: a solid (not trigger) collider on the mesh's object or one of its ancestors
    private static bool IsSolid(SceneObject o)
    {
        for (SceneObject? p = o; p != null; p = p.Parent)
        {
            if (p.GetComponent<Physics.Collider>() is { isTrigger: false })
            {
                return true;
            }
        }

        return false;
    }

    private static float SegmentPointDistanceSquared(Vector3 a, Vector3 b, Vector3 p)
    {
        Vector3 ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 > 1e-9f ? Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return Vector3.DistanceSquared(a + (ab * t), p);
    }

    /// <summary>Whether the segment a→b passes through the box (slab test).</summary>
    public static bool SegmentHitsBox(Vector3 a, Vector3 b, Vector3 min, Vector3 max) => SegmentEntersBox(a, b, min, max, out _);

    /// <summary>
    /// Whether the segment a→b passes through the box, and where it first meets it: <paramref name="t"/> is the share of the
    /// way from a to b (0 when a is inside the box).
    /// </summary>
    public static bool SegmentEntersBox(Vector3 a, Vector3 b, Vector3 min, Vector3 max, out float t)
    {
        Vector3 d = b - a;
        float t0 = 0f, t1 = 1f;
        t = 0f;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = axis == 0 ? a.X : axis == 1 ? a.Y : a.Z;
            float v = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            float lo = axis == 0 ? min.X : axis == 1 ? min.Y : min.Z;
            float hi = axis == 0 ? max.X : axis == 1 ? max.Y : max.Z;
            if (MathF.Abs(v) < 1e-9f)
            {
                if (o < lo || o > hi)
                {
                    return false;
                }

                continue;
            }

            float ta = (lo - o) / v, tb = (hi - o) / v;
            if (ta > tb)
            {
                (ta, tb) = (tb, ta);
            }

            t0 = MathF.Max(t0, ta);
            t1 = MathF.Min(t1, tb);
            if (t0 > t1)
            {
                return false;
            }
        }

        t = t0;
        return true;
    }
}
