namespace Engine;

/// <summary>
/// Small typed key/value store for player choices (volume, last game, ...). A key holds one type at
/// a time: setting it with another type replaces the old value, and reading it as the wrong type
/// gives the default.
/// </summary>
public interface ISettingsStore
{
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();

    /// <summary>Writes the values out; does nothing when nothing changed since the last save.</summary>
    void Save();
}

/// <summary>The store the game uses; in memory until the host puts a file-backed one in.</summary>
public static class Settings
{
    static ISettingsStore _store = new MemorySettingsStore();

    public static ISettingsStore Store
    {
        get => Volatile.Read(ref _store);
        set => Volatile.Write(ref _store, value ?? throw new ArgumentNullException(nameof(value)));
    }

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    public static void Save() => Store.Save();

    /// <summary>How long a change may wait before it is written without a pause or quit.</summary>
    public static TimeSpan AutoSaveDelay { get; set; } = TimeSpan.FromSeconds(3);

    /// <summary>
    /// Saves when a change has waited <see cref="AutoSaveDelay"/>; called once a frame, so a process
    /// killed outright loses at most those seconds of counters and choices.
    /// </summary>
    public static void SaveWhenDue()
    {
        if (Store is IDelayedSave d && d.ChangedFor() >= AutoSaveDelay) Store.Save();
    }
}

/// <summary>A store that knows how long its oldest unsaved change has waited.</summary>
public interface IDelayedSave
{
    /// <summary>Time since the first change not yet saved; zero when nothing waits.</summary>
    TimeSpan ChangedFor();
}

/// <summary>The values and the "changed since last save" flag, shared by both stores.</summary>
internal sealed class SettingsValues
{
    // Values are boxed int, float or string; the boxed type is the key's type.
    readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    readonly object _gate = new();
    bool _dirty;
    long _dirtySince;

    public bool Dirty { get { lock (_gate) return _dirty; } }

    /// <summary>Milliseconds of <see cref="Clock"/>; the real clock unless a test sets another.</summary>
    public Func<long> Clock { get; set; } = () => Environment.TickCount64;

    public TimeSpan ChangedFor()
    {
        lock (_gate) return _dirty ? TimeSpan.FromMilliseconds(Math.Max(0, Clock() - _dirtySince)) : TimeSpan.Zero;
    }

    void Touch()
    {
        if (!_dirty) _dirtySince = Clock();
        _dirty = true;
    }

    static void CheckKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (key.Length == 0) throw new ArgumentException("A settings key cannot be empty.", nameof(key));
    }

    public T Get<T>(string key, T defaultValue)
    {
        CheckKey(key);
        lock (_gate) return _values.TryGetValue(key, out var v) && v is T t ? t : defaultValue;
    }

    public void Set(string key, object value)
    {
        CheckKey(key);
        lock (_gate)
        {
            if (_values.TryGetValue(key, out var old) && old.GetType() == value.GetType() && old.Equals(value)) return;
            _values[key] = value;
            Touch();
        }
    }

    public void SetFloat(string key, float value)
    {
        CheckKey(key);
        if (!float.IsFinite(value))
        {
            Log.Warning($"Refused to store {value} for setting '{key}': only finite numbers are kept, the old value stays");
            return;
        }
        Set(key, value);
    }

    public bool Has(string key)
    {
        CheckKey(key);
        lock (_gate) return _values.ContainsKey(key);
    }

    public void Delete(string key)
    {
        CheckKey(key);
        lock (_gate) if (_values.Remove(key)) Touch();
    }

    public void Clear()
    {
        lock (_gate)
        {
            if (_values.Count == 0) return;
            _values.Clear();
            Touch();
        }
    }

    /// <summary>Replaces everything without marking a change (used when loading).</summary>
    public void Load(Dictionary<string, object> values)
    {
        lock (_gate)
        {
            _values.Clear();
            foreach (var (k, v) in values) _values[k] = v;
            _dirty = false;
        }
    }

    /// <summary>A copy of the values, taken together with the dirty flag.</summary>
    public KeyValuePair<string, object>[]? SnapshotIfDirty()
    {
        lock (_gate) return _dirty ? _values.OrderBy(p => p.Key, StringComparer.Ordinal).ToArray() : null;
    }

    /// <summary>Clears the flag unless something changed after <paramref name="written"/> was taken.</summary>
    public void MarkSaved(KeyValuePair<string, object>[] written)
    {
        lock (_gate)
        {
            if (written.Length != _values.Count) return;
            foreach (var (k, v) in written)
                if (!_values.TryGetValue(k, out var now) || now.GetType() != v.GetType() || !now.Equals(v)) return;
            _dirty = false;
        }
    }

    public void MarkSaved() { lock (_gate) _dirty = false; }

    /// <summary>After a failed save: wait a whole delay again before the next try.</summary>
    public void RetryLater() { lock (_gate) if (_dirty) _dirtySince = Clock(); }
}

/// <summary>Keeps settings for the life of the process only; the default store and a test double.</summary>
public sealed class MemorySettingsStore : ISettingsStore
{
    readonly SettingsValues _values = new();

    public int GetInt(string key, int defaultValue = 0) => _values.Get(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0f) => _values.Get(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => _values.Get(key, defaultValue);
    public void SetInt(string key, int value) => _values.Set(key, value);
    public void SetFloat(string key, float value) => _values.SetFloat(key, value);
    public void SetString(string key, string value) => _values.Set(key, value ?? throw new ArgumentNullException(nameof(value)));
    public bool HasKey(string key) => _values.Has(key);
    public void DeleteKey(string key) => _values.Delete(key);
    public void DeleteAll() => _values.Clear();
    public void Save() => _values.MarkSaved();
}
