
namespace DepotShift.SceneTool;

/// <summary>Colours and the small pieces the world is built of: painted floors, solid blocks, walls, points.</summary>
public static class Kit
{
    public const string GRASS = "#7DBE5A", CONCRETE = "#C9C4B8", HALL_FLOOR = "#D8D4CB", ASPHALT = "#3E4247";
    public const string WALL = "#E9E2D0", WALL_DARK = "#B9B09A", ROOF = "#8E98A3";
    public const string YELLOW = "#F6C431", WHITE = "#F4F4F4", RED = "#E53935", BLUE = "#2F6DB5", ORANGE = "#FF8A1A", GREEN = "#43A047";
    public const string KERB = "#A7A9AC", STEEL = "#5E646C";

    /// <summary>Height of a parking spot's outline above the ground, above every floor paint (the highest lies at 0.035).</summary>
    public const double Lift = 0.05;

    public static J Mat(string color, Num? glow = null, string? tex = null, bool? transparent = null, Num[]? tiling = null)
    {
        Rec<Material> m = Rec<Material>().F(x => x.color, color);
        if (glow != null)
        {
            m.F(x => x.glow, glow.Value);
        }

        if (!string.IsNullOrEmpty(tex))
        {
            m.F(x => x.texture, "texture:" + tex);
            if (tiling != null)
            {
                m.F(x => x.tiling, V(tiling.Select(t => (J)Json.Round(Math.Max(1.0, t.Float), 2))));
            }
        }

        if (transparent == true)
        {
            m.F(x => x.transparent, true);
        }

        return m;
    }

    public static Comp Mr(string mesh, string color, Num? glow = null, string? tex = null, bool? shadows = null, bool? transparent = null,
        Num[]? tiling = null)
    {
        Comp<MeshRenderer> c = C<MeshRenderer>().F(x => x.mesh, "mesh:" + mesh).F(x => x.material, Mat(color, glow, tex, transparent, tiling));
        if (shadows != null)
        {
            c.F(x => x.castShadows, shadows.Value);
        }

        return c;
    }

    public static Comp<BoxCollider> Bc(Num[] size, Num[]? center = null, bool trigger = false)
    {
        Comp<BoxCollider> c = C<BoxCollider>().F(x => x.center, V(center ?? [0, 0, 0])).F(x => x.size, V(size));
        if (trigger)
        {
            c.F(x => x.isTrigger, true);
        }

        return c;
    }

    /// <summary>A visual-only block; pos is the centre of its base.</summary>
    public static Obj Deco(string name, Num[] pos, Num[] size, string color, Num? yaw = null, string mesh = "box", string? tex = null, Num? glow = null,
        string? layer = null, string? id = null, bool? active = null, bool? shadows = null) =>
        O(name, id: id, layer: layer, active: active, pos: [pos[0], pos[1] + size[1] / 2, pos[2]], yaw: yaw, scale: size,
            comps: [Mr(mesh, color, glow, tex, shadows)]);

    /// <summary>Floor paint: a flat plane lying on the ground.</summary>
    public static Obj Paint(string name, (Num X, Num Z) pos, (Num X, Num Z) size, string color, Num? yaw = null, string? tex = null, Num? glow = null,
        Num? y = null) =>
        O(name, pos: [pos.X, y ?? 0.02, pos.Z], yaw: yaw, scale: [size.X, 1, size.Z],
            comps: [Mr("plane", color, glow, tex, shadows: false, tiling: TileFor(tex, size))]);

    private static Num[]? TileFor(string? tex, (Num X, Num Z) size)
    {
        double t = tex switch
        {
            "asphalt" or "road" => 8.0,
            "concrete" => 4.0,
            "grid" => 2.0,
            "brick" => 3.0,
            "glass" => 3.0,
            _ => 0,
        };
        return t > 0 ? [size.X / t, size.Z / t] : null;
    }

    /// <summary>A static block with a collider; pos is the centre of its base.</summary>
    public static Obj Solid(string name, Num[] pos, Num[] size, string color, Num? yaw = null, string layer = "Walls", string mesh = "box",
        string? tex = null, string? tag = null, string? id = null, IEnumerable<Obj>? children = null)
    {
        Num h = size[1];
        return O(name, id: id, tag: tag, layer: layer, pos: pos, yaw: yaw, comps: [Bc(size, [0, h / 2, 0])],
            children: new[] { O("Mesh", pos: [0, h / 2, 0], scale: size, comps: [Mr(mesh, color, tex: tex)]) }.Concat(children ?? []));
    }

    public static Obj WallX(string name, Num x0, Num x1, Num z, Num? h = null, Num? t = null, string color = WALL) =>
        Solid(name, [(x0 + x1) / 2, 0, z], [(x1 - x0).Abs(), h ?? 8, t ?? 0.4], color);

    public static Obj WallZ(string name, Num z0, Num z1, Num x, Num? h = null, Num? t = null, string color = WALL) =>
        Solid(name, [x, 0, (z0 + z1) / 2], [t ?? 0.4, h ?? 8, (z1 - z0).Abs()], color);

    public static Obj Pt(string name, Num[] pos, Num? yaw = null, Num[]? rot = null) => O(name, pos: pos, yaw: yaw, rot: rot);

    /// <summary>
    /// A parking spot's heading arrow painted on its outline. The arrow picture points along the plane's -z, so it is turned
    /// half round to point along the spot's heading, the way the vehicle's nose must face.
    /// </summary>
    public static Obj HeadingArrow(Num[] pos, Num[] scale) =>
        O("Arrow", pos: pos, rot: [0, 180, 0], scale: scale, comps: [Mr("plane", WHITE, glow: 0.8, tex: "arrow", shadows: false)]);

    /// <summary>An instance of a template, with overrides.</summary>
    public static Obj T(string template, string? name = null, Num[]? pos = null, Num? yaw = null, string? id = null, IEnumerable<Comp?>? comps = null,
        IEnumerable<Obj?>? children = null, bool? active = null, string? tag = null) =>
        O(name ?? template, template: template, id: id, pos: pos, yaw: yaw, comps: comps, children: children, active: active, tag: tag);

    public static string F2(int i) => i.ToString("00", System.Globalization.CultureInfo.InvariantCulture);
}
