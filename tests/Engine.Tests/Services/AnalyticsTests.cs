/*
 * Checks two analytics back ends: EventLogAnalyticsSdk, which appends events to a JSON-lines file,
 * and RecordingAnalyticsSdk, which keeps them in memory for other tests. Both need the same order
 * of calls: the dependency check, then CreateDefaultApp, then LogEvent; events logged before the
 * app exists are dropped. The file tests write to a temporary directory, read the result back
 * through Lines and Params, and use LogCapture to see which drops and failures were reported.
 */
using System.Text.Json;
using Xunit;

namespace Engine.Tests.Services;

public class AnalyticsTests
{
    /// <summary>
    /// A fixed clock makes the written time predictable. The 250 milliseconds and the two-hour
    /// offset are there so that the test sees both kept in the text, which ends in ".250+02:00".
    /// </summary>
    static readonly DateTimeOffset Noon = new(2024, 5, 1, 12, 30, 15, 250, TimeSpan.FromHours(2));

    /// <summary>
    /// Brings the sdk to the state in which it accepts events, in the order it needs. The default
    /// limit of a million bytes is far above what these tests write, so rotation only matters where
    /// a test passes a smaller limit.
    /// </summary>
    static async Task<EventLogAnalyticsSdk> Ready(string dir, long maxBytes = 1_000_000)
    {
        var sdk = new EventLogAnalyticsSdk(dir, maxBytes, clock: () => Noon);
        Assert.Equal(DependencyStatus.Available, await sdk.CheckAndFixDependenciesAsync());
        sdk.CreateDefaultApp();
        return sdk;
    }

    /// <summary>
    /// A missing file gives an empty list, so tests that expect no output need no separate check.
    /// Parsing throws on a broken line, which makes each read a check that the lines are whole
    /// JSON. Clone detaches the element from its document.
    /// </summary>
    static List<JsonElement> Lines(string path) =>
        File.Exists(path) ? File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList() : [];

    [Fact]
    public async Task Each_event_is_one_json_line_with_parameters_in_the_order_given()
    {
        using var dir = new TempDir();
        using var log = new LogCapture();
        var sdk = await Ready(dir.File("analytics"));

        sdk.LogEvent("level_complete", [EventParameter.Text("game", "memory \"cards\" ✓"), EventParameter.Integer("level", 3), EventParameter.Real("seconds", 12.5)]);
        // JSON has no number for NaN or infinity, so both are expected as null while the type
        // still says double. The constructor takes an int as long and a float as double; 0.25 is
        // exact in binary, so it prints unchanged after widening.
        sdk.LogEvent("odd_numbers", [EventParameter.Real("nan", double.NaN), EventParameter.Real("inf", double.PositiveInfinity),
            new EventParameter("small", 7), new EventParameter("f", 0.25f), EventParameter.Integer("big", long.MaxValue)]);
        sdk.LogEvent("app_open", []);

        var text = File.ReadAllText(sdk.EventsPath);
        // The closing newline is what lets the next append start on a line of its own.
        Assert.EndsWith("\n", text);
        Assert.Contains("\"time\":\"2024-05-01T12:30:15.250+02:00\"", text); // readable as written, not escaped
        var lines = Lines(sdk.EventsPath);
        Assert.Equal(3, lines.Count);

        var first = lines[0];
        Assert.Equal(["time", "name", "params"], first.EnumerateObject().Select(p => p.Name));
        Assert.Equal("2024-05-01T12:30:15.250+02:00", first.GetProperty("time").GetString());
        Assert.Equal("level_complete", first.GetProperty("name").GetString());
        Assert.Equal(
            [("game", "string", "memory \"cards\" ✓"), ("level", "long", "3"), ("seconds", "double", "12.5")],
            Params(first));
        Assert.All(first.GetProperty("params").EnumerateArray(), p => Assert.Equal(["name", "type", "value"], p.EnumerateObject().Select(x => x.Name)));

        Assert.Equal(
            [("nan", "double", "null"), ("inf", "double", "null"), ("small", "long", "7"), ("f", "double", "0.25"), ("big", "long", long.MaxValue.ToString())],
            Params(lines[1]));
        Assert.Empty(lines[2].GetProperty("params").EnumerateArray());
        Assert.Empty(log.Sink.Lines);
    }

    /// <summary>
    /// Flattens parameters to name, type and value so that they compare as plain tuples. Strings
    /// are unescaped, while other values keep their raw JSON text: 3 becomes "3", a JSON null
    /// becomes "null", and long.MaxValue is compared digit by digit without passing through a
    /// double.
    /// </summary>
    static List<(string, string, string)> Params(JsonElement line) =>
        line.GetProperty("params").EnumerateArray()
            .Select(p => (p.GetProperty("name").GetString()!, p.GetProperty("type").GetString()!,
                p.GetProperty("value") is { ValueKind: JsonValueKind.String } s ? s.GetString()! : p.GetProperty("value").GetRawText()))
            .ToList();

    [Fact]
    public async Task The_file_is_rotated_before_it_would_pass_the_limit()
    {
        using var dir = new TempDir();
        const long limit = 1000;
        var sdk = await Ready(dir.Path, limit);

        var rotations = 0;
        var hadRotated = false;
        for (var i = 0; i < 60; i++)
        {
            // The padding runs from 0 to 6 characters, so line lengths vary and files do not fill
            // up at the same point each time.
            sdk.LogEvent("tap", [EventParameter.Integer("n", i), EventParameter.Text("pad", new string('x', i % 7))]);
            Assert.True(new FileInfo(sdk.EventsPath).Length <= limit);
            if (File.Exists(sdk.RotatedPath))
            {
                Assert.True(new FileInfo(sdk.RotatedPath).Length <= limit);
                var firstCurrent = Lines(sdk.EventsPath)[0].GetProperty("params")[0].GetProperty("value").GetInt64();
                // If the first event in the current file is the one just logged, that event opened
                // a new file, so a rotation happened in this step.
                if (firstCurrent == i) rotations++;
                hadRotated = true;
            }
        }
        // At least three rotations are needed so that replacing an already rotated file is
        // exercised, not just creating the first one.
        Assert.True(hadRotated && rotations >= 3, $"{rotations} rotations");

        // What is kept is an unbroken run of the newest events, the older file first.
        var kept = Lines(sdk.RotatedPath).Concat(Lines(sdk.EventsPath))
            .Select(l => l.GetProperty("params")[0].GetProperty("value").GetInt64()).ToList();
        // With 10 events kept, for example, the expected run is 50 to 59: it must end at the last
        // event logged and have no gap where the two files meet.
        Assert.Equal(Enumerable.Range(60 - kept.Count, kept.Count).Select(n => (long)n), kept);
        // The listing order is not guaranteed, hence the sort. Exactly two names means older
        // rotated files were replaced and did not pile up.
        Assert.Equal(["events.1.jsonl", "events.jsonl"], Directory.GetFiles(dir.Path).Select(Path.GetFileName).Order());
    }

    [Fact]
    public async Task An_event_larger_than_the_limit_is_dropped_with_a_warning()
    {
        using var dir = new TempDir();
        using var log = new LogCapture();
        var sdk = await Ready(dir.Path, 200);

        // The text alone is longer than the 200-byte limit, so not even an empty file could take
        // it and rotating would not help. The short event after it must still be written.
        sdk.LogEvent("story", [EventParameter.Text("text", new string('a', 500))]);
        sdk.LogEvent("short", []);

        Assert.Equal(["short"], Lines(sdk.EventsPath).Select(l => l.GetProperty("name").GetString()));
        Assert.Contains("'story' dropped", Assert.Single(log.Warnings));
    }

    [Fact]
    public async Task A_long_text_is_cut_when_written_and_a_line_past_the_line_limit_is_dropped_so_every_line_can_be_read_whole()
    {
        using var dir = new TempDir();
        using var log = new LogCapture();
        var sdk = await Ready(dir.Path);

        // A server's link that nothing checked the length of.
        var link = "https://store.example/app?id=" + new string('x', 300_000);
        sdk.LogEvent("more_apps", [EventParameter.Text("store_link", link), EventParameter.Text("location", "home_screen_scroll")]);
        // Many parameters, each within the text limit, together too long for one line.
        sdk.LogEvent("wide", Enumerable.Range(0, 40).Select(i => EventParameter.Text("p" + i, new string('w', 900))).ToArray());
        sdk.LogEvent("short", []);

        var lines = Lines(sdk.EventsPath);
        Assert.Equal(["more_apps", "short"], lines.Select(l => l.GetProperty("name").GetString()));
        var kept = lines[0].GetProperty("params")[0].GetProperty("value").GetString()!;
        Assert.True(link.StartsWith(kept, StringComparison.Ordinal) && kept.Length < 2000, $"{kept.Length} characters of the link were kept");
        Assert.Equal("home_screen_scroll", lines[0].GetProperty("params")[1].GetProperty("value").GetString());
        // ReadAllLines strips the newline, so 1 is added back. Characters can stand for bytes here
        // because the written text is plain ASCII.
        Assert.All(File.ReadAllLines(sdk.EventsPath), l => Assert.True(l.Length + 1 <= EventLogAnalyticsSdk.MaxLineBytes));
        Assert.Contains(log.Warnings, m => m.Contains("'store_link'") && m.Contains("cut"));
        Assert.Contains(log.Warnings, m => m.Contains("'wide' dropped"));
    }

    [Fact]
    public async Task A_folder_that_cannot_be_written_gives_an_unavailable_status_and_no_crash()
    {
        using var dir = new TempDir();
        using var log = new LogCapture();
        // A plain file where a parent folder is expected makes creating the directory fail
        // whatever rights the test runs with.
        var blocker = dir.File("plain-file");
        File.WriteAllText(blocker, "");
        var sdk = new EventLogAnalyticsSdk(Path.Combine(blocker, "analytics"));

        var status = await sdk.CheckAndFixDependenciesAsync();

        Assert.NotEqual(DependencyStatus.Available, status);
        Assert.Contains("Analytics unavailable", Assert.Single(log.Warnings));

        // The calls carry on after the failed check, because callers may ignore the status and
        // LogEvent still has to return normally.
        sdk.CreateDefaultApp();
        sdk.LogEvent("a", []);
        sdk.LogEvent("b", []);
        Assert.Equal(2, log.Warnings.Count); // one more line for the failed writes, not one per event
        Assert.Contains("cannot be written", log.Warnings[1]);
    }

    [Fact]
    public async Task Nothing_is_written_while_collection_is_off_or_before_the_app_exists()
    {
        using var dir = new TempDir();
        using var log = new LogCapture();
        var sdk = new EventLogAnalyticsSdk(dir.Path, clock: () => Noon);
        Assert.Equal(DependencyStatus.Available, await sdk.CheckAndFixDependenciesAsync());

        sdk.LogEvent("too_early", []);
        sdk.LogEvent("too_early_again", []);
        // Two early events give one warning, so a caller that logs often before setup does not
        // flood the log.
        Assert.Single(log.Warnings);
        Assert.Contains("CreateDefaultApp", log.Warnings[0]);

        sdk.CreateDefaultApp();
        sdk.SetAnalyticsCollectionEnabled(false);
        sdk.LogEvent("while_off", []);
        Assert.Empty(Lines(sdk.EventsPath));

        sdk.SetAnalyticsCollectionEnabled(true);
        sdk.LogEvent("back_on", []);
        // Only the last event appears: those dropped earlier are not queued and written once
        // collection is on again.
        Assert.Equal(["back_on"], Lines(sdk.EventsPath).Select(l => l.GetProperty("name").GetString()));
    }

    /// <summary>
    /// The cases are an empty event name, a line break inside an event name, and a valid event name
    /// with an empty parameter name. In each, the whole event is dropped.
    /// </summary>
    [Theory]
    [InlineData("", "x")]
    [InlineData("bad\nname", "x")]
    [InlineData("ok", "")]
    public async Task Events_with_unusable_names_are_dropped_with_a_warning(string name, string parameter)
    {
        using var dir = new TempDir();
        using var log = new LogCapture();
        var sdk = await Ready(dir.Path);

        sdk.LogEvent(name, [EventParameter.Integer(parameter, 1)]);
        // The names are fine here, but a DateTime is not an accepted value type, so this event
        // goes too, with a second warning that names the type.
        sdk.LogEvent("when", [new EventParameter("date", DateTime.Now)]);

        Assert.Empty(Lines(sdk.EventsPath));
        Assert.Equal(2, log.Warnings.Count);
        Assert.Contains("DateTime", log.Warnings[1]);
    }

    [Fact]
    public async Task Events_from_several_threads_stay_whole_lines()
    {
        using var dir = new TempDir();
        var sdk = await Ready(dir.Path);

        await Task.WhenAll(Enumerable.Range(0, 4).Select(t => Task.Run(() =>
        {
            for (var i = 0; i < 100; i++) sdk.LogEvent("tap", [EventParameter.Integer("thread", t), EventParameter.Integer("i", i)]);
        })));

        var lines = Lines(sdk.EventsPath);
        Assert.Equal(400, lines.Count);
        for (var t = 0; t < 4; t++)
        {
            var mine = lines.Where(l => l.GetProperty("params")[0].GetProperty("value").GetInt64() == t)
                .Select(l => l.GetProperty("params")[1].GetProperty("value").GetInt64());
            // Threads may interleave freely in the file, but each thread's own 100 events must
            // appear complete and in the order it logged them.
            Assert.Equal(Enumerable.Range(0, 100).Select(i => (long)i), mine);
        }
    }

    [Fact]
    public async Task The_log_holds_no_identifier_of_the_person_or_the_machine()
    {
        using var dir = new TempDir();
        using var log = new LogCapture();
        // Giving an upload address is what leads to the single "not done yet" info message checked
        // at the end.
        var sdk = new EventLogAnalyticsSdk(dir.Path, uploadUrl: new Uri("http://127.0.0.1:9/collect"));
        await sdk.CheckAndFixDependenciesAsync();
        sdk.CreateDefaultApp();
        sdk.LogEvent("app_open", [EventParameter.Text("screen", "home")]);

        var text = File.ReadAllText(sdk.EventsPath);
        // Names under three characters are skipped because they could match by chance: a user
        // called "me" would be found inside the key "name".
        foreach (var secret in new[] { Environment.UserName, Environment.MachineName })
            if (secret.Length >= 3) Assert.DoesNotContain(secret, text, StringComparison.OrdinalIgnoreCase);
        var line = Assert.Single(Lines(sdk.EventsPath));
        // Comparing the full list of keys makes the test fail if a new top-level field is ever
        // added to the line.
        Assert.Equal(["time", "name", "params"], line.EnumerateObject().Select(p => p.Name));
        Assert.Contains("not done yet", Assert.Single(log.Sink.Messages(LogLevel.Info)));
    }

    [Fact]
    public async Task The_recording_sdk_keeps_events_in_order_under_the_same_rules()
    {
        using var log = new LogCapture();
        var sdk = new RecordingAnalyticsSdk();
        Assert.Equal(DependencyStatus.Available, await sdk.CheckAndFixDependenciesAsync());

        sdk.LogEvent("before_app", []);
        sdk.CreateDefaultApp();
        sdk.LogEvent("first", [new EventParameter("n", 1), EventParameter.Text("s", "a")]);
        sdk.SetAnalyticsCollectionEnabled(false);
        sdk.LogEvent("while_off", []);
        sdk.SetAnalyticsCollectionEnabled(true);
        // One unsupported value drops the whole event, not just that parameter.
        sdk.LogEvent("second", [new EventParameter("bad", new object())]);
        sdk.LogEvent("third", [EventParameter.Real("x", 0.5)]);

        Assert.Equal(["first", "third"], sdk.Events.Select(e => e.Name));
        Assert.Equal(1L, sdk.Events[0]["n"]); // numbers come out as long or double, as the real SDK writes them
        Assert.Equal("a", sdk.Events[0]["s"]);
        // The three are before_app, while_off and second, so each reason for a drop is counted.
        Assert.Equal(3, sdk.DroppedCount);
    }

    [Fact]
    public async Task The_recording_sdk_can_hold_the_check_until_the_test_completes_it()
    {
        var sdk = new RecordingAnalyticsSdk { HoldCheck = true };

        var check = sdk.CheckAndFixDependenciesAsync();
        Assert.False(check.IsCompleted);
        Assert.NotNull(sdk.PendingCheck);

        // The held check gives the result set here by the test and does not read Status.
        sdk.PendingCheck!.SetResult(DependencyStatus.UnavailableUpdating);
        Assert.Equal(DependencyStatus.UnavailableUpdating, await check);

        // With the hold off, the next check completes by itself with Status. The count of 2 below
        // includes the held check.
        sdk.HoldCheck = false;
        sdk.Status = DependencyStatus.UnavailableDisabled;
        Assert.Equal(DependencyStatus.UnavailableDisabled, await sdk.CheckAndFixDependenciesAsync());
        Assert.Equal(2, sdk.CheckCount);
    }
}
