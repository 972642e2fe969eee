/*
 * Checks the content generator from its output inward: the generated text against the committed
 * files, the level times shown in two scenes, the load check, and the number and list formatting
 * underneath. The content tests start from Content.Generate, which yields a relative path and a
 * text for each file. The comparison with the repository reads it without changing it, while the
 * load check writes to a temporary folder of its own. Find is the shared search through parsed
 * scenes.
 */
using System.Text.Json;
using DepotShift.SceneTool;

namespace DepotShift.Tests.Tools;

/// <summary>The content tool: the committed scenes are exactly what it writes, it writes numbers the one way, and its load check speaks up.</summary>
public class SceneToolTests
{
    /// <summary>
    /// Looks upward from the test binaries for the solution folder. A failed search throws in the
    /// static initialiser, so the tests of this class then fail together and not just the one that
    /// reads Root.
    /// </summary>
    private static readonly string Root = Content.FindRoot(AppContext.BaseDirectory)
        ?? throw new InvalidOperationException("no DepotShift.slnx above the test folder");

    [Fact]
    public void CommittedContentIsWhatTheToolWrites()
    {
        var written = new HashSet<string>(StringComparer.Ordinal);
        foreach ((string rel, string text) in Content.Generate())
        {
            written.Add(rel);
            string path = Path.Combine(Root, rel);
            Assert.True(File.Exists(path), rel + " is not committed; run `dotnet run --project tools/SceneTool`");
            // Splitting on the line feed alone leaves a carriage return in its line, so a file
            // that differs only in line endings fails too.
            string[] want = text.Split('\n');
            string[] have = File.ReadAllText(path).Split('\n');
            // Runs to the longer of the two, so a missing or extra tail is reported as a
            // difference against the end-of-file marker.
            for (int i = 0; i < Math.Max(want.Length, have.Length); i++)
            {
                string w = i < want.Length ? want[i] : "<end of file>";
                string h = i < have.Length ? have[i] : "<end of file>";
                Assert.True(w == h, rel + ":" + (i + 1) + " differs from what the tool writes (run `dotnet run --project tools/SceneTool`)\n"
                    + "  tool:      " + w + "\n  committed: " + h);
            }
        }

        // a scene file the tool does not write would be hand-made content that the next run cannot keep
        foreach (string f in Directory.GetFiles(Path.Combine(Root, "scenes"), "*.json", SearchOption.AllDirectories))
        {
            // The set holds paths with forward slashes and compares them by ordinal, so Windows
            // separators must be turned round first.
            string rel = Path.GetRelativePath(Root, f).Replace('\\', '/');
            Assert.True(written.Contains(rel), rel + " is not written by tools/SceneTool");
        }
    }

    [Fact]
    public void LevelSelectionAndTheGameShowEachLevelsTime()
    {
        var files = Content.Generate().ToDictionary(f => f.Path, f => f.Text);
        using JsonDocument game = JsonDocument.Parse(files["scenes/4-game.json"]);
        using JsonDocument select = JsonDocument.Parse(files["scenes/2-levels.json"]);
        JsonElement info = Find(game.RootElement, o => o.TryGetProperty("type", out JsonElement t) && t.GetString() == "GameManager").GetProperty("lvl_info");
        JsonElement texts = Find(select.RootElement, o => o.TryGetProperty("id", out JsonElement id) && id.GetString() == "infoTexts").GetProperty("children");
        Assert.Equal(Levels.All.Count, info.GetArrayLength());
        Assert.Equal(Levels.All.Count, texts.GetArrayLength());
        for (int i = 0; i < Levels.All.Count; i++)
        {
            int seconds = info[i].GetProperty("level_time").GetInt32();
            Assert.Equal(Levels.All[i].Time, seconds);
            string facts = Find(texts[i], o => o.TryGetProperty("type", out JsonElement t) && t.GetString() == "Text"
                && o.GetProperty("text").GetString()!.StartsWith("Time ", StringComparison.Ordinal)).GetProperty("text").GetString()!;
            // 125 seconds must read "Time 2:05 ". The closing space ends the match after the two
            // second digits.
            Assert.StartsWith("Time " + seconds / 60 + ":" + (seconds % 60).ToString("00", System.Globalization.CultureInfo.InvariantCulture) + " ", facts);
        }
    }

    [Fact]
    public void LoadCheckReportsTheLoadersMessage()
    {
        string dir = Path.Combine(Path.GetTempPath(), "scenetool-" + Guid.NewGuid().ToString("N"));
        try
        {
            var files = Content.Generate().Where(f => f.Path == "scenes/3-loading.json").ToList();
            Content.Write(dir, files);
            // The untouched copy has to pass first; otherwise the error below could come from
            // something other than the renamed field.
            Assert.Empty(Content.Check(dir, files));

            string path = Path.Combine(dir, "scenes", "3-loading.json");
            File.WriteAllText(path, File.ReadAllText(path).Replace("\"fillMethod\"", "\"fillMetod\"", StringComparison.Ordinal));
            string error = Assert.Single(Content.Check(dir, files));
            Assert.Contains("3-loading.json", error);
            Assert.Contains("fillMetod", error);
        }
        finally
        {
            // The folder may not exist yet if generating the content threw before Write.
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, true);
            }
        }
    }

    [Theory]
    [InlineData(3.0, "3.0")]
    [InlineData(-0.0, "-0.0")]
    [InlineData(0.1, "0.1")]
    [InlineData(1.875422, "1.875422")]
    [InlineData(0.0001, "0.0001")]
    [InlineData(0.00001, "1e-05")]
    [InlineData(1e16, "1e+16")]
    [InlineData(123456789012.5, "123456789012.5")]
    public void FloatsAreWrittenShortestWithAPoint(double value, string text) => Assert.Equal(text, Json.FloatText(value));

    [Theory]
    [InlineData(82.50000000000001, 4, 82.5)]
    [InlineData(0.03125, 4, 0.0312)] // an exact half goes to even
    [InlineData(0.03135, 4, 0.0314)] // not an exact half in binary: rounds by its true value
    [InlineData(2.675, 2, 2.67)]     // 2.675 is just below the half in binary
    [InlineData(-0.0004, 3, -0.0)]
    [InlineData(-43.2, 3, -43.2)]
    public void RoundingFollowsTheExactValue(double value, int digits, double expected)
    {
        double r = Json.Round(value, digits);
        Assert.Equal(expected, r);
        // Equality treats 0.0 and -0.0 as the same number, so the sign needs a check of its own
        // for the -0.0004 row.
        Assert.Equal(double.IsNegative(expected), double.IsNegative(r));
    }

    [Fact]
    public void LongValuesOpenUpOneItemALine()
    {
        Assert.Equal("[1, 2.5, \"a\"]\n", Json.Write(B.V(1, 2.5, "a")));
        string longList = Json.Write(B.V(Enumerable.Range(0, 40).Select(i => (J)i)));
        Assert.StartsWith("[\n  0,\n  1,\n", longList);
        Assert.EndsWith("\n  39\n]\n", longList);
    }

    /// <summary>
    /// Searches depth first and tests an object before its contents, so the outermost, earliest
    /// match wins. No match gives an Undefined element, on which a caller's GetProperty throws,
    /// failing the test. The result belongs to its JsonDocument and must be used before that is
    /// disposed.
    /// </summary>
    private static JsonElement Find(JsonElement e, Func<JsonElement, bool> match)
    {
        if (e.ValueKind == JsonValueKind.Object && match(e))
        {
            return e;
        }

        // Property names are dropped here, so a match can only look at the object itself. Strings,
        // numbers and the like have no children and end the descent.
        IEnumerable<JsonElement> kids = e.ValueKind switch
        {
            JsonValueKind.Array => e.EnumerateArray(),
            JsonValueKind.Object => e.EnumerateObject().Select(p => p.Value),
            _ => Array.Empty<JsonElement>(),
        };
        foreach (JsonElement k in kids)
        {
            JsonElement f = Find(k, match);
            if (f.ValueKind != JsonValueKind.Undefined)
            {
                return f;
            }
        }

        return default;
    }
}
