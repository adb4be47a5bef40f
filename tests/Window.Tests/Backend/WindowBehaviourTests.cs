/*
 * Exercises a live raylib window: size and resize, fullscreen, keys, pointer, DPI scaling, and the
 * ways opening can fail. Most tests open a TestWindow, present a draw list, send real X events
 * with xdotool and then run frames through RunUntil, because the effect of an event shows up only
 * as frames are presented and input is polled. Results are read from the window's properties, from
 * polled input or from decoded pixels. The process holds one window at a time and its environment
 * is shared, so a test has to close its window and restore what it changed before the next one
 * starts.
 */
using System.Numerics;
using Engine;
using Engine.RaylibBackend;
using Xunit;

namespace Window.Tests;

/// <summary>Size, fullscreen, input and high-DPI behaviour, driven from outside with xdotool.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowBehaviourTests
{
    /// <summary>
    /// Needs no display, so it is a plain Fact and runs on machines where the DisplayFact tests
    /// cannot.
    /// </summary>
    [Fact]
    public void Without_a_display_Open_refuses_before_touching_the_window_system()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        try
        {
            // On Unix this changes only .NET's own copy of the environment, and that is enough to
            // make DisplayAvailable answer false.
            Environment.SetEnvironmentVariable("DISPLAY", null);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
            Assert.False(RaylibPlatform.DisplayAvailable());
            var e = Assert.Throws<InvalidOperationException>(() => RaylibPlatform.Open(320, 200, "none", false));
            Assert.Equal("No display: set DISPLAY or run under xvfb-run", e.Message);
        }
        finally
        {
            // Restored even when an assertion fails, since later tests in this process look for
            // the display through the same variables.
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
        }
    }

    [DisplayFact]
    public void A_display_that_does_not_answer_gives_an_exception_and_the_next_open_works()
    {
        // Only the native DISPLAY changes here, so the managed check still finds a display and the
        // failure comes from the connection attempt itself. The block ends before the second open,
        // which therefore sees the real display again.
        using (NativeEnv.With(("DISPLAY", ":4711")))
        {
            var e = Assert.Throws<InvalidOperationException>(() => RaylibPlatform.Open(320, 200, "nowhere", false));
            Assert.Contains("cannot connect to X display ':4711'", e.Message);
        }
        using var w = TestWindow.Open(320, 200);
        Assert.Equal((320, 200), (w.Window.Width, w.Window.Height));
        // Present returns whether it drew, so true shows that the window is usable after the
        // failed attempt.
        Assert.True(w.Window.Present(Draw.List(320, 200), false));
    }

    [DisplayFact]
    public void Only_one_window_at_a_time_and_close_twice_is_harmless()
    {
        var w = TestWindow.Open(320, 200);
        // The refused second open must leave the first window working, which the next line checks.
        Assert.Throws<InvalidOperationException>(() => RaylibPlatform.Open(320, 200, "second", false));
        Assert.True(w.Platform.IsInteractive);
        w.Window.Close();
        w.Dispose();   // closes again
        // A new window opens only if the double close left the platform free.
        using var again = TestWindow.Open(320, 200);
        Assert.Equal(320, again.Window.Width);
    }

    [DisplayFact("xdotool")]
    public void An_outside_resize_is_reported_and_redrawn_at_the_new_size()
    {
        using var w = TestWindow.Open(400, 300);
        // The list stays unchanged through the resize, so the redraw asserted below can only come
        // from the new size.
        var list = Draw.List(400, 300).Rect(0, 0, 20, 20, Draw.Red);
        w.Window.Present(list, false);
        w.Xdotool("windowsize", w.WindowId, "700", "500");

        Assert.True(w.RunUntil(list, () => w.Window.Resized), "no resize seen");
        Assert.Equal((700, 500), (w.Window.Width, w.Window.Height));
        // Taken after the resize was seen: the next Present must add exactly one drawn frame, and
        // the one after it none, because by then neither list nor size has changed.
        long drawn = w.Window.FramesDrawn;
        Assert.True(w.Window.Present(list, false), "unchanged list not redrawn after a resize");
        Assert.Equal(drawn + 1, w.Window.FramesDrawn);
        Assert.False(w.Window.Present(list, false));

        // The square lies outside the old 400x300 area, so a blue pixel at 690,490 shows that
        // drawing reaches the enlarged part.
        var px = w.Shot(Draw.List(700, 500).Rect(680, 480, 700, 500, Draw.Blue));
        Assert.Equal((700, 500), (px.Width, px.Height));
        Assert.Equal((0, 0, 255), px.Rgb(690, 490));
    }

    [DisplayFact("xdotool")]
    public void Fullscreen_covers_the_screen_and_comes_back()
    {
        using var w = TestWindow.Open(400, 300);
        // The tool prints width and height separated by a space, for example "1280 800".
        var geometry = Tools.Run("xdotool", ["getdisplaygeometry"]).Output.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var screen = (int.Parse(geometry[0]), int.Parse(geometry[1]));
        var list = Draw.List(400, 300);
        w.Window.Present(list, false);

        w.Window.SetFullscreen(true);
        // The size change arrives through the window system some frames after the call, hence the
        // polling instead of a direct assertion.
        Assert.True(w.RunUntil(list, () => (w.Window.Width, w.Window.Height) == screen), $"fullscreen is {w.Window.Width}x{w.Window.Height}, screen {screen}");
        Assert.True(w.Window.IsFullscreen);
        // Marks the last 10 pixels of the bottom right corner. On a 1280x800 screen the square
        // runs from 1270,790 to 1280,800 and the pixel read is 1275,795.
        var px = w.Shot(Draw.List(screen.Item1, screen.Item2).Rect(screen.Item1 - 10, screen.Item2 - 10, screen.Item1, screen.Item2, Draw.Red));
        Assert.Equal((255, 0, 0), px.Rgb(screen.Item1 - 5, screen.Item2 - 5));

        w.Window.SetFullscreen(false);
        // Leaving fullscreen has to bring back the size from before, not just clear the flag.
        Assert.True(w.RunUntil(list, () => (w.Window.Width, w.Window.Height) == (400, 300)), $"back to {w.Window.Width}x{w.Window.Height}");
        Assert.False(w.Window.IsFullscreen);
    }

    /// <summary>
    /// Each row holds X key names separated by spaces and the keys they must give, one for one.
    /// "shift+Tab" is a single entry that yields BackTab alone, so the shift key itself must not be
    /// reported, and keypad digits arrive as the ordinary digit keys.
    /// </summary>
    [DisplayTheory("xdotool")]
    [InlineData("Escape", new[] { Key.Escape })]
    [InlineData("Return", new[] { Key.Enter })]
    [InlineData("space", new[] { Key.Space })]
    [InlineData("BackSpace", new[] { Key.Back })]
    [InlineData("F11", new[] { Key.F11 })]
    [InlineData("Tab shift+Tab Left Right Up Down", new[] { Key.Tab, Key.BackTab, Key.Left, Key.Right, Key.Up, Key.Down })]
    [InlineData("1 9 8 7 KP_0 KP_5", new[] { Key.D1, Key.D9, Key.D8, Key.D7, Key.D0, Key.D5 })]
    public void Every_key_press_arrives_in_order_and_escape_does_not_close_the_window(string xkeys, Key[] expected)
    {
        using var w = TestWindow.Open(320, 200);
        var list = Draw.List(320, 200);
        w.Window.Present(list, false);
        // Real key events (XTEST) to the focused window; --window would send synthetic ones that are ignored.
        w.Xdotool("windowfocus", "--sync", w.WindowId);
        // The condition is never true, so this simply runs frames for 0.2 s. The poll after it
        // discards whatever arrived while the window took the focus.
        w.RunUntil(list, () => false, 0.2);
        w.Input();
        // Plain key strokes, each press and release back to back, several inside one frame. (The same key
        // twice within one millisecond, which no hand does, is taken by the window system for a duplicate.)
        using var press = Tools.Start("xdotool", ["key", "--delay", "8", .. xkeys.Split(' ')]);
        var seen = new List<Key>();
        bool closed = false;
        w.RunUntil(list, () =>
        {
            // Copied out at once because the next poll clears the same frame object.
            foreach (var k in w.Input().Keys) seen.Add(k);
            // Latched, so a close request that lasts a single frame still counts.
            closed |= w.Window.CloseRequested;
            return seen.Count >= expected.Length && press.HasExited;
        }, 3.0);
        // Disposing a Process does not end it, so a tool that is still sending keys is stopped
        // here.
        if (!press.HasExited) press.Kill();
        // Another 0.2 s catches late or repeated keys, which would make the exact comparison below
        // fail.
        w.RunUntil(list, () => { foreach (var k in w.Input().Keys) seen.Add(k); return false; }, 0.2);
        Assert.False(closed, "the window asked to close");
        Assert.Equal(expected, seen);
    }

    [DisplayFact("xdotool")]
    public void F12_saves_no_screenshot_in_the_working_directory_nor_the_temp_folder()
    {
        var cwd = Environment.CurrentDirectory;
        var tmpdir = Environment.GetEnvironmentVariable("TMPDIR");
        var dir = Directory.CreateTempSubdirectory("wt-cwd").FullName;
        // A temp folder of this test's own, so a screenshot saved there is surely this test's.
        var temp = Directory.CreateTempSubdirectory("wt-tmp").FullName;
        try
        {
            Directory.SetCurrentDirectory(dir);
            Environment.SetEnvironmentVariable("TMPDIR", temp);
            using (var w = TestWindow.Open(320, 200))
            {
                Assert.Equal(dir, Environment.CurrentDirectory);
                var list = Draw.List(320, 200);
                w.Window.Present(list, true);
                w.Xdotool("windowfocus", "--sync", w.WindowId);
                // The key is held for 0.2 s so that frames are drawn while it is down.
                using var press = Tools.Start("xdotool", ["keydown", "F12", "sleep", "0.2", "keyup", "F12"]);
                bool seen = false;
                var sw = System.Diagnostics.Stopwatch.StartNew();
                // Waits for both the report and the end of xdotool, so the release has been sent
                // too; 2 s is the limit.
                while (sw.Elapsed.TotalSeconds < 2 && !(seen && press.HasExited))
                {
                    w.Window.Present(list, force: true);   // raylib's own F12 handling runs on drawn frames
                    seen |= w.Input().Keys.Contains(Key.F12);
                }
                // Without this, empty folders would prove nothing, as the key might never have
                // reached the window.
                Assert.True(seen, "F12 never reported");
            }
            // Checked after the window is disposed: its scratch folder also lies under TMPDIR and
            // is deleted only then.
            Assert.Empty(Directory.GetFiles(dir));
            Assert.Empty(Directory.GetFiles(temp, "*", SearchOption.AllDirectories));
        }
        finally
        {
            // The variable and the working directory are put back before the folders are deleted,
            // so the process is not left standing in a removed directory.
            Environment.SetEnvironmentVariable("TMPDIR", tmpdir);
            Directory.SetCurrentDirectory(cwd);
            Directory.Delete(dir, true);
            Directory.Delete(temp, true);
        }
    }

    [DisplayFact("xdotool")]
    public void Pointer_position_button_and_wheel_are_in_window_pixels()
    {
        using var w = TestWindow.Open(320, 200);
        var list = Draw.List(320, 200);
        w.Window.Present(list, false);
        w.Xdotool("mousemove", "--window", w.WindowId, "50", "60", "mousedown", "1");
        // Position and button are tested together on the newest sample, so the loop ends only once
        // both the move and the press have arrived.
        Assert.True(w.RunUntil(list, () => w.Pointer() is { Down: true, Position: var p } && p == new Vector2(50, 60)),
            $"pointer {w.Pointer().Position} down={w.Pointer().Down}");
        Assert.True(w.Pointer().Present);
        w.Xdotool("mousemove", "--window", w.WindowId, "200", "120", "mouseup", "1");
        Assert.True(w.RunUntil(list, () => w.Pointer() is { Down: false, Position: var p } && p == new Vector2(200, 120)));

        float wheel = 0;
        w.Xdotool("click", "4");   // wheel up
        // Adds up the wheel value of successive polls and stops at the first positive sum.
        w.RunUntil(list, () => (wheel += w.Pointer().Wheel) > 0, 1.0);
        Assert.True(wheel > 0, "wheel up not reported as positive");
    }

    [DisplayFact("xdotool")]
    public void Plain_clicks_and_a_quick_drag_arrive_whole_while_the_window_idles()
    {
        using var w = TestWindow.Open(320, 200);
        var list = Draw.List(320, 200);
        w.Window.Present(list, false);
        // Still for longer than the idle delay, so frames come at the low idle rate.
        w.RunUntil(list, () => { w.Input(); return false; }, w.Window.IdleAfterSeconds + 0.5);
        var samples = new List<PointerState>();
        // Keeps all samples rather than the newest: at the idle rate a press and its release can
        // fall into one frame, and the newest sample alone would show only a raised button.
        void Collect(System.Diagnostics.Process tool, double seconds) =>
            w.RunUntil(list, () => { foreach (var s in w.Input().Pointer) samples.Add(s); return tool.HasExited; }, seconds);

        using (var clicks = Tools.Start("xdotool", ["mousemove", "--window", w.WindowId, "100", "80", "click", "--repeat", "10", "--delay", "150", "1"]))
            Collect(clicks, 6);
        // Picks up events still on their way when xdotool exited.
        w.RunUntil(list, () => { foreach (var s in w.Input().Pointer) samples.Add(s); return false; }, 0.3);
        var (presses, releases) = Edges(samples);
        Assert.Equal(10, presses.Count);
        Assert.Equal(10, releases.Count);
        Assert.All(presses.Concat(releases), p => Assert.Equal(new Vector2(100, 80), p));

        // Emptied so that the drag is judged without the clicks.
        samples.Clear();
        using (var drag = Tools.Start("xdotool", ["mousemove", "--window", w.WindowId, "50", "50", "mousedown", "1",
                   "mousemove", "--window", w.WindowId, "150", "100", "mouseup", "1"]))
            Collect(drag, 3);
        w.RunUntil(list, () => { foreach (var s in w.Input().Pointer) samples.Add(s); return false; }, 0.3);
        (presses, releases) = Edges(samples);
        // One press at the start and one release at the end: each edge must carry the position
        // where it happened, not the one at the end of the frame.
        Assert.Equal([new Vector2(50, 50)], presses);
        Assert.Equal([new Vector2(150, 100)], releases);
    }

    /// <summary>Where the button went down and where it came up, from a run of samples.</summary>
    static (List<Vector2> Presses, List<Vector2> Releases) Edges(List<PointerState> samples)
    {
        var presses = new List<Vector2>();
        var releases = new List<Vector2>();
        // Starts as raised, so a first sample that is already down counts as a press.
        bool down = false;
        foreach (var s in samples)
        {
            // Only changes count. Up, down at 50,50, down at 150,100, up at 150,100 gives one
            // press at 50,50 and one release at 150,100.
            if (s.Down && !down) presses.Add(s.Position);
            if (!s.Down && down) releases.Add(s.Position);
            down = s.Down;
        }
        return (presses, releases);
    }

    [DisplayFact("Xvfb", "xdotool", "import")]
    public void On_a_high_dpi_screen_drawing_clipping_and_the_pointer_agree_in_logical_pixels()
    {
        // The DPI resource applies to a whole display, so it is set on a server of its own.
        // Disposal runs in reverse order: window, environment, server.
        using var server = new PrivateXServer();
        server.SetResources("Xft.dpi:\t192");
        using var env = NativeEnv.With(("DISPLAY", server.Display));
        // The display is passed as well because xdotool and import inherit .NET's environment,
        // which NativeEnv leaves alone.
        using var w = TestWindow.Open(400, 300, display: server.Display);
        Assert.Equal(2f, w.Window.DpiScale);

        // The second pass repeats the checks after a resize to 1000x700 physical pixels, which at
        // scale 2 is 500x350 logical.
        foreach (var (lw, lh) in new[] { (400, 300), (500, 350) })
        {
            if (lw != 400)
            {
                w.Xdotool("windowsize", w.WindowId, "1000", "700");   // physical pixels
                Assert.True(w.RunUntil(Draw.List(lw, lh), () => w.Window.Width == lw), $"width {w.Window.Width} after resize");
            }
            Assert.Equal((lw, lh), (w.Window.Width, w.Window.Height));
            // The blue rectangle covers the whole window, so blue outside 200..250 by 100..150
            // would mean that the clip is off.
            var list = Draw.List(lw, lh)
                .Rect(100, 100, 150, 150, Draw.Red)
                .Clip(200, 100, 250, 150).Rect(0, 0, lw, lh, Draw.Blue).EndClip();
            w.Window.Present(list, true);
            w.RunUntil(list, () => false, 0.2);

            var seen = w.Grab();
            Assert.Equal((lw * 2, lh * 2), (seen.Width, seen.Height));
            // The red square at 100..150 covers 200..300 physical. The probes sit two or three
            // pixels inside and outside its corners, so a wrong scale or a small shift shows.
            Assert.Equal((255, 0, 0), seen.Rgb(202, 202));
            Assert.Equal((255, 0, 0), seen.Rgb(297, 297));
            Assert.Equal((255, 255, 255), seen.Rgb(197, 197));
            Assert.Equal((255, 255, 255), seen.Rgb(302, 302));
            // The clip box becomes 400..500 by 200..300 physical: two probes lie just inside, the
            // next two just left of it and below it.
            Assert.Equal((0, 0, 255), seen.Rgb(402, 202));
            Assert.Equal((0, 0, 255), seen.Rgb(497, 297));
            Assert.Equal((255, 255, 255), seen.Rgb(397, 250));
            Assert.Equal((255, 255, 255), seen.Rgb(450, 303));

            // The screenshot is in logical pixels.
            var shot = w.Screenshot();
            Assert.Equal((lw, lh), (shot.Width, shot.Height));
            Assert.Equal((0, 0, 255), shot.Rgb(225, 125));

            w.Xdotool("mousemove", "--window", w.WindowId, "250", "250");
            Assert.True(w.RunUntil(list, () => w.Pointer().Position == new Vector2(125, 125)),
                $"pointer at {w.Pointer().Position} for physical 250,250");
        }
    }
}
