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
    public static string LastGeneratedIndexKey => global::App.AppSettings.LastStorageIndex.Key;

    /// <summary>The storage folder, ending in "/". Replaced by <see cref="Init"/>.</summary>
    public static string ExternalLocation { get => Places.External; set => Places.External = value; }
    /// <summary>The package folder of read-only files, ending in "/"; may be an http(s) address.</summary>
    public static string InternalLocation { get => Places.Internal; set => Places.Internal = value; }
    /// <summary>Name prefix of the built-in text resources.</summary>
    public static string ResourcesLocation { get => Places.ResourcesPrefix; set => Places.ResourcesPrefix = value; }

    /// <summary>Where built-in text resources come from: the app's embedded resources.</summary>
    public static IResourceStore Resources { get => Places.Resources; set => Places.Resources = value; }

    // The run's locations, taken from its data and content folders on first use (never earlier: the
    // folders are known only once the run has started).
    sealed class Locations
    {
        public string External = DefaultExternalLocation();
        public string Internal = DefaultInternalLocation();
        public string ResourcesPrefix = "Storage/";
        public IResourceStore Resources = new EmbeddedResourceStore(typeof(StorageManager).Assembly);
    }
    static Locations Places => global::App.AppState.Current.Get<Locations>();

    static readonly UTF8Encoding Utf8NoBom = new(false);

    static string DefaultExternalLocation() => Path.TrimEndingDirectorySeparator(global::App.AppServices.DataDir) + "/Storage/";
    static string DefaultInternalLocation() => Path.TrimEndingDirectorySeparator(global::App.AppServices.ContentDir) + "/package/Storage/";

    /// <summary>Makes the folder the storage folder (with one trailing "/") and creates it.</summary>
    public static void Init(string storageLocation)
    {
        if (!storageLocation.EndsWith('/')) storageLocation += "/";
        if (!OwnFolder(storageLocation)) throw new IOException($"{storageLocation} is a link that could not be removed");
        Directory.CreateDirectory(storageLocation);
        ExternalLocation = storageLocation;
    }

    /// <summary>Longest stored file read, in bytes; the app's own are far smaller.</summary>
    public const long MaxFileBytes = ReadOperation.MaxHttpBytes;

    /// <summary>
    /// True when the storage folder is not a link. A link in its place may lead anywhere (and what is
    /// there would be erased as the app's own) or nowhere: it is removed, what it points to is left
    /// alone, and the next write makes a folder of the app's own. False only when it cannot be removed.
    /// </summary>
    static bool OwnFolder(string location)
    {
        var folder = Path.TrimEndingDirectorySeparator(location);
        var target = new FileInfo(folder).LinkTarget;
        if (target == null) return true;
        try
        {
            File.Delete(folder);
            Log.Warning($"The storage folder {folder} was a link to {target}; the link is removed (what it points to is left alone) and a folder of the app's own takes its place");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The storage folder {folder} is a link to {target} that could not be removed ({e.Message}); nothing is read or written there");
            return false;
        }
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
        // A prefix or suffix that makes no usable name is refused before the counter moves.
        if (!AcceptName(prepend + "1" + append, "new file name")) throw Refused(prepend + "#" + append);
        while (true)
        {
            int next = checked(global::App.AppSettings.LastStorageIndex.Int + 1);
            global::App.AppSettings.LastStorageIndex.Set(next);
            Settings.Save();
            var candidate = prepend + next.ToString(CultureInfo.InvariantCulture) + append;
            if (!IsFileExist(candidate)) return candidate;
        }
    }

    /// <summary>
    /// A file (never a folder) at the path as given, in the package folder or in the storage folder.
    /// A full path counts only inside one of those two folders; anything else is taken as a relative
    /// name, never looked up from the working folder.
    /// </summary>
    public static bool IsFileExist(string path)
    {
        if (path != null && path.StartsWith(ExternalLocation, StringComparison.Ordinal))
            return AcceptName(path[ExternalLocation.Length..], "look-up") && File.Exists(path);
        if (path != null && path.StartsWith(InternalLocation, StringComparison.Ordinal))
            return AcceptName(path[InternalLocation.Length..], "look-up", inStorage: false) && File.Exists(path);
        return AcceptName(path, "look-up") && (File.Exists(InternalLocation + path) || File.Exists(ExternalLocation + path));
    }

    /// <summary>Writes the text as UTF-8 without a byte-order mark, replacing the file. Errors reach the caller.</summary>
    public static void Write(string file, string data)
    {
        if (!AcceptName(file, "write")) throw Refused(file);
        var path = ExternalLocation + file;
        TouchPath(path);
        File.WriteAllText(path, data, Utf8NoBom);
    }

    /// <summary>Writes the bytes unchanged, replacing the file. Errors reach the caller.</summary>
    public static void Write(string file, byte[] data)
    {
        if (!AcceptName(file, "write")) throw Refused(file);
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
        if (!AcceptName(file, "read")) return defaultData;
        var path = ExternalLocation + file;
        if (!IsFileExist(path))
        {
            var name = ResourcesLocation + "/" + file;
            var dot = name.LastIndexOf('.');
            if (dot >= 0) name = name[..dot];
            return Resources.LoadText(name) ?? defaultData;
        }
        // Opening is not guarded: a missing permission reaches the caller.
        using var stream = OpenPlain(file, path);
        if (stream == null) return defaultData;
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
        if (!AcceptName(file, "read")) return null;
        using var stream = OpenPlain(file, ExternalLocation + file);
        if (stream == null) return null;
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

    /// <summary>The stored file opened when it is a plain file of a sensible size; otherwise one warning and null.</summary>
    static Stream? OpenPlain(string file, string path)
    {
        var stream = StoredFile.OpenPlain(path, out var refused);
        if (stream != null && stream.Length > MaxFileBytes) refused = $"it is {stream.Length} bytes, more than {MaxFileBytes}";
        if (refused == null) return stream;
        stream?.Dispose();
        Log.Warning($"Storage read refused for {Shown(file)}: {refused}");
        return null;
    }

    /// <summary>A read that reports its text later; set the callback, then start it.</summary>
    public static ReadOperation Read(string file, string? defaultData) => new(file, defaultData);

    /// <summary>The file's full path in the storage folder, else in the package folder, else null (logged).</summary>
    public static string? GetFullPath(string file)
    {
        if (!AcceptName(file, "look-up")) return null;
        if (IsFileExist(ExternalLocation + file)) return ExternalLocation + file;
        if (IsFileExist(InternalLocation + file)) return InternalLocation + file;
        Log.Info(InternalLocation + file + " Doesn't exist");
        return null;
    }

    /// <summary>Deletes the files that lie directly in the storage folder; subfolders (the "MoreApps/" cache) stay.</summary>
    public static void EraseEverything()
    {
        if (!OwnFolder(ExternalLocation) || !Directory.Exists(ExternalLocation)) return;
        foreach (var f in Directory.GetFiles(ExternalLocation)) File.Delete(f);
    }

    /// <summary>True while the storage folder directly holds fewer than two files (or does not exist).</summary>
    public static bool IsStorageEmpty() =>
        !OwnFolder(ExternalLocation) || !Directory.Exists(ExternalLocation) || Directory.GetFiles(ExternalLocation).Length < 2;

    /// <summary>
    /// Deletes one file in the storage folder, named relative to it or by its full path there; never
    /// a folder, never a file elsewhere.
    /// </summary>
    public static bool Delete(string filePath)
    {
        var relative = filePath != null && filePath.StartsWith(ExternalLocation, StringComparison.Ordinal)
            ? filePath[ExternalLocation.Length..]
            : filePath;
        if (!AcceptName(relative, "delete")) return false;
        var path = ExternalLocation + relative;
        if (!File.Exists(path)) return false;
        File.Delete(path);
        return true;
    }

    /// <summary>Deletes a folder inside the storage folder with all it holds; a link in it is removed, never followed.</summary>
    public static void DeleteFolder(string folder)
    {
        if (!AcceptName(folder, "delete")) return;
        var path = ExternalLocation + folder;
        if (Directory.Exists(path)) Directory.Delete(path, recursive: true);
    }

    /// <summary>Moves a file to another name inside the storage folder, replacing what is there.</summary>
    public static void Move(string from, string to)
    {
        foreach (var name in new[] { from, to })
            if (!AcceptName(name, "move")) throw Refused(name);
        TouchPath(ExternalLocation + to);
        File.Move(ExternalLocation + from, ExternalLocation + to, overwrite: true);
    }

    /// <summary>The relative names of the files directly in a folder of the storage folder; none when it is not there.</summary>
    public static IEnumerable<string> FilesIn(string folder)
    {
        if (!AcceptName(folder, "listing")) return [];
        var path = ExternalLocation + folder;
        if (!Directory.Exists(path)) return [];
        return Directory.GetFiles(path).Select(f => folder + "/" + Path.GetFileName(f));
    }

    // ---- names ----

    /// <summary>Longest relative name taken, in characters.</summary>
    public const int MaxNameLength = 1024;

    /// <summary>
    /// Why a relative name cannot name a file inside the folder, or null when it can: "/"-separated
    /// parts, none empty, "." or "..", none over 255 bytes or ending in a dot or space; no backslash,
    /// colon or control character; not absolute.
    /// </summary>
    public static string? NameProblem(string? file)
    {
        if (string.IsNullOrEmpty(file)) return "the name is empty";
        if (file.Length > MaxNameLength) return $"the name is over {MaxNameLength} characters";
        if (file[0] == '/' || Path.IsPathRooted(file)) return "the name is an absolute path";
        for (int i = 0; i < file.Length; i++)
        {
            var c = file[i];
            if (char.IsControl(c)) return $"the name holds a control character (U+{(int)c:X4})";
            if (c == '\\') return "the name holds a backslash";
            if (c == ':') return "the name holds a colon";
            if (char.IsSurrogate(c))
            {
                if (!char.IsSurrogatePair(file, i)) return "the name holds half a character";
                i++;
            }
        }
        foreach (var part in file.Split('/'))
        {
            if (part.Length == 0) return "the name has an empty part";
            if (part is "." or "..") return $"the name has a \"{part}\" part";
            if (part[^1] is '.' or ' ') return "a part of the name ends in a dot or a space";
            if (Utf8NoBom.GetByteCount(part) > 255) return "a part of the name is over 255 bytes";
        }
        return null;
    }

    /// <summary>Why the storage path of a well-formed name leads out of the folder: one of its parts is a link.</summary>
    static string? LinkProblem(string file)
    {
        var path = ExternalLocation;
        foreach (var part in file.Split('/'))
        {
            path += part;
            var info = new FileInfo(path);
            if (info.LinkTarget != null) return $"\"{part}\" is a link that may lead out of the storage folder";
            if (!info.Exists && !Directory.Exists(path)) return null; // nothing below it exists either
            path += "/";
        }
        return null;
    }

    /// <summary>True when the name may be used; otherwise one warning says why and nothing is touched.</summary>
    internal static bool AcceptName(string? file, string operation, bool inStorage = true)
    {
        var problem = NameProblem(file)
            ?? (!inStorage ? null : OwnFolder(ExternalLocation) ? LinkProblem(file!) : "the storage folder is a link");
        if (problem == null) return true;
        Log.Warning($"Storage {operation} refused for {Shown(file)}: {problem}");
        return false;
    }

    static ArgumentException Refused(string? file) =>
        new($"{Shown(file)} does not name a file inside the storage folder", nameof(file));

    // Names come from callers and servers; keep the log line short and on one line.
    static string Shown(string? name)
    {
        if (name == null) return "(none)";
        var sb = new StringBuilder("'");
        foreach (var c in name.Length > 120 ? name[..120] : name)
        {
            if (char.IsControl(c)) sb.Append($"\\u{(int)c:X4}");
            else sb.Append(c);
        }
        if (name.Length > 120) sb.Append($"...' ({name.Length} characters)");
        else sb.Append('\'');
        return sb.ToString();
    }
}
