/*
 * Opens the parents' corner in a simulated shell and checks its switches, progress rows, time
 * figures, event list and layout. A test builds a ShellWorld, points AppServices.DataDir at its
 * own temporary folder where it needs one, records progress or writes events.jsonl, and only then
 * calls Open, so the corner finds the data when it is built. Open passes the grown-up gate and
 * returns the ParentsCorner whose rows and labels are read. WriteLog and EventLine produce log
 * lines, and EventTexts turns the shown lines back into text for comparison.
 */
using App.Scenes;
using Engine;
using OrbekBase.GameTemplates.Matching.Scripts;
using Xunit;

namespace App.Tests.Shell;

/// <summary>The parents' corner: its switches, the child's progress, what was recorded, and where it sits.</summary>
public sealed class ParentsCornerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case has a folder of
    /// its own and no events carry over.
    /// </summary>
    readonly string _data = Directory.CreateTempSubdirectory("corner-").FullName;

    public void Dispose()
    {
        // A file still in use makes the delete fail with an IOException; a folder left behind must
        // not fail a test that passed.
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    /// <summary>
    /// Goes in through the settings button and the gate as a parent would. The scene is checked
    /// first, so a gate that failed to open is reported as that and not as a missing corner.
    /// </summary>
    internal static ParentsCorner Open(ShellWorld w)
    {
        w.GoHome();
        w.Tap("HomeCanvas/SafeArea/SettingsButton");
        w.PassGate();
        Assert.Equal(ParentsCornerScene.Name, w.ActiveScene);
        return w.Only<ParentsCorner>();
    }

    /// <summary>An event log of <paramref name="count"/> events e1..eN, with a damaged line among them.</summary>
    void WriteLog(int count)
    {
        // The number becomes the time, i / 60 minutes and i % 60 seconds: event 60 is stamped
        // 09:01:00. Later events therefore have later times.
        var lines = Enumerable.Range(1, count).Select(i =>
            $"{{\"time\":\"2024-06-15T09:{i / 60:00}:{i % 60:00}.000+00:00\",\"name\":\"e{i}\",\"params\":[{{\"name\":\"n\",\"type\":\"long\",\"value\":{i}}}]}}").ToList();
        // The damaged line goes into the middle: of 60 events it follows e30, well inside the
        // newest fifty, so it would show if it took up a place in the list.
        lines.Insert(count / 2, "{\"time\": broken");
        File.WriteAllLines(Path.Combine(_data, "events.jsonl"), lines);
    }

    [Fact]
    public void The_corner_shows_progress_per_game_and_time_with_bars_and_the_newest_fifty_events()
    {
        using var w = new ShellWorld();
        AppServices.DataDir = _data;
        // 60 events are ten more than the corner shows, so the cut at the old end can be seen.
        WriteLog(60);
        var games = GameCatalog.Games;
        for (int i = 0; i < 3; i++) Progress.BoardFinished(games[1].Name);
        Progress.BoardFinished(games[4].Name);
        var today = ShellWorld.Today; // a Saturday
        // Times are in seconds: 600 is 10 minutes today, 1200 more make 30 this week, and 300 from
        // last week bring the total to 35.
        Progress.AddTime(today, 600);
        Progress.AddTime(today.AddDays(-1), 1200);      // Friday: this week
        Progress.AddTime(today.AddDays(-6), 300);       // Sunday before: last week
        var corner = Open(w);

        // Only games with finished boards get a row; the rest of the catalogue stays out.
        Assert.Equal(["Game_" + games[1].Name, "Game_" + games[4].Name], corner.GameRows.Select(r => r.Name));
        var first = corner.GameRows[0].Transform;
        Assert.Equal("3 " + GrownUpTexts.Get("corner.boards"), first.Find("Count")!.SceneObject.GetComponent<Label>()!.Text);
        Assert.NotNull(first.Find("Picture")!.SceneObject.GetComponent<Image>()!.Sprite);
        // A single board takes the singular, unlike the row above, which uses the plural text.
        Assert.Equal("1 board", corner.GameRows[1].Transform.Find("Count")!.SceneObject.GetComponent<Label>()!.Text);
        // Bars read at a glance: the game with most boards fills its bar, one board fills a third.
        float Fill(SceneObject row) => row.Transform.Find("Bar/Fill")!.SceneObject.RectTransform!.AnchorMax.X;
        // The fill's right anchor is its share of the bar, measured against the highest count: 3 /
        // 3 = 1 and 1 / 3.
        Assert.Equal(1f, Fill(corner.GameRows[0]), 3);
        Assert.Equal(1 / 3f, Fill(corner.GameRows[1]), 3);

        Assert.Equal("10 min", corner.TimeLabels["corner.today"].Text);
        Assert.Equal("30 min", corner.TimeLabels["corner.week"].Text);
        Assert.Equal("35 min", corner.TimeLabels["corner.total"].Text);

        Assert.Equal(ParentsCornerScene.EventsShown, corner.EventLines.Count);
        Assert.Equal("2024-06-15 09:01:00  e60", corner.EventLines[0].Text);
        // The list runs from newest to oldest, so after fifty lines from e60 down the last is e11.
        Assert.EndsWith("  e11", corner.EventLines[^1].Text);
    }

    [Fact]
    public void Each_switch_stores_its_setting_and_the_sending_line_says_what_happens()
    {
        using var w = new ShellWorld();
        AppServices.DataDir = _data;
        var corner = Open(w);

        Assert.Equal(GrownUpTexts.Get("corner.sending.off"), corner.SendingStatus!.Text);
        // Each key is paired with the value it has while nothing is stored: music, sounds and the
        // link question are on, sending is off.
        foreach (var (key, before) in new[] { (SceneHandler.MusicAtStartKey, 1), (SceneHandler.SoundsAtStartKey, 1), (LinkDoor.AskKey, 1), (EventSender.SendKey, 0) })
        {
            var toggle = corner.Toggles[key];
            Assert.Equal(before == 1, toggle.On);
            toggle.GetComponent<Button>()!.Press();
            // The fallback of -1 is neither on nor off, so a switch that stored nothing cannot
            // pass by way of a default.
            Assert.Equal(1 - before, Settings.GetInt(key, -1));
            Assert.Equal(GrownUpTexts.Get(before == 1 ? "corner.off" : "corner.on"), toggle.Transform.GetChild(0).SceneObject.GetComponent<Label>()!.Text);
        }
        Assert.False(LinkDoor.AskFirst);
        // The loop has just switched sending on, so the line changes from "off" to saying that
        // there is no address to send to.
        Assert.Equal(GrownUpTexts.Get("corner.sending.noaddress"), corner.SendingStatus.Text);
        Assert.Null(corner.SupportLine); // no address shipped, none shown
    }

    [Fact]
    public void Music_and_sounds_switched_off_in_the_corner_start_the_next_run_quiet_and_the_home_switches_still_work()
    {
        // The store is filled before the world is built, because these two settings decide how a
        // run starts.
        var store = new MemorySettingsStore();
        store.SetInt(SceneHandler.MusicAtStartKey, 0);
        store.SetInt(SceneHandler.SoundsAtStartKey, 0);
        using var w = new ShellWorld(store: store);
        w.GoHome();
        Assert.False(SceneHandler.BGMEnabled);
        Assert.False(SceneHandler.SFXEnabled);
        Assert.False(w.Find("BGMHandler").GetComponent<AudioSource>()!.IsPlaying);
        w.Tap("HomeCanvas/SafeArea/MusicButton");
        Assert.True(SceneHandler.BGMEnabled);
        // The home button changes the running state only; the stored 0 remains, so the next run
        // would start quiet again. The fallback of 1 would expose a missing key.
        Assert.Equal(0, store.GetInt(SceneHandler.MusicAtStartKey, 1)); // for the run only
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 1280)]
    public void The_corner_rows_never_overlap_and_stay_inside_the_window_width(int width, int height)
    {
        using var w = new ShellWorld(width, height);
        AppServices.DataDir = _data;
        // Five events and one finished board give the event list and the game section rows to
        // measure.
        WriteLog(5);
        Progress.BoardFinished(GameCatalog.Games[0].Name);
        var corner = Open(w);
        w.Host.Step();

        // Every row of every section, in order: each starts below the one before it.
        foreach (var section in corner.Content!.Transform.Children)
        {
            // Starts afresh for each section, so rows are compared only within their own section
            // and the first one always passes.
            float lastBottom = float.MinValue;
            foreach (var row in section.Children)
            {
                var r = w.ScreenRect(row.SceneObject);
                // Screen Y grows downwards, so a row must start at or past the bottom of the one
                // before; half a pixel is allowed for rounding.
                Assert.True(r.Y >= lastBottom - 0.5f, $"{row.SceneObject.Name} in {section.SceneObject.Name} overlaps the row above");
                Assert.True(r.X >= -0.5f && r.XMax <= width + 0.5f, $"{row.SceneObject.Name} at {r} leaves the window");
                lastBottom = r.YMax;
            }
        }
        // A game's row reads picture, title, bar, count and the pairs its boards have now side by side, the bar long enough to compare.
        var parts = corner.GameRows[0].Transform.Children.Select(c => (c.SceneObject.Name, Rect: w.ScreenRect(c.SceneObject))).ToList();
        // The fixed order matters below: neighbours are compared from left to right, and index 2
        // is taken to be the bar.
        Assert.Equal(["Picture", "Title", "Bar", "Count", "Pairs"], parts.Select(p => p.Name));
        for (int i = 1; i < parts.Count; i++)
            Assert.True(parts[i].Rect.X >= parts[i - 1].Rect.XMax - 0.5f, $"{parts[i].Name} overlaps {parts[i - 1].Name} at {width}x{height}");
        Assert.True(parts[2].Rect.Width >= 100, $"the bar is only {parts[2].Rect.Width:0} px long at {width}x{height}");
    }

    // ---- what a parent reads ----

    /// <summary>One event line as the event log writes it, the user type first as on every event.</summary>
    static string EventLine(int second, string name, params (string Name, object Value)[] values)
    {
        // Only long and double values are written as bare numbers, so counters in the tests need
        // the L suffix; an int would be recorded as a string. The invariant culture keeps the
        // point in 12.5 on any machine, and the serializer escapes text.
        static string Param(string n, object v) => v switch
        {
            long l => $"{{\"name\":\"{n}\",\"type\":\"long\",\"value\":{l}}}",
            double d => $"{{\"name\":\"{n}\",\"type\":\"double\",\"value\":{d.ToString(System.Globalization.CultureInfo.InvariantCulture)}}}",
            _ => $"{{\"name\":\"{n}\",\"type\":\"string\",\"value\":{System.Text.Json.JsonSerializer.Serialize(v.ToString())}}}",
        };
        var ps = new[] { Param("user_type", "Free User") }.Concat(values.Select(v => Param(v.Name, v.Value)));
        return $"{{\"time\":\"2024-06-15T09:00:{second:00}.000+00:00\",\"name\":\"{name}\",\"params\":[{string.Join(",", ps)}]}}";
    }

    /// <summary>The text after the time of each event line, oldest first, with the detail line under it ("" when none).</summary>
    static List<(string Text, string Detail)> EventTexts(ParentsCorner corner) => corner.EventLines.AsEnumerable().Reverse().Select(l =>
    {
        // A detail line is not listed in EventLines, so it is looked for as the next sibling of
        // the event's own label.
        var section = l.Transform.Parent!;
        int at = section.Children.ToList().IndexOf(l.Transform);
        // The last row of the section has nothing after it and yields null, which ends up as an
        // empty detail.
        var next = at + 1 < section.ChildCount ? section.GetChild(at + 1).SceneObject.GetComponent<Label>() : null;
        // The next label counts as a detail only if it is not an event line itself and is indented
        // by four spaces; the indent is trimmed off.
        string detail = next != null && !corner.EventLines.Contains(next) && next.Text.StartsWith("    ", StringComparison.Ordinal) ? next.Text.Trim() : "";
        // Cuts off the time by length, the 19 characters of date and time plus two spaces, so
        // events in these tests need a stamp of that form.
        return (l.Text[("2024-06-15 09:00:00  ".Length)..], detail);
    }).ToList();

    [Fact]
    public void Recorded_events_read_as_plain_phrases_with_their_values_in_words()
    {
        const string Link = "https://apps.example.org/details?id=org.example.shapes";
        (string Name, (string, object)[] Values, string Text, string Detail)[] cases =
        [
            ("first_app_open", [("app_installer_name", "deb"), ("install_mode", "package")], "The app was opened for the first time", ""),
            ("app_open", [("app_name", "Matching"), ("app_version", "1.0"), ("app_open_counter", 7L)], "The app was opened (start number 7)", ""),
            ("play_button_click", [("user_action", "play_button_tap")], "The play button was pressed", ""),
            ("games_clicked", [("game_name", "AnimalFood")], "Started “Animal food”", ""),
            ("mini_game_length", [("sec_60_120", "AnimalFood")], "Played “Animal food” for 1–2 minutes", ""),
            ("back_button", [("from_scene", "Game")], "Went back from a game", ""),
            ("back_button", [("from_scene", "Selection")], "Went back from the list of games", ""),
            ("setting_button_clicked", [("user_action", "sfx_on_off_clicked")], "The sound button was pressed", ""),
            ("music_turn_on_off", [("status", "off")], "Music switched off", ""),
            ("custom_rateus_popup", [("user_action", "Rated_4")], "A rating of 4 out of 5 was chosen", ""),
            ("more_apps", [("store_link", Link), ("location", "home_screen_scroll")], "Another app's store page was asked for", Link),
            ("app_quit", [("app_open_counter", 7L), ("session_time_group", "5-15 minutes"), ("average_play_duration", 12.5)], "The app was closed (5–15 minutes since it started)", ""),
            ("game_length", [("length", "60+ minutes")], "Time in the app so far: 60+ minutes", ""),
            // What the app does not know stays as it was recorded.
            ("something_new", [("n", 3L)], "something_new", "n=3"),
        ];
        using var w = new ShellWorld();
        AppServices.DataDir = _data;
        // The position in the table becomes the second of the event, so log order and table order
        // agree and shown[i] belongs to cases[i].
        File.WriteAllLines(Path.Combine(_data, "events.jsonl"), cases.Select((c, i) => EventLine(i, c.Name, c.Values)));
        var corner = Open(w);

        var shown = EventTexts(corner);
        // Checked before the loop so that a dropped event is reported as a wrong count instead of
        // failing on an index.
        Assert.Equal(cases.Length, shown.Count);
        for (int i = 0; i < cases.Length; i++)
            Assert.True((cases[i].Text, cases[i].Detail) == shown[i], $"{cases[i].Name}: shown as {shown[i]}, not ({cases[i].Text}, {cases[i].Detail})");
    }

    [Theory]
    [InlineData("en", "Went back from the list of games", "Played “{0}” for 0–30 seconds")]
    [InlineData("de", "Zurück von der Spieleliste", "»{0}« gespielt: 0–30 Sekunden")]
    [InlineData("fr", "Retour depuis la liste des jeux", "« {0} » a été joué pendant 0–30 secondes")]
    public void Progress_rows_and_events_name_the_game_by_its_title_in_the_chosen_language(string language, string back, string played)
    {
        // The language is stored before the world is built, so the shell starts in it and every
        // text in the corner follows.
        var store = new MemorySettingsStore();
        store.SetString(App.Voice.Speech.LanguageKey, language);
        using var w = new ShellWorld(store: store);
        // Speech is static and outlives this world, so it is stopped even when a check fails.
        try
        {
            AppServices.DataDir = _data;
            var game = GameCatalog.Games[1];
            // The expected title is read from the voice book, the same for row and event, so new
            // wording there does not break this test.
            string title = App.Voice.VoiceBook.Load(ShellWorld.ContentDir, language).Games[game.Name].Text;
            Progress.BoardFinished(game.Name);
            File.WriteAllLines(Path.Combine(_data, "events.jsonl"),
                [EventLine(1, "back_button", ("from_scene", "Selection")), EventLine(2, "mini_game_length", ("sec_0_30", game.Name))]);
            var corner = Open(w);

            var row = Assert.Single(corner.GameRows);
            Assert.Equal(title, row.Transform.Find("Title")!.SceneObject.GetComponent<Label>()!.Text);
            Assert.Equal([(back, ""), (string.Format(played, title), "")], EventTexts(corner));
        }
        finally { App.Voice.Speech.Stop(); }
    }

    [Fact]
    public void Boards_levels_and_events_of_a_merged_mini_game_still_open_the_corner()
    {
        // "Count to five" became part of "How many?": data folders from before still hold its name.
        const string Gone = "CountToFive";
        using var w = new ShellWorld();
        AppServices.DataDir = _data;
        // Guards the premise: if the name came back into the catalogue, the checks below would no
        // longer cover an unknown game.
        Assert.DoesNotContain(GameCatalog.Games, g => g.Name == Gone);
        for (int i = 0; i < 4; i++) Progress.BoardFinished(Gone);
        Progress.SetLevel(Gone, 5, 1);
        Progress.BoardFinished("HowMany");
        File.WriteAllLines(Path.Combine(_data, "events.jsonl"),
            [EventLine(1, "games_clicked", ("game_name", Gone)), EventLine(2, "mini_game_length", ("sec_0_30", Gone))]);
        var corner = Open(w);

        // The old name has four boards against one, yet gets no row, since rows are made for games
        // in the catalogue.
        Assert.Equal(["Game_HowMany"], corner.GameRows.Select(r => r.Name));
        // Without a catalogue title the event falls back to the recorded name, split at its
        // capitals: CountToFive reads "Count To Five".
        Assert.Equal([("Started “Count To Five”", ""), ("Played “Count To Five” for 0–30 seconds", "")], EventTexts(corner));
    }

    [Fact]
    public void A_time_bar_is_empty_while_its_figure_reads_0_min()
    {
        using var w = new ShellWorld();
        AppServices.DataDir = _data;
        var today = ShellWorld.Today;
        Progress.AddTime(today, 40);                 // "0 min" today
        Progress.AddTime(today.AddDays(-1), 150);    // "3 min" this week and in total
        var corner = Open(w);

        // 40 seconds are two thirds of a minute and still read 0, so figures are rounded down; 40
        // + 150 = 190 seconds read 3.
        Assert.Equal("0 min", corner.TimeLabels["corner.today"].Text);
        Assert.Equal("3 min", corner.TimeLabels["corner.week"].Text);
        // The bar is found through the row that holds the figure, so each key leads to its own
        // fill.
        SceneObject Fill(string key) => corner.TimeLabels[key].Transform.Parent!.Find("Bar/Fill")!.SceneObject;
        Assert.False(Fill("corner.today").ActiveInHierarchy, "a bar stands by 0 min");
        Assert.True(Fill("corner.week").ActiveInHierarchy);
        // Week and total both hold all 190 seconds, so both bars are full, while today's 40
        // seconds must not leave a sliver beside "0 min".
        Assert.Equal(1f, Fill("corner.week").RectTransform!.AnchorMax.X, 3);
        Assert.Equal(1f, Fill("corner.total").RectTransform!.AnchorMax.X, 3);
    }
}
