using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Engine;

public enum DependencyStatus
{
    Available,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavailableMissing,
    UnavailablePermission,
    UnavailableUpdating,
    UnavailableUpdaterequired,
    UnavailableOther,
}

/// <summary>One named value of a usage event. <see cref="Value"/> is a string, long or double.</summary>
public readonly record struct EventParameter(string Name, object Value)
{
    public static EventParameter Text(string name, string value) => new(name, value);
    public static EventParameter Integer(string name, long value) => new(name, value);
    public static EventParameter Real(string name, double value) => new(name, value);
}

/// <summary>
/// The analytics SDK as the app uses it: check dependencies (in the background), create the default
/// app, then log anonymous events. Events logged before <see cref="CreateDefaultApp"/> or while
/// collection is off are dropped.
/// </summary>
public interface IAnalyticsSdk
{
    Task<DependencyStatus> CheckAndFixDependenciesAsync();
    void CreateDefaultApp();
    void SetAnalyticsCollectionEnabled(bool enabled);
    void LogEvent(string name, IReadOnlyList<EventParameter> parameters);
}

/// <summary>The checks both SDKs apply to an event before keeping it.</summary>
internal static class AnalyticsEvents
{
    public const int MaxNameLength = 100;
    /// <summary>Longest text a parameter keeps; longer text (a server's link, say) is cut with a warning.</summary>
    public const int MaxValueLength = 1000;

    /// <summary>The parameters with values narrowed to string/long/double; null (and a warning) when the event is refused.</summary>
    public static EventParameter[]? Normalize(string name, IReadOnlyList<EventParameter>? parameters)
    {
        if (!IsName(name))
        {
            Log.Warning($"Analytics event dropped: name '{name}' must be 1-{MaxNameLength} characters without control characters");
            return null;
        }
        var list = new EventParameter[parameters?.Count ?? 0];
        for (var i = 0; i < list.Length; i++)
        {
            var p = parameters![i];
            if (!IsName(p.Name))
            {
                Log.Warning($"Analytics event '{name}' dropped: parameter name '{p.Name}' must be 1-{MaxNameLength} characters without control characters");
                return null;
            }
            object? value = p.Value switch
            {
                string s => Capped(name, p.Name, s),
                long l => l,
                int n => (long)n,
                short n => (long)n,
                byte n => (long)n,
                uint n => (long)n,
                bool b => b ? 1L : 0L,
                double d => d,
                float f => (double)f,
                _ => null,
            };
            if (value == null)
            {
                Log.Warning($"Analytics event '{name}' dropped: parameter '{p.Name}' has a {p.Value?.GetType().Name ?? "null"} value, not text or a number");
                return null;
            }
            list[i] = new EventParameter(p.Name, value);
        }
        return list;
    }

    static string Capped(string eventName, string parameter, string value)
    {
        if (value.Length <= MaxValueLength) return value;
        Log.Warning($"Analytics event '{eventName}': parameter '{parameter}' is cut to {MaxValueLength} of its {value.Length} characters");
        int keep = MaxValueLength;
        if (char.IsHighSurrogate(value[keep - 1])) keep--; // never half a character
        return value[..keep];
    }

    static bool IsName(string? s) => !string.IsNullOrEmpty(s) && s.Length <= MaxNameLength && !s.Any(char.IsControl);
}

/// <summary>
/// Keeps usage events on disk as JSON lines in <c>&lt;dataDir&gt;/events.jsonl</c>, one event a line:
/// <c>{"time":"2024-05-01T09:30:00.000+02:00","name":"...","params":[{"name":"...","type":"string"|"long"|"double","value":...}]}</c>.
/// A double that is NaN or infinite is written as <c>"value":null</c> with type "double".
/// A line longer than <see cref="MaxLineBytes"/> is not written, so a reader can always take a line whole.
/// When a line would take the file past the size limit, the file becomes <c>events.1.jsonl</c>
/// (replacing the older one) and a new file starts. No identifier of the person or the machine is
/// ever written. This sink only writes; sending the lines anywhere is the app's own choice.
/// </summary>
public sealed class EventLogAnalyticsSdk : IAnalyticsSdk
{
    /// <summary>Longest line (with its line end) the log takes; a longer event is dropped with a warning.</summary>
    public const int MaxLineBytes = 16 * 1024;

    readonly object _gate = new();
    readonly Func<DateTimeOffset> _clock;
    bool _appCreated;
    bool _collectionEnabled = true;
    bool _warnedNoApp;
    bool _warnedWriteFailed;

    public string DataDir { get; }
    public string EventsPath { get; }
    public string RotatedPath { get; }
    public long MaxBytes { get; }
    /// <summary>Where events would be uploaded; kept for later, nothing is sent.</summary>
    public Uri? UploadUrl { get; }

    public EventLogAnalyticsSdk(string dataDir, long maxBytes = 1_000_000, Uri? uploadUrl = null, Func<DateTimeOffset>? clock = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDir);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1);
        DataDir = Path.GetFullPath(dataDir);
        EventsPath = Path.Combine(DataDir, "events.jsonl");
        RotatedPath = Path.Combine(DataDir, "events.1.jsonl");
        MaxBytes = maxBytes;
        UploadUrl = uploadUrl;
        _clock = clock ?? (() => DateTimeOffset.Now);
        if (uploadUrl != null) Log.Info($"Analytics upload to {uploadUrl} is not done yet; events stay in {EventsPath}");
    }

    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.Run(() =>
    {
        try
        {
            lock (_gate)
            {
                Directory.CreateDirectory(DataDir);
                using var _ = OpenLog();
            }
            return DependencyStatus.Available;
        }
        catch (UnauthorizedAccessException e)
        {
            Log.Warning($"Analytics unavailable: no permission to write {EventsPath} ({e.Message})");
            return DependencyStatus.UnavailablePermission;
        }
        catch (IOException e)
        {
            Log.Warning($"Analytics unavailable: {EventsPath} cannot be written ({e.Message})");
            return DependencyStatus.UnavailableOther;
        }
    });

    public void CreateDefaultApp()
    {
        lock (_gate) _appCreated = true;
    }

    public void SetAnalyticsCollectionEnabled(bool enabled)
    {
        lock (_gate) _collectionEnabled = enabled;
    }

    public void LogEvent(string name, IReadOnlyList<EventParameter> parameters)
    {
        lock (_gate)
        {
            if (!_collectionEnabled) return;
            if (!_appCreated)
            {
                if (!_warnedNoApp) Log.Warning($"Analytics event '{name}' dropped: CreateDefaultApp has not been called (further such events are dropped quietly)");
                _warnedNoApp = true;
                return;
            }
        }

        var list = AnalyticsEvents.Normalize(name, parameters);
        if (list == null) return;
        var line = FormatLine(_clock(), name, list);

        lock (_gate)
        {
            if (!_collectionEnabled) return;
            if (line.Length > Math.Min(MaxBytes, MaxLineBytes))
            {
                Log.Warning($"Analytics event '{name}' dropped: {line.Length} bytes is more than the log limit of {Math.Min(MaxBytes, MaxLineBytes)}");
                return;
            }
            try
            {
                var fs = OpenLog();
                try
                {
                    if (fs.Length > 0 && fs.Length + line.Length > MaxBytes)
                    {
                        fs.Dispose();
                        File.Move(EventsPath, RotatedPath, overwrite: true);
                        fs = OpenLog();
                    }
                    fs.Seek(0, SeekOrigin.End);
                    fs.Write(line);
                    fs.Flush();
                }
                finally { fs.Dispose(); }
                _warnedWriteFailed = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (!_warnedWriteFailed) Log.Warning($"Analytics events cannot be written to {EventsPath} ({e.Message}); dropping them until writing works again");
                _warnedWriteFailed = true;
            }
        }
    }

    /// <summary>
    /// Opens the event log for appending without ever following a link: a link planted under its name
    /// is removed (what it points to is not touched) and a new file is made in its place. A last line
    /// that a crash cut short is ended first, so the next event starts a line of its own.
    /// </summary>
    FileStream OpenLog()
    {
        const FileShare share = FileShare.ReadWrite | FileShare.Delete;
        for (int attempt = 0; ; attempt++)
        {
            var info = new FileInfo(EventsPath);
            if (info.LinkTarget != null)
            {
                Log.Warning($"{EventsPath} was a link to {info.LinkTarget}; the link is removed and a new event log started");
                File.Delete(EventsPath);
            }
            // CreateNew never follows a link; it fails if a file is already there, which is then opened.
            try { return new FileStream(EventsPath, FileMode.CreateNew, FileAccess.ReadWrite, share); }
            catch (IOException) when (File.Exists(EventsPath) || new FileInfo(EventsPath).LinkTarget != null) { }
            if (new FileInfo(EventsPath).LinkTarget != null && attempt < 3) continue;
            var fs = new FileStream(EventsPath, FileMode.Open, FileAccess.ReadWrite, share);
            try
            {
                if (fs.Length > 0)
                {
                    fs.Seek(-1, SeekOrigin.End);
                    if (fs.ReadByte() != '\n') { fs.Seek(0, SeekOrigin.End); fs.WriteByte((byte)'\n'); }
                }
                return fs;
            }
            catch { fs.Dispose(); throw; }
        }
    }

    internal static byte[] FormatLine(DateTimeOffset time, string name, EventParameter[] parameters)
    {
        var buffer = new MemoryStream();
        // Relaxed escaping keeps "+02:00" and letters like "ü" as they are; quotes and control characters are still escaped.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("time", time.ToString("yyyy-MM-dd'T'HH:mm:ss.fffzzz", CultureInfo.InvariantCulture));
            w.WriteString("name", name);
            w.WriteStartArray("params");
            foreach (var p in parameters)
            {
                w.WriteStartObject();
                w.WriteString("name", p.Name);
                switch (p.Value)
                {
                    case string s:
                        w.WriteString("type", "string");
                        w.WriteString("value", s);
                        break;
                    case long l:
                        w.WriteString("type", "long");
                        w.WriteNumber("value", l);
                        break;
                    case double d:
                        w.WriteString("type", "double");
                        if (double.IsFinite(d)) w.WriteNumber("value", d);
                        else w.WriteNull("value");
                        break;
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }
}

/// <summary>One event as <see cref="RecordingAnalyticsSdk"/> kept it.</summary>
public sealed record RecordedEvent(string Name, IReadOnlyList<EventParameter> Parameters)
{
    public object? this[string parameter] => Parameters.FirstOrDefault(p => p.Name == parameter).Value;
}

/// <summary>
/// Keeps events in memory, in order, under the same rules as the real SDK; for tests. The check's
/// answer is <see cref="Status"/>; with <see cref="HoldCheck"/> set the check stays pending until the
/// test completes <see cref="PendingCheck"/>.
/// </summary>
public sealed class RecordingAnalyticsSdk : IAnalyticsSdk
{
    readonly object _gate = new();
    readonly List<RecordedEvent> _events = new();

    public DependencyStatus Status { get; set; } = DependencyStatus.Available;
    public bool HoldCheck { get; set; }
    public TaskCompletionSource<DependencyStatus>? PendingCheck { get; private set; }
    public int CheckCount { get; private set; }
    public bool DefaultAppCreated { get; private set; }
    public bool CollectionEnabled { get; private set; } = true;
    /// <summary>Events not kept: collection off, no default app yet, or refused by the checks.</summary>
    public int DroppedCount { get; private set; }

    public IReadOnlyList<RecordedEvent> Events { get { lock (_gate) return _events.ToList(); } }

    public Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        lock (_gate)
        {
            CheckCount++;
            if (!HoldCheck) return Task.FromResult(Status);
            PendingCheck = new TaskCompletionSource<DependencyStatus>(TaskCreationOptions.RunContinuationsAsynchronously);
            return PendingCheck.Task;
        }
    }

    public void CreateDefaultApp()
    {
        lock (_gate) DefaultAppCreated = true;
    }

    public void SetAnalyticsCollectionEnabled(bool enabled)
    {
        lock (_gate) CollectionEnabled = enabled;
    }

    public void LogEvent(string name, IReadOnlyList<EventParameter> parameters)
    {
        lock (_gate)
        {
            if (!CollectionEnabled || !DefaultAppCreated) { DroppedCount++; return; }
        }
        var list = AnalyticsEvents.Normalize(name, parameters);
        lock (_gate)
        {
            if (list == null) DroppedCount++;
            else _events.Add(new RecordedEvent(name, list));
        }
    }

    public void Clear()
    {
        lock (_gate) _events.Clear();
    }
}
