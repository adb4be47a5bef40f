/*
 * Checks when a window really draws a presented list, how long a Present call takes, and which
 * pixels result. Each test opens its own window, hands it draw lists and reads back the result of
 * Present, the FramesDrawn and PartialFrames counters, FrameSeconds or a saved picture. True from
 * Present means drawn and false means skipped, and a skipped call must still wait out its frame
 * time. The timing tests first present for a while to bring the window into the state they
 * measure, because a change or pointer input alters the rate.
 */
using System.Diagnostics;
using Engine;
using Xunit;

namespace Window.Tests;

/// <summary>Drawing only on change, frame pacing, and screenshots of the last drawn frame.</summary>
[Collection(WindowCollection.Name)]
public sealed class PresentTests
{
    [DisplayFact]
    public void Only_a_changed_or_forced_list_is_drawn()
    {
        using var w = TestWindow.Open(320, 200);
        var win = w.Window;
        var list = Draw.List(320, 200).Rect(10, 10, 50, 50, Draw.Red);

        Assert.True(win.Present(list, force: false));          // first frame always draws
        // The count is kept as a base, so the later asserts check how many frames were added and
        // not an absolute number.
        long drawn = win.FramesDrawn;
        Assert.False(win.Present(list, force: false));
        Assert.False(win.Present(Draw.List(320, 200).Rect(10, 10, 50, 50, Draw.Red), force: false));   // equal copy
        Assert.Equal(drawn, win.FramesDrawn);

        // Changed in place after it was shown: the window must have kept its own copy.
        list.Clear(320, 200, Draw.White);
        list.Rect(10, 10, 50, 50, Draw.Blue);
        Assert.True(win.Present(list, force: false));
        Assert.Equal(drawn + 1, win.FramesDrawn);

        // Forcing draws an unchanged list, which takes the count from drawn + 1 to drawn + 2. The
        // unforced call after it is skipped again, so force holds for one call only.
        Assert.True(win.Present(list, force: true));
        Assert.Equal(drawn + 2, win.FramesDrawn);
        Assert.False(win.Present(list, force: false));

        // The rectangle equals the one shown last and only white became black, so this fails if
        // the comparison looks at the shapes alone.
        var other = Draw.List(320, 200, Draw.Black).Rect(10, 10, 50, 50, Draw.Blue);   // background differs only
        Assert.True(win.Present(other, force: false));
    }

    [DisplayFact]
    public void Skipped_frames_still_keep_the_frame_rate()
    {
        using var w = TestWindow.Open(320, 200);
        var win = w.Window;
        win.SetTargetFrameRate(60);
        var list = Draw.List(320, 200).Rect(10, 10, 50, 50, Draw.Red);
        // The first call draws, so it stays outside the stopwatch; the 30 calls that are timed are
        // all skipped ones.
        win.Present(list, false);
        var sw = Stopwatch.StartNew();
        double sum = 0;
        for (int i = 0; i < 30; i++)
        {
            Assert.False(win.Present(list, false));
            sum += win.FrameSeconds;
        }
        // Without waiting, 30 skipped frames would pass in well under a millisecond.
        Assert.True(sw.Elapsed.TotalSeconds >= 0.4, $"30 frames at 60 fps took {sw.Elapsed.TotalSeconds:0.000} s");
        // 30 frames at 60 per second are 0.5 s, and 0.4 leaves room for short waits. The upper
        // bound holds the reported times to the real time that passed, so no wait may be counted
        // twice.
        Assert.InRange(sum, 0.4, sw.Elapsed.TotalSeconds + 0.001);
        // A full frame at 60 per second is about 0.0167 s; a skipped call that did not wait would
        // report almost nothing.
        Assert.True(win.FrameSeconds > 0.010, $"FrameSeconds {win.FrameSeconds}");
    }

    [DisplayFact("xdotool")]
    public void A_still_window_slows_down_and_input_brings_the_full_rate_back()
    {
        using var w = TestWindow.Open(320, 200);
        var win = w.Window;
        win.SetTargetFrameRate(60);
        win.IdleAfterSeconds = 0.3;
        win.IdleFrameRate = 20;
        var list = Draw.List(320, 200).Rect(10, 10, 50, 50, Draw.Red);
        win.Present(list, false);
        // The condition is never true, so only the 0.6 s can end this. That is twice
        // IdleAfterSeconds, so the next frame falls in the idle state.
        w.RunUntil(list, () => false, 0.6);
        win.Present(list, false);
        // One frame at 20 Hz is 50 ms and one at 60 Hz about 17 ms, so 40 ms tells the two rates
        // apart with some slack.
        Assert.True(win.FrameSeconds >= 0.040, $"still frame took {win.FrameSeconds * 1000:0} ms, expected the 20 Hz idle rate");

        w.Xdotool("mousemove", "--window", w.WindowId, "30", "40");
        // Started only after xdotool has returned, so the time its process takes is not counted.
        var sw = Stopwatch.StartNew();
        int frames = 0;
        while (sw.Elapsed.TotalSeconds < 0.25) { win.Present(list, false); frames++; }
        // In 0.25 s the idle rate gives about 5 frames and the full rate about 15; 8 can only be
        // reached if the pointer move raised the rate.
        Assert.True(frames >= 8, $"{frames} frames in 0.25 s after the pointer moved");
    }

    [DisplayFact("xdotool")]
    public void A_small_change_nobody_caused_runs_at_the_lower_rate_until_input_comes()
    {
        using var w = TestWindow.Open(320, 200);
        var win = (Engine.RaylibBackend.RaylibWindow)w.Window;
        win.SetTargetFrameRate(60);
        win.IdleAfterSeconds = 0.2;
        win.AmbientFrameRate = 20;
        int step = 0;
        // The red square's left edge alternates between 10 and 11 while its right edge stays at
        // 50. Each list therefore differs from the one before by a strip one pixel wide, so it is
        // drawn, but as a very small change.
        DrawList Next() => Draw.List(320, 200).Rect(0, 100, 320, 200, Draw.Blue).Rect(10 + (step++ % 2), 10, 50, 50, Draw.Red);
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < 0.5) win.Present(Next(), false);
        // Read after the warm-up, so that exactly one more shows the next frame was drawn as a
        // part and not as a whole.
        long partial = win.PartialFrames;
        win.Present(Next(), false);
        Assert.Equal(partial + 1, win.PartialFrames);
        Assert.True(win.FrameSeconds >= 0.040, $"a hint-sized change took {win.FrameSeconds * 1000:0} ms, expected the 20 Hz rate");

        // Somewhere else than other tests leave the pointer, so that this is a move.
        w.Xdotool("mousemove", "--window", w.WindowId, "150", "120");
        sw.Restart();
        int frames = 0;
        while (sw.Elapsed.TotalSeconds < 0.25) { win.Present(Next(), false); frames++; }
        Assert.True(frames >= 8, $"{frames} frames in 0.25 s after the pointer moved");
    }

    [DisplayFact]
    public void A_picture_that_moved_by_itself_and_stopped_drops_to_the_idle_rate_at_once()
    {
        using var w = TestWindow.Open(320, 200);
        var win = (Engine.RaylibBackend.RaylibWindow)w.Window;
        win.SetTargetFrameRate(60);
        // Shorter than the 0.8 s of motion below, so the window has gone without input for longer
        // than this when the picture stops.
        win.IdleAfterSeconds = 0.5;
        win.IdleFrameRate = 20;
        int step = 0;
        DrawList Moving() => Draw.List(320, 200).Rect(0, 100, 320, 200, Draw.Blue).Rect(10 + (step++ % 2), 10, 50, 50, Draw.Red);
        var sw = Stopwatch.StartNew();
        // Nobody touches the window; a hint-sized picture moves for a while, then stops.
        while (sw.Elapsed.TotalSeconds < 0.8) win.Present(Moving(), false);
        // Moving() is called once and its list reused. Calling it again for each frame would
        // advance step, and the picture would never stand still.
        var still = Moving();
        win.Present(still, false);
        sw.Restart();
        while (sw.Elapsed.TotalSeconds < win.SettleSeconds + 0.05) win.Present(still, false);
        // This is the frame that gets measured: the loop before it has used up SettleSeconds and
        // 50 ms more.
        win.Present(still, false);
        Assert.True(win.FrameSeconds >= 0.040,
            $"a still frame {sw.Elapsed.TotalSeconds * 1000:0} ms after the motion took {win.FrameSeconds * 1000:0} ms, expected the 20 Hz idle rate");
    }

    [DisplayFact]
    public void A_screenshot_shows_the_last_drawn_frame_after_skipped_ones()
    {
        using var w = TestWindow.Open(320, 200);
        var win = w.Window;
        Assert.False(win.SaveScreenshot(Path.Combine(w.Dir, "none.png")));   // nothing drawn yet

        win.Present(Draw.List(320, 200).Rect(0, 0, 320, 200, Draw.Red), false);
        // Blue covers the red frame completely, so red in the picture would mean an older frame
        // was saved. The point 10,10 lies inside the green square and 100,100 outside it.
        var blue = Draw.List(320, 200).Rect(0, 0, 320, 200, Draw.Blue).Rect(5, 5, 15, 15, Draw.Green);
        Assert.True(win.Present(blue, false));
        for (int i = 0; i < 5; i++) Assert.False(win.Present(blue, false));

        // The test does not create these two folders, so SaveScreenshot has to.
        var path = Path.Combine(w.Dir, "nested", "deeper", "shot.png");
        Assert.True(win.SaveScreenshot(path));
        var px = Pixels.Load(path);   // at the path given, not in the working directory
        Assert.Equal((320, 200), (px.Width, px.Height));
        Assert.Equal((0, 0, 255, 255), px[100, 100]);
        Assert.Equal((0, 255, 0, 255), px[10, 10]);
        // Drawing goes on normally afterwards.
        Assert.False(win.Present(blue, false));
        Assert.True(win.Present(Draw.List(320, 200), false));
    }

    [DisplayFact]
    public void A_screenshot_ending_in_another_extension_is_still_png()
    {
        using var w = TestWindow.Open(320, 200);
        w.Window.Present(Draw.List(320, 200).Rect(0, 0, 10, 10, Draw.Red), false);
        var path = Path.Combine(w.Dir, "frame.bin");
        Assert.True(w.Window.SaveScreenshot(path));
        Assert.Equal((255, 0, 0, 255), Pixels.Load(path)[5, 5]);
        // A working file left beside the target would match this pattern.
        Assert.Empty(Directory.GetFiles(w.Dir, "*.tmp.png"));
    }

    [DisplayFact("xdotool", "import")]
    public void A_small_change_is_drawn_and_shown_alone_and_the_window_still_shows_the_whole_frame()
    {
        using var w = TestWindow.Open(320, 200);
        var win = (Engine.RaylibBackend.RaylibWindow)w.Window;
        // The red square spans y 80 to 120 and the blue area starts at 100, so a partial redraw
        // has to restore both background and blue where the square was.
        DrawList Frame(float x) => Draw.List(320, 200, Color.FromBytes(250, 240, 200))
            .Rect(0, 100, 320, 200, Draw.Blue)
            .Rect(x, 80, x + 40, 120, Draw.Red)
            .Text("Hi", 200, 20, 40, Draw.Black);
        win.Present(Frame(20), false);
        long partial = win.PartialFrames;

        // Fill the back buffer with green without showing it: the part shown next must not bring any of it along.
        Raylib_cs.Raylib.BeginDrawing();
        Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color(0, 255, 0, 255));
        // Sends the clear to the back buffer now. EndDrawing is not called, so the green is never
        // shown by this step.
        Raylib_cs.Rlgl.DrawRenderBatchActive();

        Assert.True(win.Present(Frame(30), false));   // the red square moves 10 px
        Assert.Equal(partial + 1, win.PartialFrames);
        // The saved picture and the grabbed window are compared pixel by pixel, so green or a
        // stale strip outside the redrawn part counts as a difference.
        var shot = w.Screenshot();
        var seen = w.Grab();
        int differ = 0;
        for (int y = 0; y < shot.Height; y++)
            for (int x = 0; x < shot.Width; x++)
                if (shot.Rgb(x, y) != seen.Rgb(x, y)) differ++;
        Assert.Equal(0, differ);

        // A change over most of the screen, and a changed text, redraw all of it.
        win.Present(Draw.List(320, 200, Color.FromBytes(250, 240, 200)).Rect(0, 0, 300, 190, Draw.Blue).Rect(30, 80, 70, 120, Draw.Red).Text("Hi", 200, 20, 40, Draw.Black), false);
        win.Present(Draw.List(320, 200, Color.FromBytes(250, 240, 200)).Rect(0, 0, 300, 190, Draw.Blue).Rect(30, 80, 70, 120, Draw.Red).Text("Ho", 200, 20, 40, Draw.Black), false);
        Assert.Equal(partial + 1, win.PartialFrames);
    }

    [DisplayFact("xdotool", "import")]
    public void The_window_shows_what_the_screenshot_says()
    {
        using var w = TestWindow.Open(320, 200);
        var list = Draw.List(320, 200, Color.FromBytes(250, 240, 200))
            .Rect(20, 20, 120, 80, Draw.Red)
            .Line(150, 150, 300, 120, 12, Draw.Blue.WithAlpha(0.6f))
            .Text("Hi", 200, 20, 40, Draw.Black);
        w.Window.Present(list, false);
        for (int i = 0; i < 10; i++) w.Window.Present(list, false);   // skipped: the window keeps the frame

        var shot = w.Screenshot();
        var seen = w.Grab();
        // Checked first because the loops below index both pictures with the bounds of shot.
        Assert.Equal((shot.Width, shot.Height), (seen.Width, seen.Height));
        int differ = 0, seeThrough = 0;
        for (int y = 0; y < shot.Height; y++)
            for (int x = 0; x < shot.Width; x++)
            {
                if (shot.Rgb(x, y) != seen.Rgb(x, y)) differ++;
                if (shot[x, y].A != 255) seeThrough++;
            }
        Assert.Equal(0, differ);
        // The line drawn at 0.6 alpha is the case that could leave a pixel with less than full
        // alpha.
        Assert.Equal(0, seeThrough);   // the window is opaque, so is its picture
    }
}
