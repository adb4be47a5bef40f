using System.Text.Encodings.Web;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Settings kept in one readable JSON file:
/// <c>{"format":"wobbo-settings","version":1,"ints":{...},"floats":{...},"strings":{...}}</c>.
/// Saving writes a temp file beside the real one, flushes it to disk and renames it over the old
/// file, so a crash at any point leaves either the old or the new file. A file that is not ours
/// (damaged, foreign, wrong types) is moved aside as <c>&lt;file&gt;.corrupt</c> and the store starts empty.
/// </summary>
public sealed class JsonSettingsStore : ISettingsStore
{
    public const string FormatMarker = "wobbo-settings";
    public const int FormatVersion = 1;

    // Far above anything a game writes; stops a stray huge file from being read into memory.
    const long MaxFileBytes = 16 * 1024 * 1024;

    readonly SettingsValues _values = new();
    readonly object _saveGate = new();

    public string FilePath { get; }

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
            var snapshot = _values.SnapshotIfDirty();
            if (snapshot == null) return;

            var temp = FilePath + ".tmp";
            try
            {
                var dir = Path.GetDirectoryName(FilePath);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    fs.Write(Serialize(snapshot));
                    fs.Flush(flushToDisk: true);
                }
                File.Move(temp, FilePath, overwrite: true);
                _values.MarkSaved(snapshot);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Values stay in memory and marked as changed, so the next save tries again.
                Log.Error($"Settings could not be saved to {FilePath}: {e.Message}");
                try { File.Delete(temp); } catch (Exception) { /* best effort */ }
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
            var info = new FileInfo(FilePath);
            if (!info.Exists) return;
            if (info.Length > MaxFileBytes)
            {
                SetAside($"file is {info.Length} bytes, larger than settings can be");
                return;
            }
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unreadable is not the same as damaged: leave the file where it is.
            Log.Error($"Stored settings at {FilePath} could not be read ({e.Message}); starting from defaults");
            return;
        }

        var values = Parse(bytes, out var reason);
        if (values == null) SetAside(reason!);
        else _values.Load(values);
    }

    /// <summary>Reads a settings file; null with a reason when it is not one of ours.</summary>
    internal static Dictionary<string, object>? Parse(byte[] bytes, out string? reason)
    {
        reason = null;
        if (bytes.Length == 0) { reason = "the file is empty"; return null; }
        if (bytes.All(b => b == 0)) { reason = "the file holds only zero bytes"; return null; }

        ReadOnlyMemory<byte> json = bytes;
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF) json = json[3..];

        JsonDocument doc;
        try { doc = JsonDocument.Parse(json); }
        catch (JsonException e) { reason = $"not valid JSON: {e.Message}"; return null; }

        using (doc)
        {
            try { return ReadValues(doc.RootElement, ref reason); }
            // Bad UTF-8 or half a surrogate pair surfaces only when a text is read.
            catch (InvalidOperationException e) { reason = $"it holds text that is not valid Unicode ({e.Message})"; return null; }
        }
    }

    static Dictionary<string, object>? ReadValues(JsonElement root, ref string? reason)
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
            if (!ReadSection(root, "ints", values, ref reason, e => e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var i) ? i : null, "a 32-bit whole number")) return null;
            if (!ReadSection(root, "floats", values, ref reason, e => e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out var f) && float.IsFinite(f) ? f : null, "a finite number")) return null;
            if (!ReadSection(root, "strings", values, ref reason, e => e.ValueKind == JsonValueKind.String ? e.GetString() : null, "a string")) return null;
            return values;
        }
    }

    static bool ReadSection(JsonElement root, string name, Dictionary<string, object> values, ref string? reason,
        Func<JsonElement, object?> read, string expected)
    {
        if (!root.TryGetProperty(name, out var section)) return true;
        if (section.ValueKind != JsonValueKind.Object) { reason = $"\"{name}\" is {Describe(section.ValueKind)}, not an object"; return false; }
        foreach (var p in section.EnumerateObject())
        {
            if (p.Name.Length == 0) { reason = $"\"{name}\" has an empty key"; return false; }
            var value = read(p.Value);
            if (value == null) { reason = $"\"{name}\".\"{p.Name}\" is {p.Value.GetRawText()}, not {expected}"; return false; }
            if (!values.TryAdd(p.Name, value)) { reason = $"key \"{p.Name}\" appears more than once"; return false; }
        }
        return true;
    }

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
