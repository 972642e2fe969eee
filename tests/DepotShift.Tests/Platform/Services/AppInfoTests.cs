/*
 * Tests the application identity, the choice of data folder and the replaceable calendar date,
 * using in-memory settings and a fake environment so that the machine's own variables play no
 * part.
 */
using DepotShift.Platform.Services;

namespace DepotShift.Tests.Platform.Services;

public class AppInfoTests
{
    [Fact]
    public void Bundle_id_comes_from_the_settings_with_its_default()
    {
        SettingsStore s = SettingsStore.InMemory();
        var info = new AppInfo(s, "/data");
        Assert.Equal("com.depotshift.game", info.BundleId);
        // The same AppInfo must see the change, so it reads the setting at each access.
        s.SetString("bundleId", "a.b.c");
        Assert.Equal("a.b.c", info.BundleId);
        s.SetString("bundleId", "");
        Assert.Equal("", info.BundleId); // an empty id is how a build without a pack is tested
        Assert.Equal("", info.StorePageUrl);
        Assert.Equal("", info.PackBaseUrl);
    }

    /// <summary>
    /// An explicit folder is used as it stands, while the other two get a "depotshift" folder
    /// added. A relative XDG path is passed over in favour of the home folder.
    /// </summary>
    [Theory]
    [InlineData("/tmp/dd", null, "/home/u", false, "/tmp/dd")]
    [InlineData(null, "/xdg/data", "/home/u", false, "/xdg/data/depotshift")]
    [InlineData(null, null, "/home/u", false, "/home/u/.local/share/depotshift")]
    [InlineData(null, "rel/data", "/home/u", false, "/home/u/.local/share/depotshift")]
    public void Data_path_follows_data_dir_then_xdg_then_home(string? dataDir, string? xdg, string? home, bool windows, string expected)
    {
        string? Env(string name) => name switch
        {
            "XDG_DATA_HOME" => xdg,
            "HOME" => home,
            _ => null,
        };

        Assert.Equal(expected, AppInfo.DefaultDataPath(dataDir, Env, windows));
    }

    [Fact]
    public void Local_date_follows_the_system_until_fixed()
    {
        var d = new LocalDate();
        Assert.Equal(DateTime.Today, d.Today);
        // The time of day is cut off: 15:30 on the 31st reads back as midnight.
        d.Today = new DateTime(2026, 7, 31, 15, 30, 0);
        Assert.Equal(new DateTime(2026, 7, 31), d.Today);
        Assert.True(d.IsFixed);
        d.UseSystemClock();
        Assert.False(d.IsFixed);
        Assert.Equal(new DateTime(2026, 8, 7), new LocalDate(new DateTime(2026, 8, 7)).Today);
    }
}
