/*
 * Checks UI layout against pixel values worked out by hand: canvas scaling, anchors, pivots, grids
 * and scrolling. The tests build objects through Harness, set layout properties and read the
 * results back, largely through Renderer.ScreenRect. Anchored positions count y upwards while
 * screen rectangles count it downwards from the top, so the window height is passed along to
 * convert. The grid and scroll tests step the host before reading; the canvas and anchor tests
 * read straight away.
 */
using System.Numerics;
using Xunit;

namespace Engine.Tests.Core;

public class LayoutTests
{
    /// <summary>
    /// The expected scale is (w / refW)^(1 - match) * (h / refH)^match. For 720 x 1280 the ratios
    /// are 0.375 and 1.185, so match 0.5 gives the root of their product, 2/3, where a plain
    /// average would give 0.78.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1920, 1080, 0.5f, 2f / 3)]
    [InlineData(720, 1280, 1920, 1080, 0.5f, 2f / 3)]
    [InlineData(720, 1280, 1920, 1080, 0f, 0.375f)]
    [InlineData(720, 1280, 1920, 1080, 1f, 1280f / 1080)]
    [InlineData(2560, 1080, 1920, 1080, 0.5f, 1.1547005f)]
    [InlineData(1280, 720, 1280, 720, 0.3f, 1f)]
    public void CanvasScaler_blends_width_and_height_ratios_and_follows_the_window(int w, int h, int refW, int refH, float match, float scale)
    {
        using var harness = new Harness();
        var canvas = Harness.AddCanvas(reference: new Vector2(refW, refH), match: match);
        // The canvas already exists and no frame is stepped, so the reads below must reflect the
        // new size at once.
        harness.Window.Resize(w, h);

        Near.Equal(scale, canvas.ScaleFactor, 1e-4f);
        Near.Equal(new Vector2(w / scale, h / scale), canvas.CanvasSize, 0.05f);
        Near.Equal(new RectangleF(0, 0, w, h), Renderer.ScreenRect(canvas.RectTransform, h));
    }

    /// <summary>
    /// The labels must equal the InlineData strings exactly, since an unknown name changes nothing.
    /// Sizes are canvas units: at scale 2/3, 300 x 150 becomes 200 x 100 pixels.
    /// </summary>
    static void Layout(string layout, SceneObject o, Transform canvas)
    {
        var r = o.RectTransform!;
        switch (layout)
        {
            // With no pivot given, the pivot takes the anchor's value, so here the element's own
            // top left corner is moved 30 units in, to pixel (20, 20).
            case "top-left": r.Place(new Vector2(0, 1), new Vector2(30, -30), new Vector2(300, 150)); break;
            case "centre": r.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 150)); break;
            case "bottom-right": r.Place(new Vector2(1, 0), new Vector2(-30, 30), new Vector2(300, 150)); break;
            // Pivot zero is the lower left corner, so the element grows right and up from the
            // centre: x 640, top 360 - 100 = 260.
            case "pivot at its corner": r.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 150), pivot: Vector2.Zero); break;
            case "stretched with insets": r.Stretch(left: 30, bottom: 60, right: 90, top: 120); break;
            case "top bar":
                r.AnchorMin = new Vector2(0, 1);
                r.AnchorMax = new Vector2(1, 1);
                r.Pivot = new Vector2(0.5f, 1);
                r.AnchoredPosition = new Vector2(0, -60);
                // Along a stretched axis SizeDelta is added to the anchored span: 1920 - 120 =
                // 1800 units, or 1200 pixels. The vertical anchors coincide, so 150 is the height
                // itself.
                r.SizeDelta = new Vector2(-120, 150);
                break;
            case "corner of a stretched panel":
            {
                var panel = SceneObject.CreateUI("Panel", canvas).RectTransform!;
                panel.Stretch(30, 60, 90, 120);
                // The anchor (1, 1) now means the panel's top right corner, pixel (1220, 80) in
                // landscape; 20 pixels in from there gives x 1100, y 100.
                r.SetParent(panel, worldPositionStays: false);
                r.Place(new Vector2(1, 1), new Vector2(-30, -30), new Vector2(150, 75));
                break;
            }
            case "turned a quarter about its pivot":
                r.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 150), pivot: new Vector2(0.5f, 0.5f));
                // The turn swaps the sides of the screen bounds to 100 x 200 while the centre
                // stays at (640, 360), hence (590, 260).
                r.LocalRotation = 90;
                break;
            case "scaled about its pivot":
                r.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 150), pivot: new Vector2(0.5f, 0.5f));
                r.LocalScale = new Vector3(2, 2, 1);
                break;
        }
    }

    // Reference 1920 x 1080, match 0.5: the scale is 2/3 both ways, so the canvas is 1920 x 1080 or 1080 x 1920.
    [Theory]
    [InlineData("top-left", false, 20, 20, 200, 100)]
    [InlineData("top-left", true, 20, 20, 200, 100)]
    [InlineData("centre", false, 540, 310, 200, 100)]
    [InlineData("centre", true, 260, 590, 200, 100)]
    [InlineData("bottom-right", false, 1060, 600, 200, 100)]
    [InlineData("bottom-right", true, 500, 1160, 200, 100)]
    [InlineData("pivot at its corner", false, 640, 260, 200, 100)]
    [InlineData("pivot at its corner", true, 360, 540, 200, 100)]
    [InlineData("stretched with insets", false, 20, 80, 1200, 600)]
    [InlineData("stretched with insets", true, 20, 80, 640, 1160)]
    [InlineData("top bar", false, 40, 40, 1200, 100)]
    [InlineData("top bar", true, 40, 40, 640, 100)]
    [InlineData("corner of a stretched panel", false, 1100, 100, 100, 50)]
    [InlineData("corner of a stretched panel", true, 540, 100, 100, 50)]
    [InlineData("turned a quarter about its pivot", false, 590, 260, 100, 200)]
    [InlineData("turned a quarter about its pivot", true, 310, 540, 100, 200)]
    [InlineData("scaled about its pivot", false, 440, 260, 400, 200)]
    [InlineData("scaled about its pivot", true, 160, 540, 400, 200)]
    public void Anchors_pivots_and_stretch_give_the_expected_screen_rectangle(string layout, bool portrait, float x, float y, float w, float h)
    {
        int sw = portrait ? 720 : 1280, sh = portrait ? 1280 : 720;
        using var harness = new Harness(sw, sh);
        var canvas = Harness.AddCanvas(reference: new Vector2(1920, 1080), match: 0.5f);
        var o = SceneObject.CreateUI("Element", canvas.Transform);

        Layout(layout, o, canvas.Transform);

        Near.Equal(new RectangleF(x, y, w, h), Renderer.ScreenRect(o.RectTransform!, sh));
        var centre = new Vector2(x + w / 2, y + h / 2);
        Assert.True(o.RectTransform!.ContainsScreenPoint(centre, sh));
        Assert.False(o.RectTransform.ContainsScreenPoint(new Vector2(x - 2, y - 2), sh));
    }

    // A 500 wide grid at the top centre of a 1280 x 720 canvas, cells 100 with 10 between, 20 padding on top;
    // six children, the third inactive.
    [Theory]
    [InlineData(0, 0, 425, 20, 230)]
    [InlineData(0, 4, 755, 20, 230)]
    [InlineData(0, 5, 425, 130, 230)]
    [InlineData(2, 1, 645, 20, 340)]
    [InlineData(2, 5, 535, 240, 340)]
    public void GridLayoutGroup_places_active_children_in_centred_rows_and_fits_its_height(int columns, int child, float x, float y, float height)
    {
        using var h = new Harness();
        var grid = SceneObject.CreateUI("Grid", Harness.AddCanvas().Transform);
        // The height of 10 only has to differ from the result, because the layout replaces it. The
        // left edge is at 640 - 250 = 390.
        grid.RectTransform!.Place(new Vector2(0.5f, 1), Vector2.Zero, new Vector2(500, 10));
        var layout = grid.AddComponent<GridLayoutGroup>();
        layout.CellSize = new Vector2(100, 100);
        layout.Spacing = new Vector2(10, 10);
        layout.Padding = new Vector4(0, 0, 0, 20);
        // Zero means as many columns as fit: four need 430 of the 500, five would need 540. The
        // spare 70 is split, so rows start at 390 + 35 = 425, a short last row included.
        layout.ColumnCount = columns;
        var cells = Enumerable.Range(0, 6).Select(i => SceneObject.CreateUI($"Cell{i}", grid.Transform)).ToList();
        // An inactive cell takes up no slot, so with four columns cell 4 ends the first row and
        // cell 5 opens the second.
        cells[2].SetActive(false);

        h.Host.Step();

        Near.Equal(new RectangleF(x, y, 100, 100), Renderer.ScreenRect(cells[child].RectTransform!, 720));
        Near.Equal(height, grid.RectTransform.SizeDelta.Y);
        Assert.Equal(columns == 0 ? 4 : columns, layout.Columns);
    }

    static ScrollView ScrollOf(float contentHeight) => Harness.AddScrollView(new Vector2(400, 400), contentHeight);

    /// <summary>
    /// The range is content minus view, 1200 - 400 = 800, and y is (1 - position) * 800, so 0.25
    /// gives 600. Content shorter than the view has no range: it stays at 0 and reads back 1 even
    /// after 0 is set.
    /// </summary>
    [Theory]
    [InlineData(1200, 1f, 0f, 1f)]
    [InlineData(1200, 0f, 800f, 0f)]
    [InlineData(1200, 0.25f, 600f, 0.25f)]
    [InlineData(1200, 2f, 0f, 1f)]
    [InlineData(1200, -1f, 800f, 0f)]
    [InlineData(300, 0f, 0f, 1f)]
    public void VerticalNormalizedPosition_is_one_at_the_top_zero_at_the_bottom_and_clamped(float contentHeight, float set, float contentY, float readBack)
    {
        using var h = new Harness();
        var scroll = ScrollOf(contentHeight);

        scroll.VerticalNormalizedPosition = set;
        h.Host.Step();

        Near.Equal(contentY, scroll.Content!.AnchoredPosition.Y);
        Near.Equal(readBack, scroll.VerticalNormalizedPosition);
        // The top of the content sits contentY above the top of the view (screen y 160).
        Near.Equal(160 - contentY, Renderer.ScreenRect(scroll.Content, 720).Y);
    }

    [Fact]
    public void Content_that_shrinks_is_pulled_back_inside_the_range()
    {
        using var h = new Harness();
        var scroll = ScrollOf(1200);
        scroll.VerticalNormalizedPosition = 0;
        h.Host.Step();

        // The content was at y 800; the range is now 600 - 400 = 200, so the next step must bring
        // y down to 200, which is still the bottom.
        scroll.Content!.SizeDelta = new Vector2(0, 600);
        h.Host.Step();

        Near.Equal(200, scroll.Content.AnchoredPosition.Y);
        Near.Equal(0, scroll.VerticalNormalizedPosition);
    }
}
