using System.Text.RegularExpressions;
using DepotShift.Platform.Rendering;

namespace DepotShift.Desktop.Rendering;

/// <summary>
/// Makes the meshes, textures and sprites a scene file names (and the templates it may pull in) on a worker thread, so
/// that the CPU work of generating them overlaps the window opening instead of following it. The registry is safe to
/// fill from several threads; wait for the task before the scene loads so the two do not build the same asset twice.
/// </summary>
public static partial class AssetWarmup
{
    [GeneratedRegex("\"(mesh|texture|sprite):([A-Za-z0-9_\\-]+)\"", RegexOptions.CultureInvariant)]
    private static partial Regex Reference();

    /// <summary>Starts making what <paramref name="sceneFile"/> and the template files under <paramref name="scenesDirectory"/> refer to.</summary>
    public static Task Start(AssetRegistry assets, string? sceneFile, string scenesDirectory) => Task.Run(() =>
    {
        var files = new List<string>();
        if (sceneFile != null && File.Exists(sceneFile))
        {
            files.Add(sceneFile);
        }

        string templates = Path.Combine(scenesDirectory, "templates");
        if (Directory.Exists(templates))
        {
            files.AddRange(Directory.GetFiles(templates, "*.json"));
        }

        foreach (string file in files)
        {
            foreach (Match m in Reference().Matches(File.ReadAllText(file)))
            {
                string name = m.Groups[2].Value;
                switch (m.Groups[1].Value)
                {
                    case "mesh":
                        _ = assets.GetMesh(name)?.Data; // the vertex data is made lazily: make it here
                        break;
                    case "texture":
                        assets.GetTexture(name);
                        break;
                    default:
                        assets.GetSprite(name);
                        break;
                }
            }
        }
    });
}
