using System.Diagnostics;
using System.Text;

namespace Engine;

/// <summary>Opens a link outside the app (browser, mail program). Only a few schemes are ever opened.</summary>
public interface IUrlOpener
{
    /// <summary>True when the link passed the checks and was handed on; false (with a warning) otherwise.</summary>
    bool Open(string url);
}

/// <summary>
/// Which links may leave the app: https, http, mailto and market. A market link becomes the store's
/// web page for the same package, since a desktop has no store app.
/// </summary>
public static class LinkPolicy
{
    public const string StoreWebPage = "https://play.google.com/store/apps/details?id=";

    /// <summary>The link to hand to the OS, or null with the reason it was refused.</summary>
    public static string? Resolve(string? url, out string? refusal)
    {
        refusal = null;
        if (string.IsNullOrEmpty(url)) { refusal = "Refused to open an empty link"; return null; }

        // A mail link may carry a subject typed with plain spaces; encode them rather than refuse
        // the link (a leading space still marks a malformed link).
        if (url.StartsWith("mailto:", StringComparison.OrdinalIgnoreCase) && url.Length > 7 && url[7] != ' ')
            url = url.Replace(" ", "%20");

        foreach (var c in url)
        {
            if (char.IsWhiteSpace(c) || char.IsControl(c) || char.GetUnicodeCategory(c) == System.Globalization.UnicodeCategory.Format)
            {
                refusal = $"Refused to open link with a space or control character (U+{(int)c:X4}): {Shown(url)}";
                return null;
            }
        }

        var colon = url.IndexOf(':');
        if (colon <= 0 || !IsSchemeName(url.AsSpan(0, colon)))
        {
            refusal = $"Refused to open link without a scheme: {Shown(url)}";
            return null;
        }

        var scheme = url[..colon].ToLowerInvariant();
        var rest = url[(colon + 1)..];
        switch (scheme)
        {
            case "https":
            case "http":
            {
                var candidate = scheme + ":" + rest;
                if (!rest.StartsWith("//", StringComparison.Ordinal)
                    || !Uri.TryCreate(candidate, UriKind.Absolute, out var uri) || string.IsNullOrEmpty(uri.Host))
                {
                    refusal = $"Refused to open malformed {scheme} link: {Shown(url)}";
                    return null;
                }
                return candidate;
            }
            case "mailto":
            {
                var candidate = "mailto:" + rest;
                if (rest.Length == 0 || rest.StartsWith('/') || !Uri.TryCreate(candidate, UriKind.Absolute, out _))
                {
                    refusal = $"Refused to open malformed mailto link: {Shown(url)}";
                    return null;
                }
                return candidate;
            }
            case "market":
            {
                var id = MarketPackageId(rest);
                if (id == null)
                {
                    refusal = $"Refused to open market link that is not details?id=<package id>: {Shown(url)}";
                    return null;
                }
                return StoreWebPage + id;
            }
            default:
                refusal = $"Refused to open link with scheme '{scheme}'";
                return null;
        }
    }

    // RFC 3986: a letter, then letters, digits, '+', '-' or '.'.
    static bool IsSchemeName(ReadOnlySpan<char> s)
    {
        if (!char.IsAsciiLetter(s[0])) return false;
        foreach (var c in s)
            if (!char.IsAsciiLetterOrDigit(c) && c != '+' && c != '-' && c != '.') return false;
        return true;
    }

    /// <summary>The id of "//details?id=X" (other query parameters are dropped), or null.</summary>
    static string? MarketPackageId(string rest)
    {
        const string prefix = "//details?";
        if (!rest.StartsWith(prefix, StringComparison.Ordinal)) return null;
        string? id = null;
        foreach (var part in rest[prefix.Length..].Split('&'))
        {
            if (!part.StartsWith("id=", StringComparison.Ordinal)) continue;
            if (id != null) return null; // two ids: ambiguous
            id = part[3..];
        }
        return id != null && IsPackageId(id) ? id : null;
    }

    public static bool IsPackageId(string id)
    {
        if (id.Length is 0 or > 255) return false;
        foreach (var c in id)
            if (!char.IsAsciiLetterOrDigit(c) && c != '_' && c != '.') return false;
        return true;
    }

    // Links come from data files; keep the log line short and on one line.
    static string Shown(string url)
    {
        var sb = new StringBuilder();
        foreach (var c in url.Length > 200 ? url[..200] : url)
        {
            if (char.IsControl(c) || (char.IsWhiteSpace(c) && c != ' ') || char.GetUnicodeCategory(c) == System.Globalization.UnicodeCategory.Format)
                sb.Append($"\\u{(int)c:X4}");
            else sb.Append(c);
        }
        if (url.Length > 200) sb.Append("...");
        return $"'{sb}'";
    }
}

/// <summary>Checks the link with <see cref="LinkPolicy"/>, then hands the result to <see cref="Launch"/>.</summary>
public abstract class PolicyUrlOpener : IUrlOpener
{
    public bool Open(string url)
    {
        var resolved = LinkPolicy.Resolve(url, out var refusal);
        if (resolved == null)
        {
            Log.Warning(refusal!);
            return false;
        }
        return Launch(resolved);
    }

    protected abstract bool Launch(string url);
}

/// <summary>
/// Opens links with the desktop's own opener, without a command shell and without waiting for it:
/// on Windows the system shell's open action, elsewhere the opener program.
/// </summary>
public sealed class SystemUrlOpener : PolicyUrlOpener
{
    readonly string _program;
    readonly bool _shell;

    /// <param name="program">Null: xdg-open on Linux, open on macOS, the shell's open action on Windows.</param>
    public SystemUrlOpener(string? program = null)
    {
        _shell = program == null && OperatingSystem.IsWindows();
        _program = program ?? (OperatingSystem.IsMacOS() ? "open" : "xdg-open");
    }

    protected override bool Launch(string url)
    {
        if (_shell)
        {
            // Above 32 is success; the link passed the policy, so it is an http(s) or mail address.
            var result = ShellExecuteW(IntPtr.Zero, "open", url, null, null, 1);
            if (result > 32) return true;
            Log.Warning($"Could not open link: the shell said {result}");
            return false;
        }
        var psi = new ProcessStartInfo(_program)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        psi.ArgumentList.Add(url);
        try
        {
            using var process = Process.Start(psi);
            if (process == null)
            {
                Log.Warning($"Could not open link: {_program} did not start");
                return false;
            }
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Warning($"Could not open link: {_program} could not be started ({e.Message})");
            return false;
        }
    }

    [System.Runtime.InteropServices.DllImport("shell32.dll", CharSet = System.Runtime.InteropServices.CharSet.Unicode)]
    static extern nint ShellExecuteW(IntPtr window, string verb, string file, string? parameters, string? directory, int show);
}

/// <summary>Applies the same checks and keeps the links it would have opened; for tests.</summary>
public sealed class RecordingUrlOpener : PolicyUrlOpener
{
    readonly List<string> _opened = new();

    public IReadOnlyList<string> Opened { get { lock (_opened) return _opened.ToList(); } }

    protected override bool Launch(string url)
    {
        lock (_opened) _opened.Add(url);
        return true;
    }
}
