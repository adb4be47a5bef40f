/*
 * Steps a simulated session frame by frame through the game screen and checks its state, the
 * reported events, the banner and interstitial counts and the moment each change happens. Several
 * tests begin with PlayFromStart, which registers the scenes and opens the game screen on one
 * mini-game; they then win boards or press back. Part of the state sits in static members of
 * SceneHandler that outlive a scene, so a test sets them before it opens the screen. Times are
 * host times, with one fixed frame as the smallest step.
 */
using App.Scenes;
using Engine;
using OrbekBase.GameTemplates.Matching.Scripts;
using Xunit;

namespace App.Tests.Session;

/// <summary>The game screen as it ships: loading a mini-game, winning, the next level, back, and what is reported.</summary>
public class GameSessionTests
{
    const double Frame = SessionWorld.Frame;

    /// <summary>Grid cell 0 starts "AnimalFood", cell 2 "WhoLivesWhere".</summary>
    static GridData Grid => GridData.Make(6, 3, 1, 4, 8);

    /// <summary>
    /// Returns as soon as the screen is opened, before a template has arrived, so a caller must
    /// wait for the board before playing. The caller also disposes the world.
    /// </summary>
    static SessionWorld PlayFromStart(string game)
    {
        var w = new SessionWorld();
        w.UseGameScene();
        w.UseGrid(Grid);
        w.UseHome();
        // These boards keep their mini-game's own count, as the counts below expect.
        Settings.SetInt(BoardGrowth.SettingKey, 0);
        // Must be set before Open, because the screen loads the template this address names.
        SceneHandler.currentLevelAddressable = game;
        w.Open(GameScene.Name);
        return w;
    }

    /// <summary>
    /// Gives null until a template is placed. Only a live child counts, so a destroyed board is not
    /// taken for the current one.
    /// </summary>
    static SceneObject? Placed(SceneHandler h) =>
        h.gameHandle!.Transform.Children.Select(c => c.SceneObject).FirstOrDefault(o => o.IsAlive());

    [Fact]
    public void A_new_play_is_reported_and_timed_from_the_frame_its_template_arrives()
    {
        using var w = new SessionWorld();
        w.UseGameScene();
        SceneHandler.currentLevelAddressable = "SameFruit";
        // A previous address that differs from the current one makes this a new play rather than
        // the next level of a running one.
        SceneHandler.prevLevelAddressable = "AnimalFood";
        w.Open(GameScene.Name);
        var h = w.Handler;
        // Set to false first, so that finding it true later proves the arrival of the template set
        // it.
        h.isFirstTry = false;
        Assert.Equal("loading_2", w.CurtainState);
        Assert.Null(Placed(h));

        w.Host.StepUntil(() => Placed(h) != null, 60);

        Assert.Equal("SameFruit(Clone)", Placed(h)!.Name);
        Assert.Equal(["games_clicked(game_name=SameFruit)"], w.Events());
        Assert.True(h.isFirstTry);
        Assert.Equal("SameFruit", SceneHandler.prevLevelAddressable);
        Assert.Equal("SameFruit", h.gameName);
        // StepUntil stopped on the very frame the template appeared, so equal times mean that
        // loading is not counted as play.
        Assert.Equal((float)w.Host.Time, h.startTime);
        Assert.Equal("SameFruit", w.Logs.Messages(LogLevel.Info)[^1]);
        Assert.Equal("loading_2", w.CurtainState);

        // Revealed once the board has filled its columns, with the banner.
        int shows = w.BannerShows;
        w.WaitForBoard();
        Assert.Equal(shows + 1, w.BannerShows);
        Assert.True(w.BannerVisible);
        Assert.Equal(1, SceneHandler.gameCount);
        Assert.Equal(0, w.InterstitialRequests);
        Assert.Single(w.Events());
        Assert.DoesNotContain(w.Logs.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void After_a_win_the_curtain_closes_five_seconds_later_the_board_goes_two_seconds_after_and_back_waits_for_the_next_level()
    {
        using var w = PlayFromStart("SameFruit");
        var first = w.WaitForBoard().SceneObject;
        var h = w.Handler;
        float startTime = h.startTime;
        var victory = h.victoryParticleSystem!;
        Assert.False(victory.ActiveSelf);
        // Counted before the win, so the later checks measure only what the win and the level
        // change add.
        int hides = w.BannerHides, shows = w.BannerShows;

        w.WinBoard();
        var won = w.Logs.Last("All pairs matched");
        Assert.True(victory.ActiveSelf);
        Assert.True(SceneHandler.isLoading);
        Assert.False(h.isFirstTry);
        // The banner stays up through the celebration; it is hidden only when the curtain closes.
        Assert.Equal(hides, w.BannerHides);

        double? closed = null, gone = null, placed = null;
        bool pressedWhileWon = false, pressedWhileClosed = false;
        // Notes the first frame on which each change is seen: curtain closed, won board gone, next
        // board placed. On the way back is pressed twice, once a second into the celebration and
        // once on a frame after the curtain closed. Both presses must be ignored, which the event
        // list and the zero backPressCount confirm further down.
        while (placed == null)
        {
            Assert.True(w.Host.Time - won.Time < 10, "the next level never came");
            w.Host.Step();
            double t = w.Host.Time;
            if (!pressedWhileWon && t - won.Time >= 1) { w.PressBack(); pressedWhileWon = true; }
            if (closed == null && w.CurtainState == "Close")
            {
                closed = t;
                Assert.Equal(hides + 1, w.BannerHides);
                Assert.True(first.IsAlive());
                Assert.True(victory.ActiveSelf);
            }
            else if (closed != null && !pressedWhileClosed) { w.PressBack(); pressedWhileClosed = true; }
            if (gone == null && !first.IsAlive())
            {
                gone = t;
                Assert.False(victory.ActiveSelf);
            }
            // The won board stays in place until it is destroyed, so only a different object
            // counts as the next level.
            if (Placed(h) is { } p && p != first) placed = t;
        }
        // With the win at 0 s the curtain closes at 5 s, the board goes at 7 s and the next one is
        // placed a single frame after that.
        Assert.Equal(5.0, closed!.Value - won.Time, 6);
        Assert.Equal(2.0, gone!.Value - closed.Value, 6);
        Assert.Equal(Frame, placed.Value - gone.Value, 6);

        var second = w.WaitForBoard();
        Assert.NotSame(first, second.SceneObject);
        Assert.Equal("SameFruit(Clone)", second.SceneObject.Name);
        Assert.Equal(shows + 1, w.BannerShows);
        // The same play goes on: no new report, the timer, name and first-try flag as they were.
        Assert.Equal(["games_clicked(game_name=SameFruit)"], w.Events());
        Assert.Equal(startTime, h.startTime);
        Assert.Equal("SameFruit", h.gameName);
        Assert.False(h.isFirstTry);
        Assert.Equal("SameFruit", SceneHandler.prevLevelAddressable);
        Assert.Equal(GameScene.Name, w.Active);
        Assert.Equal(0, SceneHandler.backPressCount);

        // Now back is taken.
        w.PressBack();
        Assert.Equal("back_button(from_scene=Game)", w.Events()[^1]);
        w.WaitForScene(SelectionScene.Name);
        Assert.DoesNotContain(w.Logs.Lines, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// The counter reads 1 and 2 on the first two levels; the third asks for an interstitial and
    /// starts again at 1. Requests therefore come at levels 3, 5 and 7, giving the running totals
    /// 0, 0, 1, 1, 2, 2, 3.
    /// </summary>
    [Fact]
    public void On_one_visit_the_interstitial_is_asked_for_as_the_third_fifth_and_seventh_levels_are_revealed()
    {
        using var w = PlayFromStart("SameFruit");
        var asked = new List<int>();
        var counts = new List<int>();
        for (int level = 1; level <= 7; level++)
        {
            w.WaitForBoard();
            asked.Add(w.InterstitialRequests);
            counts.Add(SceneHandler.gameCount);
            Assert.True(w.BannerVisible);
            // The seventh board is left unwon, because back is ignored between a win and the next
            // level.
            if (level < 7) w.WinBoard();
        }
        Assert.Equal([0, 0, 1, 1, 2, 2, 3], asked);
        Assert.Equal([1, 2, 1, 2, 1, 2, 1], counts);
        Assert.Equal(["games_clicked(game_name=SameFruit)"], w.Events());

        // Leaving counts afresh; the grid asks for its own interstitial on the way back.
        w.PressBack();
        Assert.Equal(0, SceneHandler.gameCount);
        w.WaitForScene(SelectionScene.Name);
        w.Host.Step();
        w.WaitForGrid();
        // Three requests came from the levels and the fourth from the grid.
        Assert.Equal(4, w.InterstitialRequests);
    }

    /// <summary>
    /// A board uses four entries. The next level adds four to the memory, making 8, while a
    /// mini-game chosen from the grid starts from an empty memory and ends with 4, even when it is
    /// the same one.
    /// </summary>
    [Theory]
    [InlineData("next level", "AnimalFood", 8)]
    [InlineData("again from the grid", "AnimalFood", 4)]
    [InlineData("another from the grid", "WhoLivesWhere", 4)]
    public void The_content_memory_is_kept_for_the_next_level_and_forgotten_when_a_mini_game_is_placed_anew(string how, string second, int remembered)
    {
        using var w = PlayFromStart("AnimalFood");
        w.WaitForBoard();
        // Copied into a set of its own, so that it still holds the first board's entries after the
        // second board is built.
        var firstBoard = MatchingGameTypeLoader.UsedEntries.ToHashSet();
        Assert.Equal(4, firstBoard.Count);

        if (how == "next level")
        {
            w.WinBoard();
        }
        else
        {
            w.PressBack();
            w.WaitForScene(SelectionScene.Name);
            w.Host.Step();
            w.WaitForGrid();
            // Single throws unless exactly one cell carries this label, so a wrong grid fails here
            // and not later.
            var button = SceneHandler.buttons.Single(b => b!.GetComponentInChildren<Label>(true)!.Text == second)!;
            button.GetComponent<Button>()!.Press();
            w.WaitForScene(GameScene.Name);
        }
        w.WaitForBoard();

        var record = MatchingGameTypeLoader.UsedEntries;
        Assert.Equal(remembered, record.Count);
        Assert.Equal(remembered, MatchingGameTypeLoader.CompletedCount);
        // Assert.Subset takes the larger set first: the first board's four entries must all be
        // among the eight.
        if (remembered == 8) Assert.Subset(record.ToHashSet(), firstBoard);
        // The next level belongs to the same play and is not reported again. Back clears the
        // previous address, so a choice from the grid is a new play, also for the same mini-game.
        Assert.Equal(how == "next level" ? 1 : 2, w.Sdk.Events.Count(e => e.Name == "games_clicked"));
        Assert.Equal(second, w.Handler.gameName);
    }

    [Fact]
    public void Back_before_the_first_template_arrived_logs_an_error_reports_no_length_and_still_leaves()
    {
        using var w = new SessionWorld();
        w.UseGameScene();
        w.UseGrid(Grid);
        // As if this mini-game's play were still marked as under way, two levels into it.
        SceneHandler.currentLevelAddressable = "SameFruit";
        SceneHandler.prevLevelAddressable = "SameFruit";
        SceneHandler.gameCount = 2;
        w.Open(GameScene.Name);
        var h = w.Handler;
        Assert.Null(Placed(h));

        // Pressed before any frame is stepped, so the template cannot have arrived.
        w.PressBack();

        // Nothing was played, so there is no length to report; the child is not kept waiting.
        Assert.Equal(["Game name is null"], w.Logs.Messages(LogLevel.Error));
        Assert.Equal("", SceneHandler.prevLevelAddressable);
        Assert.Equal(0, SceneHandler.gameCount);
        Assert.Equal(["back_button(from_scene=Game)"], w.Events());
        Assert.Equal("Close", w.CurtainState);
        w.WaitForScene(SelectionScene.Name);
        Assert.Single(w.Logs.Messages(LogLevel.Error));
    }

    [Theory]
    [InlineData(10, "sec_0_30")]
    [InlineData(75, "sec_60_120")]
    public void Back_from_the_game_reports_the_play_time_under_its_bucket_then_the_back_press_and_returns_to_the_grid(int seconds, string bucket)
    {
        using var w = PlayFromStart("WhoLivesWhere");
        w.WaitForBoard();
        var h = w.Handler;
        // Part of the time has already passed while the board was filling, so only the rest is
        // run. If the board took 1.5 s, the 10 s case runs another 8.5 s.
        w.Host.RunFor(seconds - (w.Host.Time - h.startTime));
        // Drops the report of the play's start, leaving only what back itself sends.
        w.Sdk.Clear();
        int hides = w.BannerHides;
        double pressed = w.Host.Time;

        w.PressBack();

        Assert.Equal([$"mini_game_length({bucket}=WhoLivesWhere)", "back_button(from_scene=Game)"], w.Events());
        // The host runs in whole frames and may overshoot by one; the extra thousandth allows for
        // float rounding.
        Assert.InRange(h.duration, seconds - 1e-3, seconds + Frame + 1e-3);
        Assert.Equal(1, SceneHandler.backPressCount);
        Assert.Equal("", SceneHandler.prevLevelAddressable);
        Assert.Equal(0, SceneHandler.gameCount);
        // The previous address is cleared but the current one is kept, because a non-empty address
        // tells the grid that it is being returned to from a game.
        Assert.Equal("WhoLivesWhere", SceneHandler.currentLevelAddressable);
        Assert.Equal(hides + 1, w.BannerHides);
        Assert.Equal("Close", w.CurtainState);
        Assert.False(SceneTransitionEventHandler.IsLoadAnimationComplete);

        w.WaitForScene(SelectionScene.Name);
        // The switch waits for the curtain's fade and may take up to two frames more.
        Assert.InRange(w.Host.Time - pressed, LoadingCurtain.FadeSeconds, LoadingCurtain.FadeSeconds + 2 * Frame + 1e-6);
        Assert.Equal(2, w.Sdk.Events.Count);
    }

    [Fact]
    public void Back_from_the_grid_reports_only_the_back_press_and_goes_home()
    {
        using var w = new SessionWorld();
        w.UseGrid(Grid);
        w.UseHome();
        SceneHandler.currentLevelAddressable = "AnimalFood";
        // Starting from 1 shows both mistakes: a back press on the grid must neither raise the
        // count nor reset it.
        SceneHandler.backPressCount = 1;
        w.Open(SelectionScene.Name);
        w.WaitForGrid();
        int hides = w.BannerHides;

        w.PressBack();

        Assert.Equal(["back_button(from_scene=Selection)"], w.Events());
        Assert.Equal(1, SceneHandler.backPressCount);
        Assert.Equal(hides + 1, w.BannerHides);
        Assert.Equal("Close", w.CurtainState);
        w.WaitForScene(HomeScene.Name);
        Assert.Single(w.Events());
    }
}
