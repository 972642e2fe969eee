/*
 * Caches assets by name in four maps, one per kind, and builds a missing one on demand. Each
 * getter goes through GetOrMake, which looks in its map under the lock, runs the kind's Make
 * method outside it, then stores the result under the lock again. Register writes to the same maps
 * through Put, so a registered asset takes the place of a built-in of that name. Resolve turns a
 * scene reference into a call to one of the getters, while CopyLoaded and Version let a renderer
 * find what has been added.
 */
using System.Globalization;
using System.Numerics;

namespace DepotShift.Platform.Rendering;

/// <summary>
/// Named meshes, textures, sprites and sound clips, made on first request and kept. These names are what scene files
/// write after "mesh:", "texture:", "sprite:" and "clip:". An unknown name gives null (the scene loader reports it).
/// Safe to use from several threads (an asynchronous scene load builds assets off the main thread).
/// </summary>
public sealed class AssetRegistry
{
    /// <summary>
    /// Guards the four maps and the writes to _version. Hold it only for short map work, never
    /// while an asset is being built.
    /// </summary>
    private readonly object _gate = new();
    /// <summary>
    /// Raised only under _gate, so no increment is lost; the Version property reads it without the
    /// lock.
    /// </summary>
    private int _version;
    /// <summary>
    /// All four maps compare names ordinally, so "Box" does not find "box". The same name may exist
    /// in several kinds: "white" is both a texture and a sprite, each with its own entry.
    /// </summary>
    private readonly Dictionary<string, MeshAsset> _meshes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, TextureAsset> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SpriteAsset> _sprites = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);

    /// <summary>Mesh names the registry can make by itself.</summary>
    public static readonly IReadOnlyList<string> BuiltInMeshes =
    [
        "box", "plane", "cylinder", "cone", "sphere", "ramp", "rounded_box", "capsule", "crate", "pallet", "rack",
        "traffic_cone", "barrier", "wheel", "pillar", "lamp_post",
    ];

    /// <summary>Texture names the registry can make by itself ("crate_N" takes any number 0-9999).</summary>
    public static readonly IReadOnlyList<string> BuiltInTextures =
    [
        "white", "checker", "hazard", "asphalt", "road", "arrow", "grid", "concrete", "brick", "glass", "crate_1",
    ];

    /// <summary>
    /// These lists only feed KnownNames; what can really be built is decided by the switch in the
    /// matching Make method. A new built-in has to be added in both places, or it works without
    /// being listed, or is listed and gives null.
    /// </summary>
    public static readonly IReadOnlyList<string> BuiltInSprites =
    [
        "white", "panel", "panel_outline", "circle", "ring", "arrow_left", "arrow_right", "arrow_up", "arrow_down",
        "gear_n", "gear_d", "gear_r", "gear_p", "pedal", "pedal_brake", "fuel", "camera", "pause", "steering_wheel",
        "joystick_base", "joystick_knob", "star", "badge", "tick",
    ];

    public static readonly IReadOnlyList<string> BuiltInClips = ["click", "fail", "complete", "horn", "engine", "beep"];

    public MeshAsset? GetMesh(string name) => GetOrMake(_meshes, name, MakeMesh);

    public TextureAsset? GetTexture(string name) => GetOrMake(_textures, name, MakeTexture);

    public SpriteAsset? GetSprite(string name) => GetOrMake(_sprites, name, MakeSprite);

    public AudioClip? GetClip(string name) => GetOrMake(_clips, name, MakeClip);

    /// <summary>Goes up by one each time a mesh, texture or sprite is made or registered (a renderer uploads what is new).</summary>
    public int Version => Volatile.Read(ref _version);

    /// <summary>Adds every mesh and texture made so far (a sprite's texture included) to the lists.</summary>
    public void CopyLoaded(List<MeshAsset> meshes, List<TextureAsset> textures)
    {
        ArgumentNullException.ThrowIfNull(meshes);
        ArgumentNullException.ThrowIfNull(textures);
        lock (_gate)
        {
            // The lists are appended to, not cleared, so a caller that reuses them has to empty
            // them first.
            meshes.AddRange(_meshes.Values);
            textures.AddRange(_textures.Values);
            // Sprite textures live only inside their sprites, not in _textures, so without this
            // loop they would be missed. Nothing removes duplicates: a texture that is registered
            // and also used by a sprite comes out twice.
            foreach (SpriteAsset s in _sprites.Values)
            {
                textures.Add(s.Texture);
            }
        }
    }

    /// <summary>Adds or replaces an asset under its own name.</summary>
    public void Register(MeshAsset mesh) => Put(_meshes, mesh.Name, mesh);

    public void Register(TextureAsset texture) => Put(_textures, texture.Name, texture);

    public void Register(SpriteAsset sprite) => Put(_sprites, sprite.Name, sprite);

    /// <summary>
    /// Clips share Put and GetOrMake with the other kinds, so adding one raises Version too.
    /// </summary>
    public void Register(AudioClip clip) => Put(_clips, clip.Name, clip);

    /// <summary>
    /// Looks up a scene-file asset reference such as "mesh:box" or "sprite:gear_n". Returns null for an unknown kind or name.
    /// </summary>
    public object? Resolve(string reference)
    {
        if (!TrySplitReference(reference, out var kind, out var name))
        {
            return null;
        }

        // Kinds are matched by exact case, and a known kind may build its asset here on the
        // calling thread.
        return kind switch
        {
            "mesh" => GetMesh(name),
            "texture" => GetTexture(name),
            "sprite" => GetSprite(name),
            "clip" => GetClip(name),
            _ => null,
        };
    }

    /// <summary>Splits "kind:name"; false when there is no colon or either side is empty.</summary>
    public static bool TrySplitReference(string reference, out string kind, out string name)
    {
        int c = reference.IndexOf(':', StringComparison.Ordinal);
        // IndexOf gives -1 for no colon and 0 for an empty kind, so one test covers both. "mesh:"
        // has its colon at 4 and length 5, so its empty name is caught by the second test.
        if (c <= 0 || c == reference.Length - 1)
        {
            kind = name = "";
            return false;
        }

        kind = reference[..c];
        // Only the first colon splits: "mesh:a:b" gives kind "mesh" and name "a:b".
        name = reference[(c + 1)..];
        return true;
    }

    /// <summary>Every registered name of one kind, for error messages ("known: box, cone, ...").</summary>
    public IReadOnlyList<string> KnownNames(string kind)
    {
        lock (_gate)
        {
            // The set sorts the names and merges a built-in that has also been made or registered
            // into one entry. An unknown kind leaves it empty.
            var set = new SortedSet<string>(StringComparer.Ordinal);
            IEnumerable<string> builtIn = kind switch
            {
                "mesh" => BuiltInMeshes,
                "texture" => BuiltInTextures,
                "sprite" => BuiltInSprites,
                "clip" => BuiltInClips,
                _ => Array.Empty<string>(),
            };
            set.UnionWith(builtIn);
            switch (kind)
            {
                // Adds names missing from the fixed lists, such as registered assets or a
                // "crate_42" that was already requested.
                case "mesh": set.UnionWith(_meshes.Keys); break;
                case "texture": set.UnionWith(_textures.Keys); break;
                case "sprite": set.UnionWith(_sprites.Keys); break;
                case "clip": set.UnionWith(_clips.Keys); break;
            }

            return set.ToArray();
        }
    }

    /// <summary>
    /// Two threads may build the same name at once, but only the first result is stored and both
    /// callers get that instance, so reference comparisons between assets hold.
    /// </summary>
    private T? GetOrMake<T>(Dictionary<string, T> map, string name, Func<string, T?> make)
        where T : class
    {
        lock (_gate)
        {
            if (map.TryGetValue(name, out var found))
            {
                return found;
            }
        }

        // Build outside the lock: a texture can take a few milliseconds and other kinds should not wait on it.
        var made = make(name);
        if (made == null)
        {
            // A failure is not remembered, so an unknown name is tried again on each request and
            // starts to work once an asset is registered under it.
            return null;
        }

        lock (_gate)
        {
            // Looks again because another thread may have made or registered this name during the
            // build. Its entry wins and the one made here is dropped, which also keeps a late
            // build from overwriting a registered asset.
            if (map.TryGetValue(name, out var raced))
            {
                return raced;
            }

            map[name] = made;
            _version++;
            return made;
        }
    }

    private void Put<T>(Dictionary<string, T> map, string name, T value)
    {
        lock (_gate)
        {
            // Replacing affects later lookups only; code that already holds the old asset keeps
            // it, as do composite meshes built from it.
            map[name] = value;
            _version++;
        }
    }

    /// <summary>
    /// Not static like the other Make methods, because composite meshes fetch their parts through
    /// GetMesh. Asking for "pallet" first therefore also caches "box" and raises Version twice. A
    /// "box" registered before that request becomes the pallet's part. The parts can't be null,
    /// since "box" and "cylinder" are cases of this switch. Keep composites free of cycles, or the
    /// calls would recurse without end.
    /// </summary>
    private MeshAsset? MakeMesh(string name)
    {
        var one = Vector3.One;
        switch (name)
        {
            case "box": return new MeshAsset(name, MeshShape.Box, one);
            case "plane": return new MeshAsset(name, MeshShape.Plane, new Vector3(1, 0, 1));
            case "cylinder": return new MeshAsset(name, MeshShape.Cylinder, one, 12);
            case "cone": return new MeshAsset(name, MeshShape.Cone, one, 12);
            case "sphere": return new MeshAsset(name, MeshShape.Sphere, one, 12);
            case "ramp": return new MeshAsset(name, MeshShape.Ramp, one);
            case "rounded_box": return new MeshAsset(name, MeshShape.RoundedBox, one, bevel: 0.08f);
            case "capsule": return new MeshAsset(name, MeshShape.Capsule, new Vector3(1, 2, 1), 10);
            case "crate": return new MeshAsset(name, MeshShape.RoundedBox, one, bevel: 0.04f);
            case "wheel":
                // The quarter turn about z lays the upright cylinder along x, the axle. The second
                // part is narrower (0.55) but slightly longer (1.04 against 1), so it shows past
                // the flat faces of the first.
                return new MeshAsset(name,
                [
                    new MeshAssetPart(GetMesh("cylinder")!, Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2), one, Rgba.FromHex("#26282C")),
                    new MeshAssetPart(GetMesh("cylinder")!, Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2), new Vector3(0.55f, 1.04f, 0.55f), Rgba.FromHex("#B8BEC7")),
                ]);
            case "pallet":
            {
                var box = GetMesh("box")!;
                var wood = Rgba.FromHex("#B98A55");
                var parts = new List<MeshAssetPart>();
                for (int i = 0; i < 5; i++)
                {
                    // Board centres run from x = -0.4 to 0.4 in steps of 0.2; at 0.16 wide they
                    // leave gaps of 0.04.
                    parts.Add(new MeshAssetPart(box, new Vector3(-0.4f + (i * 0.2f), 0.42f, 0), new Vector3(0.16f, 0.16f, 1f), wood));
                }

                for (int i = -1; i <= 1; i++)
                {
                    // Three bearers at z = -0.42, 0 and 0.42, running across the boards above.
                    parts.Add(new MeshAssetPart(box, new Vector3(0, -0.1f, i * 0.42f), new Vector3(1f, 0.6f, 0.16f), wood.Scaled(0.85f)));
                }

                parts.Add(new MeshAssetPart(box, new Vector3(0, -0.42f, 0), new Vector3(1f, 0.16f, 1f), wood.Scaled(0.9f)));
                return new MeshAsset(name, parts);
            }

            case "rack":
            {
                // a 1 x 1 x 1 shelf unit: four posts, three shelf boards
                var box = GetMesh("box")!;
                var steel = Rgba.FromHex("#2F6DB5");
                var board = Rgba.FromHex("#E08A2E");
                var parts = new List<MeshAssetPart>();
                foreach (var x in new[] { -0.47f, 0.47f })
                {
                    foreach (var z in new[] { -0.47f, 0.47f })
                    {
                        parts.Add(new MeshAssetPart(box, new Vector3(x, 0, z), new Vector3(0.06f, 1f, 0.06f), steel));
                    }
                }

                foreach (var y in new[] { -0.45f, -0.02f, 0.41f })
                {
                    parts.Add(new MeshAssetPart(box, new Vector3(0, y, 0), new Vector3(1f, 0.04f, 0.98f), Rgba.FromHex("#C9CDD3")));
                    // The front and back lips sit 0.03 below the shelf's centre and are taller
                    // than the board, 0.08 against 0.04, so they hang down below it.
                    parts.Add(new MeshAssetPart(box, new Vector3(0, y - 0.03f, -0.47f), new Vector3(1f, 0.08f, 0.05f), board));
                    parts.Add(new MeshAssetPart(box, new Vector3(0, y - 0.03f, 0.47f), new Vector3(1f, 0.08f, 0.05f), board));
                }

                return new MeshAsset(name, parts);
            }

            case "traffic_cone":
            {
                var orange = Rgba.FromHex("#FF7A1A");
                // The body and band are built directly rather than through GetMesh, so they never
                // enter the mesh map and can't be requested by name. The body's centre at 0.03
                // with height 0.94 puts its foot at -0.44, the top of the base plate (-0.47 +
                // 0.03).
                return new MeshAsset(name,
                [
                    new MeshAssetPart(GetMesh("box")!, new Vector3(0, -0.47f, 0), new Vector3(0.7f, 0.06f, 0.7f), orange),
                    new MeshAssetPart(new MeshAsset("cone_body", MeshShape.Cone, one, 10), new Vector3(0, 0.03f, 0), new Vector3(0.5f, 0.94f, 0.5f), orange),
                    new MeshAssetPart(new MeshAsset("cone_band", MeshShape.Cylinder, one, 10), new Vector3(0, 0.05f, 0), new Vector3(0.27f, 0.14f, 0.27f), Rgba.White),
                ]);
            }

            case "barrier":
            {
                var box = GetMesh("box")!;
                // The posts reach up to -0.2 + 0.3 = 0.1, which is where the board begins (0.3 -
                // 0.2), so the parts meet without overlapping.
                return new MeshAsset(name,
                [
                    new MeshAssetPart(box, new Vector3(-0.45f, -0.2f, 0), new Vector3(0.08f, 0.6f, 0.3f), Rgba.FromHex("#3A3D42")),
                    new MeshAssetPart(box, new Vector3(0.45f, -0.2f, 0), new Vector3(0.08f, 0.6f, 0.3f), Rgba.FromHex("#3A3D42")),
                    new MeshAssetPart(box, new Vector3(0, 0.3f, 0), new Vector3(1f, 0.4f, 0.08f), Rgba.FromHex("#E53935")),
                ]);
            }

            case "pillar":
                return new MeshAsset(name, MeshShape.Cylinder, one, 8);
            case "lamp_post":
            {
                var grey = Rgba.FromHex("#5E646C");
                // The arm is centred at z = 0.12 and is 0.34 long, so it reaches from -0.05 to
                // 0.29 and overhangs on the +z side.
                return new MeshAsset(name,
                [
                    new MeshAssetPart(GetMesh("cylinder")!, new Vector3(0, 0, 0), new Vector3(0.08f, 1f, 0.08f), grey),
                    new MeshAssetPart(GetMesh("box")!, new Vector3(0, 0.5f, 0.12f), new Vector3(0.12f, 0.05f, 0.34f), grey),
                ]);
            }
        }

        return null;
    }

    private static TextureAsset? MakeTexture(string name)
    {
        // NumberStyles.None takes digits only, so "crate_-1", "crate_ 5" and "crate_" all fail.
        // "crate_10000" parses but is over the limit; such names fall through to the switch and
        // give null. "crate_7" and "crate_07" draw the same number but are cached as two textures.
        if (name.StartsWith("crate_", StringComparison.Ordinal)
            && int.TryParse(name.AsSpan(6), NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n <= 9999)
        {
            return TextureGen.Crate(name, n);
        }

        return name switch
        {
            "white" => TextureGen.Solid(name, Rgba.White),
            "checker" => TextureGen.Checker(name),
            "hazard" => TextureGen.Stripes(name),
            "asphalt" => TextureGen.Asphalt(name, laneLines: false),
            "road" => TextureGen.Asphalt(name, laneLines: true),
            "arrow" => TextureGen.Arrow(name),
            "grid" => TextureGen.Grid(name),
            "concrete" => TextureGen.Grid(name, floor: Rgba.FromHex("#BDB8AE"), line: Rgba.FromHex("#A9A499")),
            "brick" => TextureGen.Brick(name),
            "glass" => TextureGen.Glass(name),
            _ => null,
        };
    }

    /// <summary>
    /// Arrow angles count clockwise from right: 90 is down, 180 left and 270 up.
    /// </summary>
    private static SpriteAsset? MakeSprite(string name) => name switch
    {
        "white" => new SpriteAsset(name, TextureGen.Solid(name, Rgba.White)),
        "panel" => SpriteGen.Panel(name),
        "panel_outline" => SpriteGen.PanelOutline(name),
        "circle" => SpriteGen.Circle(name),
        "ring" => SpriteGen.Ring(name),
        "arrow_right" => SpriteGen.Arrow(name, 0f),
        "arrow_down" => SpriteGen.Arrow(name, 90f),
        "arrow_left" => SpriteGen.Arrow(name, 180f),
        "arrow_up" => SpriteGen.Arrow(name, 270f),
        "gear_n" => SpriteGen.Gear(name, 'N'),
        "gear_d" => SpriteGen.Gear(name, 'D'),
        "gear_r" => SpriteGen.Gear(name, 'R'),
        "gear_p" => SpriteGen.Gear(name, 'P'),
        "pedal" => SpriteGen.Pedal(name),
        "pedal_brake" => SpriteGen.Pedal(name, brake: true),
        "fuel" => SpriteGen.FuelPump(name),
        "camera" => SpriteGen.Camera(name),
        "pause" => SpriteGen.Pause(name),
        "steering_wheel" => SpriteGen.SteeringWheel(name),
        "joystick_base" => SpriteGen.JoystickBase(name),
        "joystick_knob" => SpriteGen.JoystickKnob(name),
        "star" => SpriteGen.Star(name),
        "badge" => SpriteGen.Badge(name),
        "tick" => SpriteGen.Tick(name),
        _ => null,
    };

    /// <summary>
    /// Of these only "engine" is made as a looping clip; the rest play once.
    /// </summary>
    private static AudioClip? MakeClip(string name) => name switch
    {
        "click" => AudioGen.Click(name),
        "fail" => AudioGen.Fail(name),
        "complete" => AudioGen.Complete(name),
        "horn" => AudioGen.Horn(name),
        "engine" => AudioGen.EngineLoop(name),
        "beep" => AudioGen.Beep(name),
        _ => null,
    };
}
