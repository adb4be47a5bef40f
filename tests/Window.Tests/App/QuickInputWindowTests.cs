/*
 * Checks that short, unheld input is not lost when the window has slowed to its idle rate, where a
 * press and its release can fall within one frame. UntilIdle brings the home screen to that state,
 * and the tests then send one click, drag or key stroke and wait for its effect. The keyboard test
 * goes further: it checks that a resting screen is not redrawn and reads the focus ring's colours
 * from a screenshot.
 */
using System.Diagnostics;
using App.Scenes;
using Engine;
using Engine.RaylibBackend;
using OrbekBase.GameTemplates.Matching.Scripts;
using Xunit;

namespace Window.Tests;

/// <summary>
/// Input as it really arrives: plain clicks with no hold and drags sent in one go while the window
/// idles, and plain key strokes.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class QuickInputWindowTests
{
    static bool CurtainOpen() =>
        Component.FindFirst<SceneTransitionEventHandler>()?.GetComponent<CanvasGroup>() is { } g && g.Alpha <= 0;

    /// <summary>Lets the home screen settle, then runs frames for a while so the window drops to its idle rate.</summary>
    static void UntilIdle(AppWindow app)
    {
        var ambient = Component.FindFirst<AmbientMotion>()!;
        // Shortens the wait for the ambient motion to stop; while it moves, the screen keeps
        // changing and the window does not rest.
        ambient.SettleAfter = 0.5f;
        app.StepUntil(() => ambient.IsResting, what: "home settled");
        var window = (RaylibWindow)app.Host.Platform.Window;
        // Idling is governed by elapsed seconds rather than frame count, so this runs on a wall
        // clock, with 0.6 s beyond the threshold as margin.
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < window.IdleAfterSeconds + 0.6) app.Host.Frame();
        // Proves the precondition, as a click on a window at full rate would test nothing new. At
        // an idle rate of 10, for example, the last frame must have taken more than 0.08 s.
        Assert.True(window.FrameSeconds > 0.8 / window.IdleFrameRate, $"not idling: last frame took {window.FrameSeconds:0.000} s");
    }

    [DisplayFact("xdotool")]
    public void A_plain_click_on_play_opens_the_grid_while_home_idles()
    {
        using var app = AppWindow.Start();
        app.StepUntil(() => app.Runtime.Scenes.Active.Name == HomeScene.Name && CurtainOpen(), what: "home");
        UntilIdle(app);

        app.Tap(app.Find("PlayButton"));
        app.StepUntil(() => app.Runtime.Scenes.Active.Name == SelectionScene.Name, maxFrames: 600, what: "grid after one plain click");
    }

    [DisplayFact("xdotool")]
    public void Plain_clicks_work_the_music_toggle_and_the_gear()
    {
        using var app = AppWindow.Start();
        app.StepUntil(() => app.Runtime.Scenes.Active.Name == HomeScene.Name && CurtainOpen(), what: "home");
        UntilIdle(app);
        // The checks are relative to this starting value, so the test does not depend on whether
        // music begins on or off.
        bool music = SceneHandler.BGMEnabled;

        app.Tap(app.Find("MusicButton"));
        app.Frames(3);
        Assert.Equal(!music, SceneHandler.BGMEnabled);
        // The first tap wakes the window, so it must fall idle again for the second tap to meet
        // the same condition.
        UntilIdle(app);
        app.Tap(app.Find("MusicButton"));
        app.Frames(3);
        Assert.Equal(music, SceneHandler.BGMEnabled);

        app.Tap(app.Find("SettingsButton"));
        app.StepUntil(() => App.GrownUpGate.Obtain().IsOpen, maxFrames: 120, what: "gate after one plain click");
    }

    [DisplayFact("xdotool")]
    public void A_drag_sent_in_one_go_connects_a_pair()
    {
        using var app = AppWindow.Start("--template", "ShadowAnimals");
        // Assigned inside the wait's condition, so once the wait succeeds it holds the board that
        // was found ready.
        MatchingMiniGame? board = null;
        app.StepUntil(() => (board = MatchingMiniGame.Instance) is { AllDataLoaded: true } && CurtainOpen(), maxFrames: 3000, what: "a revealed board");

        var from = board!.LeftColumnBoxes[0];
        // The partner is found by id, because the right column need not be in the same order as
        // the left.
        var to = board.RightColumnBoxes.Single(b => b.id == from.id);
        app.QuickDrag(from.SceneObject, to.SceneObject);
        app.Frames(15);

        Assert.Equal(1, board.NumberOfPairsMatched);
        Assert.False(from.IsEnabled);
    }

    [DisplayFact("xdotool")]
    public void Tab_rings_play_the_still_screen_stays_undrawn_and_enter_opens_the_grid()
    {
        using var app = AppWindow.Start();
        app.StepUntil(() => app.Runtime.Scenes.Active.Name == HomeScene.Name && CurtainOpen(), what: "home");
        var ambient = Component.FindFirst<AmbientMotion>()!;
        ambient.SettleAfter = 0.5f;

        app.Keys("Tab");
        var input = app.Runtime.Input;
        app.StepUntil(() => input.FocusRingVisible, maxFrames: 60, what: "ring shown");
        Assert.Equal("PlayButton", input.Focused?.Name);
        app.StepUntil(() => ambient.IsResting, what: "home settled");
        app.Frames(5);

        var window = (RaylibWindow)app.Host.Platform.Window;
        // Frames continue to be stepped below, yet the count of drawn frames must stay the same:
        // with the motion at rest and the ring already shown, nothing has changed.
        long drawn = window.FramesDrawn;
        app.Frames(20);
        Assert.Equal(drawn, window.FramesDrawn);

        app.Shot("focus-ring");
        var path = Path.Combine(app.DataDir, "ring.png");
        Assert.True(window.SaveScreenshot(path));
        var px = Pixels.Load(path);
        Assert.True(ScreenBounds.TryGet(input.Focused!, out var r));
        // The bright band runs just outside the button's left edge, the dark one around it.
        int y = (int)r.Center.Y;
        // Column of the bright band furthest from the button. With the left edge at 100, a gap of
        // 4 and a band of 6 it is 90; the dark sample below is then 90 - 6 - 1 = 83.
        int bright = (int)(r.X - input.RingGap - input.RingBand);
        Assert.Equal((input.RingInner.R8, input.RingInner.G8, input.RingInner.B8), px.Rgb(bright, y));
        Assert.Equal((input.RingOuter.R8, input.RingOuter.G8, input.RingOuter.B8), px.Rgb(bright - (int)input.RingBand - 1, y));

        app.Keys("Return");
        app.StepUntil(() => app.Runtime.Scenes.Active.Name == SelectionScene.Name, maxFrames: 600, what: "grid after Enter");
    }
}
