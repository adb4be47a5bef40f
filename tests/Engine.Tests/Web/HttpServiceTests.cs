/*
 * Runs HttpService against a LoopbackServer that gives each path a scripted reply. A test routes
 * its paths, creates a Harness, starts a request and then steps frames, usually through Finish,
 * until the request is done. The outcome is read from the request itself: failures arrive as an
 * error text, not as an exception. The server's list of requested paths shows what really went
 * over the wire.
 */
using System.Collections;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine.Tests.Core;
using Engine.Web;
using Xunit;

namespace Engine.Tests.Web;

/// <summary>A component whose routine waits for a request by yielding it.</summary>
sealed class Fetcher : Component
{
    public HttpRequest? Request;
    /// <summary>
    /// Stays at -1 until the routine resumes, so a routine that never woke cannot match a real
    /// frame number.
    /// </summary>
    public long ResumedAtFrame = -1;

    public void Begin(HttpRequest r)
    {
        Request = r;
        StartRoutine(Wait());
    }

    /// <summary>
    /// Yields the request object itself. The line after the yield runs only when the routine is
    /// resumed, and so records that frame.
    /// </summary>
    IEnumerator Wait()
    {
        yield return Request;
        ResumedAtFrame = GameTime.FrameCount;
    }
}

public sealed class HttpServiceTests
{
    // Frames a request may take; each headless frame waits up to a quarter second for it.
    const int Frames = 400;

    /// <summary>
    /// Hands the request back so a call can be wrapped in one expression. A smaller frame count
    /// turns the wait into a time limit: at a quarter second a frame, 40 frames last at most 10 s.
    /// </summary>
    static HttpRequest Finish(Harness h, HttpRequest r, int frames = Frames)
    {
        h.Host.StepUntil(() => r.IsDone, frames);
        return r;
    }

    [Fact]
    public void A_text_answer_completes_on_the_main_thread_in_a_later_frame_and_resumes_a_waiting_routine()
    {
        using var server = new LoopbackServer();
        server.Route("/version.txt", "v42 ");
        using var h = new Harness();
        int mainThread = Environment.CurrentManagedThreadId;

        var fetcher = new SceneObject("Fetcher").AddComponent<Fetcher>();
        var request = HttpService.Default.Get(server.Url("/version.txt"), 1024);
        int completedOn = -1;
        long completedAt = -1;
        request.Completed += _ => { completedOn = Environment.CurrentManagedThreadId; completedAt = h.Frame; };
        fetcher.Begin(request);
        // No frame has run since the request was made, so it must still be open even if the server
        // has already answered.
        Assert.False(request.IsDone);

        Finish(h, request);
        // One more frame lets a late resume show itself: it would record a higher number than
        // completedAt and fail the comparison below.
        h.Host.Step();

        Assert.True(request.Succeeded, request.Error);
        Assert.Equal("v42 ", request.Text); // exactly as sent
        Assert.Equal(200, request.StatusCode);
        Assert.Equal("", request.Error);
        Assert.Equal(mainThread, completedOn);
        Assert.True(completedAt >= 1);
        Assert.Equal(completedAt, fetcher.ResumedAtFrame);
        Assert.Equal(["/version.txt"], server.Requests);
    }

    [Theory]
    [InlineData(200, true)]
    [InlineData(204, true)]
    [InlineData(300, false)]
    [InlineData(304, false)]
    [InlineData(404, false)]
    [InlineData(500, false)]
    public void Only_a_2xx_answer_counts_as_success(int code, bool success)
    {
        using var server = new LoopbackServer();
        // Replies.Status sends the reason phrase as a body, so for a code such as 404 the null
        // Bytes below means that a body was sent but not handed on. 300 and 304 end as plain HTTP
        // errors and are not treated as redirects.
        server.Route("/x", code == 200 ? Replies.Ok("fine"u8.ToArray()) : Replies.Status(code));
        using var h = new Harness();

        var r = Finish(h, HttpService.Default.Get(server.Url("/x"), 1024));

        Assert.Equal(success, r.Succeeded);
        Assert.Equal(code, r.StatusCode);
        if (!success)
        {
            Assert.Equal($"HTTP {code}", r.Error);
            Assert.Null(r.Bytes);
            Assert.Contains(h.Warnings, w => w.Contains("/x failed: HTTP " + code));
        }
    }

    [Theory]
    [InlineData(true, 1024, true)]
    [InlineData(true, 1025, false)]
    [InlineData(false, 1024, true)]
    [InlineData(false, 1025, false)]
    public void A_body_over_the_cap_fails_whether_or_not_its_length_is_announced(bool announced, int size, bool success)
    {
        using var server = new LoopbackServer();
        // The cap is inclusive: 1024 bytes pass and 1025 fail. An announced length gives the
        // excess away in the head, while a body ended by closing has to be counted as it arrives.
        // Seeding with the size makes each run use the same bytes.
        var body = new byte[size];
        new Random(size).NextBytes(body);
        server.Route("/body", announced ? Replies.Ok(body) : Replies.UntilClose(body));
        using var h = new Harness();

        var r = Finish(h, HttpService.Default.Get(server.Url("/body"), 1024));

        Assert.Equal(success, r.Succeeded);
        if (success) Assert.Equal(body, r.Bytes);
        else Assert.Contains("over the limit of 1024", r.Error);
    }

    [Fact]
    public void A_trickling_body_that_grows_past_the_cap_fails_without_waiting_for_its_end()
    {
        using var server = new LoopbackServer();
        // 100 bytes every 20 ms for 20 s: over the cap after a quarter of a second.
        server.Route("/slow", Replies.Trickle(new byte[100], 1000, 20));
        using var h = new Harness();

        // 60 frames last at most 15 s while the whole body takes 20 s, so the request can finish
        // in time only by giving up as soon as the cap is passed.
        var r = Finish(h, HttpService.Default.Get(server.Url("/slow"), 1024), frames: 60);

        Assert.False(r.Succeeded);
        Assert.Contains("over the limit", r.Error);
    }

    [Fact]
    public void A_trickling_body_under_the_cap_arrives_whole_while_frames_go_on()
    {
        using var server = new LoopbackServer();
        server.Route("/slow", Replies.Trickle("0123456789"u8.ToArray(), 10, 30));
        using var h = new Harness();

        var r = HttpService.Default.Get(server.Url("/slow"), 1024);
        int frames = h.Host.StepUntil(() => r.IsDone, Frames);

        Assert.True(r.Succeeded, r.Error);
        Assert.Equal(string.Concat(Enumerable.Repeat("0123456789", 10)), r.Text);
        // Ten pieces with 30 ms before each take at least 300 ms, longer than the quarter second
        // one frame may wait, so a single frame cannot cover the download.
        Assert.True(frames >= 2, "frames kept running while the body trickled in");
    }

    [Fact]
    public void A_server_that_stops_answering_fails_at_the_deadline()
    {
        using var server = new LoopbackServer();
        server.Route("/stall", Replies.Stall(announcedLength: 500));
        using var h = new Harness();
        // A separate instance keeps the short timeout away from HttpService.Default, which the
        // other tests share. The server sends a complete head and then no body, so the deadline
        // has to cover reading the body too.
        var web = new HttpService { Timeout = TimeSpan.FromSeconds(1) };

        var r = Finish(h, web.Get(server.Url("/stall"), 1024), frames: 40);

        Assert.False(r.Succeeded);
        Assert.Equal("no answer within 1 s", r.Error);
    }

    [Theory]
    [InlineData(0, true, 1)]
    [InlineData(1, true, 2)]
    [InlineData(3, true, 4)]
    [InlineData(4, false, 4)]
    [InlineData(9, false, 4)]
    public void At_most_three_redirects_are_followed(int hops, bool success, int requestsSeen)
    {
        using var server = new LoopbackServer();
        // Each hop redirects to the next by a relative path, and the last one answers. Three hops
        // therefore cost four requests. With four or nine hops the fourth answer is one redirect
        // too many, and the count stays at 4 because its target is never asked for.
        for (int i = 0; i < hops; i++) server.Route($"/hop{i}", Replies.Redirect(302, $"/hop{i + 1}"));
        server.Route($"/hop{hops}", "arrived");
        using var h = new Harness();

        var r = Finish(h, HttpService.Default.Get(server.Url("/hop0"), 1024));

        Assert.Equal(success, r.Succeeded);
        Assert.Equal(requestsSeen, server.Requests.Count);
        if (success)
        {
            Assert.Equal("arrived", r.Text);
            // FinalUrl is the full address that gave the answer, although the Location headers
            // held only paths.
            Assert.Equal(server.Url($"/hop{hops}"), r.FinalUrl);
        }
        else Assert.Equal("more than 3 redirects", r.Error);
    }

    [Theory]
    [InlineData(301)]
    [InlineData(302)]
    [InlineData(303)]
    [InlineData(307)]
    [InlineData(308)]
    public void Every_redirect_status_is_followed_to_an_absolute_http_address(int code)
    {
        using var server = new LoopbackServer();
        server.Route("/old", Replies.Redirect(code, server.Url("/new")));
        server.Route("/new", "here");
        using var h = new Harness();

        var r = Finish(h, HttpService.Default.Get(server.Url("/old"), 1024));

        Assert.True(r.Succeeded, r.Error);
        Assert.Equal("here", r.Text);
    }

    [Theory]
    [InlineData("file:///etc/passwd", "redirect to a 'file' address refused")]
    [InlineData("ftp://127.0.0.1/x", "redirect to a 'ftp' address refused")]
    [InlineData("javascript:alert(1)", "redirect to a 'javascript' address refused")]
    [InlineData("data:text/plain,hi", "redirect to a 'data' address refused")]
    [InlineData(null, "redirect without a usable Location")]
    public void A_redirect_away_from_http_or_without_a_target_fails(string? location, string error)
    {
        using var server = new LoopbackServer();
        // A null location sends a 302 with no Location header at all.
        server.Route("/go", location == null ? Replies.Respond(302, []) : Replies.Redirect(302, location));
        using var h = new Harness();

        var r = Finish(h, HttpService.Default.Get(server.Url("/go"), 1024));

        Assert.False(r.Succeeded);
        Assert.Equal(error, r.Error);
        Assert.Equal(["/go"], server.Requests);
    }

    /// <summary>
    /// Attribute arguments must be constants, so the rows pass a name and this switch turns it into
    /// a reply. An unknown name throws, so a mistyped row cannot pass as a failed request.
    /// </summary>
    static LoopbackServer.Reply Hostile(string what) => what switch
    {
        "huge headers" => Replies.HugeHeaders(200 * 1024),
        "not HTTP" => Replies.Raw("SSH-2.0-nope\r\n\r\n"u8.ToArray()),
        "nothing" => Replies.Raw([]),
        "bad status line" => Replies.Raw("HTTP/1.1 abc\r\n\r\n"u8.ToArray()),
        _ => throw new ArgumentException(what),
    };

    [Theory]
    [InlineData("huge headers")]
    [InlineData("not HTTP")]
    [InlineData("nothing")]
    [InlineData("bad status line")]
    public void A_malformed_answer_fails_cleanly(string what)
    {
        using var server = new LoopbackServer();
        server.Route("/x", Hostile(what));
        using var h = new Harness();

        var r = Finish(h, HttpService.Default.Get(server.Url("/x"), 1024));

        Assert.False(r.Succeeded, what);
        Assert.NotEqual("", r.Error);
        // A bad answer from a server is the request's own failure and must not show up among the
        // logged errors.
        Assert.Empty(h.Errors);
    }

    [Fact]
    public void A_closed_port_fails()
    {
        // Port 0 lets the system choose a free port. Stopping the listener gives it up again, so
        // the request goes to a port where nothing is listening.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        using var h = new Harness();

        var r = Finish(h, HttpService.Default.Get($"http://127.0.0.1:{port}/x", 1024));

        Assert.False(r.Succeeded);
        // 0 stands for no HTTP status, since no answer ever came.
        Assert.Equal(0, r.StatusCode);
    }

    [Theory]
    [InlineData("file:///etc/hostname")]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("/relative/path")]
    [InlineData("")]
    public void Only_http_and_https_addresses_are_fetched(string url)
    {
        using var h = new Harness();
        // Even an unusable address gives back a request that fails in the usual way; Get does not
        // throw, so callers have one path for errors.
        var r = Finish(h, HttpService.Default.Get(url, 1024));
        Assert.False(r.Succeeded);
        Assert.Equal("not an http or https address", r.Error);
    }

    [Fact]
    public void Offline_fails_in_the_next_frame_without_connecting()
    {
        using var server = new LoopbackServer();
        server.Route("/x", "never");
        using var h = new Harness();

        var r = new HttpService { Offline = true }.Get(server.Url("/x"), 1024);
        // The failure is already certain, yet it is held back until the next frame, which leaves
        // the caller time to attach a Completed handler.
        Assert.False(r.IsDone);
        h.Host.Step();

        Assert.True(r.IsDone);
        Assert.False(r.Succeeded);
        Assert.Equal("no network", r.Error);
        // The path has a working route, so an empty list shows that no request reached the server.
        Assert.Empty(server.Requests);
    }

    [Fact]
    public void A_released_request_stops_and_ends_as_cancelled_without_a_warning()
    {
        using var server = new LoopbackServer();
        server.Route("/stall", Replies.Stall(announcedLength: 100));
        using var h = new Harness();

        var r = HttpService.Default.Get(server.Url("/stall"), 1024);
        // Waits until the server has read the request, so that Dispose hits one in flight and not
        // one that has yet to start.
        h.Host.StepUntil(() => server.Requests.Count == 1, Frames);
        r.Dispose();
        // The request is stepped on after Dispose because its end, too, may need a frame to be
        // reported.
        Finish(h, r);

        Assert.False(r.Succeeded);
        Assert.Equal("cancelled", r.Error);
        Assert.Empty(h.Warnings);
    }

    [Fact]
    public void The_text_of_a_body_follows_its_byte_order_mark()
    {
        using var server = new LoopbackServer();
        // Both bodies go out as application/octet-stream without a charset, so the leading bytes
        // are the only hint: EF BB BF for UTF-8, FF FE for little-endian UTF-16. The mark itself
        // must not appear in Text.
        server.Route("/utf8", [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("{\"a\":\"ä\"}")]);
        server.Route("/utf16", [0xFF, 0xFE, .. Encoding.Unicode.GetBytes("hé")]);
        using var h = new Harness();

        var a = Finish(h, HttpService.Default.Get(server.Url("/utf8"), 1024));
        var b = Finish(h, HttpService.Default.Get(server.Url("/utf16"), 1024));

        Assert.Equal("{\"a\":\"ä\"}", a.Text);
        Assert.Equal("hé", b.Text);
    }
}
