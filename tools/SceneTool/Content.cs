using System.Reflection;

namespace DepotShift.SceneTool;

/// <summary>Every content file the game reads, as the tool writes it, and the check that each one loads.</summary>
public static class Content
{
    /// <summary>Each file's path under the repository root (forward slashes) and its text.</summary>
    /// <param name="table">The level table to write from (the tests try variants); default <see cref="Levels.All"/>.</param>
    public static IReadOnlyList<(string Path, string Text)> Generate(IReadOnlyList<LevelRow>? table = null)
    {
        var files = new List<(string, string)>();
        foreach ((string name, Func<Obj> build) in Templates.All)
        {
            files.Add(("scenes/templates/" + name + ".json", Json.Write(build().ToJson())));
        }

        IReadOnlyList<LevelRow> levels = table ?? Levels.All;
        files.Add(("scenes/0-consent.json", Scene(Frontend.Consent())));
        files.Add(("scenes/1-menu.json", Scene(Frontend.Menu())));
        files.Add(("scenes/2-levels.json", Scene(Frontend.LevelSelect(levels))));
        files.Add(("scenes/3-loading.json", Scene(Frontend.Loading())));
        files.Add(("scenes/4-game.json", Scene(GameScene.Build(levels))));
        return files;
    }

    private static string Scene(IEnumerable<Obj> roots) => Json.Write(V(roots.Select(r => r.ToJson())));

    /// <summary>Writes every file under <paramref name="root"/>; returns the paths whose text changed.</summary>
    public static List<string> Write(string root, IReadOnlyList<(string Path, string Text)> files)
    {
        var changed = new List<string>();
        var utf8 = new System.Text.UTF8Encoding(false);
        foreach ((string rel, string text) in files)
        {
            string path = Path.Combine(root, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            if (!File.Exists(path) || File.ReadAllText(path, utf8) != text)
            {
                File.WriteAllText(path, text, utf8);
                changed.Add(rel);
            }
        }

        return changed;
    }

    private static bool _registered;

    /// <summary>Loads each scene and template under <paramref name="root"/> through the game's own loader; the loader's message for each that fails.</summary>
    public static List<string> Check(string root, IReadOnlyList<(string Path, string Text)> files)
    {
        if (!_registered)
        {
            ComponentTypes.RegisterAssembly(typeof(GameManager).Assembly);
            SceneAssets.Register(new AssetRegistry());
            _registered = true;
        }

        string templates = Path.Combine(root, "scenes", "templates");
        string? TemplatePath(string name)
        {
            string p = Path.Combine(templates, name + ".json");
            return File.Exists(p) ? p : null;
        }

        var errors = new List<string>();
        foreach ((string rel, _) in files)
        {
            string path = Path.Combine(root, rel);
            try
            {
                var loader = new SceneLoader(TemplatePath);
                if (rel.StartsWith("scenes/templates/", StringComparison.Ordinal))
                {
                    loader.BuildTemplate(Path.GetFileNameWithoutExtension(rel));
                }
                else
                {
                    loader.LoadFile(path);
                }
            }
            catch (SceneLoadException ex)
            {
                errors.Add(rel + ": " + ex.Message);
            }
            catch (TargetInvocationException ex) when (ex.InnerException != null)
            {
                errors.Add(rel + ": " + ex.InnerException.Message);
            }
        }

        return errors;
    }

    /// <summary>The repository root: the nearest folder above <paramref name="from"/> that holds DepotShift.slnx.</summary>
    public static string? FindRoot(string from)
    {
        for (DirectoryInfo? d = new(from); d != null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "DepotShift.slnx")))
            {
                return d.FullName;
            }
        }

        return null;
    }
}
