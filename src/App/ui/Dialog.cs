using System.Numerics;
using Engine;
using static App.Scenes.Ui;

namespace App.Scenes;

/// <summary>
/// The app's modal cards (the grown-up gate, the delete question, the rating prompt, the house ad):
/// a dimmer that covers the window and takes every tap, and over it a card of the panel picture whose
/// pieces stand in a column. A title row and rows of buttons go in that column.
/// </summary>
public static class Dialog
{
    /// <summary>A dimmer over the whole of <paramref name="parent"/>: nothing under the dialog can be tapped.</summary>
    public static SceneObject Dimmer(string name, Transform parent, Color colour)
    {
        var o = Fill(name, parent);
        Image(o, null, colour, raycast: true);
        return o;
    }

    /// <summary>Makes an object a card: the rounded panel picture sliced to its size, taking the taps that land on it.</summary>
    public static Image Card(SceneObject o, float border = Theme.CardBorder)
    {
        var img = Image(o, Art.Ui("panel", border), preserveAspect: false, raycast: true);
        img.Type = ImageType.Sliced;
        return img;
    }

    /// <summary>Makes an object a card whose pieces stand in a column. Padding: left, bottom, right, top.</summary>
    public static SceneObject ColumnCard(SceneObject o, Vector4 padding, float spacing)
    {
        Card(o);
        Column(o, padding, spacing);
        return o;
    }

    /// <summary>
    /// The usual modal: a dimmer over <paramref name="parent"/> and, in its middle, a card of the given
    /// size whose pieces stand in a column. The dimmer is the root: switching it off closes the dialog.
    /// </summary>
    public static (SceneObject Root, SceneObject Card) Modal(string name, Transform parent, Color dimmer, Vector2 size,
        Vector4 padding, float spacing, string cardName = "Card")
    {
        var root = Dimmer(name, parent, dimmer);
        var card = Panel(cardName, root.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        ColumnCard(card, padding, spacing);
        return (root, card);
    }

    /// <summary>
    /// A card's title row: a piece of fixed width at the start (a picture, or room that keeps the title
    /// centred), the title taking what is left, and the close button at the end. What closing does, and
    /// which keys press it, is the dialog's own.
    /// </summary>
    public static SceneObject TitleRow(Transform card, string name, float height, float spacing,
        Func<Transform, SceneObject> lead, float leadWidth, Func<Transform, SceneObject> title,
        string closeName, float closeSize, out SceneObject close)
    {
        var row = Row(name, card, height, spacing);
        Fixed(lead(row.Transform), leadWidth);
        Flexible(title(row.Transform));
        close = Button(closeName, row.Transform, Art.Ui("close"), Vector2.Zero, Vector2.Zero, new Vector2(closeSize, closeSize));
        Fixed(close, closeSize);
        return row;
    }

    /// <summary>
    /// A centred row of <paramref name="count"/> buttons, each <paramref name="width"/> wide, made by
    /// <paramref name="button"/> from its index and the row.
    /// </summary>
    public static List<SceneObject> ButtonRow(Transform card, string name, float height, float spacing, int count, float width,
        Func<int, Transform, SceneObject> button, out SceneObject row)
    {
        row = Row(name, card, height, spacing, centred: true);
        var buttons = new List<SceneObject>(count);
        for (int i = 0; i < count; i++)
        {
            var b = button(i, row.Transform);
            Fixed(b, width);
            buttons.Add(b);
        }
        return buttons;
    }
}
