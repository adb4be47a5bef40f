/*
 * Checks font loading, measuring and drawing by comparing MeasureText with the ink found in real
 * screenshots. Most tests load a font with LoadDejaVu, draw one string with Render and look at the
 * ink box or single pixels. Limits are ranges, since glyph shapes and smoothed edges do not fall
 * on exact numbers. Tests that count warnings clear the log first, so that only the load under
 * test is judged.
 */
using System.Text;
using Engine;
using Engine.RaylibBackend;
using Xunit;

namespace Window.Tests;

[Collection(WindowCollection.Name)]
public sealed class TextTests
{
    const string FontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    static int LoadDejaVu(TestWindow w, string text, int size = 48)
    {
        Assert.True(File.Exists(FontPath), $"{FontPath} missing: install fonts-dejavu-core");
        // Code points 32..126, the printable ASCII characters, plus those of the text. Runes are
        // whole code points, where chars could be halves of a surrogate pair.
        var cps = Enumerable.Range(32, 95).Concat(text.EnumerateRunes().Select(r => r.Value)).Distinct().ToArray();
        int id = w.Graphics.LoadFont(FontPath, size, cps);
        Assert.True(id > 0, "font did not load: " + string.Join("; ", w.Log.Messages()));
        return id;
    }

    /// <summary>
    /// Draws only this text, so all ink in the picture belongs to it; positions in the tests count
    /// from the default start point (20, 30).
    /// </summary>
    static Pixels Render(TestWindow w, string text, int font, float size = 48, float rotation = 0, float x = 20, float y = 30) =>
        w.Shot(Draw.List(640, 360).Text(text, x, y, size, Draw.Black, font, rotation));

    [DisplayFact]
    public void Text_is_drawn_inside_its_measured_box()
    {
        using var w = TestWindow.Open(640, 360);
        const string text = "Grüße";
        int font = LoadDejaVu(w, text);
        var size = w.Graphics.MeasureText(font, text, 48);
        var box = Render(w, text, font).InkBox();

        Assert.NotNull(box);
        var (x0, y0, x1, y1) = box.Value;
        Assert.InRange(size.Y, 40, 60);
        Assert.InRange(x0, 20, 30);                   // the G's side bearing
        Assert.InRange(x1, 20 + size.X * 0.85f, 20 + size.X + 1);   // the ß is drawn at the end
        Assert.InRange(y0, 30, 30 + 20);
        Assert.InRange(y1, 30 + 20, 30 + size.Y + 1);
    }

    [DisplayFact]
    public void A_font_drawn_ahead_on_a_worker_loads_and_draws_like_one_loaded_at_once()
    {
        using var w = TestWindow.Open(640, 360);
        const string text = "Grüße";
        var cps = Enumerable.Range(32, 95).Concat(text.EnumerateRunes().Select(r => r.Value)).Distinct().ToArray();
        // Loaded before PrepareFont is called, so that this font cannot use the prepared one and
        // serves as the reference.
        int direct = w.Graphics.LoadFont(FontPath, 48, cps);
        RaylibGraphics.PrepareFont(FontPath, 48, cps);
        // The count is static and so shared by the whole process: a prepared font left unloaded by
        // another test would break this check.
        Assert.Equal(1, RaylibGraphics.PreparedWaiting);
        int early = w.Graphics.LoadFont(FontPath, 48, cps);
        Assert.Equal(0, RaylibGraphics.PreparedWaiting);

        // Different ids show that the second load made a font of its own and did not hand back the
        // first.
        Assert.True(direct > 0 && early > 0 && early != direct);
        Assert.Equal(w.Graphics.MeasureText(direct, text, 48), w.Graphics.MeasureText(early, text, 48));
        Assert.Equal(Render(w, text, direct).InkBox(), Render(w, text, early).InkBox());
        Assert.Empty(w.Log.Messages(LogLevel.Warning));
    }

    [DisplayFact]
    public void Text_is_read_as_utf8()
    {
        using var w = TestWindow.Open(640, 360);
        int font = LoadDejaVu(w, "üß");
        var u = Render(w, "u", font);
        var uml = Render(w, "ü", font);
        var sharp = Render(w, "ß", font);
        var question = Render(w, "?", font);   // what a mis-decoded character turns into

        // ü is u plus two dots above it.
        int uTop = u.InkBox()!.Value.Y0, shared = 0, uInk = 0, above = 0;
        for (int y = 0; y < 360; y++)
            for (int x = 0; x < 640; x++)
            {
                if (u.IsInk(x, y)) { uInk++; if (uml.IsInk(x, y)) shared++; }
                // The 2 px margin keeps the smoothed top edge of the u from counting as dots.
                if (y < uTop - 2 && uml.IsInk(x, y)) above++;
            }
        Assert.True(shared >= uInk * 0.95, $"ü does not contain u: {shared} of {uInk}");
        Assert.True(above > 20, $"no umlaut dots above the u ({above} px)");

        int differ = 0, sharpInk = sharp.InkCount();
        for (int y = 0; y < 360; y++) for (int x = 0; x < 640; x++) if (sharp.IsInk(x, y) != question.IsInk(x, y)) differ++;
        // Must hold before the next check means anything: with no ink at all, the '?' alone would
        // make the pictures differ.
        Assert.True(sharpInk > 100, "ß drew nothing");
        // Both are drawn in the same font and place, so a ß turned into '?' would give a
        // difference of 0.
        Assert.True(differ > sharpInk / 3, "ß came out as '?'");
    }

    [DisplayFact]
    public void Rotation_is_clockwise_about_the_start_point()
    {
        using var w = TestWindow.Open(640, 360);
        int font = LoadDejaVu(w, "Hello");
        // Measured unrotated; after the quarter turn this width runs down the screen, so the ink
        // should end near y = 50 + len.
        var len = w.Graphics.MeasureText(font, "Hello", 40).X;
        var box = Render(w, "Hello", font, 40, rotation: 90, x: 300, y: 50).InkBox()!.Value;
        // Turned a quarter clockwise the line runs down the screen and its glyphs hang to the left of x.
        Assert.InRange(box.X1, 300 - 12, 300);
        Assert.InRange(box.X0, 300 - 40, 300 - 20);
        Assert.InRange(box.Y0, 50, 60);
        Assert.InRange(box.Y1, 50 + len * 0.85f, 50 + len + 1);
    }

    [DisplayTheory]
    [InlineData(0)]
    [InlineData(RaylibGraphics.DefaultFontId)]
    public void The_built_in_font_draws_and_measures(int fontId)
    {
        using var w = TestWindow.Open(640, 360);
        var size = w.Graphics.MeasureText(fontId, "Hallo Ä", 30);
        var box = Render(w, "Hallo Ä", fontId, 30).InkBox();
        Assert.NotNull(box);
        Assert.InRange(size.X, 60, 400);
        Assert.InRange(box.Value.X1, 20 + size.X * 0.8f, 20 + size.X + 1);
        Assert.Equal(System.Numerics.Vector2.Zero, w.Graphics.MeasureText(fontId, "", 30));
    }

    [DisplayTheory]
    [InlineData("missing")]
    [InlineData("garbage")]
    [InlineData("empty")]
    public void A_font_that_cannot_load_gives_0_and_a_warning(string what)
    {
        using var w = TestWindow.Open(320, 200);
        var path = Path.Combine(w.Dir, "bad.ttf");
        // For "missing" neither line writes anything, so the path names no file.
        if (what == "garbage") File.WriteAllBytes(path, Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat("not a font ", 500))));
        if (what == "empty") File.WriteAllBytes(path, []);
        w.Log.Clear();

        // 0 means failure and is also an id that draws with the built-in font, so a caller can go
        // on using it.
        Assert.Equal(0, w.Graphics.LoadFont(path, 32, [65, 66]));
        var warning = Assert.Single(w.Log.Messages(LogLevel.Warning));
        Assert.Contains("bad.ttf", warning);
        // The app keeps going: text in the failed font id falls back to the built-in font.
        Assert.True(w.Graphics.MeasureText(0, "AB", 20).X > 0);
    }

    [DisplayFact]
    public void Characters_the_font_lacks_are_reported()
    {
        using var w = TestWindow.Open(320, 200);
        w.Log.Clear();
        // Two of the four code points have no glyph. The font must still load, with one warning
        // that gives the count and names the first of them.
        int id = w.Graphics.LoadFont(FontPath, 32, [65, 66, 0xE000, 0xE001]);   // private-use points DejaVu does not draw
        Assert.True(id > 0);
        var warning = Assert.Single(w.Log.Messages(LogLevel.Warning));
        Assert.Contains("2 of 4", warning);
        Assert.Contains("U+E000", warning);
    }
}
