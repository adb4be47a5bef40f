using System.Numerics;
using Engine;

namespace App.Scenes;

public static partial class Ui
{
    /// <summary>A button of a word or two in white on a coloured panel, of a fixed width in its row.</summary>
    public static SceneObject TextButton(string name, Transform parent, string text, Color colour, float width)
    {
        var o = Panel(name, parent, Vector2.Zero, Vector2.Zero, new Vector2(width, 96));
        var img = Image(o, Art.Ui("panel_plain", 32), colour, preserveAspect: false, raycast: true);
        img.Type = ImageType.Sliced;
        img.SliceScale = 0.6f;
        o.AddComponent<Button>();
        var l = Label("Text", o.Transform, text, 40, Color.White, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width - 30, 80));
        l.SceneObject.RectTransform!.Stretch(14, 8, 14, 8);
        Fixed(o, width);
        return o;
    }
}
