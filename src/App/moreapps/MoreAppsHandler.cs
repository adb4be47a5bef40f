using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Engine;
using Engine.Web;
using Kestrow.Modules.Misc;
using Plimsa.GameUtils;
using Storage = Library.Extensions.StorageManager;

namespace Kestrow.Modules.MoreApps;

/// <summary>
/// Keeps a local copy of the maker's other-apps catalogue and its pictures in the storage folder:
/// checks the server's version once per app start, downloads again when it changed or the cache is
/// incomplete, and offers the views a ready list (<see cref="CanShowMoreApps"/>). Lives for the run.
/// </summary>
public sealed class MoreAppsHandler : SingletonBehaviour<MoreAppsHandler>
{
    public const string LocalPath = "MoreApps/";
    public static string MoreAppVersionPref => global::App.AppSettings.MoreAppsVersion.Key;
    public const int Dimension = 256;

    // Whatever the server sends, a larger answer counts as a failed request.
    public const long MaxVersionBytes = 1024;
    public const long MaxCatalogueBytes = 1024 * 1024;
    public const long MaxPictureBytes = 5 * 1024 * 1024;
    // Each app costs a download at every sync; a catalogue listing more is refused like a bad one.
    public const int MaxApps = 100;

    List<MoreApp>? _moreApps;
    string _latestVersion = "";
    string _jsonLocalPath = "";
    public bool CanShowMoreApps;

    /// <summary>The HTTP client for the server (the engine's default unless set).</summary>
    [System.Diagnostics.CodeAnalysis.AllowNull]
    public static HttpService Web { get => S.Web ?? HttpService.Default; set => S.Web = value; }
    // Kept per run: a new run starts with these as they are here.
    sealed class RunState
    {
        public HttpService? Web;
        public IImageDecoder ImageDecoder = new PictureDecoder();
        public ImageLimits PictureLimits = DefaultPictureLimits;
    }
    static RunState S => global::App.AppState.Current.Get<RunState>();

    /// <summary>Decodes downloaded pictures: PNG and JPEG only.</summary>
    public static IImageDecoder ImageDecoder { get => S.ImageDecoder; set => S.ImageDecoder = value; }

    /// <summary>Every picture ends up <see cref="Dimension"/> square, so a big one is decoded shrunk, never whole.</summary>
    public static readonly ImageLimits DefaultPictureLimits = ImageLimits.Default with { DecodeAtLeast = Dimension };

    /// <summary>Limits of a downloaded picture, read from its header before decoding.</summary>
    public static ImageLimits PictureLimits { get => S.PictureLimits; set => S.PictureLimits = value; }

    protected override void OnCreate()
    {
        base.OnCreate();
        SceneObject.KeepAcrossSceneLoads();
    }

    protected override void OnStart()
    {
        _jsonLocalPath = LocalPath + GetFileName(AppConstants.JsonLink);
        StartRoutine(CheckMoreAppsVersion());
    }

    public List<MoreApp>? GetMoreApps() => _moreApps;

    /// <summary>
    /// A cached picture as a sprite of its own size, pivot in the middle: from the storage folder,
    /// else the package folder; null when it is in neither or does not read as a picture. Each call
    /// makes a new texture; the caller releases it.
    /// </summary>
    public static Sprite? LoadSprite(string spriteName) =>
        ReadCached(spriteName) is { } file && DecodeCached(file.Path, file.Bytes) is { } image ? SpriteOf(spriteName, image) : null;

    /// <summary>
    /// <see cref="LoadSprite"/> for a screen being built: in a window the picture is decoded on a worker
    /// and <paramref name="done"/> gets it on the main thread a frame or more later, so a list of them
    /// holds no frame back; headless at once.
    /// </summary>
    public static void LoadSpriteSoon(string spriteName, Action<Sprite?> done)
    {
        if (!Texture.DecodesOnWorkers || Runtime.Current is not { } rt)
        {
            done(LoadSprite(spriteName));
            return;
        }
        if (ReadCached(spriteName) is not { } file)
        {
            done(null);
            return;
        }
        rt.RunInBackground(() => DecodeCached(file.Path, file.Bytes), image => done(image == null ? null : SpriteOf(spriteName, image)));
    }

    static (string Path, byte[] Bytes)? ReadCached(string spriteName)
    {
        var path = Storage.GetFullPath(LocalPath + spriteName);
        if (path == null) return null;
        var bytes = StoredFile.ReadPlain(path, MaxPictureBytes, out var refused);
        if (refused != null) Log.Warning($"Cached picture {path} is not read: {refused}");
        return bytes == null ? null : (path, bytes);
    }

    static DecodedImage? DecodeCached(string path, byte[] bytes)
    {
        var image = ImageHeaders.DecodeChecked(bytes, new PngImageDecoder(), PictureLimits, out var error);
        if (image == null) Log.Warning($"Cached picture {path} could not be read: {error}");
        return image;
    }

    static Sprite SpriteOf(string spriteName, DecodedImage image)
    {
        var texture = Texture.FromDecoded(spriteName, image);
        return new Sprite(texture, new RectangleF(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));
    }

    /// <summary>The part of the link after its last "/" (all of it without one; empty when it ends in "/").</summary>
    public static string GetFileName(string link)
    {
        link ??= "";
        var slash = link.LastIndexOf('/');
        return slash < 0 ? link : link[(slash + 1)..];
    }

    /// <summary>
    /// The name a picture is cached under inside "MoreApps/": the link's last segment when it is a
    /// plain file name, else a name made from a hash of that segment (see <see cref="IsPlainFileName"/>),
    /// so that nothing a server sends can name a file outside the cache or one the system refuses.
    /// </summary>
    public static string GetCacheFileName(string link)
    {
        var name = GetFileName(link);
        if (IsPlainFileName(name)) return name;
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(name));
        return "img_" + Convert.ToHexStringLower(hash, 0, 8) + ".png";
    }

    static readonly string[] DeviceNames = ["CON", "PRN", "AUX", "NUL", "COM1", "COM2", "COM3", "COM4", "COM5", "COM6",
        "COM7", "COM8", "COM9", "LPT1", "LPT2", "LPT3", "LPT4", "LPT5", "LPT6", "LPT7", "LPT8", "LPT9"];

    /// <summary>
    /// A name any of the usual file systems takes as one file: not empty, "." or "..", no separator,
    /// control or other refused character, no trailing dot or space, not a device name, at most 255 bytes,
    /// and not the catalogue's own file name.
    /// </summary>
    public static bool IsPlainFileName(string name)
    {
        if (name.Length == 0 || name == "." || name == "..") return false;
        if (name.Length > 255 || Encoding.UTF8.GetByteCount(name) > 255) return false;
        for (int i = 0; i < name.Length; i++)
        {
            var c = name[i];
            // Control characters include U+0080-U+009F: file systems take them, but they are invisible and some tools act on them.
            if (char.IsControl(c) || c is '/' or '\\' or ':' or '*' or '?' or '"' or '<' or '>' or '|') return false;
            if (char.IsSurrogate(c))
            {
                if (!char.IsSurrogatePair(name, i)) return false; // half a character cannot be written as UTF-8
                i++;
            }
        }
        if (name[^1] is '.' or ' ') return false;
        var stem = name.Split('.')[0].TrimEnd(' ');
        if (Array.Exists(DeviceNames, d => string.Equals(d, stem, StringComparison.OrdinalIgnoreCase))) return false;
        if (string.Equals(name, GetFileName(AppConstants.JsonPath), StringComparison.OrdinalIgnoreCase)) return false;
        return true;
    }

    /// <summary>The stored version of the catalogue whose pictures were all cached, or empty.</summary>
    public static string GetCurrentVersion() => global::App.AppSettings.MoreAppsVersion.Text;

    /// <summary>Whether the cached catalogue reads and every picture it names is on disk.</summary>
    public bool CheckLocalFiles()
    {
        if (!Storage.IsFileExist(_jsonLocalPath)) return false;
        var json = Storage.ReadNow(_jsonLocalPath, null);
        try
        {
            if (!TryParseMoreAppsJson(json!, out var data)) return false;
            foreach (var app in data!.moreApps!)
                if (!Storage.IsFileExist(LocalPath + GetCacheFileName(app.imageLink))) return false;
            return true;
        }
        catch (Exception e)
        {
            Log.Info("Exception caught: " + e.Message);
            return false;
        }
    }

    /// <summary>Parses a catalogue and logs its entry count; true when it lists at least one app.</summary>
    public bool TryParseMoreAppsJson(string jsonData, out MoreAppData? moreAppData)
    {
        moreAppData = null;
        try
        {
            moreAppData = MoreAppData.FromJson(jsonData);
            int count = moreAppData?.moreApps?.Count ?? 0;
            Log.Info(count.ToString(CultureInfo.InvariantCulture));
            if (count > MaxApps)
            {
                Log.Warning($"Catalogue refused: it lists {count} apps, more than {MaxApps}");
                return false;
            }
            return count > 0;
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or ArgumentNullException or NotSupportedException)
        {
            Log.Info("Exception caught: " + e.Message);
            return false;
        }
    }

    /// <summary>Rebuilds the list from the cached catalogue (the pictures were checked by the caller).</summary>
    public void GenerateMoreApps()
    {
        _moreApps = new List<MoreApp>();
        var json = Storage.ReadNow(_jsonLocalPath, null);
        if (!TryParseMoreAppsJson(json!, out var data))
        {
            CanShowMoreApps = false;
            return;
        }
        foreach (var app in data!.moreApps!)
            if (MoreAppData.KeepInList(app)) _moreApps.Add(new MoreApp(GetCacheFileName(app.imageLink), app.storeLink));
        CanShowMoreApps = true;
    }

    public IEnumerator CheckMoreAppsVersion()
    {
        bool ok = false;
        var text = "";
        // With no server set there is nobody to ask: the cached or shipped list is used as after a
        // failed check, without a request that could only fail with a warning at every start.
        if (!string.IsNullOrWhiteSpace(AppConstants.PromoBase))
        {
            var request = Web.Get(AppConstants.VersionLink, MaxVersionBytes);
            yield return request;
            ok = request.Succeeded;
            text = request.Text ?? "";
            request.Dispose();
        }

        if (!ok)
        {
            Log.Info("Version check failed");
            if (CheckLocalFiles()) GenerateMoreApps();
            else CanShowMoreApps = false;
            yield break;
        }

        _latestVersion = text;
        Log.Info("Latest version: " + _latestVersion);
        if (_latestVersion == GetCurrentVersion())
        {
            if (CheckLocalFiles())
            {
                GenerateMoreApps();
                yield break;
            }
            Storage.EraseEverything();
        }
        StartRoutine(DownloadFiles());
    }

    /// <summary>Where new pictures wait until the whole set is in: the current ones are never touched before.</summary>
    public const string IncomingPath = LocalPath + "incoming/";

    public IEnumerator DownloadFiles()
    {
        Log.Info("Downloading more apps");
        var request = Web.Get(AppConstants.JsonLink, MaxCatalogueBytes);
        yield return request;
        bool ok = request.Succeeded;
        var json = request.Text ?? "";
        request.Dispose();
        if (!ok)
        {
            Log.Info("Failed to get json");
            KeepCachedList();
            yield break;
        }
        if (!TryParseMoreAppsJson(json, out var data))
        {
            KeepCachedList();
            yield break;
        }

        // New pictures are written aside; the catalogue and its pictures in the cache stay as they
        // were until every new picture is in, so a failed update leaves the old list whole.
        ClearIncoming();
        var names = new List<string>();
        foreach (var app in data!.moreApps!)
        {
            var link = app.imageLink;
            var picture = Web.GetTexture(link, MaxPictureBytes, ImageDecoder, PictureLimits);
            yield return picture;
            if (!picture.Succeeded || picture.Texture == null)
            {
                picture.Dispose();
                Log.Info("Failed to download " + link);
                ClearIncoming();
                KeepCachedList();
                yield break;
            }
            var texture = picture.Texture;
            picture.Dispose();
            TextureScaler.scale(texture, Dimension, Dimension, FilterMode.Trilinear);
            var name = GetCacheFileName(link);
            Storage.Write(IncomingPath + name, texture.EncodeToPng());
            names.Add(name);
        }

        foreach (var name in names.Distinct()) Storage.Move(IncomingPath + name, LocalPath + name);
        ClearIncoming();
        Storage.Write(_jsonLocalPath, json);
        if (CheckLocalFiles())
        {
            global::App.AppSettings.MoreAppsVersion.Set(_latestVersion);
            GenerateMoreApps();
            DeleteUnused(names);
        }
    }

    /// <summary>After a failed update: the cached catalogue still shows when its pictures are all there.</summary>
    void KeepCachedList()
    {
        if (CheckLocalFiles()) GenerateMoreApps();
        else CanShowMoreApps = false;
    }

    static void ClearIncoming()
    {
        try { Storage.DeleteFolder(IncomingPath.TrimEnd('/')); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"Could not clear {Storage.ExternalLocation + IncomingPath}: {e.Message}"); }
    }

    /// <summary>Pictures no catalogue uses any more are deleted, so renamed pictures do not pile up.</summary>
    void DeleteUnused(IEnumerable<string> keep)
    {
        var wanted = new HashSet<string>(keep, StringComparer.Ordinal) { GetFileName(_jsonLocalPath) };
        foreach (var file in Storage.FilesIn(LocalPath.TrimEnd('/')).ToList())
        {
            if (wanted.Contains(Path.GetFileName(file))) continue;
            try { Storage.Delete(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"Could not delete the unused picture {file}: {e.Message}"); }
        }
    }
}
