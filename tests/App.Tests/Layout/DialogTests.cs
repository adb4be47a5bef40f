/*
 * Checks the modal dialog from two sides: which taps reach which button, and where the layout puts
 * the card's rows on screen. Each test opens a LayoutWorld, has Build assemble a canvas with a
 * full-screen button under a two-row card, and steps the host once before it clicks or reads any
 * rectangle. Tap tests count listener calls; layout tests compare screen rectangles to within half
 * a pixel.
 */
using System.Numerics;
using App.Scenes;
using Engine;
using Xunit;

namespace App.Tests.Layout;

/// <summary>
/// The modal card every dialog is built from: its dimmer keeps taps from what is under it, and its
/// title row and rows of buttons are placed by the layout, with the padding and spacing asked for.
/// </summary>
public class DialogTests
{
    const int W = 1280, H = 720;
    static readonly Vector4 Padding = new(40, 30, 50, 20); // left, bottom, right, top: all different, so a mix-up shows
    const float Spacing = 18;

    /// <summary>
    /// Handles to the pieces the tests click or measure. ButtonRow is the container of the Buttons,
    /// so a test can compare the buttons' ends with the row's own edges.
    /// </summary>
    sealed record Built(SceneObject Root, SceneObject Card, SceneObject Lead, SceneObject Title, SceneObject Close,
        List<SceneObject> Buttons, SceneObject ButtonRow);

    /// <summary>
    /// Needs a live LayoutWorld. Every answer button shares onButtonTapped, so a count tells how
    /// many taps landed, not on which button.
    /// </summary>
    static Built Build(Action onUnderTapped, Action onButtonTapped, int buttons, float buttonWidth, float buttonSpacing)
    {
        // Filled in by the callback, which has to run before Canvas returns for the result to be
        // usable.
        Built built = null!;
        LayoutWorld.Canvas(panel =>
        {
            // A button over the whole screen, under the dialog.
            var under = Ui.Button("Under", panel.Transform, null, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(W, H));
            under.GetComponent<Button>()!.OnClick.AddListener(onUnderTapped);

            var (root, card) = Dialog.Modal("Question", panel.Transform, new Color(0, 0, 0, 0.5f), new Vector2(900, 500), Padding, Spacing);
            // TitleRow hands back only the close button, so the lead and the title are captured
            // from inside their own callbacks.
            SceneObject lead = null!, title = null!;
            Dialog.TitleRow(card.Transform, "TitleRow", 100, 16,
                row => lead = Ui.Panel("Lead", row, Vector2.Zero, Vector2.Zero, new Vector2(90, 90)), 90,
                row => title = Ui.Label("Title", row, "Sure?", 40, Theme.Ink, Vector2.Zero, Vector2.Zero, new Vector2(10, 90)).SceneObject,
                "Close", 100, out var close);
            // The same buttonWidth goes to the row and to each button, so the width the row
            // reckons with matches what it holds.
            var list = Dialog.ButtonRow(card.Transform, "Answers", 120, buttonSpacing, buttons, buttonWidth, (i, row) =>
            {
                var b = Ui.Button("Answer" + i, row, null, Vector2.Zero, Vector2.Zero, new Vector2(buttonWidth, 100));
                b.GetComponent<Button>()!.OnClick.AddListener(onButtonTapped);
                return b;
            }, out var buttonRow);
            built = new Built(root, card, lead, title, close, list, buttonRow);
        });
        return built;
    }

    /// <summary>
    /// In window pixels with y running down. H is the flip height, so this holds only for a world
    /// created H pixels high.
    /// </summary>
    static RectangleF Rect(SceneObject o) => Renderer.ScreenRect(o.RectTransform!, H);

    [Theory]
    [InlineData(40, 40)]             // top left, on the dimmer
    [InlineData(W - 10, H - 10)]     // bottom right, on the dimmer
    [InlineData(W / 2, H / 2 + 20)]  // on the card itself, between its rows
    public void Nothing_under_the_dialog_can_be_tapped(float x, float y)
    {
        using var world = new LayoutWorld(W, H);
        int under = 0;
        Build(() => under++, () => { }, 2, 200, 30);
        world.Host.Step();
        var pointer = new TestPointer(world.Host);

        // The button underneath fills the screen, so a tap that got through at any of these points
        // would raise the count.
        pointer.Click(new Vector2(x, y));
        Assert.Equal(0, under);
    }

    [Fact]
    public void The_dialogs_buttons_take_their_taps_and_closing_it_frees_what_is_under_it()
    {
        using var world = new LayoutWorld(W, H);
        int under = 0, answered = 0;
        var d = Build(() => under++, () => answered++, 2, 200, 30);
        world.Host.Step();
        var pointer = new TestPointer(world.Host);

        pointer.Click(d.Buttons[1]);
        Assert.Equal((1, 0), (answered, under));
        // Switches off the dialog's root rather than the card, so that the dimmer goes as well.
        d.Root.SetActive(false);
        world.Host.Step();
        // The same point the dimmer blocks in the test above; now the tap must arrive underneath.
        pointer.Click(new Vector2(40, 40));
        Assert.Equal((1, 1), (answered, under));
    }

    [Fact]
    public void The_title_row_spans_the_card_inside_its_padding_with_the_title_taking_the_room_left()
    {
        using var world = new LayoutWorld(W, H);
        var d = Build(() => { }, () => { }, 2, 200, 30);
        world.Host.Step();

        var card = Rect(d.Card);
        var (lead, title, close) = (Rect(d.Lead), Rect(d.Title), Rect(d.Close));
        Assert.Equal(card.X + Padding.X, lead.X, 0.5f);
        Assert.Equal(card.XMax - Padding.Z, close.XMax, 0.5f);
        Assert.Equal(90, lead.Width, 0.5f);
        Assert.Equal(100, close.Width, 0.5f);
        // The title asked for a width of 10 but must fill the gap: 900 less padding 40 and 50,
        // lead 90, close 100 and two gaps of 16 leaves 588.
        Assert.Equal(lead.XMax + 16, title.X, 0.5f);
        Assert.Equal(title.XMax + 16, close.X, 0.5f);
        // The title row is the column's first piece, under the top padding (screen y runs down).
        Assert.Equal(card.Y + Padding.W, Rect(d.Lead.Transform.Parent!.SceneObject).Y, 0.5f);
    }

    [Theory]
    [InlineData(1, 300, 0)]
    [InlineData(2, 200, 30)]
    [InlineData(5, 120, 12)]
    public void A_row_of_buttons_is_centred_with_the_spacing_between_them(int count, float width, float spacing)
    {
        using var world = new LayoutWorld(W, H);
        var d = Build(() => { }, () => { }, count, width, spacing);
        world.Host.Step();

        var row = Rect(d.ButtonRow);
        var rects = d.Buttons.Select(Rect).ToList();
        Assert.All(rects, r => Assert.Equal(width, r.Width, 0.5f));
        // With a single button the loop has nothing to compare, and only width and centring are
        // checked.
        for (int i = 1; i < rects.Count; i++) Assert.Equal(rects[i - 1].XMax + spacing, rects[i].X, 0.5f);
        // Equal margins at both ends mean centred. Five buttons of 120 with gaps of 12 take 648
        // pixels, leaving 81 on each side of an 810-pixel row.
        Assert.Equal(rects[0].X - row.X, row.XMax - rects[^1].XMax, 0.5f);
        Assert.Equal(Rect(d.Card).X + Padding.X, row.X, 0.5f);
    }
}
