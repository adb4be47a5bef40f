using System.Numerics;
using Engine;

namespace App.Scenes;

/// <summary>Rows and columns: panels whose children the layout places, so nothing is placed by hand.</summary>
public static partial class Ui
{
    /// <summary>
    /// A row of the given height: its children side by side, <paramref name="spacing"/> apart, from the
    /// start or centred. Its width is what the column around it gives.
    /// </summary>
    public static SceneObject Row(string name, Transform parent, float height, float spacing = Theme.Spacing, bool centred = false)
    {
        var row = Panel(name, parent, Vector2.Zero, Vector2.Zero, new Vector2(10, height));
        var h = row.AddComponent<HorizontalLayoutGroup>();
        h.Spacing = spacing;
        h.Align = centred ? 0.5f : 0;
        return row;
    }

    /// <summary>Stands an object's children in a column, top to bottom. Padding: left, bottom, right, top.</summary>
    public static VerticalLayoutGroup Column(SceneObject o, Vector4 padding, float spacing)
    {
        var column = o.AddComponent<VerticalLayoutGroup>();
        column.Padding = padding;
        column.Spacing = spacing;
        return column;
    }

    /// <summary>A piece of a row or column that keeps its size along it (and its own size across it).</summary>
    public static void Fixed(SceneObject o, float size)
    {
        var el = o.GetComponent<LayoutElement>() ?? o.AddComponent<LayoutElement>();
        el.Preferred = size;
        el.KeepCrossSize = true;
    }

    /// <summary>A piece of a row or column that takes the room the fixed ones leave.</summary>
    public static void Flexible(SceneObject o) => (o.GetComponent<LayoutElement>() ?? o.AddComponent<LayoutElement>()).Flexible = 1;
}
