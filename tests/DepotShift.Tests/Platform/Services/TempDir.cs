using System.Globalization;

namespace DepotShift.Tests.Platform.Services;

/// <summary>A fresh folder under the system temp folder, removed on dispose.</summary>
internal sealed class TempDir : IDisposable
{
    public TempDir()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "depotshift-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Runs a block under a German number format (comma decimals, dot groups).</summary>
internal static class GermanCulture
{
    public static CultureInfo Create()
    {
        CultureInfo c;
        try
        {
            c = (CultureInfo)new CultureInfo("de-DE").Clone();
        }
        catch (CultureNotFoundException)
        {
            c = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        }

        // The build runs with invariant globalization, where "de-DE" carries invariant data; force its real separators.
        c.NumberFormat.NumberDecimalSeparator = ",";
        c.NumberFormat.NumberGroupSeparator = ".";
        return c;
    }

    public static void Run(Action body)
    {
        CultureInfo oldCulture = CultureInfo.CurrentCulture;
        CultureInfo oldUi = CultureInfo.CurrentUICulture;
        CultureInfo de = Create();
        CultureInfo.CurrentCulture = de;
        CultureInfo.CurrentUICulture = de;
        try
        {
            Assert.Equal(15f, float.Parse("1.5", CultureInfo.CurrentCulture)); // the trap this guards against
            body();
        }
        finally
        {
            CultureInfo.CurrentCulture = oldCulture;
            CultureInfo.CurrentUICulture = oldUi;
        }
    }
}
