/*
 * Exercises MeshRenderer, Camera and Material in a running Engine, and then the way SceneLoader
 * fills a renderer from JSON. The engine tests call NewScene before creating objects, change the
 * state of a component or its object, and check what the scene registry, OwnMaterial or
 * Camera.MainOf answers. The loader tests register SceneAssets with a fresh AssetRegistry first,
 * because the JSON refers to meshes and textures by name.
 */
using DepotShift.Platform.Core;
using DepotShift.Platform.Rendering;
using DepotShift.Platform.Services;

namespace DepotShift.Tests.Platform.Rendering;

public class RenderComponentTests
{
    [Fact]
    public void Mesh_renderers_are_listed_only_while_enabled_and_active()
    {
        using var e = new Engine(Log.Silent());
        e.NewScene();
        var parent = e.CreateObject("parent");
        var a = e.CreateObject("a", parent).AddComponent<MeshRenderer>();
        var b = e.CreateObject("b").AddComponent<MeshRenderer>();
        // Fetched once and compared again after each change, so the registry has to keep this same
        // list up to date.
        var list = e.Scene.Registry<MeshRenderer>();
        Assert.Equal(new[] { a, b }, list);

        a.Enabled = false;
        Assert.Equal(new[] { b }, list);
        a.Enabled = true;
        // The renderer stays enabled itself; switching off its parent alone must take it out of
        // the list.
        parent.SetActive(false); // inactive in the hierarchy
        Assert.Equal(new[] { b }, list);
        parent.SetActive(true);
        // Checks membership only, so the place of a renderer that comes back is left open.
        Assert.Contains(a, list);

        e.Destroy(b.Object);
        // The removal is checked after a frame, so Destroy may put the work off until then.
        e.StepFrames(1);
        Assert.Equal(new[] { a }, list);
    }

    [Fact]
    public void Own_material_copies_a_shared_one_once()
    {
        using var e = new Engine(Log.Silent());
        e.NewScene();
        var shared = new Material(Rgba.White);
        var r1 = e.CreateObject("r1").AddComponent<MeshRenderer>();
        var r2 = e.CreateObject("r2").AddComponent<MeshRenderer>();
        r1.material = shared;
        r2.material = shared;
        // The first call gives r1 a copy of its own and later calls return that copy. A value set
        // on it must not reach the shared material, which r2 still uses.
        var own = r1.OwnMaterial();
        own.SetFloat("_Level", 0.5f);
        Assert.NotSame(shared, own);
        Assert.Same(own, r1.OwnMaterial());
        Assert.False(shared.HasFloat("_Level"));
        Assert.Same(shared, r2.material);
    }

    [Fact]
    public void Main_camera_prefers_the_tagged_enabled_one()
    {
        using var e = new Engine(Log.Silent());
        e.NewScene();
        Assert.Null(Camera.MainOf(e.Scene));
        var plain = e.CreateObject("minimap").AddComponent<Camera>();
        // With no tagged camera in the scene, an untagged one is the fallback.
        Assert.Same(plain, Camera.MainOf(e.Scene));
        var mainObj = e.CreateObject("main");
        mainObj.Tag = Camera.MainCameraTag;
        var main = mainObj.AddComponent<Camera>();
        Assert.Same(main, Camera.MainOf(e.Scene));
        // Disabling the tagged camera brings the fallback back, so the tag alone is not enough.
        main.Enabled = false;
        Assert.Same(plain, Camera.MainOf(e.Scene));
        Assert.Equal(60f, plain.fieldOfView);
        Assert.Equal(0.1f, plain.near);
        Assert.Equal(600f, plain.far);
    }

    [Fact]
    public void Scene_files_bind_meshes_materials_and_colours()
    {
        SceneAssets.Register(new AssetRegistry());
        const string json = """
        [
          {"name": "crate", "components": [
            {"type": "MeshRenderer", "mesh": "mesh:crate", "castShadows": false,
             "material": {"color": "#FF000080", "texture": "texture:crate_3", "glow": 0.5, "tiling": [2, 3]}}
          ]}
        ]
        """;
        // The JSON text is handed over directly, and the delegate given to the loader supplies
        // nothing.
        var loaded = new SceneLoader(_ => null).LoadString(json, "test");
        var r = loaded.Roots[0].GetComponent<MeshRenderer>()!;
        Assert.Equal("crate", r.mesh!.Name);
        Assert.False(r.castShadows);
        // Both sides go through colour parsing, so this shows that the loader took the field over,
        // not what each channel holds.
        Assert.Equal(Rgba.FromHex("#FF000080"), r.material!.Color);
        Assert.Equal("crate_3", r.material.MainTexture!.Name);
        Assert.Equal(0.5f, r.material.Glow);
        Assert.Equal(new System.Numerics.Vector2(2, 3), r.material.TextureScale);
    }

    /// <summary>
    /// Each row breaks one field, with an unknown mesh, a colour that is too short or an unknown
    /// texture, and gives the JSON key that the message must contain.
    /// </summary>
    [Theory]
    [InlineData("\"mesh\": \"mesh:crat\"", "mesh")]
    [InlineData("\"material\": {\"color\": \"#12\"}", "color")]
    [InlineData("\"material\": {\"texture\": \"texture:nope\"}", "texture")]
    public void Scene_file_asset_errors_name_the_field(string field, string named)
    {
        SceneAssets.Register(new AssetRegistry());
        string json = "[{\"name\": \"crate\", \"components\": [{\"type\": \"MeshRenderer\", " + field + "}]}]";
        // Assert.Throws accepts this exact type only, so a parsing or lookup exception that
        // escaped unwrapped would fail the test.
        var ex = Assert.Throws<SceneLoadException>(() => new SceneLoader(_ => null).LoadString(json, "test"));
        Assert.Contains(named, ex.Message, StringComparison.Ordinal);
    }
}
