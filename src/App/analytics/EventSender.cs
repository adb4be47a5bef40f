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
/// out once across failures and restarts; a failed batch is tried again later, the same lines under
/// the same batch id (a header), so a server that kept it but answered late can drop the copy. The
/// lines carry no identifier of the child or the machine; the batch id is random and new for each batch.
/// </summary>
public sealed class EventSender : Component
{
    /// <summary>Stored setting of the parents' corner: 1 sends, 0 (the default) sends nothing.</summary>
    public static string SendKey => AppSettings.SendUsageFigures.Key;
    public const string StateFileName = "upload-state.json";
    const string HeadKey = "head", OffsetKey = "offset";
    // The batch out without an answer yet: its id and where it ends (it starts at the offset).
    const string BatchKey = "batch", BatchEndKey = "batchEnd";
    /// <summary>Names each batch; a batch sent again carries the same id, so the server can drop a copy it already has.</summary>
    public const string BatchIdHeader = "Idempotency-Key";
    /// <summary>How much of a log file's first line its fingerprint reads.</summary>
    const int HeadBytes = 4096;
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

    // Kept per run: a new run starts with these as they are here.
    sealed class RunState
    {
        public EventSender? Current;
        public bool WarnedAddress;
    }
    static RunState S => global::App.AppState.Current.Get<RunState>();

    Task? _inFlight;
    float _sinceLast;
    CancellationTokenSource _stop = new();
    ISettingsStore? _state;
    readonly object _stateGate = new();

    public static bool SwitchedOn => AppSettings.SendUsageFigures.On;
    public static bool HasAddress => Address() != null;

    /// <summary>True while a batch is out.</summary>
    public bool Busy => _inFlight is { IsCompleted: false };

    /// <summary>Batches the server acknowledged in this run (for the log and tests).</summary>
    public int BatchesSent { get; private set; }

    protected override void OnCreate()
    {
        SceneObject.KeepAcrossSceneLoads();
        S.Current = this;
        _sinceLast = IntervalSeconds * 0.9f; // the first batch of a run comes soon after the start
    }

    protected override void OnDestroy()
    {
        _stop.Cancel();
        if (S.Current == this) S.Current = null;
    }

    /// <summary>Stops the running sender at once (before its files are deleted).</summary>
    public static void StopCurrent()
    {
        var s = S.Current;
        if (s == null) return;
        s._stop.Cancel();
        try { s._inFlight?.Wait(TimeSpan.FromSeconds(2)); } catch (AggregateException) { }
        lock (s._stateGate) s._state = null;
        s._stop = new CancellationTokenSource();
    }

    /// <summary>Called when a parent switches sending on: what was recorded before stays on this computer.</summary>
    public static void SwitchedOnNow()
    {
        var s = S.Current;
        if (s == null) return;
        var events = Path.Combine(AppServices.DataDir, "events.jsonl");
        lock (s._stateGate)
        {
            var state = s.State;
            var (head, length) = HeadOf(events);
            state.SetString(HeadKey, head);
            state.SetInt(OffsetKey, ToStored(length));
            state.DeleteKey(BatchKey);
            state.DeleteKey(BatchEndKey);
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
        if (!S.WarnedAddress) Log.Warning($"The usage upload address '{text}' is not an http or https address; nothing is sent");
        S.WarnedAddress = true;
        return null;
    }

    ISettingsStore State => _state ??= new JsonSettingsStore(Path.Combine(AppServices.DataDir, StateFileName));

    // ---- the worker ----

    // A stall (a failing server, an unreadable log) is logged when it starts, not at every try.
    bool _failing;

    async Task SendAll(Uri address, string dataDir, TimeSpan timeout, CancellationToken token)
    {
        var current = Path.Combine(dataDir, "events.jsonl");
        var rotated = Path.Combine(dataDir, "events.1.jsonl");
        try
        {
            // A parent may switch sending off while a batch is out: the next one then stays here.
            while (!token.IsCancellationRequested && SwitchedOn)
            {
                string head, batchId; long offset, batchEnd;
                lock (_stateGate)
                {
                    head = State.GetString(HeadKey, ""); offset = State.GetInt(OffsetKey, 0);
                    batchId = State.GetString(BatchKey, ""); batchEnd = State.GetInt(BatchEndKey, 0);
                }
                var storedHead = head;
                var storedOffset = offset;
                var (currentHead, _) = HeadOf(current);
                var (rotatedHead, _) = HeadOf(rotated);

                string file;
                if (head.Length > 0 && head == rotatedHead && head != currentHead) file = rotated; // the log turned over since
                else if (head.Length > 0 && head == currentHead) file = current;
                // The acknowledged file is gone (the log turned over twice): the older file on disk
                // holds only lines written after it, none of them sent yet.
                else if (rotatedHead.Length > 0) { file = rotated; offset = 0; head = rotatedHead; }
                else { file = current; offset = 0; head = currentHead; }

                // A batch that went out unanswered goes again as it was, under its id, so a server
                // that kept it the first time can tell.
                bool retry = batchId.Length > 0 && head == storedHead && offset == storedOffset && batchEnd > offset;
                var batch = ReadBatch(file, offset, retry ? batchEnd : long.MaxValue);
                if (retry && batch.End != batchEnd) retry = false; // the file is not what the batch was read from
                if (batch.Start != offset)
                {
                    Log.Warning($"The stored upload position {offset} does not fit {Path.GetFileName(file)} ({batch.Length} bytes); sending goes on from byte {batch.Start}, after what was sent");
                    retry = false;
                }
                if (batch.Skipped > 0)
                    Log.Warning($"{batch.Skipped} usage event line(s) in {Path.GetFileName(file)} are longer than {EventLogAnalyticsSdk.MaxLineBytes} bytes and are not sent");
                if (batch.Body.Length == 0)
                {
                    if (batch.End > offset || batch.Start != offset) { Acknowledge(head, batch.End); continue; }
                    if (file == rotated)
                    {
                        // The older file is done: go on with the new one from its start, once it has a line.
                        if (currentHead.Length == 0) return;
                        Acknowledge(currentHead, 0);
                        continue;
                    }
                    if (head != storedHead || storedOffset != offset) Acknowledge(head, offset);
                    return;
                }
                if (!retry)
                {
                    batchId = Guid.NewGuid().ToString("N");
                    lock (_stateGate)
                    {
                        State.SetString(HeadKey, head);
                        State.SetInt(OffsetKey, ToStored(batch.Start));
                        State.SetString(BatchKey, batchId);
                        State.SetInt(BatchEndKey, ToStored(batch.End));
                        State.Save();
                    }
                }
                if (!await Post(address, batch.Body, batchId, timeout, token).ConfigureAwait(false)) return;
                Acknowledge(head, batch.End);
                BatchesSent++;
                Log.Info($"Sent {batch.Body.Count(b => b == (byte)'\n')} usage events to the maker");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or OperationCanceledException)
        {
            if (!token.IsCancellationRequested) Failed($"Usage events could not be read for sending ({e.Message}); trying again later");
        }
    }

    void Failed(string message)
    {
        if (!_failing) Log.Warning(message + " (further failures are not logged until sending works again)");
        _failing = true;
    }

    void Acknowledge(string head, long offset)
    {
        lock (_stateGate)
        {
            State.SetString(HeadKey, head);
            State.SetInt(OffsetKey, ToStored(offset));
            State.DeleteKey(BatchKey);
            State.DeleteKey(BatchEndKey);
            State.Save();
        }
    }

    static int ToStored(long offset) => (int)Math.Clamp(offset, 0, int.MaxValue);

    async Task<bool> Post(Uri address, byte[] batch, string batchId, TimeSpan timeout, CancellationToken token)
    {
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(token);
        cts.CancelAfter(timeout);
        try
        {
            using var content = new ByteArrayContent(batch);
            content.Headers.ContentType = new MediaTypeHeaderValue("application/x-ndjson");
            using var message = new HttpRequestMessage(HttpMethod.Post, address) { Content = content };
            message.Headers.TryAddWithoutValidation(BatchIdHeader, batchId);
            using var response = await Client.Value.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            // Read a little of the answer so the connection can be reused; a big answer is not waited for.
            await using (var stream = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false))
            {
                var sink = new byte[4096];
                int total = 0, n;
                while (total < MaxAnswerBytes && (n = await stream.ReadAsync(sink, cts.Token).ConfigureAwait(false)) > 0) total += n;
            }
            if (status is >= 200 and <= 299)
            {
                if (_failing) Log.Info("Usage events are sent again");
                _failing = false;
                return true;
            }
            Failed($"The usage server answered HTTP {status}; the events are sent again later");
            return false;
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
        {
            if (!token.IsCancellationRequested) Failed($"Usage events could not be sent ({e.Message}); they are sent again later");
            return false;
        }
    }

    /// <summary>What one read of the log gives: the lines to send and the part of the file they cover.</summary>
    readonly record struct Batch(byte[] Body, long Start, long End, int Skipped, long Length);

    /// <summary>
    /// Whole lines from <paramref name="offset"/> up to <paramref name="until"/>, at most
    /// <see cref="MaxBatchBytes"/> of them (at least one line). A line longer than the log's line limit
    /// is left out (it could never be sent), and a position that does not fit the file (below zero,
    /// past its end, or inside a line) is moved to the next line start at or after it, or to the end:
    /// what lies before it was sent, as far as anything can tell.
    /// </summary>
    static Batch ReadBatch(string path, long offset, long until)
    {
        if (!File.Exists(path)) return new([], offset, offset, 0, 0);
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        long length = fs.Length;
        long start = offset;
        if (start < 0 || start > length) start = length;
        else if (start > 0)
        {
            fs.Position = start - 1;
            if (fs.ReadByte() != '\n') start = NextLineStart(fs, start) ?? length;
        }
        fs.Position = start;
        var body = new MemoryStream();
        var line = new MemoryStream();
        bool tooLong = false;
        int skipped = 0;
        long end = start, pos = start;
        var chunk = new byte[64 * 1024];
        int n;
        while (pos < until && (n = fs.Read(chunk, 0, (int)Math.Min(chunk.Length, until - pos))) > 0)
        {
            for (int i = 0; i < n; i++)
            {
                int nl = Array.IndexOf(chunk, (byte)'\n', i, n - i);
                int stop = nl < 0 ? n : nl;
                if (!tooLong)
                {
                    if (line.Length + (stop - i) + 1 > EventLogAnalyticsSdk.MaxLineBytes) { tooLong = true; line.SetLength(0); }
                    else line.Write(chunk, i, stop - i);
                }
                if (nl < 0) { pos += n - i; break; }
                pos += nl - i + 1;
                i = nl;
                if (tooLong) skipped++;
                else
                {
                    if (body.Length > 0 && body.Length + line.Length + 1 > MaxBatchBytes) return new(body.ToArray(), start, end, skipped, length);
                    line.WriteByte((byte)'\n');
                    line.WriteTo(body);
                }
                line.SetLength(0);
                tooLong = false;
                end = pos;
            }
        }
        // A last line without its end is still being written: it waits for the next batch.
        return new(body.ToArray(), start, end, skipped, length);
    }

    /// <summary>The position just after the next line end at or after <paramref name="from"/>, if there is one.</summary>
    static long? NextLineStart(FileStream fs, long from)
    {
        fs.Position = from;
        var chunk = new byte[64 * 1024];
        long pos = from;
        int n;
        while ((n = fs.Read(chunk, 0, chunk.Length)) > 0)
        {
            int nl = Array.IndexOf(chunk, (byte)'\n', 0, n);
            if (nl >= 0) return pos + nl + 1;
            pos += n;
        }
        return null;
    }

    /// <summary>
    /// A fingerprint of the file's first line (which of the two log files it is) and its length: a hash
    /// of that line, or of its first <see cref="HeadBytes"/> bytes when it is longer. Empty only when
    /// there is no file or its first line is not written whole yet.
    /// </summary>
    static (string Head, long Length) HeadOf(string path)
    {
        try
        {
            if (!File.Exists(path)) return ("", 0);
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            var buffer = new byte[HeadBytes];
            int read = 0, n;
            while (read < buffer.Length && (n = fs.Read(buffer, read, buffer.Length - read)) > 0) read += n;
            int nl = Array.IndexOf(buffer, (byte)'\n', 0, read);
            // The first bytes of a line never change once written, so a long line's beginning is enough.
            if (nl < 0 && read < HeadBytes) return ("", fs.Length);
            return (Convert.ToHexString(SHA256.HashData(buffer.AsSpan(0, nl < 0 ? read : nl))), fs.Length);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return ("", 0);
        }
    }
}
