using System.Text;

namespace Engine.Web;

/// <summary>
/// Plain HTTP GET for the game: a request runs on worker threads and completes on the main thread
/// (at the fixed point of a frame), so a routine can simply yield the request and read it after.
///
/// Every answer is treated as untrusted: bodies are capped while they stream in (a larger
/// Content-Length fails at once), redirects are followed here (at most <see cref="MaxRedirects"/>,
/// only to http or https), and anything but a 2xx answer is a failure.
/// </summary>
public sealed class HttpService
{
    static readonly Lazy<HttpClient> Shared = new(CreateClient);

    /// <summary>The service the game uses unless a part is given another.</summary>
    public static HttpService Default { get; set; } = new();

    public int MaxRedirects { get; init; } = 3;

    /// <summary>
    /// Deadline for a whole request, answer and body together. The HTTP client's own default; the
    /// game sets none of its own.
    /// </summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(100);

    /// <summary>Every request fails at once, as without a network.</summary>
    public bool Offline { get; init; }

    /// <summary>
    /// Whether each frame briefly waits for requests in flight, as it does for background loads.
    /// Null: only without a window, where the clock steps a fixed amount per frame and a run should
    /// not depend on how fast the network answers; a window never stalls its drawing on a server.
    /// </summary>
    public bool? WaitInFrames { get; init; }

    static HttpClient CreateClient()
    {
        var handler = new HttpClientHandler
        {
            AllowAutoRedirect = false, // followed by hand, so every hop is checked
            UseCookies = false,
        };
        // The deadline is ours (see Timeout) so that it also covers a body that trickles in.
        return new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }

    /// <summary>GETs a body of at most <paramref name="maxBytes"/> bytes; read it as <see cref="HttpRequest.Bytes"/> or <see cref="HttpRequest.Text"/>.</summary>
    public HttpRequest Get(string url, long maxBytes)
    {
        var r = new HttpRequest(url, maxBytes);
        Send(r);
        return r;
    }

    /// <summary>
    /// GETs a picture and decodes it on a worker thread: PNG or JPEG by its first bytes, within
    /// <paramref name="limits"/> (checked from its header before decoding).
    /// </summary>
    public TextureRequest GetTexture(string url, long maxBytes, IImageDecoder decoder, ImageLimits? limits = null)
    {
        var r = new TextureRequest(url, maxBytes, decoder, limits ?? ImageLimits.Default);
        Send(r);
        return r;
    }

    void Send(HttpRequest r)
    {
        var rt = Runtime.Current ?? throw new InvalidOperationException("No runtime is running.");
        if (Offline)
        {
            rt.Post(() => r.Complete(HttpOutcome.Fail("no network", 0)));
            return;
        }
        r.Cancel.CancelAfter(Timeout);
        var token = r.Cancel.Token;
        var task = Task.Run(() => Fetch(r, token));
        if (WaitInFrames ?? !rt.Platform.IsInteractive)
            rt.RunInBackground(() => task.GetAwaiter().GetResult(), r.Complete);
        else
            task.ContinueWith(t => rt.Post(() => r.Complete(t.Result)), CancellationToken.None,
                TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    static bool IsRedirect(int code) => code is 301 or 302 or 303 or 307 or 308;
    static bool IsWebScheme(Uri u) => u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps;

    // Never throws: every way a request can go wrong becomes a failed outcome.
    async Task<HttpOutcome> Fetch(HttpRequest r, CancellationToken token)
    {
        int status = 0;
        try
        {
            if (!Uri.TryCreate(r.Url, UriKind.Absolute, out var uri) || !IsWebScheme(uri) || string.IsNullOrEmpty(uri.Host))
                return HttpOutcome.Fail("not an http or https address", 0);
            for (int hop = 0; ; hop++)
            {
                using var message = new HttpRequestMessage(HttpMethod.Get, uri);
                using var response = await Shared.Value.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
                status = (int)response.StatusCode;
                if (IsRedirect(status))
                {
                    if (hop >= MaxRedirects) return HttpOutcome.Fail($"more than {MaxRedirects} redirects", status);
                    var location = response.Headers.Location;
                    if (location == null) return HttpOutcome.Fail("redirect without a usable Location", status);
                    var next = location.IsAbsoluteUri ? location : new Uri(uri, location);
                    if (!IsWebScheme(next)) return HttpOutcome.Fail($"redirect to a '{next.Scheme}' address refused", status);
                    uri = next;
                    continue;
                }
                if (status < 200 || status > 299) return HttpOutcome.Fail($"HTTP {status}", status);
                if (response.Content.Headers.ContentLength is long announced && announced > r.MaxBytes)
                    return HttpOutcome.Fail($"body of {announced} bytes is over the limit of {r.MaxBytes}", status);
                await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
                var body = await ReadCapped(stream, r.MaxBytes, token).ConfigureAwait(false);
                if (body == null) return HttpOutcome.Fail($"body is over the limit of {r.MaxBytes} bytes", status);
                var error = r.ProcessBody(body);
                return error == null ? HttpOutcome.Ok(status, body, uri.AbsoluteUri) : HttpOutcome.Fail(error, status);
            }
        }
        catch (OperationCanceledException)
        {
            return HttpOutcome.Fail(r.Disposed ? "cancelled" : $"no answer within {Timeout.TotalSeconds:0.#} s", status);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException or UriFormatException)
        {
            return HttpOutcome.Fail(e.Message, status);
        }
        catch (Exception e)
        {
            return HttpOutcome.Fail($"{e.GetType().Name}: {e.Message}", status);
        }
    }

    /// <summary>The whole body, or null as soon as it grows past the cap (whatever the headers said).</summary>
    static async Task<byte[]?> ReadCapped(Stream stream, long max, CancellationToken token)
    {
        var buffer = new byte[16 * 1024];
        using var body = new MemoryStream();
        while (true)
        {
            int n = await stream.ReadAsync(buffer, token).ConfigureAwait(false);
            if (n == 0) return body.ToArray();
            if (body.Length + n > max) return null;
            body.Write(buffer, 0, n);
        }
    }
}

/// <summary>How a request ended; made on a worker thread, read on the main thread.</summary>
internal sealed record HttpOutcome(bool Succeeded, int Status, byte[]? Body, string Error, string? FinalUrl)
{
    public static HttpOutcome Ok(int status, byte[] body, string finalUrl) => new(true, status, body, "", finalUrl);
    public static HttpOutcome Fail(string error, int status) => new(false, status, null, error, null);
}

/// <summary>
/// One GET. Yield it from a routine to wait for it (<see cref="IWait"/>); its fields are set and
/// <see cref="Completed"/> raised on the main thread, in one frame.
/// </summary>
public class HttpRequest : IWait, IDisposable
{
    internal readonly CancellationTokenSource Cancel = new();
    string? _text;

    internal HttpRequest(string url, long maxBytes)
    {
        Url = url;
        MaxBytes = maxBytes;
    }

    public string Url { get; }
    public long MaxBytes { get; }
    public bool IsDone { get; private set; }
    public bool Succeeded { get; private set; }
    /// <summary>Empty on success, else why the request failed.</summary>
    public string Error { get; private set; } = "";
    /// <summary>The last HTTP status seen, 0 when no answer came.</summary>
    public int StatusCode { get; private set; }
    /// <summary>The address that answered, after redirects.</summary>
    public string? FinalUrl { get; private set; }
    public byte[]? Bytes { get; private set; }
    internal bool Disposed { get; private set; }

    /// <summary>The body as text: UTF-8 unless a byte-order mark says otherwise.</summary>
    public string? Text => _text ??= Bytes == null ? null : DecodeText(Bytes);

    bool IWait.KeepWaiting => !IsDone;

    /// <summary>Raised once on the main thread when the request ends (at once if it already has).</summary>
    public event Action<HttpRequest>? Completed
    {
        add { if (IsDone) value?.Invoke(this); else _completed += value; }
        remove => _completed -= value;
    }
    Action<HttpRequest>? _completed;

    /// <summary>Worker-thread work on a received body; null when it is fine, else the failure.</summary>
    internal virtual string? ProcessBody(byte[] body) => null;

    internal void Complete(HttpOutcome o)
    {
        if (IsDone) return;
        Succeeded = o.Succeeded && !Disposed;
        Error = Disposed && o.Succeeded ? "cancelled" : o.Error;
        StatusCode = o.Status;
        FinalUrl = o.FinalUrl;
        Bytes = Disposed ? null : o.Body;
        if (!Succeeded) Forget();
        IsDone = true;
        Cancel.Dispose(); // stops the deadline's timer
        if (!Succeeded && !Disposed) Log.Warning($"GET {Shown(Url)} failed: {Error}");
        var handlers = _completed;
        _completed = null;
        handlers?.Invoke(this);
    }

    /// <summary>Drops what a failed or released request holds.</summary>
    private protected virtual void Forget() { }

    /// <summary>Stops a request in flight and lets go of its body.</summary>
    public void Dispose()
    {
        if (Disposed) return;
        Disposed = true;
        try { Cancel.Cancel(); } catch (ObjectDisposedException) { }
        Bytes = null;
        _text = null;
        Forget();
        GC.SuppressFinalize(this);
    }

    static string DecodeText(byte[] b)
    {
        if (b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF) return Encoding.UTF8.GetString(b, 3, b.Length - 3);
        if (b.Length >= 2 && b[0] == 0xFF && b[1] == 0xFE) return Encoding.Unicode.GetString(b, 2, b.Length - 2);
        if (b.Length >= 2 && b[0] == 0xFE && b[1] == 0xFF) return Encoding.BigEndianUnicode.GetString(b, 2, b.Length - 2);
        return Encoding.UTF8.GetString(b);
    }

    /// <summary>A link for a log line: one line, not too long.</summary>
    internal static string Shown(string url)
    {
        var sb = new StringBuilder();
        foreach (var c in url.Length > 200 ? url[..200] : url)
            sb.Append(char.IsControl(c) ? '?' : c);
        if (url.Length > 200) sb.Append("...");
        return sb.ToString();
    }

    public override string ToString() => $"GET {Shown(Url)}" + (IsDone ? Succeeded ? " ok" : " failed: " + Error : " running");
}

/// <summary>A GET whose body is decoded into a <see cref="PixelTexture"/> before it completes.</summary>
public sealed class TextureRequest : HttpRequest
{
    readonly IImageDecoder _decoder;
    readonly ImageLimits _limits;
    DecodedImage? _image;
    PixelTexture? _texture;

    internal TextureRequest(string url, long maxBytes, IImageDecoder decoder, ImageLimits limits) : base(url, maxBytes)
    {
        _decoder = decoder ?? throw new ArgumentNullException(nameof(decoder));
        _limits = limits;
    }

    /// <summary>The decoded picture once the request succeeded; named after the link's last segment.</summary>
    public PixelTexture? Texture
    {
        get
        {
            if (_texture == null && _image != null && Succeeded)
            {
                var slash = Url.LastIndexOf('/');
                _texture = PixelTexture.FromImage(slash < 0 ? Url : Url[(slash + 1)..], _image);
            }
            return _texture;
        }
    }

    internal override string? ProcessBody(byte[] body)
    {
        _image = ImageHeaders.DecodeChecked(body, _decoder, _limits, out var error);
        return error;
    }

    private protected override void Forget()
    {
        _image = null;
        _texture = null;
    }
}
