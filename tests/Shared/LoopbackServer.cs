using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tests.Shared;

/// <summary>
/// A small HTTP server on 127.0.0.1 (a free port) for one test. Each request is answered by the
/// reply routed to its path (404 otherwise), written byte by byte as the test wants it, so
/// hostile answers (trickling bodies, bad redirects, huge headers, garbage) are easy to stage.
/// </summary>
sealed class LoopbackServer : IDisposable
{
    public delegate Task Reply(Stream stream, CancellationToken token);

    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource _stop = new();
    readonly ConcurrentDictionary<string, Reply> _routes = new();
    readonly ConcurrentQueue<string> _requests = new();
    readonly ConcurrentQueue<(string Path, byte[] Body)> _bodies = new();
    readonly ConcurrentQueue<ReceivedRequest> _received = new();
    readonly ConcurrentBag<TcpClient> _clients = new();
    readonly Task _loop;

    public LoopbackServer()
    {
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _loop = Task.Run(AcceptLoop);
    }

    public int Port { get; }
    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    /// <summary>Paths asked for, in order of arrival.</summary>
    public IReadOnlyList<string> Requests => _requests.ToList();

    /// <summary>Requests that carried a body (a POST with a Content-Length), in order of arrival.</summary>
    public IReadOnlyList<(string Path, byte[] Body)> Bodies => _bodies.ToList();

    /// <summary>One request as it came: its path, its header fields (names in lower case) and its body.</summary>
    public sealed record ReceivedRequest(string Path, IReadOnlyDictionary<string, string> Headers, byte[] Body);

    /// <summary>Every request read whole, with its header fields, in order of arrival.</summary>
    public IReadOnlyList<ReceivedRequest> Received => _received.ToList();

    public void Route(string path, Reply reply) => _routes[path] = reply;
    public void Unroute(string path) => _routes.TryRemove(path, out _);
    /// <summary>The answer for paths without a route of their own (404 when unset).</summary>
    public Reply? Fallback { get; set; }
    public void ClearRequests() { while (_requests.TryDequeue(out _)) { } }
    public void Route(string path, byte[] body) => _routes[path] = Replies.Ok(body);
    public void Route(string path, string text) => _routes[path] = Replies.Ok(Encoding.UTF8.GetBytes(text));

    async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            _clients.Add(client);
            _ = Task.Run(() => Serve(client));
        }
    }

    async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var (path, length, headers) = await ReadRequestHead(stream, _stop.Token);
                if (path == null) return;
                var body = new byte[length];
                if (length > 0)
                {
                    int read = 0;
                    while (read < length)
                    {
                        int n = await stream.ReadAsync(body.AsMemory(read), _stop.Token);
                        if (n == 0) return;
                        read += n;
                    }
                    _bodies.Enqueue((path, body));
                }
                _received.Enqueue(new ReceivedRequest(path, headers, body));
                _requests.Enqueue(path);
                var reply = _routes.TryGetValue(path, out var r) ? r : Fallback ?? Replies.Status(404);
                await reply(stream, _stop.Token);
                await stream.FlushAsync(_stop.Token);
            }
            catch (Exception) { /* the client went away or the test ended */ }
        }
    }

    static async Task<(string? Path, int ContentLength, Dictionary<string, string> Headers)> ReadRequestHead(Stream stream, CancellationToken token)
    {
        var head = new List<byte>();
        var one = new byte[1];
        while (head.Count < 64 * 1024)
        {
            if (await stream.ReadAsync(one, token) == 0) return (null, 0, []);
            head.Add(one[0]);
            int n = head.Count;
            if (n >= 4 && head[n - 4] == '\r' && head[n - 3] == '\n' && head[n - 2] == '\r' && head[n - 1] == '\n') break;
        }
        var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n");
        var firstLine = lines[0].Split(' ');
        int length = 0;
        var headers = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var l in lines.Skip(1))
        {
            int colon = l.IndexOf(':');
            if (colon > 0) headers[l[..colon].Trim().ToLowerInvariant()] = l[(colon + 1)..].Trim();
            if (l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase)) int.TryParse(l[15..].Trim(), out length);
        }
        return (firstLine.Length >= 2 ? firstLine[1] : null, Math.Clamp(length, 0, 16 << 20), headers);
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        foreach (var c in _clients) c.Dispose();
        try { _loop.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
    }
}

/// <summary>Ready-made answers.</summary>
static class Replies
{
    static byte[] Ascii(string s) => Encoding.ASCII.GetBytes(s);

    static string Reason(int code) => code switch
    {
        200 => "OK", 301 => "Moved Permanently", 302 => "Found", 303 => "See Other", 307 => "Temporary Redirect",
        308 => "Permanent Redirect", 404 => "Not Found", 500 => "Internal Server Error", _ => "Status",
    };

    public static LoopbackServer.Reply Raw(byte[] bytes) => async (s, t) => await s.WriteAsync(bytes, t);

    /// <summary>A complete answer with a Content-Length.</summary>
    public static LoopbackServer.Reply Respond(int code, byte[] body, params string[] headers)
    {
        var head = new StringBuilder($"HTTP/1.1 {code} {Reason(code)}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n");
        foreach (var h in headers) head.Append(h).Append("\r\n");
        head.Append("\r\n");
        return Raw([.. Ascii(head.ToString()), .. body]);
    }

    public static LoopbackServer.Reply Ok(byte[] body) => Respond(200, body, "Content-Type: application/octet-stream");
    public static LoopbackServer.Reply Status(int code) => Respond(code, Ascii(Reason(code)));
    public static LoopbackServer.Reply Redirect(int code, string location) => Respond(code, [], "Location: " + location);

    /// <summary>A body without a length, ended by closing the connection.</summary>
    public static LoopbackServer.Reply UntilClose(byte[] body) =>
        Raw([.. Ascii("HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n"), .. body]);

    /// <summary>The head, then <paramref name="times"/> pieces of the body with a pause before each (no length given).</summary>
    public static LoopbackServer.Reply Trickle(byte[] piece, int times, int pauseMs) => async (s, t) =>
    {
        await s.WriteAsync(Ascii("HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n"), t);
        await s.FlushAsync(t);
        for (int i = 0; i < times; i++)
        {
            await Task.Delay(pauseMs, t);
            await s.WriteAsync(piece, t);
            await s.FlushAsync(t);
        }
    };

    /// <summary>The head of an answer, then nothing, until the test ends.</summary>
    public static LoopbackServer.Reply Stall(long announcedLength) => async (s, t) =>
    {
        await s.WriteAsync(Ascii($"HTTP/1.1 200 OK\r\nContent-Length: {announcedLength}\r\n\r\n"), t);
        await s.FlushAsync(t);
        await Task.Delay(Timeout.Infinite, t);
    };

    /// <summary>Holds the answer back until the gate opens (or the test ends).</summary>
    public static LoopbackServer.Reply Gated(Task gate, LoopbackServer.Reply then) => async (s, t) =>
    {
        await gate.WaitAsync(t);
        await then(s, t);
    };

    /// <summary>An answer whose headers alone take <paramref name="bytes"/> bytes.</summary>
    public static LoopbackServer.Reply HugeHeaders(int bytes)
    {
        var filler = new StringBuilder();
        for (int i = 0; filler.Length < bytes; i++) filler.Append($"X-Filler-{i}: ").Append('a', 1000).Append("\r\n");
        return Raw(Ascii($"HTTP/1.1 200 OK\r\nContent-Length: 2\r\n{filler}\r\nok"));
    }
}
