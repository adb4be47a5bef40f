using System.Text;
using System.Text.Json;
using Engine;
using Kestrow.Modules.Firebase;
using Kestrow.Modules.Firebase.Analytics;
using Tests.Shared;
using Xunit;

namespace App.Tests.Shell;

/// <summary>Sending the event log to the maker, against a real HTTP server on loopback.</summary>
public sealed class EventSenderTests : IDisposable
{
    readonly string _data = Directory.CreateTempSubdirectory("sender-").FullName;
    readonly LoopbackServer _server = new();
    int _answers;
    readonly HashSet<int> _failing = new();

    public EventSenderTests()
    {
        // The server answers 500 to the requests whose number is in _failing, 200 to the rest.
        _server.Route("/collect", async (s, t) =>
        {
            int n = Interlocked.Increment(ref _answers);
            var reply = _failing.Contains(n) ? Replies.Status(500) : Replies.Ok("ok"u8.ToArray());
            await reply(s, t);
        });
    }

    public void Dispose()
    {
        _server.Dispose();
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    /// <summary>One run of the app on the shared data folder: the real event log, settings on disk, a sender.</summary>
    ShellWorld Run(out EventSender sender, long logBytes = 1_000_000)
    {
        var w = new ShellWorld(store: new JsonSettingsStore(Path.Combine(_data, "settings.json")));
        AppServices.DataDir = _data;
        AppServices.Analytics = new EventLogAnalyticsSdk(_data, logBytes);
        AppConfig.Current = new AppConfig { AnalyticsUploadUrl = _server.Url("/collect") };
        new SceneObject("FirebaseInitializer").AddComponent<FirebaseInitializer>();
        sender = new SceneObject("EventSender").AddComponent<EventSender>();
        sender.IntervalSeconds = 0.5f;
        w.Host.Step();
        w.WaitForAnalytics();
        return w;
    }

    /// <summary>Names of the events every acknowledged batch carried, in order.</summary>
    List<string> Delivered()
    {
        var names = new List<string>();
        int n = 0;
        foreach (var (path, body) in _server.Bodies)
        {
            n++;
            Assert.Equal("/collect", path);
            if (_failing.Contains(n)) continue;
            foreach (var line in Encoding.UTF8.GetString(body).Split('\n', StringSplitOptions.RemoveEmptyEntries))
                names.Add(JsonDocument.Parse(line).RootElement.GetProperty("name").GetString()!);
        }
        return names;
    }

    static void RunUntil(ShellWorld w, Func<bool> done)
    {
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < until, "the server did not get what was expected in time");
            w.Host.Step();
            Thread.Sleep(1);
        }
    }

    static void Record(params string[] names)
    {
        foreach (var n in names) AnalyticsHandler.LogEvent(n, EventParameter.Text("x", n));
    }

    [Fact]
    public void Nothing_is_sent_while_off_and_once_on_every_event_arrives_exactly_once_across_a_failure_and_a_restart()
    {
        using (var w = Run(out _))
        {
            Record("before_1", "before_2");
            w.Host.RunFor(3);
            Assert.Empty(_server.Requests);

            // The parent switches sending on: what was recorded before stays here.
            Settings.SetInt(EventSender.SendKey, 1);
            EventSender.SwitchedOnNow();
            _failing.Add(1); // the server's first answer is an error
            Record("e1", "e2", "e3");
            RunUntil(w, () => _server.Bodies.Count >= 2);
            Assert.Equal(["e1", "e2", "e3"], Delivered());
            Record("e4");
            w.Host.Quit(); // the last batch goes at quit
            Assert.Equal(["e1", "e2", "e3", "e4"], Delivered().Where(n => n.StartsWith('e')));
        }

        // The next start goes on from the acknowledged place: nothing twice, nothing left out.
        using (var w = Run(out _))
        {
            Record("e5", "e6");
            RunUntil(w, () => Delivered().Contains("e6"));
            w.Host.Quit();
        }
        var delivered = Delivered();
        Assert.Equal(delivered.Distinct().Count(), delivered.Count);
        Assert.DoesNotContain(delivered, n => n.StartsWith("before", StringComparison.Ordinal));
        foreach (var e in new[] { "e1", "e2", "e3", "e4", "e5", "e6" }) Assert.Contains(e, delivered);
        // The usage events of the runs (quit, pause) went too, in the order they were written.
        var written = File.ReadAllLines(Path.Combine(_data, "events.jsonl")).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("name").GetString()!).ToList();
        Assert.Equal(written.SkipWhile(n => n != "e1").ToList(), delivered);
    }

    [Fact]
    public void Nothing_goes_out_without_an_address_or_while_the_switch_is_off_even_at_quit()
    {
        using (var w = Run(out _))
        {
            AppConfig.Current = new AppConfig { AnalyticsUploadUrl = "" };
            Settings.SetInt(EventSender.SendKey, 1);
            Record("a", "b");
            w.Host.RunFor(2);
            w.Host.Quit();
            Assert.Empty(_server.Requests);
        }
        using (var w = Run(out var sender))
        {
            Record("c");
            RunUntil(w, () => Delivered().Contains("c"));
            RunUntil(w, () => !sender.Busy);
            Settings.SetInt(EventSender.SendKey, 0);
            Record("d");
            w.Host.Quit();
        }
        // No address: nothing. The second run had one and the switch on for its first two seconds.
        Assert.Contains("c", Delivered());
        Assert.DoesNotContain("d", Delivered());
    }

    [Fact]
    public void Events_written_before_the_log_turned_over_are_sent_from_the_older_file_first()
    {
        // A log so small that it turns over every few events.
        using var w = Run(out var sender, logBytes: 400);
        Settings.SetInt(EventSender.SendKey, 1);
        EventSender.SwitchedOnNow();
        Record("r1", "r2");
        RunUntil(w, () => Delivered().Contains("r2"));
        RunUntil(w, () => !sender.Busy);
        sender.IntervalSeconds = 1e6f; // hold the next batch until the log has turned over
        Record("r3", "r4", "r5", "r6");
        Assert.True(File.Exists(Path.Combine(_data, "events.1.jsonl")));
        sender.IntervalSeconds = 0.5f;
        RunUntil(w, () => Delivered().Contains("r6"));
        Assert.Equal(["r1", "r2", "r3", "r4", "r5", "r6"], Delivered());
    }

    [Fact]
    public void A_batch_carries_the_log_lines_as_written_and_no_identifier()
    {
        using var w = Run(out _);
        Settings.SetInt(EventSender.SendKey, 1);
        EventSender.SwitchedOnNow();
        Record("one");
        RunUntil(w, () => _server.Bodies.Count >= 1);
        var body = Encoding.UTF8.GetString(_server.Bodies[0].Body);
        var lines = File.ReadAllLines(Path.Combine(_data, "events.jsonl"));
        Assert.EndsWith(body.TrimEnd('\n'), string.Join("\n", lines));
        Assert.DoesNotContain(Environment.MachineName, body);
        Assert.DoesNotContain(Environment.UserName, body);
    }

    string EventsPath => Path.Combine(_data, "events.jsonl");

    /// <summary>A whole log line as the writer makes it, with a parameter of <paramref name="padding"/> characters.</summary>
    static string PlantedLine(string name, int padding) =>
        $"{{\"time\":\"2024-05-01T09:30:00.000+02:00\",\"name\":\"{name}\",\"params\":[{{\"name\":\"pad\",\"type\":\"string\",\"value\":\"{new string('p', padding)}\"}}]}}\n";

    [Fact]
    public void A_first_line_longer_than_four_kilobytes_is_told_apart_so_nothing_repeats_and_a_file_turned_over_to_it_is_sent()
    {
        // A log whose first line is long, from before sending was switched on.
        File.WriteAllText(EventsPath, PlantedLine("long_before", 6000));
        using (var w = Run(out var sender))
        {
            Settings.SetInt(EventSender.SendKey, 1);
            EventSender.SwitchedOnNow();
            Record("e1", "e2", "e3");
            RunUntil(w, () => Delivered().Contains("e3"));
            RunUntil(w, () => !sender.Busy);
            w.Host.RunFor(2);
            var delivered = Delivered();
            Assert.DoesNotContain("long_before", delivered);
            Assert.Equal(["e1", "e2", "e3"], delivered.Where(n => n.StartsWith('e')));
            Assert.True(_server.Bodies.Count <= 3, $"{_server.Bodies.Count} batches for three events");
        }

        // Turned over: the new file begins with a line longer than the fingerprint reads.
        File.Delete(EventsPath);
        File.Delete(Path.Combine(_data, "events.1.jsonl"));
        using (var w = Run(out var sender, logBytes: 12_000))
        {
            Settings.SetInt(EventSender.SendKey, 1);
            EventSender.SwitchedOnNow();
            Record("t1");
            RunUntil(w, () => Delivered().Contains("t1"));
            RunUntil(w, () => !sender.Busy);
            sender.IntervalSeconds = 1e6f;
            // Several parameters of the longest text an event keeps: about 7 KB a line, so the second turns the log over.
            var wide = Enumerable.Range(0, 7).Select(i => EventParameter.Text("p" + i, new string('w', 1000))).ToArray();
            AnalyticsHandler.LogEvent("t_wide_1", wide);
            AnalyticsHandler.LogEvent("t_wide_2", wide);
            Record("t2");
            Assert.StartsWith("{\"time\"", File.ReadAllText(EventsPath));
            Assert.Contains("t_wide_2", File.ReadLines(EventsPath).First());
            sender.IntervalSeconds = 0.5f;
            RunUntil(w, () => Delivered().Contains("t2"));
        }
        Assert.Equal(["t1", "t_wide_1", "t_wide_2", "t2"], Delivered().Where(n => n.StartsWith('t')));
    }

    [Fact]
    public void A_line_too_long_to_send_is_left_out_with_one_warning_and_the_lines_after_it_go()
    {
        using var w = Run(out var sender);
        Settings.SetInt(EventSender.SendKey, 1);
        EventSender.SwitchedOnNow();
        Record("e1");
        RunUntil(w, () => Delivered().Contains("e1"));
        RunUntil(w, () => !sender.Busy);
        // A 300 KB line, as a log from an older version or a damaged file may hold: longer than a batch.
        File.AppendAllText(EventsPath, PlantedLine("huge", 300_000));
        Record("e2", "e3");
        RunUntil(w, () => Delivered().Contains("e3"));
        w.Host.RunFor(3);
        Assert.Equal(["e1", "e2", "e3"], Delivered().Where(n => n.StartsWith('e')));
        Assert.DoesNotContain("huge", Delivered());
        Assert.Single(w.Logs.Messages(LogLevel.Warning), m => m.Contains("longer than") && m.Contains("not sent"));
    }

    [Theory]
    [InlineData(-5L)]
    [InlineData(50_000_000L)]   // past the end of the file
    [InlineData(-3L)]           // inside the last line: counted back from the end
    public void A_stored_position_that_does_not_fit_the_file_is_logged_once_and_sending_goes_on_without_resending(long stored)
    {
        using (var w = Run(out var sender))
        {
            Settings.SetInt(EventSender.SendKey, 1);
            EventSender.SwitchedOnNow();
            Record("e1", "e2");
            RunUntil(w, () => Delivered().Contains("e2"));
            RunUntil(w, () => !sender.Busy);
        }
        // The stored position is damaged between runs.
        var length = new FileInfo(EventsPath).Length;
        var state = new JsonSettingsStore(Path.Combine(_data, EventSender.StateFileName));
        state.SetInt("offset", (int)(stored == -3 ? length - 3 : stored));
        state.Save();

        using (var w = Run(out var sender))
        {
            Settings.SetInt(EventSender.SendKey, 1);
            RunUntil(w, () => w.Logs.Messages(LogLevel.Warning).Any(m => m.Contains("does not fit")));
            Record("e3");
            RunUntil(w, () => Delivered().Contains("e3"));
            Record("e4");
            RunUntil(w, () => Delivered().Contains("e4"));
            Assert.Single(w.Logs.Messages(LogLevel.Warning), m => m.Contains("does not fit"));
        }
        var delivered = Delivered();
        Assert.Equal(delivered.Distinct().Count(), delivered.Count);
        Assert.Equal(["e1", "e2", "e3", "e4"], delivered.Where(n => n.StartsWith('e')));
    }

    [Fact]
    public void A_batch_the_server_kept_but_answered_too_late_goes_again_whole_under_the_same_id_and_nothing_is_kept_twice()
    {
        // This server keeps a batch once per id (a batch without one is always kept) and answers the
        // first request only after the app has stopped waiting.
        var kept = new List<string>();
        var ids = new HashSet<string>();
        int requests = 0;
        _server.Route("/late", async (s, t) =>
        {
            var request = _server.Received.Last(r => r.Path == "/late");
            var id = request.Headers.GetValueOrDefault(EventSender.BatchIdHeader.ToLowerInvariant());
            lock (kept)
                if (id == null || ids.Add(id))
                    foreach (var line in Encoding.UTF8.GetString(request.Body).Split('\n', StringSplitOptions.RemoveEmptyEntries))
                        kept.Add(JsonDocument.Parse(line).RootElement.GetProperty("name").GetString()!);
            if (Interlocked.Increment(ref requests) == 1) await Task.Delay(2500, t);
            await Replies.Ok("ok"u8.ToArray())(s, t);
        });
        var http = Engine.Web.HttpService.Default;
        Engine.Web.HttpService.Default = new Engine.Web.HttpService { Timeout = TimeSpan.FromSeconds(1) };
        try
        {
            using var w = Run(out var sender);
            AppConfig.Current = new AppConfig { AnalyticsUploadUrl = _server.Url("/late") };
            Settings.SetInt(EventSender.SendKey, 1);
            EventSender.SwitchedOnNow();
            Record("e1", "e2", "e3");
            RunUntil(w, () => _server.Received.Count(r => r.Path == "/late") >= 1);
            Record("e4"); // written while the first batch waits for its answer
            RunUntil(w, () => { lock (kept) return kept.Contains("e4"); });
            RunUntil(w, () => !sender.Busy);

            var posts = _server.Received.Where(r => r.Path == "/late").ToList();
            Assert.True(posts.Count >= 3, "the late batch, its second try and the batch after it");
            Assert.Equal(posts[0].Body, posts[1].Body);
            Assert.Equal(posts[0].Headers[EventSender.BatchIdHeader.ToLowerInvariant()], posts[1].Headers[EventSender.BatchIdHeader.ToLowerInvariant()]);
            Assert.NotEqual(posts[0].Headers[EventSender.BatchIdHeader.ToLowerInvariant()], posts[2].Headers[EventSender.BatchIdHeader.ToLowerInvariant()]);
            lock (kept)
            {
                Assert.Equal(kept.Distinct().Count(), kept.Count);
                Assert.Equal(["e1", "e2", "e3", "e4"], kept.Where(n => n.StartsWith('e')));
            }
        }
        finally { Engine.Web.HttpService.Default = http; }
    }

    [Fact]
    public void A_server_that_keeps_failing_is_logged_once_until_sending_works_again()
    {
        foreach (var n in new[] { 1, 2, 3, 4 }) _failing.Add(n);
        using var w = Run(out _);
        Settings.SetInt(EventSender.SendKey, 1);
        EventSender.SwitchedOnNow();
        Record("e1");
        RunUntil(w, () => Delivered().Contains("e1"));
        Record("e2");
        _failing.Add(_answers + 1);
        _failing.Add(_answers + 2);
        RunUntil(w, () => Delivered().Contains("e2"));
        // Two stalls (four failures, then two), each logged when it began.
        Assert.Equal(2, w.Logs.Messages(LogLevel.Warning).Count(m => m.Contains("HTTP 500")));
        Assert.Equal(["e1", "e2"], Delivered().Where(n => n.StartsWith('e')));
    }
}
