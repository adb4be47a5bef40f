using System.Globalization;
using System.Text;
using Engine;

namespace Plimsa.GameUtils;

/// <summary>
/// Small files of the app's own, by relative name ("MoreApps/app.png"), in three places in this
/// order: the storage folder (writable: "Storage/" in the data folder), the package folder
/// (read-only, shipped with the app; a plain path or a URL) and the built-in text resources.
/// Paths are a location and the relative name put together as they are. Main thread; blocking.
/// </summary>
public static class StorageManager
{
    public const string LastGeneratedIndexKey = "lastGeneratedIndex";

    /// <summary>The storage folder, ending in "/". Replaced by <see cref="Init"/>.</summary>
    public static string ExternalLocation = DefaultExternalLocation();
    /// <summary>The package folder of read-only files, ending in "/"; may be an http(s) address.</summary>
    public static string InternalLocation = DefaultInternalLocation();
    /// <summary>Name prefix of the built-in text resources.</summary>
    public static string ResourcesLocation = "Storage/";

    /// <summary>Where built-in text resources come from: the app's embedded resources.</summary>
    public static IResourceStore Resources { get; set; } = new EmbeddedResourceStore(typeof(StorageManager).Assembly);

    static readonly UTF8Encoding Utf8NoBom = new(false);

    // Set up on first use, never earlier: the app's folders are known only once the app has started.
    static StorageManager() { }

    static string DefaultExternalLocation() => Path.TrimEndingDirectorySeparator(global::App.AppServices.DataDir) + "/Storage/";
    static string DefaultInternalLocation() => Path.TrimEndingDirectorySeparator(global::App.AppServices.ContentDir) + "/package/Storage/";

    /// <summary>Takes the locations from the app's data and content folders again (after they changed, and in tests).</summary>
    public static void ResetLocations()
    {
        ExternalLocation = DefaultExternalLocation();
        InternalLocation = DefaultInternalLocation();
        ResourcesLocation = "Storage/";
        Resources = new EmbeddedResourceStore(typeof(StorageManager).Assembly);
    }

    /// <summary>Makes the folder the storage folder (with one trailing "/") and creates it.</summary>
    public static void Init(string storageLocation)
    {
        if (!storageLocation.EndsWith('/')) storageLocation += "/";
        Directory.CreateDirectory(storageLocation);
        ExternalLocation = storageLocation;
    }

    /// <summary>Creates every missing folder of a file's full path; the part after the last "/" is the file and is left alone.</summary>
    public static void TouchPath(string storageLocation)
    {
        var slash = storageLocation.LastIndexOf('/');
        if (slash <= 0) return;
        Directory.CreateDirectory(storageLocation[..slash]);
    }

    /// <summary>
    /// A relative name no file has yet: prefix, a number never handed out before, suffix. The
    /// counter is stored and saved at once, also for numbers whose file turned out to exist.
    /// </summary>
    public static string GetNewFileName(string prepend, string append)
    {
        while (true)
        {
            int next = checked(Settings.GetInt(LastGeneratedIndexKey, 0) + 1);
            Settings.SetInt(LastGeneratedIndexKey, next);
            Settings.Save();
            var candidate = prepend + next.ToString(CultureInfo.InvariantCulture) + append;
            if (!IsFileExist(candidate)) return candidate;
        }
    }

    /// <summary>A file (never a folder) at the path as given, in the package folder or in the storage folder.</summary>
    public static bool IsFileExist(string path) =>
        File.Exists(path) || File.Exists(InternalLocation + path) || File.Exists(ExternalLocation + path);

    /// <summary>Writes the text as UTF-8 without a byte-order mark, replacing the file. Errors reach the caller.</summary>
    public static void Write(string file, string data)
    {
        var path = ExternalLocation + file;
        TouchPath(path);
        File.WriteAllText(path, data, Utf8NoBom);
    }

    /// <summary>Writes the bytes unchanged, replacing the file. Errors reach the caller.</summary>
    public static void Write(string file, byte[] data)
    {
        var path = ExternalLocation + file;
        TouchPath(path);
        File.WriteAllBytes(path, data);
    }

    /// <summary>
    /// The text of the file in the storage folder; failing that, of the built-in resource named
    /// "Storage/" + "/" + the name cut at its last "."; failing that, <paramref name="defaultData"/>.
    /// An empty file reads as empty text. A read error is logged and gives the default.
    /// </summary>
    public static string? ReadNow(string file, string? defaultData)
    {
        var path = ExternalLocation + file;
        if (!IsFileExist(path))
        {
            var name = ResourcesLocation + "/" + file;
            var dot = name.LastIndexOf('.');
            if (dot >= 0) name = name[..dot];
            return Resources.LoadText(name) ?? defaultData;
        }
        // Opening is not guarded: a missing permission reaches the caller.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        using var reader = new StreamReader(stream, Utf8NoBom, detectEncodingFromByteOrderMarks: true);
        try
        {
            return reader.ReadToEnd();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            Log.Error(e.Message);
            return defaultData;
        }
    }

    /// <summary>The bytes of a file in the storage folder only; null when it is not there or cannot be read.</summary>
    public static byte[]? ReadBytesNow(string file)
    {
        var path = ExternalLocation + file;
        if (!File.Exists(path)) return null;
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        try
        {
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            return copy.ToArray();
        }
        catch (IOException e)
        {
            Log.Error(e.Message);
            return null;
        }
    }

    /// <summary>A read that reports its text later; set the callback, then start it.</summary>
    public static ReadOperation Read(string file, string? defaultData) => new(file, defaultData);

    /// <summary>The file's full path in the storage folder, else in the package folder, else null (logged).</summary>
    public static string? GetFullPath(string file)
    {
        if (IsFileExist(ExternalLocation + file)) return ExternalLocation + file;
        if (IsFileExist(InternalLocation + file)) return InternalLocation + file;
        Log.Info(InternalLocation + file + " Doesn't exist");
        return null;
    }

    /// <summary>Deletes the files that lie directly in the storage folder; subfolders (the "MoreApps/" cache) stay.</summary>
    public static void EraseEverything()
    {
        if (!Directory.Exists(ExternalLocation)) return;
        foreach (var f in Directory.GetFiles(ExternalLocation)) File.Delete(f);
    }

    /// <summary>True while the storage folder directly holds fewer than two files (or does not exist).</summary>
    public static bool IsStorageEmpty() =>
        !Directory.Exists(ExternalLocation) || Directory.GetFiles(ExternalLocation).Length < 2;

    /// <summary>Deletes one file, at the path as given or in the storage folder; never a folder.</summary>
    public static bool Delete(string filePath)
    {
        if (File.Exists(filePath)) { File.Delete(filePath); return true; }
        if (File.Exists(ExternalLocation + filePath)) { File.Delete(ExternalLocation + filePath); return true; }
        return false;
    }
}
