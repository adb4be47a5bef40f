using System.Runtime.InteropServices;
using System.Text;

namespace Engine;

/// <summary>
/// Where each desktop system keeps a user's app data and its own files, and which languages the user
/// asked for. Everything else of the app is the same on every system.
/// </summary>
public static class SystemPlaces
{
    /// <summary>
    /// The folder that holds apps' data for this user: %LOCALAPPDATA% on Windows,
    /// ~/Library/Application Support on macOS, $XDG_DATA_HOME (when absolute) or ~/.local/share elsewhere.
    /// </summary>
    public static string UserDataRoot(Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        if (OperatingSystem.IsWindows())
            return Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS()) return Path.Combine(home, "Library", "Application Support");
        var xdg = env("XDG_DATA_HOME");
        return !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".local", "share");
    }

    /// <summary>
    /// The app's content folder: "content" beside the program, or, in a macOS app bundle
    /// (Name.app/Contents/MacOS/program), Contents/Resources/content.
    /// </summary>
    public static string ContentFolder(string programDir)
    {
        var beside = Path.Combine(programDir, "content");
        if (Directory.Exists(beside)) return beside;
        var dir = new DirectoryInfo(Path.TrimEndingDirectorySeparator(programDir));
        if (dir.Name == "MacOS" && dir.Parent is { Name: "Contents" } contents)
        {
            var resources = Path.Combine(contents.FullName, "Resources", "content");
            if (Directory.Exists(resources)) return resources;
        }
        return beside;
    }

    /// <summary>
    /// The user's languages, most wanted first, as the system writes them ("de_AT.UTF-8", "fr-FR", "es").
    /// Linux and other Unix systems: the first set of LC_ALL, LC_MESSAGES and LANG, as the locale rules
    /// say. Windows: the display languages. macOS: the preferred languages. Empty when none is known.
    /// </summary>
    public static IReadOnlyList<string> PreferredLanguages(Func<string, string?>? env = null)
    {
        try
        {
            if (OperatingSystem.IsWindows()) return WindowsLanguages();
            if (OperatingSystem.IsMacOS()) return MacLanguages();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning($"The system's languages could not be read ({e.Message}); starting in the default one");
            return [];
        }
        return PosixLanguages(env ?? Environment.GetEnvironmentVariable);
    }

    internal static IReadOnlyList<string> PosixLanguages(Func<string, string?> env)
    {
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
            if (env(name) is { Length: > 0 } v) return [v];
        return [];
    }

    // ---- Windows ----

    const uint MUI_LANGUAGE_NAME = 0x8;

    static IReadOnlyList<string> WindowsLanguages()
    {
        uint count = 0, size = 0;
        if (GetUserPreferredUILanguages(MUI_LANGUAGE_NAME, out count, null, ref size) && size > 0)
        {
            var buffer = new char[size];
            if (GetUserPreferredUILanguages(MUI_LANGUAGE_NAME, out count, buffer, ref size))
            {
                // A list of names, each ended by a NUL, the list by another.
                var names = new string(buffer, 0, (int)Math.Min(size, (uint)buffer.Length)).Split('\0', StringSplitOptions.RemoveEmptyEntries);
                if (names.Length > 0) return names;
            }
        }
        var name = new char[85];
        int n = LCIDToLocaleName(GetUserDefaultUILanguage(), name, name.Length, 0);
        return n > 1 ? [new string(name, 0, n - 1)] : [];
    }

    [DllImport("kernel32.dll", CharSet = CharSet.Unicode)]
    [return: MarshalAs(UnmanagedType.Bool)]
    static extern bool GetUserPreferredUILanguages(uint flags, out uint count, [Out] char[]? buffer, ref uint size);

    [DllImport("kernel32.dll")]
    static extern ushort GetUserDefaultUILanguage();

    [DllImport("kernel32.dll", CharSet = CharSet.Unicode)]
    static extern int LCIDToLocaleName(uint lcid, [Out] char[] name, int size, uint flags);

    // ---- macOS ----

    const string CoreFoundation = "/System/Library/Frameworks/CoreFoundation.framework/CoreFoundation";
    const uint kCFStringEncodingUTF8 = 0x08000100;

    static IReadOnlyList<string> MacLanguages()
    {
        var array = CFLocaleCopyPreferredLanguages();
        if (array == IntPtr.Zero) return [];
        try
        {
            var list = new List<string>();
            long n = CFArrayGetCount(array);
            var buffer = new byte[128];
            for (long i = 0; i < n; i++)
            {
                var s = CFArrayGetValueAtIndex(array, i);
                if (s != IntPtr.Zero && CFStringGetCString(s, buffer, buffer.Length, kCFStringEncodingUTF8))
                    list.Add(Encoding.UTF8.GetString(buffer, 0, Math.Max(0, Array.IndexOf(buffer, (byte)0))));
            }
            return list;
        }
        finally { CFRelease(array); }
    }

    [DllImport(CoreFoundation)]
    static extern IntPtr CFLocaleCopyPreferredLanguages();

    [DllImport(CoreFoundation)]
    static extern long CFArrayGetCount(IntPtr array);

    [DllImport(CoreFoundation)]
    static extern IntPtr CFArrayGetValueAtIndex(IntPtr array, long index);

    [DllImport(CoreFoundation)]
    [return: MarshalAs(UnmanagedType.U1)]
    static extern bool CFStringGetCString(IntPtr s, [Out] byte[] buffer, long size, uint encoding);

    [DllImport(CoreFoundation)]
    static extern void CFRelease(IntPtr o);
}
