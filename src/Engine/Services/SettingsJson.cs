using System.Text.Encodings.Web;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Settings kept in one readable JSON file:
/// <c>{"format":"wobbo-settings","version":1,"ints":{...},"floats":{...},"strings":{...}}</c>.
/// Saving writes a temp file beside the real one, flushes it to disk and renames it over the old
/// file, so a crash at any point leaves either the old or the new file; the temp file is always made
/// fresh, so a link planted under its name is never written through. A file that is not ours (damaged,
/// foreign, or a pipe, device or link in its place, which is never opened) is moved aside as
/// <c>&lt;file&gt;.corrupt</c> and the store starts empty; a single value of the wrong type is dropped
/// with a warning and the rest is kept. A file that exists but cannot be read (no permission) is left
/// alone: the run uses defaults and saves nothing over it.
/// </summary>
public sealed class JsonSettingsStore : ISettingsStore, IDelayedSave
{
    public const string FormatMarker = "wobbo-settings";
    public const int FormatVersion = 1;

    // Far above anything a game writes; stops a stray huge file from being read into memory.
    const long MaxFileBytes = 16 * 1024 * 1024;

    readonly SettingsValues _values = new();
    readonly object _saveGate = new();

    public string FilePath { get; }

    /// <summary>Set when the file exists but could not be read: this run never writes over it.</summary>
    public bool ReadOnlyForRun { get; private set; }

    bool _saveFailing;

    /// <summary>Milliseconds for <see cref="ChangedFor"/>; tests set a clock of their own.</summary>
    public Func<long> Clock { get => _values.Clock; set => _values.Clock = value; }

    public TimeSpan ChangedFor() => ReadOnlyForRun ? TimeSpan.Zero : _values.ChangedFor();

    public JsonSettingsStore(string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        FilePath = Path.GetFullPath(filePath);
        Load();
    }

    public int GetInt(string key, int defaultValue = 0) => _values.Get(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0f) => _values.Get(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => _values.Get(key, defaultValue);
    public void SetInt(string key, int value) => _values.Set(key, value);
    public void SetFloat(string key, float value) => _values.SetFloat(key, value);
    public void SetString(string key, string value) => _values.Set(key, value ?? throw new ArgumentNullException(nameof(value)));
    public bool HasKey(string key) => _values.Has(key);
    public void DeleteKey(string key) => _values.Delete(key);
    public void DeleteAll() => _values.Clear();

    public void Save()
    {
        lock (_saveGate)
        {
            if (ReadOnlyForRun) return;
            var snapshot = _values.SnapshotIfDirty();
            if (snapshot == null) return;

            var temp = FilePath + ".tmp";
            try
            {
                var dir = Path.GetDirectoryName(FilePath);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                // Deleting removes a planted link itself, never what it points to; CreateNew then makes
                // a new file and refuses anything that appeared under the name meanwhile.
                File.Delete(temp);
                using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                {
                    fs.Write(Serialize(snapshot));
                    fs.Flush(flushToDisk: true);
                }
                File.Move(temp, FilePath, overwrite: true);
                _values.MarkSaved(snapshot);
                _saveFailing = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Values stay in memory and marked as changed, so a later save tries again.
                if (!_saveFailing) Log.Error($"Settings could not be saved to {FilePath}: {e.Message}");
                _saveFailing = true;
                _values.RetryLater();
                try { if (new FileInfo(temp).Exists) File.Delete(temp); } catch (Exception) { /* best effort */ }
            }
        }
    }

    // The relaxed encoder keeps letters like "ü" readable; quotes and control characters are still escaped.
    static byte[] Serialize(KeyValuePair<string, object>[] values)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("format", FormatMarker);
            w.WriteNumber("version", FormatVersion);
            w.WriteStartObject("ints");
            foreach (var (k, v) in values) if (v is int i) w.WriteNumber(k, i);
            w.WriteEndObject();
            w.WriteStartObject("floats");
            foreach (var (k, v) in values) if (v is float f) w.WriteNumber(k, f);
            w.WriteEndObject();
            w.WriteStartObject("strings");
            foreach (var (k, v) in values) if (v is string s) w.WriteString(k, s);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    void Load()
    {
        byte[] bytes;
        try
        {
            if (Directory.Exists(FilePath) && new FileInfo(FilePath).LinkTarget == null) throw new IOException("it is a folder, not a file");
            // A pipe, a device or a link in its place is never opened: it is moved aside like a damaged file.
            var read = StoredFile.ReadPlain(FilePath, MaxFileBytes, out var refused);
            if (refused != null)
            {
                SetAside(refused);
                return;
            }
            if (read == null) return;
            bytes = read;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unreadable is not the same as damaged: the file may be fine for its owner. Leave it alone
            // and never write over it in this run.
            ReadOnlyForRun = true;
            Log.Error($"Stored settings at {FilePath} could not be read ({e.Message}); it is left as it is, this run uses defaults and saves no settings");
            return;
        }

        var values = Parse(bytes, out var reason, out var dropped);
        if (values == null) { SetAside(reason!); return; }
        _values.Load(values);
        foreach (var d in dropped) Log.Warning($"Stored settings at {FilePath}: {d}; that value is dropped, the others are kept");
    }

    /// <summary>Reads a settings file; null with a reason when it is not one of ours.</summary>
    internal static Dictionary<string, object>? Parse(byte[] bytes, out string? reason) => Parse(bytes, out reason, out _);

    /// <summary>As <see cref="Parse(byte[], out string?)"/>; <paramref name="dropped"/> says which single values were unusable.</summary>
    internal static Dictionary<string, object>? Parse(byte[] bytes, out string? reason, out List<string> dropped)
    {
        reason = null;
        dropped = new List<string>();
        if (bytes.Length == 0) { reason = "the file is empty"; return null; }
        if (bytes.All(b => b == 0)) { reason = "the file holds only zero bytes"; return null; }

        ReadOnlyMemory<byte> json = bytes;
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF) json = json[3..];

        JsonDocument doc;
        try { doc = JsonDocument.Parse(json); }
        catch (JsonException e) { reason = $"not valid JSON: {e.Message}"; return null; }

        using (doc)
        {
            try { return ReadValues(doc.RootElement, ref reason, dropped); }
            // Bad UTF-8 or half a surrogate pair surfaces only when a text is read.
            catch (InvalidOperationException e) { reason = $"it holds text that is not valid Unicode ({e.Message})"; return null; }
        }
    }

    static Dictionary<string, object>? ReadValues(JsonElement root, ref string? reason, List<string> dropped)
    {
        {
            if (root.ValueKind != JsonValueKind.Object) { reason = $"the top level is {Describe(root.ValueKind)}, not an object"; return null; }
            if (!root.TryGetProperty("format", out var format)) { reason = "it has no \"format\" marker, so it is not a settings file"; return null; }
            if (format.ValueKind != JsonValueKind.String || format.GetString() != FormatMarker)
            {
                reason = $"its format marker is {format.GetRawText()}, not \"{FormatMarker}\"";
                return null;
            }
            if (!root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number
                || !version.TryGetInt32(out var v) || v != FormatVersion)
            {
                reason = $"its version is {(root.TryGetProperty("version", out var raw) ? raw.GetRawText() : "missing")}, expected {FormatVersion}";
                return null;
            }

            var values = new Dictionary<string, object>(StringComparer.Ordinal);
            ReadSection(root, "ints", values, dropped, e => e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var i) ? i : null, "a 32-bit whole number");
            ReadSection(root, "floats", values, dropped, e => e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out var f) && float.IsFinite(f) ? f : null, "a finite number");
            ReadSection(root, "strings", values, dropped, e => e.ValueKind == JsonValueKind.String ? e.GetString() : null, "a string");
            return values;
        }
    }

    // One unusable value costs that value only; the first of two values under one key is kept.
    static void ReadSection(JsonElement root, string name, Dictionary<string, object> values, List<string> dropped,
        Func<JsonElement, object?> read, string expected)
    {
        if (!root.TryGetProperty(name, out var section)) return;
        if (section.ValueKind != JsonValueKind.Object) { dropped.Add($"\"{name}\" is {Describe(section.ValueKind)}, not an object"); return; }
        foreach (var p in section.EnumerateObject())
        {
            if (p.Name.Length == 0) { dropped.Add($"\"{name}\" has an empty key"); continue; }
            var value = read(p.Value);
            if (value == null) { dropped.Add($"\"{name}\".\"{p.Name}\" is {Shorten(p.Value.GetRawText())}, not {expected}"); continue; }
            if (!values.TryAdd(p.Name, value)) dropped.Add($"key \"{p.Name}\" appears more than once");
        }
    }

    static string Shorten(string raw) => raw.Length <= 80 ? raw : raw[..80] + "...";

    static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        _ => kind.ToString(),
    };

    void SetAside(string reason)
    {
        try
        {
            var aside = MoveAside(FilePath);
            Log.Error($"Stored settings at {FilePath} could not be read ({reason}); kept aside as {aside}, starting from defaults");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Stored settings at {FilePath} could not be read ({reason}) nor moved aside ({e.Message}); starting from defaults");
        }
    }

    /// <summary>Moves the file to the first free name of file.corrupt, file.corrupt.2, file.corrupt.3, ...</summary>
    static string MoveAside(string path)
    {
        for (var n = 1; ; n++)
        {
            var target = n == 1 ? path + ".corrupt" : $"{path}.corrupt.{n}";
            if (File.Exists(target)) continue;
            try
            {
                File.Move(path, target, overwrite: false);
                return target;
            }
            catch (IOException) when (File.Exists(target) && n < 10_000)
            {
                // Another copy appeared under that name meanwhile; try the next one.
            }
        }
    }
}
