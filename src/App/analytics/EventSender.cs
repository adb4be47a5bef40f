using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using Engine;

namespace App;

/// <summary>
/// Sends the event log to the maker, only when a parent switched it on in the parents' corner and the
/// maker's settings name an address (AnalyticsUploadUrl). Batches of the log's JSON lines go out by
/// HTTP POST on a worker thread, at most every few minutes and once more at quit. The position up to
/// which the server acknowledged is stored (crash-safely, like the settings), so each event goes
/// out once across failures and restarts; a failed batch is simply tried again later. The lines
/// carry no identifier of the child or the machine, and nothing else is added.
/// </summary>
public sealed class EventSender : Component
{
    /// <summary>Stored setting of the parents' corner: 1 sends, 0 (the default) sends nothing.</summary>
    public const string SendKey = "SendUsageFigures";
    public const string StateFileName = "upload-state.json";
    const string HeadKey = "head", OffsetKey = "offset";
    /// <summary>Largest batch in bytes; a longer log goes in several batches.</summary>
    public const int MaxBatchBytes = 256 * 1024;
    /// <summary>The server's answer is not used; only this much of it is read.</summary>
    const int MaxAnswerBytes = 16 * 1024;

    /// <summary>Seconds between batches (at most every few minutes).</summary>
    public float IntervalSeconds = 180f;
    /// <summary>How long quitting may wait for the last batches, in all.</summary>
    public float QuitWaitSeconds = 3f;

    static readonly Lazy<HttpClient> Client = new(() => new HttpClient(new HttpClientHandler { AllowAutoRedirect = false, UseCookies = false })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    });

    static EventSender? _current;
    static bool _warnedAddress;

    Task? _inFlight;
    float _sinceLast;
    CancellationTokenSource _stop = new();
    ISettingsStore? _state;
    readonly object _stateGate = new();

    public static bool SwitchedOn => Settings.GetInt(SendKey, 0) != 0;
    public static bool HasAddress => Address() != null;

    /// <summary>True while a batch is out.</summary>
    public bool Busy => _inFlight is { IsCompleted: false };

    /// <summary>Batches the server acknowledged in this run (for the log and tests).</summary>
    public int BatchesSent { get; private set; }

    protected override void OnCreate()
    {
        SceneObject.KeepAcrossSceneLoads();
        _current = this;
        _sinceLast = IntervalSeconds * 0.9f; // the first batch of a run comes soon after the start
    }

    protected override void OnDestroy()
    {
        _stop.Cancel();
        if (_current == this) _current = null;
    }

    /// <summary>Stops the running sender at once (before its files are deleted).</summary>
    public static void StopCurrent()
    {
        var s = _current;
        if (s == null) return;
        s._stop.Cancel();
        try { s._inFlight?.Wait(TimeSpan.FromSeconds(2)); } catch (AggregateException) { }
        lock (s._stateGate) s._state = null;
        s._stop = new CancellationTokenSource();
    }

    /// <summary>Called when a parent switches sending on: what was recorded before stays on this computer.</summary>
    public static void SwitchedOnNow()
    {
        var s = _current;
        if (s == null) return;
        var events = Path.Combine(AppServices.DataDir, "events.jsonl");
        lock (s._stateGate)
        {
            var state = s.State;
            var (head, length) = HeadOf(events);
            state.SetString(HeadKey, head);
            state.SetInt(OffsetKey, (int)Math.Min(int.MaxValue, length));
            state.Save();
        }
    }

    protected override void OnUpdate()
    {
        _sinceLast += GameTime.UnscaledDeltaTime;
        if (_sinceLast < IntervalSeconds || _inFlight is { IsCompleted: false }) return;
        _sinceLast = 0;
        StartBatch();
    }

    protected override void OnQuit()
    {
        // Quitting waits a few seconds at most in all: a batch still out, then the last one.
        var deadline = DateTime.UtcNow.AddSeconds(QuitWaitSeconds);
        if (_inFlight is { IsCompleted: false } running && !WaitUntil(running, deadline)) return;
        if (StartBatch() is { } last) WaitUntil(last, deadline);
    }

    static bool WaitUntil(Task t, DateTime deadline)
    {
        var left = deadline - DateTime.UtcNow;
        if (left <= TimeSpan.Zero) return t.IsCompleted;
        try { return t.Wait(left); } catch (AggregateException) { return true; }
    }

    Task? StartBatch()
    {
        if (!SwitchedOn || !AppServices.Device.NetworkReachable) return null;
        var address = Address();
        if (address == null) return null;
        var dataDir = AppServices.DataDir;
        var token = _stop.Token;
        var timeout = Engine.Web.HttpService.Default.Timeout;
        _inFlight = Task.Run(() => SendAll(address, dataDir, timeout, token));
        return _inFlight;
    }

    static Uri? Address()
    {
        var text = AppConfig.Current.AnalyticsUploadUrl;
        if (string.IsNullOrWhiteSpace(text)) return null;
        if (Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp) && uri.Host.Length > 0)
            return uri;
        if (!_warnedAddress) Log.Warning($"The usage upload address '{text}' is not an http or https address; nothing is sent");
        _warnedAddress = true;
        return null;
    }

    ISettingsStore State => _state ??= new JsonSettingsStore(Path.Combine(AppServices.DataDir, StateFileName));

    // ---- the worker ----

    async Task SendAll(Uri address, string dataDir, TimeSpan timeout, CancellationToken token)
    {
        var current = Path.Combine(dataDir, "events.jsonl");
        var rotated = Path.Combine(dataDir, "events.1.jsonl");
        try
        {
            // A parent may switch sending off while a batch is out: the next one then stays here.
            while (!token.IsCancellationRequested && SwitchedOn)
            {
                string head; int offset;
                lock (_stateGate) { head = State.GetString(HeadKey, ""); offset = State.GetInt(OffsetKey, 0); }
                var (currentHead, _) = HeadOf(current);
                var (rotatedHead, _) = HeadOf(rotated);

                string file;
                if (head.Length > 0 && head == rotatedHead && head != currentHead) file = rotated; // the log turned over since
                else if (head.Length > 0 && head == currentHead) file = current;
                // The acknowledged file is gone (the log turned over twice): the older file on disk
                // holds only lines written after it, none of them sent yet.
                else if (rotatedHead.Length > 0) { file = rotated; offset = 0; head = rotatedHead; }
                else { file = current; offset = 0; head = currentHead; }

                var (batch, end) = ReadBatch(file, offset);
                if (batch.Length == 0)
                {
                    if (file == rotated)
                    {
                        // The older file is done: go on with the new one from its start, once it has a line.
                        if (currentHead.Length == 0) return;
                        Acknowledge(currentHead, 0);
                        continue;
                    }
                    if (head != State.GetString(HeadKey, "")) Acknowledge(head, offset);
                    return;
                }
                if (!await Post(address, batch, timeout, token).ConfigureAwait(false)) return;
                Acknowledge(head, end);
                BatchesSent++;
                Log.Info($"Sent {batch.Count(b => b == (byte)'\n')} usage events to the maker");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or OperationCanceledException)
        {
            if (!token.IsCancellationRequested) Log.Warning($"Usage events could not be read for sending ({e.Message}); trying again later");
        }
    }

    void Acknowledge(string head, long offset)
    {
        lock (_stateGate)
        {
            State.SetString(HeadKey, head);
            State.SetInt(OffsetKey, (int)Math.Min(int.MaxValue, offset));
            State.Save();
        }
    }

    static async Task<bool> Post(Uri address, byte[] batch, TimeSpan timeout, CancellationToken token)
    {
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(token);
        cts.CancelAfter(timeout);
        try
        {
            using var content = new ByteArrayContent(batch);
            content.Headers.ContentType = new MediaTypeHeaderValue("application/x-ndjson");
            using var message = new HttpRequestMessage(HttpMethod.Post, address) { Content = content };
            using var response = await Client.Value.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            // Read a little of the answer so the connection can be reused; a big answer is not waited for.
            await using (var stream = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false))
            {
                var sink = new byte[4096];
                int total = 0, n;
                while (total < MaxAnswerBytes && (n = await stream.ReadAsync(sink, cts.Token).ConfigureAwait(false)) > 0) total += n;
            }
            if (status is >= 200 and <= 299) return true;
            Log.Warning($"The usage server answered HTTP {status}; the events are sent again later");
            return false;
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
        {
            if (!token.IsCancellationRequested) Log.Warning($"Usage events could not be sent ({e.Message}); they are sent again later");
            return false;
        }
    }

    /// <summary>Whole lines from <paramref name="offset"/>, at most <see cref="MaxBatchBytes"/> (at least one line), and where they end.</summary>
    static (byte[] Batch, long End) ReadBatch(string path, long offset)
    {
        if (!File.Exists(path)) return ([], offset);
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        if (offset > fs.Length) offset = 0; // the file is not the one the position was taken in
        fs.Position = offset;
        var buffer = new byte[Math.Min(MaxBatchBytes, fs.Length - offset)];
        int read = 0, n;
        while (read < buffer.Length && (n = fs.Read(buffer, read, buffer.Length - read)) > 0) read += n;
        if (read == 0) return ([], offset);
        int last = Array.LastIndexOf(buffer, (byte)'\n', read - 1);
        if (last < 0) return ([], offset); // a line still being written
        return (buffer[..(last + 1)], offset + last + 1);
    }

    /// <summary>A fingerprint of the file's first line (which of the two log files it is) and its length.</summary>
    static (string Head, long Length) HeadOf(string path)
    {
        try
        {
            if (!File.Exists(path)) return ("", 0);
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            var buffer = new byte[Math.Min(4096, fs.Length)];
            int read = 0, n;
            while (read < buffer.Length && (n = fs.Read(buffer, read, buffer.Length - read)) > 0) read += n;
            int nl = Array.IndexOf(buffer, (byte)'\n', 0, read);
            if (nl < 0) return ("", fs.Length);
            return (Convert.ToHexString(SHA256.HashData(buffer.AsSpan(0, nl))), fs.Length);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return ("", 0);
        }
    }
}
