/*
 * Plays a matching board in a running app window and checks that drags, taps and key presses join,
 * lift or refuse the right pictures. Each test starts its own app, waits for the board to load,
 * picks boxes by pair number and then sends input through the helpers here. Results are read from
 * the boxes' flags and the app log, and for a wrong release also from screenshots and captured
 * sound. Pointer targets are worked out through the main camera, so the board must be up before
 * any position is asked for, and reference shots must be taken before the drag they are compared
 * with.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using OrbekBase.GameTemplates.Matching.Scripts;
using Xunit;

namespace Window.Tests;

/// <summary>A board under a child's hands in a real window: imprecise drops, taps, and a "no" that shows.</summary>
[Collection(WindowCollection.Name)]
public sealed class BoardInputWindowTests
{
    /// <summary>
    /// Passed after --template at every start in this class, so the tests all play the same kind of
    /// board.
    /// </summary>
    const string Game = "AnimalFood";

    /// <summary>
    /// Box ids are strings, so the pair number is formatted the same way in any culture before
    /// comparing. Single throws if the column holds no box with that id or more than one, which
    /// stops a test before it can act on the wrong picture.
    /// </summary>
    static MatchingGameBox Box(MatchingGameBox[] column, int pair) => column.Single(b => b.id == pair.ToString(CultureInfo.InvariantCulture));

    /// <summary>The box's square on screen (pixels, top-left origin).</summary>
    static RectangleF ScreenRect(MatchingGameBox box)
    {
        // Takes two opposite corners of the collider in the box's own space, moves them to the
        // world with the box's matrix and then to pixels with the camera. The result therefore
        // follows the box's position and scale at the moment of the call; call again after the box
        // has moved.
        var c = box.GetComponent<BoxCollider2D>()!;
        var m = box.Transform.WorldMatrix;
        var cam = Camera.Main!;
        var a = cam.WorldToScreen(Vector2.Transform(c.Offset - c.Size / 2, m));
        var b = cam.WorldToScreen(Vector2.Transform(c.Offset + c.Size / 2, m));
        // World and screen may run in opposite vertical directions, so the lower world corner can
        // have the larger pixel Y. Taking the minimum and maximum per axis gives a proper
        // rectangle either way.
        return RectangleF.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
    }

    /// <summary>
    /// Where the box's connector dot is drawn, in window pixels. The box must have a
    /// connectorTransform; its depth is dropped because the camera maps a 2D point.
    /// </summary>
    static Vector2 DotOnScreen(MatchingGameBox box)
    {
        var p = box.connectorTransform!.Position;
        return Camera.Main!.WorldToScreen(new Vector2(p.X, p.Y));
    }

    /// <summary>
    /// Whole pixels as culture-independent text for the xdotool command line: 412.6 becomes "413".
    /// </summary>
    static string Px(float v) => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture);

    /// <summary>A real drag from a box to a screen point, in small steps, let go there.</summary>
    static void DragTo(AppWindow app, MatchingGameBox from, Vector2 to, bool settle = true)
    {
        var id = app.WindowIdForTests;
        var a = TestPointer.ScreenPositionOf(from.SceneObject);
        // The whole gesture is built as one xdotool command chain, with its pauses inside it. The
        // sleep before the press lets the pointer arrive over the box, and the one after it lets
        // the press register before the pointer moves.
        var args = new List<string> { "mousemove", "--window", id, Px(a.X), Px(a.Y), "sleep", "0.12", "mousedown", "1", "sleep", "0.1" };
        // Steps run from one eighth of the way to i = 8, where the factor is exactly 1 and the
        // pointer stands on the target before the button is let go. From x = 100 to x = 500 the
        // stops are 150, 200 and so on up to 500.
        for (int i = 1; i <= 8; i++)
        {
            var p = Vector2.Lerp(a, to, i / 8f);
            args.AddRange(["mousemove", "--window", id, Px(p.X), Px(p.Y), "sleep", "0.04"]);
        }
        args.AddRange(["sleep", "0.08", "mouseup", "1"]);
        // Tests that must catch the short reaction to a release pass settle: false, so this extra
        // wait does not use up part of it.
        if (settle) args.AddRange(["sleep", "0.1"]);
        app.Xdo(args.ToArray());
    }

    /// <summary>A plain click with no hold, as a touchpad tap arrives, then a moment for the looks.</summary>
    static void Tap(AppWindow app, MatchingGameBox box)
    {
        app.Tap(box.SceneObject);
        app.Frames(3);
    }

    [DisplayFact("xdotool")]
    public void A_release_on_the_partners_dot_or_a_few_pixels_outside_its_box_counts_as_correct()
    {
        using var app = AppWindow.Start("--template", Game);
        var board = BoardWindowTests.WaitForBoard(app);

        // The outer half of the partner's dot, which sticks out of its box.
        var dotTarget = Box(board.RightColumnBoxes, 1);
        var dot = DotOnScreen(dotTarget);
        var box = ScreenRect(dotTarget);
        // Moves four pixels from the dot's centre, away from the box's middle. With the middle at
        // x = 900 and the dot at x = 820 the sign is -1 and the target is x = 816; were the dot on
        // the right, it would move right instead.
        var onDot = dot + new Vector2(Math.Sign(dot.X - (box.X + box.Width / 2)) * 4, 0);
        // Precondition of the case: if the point lay inside the box, the drop would count anyway
        // and prove nothing about the dot.
        Assert.False(box.Contains(onDot), $"{onDot} should be outside the box {box}");
        DragTo(app, Box(board.LeftColumnBoxes, 1), onDot);
        app.Frames(10);
        Assert.False(dotTarget.IsEnabled, "a release on the partner's dot did not count");

        // Six pixels past the far edge of the partner's box (the edge away from its dot).
        var outside = Box(board.RightColumnBoxes, 2);
        var r = ScreenRect(outside);
        DragTo(app, Box(board.LeftColumnBoxes, 2), new Vector2(r.XMax + 6, r.Y + r.Height / 2));
        app.Frames(10);
        Assert.False(outside.IsEnabled, $"a release six pixels outside {r} did not count");
        // One message for each of the two drops above, so neither was missed or reported twice.
        Assert.Equal(2, app.Log.Messages().Count(m => m == "Found matching connector"));
        Assert.DoesNotContain("Found non-matching connector", app.Log.Messages());
    }

    [DisplayFact("xdotool")]
    public void Tapping_a_picture_lifts_it_and_tapping_its_partner_connects_them()
    {
        using var app = AppWindow.Start("--template", Game);
        var board = BoardWindowTests.WaitForBoard(app);
        var a = Box(board.LeftColumnBoxes, 3);
        var b = Box(board.RightColumnBoxes, 3);

        Tap(app, a);
        // Gives the lifted picture time to grow before its scale is checked below.
        app.Frames(30);
        Assert.True(a.IsLifted, "a tap did not lift the picture");
        Assert.True(a.Glow!.Enabled);
        Assert.True(a.Transform.LocalScale.X > 1.08f, $"a lifted picture stands at scale {a.Transform.LocalScale.X}");
        app.Shot("board-lifted");

        Tap(app, b);
        app.Frames(20);
        Assert.False(a.IsEnabled || b.IsEnabled, "tap, tap did not connect the pair");
        Assert.False(a.IsLifted);
        Assert.Contains("Found matching connector", app.Log.Messages());
        Assert.DoesNotContain("Found non-matching connector", app.Log.Messages());
    }

    /// <summary>Mean of (red - green) and mean absolute change against another shot, over a rectangle.</summary>
    static (double Redness, double Change) Compare(DecodedImage shot, DecodedImage still, RectangleF r)
    {
        // Averages over the pixels of the rectangle that lie inside the shot. A pixel of (200,
        // 120, 90) against (180, 150, 100) adds 80 to red and 20 + 30 + 10 = 60 to change, which
        // the final division by 3 turns into 20 per channel. Both pictures must have the same
        // size, as one index serves both, and the rectangle must overlap the shot, or n stays 0
        // and the means are not numbers.
        double red = 0, change = 0;
        int n = 0;
        for (int y = (int)r.Y; y < (int)r.YMax; y++)
            for (int x = (int)r.X; x < (int)r.XMax; x++)
            {
                if (x < 0 || y < 0 || x >= shot.Width || y >= shot.Height) continue;
                // Four bytes per pixel, rows from the top; the loop over c below covers the first
                // three and leaves alpha out.
                int i = (y * shot.Width + x) * 4;
                red += shot.Rgba[i] - shot.Rgba[i + 1];
                for (int c = 0; c < 3; c++) change += Math.Abs(shot.Rgba[i + c] - still.Rgba[i + c]);
                n++;
            }
        return (red / n, change / (3.0 * n));
    }

    [DisplayFact("xdotool")]
    public void A_screenshot_during_a_wrong_release_shows_the_boxes_shaken_and_blushing()
    {
        using var app = AppWindow.Start("--template", Game);
        var board = BoardWindowTests.WaitForBoard(app);
        var from = Box(board.LeftColumnBoxes, 1);
        var wrong = Box(board.RightColumnBoxes, 2);
        app.Frames(240); // the first-try hint on pair 0 has settled
        var dir = Directory.CreateTempSubdirectory("board-no-").FullName;
        try
        {
            var stillPath = Path.Combine(dir, "still.png");
            Assert.True(app.Host.Platform.Window.SaveScreenshot(stillPath));
            // Measured while the boxes are at rest, so the same area is compared in both shots
            // even though the boxes move during the "no".
            var rects = new[] { ScreenRect(from), ScreenRect(wrong) };

            DragTo(app, from, TestPointer.ScreenPositionOf(wrong.SceneObject), settle: false);
            app.Frames(6);
            // Checked before the shot is taken, so a "no" that never began is told apart from one
            // that does not show on screen.
            Assert.True(from.IsSayingNo && wrong.IsSayingNo, "no \"no\" is showing");
            var shotPath = Path.Combine(dir, "no.png");
            Assert.True(app.Host.Platform.Window.SaveScreenshot(shotPath));
            app.Shot("board-wrong");

            var still = Png.Decode(File.ReadAllBytes(stillPath));
            var shot = Png.Decode(File.ReadAllBytes(shotPath));
            foreach (var r in rects)
            {
                // Comparing the still with itself gives the picture's own redness as a baseline; a
                // picture that is red to begin with must still gain more than 25.
                var (stillRed, _) = Compare(still, still, r);
                var (red, change) = Compare(shot, still, r);
                Assert.True(red > stillRed + 25, $"the box at {r} did not blush: red minus green {stillRed:0} before, {red:0} during");
                Assert.True(change > 20, $"the box at {r} hardly changed ({change:0.0} per channel)");
            }
        }
        finally { Directory.Delete(dir, true); }

        // The "no" has to end by itself and leave both boxes open for another try.
        app.Frames(120);
        Assert.False(from.IsSayingNo || wrong.IsSayingNo);
        Assert.True(from.IsEnabled && wrong.IsEnabled);
    }

    /// <summary>
    /// A line let go on empty space slides back with no blush and no sound; one let go on a wrong
    /// partner blushes and says no. Seen in screenshots and heard through ALSA's file plugin.
    /// </summary>
    [DisplayFact("xdotool", "pv")]
    public void A_release_on_empty_space_is_quiet_and_only_a_wrong_partner_blushes_and_says_no()
    {
        var dir = Directory.CreateTempSubdirectory("board-miss-").FullName;
        var capture = Path.Combine(dir, "out.raw");
        try
        {
            // Declared outside the using block because the sound can only be judged after the app
            // has closed and the capture is complete.
            double emptyAt, wrongAt;
            var clock = System.Diagnostics.Stopwatch.StartNew();
            var redness = new Dictionary<string, (double Still, double During)>();
            bool noOnEmpty, noOnWrong;
            // Disposal runs in reverse order: the app closes first, and the audio setup it was
            // started under is undone after it.
            using (AudioTests.AlsaWith(dir, AudioTests.CaptureConfig, capture))
            using (var app = AppWindow.Start("--template", Game))
            {
                Assert.True(app.Host.Platform.Audio.Ready, "the capture device did not open: " + string.Join("; ", app.Log.Messages()));
                // Only the board's own sounds may play: no music, no spoken words.
                SceneHandler.BGMEnabled = false;
                Settings.SetInt(App.Voice.Speech.SpokenWordsKey, 0);
                var board = BoardWindowTests.WaitForBoard(app);
                var from = Box(board.LeftColumnBoxes, 1);
                var wrong = Box(board.RightColumnBoxes, 2);
                RunFor(app, 2.5); // the first-try hint and whatever the start played are over

                var stillPath = Path.Combine(dir, "still.png");
                Assert.True(app.Host.Platform.Window.SaveScreenshot(stillPath));
                var still = Png.Decode(File.ReadAllBytes(stillPath));
                // The rectangle is measured anew at each call, so it sits where the picture is at
                // that moment.
                double Red(string shot) => Compare(Png.Decode(File.ReadAllBytes(shot)), still, ScreenRect(from)).Redness;

                // Half way between the columns, at the picture's height: nothing there.
                var a = TestPointer.ScreenPositionOf(from.SceneObject);
                var empty = new Vector2((a.X + TestPointer.ScreenPositionOf(wrong.SceneObject).X) / 2, a.Y);
                var emptyWorld = Camera.Main!.ScreenToWorld(empty);
                // Precondition: the drop point must hit no box, or the release would not be one on
                // empty space.
                Assert.Null(board.BoxAt(new Vector2(emptyWorld.X, emptyWorld.Y)));
                // Read before the drag, whose own pauses add up to about 0.6 seconds, so the
                // listening window below has to cover the drag as well as the reaction.
                emptyAt = clock.Elapsed.TotalSeconds;
                DragTo(app, from, empty, settle: false);
                app.Frames(6);
                noOnEmpty = from.IsSayingNo;
                var emptyShot = Path.Combine(dir, "empty.png");
                Assert.True(app.Host.Platform.Window.SaveScreenshot(emptyShot));
                redness["empty space"] = (Compare(still, still, ScreenRect(from)).Redness, Red(emptyShot));
                Assert.DoesNotContain("Found non-matching connector", app.Log.Messages());
                // Keeps the two listening windows apart. The first ends 2.2 seconds after emptyAt,
                // while the second begins 0.2 seconds before wrongAt, which is at least 3.5
                // seconds after emptyAt.
                RunFor(app, 3.5);

                wrongAt = clock.Elapsed.TotalSeconds;
                DragTo(app, from, TestPointer.ScreenPositionOf(wrong.SceneObject), settle: false);
                app.Frames(6);
                noOnWrong = from.IsSayingNo && wrong.IsSayingNo;
                var wrongShot = Path.Combine(dir, "wrong.png");
                Assert.True(app.Host.Platform.Window.SaveScreenshot(wrongShot));
                redness["wrong partner"] = (Compare(still, still, ScreenRect(from)).Redness, Red(wrongShot));
                Assert.Contains("Found non-matching connector", app.Log.Messages());
                RunFor(app, 2.5);
                Assert.True(from.IsEnabled && wrong.IsEnabled);
            }
            double closedAt = clock.Elapsed.TotalSeconds;
            var raw = AudioTests.ReadWhenDone(capture);
            // Clock times to places in the capture: its end is when the app closed.
            double shift = raw.Length / 192000.0 - closedAt;
            var segments = AudioTests.Segments(raw);
            // Lists the segments that overlap the span from 0.2 seconds before the given time to
            // 2.2 seconds after it, once moved into capture time. With a capture of 20 seconds and
            // closedAt at 18.5, shift is 1.5, so an event at 6 is looked for between 7.3 and 9.7.
            // A sound that began earlier but is still going at 7.3 counts too.
            List<string> HeardAfter(double at) => segments
                .Where(s => s.Start + s.Length > at + shift - 0.2 && s.Start < at + shift + 2.2).Select(s => s.ToString()).ToList();

            Assert.False(noOnEmpty, "a release on empty space shook the picture");
            var (stillEmpty, duringEmpty) = redness["empty space"];
            Assert.True(duringEmpty < stillEmpty + 8, $"a release on empty space made the picture blush: red minus green {stillEmpty:0} before, {duringEmpty:0} after");
            Assert.True(HeardAfter(emptyAt).Count == 0, "a release on empty space sounded: " + string.Join(", ", HeardAfter(emptyAt)));

            Assert.True(noOnWrong, "a wrong partner showed no \"no\"");
            var (stillWrong, duringWrong) = redness["wrong partner"];
            Assert.True(duringWrong > stillWrong + 25, $"a wrong partner did not blush: red minus green {stillWrong:0} before, {duringWrong:0} during");
            Assert.True(HeardAfter(wrongAt).Count > 0, "a wrong partner made no sound");
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Runs frames for a stretch of real time, where app.Frames runs a number of them. The sound
    /// checks need this, since their times come from a clock.
    /// </summary>
    static void RunFor(AppWindow app, double seconds)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds) app.Host.Frame();
    }

    /// <summary>Tabs until the keyboard focus is on the object (a child would watch the ring); false after a round with no luck.</summary>
    static bool TabTo(AppWindow app, SceneObject target, List<SceneObject> seen)
    {
        // Focus is checked before each press, so no key is sent when the target already has it.
        // After the 24th press the loop ends without a look, which is why the return line checks
        // once more.
        for (int i = 0; i < 24; i++)
        {
            if (app.Runtime.Input.Focused == target) return true;
            app.Keys("Tab");
            if (app.Runtime.Input.Focused is { } f) seen.Add(f);
        }
        return app.Runtime.Input.Focused == target;
    }

    [DisplayFact("xdotool")]
    public void A_whole_board_is_played_by_keyboard_alone()
    {
        using var app = AppWindow.Start("--template", Game);
        var board = BoardWindowTests.WaitForBoard(app);
        var input = app.Runtime.Input;
        var seen = new List<SceneObject>();

        app.Keys("Tab"); // the first key shows where focus is: on the board's first picture
        Assert.True(input.FocusRingVisible);
        Assert.Contains(input.Focused!.GetComponent<MatchingGameBox>(), board.LeftColumnBoxes);
        // An arrow goes across to the other column.
        app.Keys("Right");
        Assert.Contains(input.Focused!.GetComponent<MatchingGameBox>(), board.RightColumnBoxes);

        // One wrong try first: Enter on a picture, Enter on one that does not belong with it.
        var first = Box(board.LeftColumnBoxes, 0);
        Assert.True(TabTo(app, first.SceneObject, seen));
        app.Keys("Return");
        Assert.True(first.IsLifted, "Enter did not lift the picture");
        Assert.True(TabTo(app, Box(board.RightColumnBoxes, 1).SceneObject, seen));
        // Space is pressed here where Enter is used elsewhere, so both keys are shown to act on
        // the focused picture.
        app.Keys("space");
        Assert.Contains("Found non-matching connector", app.Log.Messages());
        Assert.False(first.IsLifted);

        // Relies on the pairs being numbered from 0 without gaps. The wrong try above left pair 0
        // open, so it is joined here with the rest.
        for (int k = 0; k < board.TotalNumberOfPairs; k++)
        {
            var from = Box(board.LeftColumnBoxes, k);
            var to = Box(board.RightColumnBoxes, k);
            Assert.True(TabTo(app, from.SceneObject, seen), $"Tab never reached pair {k}'s left picture");
            app.Keys("Return");
            Assert.True(from.IsLifted);
            Assert.True(TabTo(app, to.SceneObject, seen), $"Tab never reached pair {k}'s right picture");
            app.Keys("Return");
            // Lets the join take effect before the flags are read.
            app.Frames(5);
            Assert.False(from.IsEnabled || to.IsEnabled, $"Enter, Enter did not join pair {k}");
            seen.Clear();
        }
        Assert.Contains("All pairs matched", app.Log.Messages());
    }

    [DisplayFact("xdotool")]
    public void Matched_pictures_are_skipped_by_the_focus()
    {
        using var app = AppWindow.Start("--template", Game);
        var board = BoardWindowTests.WaitForBoard(app);
        var a = Box(board.LeftColumnBoxes, 2);
        var b = Box(board.RightColumnBoxes, 2);
        Tap(app, a);
        Tap(app, b);
        Assert.False(a.IsEnabled);

        var stops = new List<SceneObject>();
        // More presses than there are pictures, so focus can get round to each open one even with
        // a few other stops on the way. With 5 pairs that is 13 presses for the 8 pictures still
        // open.
        for (int i = 0; i < 2 * board.TotalNumberOfPairs + 3; i++)
        {
            app.Keys("Tab");
            stops.Add(app.Runtime.Input.Focused!);
        }
        Assert.DoesNotContain(a.SceneObject, stops);
        Assert.DoesNotContain(b.SceneObject, stops);
        // Checks the other side as well: without it, a focus that never reached any picture would
        // pass the two checks above.
        var open = board.LeftColumnBoxes.Concat(board.RightColumnBoxes).Where(x => x.IsEnabled).Select(x => x.SceneObject);
        Assert.All(open, o => Assert.Contains(o, stops));
    }
}
