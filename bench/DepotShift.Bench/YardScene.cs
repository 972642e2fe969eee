/*
 * Builds a repeatable benchmark scene and the orbiting camera that views it. Build fills one list
 * in a fixed order: ground planes, racks with crates, cones, randomly placed filler drawn from a
 * pool of meshes, then glowing markers. The filler loop tops the list up to the requested size, so
 * the fixed groups come out of the same budget. One seeded generator serves both the crate looks
 * and the filler, so an added or removed draw changes what is drawn after it. Camera shares none
 * of this state and depends on its argument only.
 */
using System.Numerics;
using DepotShift.Desktop.Rendering;
using DepotShift.Platform.Rendering;

namespace DepotShift.Bench;

/// <summary>
/// A synthetic draw list of the game scene's size and mix: a ground and roads, rows of racks full of crates, pallets,
/// cones, barriers, lamp posts, buildings, vehicles built from parts and a few glowing markers. About 600 items over
/// ~70 distinct meshes and ~20 textures. Deterministic.
/// </summary>
internal static class YardScene
{
    /// <summary>
    /// With the default 600 the steps add 3 planes, 30 racks with 180 crates, 30 cones, 351 fillers
    /// and 6 markers. Only crates and filler yield to a smaller target: 3 + 30 + 30 + 6 = 69 items
    /// are added regardless, so a lower target is exceeded.
    /// </summary>
    public static List<DrawItem> Build(AssetRegistry a, int targetItems = 600)
    {
        var items = new List<DrawItem>(targetItems);
        var rng = new Random(1234);
        var ground = new Material(Rgba.White, a.GetTexture("concrete")) { TextureScale = new Vector2(80, 80) };
        items.Add(new DrawItem(a.GetMesh("plane")!, ground, Matrix4x4.CreateScale(240, 1, 240), false));
        var road = new Material(Rgba.White, a.GetTexture("road")) { TextureScale = new Vector2(1, 30) };
        // Matrices apply left to right: scale, then turn, then move. The roads lie at heights 0.01
        // and 0.012 because surfaces sharing one height would flicker where they overlap.
        items.Add(new DrawItem(a.GetMesh("plane")!, road, Matrix4x4.CreateScale(8, 1, 240) * Matrix4x4.CreateTranslation(-30, 0.01f, 0), false));
        items.Add(new DrawItem(a.GetMesh("plane")!, road, Matrix4x4.CreateScale(8, 1, 240) * Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 0.012f, 40), false));

        // ~60 distinct meshes: boxes and rounded boxes of assorted proportions, cylinders of assorted segment counts, parts
        var distinct = new List<MeshAsset>();
        for (int i = 0; i < 24; i++)
        {
            // Remainders by 4, 3 and 5 repeat together only after 60 steps, so all 24 boxes differ
            // in proportions.
            distinct.Add(new MeshAsset("bench_box_" + i, MeshShape.RoundedBox, new Vector3(1 + (i % 4 * 0.25f), 1 + (i % 3 * 0.3f), 1 + (i % 5 * 0.2f)), bevel: 0.03f + (i % 3 * 0.02f)));
        }

        for (int i = 0; i < 16; i++)
        {
            distinct.Add(new MeshAsset("bench_cyl_" + i, MeshShape.Cylinder, Vector3.One, 6 + i));
        }

        for (int i = 0; i < 10; i++)
        {
            distinct.Add(new MeshAsset("bench_vehicle_" + i,
            [
                new MeshAssetPart(a.GetMesh("box")!, new Vector3(0, 0.6f, 0), new Vector3(2, 0.8f, 4 + (i * 0.2f)), Rgba.FromHex(i % 2 == 0 ? "#F2C12E" : "#2F6DB5")),
                new MeshAssetPart(a.GetMesh("rounded_box")!, new Vector3(0, 1.4f, -0.6f), new Vector3(1.8f, 0.9f, 1.6f), Rgba.FromHex("#3A3D42")),
                new MeshAssetPart(a.GetMesh("wheel")!, new Vector3(-1, 0.35f, 1.3f), new Vector3(0.3f, 0.7f, 0.7f), Rgba.White),
                new MeshAssetPart(a.GetMesh("wheel")!, new Vector3(1, 0.35f, 1.3f), new Vector3(0.3f, 0.7f, 0.7f), Rgba.White),
                new MeshAssetPart(a.GetMesh("wheel")!, new Vector3(-1, 0.35f, -1.3f), new Vector3(0.3f, 0.7f, 0.7f), Rgba.White),
                new MeshAssetPart(a.GetMesh("wheel")!, new Vector3(1, 0.35f, -1.3f), new Vector3(0.3f, 0.7f, 0.7f), Rgba.White),
            ]));
        }

        for (int i = 0; i < 6; i++)
        {
            distinct.Add(new MeshAsset("bench_capsule_" + i, MeshShape.Capsule, new Vector3(0.6f, 1.2f + (i * 0.2f), 0.6f), 6 + i));
        }

        foreach (var n in new[] { "sphere", "cone", "ramp", "capsule", "pillar", "barrier", "lamp_post", "pallet", "rack", "traffic_cone", "crate", "box" })
        {
            distinct.Add(a.GetMesh(n)!);
        }

        var crateTex = new TextureAsset[12];
        for (int i = 0; i < crateTex.Length; i++)
        {
            crateTex[i] = a.GetTexture("crate_" + (i + 1))!;
        }

        // racks in rows, each with crates on its shelves
        var rackMat = new Material();
        var crateMats = crateTex.Select(t => new Material(Rgba.White, t)).ToArray();
        for (int row = 0; row < 3; row++)
        {
            for (int k = 0; k < 10; k++)
            {
                var at = new Vector3(-15 + (k * 3.2f), 0, -20 + (row * 8));
                items.Add(new DrawItem(a.GetMesh("rack")!, rackMat, Matrix4x4.CreateScale(3, 3, 1.2f) * Matrix4x4.CreateTranslation(at + new Vector3(0, 1.5f, 0))));
                for (int shelf = 0; shelf < 3; shelf++)
                {
                    for (int c = 0; c < 2; c++)
                    {
                        // Leaves the innermost loop only, so racks are still added. At 600 the cap
                        // is 300 while the list reaches just 213 here; crates start to drop out at
                        // targets below 513.
                        if (items.Count >= targetItems - 300)
                        {
                            break;
                        }

                        var m = crateMats[rng.Next(3)]; // most crates share a few looks
                        items.Add(new DrawItem(a.GetMesh("crate")!, m, Matrix4x4.CreateScale(0.8f) * Matrix4x4.CreateTranslation(at + new Vector3(-0.7f + (c * 1.4f), 0.45f + (shelf * 1.0f), 0))));
                    }
                }
            }
        }

        var cone = new Material();
        for (int i = 0; i < 30; i++)
        {
            items.Add(new DrawItem(a.GetMesh("traffic_cone")!, cone, Matrix4x4.CreateScale(0.5f, 0.7f, 0.5f) * Matrix4x4.CreateTranslation(-25 + (i * 1.7f), 0.35f, 34)));
        }

        var textures = new[] { "brick", "grid", "hazard", "checker", "asphalt", "glass", "arrow", "white" };
        int d = 0;
        // Stops six short to leave room for the markers added last.
        while (items.Count < targetItems - 6)
        {
            // The pool holds 24 + 16 + 10 + 6 + 12 = 68 meshes, so the default 351 fillers use
            // each at least five times.
            var mesh = distinct[d % distinct.Count];
            // Cycles by three: named texture, crate texture, none. For example, d = 21 picks
            // textures[5], the glass; d = 22 picks crateTex[7]; d = 23 stays untextured.
            var tex = d % 3 == 0 ? a.GetTexture(textures[d % textures.Length]) : (d % 3 == 1 ? crateTex[(d / 3) % crateTex.Length] : null);
            var mat = new Material(Rgba.FromHex(d % 2 == 0 ? "#FFFFFF" : "#C9CDD3"), tex) { Transparent = tex?.Name == "glass" };
            float x = -60 + (float)(rng.NextDouble() * 120), z = -60 + (float)(rng.NextDouble() * 120);
            var s = new Vector3(0.8f + (float)rng.NextDouble(), 0.8f + (float)rng.NextDouble(), 0.8f + (float)rng.NextDouble());
            // The lift of half the Y scale rests a mesh on the ground if it is one unit tall and
            // centred on its origin.
            items.Add(new DrawItem(mesh, mat, Matrix4x4.CreateScale(s) * Matrix4x4.CreateRotationY((float)rng.NextDouble() * 6.28f) * Matrix4x4.CreateTranslation(x, s.Y * 0.5f, z), tex?.Name != "glass"));
            d++;
        }

        for (int i = 0; i < 6; i++)
        {
            var marker = new Material(Rgba.FromHex("#3DDC84").WithAlpha(0.6f)) { Glow = 0.8f, Transparent = true };
            items.Add(new DrawItem(a.GetMesh("cylinder")!, marker, Matrix4x4.CreateScale(2.5f, 0.08f, 2.5f) * Matrix4x4.CreateTranslation(-10 + (i * 5), 0.05f, 10), false));
        }

        return items;
    }

    /// <summary>
    /// Circles the point (0, 1, -4) at radius 18 and height 9, with t in radians: t = 0 gives (18,
    /// 9, -4), and 2π completes a turn.
    /// </summary>
    public static ViewCamera Camera(float t) =>
        new(new Vector3(18 * MathF.Cos(t), 9, (18 * MathF.Sin(t)) - 4), new Vector3(0, 1, -4), Vector3.UnitY);
}
