/*
 * Checks how SettingText.TryParse picks a kind for typed text: a known kind decides whether the
 * text is accepted, and without one the form of the text decides, with plain text as the last
 * resort.
 */
using System.Text.RegularExpressions;
using DepotShift.Platform.Services;

namespace DepotShift.Tests.Platform.Services;

public sealed class SettingTextTests
{
    // text (escaped), known kind, accepted, kind read, int value, float value
    [Theory]
    [InlineData(" 7 ", null, true, SettingKind.Int, 7, 0f)]
    [InlineData("-7", SettingKind.Float, true, SettingKind.Float, 0, -7f)]
    [InlineData("2.5", null, true, SettingKind.Float, 0, 2.5f)]
    [InlineData("2.5", SettingKind.Int, false, SettingKind.Int, 0, 2.5f)]
    [InlineData("Infinity", null, true, SettingKind.String, 0, 0f)] // not finite: kept as text
    [InlineData("Infinity", SettingKind.Float, false, SettingKind.Float, 0, 0f)]
    [InlineData("1 000", null, true, SettingKind.String, 0, 0f)]
    [InlineData("7", SettingKind.String, true, SettingKind.String, 0, 0f)]
    [InlineData("a\\ud800b", null, false, SettingKind.String, 0, 0f)] // a lone surrogate is never stored
    [InlineData("\\ud83d\\ude9a", SettingKind.String, true, SettingKind.String, 0, 0f)]
    public void TextReadsAsItsKnownKindOrItsForm(string text, SettingKind? known, bool ok, SettingKind kind, int i, float f)
    {
        // German uses a comma for decimals, so "2.5" reads as 2.5 here only if parsing ignores the
        // current culture.
        GermanCulture.Run(() =>
        {
            // Escapes are undone at run time because a lone surrogate does not survive in
            // attribute data, which is stored as UTF-8.
            bool accepted = SettingText.TryParse(Regex.Unescape(text), known, out SettingKind read, out int iv, out float fv);
            Assert.Equal(ok, accepted);
            // The kind is compared for refused text too, but the numbers below only for accepted
            // text: "2.5" for a known Int is refused and its values are not looked at.
            Assert.Equal(kind, read);
            if (accepted && read == SettingKind.Int)
            {
                Assert.Equal(i, iv);
            }

            if (accepted && read == SettingKind.Float)
            {
                Assert.Equal(f, fv);
            }
        });
    }
}
