using System.ComponentModel;
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace DepotShift.Platform.Services;

/// <summary>
/// Opens web addresses in the desktop's browser. Only absolute http(s) addresses with a host and without user
/// info are opened; the opener (xdg-open on Linux, open on macOS) gets the address as one argument and no shell
/// is involved. Tests replace <see cref="Launch"/> (see <see cref="RecordingUrlOpener"/>).
/// </summary>
public partial class UrlOpener
{
    /// <summary>Longest address that is opened.</summary>
    public const int MaxUrlLength = 2048;

    /// <summary>Longest store package id.</summary>
    public const int MaxPackageIdLength = 150;

    private readonly string? _openerCommand;

    /// <summary>Creates an opener. <paramref name="openerCommand"/> overrides the platform's opener program (tests).</summary>
    public UrlOpener(Log log, string? openerCommand = null)
    {
        ArgumentNullException.ThrowIfNull(log);
        Log = log;
        _openerCommand = openerCommand;
    }

    /// <summary>The log that refused and failed opens are written to.</summary>
    protected Log Log { get; }

    /// <summary>Opens <paramref name="url"/> when it is a safe web address; false when refused or when no opener could be started.</summary>
    public bool Open(string? url)
    {
        if (!TryParseWebUrl(url, out Uri? uri))
        {
            Log.Warn("url: refused to open \"" + Shorten(url) + "\"");
            return false;
        }

        return Launch(uri.AbsoluteUri);
    }

    /// <summary>
    /// Opens the store page of <paramref name="packageId"/>: <paramref name="storeBase"/> followed by the escaped id,
    /// only when the id is a valid package id and the result stays on the store's own host.
    /// </summary>
    public bool OpenStorePage(string? storeBase, string? packageId)
    {
        if (!TryBuildStoreUrl(storeBase, packageId, out Uri? uri))
        {
            Log.Warn("url: refused store page for \"" + Shorten(packageId) + "\" on \"" + Shorten(storeBase) + "\"");
            return false;
        }

        return Launch(uri.AbsoluteUri);
    }

    /// <summary>True for an absolute http or https address with a host and no user info (no control characters or spaces).</summary>
    public static bool TryParseWebUrl(string? url, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrEmpty(url) || url.Length > MaxUrlLength)
        {
            return false;
        }

        foreach (char c in url)
        {
            if (c <= ' ' || c == '\u007F' || char.IsWhiteSpace(c) || char.IsControl(c))
            {
                return false;
            }
        }

        if (!url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) &&
            !url.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }

        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? parsed))
        {
            return false;
        }

        if ((parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) ||
            string.IsNullOrEmpty(parsed.Host) || parsed.UserInfo.Length != 0)
        {
            return false;
        }

        uri = parsed;
        return true;
    }

    /// <summary>A store package id: dot-separated parts that start with a letter, letters, digits and '_' only, at most 150 characters.</summary>
    public static bool IsValidPackageId(string? id) =>
        id != null && id.Length <= MaxPackageIdLength && PackageIdPattern().IsMatch(id);

    /// <summary>Builds the store-page address for a package id and checks that it stays an http(s) address on the store's host.</summary>
    public static bool TryBuildStoreUrl(string? storeBase, string? packageId, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Uri? uri)
    {
        uri = null;
        if (!IsValidPackageId(packageId) || !TryParseWebUrl(storeBase, out Uri? baseUri))
        {
            return false;
        }

        if (!TryParseWebUrl(storeBase + Uri.EscapeDataString(packageId!), out Uri? page))
        {
            return false;
        }

        if (page.Scheme != baseUri.Scheme || page.Port != baseUri.Port ||
            !string.Equals(page.Host, baseUri.Host, StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }

        uri = page;
        return true;
    }

    /// <summary>Hands a checked absolute address to the desktop's opener. Never throws; logs when no opener can be run.</summary>
    protected virtual bool Launch(string absoluteUri)
    {
        try
        {
            ProcessStartInfo psi;
            if (_openerCommand == null && OperatingSystem.IsWindows())
            {
                psi = new ProcessStartInfo(absoluteUri) { UseShellExecute = true };
            }
            else
            {
                string opener = _openerCommand ?? (OperatingSystem.IsMacOS() ? "open" : "xdg-open");
                psi = new ProcessStartInfo(opener) { UseShellExecute = false };
                psi.ArgumentList.Add(absoluteUri);
            }

            using Process? p = Process.Start(psi);
            if (p == null)
            {
                Log.Warn("url: no opener started for " + absoluteUri);
                return false;
            }

            Log.Info("url: opened " + absoluteUri);
            return true;
        }
        catch (Exception ex) when (ex is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Warn("url: cannot open " + absoluteUri + ": " + ex.Message);
            return false;
        }
    }

    private static string Shorten(string? s)
    {
        if (s == null)
        {
            return "(null)";
        }

        var chars = new char[Math.Min(s.Length, 200)];
        for (int i = 0; i < chars.Length; i++)
        {
            chars[i] = char.IsControl(s[i]) ? '?' : s[i];
        }

        return new string(chars);
    }

    [GeneratedRegex(@"\A[A-Za-z][A-Za-z0-9_]*(\.[A-Za-z][A-Za-z0-9_]*)+\z", RegexOptions.CultureInvariant)]
    private static partial Regex PackageIdPattern();
}
