using System.Numerics;
using App.Scenes;
using App.Tests.Session;
using Engine;
using OrbekBase.GameTemplates.Matching.Scripts;
using OrbekBase.GameTemplates.UtilityScripts;
using Xunit;
using Xunit.Abstractions;

namespace App.Tests.Layout;

/// <summary>
/// Real boards of the shipped mini-games on the game screen at the window sizes children meet: the
/// boxes are big, inside the safe area, clear of the back button and the banner, and the columns
/// spread over the width with a line between them worth drawing.
/// </summary>
public sealed class BoardFitTests(ITestOutputHelper output)
{
    static readonly (int W, int H, string Safe)[] Sizes =
    [
        (640, 480, ""), (1280, 720, ""), (1920, 1080, ""), (800, 1280, ""), (1280, 720, "90,48,1100,672"),
    ];

    /// <summary>
    /// The smallest box side (pixels) each board must get, by window; 0 = only the fit is checked. In
    /// landscape the bottom row's dots and lines stay above the banner, which costs the boxes a little.
    /// </summary>
    static float Least(int pairs, int w, int h, string safe) => (w, h, safe, pairs) switch
    {
        (1280, 720, "", 4) => 140,
        (1280, 720, "", 5) => 110,
        (800, 1280, "", _) => 170,
        (1920, 1080, "", 4) => 210,
        (1920, 1080, "", 5) => 165,
        _ => 0,
    };

    [Theory]
    [InlineData("SameFruit")]       // 3 pairs
    [InlineData("AnimalFood")]      // 4 pairs
    [InlineData("JobsAndTools")]    // 5 pairs
    [InlineData("HowMany")]         // 5 pairs of counted pictures
    public void Boards_are_big_clear_of_the_buttons_and_banner_and_spread_over_the_width(string game)
    {
        using var w = new SessionWorld();
        w.UseGameScene();
        SceneHandler.currentLevelAddressable = game;
        w.Open(GameScene.Name);
        var board = w.WaitForBoard();
        // The first-try hint's pulse is over by then.
        w.Host.Step(240);
        try
        {
            foreach (var (width, height, safeText) in Sizes)
            {
                Screen.SafeAreaOverride = safeText == "" ? null : Parse(safeText);
                w.Platform.Window.Resize(width, height);
                w.Host.Step(3);
                string at = $"{game} at {width}x{height}{(safeText == "" ? "" : " notch")}";
                var safe = Screen.ToTopLeft(Screen.SafeArea);
                var back = Renderer.ScreenRect(w.Handler.BackButton!.RectTransform!, height);
                var banner = Engine.Ads.AdScreen.PlacePixels(Engine.Ads.AdScreen.ResolvePixels(Engine.Ads.AdSize.Banner, width, height),
                    Engine.Ads.AdPosition.Bottom, width, height, safe);

                var left = board.LeftColumnBoxes.Select(b => BoxRect(b.SceneObject)).ToArray();
                var right = board.RightColumnBoxes.Select(b => BoxRect(b.SceneObject)).ToArray();
                float side = left.Concat(right).Min(r => Math.Min(r.Width, r.Height));
                output.WriteLine($"{at}: {board.TotalNumberOfPairs} pairs, boxes {side:0} px, columns at {left[0].X + left[0].Width / 2:0} and {right[0].X + right[0].Width / 2:0}");

                foreach (var r in left.Concat(right))
                {
                    Assert.True(Inside(r, safe), $"{at}: box {r} leaves the safe area {safe}");
                    Assert.False(Overlaps(r, back), $"{at}: box {r} is under the back button {back}");
                    Assert.False(Overlaps(r, banner), $"{at}: box {r} is under the banner {banner}");
                }
                // The dots and every line a child may draw between them stay clear too.
                var leftDots = board.LeftColumnBoxes.Select(DotRect).ToArray();
                var rightDots = board.RightColumnBoxes.Select(DotRect).ToArray();
                foreach (var (name, cover) in new[] { ("back button", back), ("banner", banner) })
                {
                    foreach (var d in leftDots.Concat(rightDots))
                        Assert.False(Overlaps(d, cover), $"{at}: dot {d} is under the {name} {cover}");
                    foreach (var a in leftDots)
                        foreach (var b in rightDots)
                            Assert.False(Crosses(a.Center, b.Center, cover), $"{at}: the line {a.Center} to {b.Center} runs under the {name} {cover}");
                }
                foreach (var col in new[] { left, right })
                    for (int i = 0; i < col.Length; i++)
                        for (int j = i + 1; j < col.Length; j++)
                            Assert.False(Overlaps(col[i], col[j]), $"{at}: boxes {col[i]} and {col[j]} overlap");
                Assert.True(side >= Least(board.TotalNumberOfPairs, width, height, safeText), $"{at}: boxes of {side:0} px are too small");

                // The line from a left dot to a right dot is at least a box long and the columns use the width.
                float line = right.Min(r => r.X) - left.Max(r => r.XMax);
                Assert.True(line >= side, $"{at}: only {line:0} px between the columns for {side:0} px boxes");
                if (width >= 1280 && height < width)
                    Assert.True(right[0].X + right[0].Width / 2 - (left[0].X + left[0].Width / 2) >= safe.Width * 0.5f,
                        $"{at}: the columns huddle in the middle");

                // The counted pictures of a counting box are big enough to count.
                if (width == 1280 && height == 720 && safeText == "" && game == "HowMany")
                {
                    float picture = board.LeftColumnBoxes.Min(b => SpriteRect(b.spriteRenderer!).Width);
                    float copy = picture * SmallestCountedCopy.Value;
                    output.WriteLine($"{at}: counted pictures at least {copy:0.0} px");
                    // Five rows whose bottom dots stay above the banner leave boxes of about 114 px here.
                    Assert.True(copy >= 33, $"{at}: counted pictures of {copy:0.0} px");
                }

                // The scenery covers the whole window, behind every box.
                var fitter = board.GetComponent<BoardFitter>()!;
                var scenery = SpriteRect(fitter.Scenery!);
                Assert.True(scenery.X <= 0.5f && scenery.Y <= 0.5f && scenery.XMax >= width - 0.5f && scenery.YMax >= height - 0.5f,
                    $"{at}: the scenery {scenery} leaves part of the window bare");

                // Every picture stays inside its box.
                foreach (var b in board.LeftColumnBoxes.Concat(board.RightColumnBoxes))
                {
                    var pic = SpriteRect(b.spriteRenderer!);
                    var box = BoxRect(b.SceneObject);
                    Assert.True(Inside(pic, box), $"{at}: picture {pic} sticks out of its box {box}");
                }
            }
        }
        finally { Screen.SafeAreaOverride = null; }
    }

    [Fact]
    public void A_board_left_alone_is_drawn_no_more_once_its_scenery_and_hint_have_settled()
    {
        using var w = new SessionWorld();
        w.Platform.Window.KeepsDrawList = true;
        // The app's own scenes, with its drawing layers.
        SceneLibrary.RegisterAll(w.Host.Runtime, new AppOptions());
        SceneHandler.currentLevelAddressable = "AnimalFood";
        w.Open(GameScene.Name);
        var board = w.WaitForBoard();
        var scenery = board.GetComponent<BoardFitter>()!.Scenery!;
        Assert.All(board.LeftColumnBoxes.Concat(board.RightColumnBoxes), b =>
            Assert.True(scenery.SortKeyLayer < b.spriteRenderer!.SortKeyLayer && scenery.SortKeyLayer < b.boxSpriteRenderer!.SortKeyLayer,
                "the scenery must lie behind the boxes and their pictures"));
        // The first-try hint's pulse ends after 1.6 s and comes back only 15 s later; the quiet-time
        // hint comes 10 s after the board was filled.
        w.Host.Step((int)(3 / SessionWorld.Frame));
        long drawn = w.Platform.Window.FramesDrawn;
        w.Host.Step((int)(6 / SessionWorld.Frame));
        Assert.Equal(drawn, w.Platform.Window.FramesDrawn);
    }

    /// <summary>
    /// The top-left copy on the five-count tiles, the smallest on any of them, as a share of the tile's
    /// side, measured on the shipped files: the opaque pixels of the top-left quarter, less the corner
    /// where the middle copy reaches in.
    /// </summary>
    static readonly Lazy<float> SmallestCountedCopy = new(() =>
    {
        var dir = Path.Combine(SessionWorld.ContentDir, "art", "counts");
        var files = Directory.GetFiles(dir, "5_*.png");
        Assert.NotEmpty(files);
        float least = 1;
        foreach (var file in files)
        {
            var img = Png.Decode(File.ReadAllBytes(file));
            int half = img.Width / 2, middle = (int)(img.Width * 0.3f);
            int x0 = int.MaxValue, x1 = -1, y0 = int.MaxValue, y1 = -1;
            for (int y = 0; y < half; y++)
                for (int x = 0; x < half; x++)
                {
                    if ((x >= middle && y >= middle) || img.Rgba[(y * img.Width + x) * 4 + 3] < 32) continue;
                    x0 = Math.Min(x0, x); x1 = Math.Max(x1, x); y0 = Math.Min(y0, y); y1 = Math.Max(y1, y);
                }
            least = Math.Min(least, Math.Max(x1 - x0 + 1, y1 - y0 + 1) / (float)img.Width);
        }
        return least;
    });

    /// <summary>As on the command line: screen pixels, origin bottom-left.</summary>
    static RectangleF Parse(string s)
    {
        var v = s.Split(',').Select(x => float.Parse(x, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        return new RectangleF(v[0], v[1], v[2], v[3]);
    }

    internal static RectangleF BoxRect(SceneObject box)
    {
        var c = box.GetComponent<BoxCollider2D>()!;
        return WorldRect(box.Transform.WorldMatrix, c.Size);
    }

    static RectangleF DotRect(MatchingGameBox box) =>
        SpriteRect(box.connectorTransform!.Find("Ring")!.SceneObject.GetComponent<SpriteRenderer>()!);

    /// <summary>Whether the segment from <paramref name="a"/> to <paramref name="b"/> passes through the rectangle (clipped as a line is).</summary>
    static bool Crosses(Vector2 a, Vector2 b, RectangleF r)
    {
        float t0 = 0, t1 = 1;
        var d = b - a;
        foreach (var (p, q) in new[] { (-d.X, a.X - r.X), (d.X, r.XMax - a.X), (-d.Y, a.Y - r.Y), (d.Y, r.YMax - a.Y) })
        {
            if (p == 0) { if (q <= 0) return false; continue; }
            float t = q / p;
            if (p < 0) t0 = Math.Max(t0, t); else t1 = Math.Min(t1, t);
        }
        return t0 < t1;
    }

    internal static RectangleF SpriteRect(SpriteRenderer r) => WorldRect(r.Transform.WorldMatrix, r.Size!.Value);

    static RectangleF WorldRect(Matrix3x2 m, Vector2 size)
    {
        var cam = Camera.Main!;
        var a = cam.WorldToScreen(Vector2.Transform(-size / 2, m));
        var b = cam.WorldToScreen(Vector2.Transform(size / 2, m));
        return RectangleF.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
    }

    static bool Inside(RectangleF r, RectangleF area, float slack = 1f) =>
        r.X >= area.X - slack && r.Y >= area.Y - slack && r.XMax <= area.XMax + slack && r.YMax <= area.YMax + slack;

    static bool Overlaps(RectangleF a, RectangleF b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;
}
