/*
 * Plants damaged, oversized or non-regular log files in a temporary folder and checks which events
 * still come back. Some tests call EventLogReader.Newest on the folder directly; others point
 * AppServices.DataDir at it and open the parents' corner in a ShellWorld, so the same reading is
 * checked through the screen. The current file holds the later events and the rotated one the
 * earlier, and results are expected newest first across both. One test leaves the log aside and
 * checks what happens when building a scene throws.
 */
using System.Text;
using App.Scenes;
using App.Tests.Hostile;
using Engine;
using Xunit;

namespace App.Tests.Shell;

/// <summary>What the parents' corner reads of the event log when the log is damaged, huge or not a file at all.</summary>
public sealed class EventLogReaderTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, theory rows included, so no two cases share a
    /// folder.
    /// </summary>
    readonly string _data = Directory.CreateTempSubdirectory("eventlog-").FullName;

    public void Dispose()
    {
        // Only an IOException is swallowed, so a file still held open does not fail a test that
        // passed.
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    string Current => Path.Combine(_data, "events.jsonl");
    string Rotated => Path.Combine(_data, "events.1.jsonl");

    /// <summary>
    /// The number i sets the name's value and the time: 230 gives 09:03:50. Any pad goes straight
    /// after the first parameter's closing brace, so it must begin with a comma to keep the JSON
    /// valid.
    /// </summary>
    static string Event(string name, int i, string pad = "") =>
        $"{{\"time\":\"2024-06-15T09:{i / 60 % 60:00}:{i % 60:00}.000+00:00\",\"name\":\"{name}\",\"params\":[{{\"name\":\"n\",\"type\":\"long\",\"value\":{i}}}{pad}]}}";

    /// <summary>
    /// Both ends are included: from 201 to 230 gives 30 lines, oldest first, as a log grows.
    /// </summary>
    static IEnumerable<string> Events(string prefix, int from, int to, string pad = "") =>
        Enumerable.Range(from, to - from + 1).Select(i => Event(prefix + i, i, pad));

    // Lines no writer of the app makes, each between two good events.
    [Theory]
    [InlineData("{\"name\":\"x\",\"params\":[{\"name\":5}]}", "x", "")]
    [InlineData("{\"name\":\"x\",\"params\":[{\"name\":null,\"value\":1},{\"name\":\"k\",\"value\":\"v\"}]}", "x", "k=v")]
    [InlineData("{\"name\":\"x\",\"params\":[{\"name\":{\"a\":1}}]}", "x", "")]
    [InlineData("{\"name\":\"x\",\"params\":{\"name\":5}}", "x", "")]
    [InlineData("{\"name\":\"x\",\"time\":5,\"params\":[5,\"a\",null]}", "x", "")]
    [InlineData("{\"name\":\"\\ud800\"}", null, null)]
    [InlineData("{\"name\":\"x\",\"params\":[{\"name\":\"\\udc00\",\"value\":1}]}", null, null)]
    [InlineData("{\"name\":5}", null, null)]
    [InlineData("[{\"name\":\"x\"}]", null, null)]
    [InlineData("{\"name\":\"x\"", null, null)]
    public void A_line_the_app_never_writes_costs_that_line_at_most(string line, string? name, string? parameters)
    {
        File.WriteAllLines(Current, [Event("before1", 1), line, Event("after2", 2)]);

        var events = EventLogReader.Newest(_data);

        var names = events.Select(e => e.Name).ToList();
        // A null name in the row means the whole line is dropped; otherwise the event stays and
        // only its unusable parameters are lost. Both neighbours must survive either way.
        Assert.Equal(name == null ? ["after2", "before1"] : ["after2", name, "before1"], names);
        if (name != null) Assert.Equal(parameters, events[1].Parameters);
    }

    [Fact]
    public void The_corner_opens_over_a_line_with_a_number_for_a_value_name()
    {
        File.WriteAllLines(Current, [Event("before1", 1), "{\"name\":\"x\",\"params\":[{\"name\":5}]}", Event("after2", 2)]);
        using var w = new ShellWorld();
        // Must come before the corner opens, or it would not show the planted log.
        AppServices.DataDir = _data;

        var corner = ParentsCornerTests.Open(w);
        w.Host.RunFor(0.5);

        Assert.Equal(ParentsCornerScene.Name, w.ActiveScene);
        // The odd line counts too: its event is still listed, without the parameter.
        Assert.Equal(3, corner.EventLines.Count);
    }

    [Fact]
    public void A_screen_that_fails_to_build_says_so_in_one_line_and_goes_back_home()
    {
        using var w = new ShellWorld();
        w.GoHome();
        w.Host.Runtime.Scenes.Register("Broken", () => SceneLibrary.BuildOrGoHome("Broken", () =>
        {
            // Leaves an object behind before the throw, so the last assertion can tell whether a
            // half-built scene leaks into the home screen.
            new SceneObject("HalfBuilt");
            throw new InvalidOperationException("no such value");
        }));
        w.Host.Runtime.Scenes.Load("Broken");
        w.Host.RunFor(1);

        Assert.Equal(HomeScene.Name, w.ActiveScene);
        // Comparing with a one-item list checks the wording and also that the error is logged only
        // once.
        Assert.Equal(["The screen Broken could not be opened (InvalidOperationException: no such value); back to the home screen"],
            w.Logs.Messages(LogLevel.Error).Where(m => m.Contains("Broken", StringComparison.Ordinal)));
        Assert.DoesNotContain(w.Host.Runtime.Scenes.Active.RootObjects, o => o.Name == "HalfBuilt");
    }

    [Fact]
    public void Lines_across_chunk_boundaries_and_files_come_newest_first()
    {
        // Long lines of differing lengths, so the reader's chunks cut many of them; Windows line ends too.
        var pad = ",{\"name\":\"pad\",\"type\":\"string\",\"value\":\"" + new string('p', 1500) + "\"}";
        File.WriteAllText(Rotated, string.Join("\r\n", Events("old", 1, 200, pad)) + "\r\n");
        // No line end after the last event, so the newest line of all is an unterminated one.
        File.WriteAllText(Current, string.Join("\n", Events("new", 201, 230, pad)));

        var events = EventLogReader.Newest(_data, 50);

        // Numbers 181 to 230 reversed: new230 down to new201 fills 30 places, old200 down to
        // old181 the other 20.
        Assert.Equal(Enumerable.Range(181, 50).Reverse().Select(i => (i > 200 ? "new" : "old") + i), events.Select(e => e.Name));
        Assert.All(events, e => Assert.EndsWith("pad=" + new string('p', 1500), e.Parameters));
    }

    [Fact]
    public void A_rotated_log_larger_than_any_text_still_shows_its_newest_events()
    {
        // 1.1 GB of nothing (a sparse file, no disk used) and then the events: more than one line of text can hold.
        using (var fs = new FileStream(Rotated, FileMode.CreateNew))
        {
            fs.SetLength(1_100_000_000);
            fs.Seek(0, SeekOrigin.End);
            // The leading line break ends the run of zero bytes; without it old1 would be the tail
            // of that giant line.
            fs.Write(Encoding.UTF8.GetBytes("\n" + string.Join("\n", Events("old", 1, 40)) + "\n"));
        }
        File.WriteAllLines(Current, Events("new", 41, 70));

        var events = EventLogReader.Newest(_data, 50);

        // The 30 current events leave room for 20 older ones, old40 down to old21, so the reader
        // never needs the zero bytes.
        Assert.Equal(Enumerable.Range(21, 50).Reverse().Select(i => (i > 40 ? "new" : "old") + i), events.Select(e => e.Name));
    }

    [Fact]
    public void An_event_log_that_is_a_named_pipe_is_not_opened_and_the_rotated_one_still_shows()
    {
        File.WriteAllLines(Rotated, Events("old", 1, 3));
        PlantedFiles.Plant(Current, PlantedFiles.Kind.NamedPipe);
        var logs = new CapturingLogSink();
        // The log's sinks are shared by the whole process, hence the removal in the finally block
        // even when an assertion fails.
        Log.AddSink(logs);
        try
        {
            // Opening a pipe that has no writer can block forever; the time limit turns such a
            // hang into a failure.
            var events = PlantedFiles.WithinSeconds(5, Current, () => EventLogReader.Newest(_data));

            Assert.Equal(["old3", "old2", "old1"], events.Select(e => e.Name));
            Assert.Equal([$"The event log {Current} is not read: it is a named pipe, not a plain file"], logs.Messages(LogLevel.Warning));
        }
        finally { Log.RemoveSink(logs); }
    }

    [Fact]
    public void The_corner_opens_while_the_event_log_is_a_named_pipe()
    {
        // No rotated file is written here, so an empty list is the right result.
        PlantedFiles.Plant(Current, PlantedFiles.Kind.NamedPipe);
        using var w = new ShellWorld();
        AppServices.DataDir = _data;

        var corner = PlantedFiles.WithinSeconds(10, Current, () => ParentsCornerTests.Open(w));

        Assert.Equal(ParentsCornerScene.Name, w.ActiveScene);
        Assert.Empty(corner.EventLines);
    }
}
