/*
 * Steps a simulated session through the selection grid: how it is entered, how its cells are
 * filled and how it is left. SceneHandler.currentLevelAddressable decides the entry: empty plays
 * the intro from the top with touches blocked, while a mini-game's address shows the grid at once
 * at the stored scrollPos. These are static values, so a test sets them before it opens the scene.
 * Leaving closes the curtain, and the switch waits for the curtain to report its end. The intro
 * test records a snapshot for every frame and works out the timing of pop-ins, scroll and swing
 * from that record.
 */
using App.Scenes;
using Engine;
using OrbekBase.GameTemplates.Matching.Scripts;
using Xunit;

namespace App.Tests.Session;

/// <summary>The selection grid: leaving it (play, choose), building it, the intro from home and the return from a game.</summary>
public class SelectionTests
{
    const double Frame = SessionWorld.Frame;
    /// <summary>A pop-in waits 0.1 s before its scale tween starts: 12 frames at the fixed step.</summary>
    const int PopDelayFrames = 12;

    /// <summary>
    /// Six games and three other apps, the apps in cells 1, 4 and 8, so the first two games are in
    /// cells 0 and 2.
    /// </summary>
    static GridData NineCells => GridData.Make(6, 3, 1, 4, 8);

    /// <summary>
    /// With appScene the app's own scene is built and data is ignored. Otherwise the grid comes
    /// from data or, when that is null, from eleven cells: eight games and three other apps.
    /// </summary>
    static void OpenGrid(SessionWorld w, bool appScene, GridData? data = null)
    {
        if (appScene) w.Host.Runtime.Scenes.Register(SelectionScene.Name, SelectionScene.Build);
        else w.UseGrid(data ?? GridData.Make(8, 3, 2, 5, 9));
        w.Open(SelectionScene.Name);
    }

    // ---- leaving the screens ----

    [Fact]
    public void StartGame_sends_the_play_event_and_opens_the_grid_at_the_top_without_an_address()
    {
        using var w = new SessionWorld();
        w.UseHome();
        w.UseGrid(NineCells);
        w.Open(HomeScene.Name);
        // Leftovers of an earlier visit: StartGame has to put the scroll back to the top and empty
        // the address, or the grid would open as on a return from a game.
        SceneHandler.scrollPos = 0.3f;
        SceneHandler.currentLevelAddressable = "AnimalFood";
        // Raises the curtain's end flag, so that finding it lowered below shows StartGame did it.
        // A flag left up would let the switch happen before the curtain had closed.
        w.Handler.LoadingPanel!.GetComponent<SceneTransitionEventHandler>()!.OnLoadingAnimationComplete();
        int hides = w.BannerHides;

        w.Handler.StartGame();

        Assert.Equal(1f, SceneHandler.scrollPos);
        Assert.Equal(["play_button_click(user_action=play_button_tap)"], w.Events());
        Assert.Equal("", SceneHandler.currentLevelAddressable);
        Assert.False(SceneTransitionEventHandler.IsLoadAnimationComplete);
        Assert.Equal("Close", w.CurtainState);

        w.WaitForScene(SelectionScene.Name);
        w.Host.Step();
        w.WaitForGrid();
        // No address: the banner was left alone and the grid plays its intro from the top.
        Assert.Equal(hides, w.BannerHides);
        Assert.Equal(1f, w.ViewPosition, 4);
        Assert.True(w.Handler.touchBlockPanel!.ActiveSelf);
        // The buttons still have the template's scale, so no pop-in has begun when the grid is
        // ready.
        Assert.All(SceneHandler.buttons, b => Assert.Equal(SessionWorld.TemplateScale, b!.Transform.LocalScale.X));
        Assert.Equal(0, w.InterstitialRequests);
        Assert.DoesNotContain(w.Logs.Lines, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// A game's button goes through with its address: the banner hides, the scroll position and
    /// address are stored, the address is logged and a sound plays. An empty address leaves banner,
    /// scroll and log alone, yet still clears the stored address. Both close the curtain and switch
    /// in the same way.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SelectGame_stores_what_it_is_given_closes_the_curtain_and_switches_one_frame_after_the_curtain_reports(bool withAddress)
    {
        using var w = new SessionWorld();
        w.UseGrid(NineCells);
        // An empty scene is enough, as only the moment of the switch is measured.
        w.Host.Runtime.Scenes.Register(GameScene.Name, () => { });
        // Back from a game: the grid is shown at once and can be tapped.
        SceneHandler.currentLevelAddressable = "AnimalFood";
        SceneHandler.scrollPos = 0.5f;
        w.Open(SelectionScene.Name);
        w.WaitForGrid();
        var h = w.Handler;
        // Moves the view away from the stored 0.5, so the two cases can be told apart: scrollPos
        // becomes 0.35 when an address is given and stays 0.5 when it is empty.
        h.scrollRectPanel!.GetComponent<ScrollView>()!.VerticalNormalizedPosition = 0.35f;
        Assert.True(w.BannerVisible);
        int hides = w.BannerHides;
        // As after the close that led here.
        h.LoadingPanel!.GetComponent<SceneTransitionEventHandler>()!.OnLoadingAnimationComplete();
        w.Logs.Clear();
        double pressed = w.Host.Time;

        // Cell 2 holds the second game (cell 1 is another app's).
        var second = SceneHandler.buttons[2]!;
        Assert.Equal("WhoLivesWhere", second.GetComponentInChildren<Label>(true)!.Text);
        if (withAddress) second.GetComponent<Button>()!.Press();
        else h.StartRoutine(h.SelectGame(""));

        Assert.False(SceneTransitionEventHandler.IsLoadAnimationComplete);
        Assert.Equal("Close", w.CurtainState);
        if (withAddress)
        {
            Assert.Equal(hides + 1, w.BannerHides);
            Assert.False(w.BannerVisible);
            Assert.Equal(0.35f, SceneHandler.scrollPos, 4);
            Assert.Equal("WhoLivesWhere", SceneHandler.currentLevelAddressable);
            Assert.Equal(["WhoLivesWhere"], w.Logs.Messages(LogLevel.Info));
            Assert.Equal(1, w.Played("select"));
        }
        else
        {
            Assert.Equal(hides, w.BannerHides);
            Assert.Equal(0.5f, SceneHandler.scrollPos);
            Assert.Equal("", SceneHandler.currentLevelAddressable);
            Assert.Empty(w.Logs.Lines);
        }

        long? reported = null;
        double reportedAt = 0;
        // Notes the first frame on which the end flag is up, with the grid still active, and goes
        // on until the scene changes. The loop then ends on the frame of the switch, which must be
        // the very next one.
        while (w.Active == SelectionScene.Name)
        {
            Assert.True(w.Host.Time - pressed < 3, "the screen never switched");
            w.Host.Step();
            if (reported == null && SceneTransitionEventHandler.IsLoadAnimationComplete)
            {
                reported = w.Host.Runtime.Clock.FrameCount;
                reportedAt = w.Host.Time;
                Assert.Equal(SelectionScene.Name, w.Active);
            }
        }
        Assert.NotNull(reported);
        Assert.Equal(reported + 1, w.Host.Runtime.Clock.FrameCount);
        // The report may come up to one frame after the curtain's closing time, since it is only
        // seen on a whole frame.
        Assert.InRange(reportedAt - pressed, SessionWorld.CloseSeconds - 1e-6, SessionWorld.CloseSeconds + Frame + 1e-6);
        Assert.Equal(GameScene.Name, w.Active);
    }

    [Theory]
    [InlineData("choose")]
    [InlineData("back")]
    public void A_curtain_that_never_reports_its_end_keeps_the_screen(string how)
    {
        using var w = new SessionWorld();
        // This curtain closes but never raises its end flag, which both ways out of the grid wait
        // for.
        w.UseGrid(NineCells, curtainReportsEnd: false);
        w.UseHome();
        w.Host.Runtime.Scenes.Register(GameScene.Name, () => { });
        SceneHandler.currentLevelAddressable = "AnimalFood";
        w.Open(SelectionScene.Name);
        w.WaitForGrid();

        if (how == "choose") SceneHandler.buttons[0]!.GetComponent<Button>()!.Press();
        else w.PressBack();
        // Well past the normal switch, which the test above requires within 3 s.
        w.Host.RunFor(3);

        Assert.Equal("Close", w.CurtainState);
        Assert.False(SceneTransitionEventHandler.IsLoadAnimationComplete);
        Assert.Equal(SelectionScene.Name, w.Active);
    }

    // ---- building the grid ----

    [Theory]
    [InlineData(4, 5, new[] { 0, 2, 4, 6, 8 }, "AGAGAGAGA")]
    [InlineData(5, 2, new[] { 0, 4 }, "AGGGAGG")]
    [InlineData(2, 3, new[] { 2, 3, 4 }, "GGAAA")]
    [InlineData(3, 2, new[] { 1, 1, 3 }, "GAGAG")]
    [InlineData(6, 0, new int[0], "GGGGGG")]
    public void Other_apps_fill_their_cells_without_repeats_and_game_cells_follow_the_picture_list(int games, int apps, int[] appCells, string layout)
    {
        using var w = new SessionWorld();
        // With asking switched off, the presses below open their links directly.
        App.LinkDoor.AskFirst = false;
        // A cell number given twice counts once and the apps still all find a place: 3 games and 2
        // apps with cells 1, 1, 3 give GAGAG, five cells with apps in 1 and 3.
        var data = GridData.Make(games, apps, appCells);
        OpenGrid(w, appScene: false, data);
        w.WaitForGrid();

        Assert.Equal(games + apps, SceneHandler.buttons.Length);
        var content = w.Handler.contentPanel!.Transform;
        // The button array and the children of the content panel must have the same order, since
        // an index into one is used as a position in the other.
        Assert.Equal(SceneHandler.buttons.Select(b => b!.Transform), content.Children);
        var cells = SessionWorld.Cells();
        Assert.Equal(layout, string.Concat(cells.Select(c => data.Links.Contains(c.Label) ? 'A' : 'G')));

        var gameCells = cells.Where(c => !data.Links.Contains(c.Label)).ToList();
        // Games keep their order: the first game cell has the first template and the first
        // picture, however many app cells lie between.
        Assert.Equal(data.Templates, gameCells.Select(c => c.Label));
        Assert.Equal(GridData.GamePictures.Take(games).Select(p => p.Address), gameCells.Select(c => c.Picture));

        var appCellsShown = cells.Where(c => data.Links.Contains(c.Label)).ToList();
        // Which app lands in which cell is left open, so both lists are sorted first. Equal sorted
        // lists also rule out an app shown twice or left out.
        Assert.Equal(data.Links.Order(), appCellsShown.Select(c => c.Label).Order());
        foreach (var (label, picture) in appCellsShown)
            Assert.Equal(GridData.OtherApps.Single(a => a.Link == label).Address, picture);
        // Only the cells that lead to another app carry the store badge.
        foreach (var b in SceneHandler.buttons)
            Assert.Equal(data.Links.Contains(b!.GetComponentInChildren<Label>(true)!.Text),
                b.Transform.Find(OrbekBase.MainApp.Modules.MoreApps.Scripts.StoreBadge.Name) != null);

        // Another app's button opens its store page and plays the choosing sound; nothing else.
        w.Sdk.Clear();
        foreach (var b in SceneHandler.buttons.Where(b => data.Links.Contains(b!.GetComponentInChildren<Label>(true)!.Text)))
            b!.GetComponent<Button>()!.Press();
        // A store link is opened as the store's web page on a desktop.
        Assert.Equal(appCellsShown.Select(c => LinkPolicy.Resolve(c.Label, out _)), w.Urls.Opened);
        Assert.Equal(apps, w.Played("select"));
        Assert.Empty(w.Sdk.Events);
        Assert.Equal(SelectionScene.Name, w.Active);
        Assert.DoesNotContain(w.Logs.Lines, l => l.Level == LogLevel.Error);
    }

    // ---- the intro from home ----

    sealed record Snap(long Frame, double Time, float Scroll, float[] Scales, float[] Turns, bool Blocked, int BannerShows);

    /// <summary>
    /// Expected course: a pause of half a second, pop-ins at a steady interval, a scroll down that
    /// begins with the sixth pop-in and lasts two seconds, half a second back up, then one swing of
    /// all buttons together as touches are freed.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void From_home_the_buttons_pop_in_the_scroll_starts_with_the_sixth_then_returns_to_the_top_and_shakes(bool appScene)
    {
        using var w = new SessionWorld();
        OpenGrid(w, appScene);
        // The frame of this entry is the zero point for the first pop-in below.
        var done = w.WaitForGrid();
        var buttons = SceneHandler.buttons.Select(b => b!).ToArray();
        int cells = buttons.Length;
        Assert.True(cells >= 6);
        Assert.All(buttons, b => Assert.Equal(SessionWorld.TemplateScale, b.Transform.LocalScale.X));
        Assert.True(w.Handler.touchBlockPanel!.ActiveSelf);
        int shows = w.BannerShows;

        var snaps = new List<Snap>();
        int? hiddenAt = null;
        // Recording goes on for 130 frames after touches are freed, because the swing is checked
        // up to 121 frames after it starts. The limit of 12 * 120 frames is twelve seconds.
        while (hiddenAt == null || snaps.Count < hiddenAt + 130)
        {
            Assert.True(snaps.Count < 12 * 120, "the intro never ended");
            w.Host.Step();
            snaps.Add(new Snap(w.Host.Runtime.Clock.FrameCount, w.Host.Time, SceneHandler.scrollPos,
                buttons.Select(b => b.Transform.LocalScale.X).ToArray(), buttons.Select(b => b.Transform.LocalRotation).ToArray(),
                w.Handler.touchBlockPanel!.ActiveSelf, w.BannerShows));
            // This is an index into snaps, not a frame number; the frame numbers are in the
            // snapshots themselves.
            if (hiddenAt == null && !snaps[^1].Blocked) hiddenAt = snaps.Count - 1;
        }

        // Pop-in k starts PopDelayFrames before its button begins to grow, one every interval.
        var popFrames = Enumerable.Range(0, cells)
            .Select(k => snaps.First(s => s.Scales[k] != SessionWorld.TemplateScale).Frame - PopDelayFrames).ToArray();
        // The two seconds of scrolling are shared out among the cells. With eleven cells that is
        // 0.182 s or 21.8 frames, and since the timer fires on the first whole frame past it, a
        // pop-in comes every 22 frames.
        float interval = 2f / cells;
        int every = (int)Math.Floor(interval / Frame) + 1;
        // One pop-in every interval while the grid scrolls down; a grid too long for that gets the
        // rest together on the frame the scroll lands.
        long landed = snaps.First(s => s.Scroll == snaps.Min(x => x.Scroll)).Frame;
        var whileScrolling = popFrames.Where(f => f < landed).ToArray();
        Assert.True(whileScrolling.Length >= 6, $"only {whileScrolling.Length} pop-ins before the scroll landed");
        // Each pop-in is paired with the one after it, so every gap is checked and not just the
        // average.
        Assert.All(whileScrolling.Zip(whileScrolling.Skip(1)), p => Assert.Equal(every, p.Second - p.First));
        Assert.All(popFrames.Skip(whileScrolling.Length), f => Assert.Equal(landed, f));
        // Half a second is 60 frames; with eleven cells the first pop-in then comes 81 or 82
        // frames after the grid is ready.
        Assert.InRange(popFrames[0] - done.Frame, (long)(0.5 / Frame) + every - 1, (long)(0.5 / Frame) + every);

        // The scroll holds still until the frame of the sixth pop-in, and its clock starts then.
        long sixth = popFrames[5];
        Assert.All(snaps.Where(s => s.Frame <= sixth), s => Assert.Equal(1f, s.Scroll));
        // The scroll goes evenly from 1 to 0 in two seconds, so its first frame moves it by 1/240,
        // to about 0.9958.
        Assert.Equal(1f - (float)Frame / 2, snaps.Single(s => s.Frame == sixth + 1).Scroll, 5);
        int bottom = snaps.FindIndex(s => s.Scroll == snaps.Min(x => x.Scroll));
        // The last frame need not fall exactly on the end of the scroll, so the lowest point may
        // be slightly above 0.
        Assert.InRange(snaps[bottom].Scroll, 0f, 0.01f);
        Assert.InRange(snaps[bottom].Time - snaps.Single(s => s.Frame == sixth).Time, 2 - 2 * Frame, 2 + Frame);

        // Back up in half a second; then every button is punched, even ones one way, odd ones the other.
        int up = bottom + snaps.Skip(bottom + 1).TakeWhile(s => s.Scroll <= snaps[bottom].Scroll).Count() + 1;
        int punch = snaps.FindIndex(s => s.Turns.Any(t => t != 0));
        Assert.InRange(punch - (up - 1), (int)(0.5 / Frame), (int)(0.5 / Frame) + 1);
        // At this speed a frame covers about 1/60 of the way, so the last position before the
        // swing is close to the top without having to reach it.
        Assert.InRange(snaps[punch - 1].Scroll, 0.97f, 1f);
        // Touches are freed on the very frame the swing starts, not when it ends.
        Assert.Equal(punch, hiddenAt);
        Assert.All(snaps.Take(punch), s => Assert.True(s.Blocked));
        for (int i = 0; i < cells; i++)
        {
            Assert.True(i % 2 == 0 ? snaps[punch].Turns[i] > 0 : snaps[punch].Turns[i] < 0, $"button {i} swung the wrong way first");
            // Each button must swing out to between 9 and 10 at its widest within 120 frames, and
            // be exactly straight again after that.
            Assert.InRange(snaps.Skip(punch).Take(120).Max(s => Math.Abs(s.Turns[i])), 9f, 10f);
            Assert.Equal(0f, snaps[punch + 121].Turns[i]);
        }

        // The banner comes as the scroll turns back up; no interstitial on the way in.
        Assert.Equal(shows, snaps[up - 2].BannerShows);
        // The banner is shown on the last frame at the bottom, one before the scroll is first seen
        // to rise.
        Assert.Equal(shows + 1, snaps[up - 1].BannerShows);
        Assert.Equal(0, w.InterstitialRequests);
        Assert.Equal(cells, w.Played("pop"));
        Assert.Equal(1, w.Played("shake"));
        Assert.False(w.Handler.isScrolling);
        Assert.All(snaps[^1].Scales, s => Assert.Equal(1f, s));
    }

    [Theory]
    [InlineData(640, 480)]
    [InlineData(1280, 720)]
    public void After_the_intro_the_grid_rests_at_the_very_top_with_its_first_row_whole(int width, int height)
    {
        using var w = new SessionWorld();
        // Resized before the grid is opened, so that it is laid out for this size from the start.
        w.Platform.Window.Resize(width, height);
        // Frames of about 36 a second, whose times do not add up to the scroll's length, as a window's do.
        w.Host.Runtime.Clock.TimeScale = 3.3f;
        OpenGrid(w, appScene: true);
        w.WaitForGrid();
        w.Host.StepUntil(() => !w.Handler.touchBlockPanel!.ActiveSelf, 12 * 120);
        w.Host.RunFor(1.5); // the greeting swing is over

        Assert.Equal(1f, w.ViewPosition, 4);
        Assert.True(ScreenBounds.TryGet(w.Handler.scrollRectPanel!, out var view));
        var first = SceneHandler.buttons.Select(b => b!).ToList();
        // Y grows downwards, so the smallest Y is the topmost edge. A button without screen bounds
        // counts as the largest value and cannot be taken for the top.
        float top = first.Min(b => ScreenBounds.TryGet(b, out var r) ? r.Y : float.MaxValue);
        // Despite its name, first holds all buttons; the first row is picked here as those whose
        // top edge is within one unit of the topmost.
        Assert.All(first.Where(b => ScreenBounds.TryGet(b, out var r) && r.Y < top + 1), b =>
        {
            ScreenBounds.TryGet(b, out var r);
            Assert.True(r.Y >= view.Y - 0.5f, $"{width}x{height}: the first row's card {r} is cut off by the view {view}");
        });
    }

    /// <summary>
    /// The scroll starts with the sixth pop-in and lasts about 240 frames. With 70 cells a pop-in
    /// comes every 4 frames, so the remaining 64 need 256 frames and some are left over when the
    /// scroll lands. With 47 cells the remaining 41 need 246, while with 38 cells the remaining 32
    /// need 224 and fit.
    /// </summary>
    [Theory]
    [InlineData(38)]
    [InlineData(47)]
    [InlineData(70)]
    public void Every_button_of_a_long_grid_has_popped_in_when_the_intro_ends(int cells)
    {
        // One pop-in per frame at most and the timer starting again from 0 make the pop-ins of a long
        // grid take longer than the scroll; those left over must still come.
        using var w = new SessionWorld();
        // Three cells go to other apps, so 38 cells hold 35 games. Pictures and addresses start
        // again from the beginning when their lists are shorter than that.
        var games = Enumerable.Range(0, cells - 3).ToArray();
        var catalogue = GameCatalog.TemplateAddresses();
        var data = new GridData(
            games.Select(i => GridData.GamePictures[i % GridData.GamePictures.Length].Path).ToArray(),
            games.Select(i => catalogue[i % catalogue.Count]).ToArray(),
            GridData.OtherApps.Take(3).Select(a => a.Path).ToArray(),
            GridData.OtherApps.Take(3).Select(a => a.Link).ToArray(),
            [5, 14, 23]);
        OpenGrid(w, appScene: false, data);
        w.WaitForGrid();
        w.Host.StepUntil(() => !w.Handler.touchBlockPanel!.ActiveSelf, 12 * 120);
        w.Host.RunFor(0.5);

        Assert.Equal(cells, SceneHandler.buttons.Length);
        Assert.All(SceneHandler.buttons, b => Assert.Equal(1f, b!.Transform.LocalScale.X));
        Assert.Equal(cells, w.Played("pop"));
    }

    /// <summary>
    /// The rows make grids of 1, 5, 5 and 5 cells. Six is the limit because the scroll of the intro
    /// waits for the sixth pop-in, which a smaller grid never reaches.
    /// </summary>
    [Theory]
    [InlineData(1, 0, new int[0])]
    [InlineData(3, 2, new[] { 0, 4 })]
    [InlineData(5, 0, new int[0])]
    [InlineData(4, 1, new[] { 2 })]
    public void A_grid_of_fewer_than_six_cells_skips_the_intro(int games, int apps, int[] appCells)
    {
        using var w = new SessionWorld();
        OpenGrid(w, appScene: false, GridData.Make(games, apps, appCells));
        w.WaitForGrid();
        // Either 0 or 1, and multiplied into the expected sound counts below.
        int expectIntro = games + apps >= 6 ? 1 : 0;
        var h = w.Handler;
        if (expectIntro == 0)
        {
            // In the frame of the reveal: everything at full size, touches free, the banner up.
            Assert.All(SceneHandler.buttons, b => Assert.Equal(1f, b!.Transform.LocalScale.X));
            Assert.False(h.touchBlockPanel!.ActiveSelf);
            Assert.False(h.isScrolling);
            Assert.True(w.BannerVisible);
        }
        else
        {
            Assert.True(h.touchBlockPanel!.ActiveSelf);
        }
        // Five seconds on there must still be no pop and no shake, which shows the intro was
        // skipped and not just late.
        w.Host.RunFor(5);
        Assert.False(h.touchBlockPanel!.ActiveSelf);
        Assert.Equal(expectIntro, w.Played("shake"));
        Assert.Equal(expectIntro * (games + apps), w.Played("pop"));
        Assert.Equal(0, w.InterstitialRequests);
        Assert.DoesNotContain(w.Logs.Lines, l => l.Level == LogLevel.Error);
    }

    // ---- the return from a game ----

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Back_from_a_game_the_grid_shows_at_once_where_it_was_left_with_a_banner_and_an_interstitial_request(bool appScene)
    {
        using var w = new SessionWorld();
        // A mini-game's address makes the grid open as on a return, and the scroll position is the
        // one it must come back to.
        SceneHandler.currentLevelAddressable = "AnimalFood";
        SceneHandler.scrollPos = 0.4f;
        // Counted before the grid opens, since the banner is shown during the opening itself.
        int shows = w.BannerShows;
        OpenGrid(w, appScene);
        w.WaitForGrid();
        var h = w.Handler;

        // All in the frame of the reveal.
        Assert.Equal("Reveal", w.CurtainState);
        Assert.All(SceneHandler.buttons, b => Assert.Equal(1f, b!.Transform.LocalScale.X));
        Assert.False(h.touchBlockPanel!.ActiveSelf);
        Assert.Equal(0.4f, w.ViewPosition, 4);
        Assert.True(w.BannerVisible);
        Assert.Equal(shows + 1, w.BannerShows);
        Assert.Equal(1, w.InterstitialRequests);
        // The interstitial is asked for in the same frame in which the grid logs that it is done.
        Assert.True(w.Logs.Last(SessionWorld.InterstitialAsked).Frame == w.Logs.Last("done").Frame);

        // Long enough for an intro scroll to have shown itself: the position must not drift,
        // nothing may swing and no second request may come.
        w.Host.RunFor(4);
        Assert.Equal(0.4f, SceneHandler.scrollPos);
        Assert.Equal(0.4f, w.ViewPosition, 4);
        Assert.All(SceneHandler.buttons, b => Assert.Equal(0f, b!.Transform.LocalRotation));
        Assert.Equal(0, w.Played("pop"));
        Assert.Equal(0, w.Played("shake"));
        Assert.Equal(1, w.InterstitialRequests);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_rating_prompt_opens_on_the_third_return_unless_the_app_was_rated(bool rated)
    {
        using var w = new SessionWorld();
        // Set before any screen opens, so it already holds on the first return.
        if (rated) Settings.SetInt("Rated", 1);
        w.UseGrid(NineCells);
        w.UseGameScene();
        SceneHandler.currentLevelAddressable = "SameFruit";
        w.Open(GameScene.Name);

        var opened = new List<bool>();
        var counts = new List<int>();
        // Each round plays a board, goes back to the grid, notes prompt and count, then picks the
        // game in the first cell to start the next round.
        for (int visit = 0; visit < 4; visit++)
        {
            w.WaitForBoard();
            w.PressBack();
            w.WaitForScene(SelectionScene.Name);
            w.Host.Step();
            // Read one frame after the grid becomes active, before waiting for its cells, so the
            // prompt has to open right on arrival.
            opened.Add(w.Handler.RateUsDialog!.ActiveSelf);
            counts.Add(SceneHandler.backPressCount);
            w.WaitForGrid();
            // Pressed on the button itself and not through a tap on the screen, so the prompt
            // lying over the grid in the third round does not stop it.
            SceneHandler.buttons[0]!.GetComponent<Button>()!.Press();
            w.WaitForScene(GameScene.Name);
        }

        Assert.Equal(rated ? new[] { false, false, false, false } : new[] { false, false, true, false }, opened);
        // The third return opens the prompt and sets the count back to 0, so the fourth makes it
        // 1. Once the app is rated the count simply goes on to 4.
        Assert.Equal(rated ? new[] { 1, 2, 3, 4 } : new[] { 1, 2, 0, 1 }, counts);
    }
}
