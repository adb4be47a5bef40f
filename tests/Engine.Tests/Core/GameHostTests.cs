/*
 * Checks the host's frame loop: the fixed step, running for a time or until a condition holds,
 * pausing and quitting. Game time advances by whole frames of 1/120 s, so expected values are
 * frame counts or frames divided by 120. Most tests use the plain headless host; those about focus
 * and minimising use DisplayPlatform, which reports itself as interactive.
 */
using System.Collections;
using Xunit;

namespace Engine.Tests.Core;

public class GameHostTests
{
    /// <summary>
    /// Frames and unscaled time ignore the time scale, while game time follows it: 240 frames at
    /// 0.5 are 2 s unscaled and 1 s of game time.
    /// </summary>
    [Theory]
    [InlineData(1f, 1)]
    [InlineData(1f, 960)]
    [InlineData(0.5f, 240)]
    [InlineData(0f, 30)]
    public void The_headless_host_steps_exactly_one_120th_of_a_second_per_frame(float timeScale, int frames)
    {
        using var h = new Harness();
        h.Runtime.Clock.TimeScale = timeScale;
        var deltas = new List<float>();
        var probe = new SceneObject("P").AddComponent<Probe>();
        probe.WhenUpdated = _ => deltas.Add(GameTime.DeltaTime);

        h.Host.Step(frames);

        Assert.Equal(frames, GameTime.FrameCount);
        Assert.Equal(frames / 120.0, h.Runtime.Clock.UnscaledTime, 9);
        Assert.Equal(frames / 120.0 * timeScale, h.Runtime.Clock.Time, 9);
        // Compared exactly: the step is worked out in double and rounded to float once, where a
        // float product could differ in the last bit.
        Assert.All(deltas, d => Assert.Equal((float)(timeScale / 120.0), d));
        Assert.Equal((float)(1 / 120.0), GameTime.UnscaledDeltaTime);
    }

    /// <summary>
    /// The count is the seconds times 120, and a part of a frame still runs one: 0.004 s is 0.48 of
    /// a frame and gives 1. At time scale 0 one second is still 120 frames, so the run ends
    /// although game time stands still.
    /// </summary>
    [Theory]
    [InlineData(8.0, 1f, 960)]
    [InlineData(0.5, 1f, 60)]
    [InlineData(0.004, 1f, 1)]
    [InlineData(1.0, 0.5f, 120)]
    [InlineData(1.0, 0f, 120)]
    public void RunFor_runs_the_frames_of_that_many_seconds_whatever_the_time_scale(double seconds, float timeScale, int frames)
    {
        using var h = new Harness();
        h.Runtime.Clock.TimeScale = timeScale;
        // Three frames beforehand show that RunFor counts from the call and not from the start of
        // the runtime.
        h.Host.Step(3);

        h.Host.RunFor(seconds);

        Assert.Equal(3 + frames, h.Frame);
    }

    [Fact]
    public void RunFor_goes_on_while_the_game_is_paused()
    {
        using var h = new Harness();
        h.Runtime.SetPaused(true);
        h.Host.RunFor(1);
        Assert.Equal(120, h.Frame);
        Assert.Equal(0, h.Runtime.Clock.Time);
    }

    /// <summary>
    /// The condition is tested before the first frame, so one that already holds takes 0 frames. It
    /// is tested again after the last, so one that comes true at frame 10 still succeeds with a
    /// limit of 10.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(5, 5)]
    [InlineData(10, 10)]
    public void StepUntil_returns_the_frames_it_took(int trueAfter, int expected)
    {
        using var h = new Harness();
        Assert.Equal(expected, h.Host.StepUntil(() => h.Frame >= trueAfter, maxFrames: 10));
        Assert.Equal(expected, h.Frame);
    }

    [Fact]
    public void StepUntil_throws_after_exactly_maxFrames_frames()
    {
        using var h = new Harness();
        int tests = 0;
        var ex = Assert.Throws<TimeoutException>(() => h.Host.StepUntil(() => { tests++; return false; }, maxFrames: 10));
        Assert.Contains("10 frames", ex.Message);
        Assert.Equal(10, h.Frame);
        Assert.Equal(11, tests); // before the first frame and after each
    }

    [Fact]
    public void Pausing_freezes_game_time_so_timed_waits_and_tweens_hold_until_resumed()
    {
        using var h = new Harness();
        var probe = new SceneObject("P").AddComponent<Probe>();
        long resumed = -1;
        IEnumerator Wait() { yield return new WaitSeconds(0.5f); resumed = GameTime.FrameCount; }
        probe.StartRoutine(Wait());
        probe.Transform.TweenScale(2f, 0.5f).SetEase(Ease.Linear);
        // 30 frames are 0.25 s, half of both the wait and the tween.
        h.Host.Step(30);
        Journal.Lines.Clear();

        h.Runtime.SetPaused(true);
        h.Host.Step(100);
        Assert.Equal(0.25, h.Runtime.Clock.Time, 9);
        Assert.Equal(-1, resumed);
        // The linear tween from 1 to 2 was half done at the pause and must stay at 1.5.
        Near.Equal(1.5f, probe.Transform.LocalScale.X);
        h.Runtime.SetPaused(false);
        h.Host.Step(30);

        // 30 frames before the pause, 100 during it and the 30 still owed make 160.
        Assert.Equal(160, resumed);
        Near.Equal(2f, probe.Transform.LocalScale.X);
        var lines = Journal.Take();
        Assert.Equal("P.Pause", lines[0]);
        Assert.Equal(1, lines.Count(l => l == "P.Resume"));
    }

    /// <summary>The headless window behind a host that treats it as a real display.</summary>
    sealed class DisplayPlatform : IPlatform
    {
        readonly HeadlessPlatform _inner = new() { Window = { KeepsDrawList = true } };
        /// <summary>
        /// Tests reach the window through this property, since Harness.Window casts the platform to
        /// HeadlessPlatform and would throw here.
        /// </summary>
        public HeadlessWindow Screen => _inner.Window;
        public IWindow Window => _inner.Window;
        public IGraphicsDevice Graphics => _inner.Graphics;
        public IAudioOutput Audio => _inner.Audio;
        public bool IsInteractive => true;
    }

    [Theory]
    [InlineData("focus")]
    [InlineData("minimise")]
    public void Leaving_the_window_pauses_the_game_and_coming_back_resumes_and_redraws(string how)
    {
        var platform = new DisplayPlatform();
        using var h = new Harness(platform: platform);
        new SceneObject("P").AddComponent<Probe>();
        h.Host.Step(5);
        long drawn = platform.Screen.FramesDrawn;
        Journal.Lines.Clear();

        if (how == "focus") platform.Screen.Focused = false; else platform.Screen.Minimized = true;
        h.Host.Step(10);
        // Read after some frames away, then compared after ten more, so any game time still
        // running would show.
        double frozen = h.Runtime.Clock.Time;
        h.Host.Step(10);
        Assert.Equal(frozen, h.Runtime.Clock.Time);
        Assert.True(h.Runtime.IsPaused);
        Assert.Equal(drawn, platform.Screen.FramesDrawn);

        if (how == "focus") platform.Screen.Focused = true; else platform.Screen.Minimized = false;
        h.Host.Step();

        Assert.False(h.Runtime.IsPaused);
        Assert.True(h.Runtime.Clock.Time > frozen);
        Assert.Equal(drawn + 1, platform.Screen.FramesDrawn); // the first frame back is drawn even though nothing changed
        var lines = Journal.Take();
        Assert.Equal(["P.Pause", "P.Resume"], lines.Where(l => l is "P.Pause" or "P.Resume"));
    }

    [Fact]
    public void A_window_that_never_had_focus_is_not_paused_for_lacking_it()
    {
        var platform = new DisplayPlatform();
        // Set before the host is made, so the host never sees this window focused. Only losing a
        // focus it once had pauses the game.
        platform.Screen.Focused = false;
        using var h = new Harness(platform: platform);
        h.Host.Step(10);
        Assert.False(h.Runtime.IsPaused);
        Assert.Equal(10 / 120.0, h.Runtime.Clock.Time, 9);
    }

    /// <summary>
    /// The three ways fall on the same moment, as 0.25 s is 30 frames, so they share one expected
    /// result. The frame that asks to quit is counted and none follows it.
    /// </summary>
    [Theory]
    [InlineData("asked by the game")]
    [InlineData("window closed")]
    [InlineData("time limit")]
    public void Quitting_runs_the_quit_steps_once_and_ends_the_loop(string how)
    {
        using var h = new Harness();
        var probe = new SceneObject("P").AddComponent<Probe>();
        if (how == "asked by the game") probe.WhenUpdated = _ => { if (GameTime.FrameCount == 30) h.Runtime.RequestQuit(); };
        if (how == "window closed") probe.WhenUpdated = _ => { if (GameTime.FrameCount == 30) h.Window.CloseRequested = true; };

        h.Host.Run(quitAfterSeconds: how == "time limit" ? 0.25 : null);

        Assert.True(h.Host.Finished);
        Assert.Equal(30, h.Frame);
        Assert.Equal(1, Journal.Lines.Count(l => l == "P.Quit"));
        Assert.Equal("P.Quit", Journal.Lines[^1]);
        // Stepping a finished host does nothing, so the frame count stays at 30.
        h.Host.Step(5);
        Assert.Equal(30, h.Frame);
    }
}
