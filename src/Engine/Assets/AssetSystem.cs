using System.Collections.Concurrent;
using System.Text.Json;

namespace Engine;

/// <summary>Where an asset lies: its text form (what name lookups search), address, type and labels.</summary>
public sealed class ResourceLocation
{
    public string InternalId { get; }
    public string PrimaryKey { get; }
    public Type ResourceType { get; }
    public IReadOnlyList<string> Labels { get; }
    /// <summary>File under the content folder, or null for assets built in code (templates).</summary>
    public string? File { get; }

    public ResourceLocation(string internalId, string primaryKey, Type type, IReadOnlyList<string> labels, string? file)
    {
        InternalId = internalId; PrimaryKey = primaryKey; ResourceType = type; Labels = labels; File = file;
    }

    public override string ToString() => InternalId;
}

public enum AsyncOperationStatus { None, Succeeded, Failed }

/// <summary>An untyped view of a load, for release lists.</summary>
public interface IAsyncOperationHandle
{
    bool IsDone { get; }
    bool IsValid();
    AsyncOperationStatus Status { get; }
    void Release();
}

/// <summary>A load that completes later on the main thread.</summary>
public sealed class AsyncOperationHandle<T> : IAsyncOperationHandle
{
    readonly AssetSystem _system;
    Action<AsyncOperationHandle<T>>? _completed;
    bool _released;
    internal readonly List<AssetSystem.CacheEntry> Holds = new();

    internal AsyncOperationHandle(AssetSystem system) { _system = system; }

    public bool IsDone { get; private set; }
    public T? Result { get; private set; }
    public AsyncOperationStatus Status { get; private set; }
    public string? Error { get; private set; }

    /// <summary>Runs when the load completes (at once if it already has).</summary>
    public event Action<AsyncOperationHandle<T>> Completed
    {
        add { if (IsDone) value(this); else _completed += value; }
        remove => _completed -= value;
    }

    public bool IsValid() => !_released;

    internal void Complete(T? result, string? error)
    {
        if (_released) { _system.Drop(Holds); Holds.Clear(); return; }
        Result = result;
        Error = error;
        Status = error == null ? AsyncOperationStatus.Succeeded : AsyncOperationStatus.Failed;
        IsDone = true;
        if (error != null) Log.Error(error);
        var c = _completed; _completed = null;
        try { c?.Invoke(this); } catch (Exception ex) { Runtime.ReportException(ex, null); }
    }

    /// <summary>Lets the asset system unload what this load holds (pictures are freed when no load holds them).</summary>
    public void Release()
    {
        if (_released) return;
        _released = true;
        _system.Drop(Holds);
        Holds.Clear();
    }
}

public enum MergeMode { Union, Intersection }

/// <summary>
/// The addressable asset system over a catalogue file: location queries by label and type, loads by
/// location, address and keys, release. Pictures are decoded off the main thread and uploaded on it;
/// every load completes on the main thread, on a later frame.
/// </summary>
public sealed class AssetSystem
{
    internal sealed class CacheEntry
    {
        public required ResourceLocation Location;
        public object? Asset;
        public int Refs;
        public readonly List<Action<object?>> Waiters = new();
    }

    readonly List<ResourceLocation> _locations = new();
    readonly Dictionary<ResourceLocation, CacheEntry> _cache = new();
    readonly Dictionary<string, Template> _templates = new(StringComparer.Ordinal);
    readonly string _contentRoot;

    public static AssetSystem? Current { get; set; }

    public AssetSystem(string contentRoot) { _contentRoot = contentRoot; }

    public IReadOnlyList<ResourceLocation> Locations => _locations;
    /// <summary>Loaded assets that some load still holds.</summary>
    public int LoadedCount => _cache.Count;

    /// <summary>Type names the catalogue file uses.</summary>
    public static Type? TypeByName(string name) => name switch
    {
        "Template" or "GameObject" => typeof(Template),
        "Sprite" => typeof(Sprite),
        "SpriteAtlas" => typeof(SpriteAtlas),
        "TextAsset" => typeof(TextAsset),
        "AudioClip" => typeof(AudioClip),
        _ => null,
    };

    /// <summary>Reads a catalogue: {"assets":[{"id":..., "address":..., "type":..., "labels":[...], "file":...}]}.</summary>
    public static AssetSystem FromCatalog(string catalogPath, string contentRoot)
    {
        var sys = new AssetSystem(contentRoot);
        using var doc = JsonDocument.Parse(System.IO.File.ReadAllText(catalogPath));
        foreach (var e in doc.RootElement.GetProperty("assets").EnumerateArray())
        {
            var typeName = e.GetProperty("type").GetString() ?? "";
            var type = TypeByName(typeName) ?? throw new InvalidDataException($"Unknown asset type '{typeName}' in {catalogPath}");
            var labels = e.TryGetProperty("labels", out var l) ? l.EnumerateArray().Select(x => x.GetString() ?? "").ToArray() : [];
            string? file = e.TryGetProperty("file", out var f) && f.ValueKind == JsonValueKind.String ? f.GetString() : null;
            var id = e.GetProperty("id").GetString() ?? throw new InvalidDataException($"An asset in {catalogPath} has no id");
            var address = e.GetProperty("address").GetString() ?? throw new InvalidDataException($"Asset {id} in {catalogPath} has no address");
            sys.Add(new ResourceLocation(id, address, type, labels, file));
        }
        return sys;
    }

    public void Add(ResourceLocation loc) => _locations.Add(loc);

    /// <summary>Templates are built in code; the catalogue names them and this supplies the builder.</summary>
    public void RegisterTemplate(string address, Template template) => _templates[address] = template;

    static Runtime Rt => Runtime.Current ?? throw new InvalidOperationException("No runtime is running.");

    public AsyncOperationHandle<IList<ResourceLocation>> LoadResourceLocationsAsync(string label, Type type)
    {
        var h = new AsyncOperationHandle<IList<ResourceLocation>>(this);
        var found = _locations.Where(l => l.ResourceType == type && l.Labels.Contains(label)).ToList();
        Rt.Post(() => h.Complete(found.Count == 0 ? null : found, null));
        return h;
    }

    public AsyncOperationHandle<T> LoadAssetAsync<T>(ResourceLocation location) where T : class
    {
        var h = new AsyncOperationHandle<T>(this);
        Acquire(location, h.Holds, asset => h.Complete(asset as T, asset is T ? null : $"Asset at {location} is not a {typeof(T).Name}"));
        return h;
    }

    public AsyncOperationHandle<T> LoadAssetAsync<T>(string address) where T : class
    {
        var loc = _locations.FirstOrDefault(l => l.ResourceType == typeof(T) && l.PrimaryKey == address);
        if (loc == null)
        {
            var h = new AsyncOperationHandle<T>(this);
            Rt.Post(() => h.Complete(null, $"No {typeof(T).Name} at address '{address}'"));
            return h;
        }
        return LoadAssetAsync<T>(loc);
    }

    public AsyncOperationHandle<IList<T>> LoadAssetsAsync<T>(IList<ResourceLocation> locations) where T : class
    {
        var h = new AsyncOperationHandle<IList<T>>(this);
        LoadMany(locations, h);
        return h;
    }

    /// <summary>Every asset of type T whose address or one of whose labels is among the keys.</summary>
    public AsyncOperationHandle<IList<T>> LoadAssetsAsync<T>(IEnumerable<string> keys, MergeMode mode = MergeMode.Union) where T : class
    {
        var ks = keys.ToList();
        var locs = _locations.Where(l => l.ResourceType == typeof(T) &&
            (mode == MergeMode.Union
                ? ks.Any(k => l.PrimaryKey == k || l.Labels.Contains(k))
                : ks.All(k => l.PrimaryKey == k || l.Labels.Contains(k)))).ToList();
        var h = new AsyncOperationHandle<IList<T>>(this);
        LoadMany(locs, h);
        return h;
    }

    void LoadMany<T>(IList<ResourceLocation> locations, AsyncOperationHandle<IList<T>> h) where T : class
    {
        var results = new T?[locations.Count];
        int left = locations.Count;
        if (left == 0) { Rt.Post(() => h.Complete(new List<T>(), null)); return; }
        for (int i = 0; i < locations.Count; i++)
        {
            int k = i;
            Acquire(locations[i], h.Holds, asset =>
            {
                results[k] = asset as T;
                if (--left == 0) h.Complete(results.Where(r => r != null).Select(r => r!).ToList(), null);
            });
        }
    }

    /// <summary>Gets (or starts) the cached asset of a location, counting the holder; completes on the main thread.</summary>
    void Acquire(ResourceLocation loc, List<CacheEntry> holds, Action<object?> done)
    {
        var rt = Rt;
        if (_cache.TryGetValue(loc, out var entry))
        {
            entry.Refs++;
            holds.Add(entry);
            if (entry.Asset != null) rt.Post(() => done(entry.Asset));
            else entry.Waiters.Add(done);
            return;
        }
        entry = new CacheEntry { Location = loc, Refs = 1 };
        entry.Waiters.Add(done);
        _cache[loc] = entry;
        holds.Add(entry);

        if (loc.ResourceType == typeof(Template))
        {
            _templates.TryGetValue(loc.PrimaryKey, out var t);
            if (t == null) Log.Error($"No template is registered for {loc}");
            rt.Post(() => Finish(entry, t));
            return;
        }
        if (loc.File == null) { rt.Post(() => Finish(entry, null)); return; }
        var path = Path.Combine(_contentRoot, loc.File);
        var type = loc.ResourceType;
        var root = _contentRoot;
        rt.RunInBackground(() => Decode(path, type, root), decoded => Finish(entry, Upload(loc, decoded)));
    }

    static object? Decode(string path, Type type, string root)
    {
        try
        {
            var bytes = System.IO.File.ReadAllBytes(path);
            if (type == typeof(Sprite)) return Png.Decode(bytes);
            // OGG is only read to its headers here: the clip is decoded on another worker once a device is known to play it.
            if (type == typeof(AudioClip)) return Ogg.LooksLikeOgg(bytes) ? Ogg.ReadInfo(bytes) : SoundFile.Decode(bytes, path);
            if (type == typeof(TextAsset)) return System.Text.Encoding.UTF8.GetString(bytes);
            // An atlas's pictures are decoded here too: only their upload is left to the main thread.
            if (type == typeof(SpriteAtlas)) return SpriteAtlas.Decode(System.Text.Encoding.UTF8.GetString(bytes), root);
            return null;
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException or JsonException or KeyNotFoundException or InvalidOperationException)
        {
            return ex;
        }
    }

    object? Upload(ResourceLocation loc, object? decoded)
    {
        switch (decoded)
        {
            case Exception ex:
                Log.Error($"Asset {loc} could not be loaded: {ex.Message}");
                return null;
            case DecodedImage img:
                return new Sprite(Texture.FromDecoded(loc.PrimaryKey, img), name: loc.PrimaryKey);
            case DecodedSound snd:
                // Named by its file, so it need not keep its samples once uploaded.
                return AudioClip.FromFile(loc.PrimaryKey, snd, Path.Combine(_contentRoot, loc.File!));
            case SoundInfo info:
                var clip = AudioClip.FromHeaders(loc.PrimaryKey, info, Path.Combine(_contentRoot, loc.File!));
                Rt.Audio.DecodeAhead(clip);
                return clip;
            case string text when loc.ResourceType == typeof(TextAsset):
                return new TextAsset(loc.PrimaryKey, text);
            case SpriteAtlas.Pictures pictures:
                return SpriteAtlas.Upload(loc, pictures);
            default:
                return null;
        }
    }

    void Finish(CacheEntry entry, object? asset)
    {
        entry.Asset = asset;
        if (entry.Refs <= 0) { Free(entry); }
        var waiters = entry.Waiters.ToArray();
        entry.Waiters.Clear();
        foreach (var w in waiters) w(asset);
    }

    internal void Drop(List<CacheEntry> holds)
    {
        foreach (var e in holds)
        {
            if (--e.Refs > 0) continue;
            if (e.Asset != null || e.Waiters.Count == 0) Free(e);
        }
    }

    void Free(CacheEntry e)
    {
        _cache.Remove(e.Location);
        switch (e.Asset)
        {
            case Sprite s: s.Texture.Release(); break;
            case SpriteAtlas a: a.Release(); break;
            case AudioClip c: c.Release(); break;
        }
        e.Asset = null;
    }
}

/// <summary>A text file of the content (for example JSON data).</summary>
public sealed class TextAsset(string name, string text)
{
    public string Name { get; } = name;
    public string Text { get; } = text;
    public override string ToString() => Name;
}

/// <summary>Sprites that belong together, listed in one JSON file: {"sprites":["ui/play.png", ...]}.</summary>
public sealed class SpriteAtlas
{
    readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    public string Name { get; }
    SpriteAtlas(string name) { Name = name; }
    public int SpriteCount => _sprites.Count;
    public Sprite? GetSprite(string name) => _sprites.TryGetValue(name, out var s) ? s : null;

    /// <summary>An atlas's pictures decoded on a worker, by sprite name, waiting for their upload.</summary>
    internal sealed record Pictures(List<(string Name, DecodedImage Image)> Images);

    internal static Pictures Decode(string json, string root)
    {
        var images = new List<(string, DecodedImage)>();
        using var doc = JsonDocument.Parse(json);
        foreach (var f in doc.RootElement.GetProperty("sprites").EnumerateArray())
        {
            var rel = f.GetString()!;
            images.Add((Path.GetFileNameWithoutExtension(rel), Png.Decode(System.IO.File.ReadAllBytes(Path.Combine(root, rel)))));
        }
        return new Pictures(images);
    }

    internal static SpriteAtlas Upload(ResourceLocation loc, Pictures pictures)
    {
        var atlas = new SpriteAtlas(loc.PrimaryKey);
        foreach (var (name, img) in pictures.Images)
            atlas._sprites[name] = new Sprite(Texture.FromDecoded(name, img), name: name);
        return atlas;
    }

    internal void Release()
    {
        foreach (var s in _sprites.Values) s.Texture.Release();
        _sprites.Clear();
    }
}
