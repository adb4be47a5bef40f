/*
 * Opens the parents' corner as a parent would, through the settings button and the gate, and
 * checks what its page shows and stores. Tests prepare data first, as a log file in a temporary
 * folder, recorded progress or a settings store, because the page is read after Open returns. They
 * then compare labels, bars and switches with that data, or measure the rows on screen.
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
    /// xUnit makes a new instance of the class for each test case, so no two cases share this
    /// folder; Dispose removes it afterwards.
    /// </summary>
    readonly string _data = Directory.CreateTempSubdirectory("corner-").FullName;

    public void Dispose()
    {
        // A file that is still held open must not turn a passing test into a failure.
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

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
        // Event i is stamped i seconds after 09:00:00, so e60 falls on 09:01:00 and a higher
        // number means a newer event.
        var lines = Enumerable.Range(1, count).Select(i =>
            $"{{\"time\":\"2024-06-15T09:{i / 60:00}:{i % 60:00}.000+00:00\",\"name\":\"e{i}\",\"params\":[{{\"name\":\"n\",\"type\":\"long\",\"value\":{i}}}]}}").ToList();
        // With 60 events the damaged line sits between e30 and e31, among the newest fifty, so the
        // reader has to skip it without losing the events around it.
        lines.Insert(count / 2, "{\"time\": broken");
        File.WriteAllLines(Path.Combine(_data, "events.jsonl"), lines);
    }

    [Fact]
    public void The_corner_shows_progress_per_game_and_time_with_bars_and_the_newest_fifty_events()
    {
        using var w = new ShellWorld();
        // Set after the ShellWorld exists and before the corner opens, so that the page reads this
        // test's log.
        AppServices.DataDir = _data;
        WriteLog(60);
        var games = GameCatalog.Games;
        for (int i = 0; i < 3; i++) Progress.BoardFinished(games[1].Name);
        Progress.BoardFinished(games[4].Name);
        var today = ShellWorld.Today; // a Saturday
        Progress.AddTime(today, 600);
        Progress.AddTime(today.AddDays(-1), 1200);      // Friday: this week
        Progress.AddTime(today.AddDays(-6), 300);       // Sunday before: last week
        var corner = Open(w);

        // Games without a finished board get no row.
        Assert.Equal(["Game_" + games[1].Name, "Game_" + games[4].Name], corner.GameRows.Select(r => r.Name));
        var first = corner.GameRows[0].Transform;
        Assert.Equal("3 " + GrownUpTexts.Get("corner.boards"), first.Find("Count")!.SceneObject.GetComponent<Label>()!.Text);
        Assert.NotNull(first.Find("Picture")!.SceneObject.GetComponent<Image>()!.Sprite);
        Assert.Equal("1 board", corner.GameRows[1].Transform.Find("Count")!.SceneObject.GetComponent<Label>()!.Text);
        // Bars read at a glance: the game with most boards fills its bar, one board fills a third.
        float Fill(SceneObject row) => row.Transform.Find("Bar/Fill")!.SceneObject.RectTransform!.AnchorMax.X;
        Assert.Equal(1f, Fill(corner.GameRows[0]), 3);
        // The bar is scaled to the best game: 1 board against 3 gives an anchor of 1/3, compared
        // to three decimals.
        Assert.Equal(1 / 3f, Fill(corner.GameRows[1]), 3);

        Assert.Equal("10 min", corner.TimeLabels["corner.today"].Text);
        // The week starts on Monday: 600 + 1200 seconds make 30 minutes. Sunday's 300 seconds
        // count in the total alone, giving 35.
        Assert.Equal("30 min", corner.TimeLabels["corner.week"].Text);
        Assert.Equal("35 min", corner.TimeLabels["corner.total"].Text);

        Assert.Equal(ParentsCornerScene.EventsShown, corner.EventLines.Count);
        Assert.Equal("2024-06-15 09:01:00  e60", corner.EventLines[0].Text);
        // Newest first, fifty lines run from e60 down to e11; the damaged line takes none of those
        // places.
        Assert.EndsWith("  e11", corner.EventLines[^1].Text);
    }

    [Fact]
    public void Each_switch_stores_its_setting_and_the_sending_line_says_what_happens()
    {
        using var w = new ShellWorld();
        AppServices.DataDir = _data;
        var corner = Open(w);

        Assert.Equal(GrownUpTexts.Get("corner.sending.off"), corner.SendingStatus!.Text);
        // The second value is the state before the press: music, sounds and the gate question
        // start on, sending starts off.
        foreach (var (key, before) in new[] { (SceneHandler.MusicAtStartKey, 1), (SceneHandler.SoundsAtStartKey, 1), (LinkDoor.AskKey, 1), (EventSender.SendKey, 0) })
        {
            var toggle = corner.Toggles[key];
            Assert.Equal(before == 1, toggle.On);
            toggle.GetComponent<Button>()!.Press();
            // The fallback of -1 is neither on nor off, so a press that stored nothing fails here.
            Assert.Equal(1 - before, Settings.GetInt(key, -1));
            Assert.Equal(GrownUpTexts.Get(before == 1 ? "corner.off" : "corner.on"), toggle.Transform.GetChild(0).SceneObject.GetComponent<Label>()!.Text);
        }
        Assert.False(LinkDoor.AskFirst);
        // The loop has switched sending on, but no address is configured, so the status has to say
        // that instead of claiming that events go out.
        Assert.Equal(GrownUpTexts.Get("corner.sending.noaddress"), corner.SendingStatus.Text);
        Assert.Null(corner.SupportLine); // no address shipped, none shown
    }

    [Fact]
    public void Music_and_sounds_switched_off_in_the_corner_start_the_next_run_quiet_and_the_home_switches_still_work()
    {
        var store = new MemorySettingsStore();
        // The store is filled before the ShellWorld is built, since these two settings are taken
        // over when a run starts.
        store.SetInt(SceneHandler.MusicAtStartKey, 0);
        store.SetInt(SceneHandler.SoundsAtStartKey, 0);
        using var w = new ShellWorld(store: store);
        w.GoHome();
        Assert.False(SceneHandler.BGMEnabled);
        Assert.False(SceneHandler.SFXEnabled);
        Assert.False(w.Find("BGMHandler").GetComponent<AudioSource>()!.IsPlaying);
        w.Tap("HomeCanvas/SafeArea/MusicButton");
        Assert.True(SceneHandler.BGMEnabled);
        // The home button changes the running state and leaves the stored start value at 0, so the
        // next run would begin quiet again.
        Assert.Equal(0, store.GetInt(SceneHandler.MusicAtStartKey, 1)); // for the run only
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 1280)]
    public void The_corner_rows_never_overlap_and_stay_inside_the_window_width(int width, int height)
    {
        using var w = new ShellWorld(width, height);
        AppServices.DataDir = _data;
        // A few events and one finished board give the log and progress sections real rows to
        // measure.
        WriteLog(5);
        Progress.BoardFinished(GameCatalog.Games[0].Name);
        var corner = Open(w);
        w.Host.Step();

        // Every row of every section, in order: each starts below the one before it.
        foreach (var section in corner.Content!.Transform.Children)
        {
            // Starts afresh for each section, so rows are compared within their own section and
            // the first one passes whatever its position.
            float lastBottom = float.MinValue;
            foreach (var row in section.Children)
            {
                var r = w.ScreenRect(row.SceneObject);
                // Half a unit of slack absorbs rounding in the layout. The bottom edge of the
                // window is not checked, only the sides.
                Assert.True(r.Y >= lastBottom - 0.5f, $"{row.SceneObject.Name} in {section.SceneObject.Name} overlaps the row above");
                Assert.True(r.X >= -0.5f && r.XMax <= width + 0.5f, $"{row.SceneObject.Name} at {r} leaves the window");
                lastBottom = r.YMax;
            }
        }
    }
}
