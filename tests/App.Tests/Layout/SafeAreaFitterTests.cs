/*
 * Checks how the safe-area fitters turn the screen's safe rectangle into the anchors or the size
 * of a panel. Each test builds a LayoutWorld, sets the panel up inside the callback given to
 * LayoutWorld.Canvas, and compares the resulting RectTransform with fractions of the screen or
 * with canvas units. Later changes go through the static Screen.SafeAreaOverride and the window's
 * Resize, and are checked after a Host.Step. The info and error lines the world collects serve as
 * a count of refits and complaints, so an extra log line fails a test just as a wrong position
 * does.
 */
using System.Numerics;
using Engine;
using Plimsa.GameUtils;
using Xunit;

namespace App.Tests.Layout;

/// <summary>The five safe-area fitters on a 1080 × 2340 phone screen.</summary>
public class SafeAreaFitterTests
{
    const int W = 1080, H = 2340;

    /// <summary>
    /// The tolerance is absolute and suits anchors, which lie between 0 and 1. For size deltas
    /// between 100 and 250, neighbouring floats are already further apart than 1e-6, so there the
    /// check amounts to exact equality.
    /// </summary>
    static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-6f, $"expected {expected}, got {actual}");

    [Fact]
    public void SafeArea_fits_both_axes_logs_once_and_refits_on_every_change()
    {
        using var w = new LayoutWorld(W, H);
        // Pairs each reported rectangle with the anchor at the moment of the call, which is what
        // proves the order of callback and move.
        var seen = new List<(RectangleF Rect, Vector2 MinAtCall)>();
        RectTransform rt = null!;
        var panel = LayoutWorld.Canvas(p =>
        {
            rt = p.RectTransform!;
            // Starting anchors that differ from the fitted 0 and 1 make the move visible, and let
            // the callback's 0.3 be told from a fitted value.
            rt.AnchorMin = new Vector2(0.3f, 0.3f);
            rt.AnchorMax = new Vector2(0.6f, 0.6f);
            // The callback is attached only after AddComponent has returned, yet it must hear of
            // the first fit. That fit therefore has to come after this line, not inside
            // AddComponent.
            p.AddComponent<SafeArea>().OnSafeAreaChanged = r => seen.Add((r, rt.AnchorMin));
        });

        Near(Vector2.Zero, rt.AnchorMin);
        Near(Vector2.One, rt.AnchorMax);
        Assert.Equal(["New safe area applied to Panel: x=0, y=0, w=1080, h=2340 on full extents w=1080, h=2340"], w.Infos());
        // The callback hears of the rectangle before the panel moves.
        Assert.Equal([(new RectangleF(0, 0, W, H), new Vector2(0.3f, 0.3f))], seen);

        // Five frames with the same rectangle add no line: a refit needs a change.
        w.Host.Step(5);
        Assert.Single(w.Infos());

        Screen.SafeAreaOverride = new RectangleF(0, 60, 1080, 2160);
        w.Host.Step();
        // Anchors are the rectangle's edges divided by the screen: the bottom is 60 / 2340 ≈
        // 0.0256 and the top (60 + 2160) / 2340 ≈ 0.9487.
        Near(new Vector2(0, 60f / H), rt.AnchorMin);
        Near(new Vector2(1, 2220f / H), rt.AnchorMax);
        Assert.Equal("New safe area applied to Panel: x=0, y=60, w=1080, h=2160 on full extents w=1080, h=2340", w.Infos()[^1]);

        // A rotation: no override, the whole (new) window.
        Screen.SafeAreaOverride = null;
        w.Platform.Window.Resize(H, W);
        w.Host.Step();
        Near(Vector2.Zero, rt.AnchorMin);
        Near(Vector2.One, rt.AnchorMax);
        Assert.Equal("New safe area applied to Panel: x=0, y=0, w=2340, h=1080 on full extents w=2340, h=1080", w.Infos()[^1]);
        // One call each for the first fit, the override and the rotation. After the rotation the
        // anchors are 0 and 1 as at the start, so the count and the logged size are what show that
        // it was handled.
        Assert.Equal(3, seen.Count);
        Assert.Equal(3, w.Infos().Count);
        Assert.True(panel.IsAlive());
    }

    /// <summary>
    /// W and H are whole numbers, so the float numerators keep these divisions from being cut to
    /// zero. An axis the fitter leaves alone repeats the panel's starting anchor, such as 0.1 and
    /// 0.9 for the height kinds; on a fitted axis, 100 / 1080 and 980 / 1080 are the left and right
    /// edges.
    /// </summary>
    public static TheoryData<string, float[], float[], float[]> OneAxisCases => new()
    {
        // kind, safe area (x, y, w, h), expected anchor-min, expected anchor-max; the panel starts at (0.1, 0.2)–(0.9, 0.8)
        { "height", [0, 60, 1080, 2160], [0.1f, 60f / H], [0.9f, 2220f / H] },
        { "width", [100, 0, 880, 2340], [100f / W, 0.2f], [980f / W, 0.8f] },
        { "extended-height", [0, 60, 1080, 2160], [0.1f, 60f / H], [0.9f, 2220f / H] },
        { "extended-width", [100, 0, 880, 2340], [100f / W, 0.2f], [980f / W, 0.8f] },
        { "extended-full", [100, 60, 880, 2160], [100f / W, 60f / H], [980f / W, 2220f / H] },
    };

    [Theory]
    [MemberData(nameof(OneAxisCases))]
    public void Single_axis_fitters_keep_the_other_axis(string kind, float[] safe, float[] min, float[] max)
    {
        using var w = new LayoutWorld(W, H, new RectangleF(safe[0], safe[1], safe[2], safe[3]));
        var rt = LayoutWorld.Canvas(p =>
        {
            p.RectTransform!.AnchorMin = new Vector2(0.1f, 0.2f);
            p.RectTransform.AnchorMax = new Vector2(0.9f, 0.8f);
            switch (kind)
            {
                case "height": p.AddComponent<SafeHeightArea>(); break;
                case "width": p.AddComponent<SafeWidthArea>(); break;
                // The type is chosen after the component is added, so the fit must read it later
                // than AddComponent.
                case "extended-height": p.AddComponent<ExtendedSafeArea>().safeAreaType = SafeAreaType.Height; break;
                case "extended-width": p.AddComponent<ExtendedSafeArea>().safeAreaType = SafeAreaType.Width; break;
                default: p.AddComponent<ExtendedSafeArea>().safeAreaType = SafeAreaType.FullScreen; break;
            }
        }).RectTransform!;
        w.Host.Step(3);
        Near(new Vector2(min[0], min[1]), rt.AnchorMin);
        Near(new Vector2(max[0], max[1]), rt.AnchorMax);
        Assert.Single(w.Infos());
        Assert.StartsWith("New safe area applied to Panel: ", w.Infos()[0]);
    }

    /// <summary>
    /// With a window of 0 × 0, dividing an edge by the screen size would give 0 / 0, which is NaN,
    /// and a NaN anchor would spoil the layout. The fitters must skip such a frame and keep their
    /// last anchors.
    /// </summary>
    [Theory]
    [InlineData("safe")]
    [InlineData("height")]
    [InlineData("width")]
    [InlineData("extended-full")]
    public void A_minimised_window_of_no_size_leaves_the_fit_as_it_was(string kind)
    {
        using var w = new LayoutWorld(W, H, new RectangleF(100, 60, 880, 2160));
        var rt = LayoutWorld.Canvas(p =>
        {
            switch (kind)
            {
                case "safe": p.AddComponent<SafeArea>(); break;
                case "height": p.AddComponent<SafeHeightArea>(); break;
                case "width": p.AddComponent<SafeWidthArea>(); break;
                default: p.AddComponent<ExtendedSafeArea>().safeAreaType = SafeAreaType.FullScreen; break;
            }
        }).RectTransform!;
        w.Host.Step(2);
        // The fit reached at normal size is the baseline, so the same test serves each kind
        // whichever axes it changes.
        var (min, max) = (rt.AnchorMin, rt.AnchorMax);

        // Override and window change together before the next step, so no frame sees an empty
        // rectangle on a full window or the reverse.
        Screen.SafeAreaOverride = new RectangleF(0, 0, 0, 0);
        w.Platform.Window.Resize(0, 0);
        w.Host.Step(3);
        Assert.True(float.IsFinite(rt.AnchorMin.X) && float.IsFinite(rt.AnchorMin.Y) && float.IsFinite(rt.AnchorMax.X) && float.IsFinite(rt.AnchorMax.Y));
        Near(min, rt.AnchorMin);
        Near(max, rt.AnchorMax);

        // Back to its size, the window fits again.
        Screen.SafeAreaOverride = new RectangleF(100, 60, 880, 2160);
        w.Platform.Window.Resize(W, H);
        w.Host.Step(2);
        Near(min, rt.AnchorMin);
        Near(max, rt.AnchorMax);
    }

    /// <summary>
    /// The margin is the y of the safe rectangle, for the width fitter too: the last case has y =
    /// 45 and reports 45 although only x is fitted.
    /// </summary>
    [Theory]
    [InlineData("height", 0, 60, 1080, 2160, 60)]
    [InlineData("width", 100, 0, 880, 2340, 0)]
    [InlineData("width", 100, 45, 880, 2200, 45)]
    public void Bottom_margin_is_reported_at_creation_and_on_every_frame(string kind, float x, float y, float sw, float sh, float margin)
    {
        using var w = new LayoutWorld(W, H, new RectangleF(x, y, sw, sh));
        var reports = new List<float>();
        LayoutWorld.Canvas(p =>
        {
            if (kind == "height") p.AddComponent<SafeHeightArea>().OnBottomMarginChanged = reports.Add;
            else p.AddComponent<SafeWidthArea>().OnBottomMarginChanged = reports.Add;
        });
        // One report comes from creation and the four steps add one each, which makes five equal
        // values. Reporting is thus separate from fitting, which logs once.
        Assert.Equal([margin], reports);
        w.Host.Step(4);
        Assert.Equal(Enumerable.Repeat(margin, 5), reports);
        Assert.Single(w.Infos());
    }

    [Fact]
    public void ExtendedSafeArea_without_a_rectangular_transform_logs_once_and_does_nothing()
    {
        using var w = new LayoutWorld(W, H);
        // A plain SceneObject carries no RectTransform. The error must appear once over five
        // frames, not once a frame.
        var o = new SceneObject("Plain");
        o.AddComponent<ExtendedSafeArea>();
        w.Host.Step(5);
        Assert.Equal(["RectTransform component is missing."], w.Errors());
        Assert.Empty(w.Infos());
    }

    [Theory]
    // side, safe area, match, expected size delta; the panel starts at 200 × 100 and the scaler's reference is 1080 × 1920
    [InlineData(DirectionalSafeArea.Type.Top, 0, 60, 1080, 2160, 0f, 200f, 160f)]
    [InlineData(DirectionalSafeArea.Type.Bottom, 0, 60, 1080, 2160, 0f, 200f, 220f)]
    [InlineData(DirectionalSafeArea.Type.Left, 30, 0, 1000, 2340, 0f, 230f, 100f)]
    [InlineData(DirectionalSafeArea.Type.Right, 30, 0, 1000, 2340, 0f, 250f, 100f)]
    // Matching the height: scale 2340 / 1920 = 1.21875, so the 60-pixel strip is 49.23 canvas units.
    [InlineData(DirectionalSafeArea.Type.Top, 0, 60, 1080, 2160, 1f, 200f, 100f + 60f / 1.21875f)]
    // Half and half: a linear blend of 1 and 1.21875.
    [InlineData(DirectionalSafeArea.Type.Bottom, 0, 60, 1080, 2160, 0.5f, 200f, 100f + 120f / 1.109375f)]
    public void DirectionalSafeArea_grows_one_side_by_the_strip_of_its_edge(DirectionalSafeArea.Type side, float x, float y, float sw, float sh, float match, float ex, float ey)
    {
        using var w = new LayoutWorld(W, H, new RectangleF(x, y, sw, sh));
        var rt = LayoutWorld.Canvas(p =>
        {
            p.RectTransform!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 100));
            // With the safe rectangle at y = 60 and 2160 high, Top adds the 60 below it and Bottom
            // the 2340 − 2220 = 120 above it. Left adds x = 30 and Right adds 1080 − 1030 = 50.
            // Each strip is divided by the canvas scale before it is added to the size.
            p.AddComponent<DirectionalSafeArea>().type = side;
        }, new Vector2(1080, 1920), match).RectTransform!;
        Near(new Vector2(ex, ey), rt.SizeDelta);
        // Further frames must not add the strip a second time.
        w.Host.Step(3);
        Near(new Vector2(ex, ey), rt.SizeDelta);
        Assert.Empty(w.Infos());
    }

    [Fact]
    public void A_safe_area_going_back_and_forth_never_accumulates()
    {
        var a = new RectangleF(0, 60, 1080, 2160);
        var b = new RectangleF(0, 100, 1080, 2100);
        using var w = new LayoutWorld(W, H, a);
        RectTransform full = null!, grow = null!;
        LayoutWorld.Canvas(p =>
        {
            full = p.RectTransform!;
            p.AddComponent<SafeArea>();
            var g = SceneObject.CreateUI("Grow", p.Transform);
            grow = g.RectTransform!;
            grow.Place(new Vector2(0.5f, 0), Vector2.Zero, new Vector2(200, 100));
            g.AddComponent<DirectionalSafeArea>().type = DirectionalSafeArea.Type.Top;
        }, new Vector2(1080, 1920));

        // Growth has to start from the original height of 100 each time. Adding to the current
        // height would turn 160 into 260 at the first switch, where 200 is expected.
        foreach (var (rect, growth) in new[] { (b, 100f), (a, 60f), (b, 100f), (a, 60f) })
        {
            Screen.SafeAreaOverride = rect;
            w.Host.Step();
            Near(new Vector2(200, 100 + growth), grow.SizeDelta);
            Near(new Vector2(0, rect.Y / H), full.AnchorMin);
            Near(new Vector2(1, rect.YMax / H), full.AnchorMax);
        }
        // The first fit and the four switches, logged by SafeArea alone, since DirectionalSafeArea
        // writes no info line.
        Assert.Equal(5, w.Infos().Count);
    }

    [Fact]
    public void A_fitter_without_its_companions_reports_once_and_leaves_the_panel_alone()
    {
        using var w = new LayoutWorld(W, H, new RectangleF(0, 60, 1080, 2160));
        // No canvas scaler anywhere above.
        var o = SceneObject.CreateUI("Lonely");
        o.RectTransform!.SizeDelta = new Vector2(50, 50);
        o.AddComponent<DirectionalSafeArea>();
        // No RectTransform here, so this fitter fails for another reason than the one above. Two
        // errors after five frames means one for each.
        new SceneObject("NotUI").AddComponent<SafeHeightArea>();
        w.Host.Step(5);
        Assert.Equal(2, w.Errors().Count);
        Assert.Equal(new Vector2(50, 50), o.RectTransform.SizeDelta);
    }
}
