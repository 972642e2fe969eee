using DepotShift.Game;
using DepotShift.Platform.Services;

namespace DepotShift.Tests.Game;

public sealed class GameKeysTests
{
    // assignment, key, kind stored, int value, float value, string value
    [Theory]
    [InlineData("Cash=1500", "Cash", SettingKind.Float, 0, 1500f, "")]
    [InlineData("Cash=1500.5", "Cash", SettingKind.Float, 0, 1500.5f, "")]
    [InlineData("Levels=3", "Levels", SettingKind.Int, 3, 0f, "")]
    [InlineData(" Steer = 2 ", "Steer", SettingKind.Int, 2, 0f, "")]
    [InlineData("link1PackageId=42", "link1PackageId", SettingKind.String, 0, 0f, "42")]
    [InlineData("ads.absent=1", "ads.absent", SettingKind.Int, 1, 0f, "")]
    [InlineData("speed=0.5", "speed", SettingKind.Float, 0, 0.5f, "")]
    [InlineData("storePageUrl=https://x.example/?id=", "storePageUrl", SettingKind.String, 0, 0f, "https://x.example/?id=")]
    public void SetWritesKnownKeysWithTheirTypeAndOthersByForm(string assignment, string key, SettingKind kind, int i, float f, string s)
    {
        SettingsStore store = SettingsStore.InMemory();
        Assert.True(GameKeys.TryApply(store, assignment, out string? error), error);
        Assert.Equal(kind, store.KindOf(key));
        Assert.Equal(i, store.GetInt(key));
        Assert.Equal(f, store.GetFloat(key));
        Assert.Equal(s, store.GetString(key));
    }

    [Theory]
    [InlineData("Levels=two", "integer")]
    [InlineData("Cash=lots", "number")]
    [InlineData("Cash=NaN", "number")]
    [InlineData("=5", "KEY=VALUE")]
    [InlineData("Levels", "KEY=VALUE")]
    public void SetRefusesWhatDoesNotFit(string assignment, string reason)
    {
        SettingsStore store = SettingsStore.InMemory();
        Assert.False(GameKeys.TryApply(store, assignment, out string? error));
        Assert.Contains(reason, error, StringComparison.Ordinal);
        Assert.Empty(store.Keys);
    }

    [Fact]
    public void EveryKeyOfTheGameIsKnownWithItsType()
    {
        string[] ints = { "Levels", "Steer", "Vorlek", "FirstRun", "BoxType", "userConsent", "TermsShown", "adImageLoadSequence", "weeklyUpdate", "DailyCounter" };
        foreach (string k in ints)
        {
            Assert.True(GameKeys.TryGet(k, out GameKey key), k);
            Assert.Equal(SettingKind.Int, key.Kind);
            Assert.Equal(0, key.IntDefault);
        }

        Assert.True(GameKeys.TryGet("Cash", out GameKey cash));
        Assert.Equal(SettingKind.Float, cash.Kind);
        Assert.False(GameKeys.TryGet("levels", out _)); // names are case-sensitive
        Assert.Equal(GameKeys.All.Count, GameKeys.All.Select(k => k.Name).Distinct().Count());
    }

    [Fact]
    public void AbsentKeysReadAsTheirDefaults()
    {
        SettingsStore store = SettingsStore.InMemory();
        Assert.Equal(0, GameKeys.GetInt(store, "Levels"));
        Assert.Equal(0f, GameKeys.GetFloat(store, "Cash"));
        Assert.Equal("com.depotshift.citybus", GameKeys.GetString(store, GameKeys.Link2Package));
    }
}
