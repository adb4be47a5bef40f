/*
 * Builds interface objects in code: each builder creates an object under a parent or adds
 * components to one it is given. Panel does the creating and placing for ImageAt, Button and
 * Label, which then add their own components. Nothing is remembered between calls, so the caller
 * keeps what is returned.
 */
using System.Numerics;
using Engine;

namespace App.Scenes;

/// <summary>Small builders for the screens' interface, as an editor would lay them out.</summary>
public static partial class Ui
{
    /// <summary>
    /// Canvas gives this to its scaler, so positions and sizes passed to the builders are in these
    /// units, not window pixels.
    /// </summary>
    public static readonly Vector2 Reference = new(1920, 1080);

    public static SceneObject Canvas(string name, int sortingOrder = 0)
    {
        var o = SceneObject.CreateUI(name);
        o.AddComponent<Canvas>().SortingOrder = sortingOrder;
        var s = o.AddComponent<CanvasScaler>();
        s.ReferenceResolution = Reference;
        s.Match = 0.5f;
        return o;
    }

    public static SceneObject Panel(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var o = SceneObject.CreateUI(name, parent);
        o.RectTransform!.Place(anchor, position, size, pivot);
        return o;
    }

    /// <summary>
    /// Stretched to its parent instead of given a size, so it suits covers such as a dialog's
    /// dimmer.
    /// </summary>
    public static SceneObject Fill(string name, Transform parent)
    {
        var o = SceneObject.CreateUI(name, parent);
        o.RectTransform!.Stretch();
        return o;
    }

    /// <summary>
    /// Makes an object a masked scroll view whose content panel, returned, spans its width and hangs
    /// from its top; the content's layout group decides its height.
    /// </summary>
    public static SceneObject ScrollContent(SceneObject scrollObj)
    {
        // The clear image draws nothing but is a raycast target, so the gaps between the content's
        // pieces can be hit too.
        Image(scrollObj, null, Color.Clear, raycast: true);
        scrollObj.AddComponent<RectMask>();
        var scroll = scrollObj.AddComponent<ScrollView>();
        var content = SceneObject.CreateUI("Content", scrollObj.Transform);
        var crt = content.RectTransform!;
        // Both anchors lie on the parent's top edge and the pivot is at the top, so added height
        // grows downwards.
        crt.AnchorMin = new Vector2(0, 1); crt.AnchorMax = new Vector2(1, 1); crt.Pivot = new Vector2(0.5f, 1);
        // Zero width here means exactly the parent's width; 100 is a starting height until the
        // layout group, which the caller adds, sets it.
        crt.SizeDelta = new Vector2(0, 100); crt.AnchoredPosition = Vector2.Zero;
        scroll.Content = crt;
        return content;
    }

    /// <summary>
    /// No colour means white, and a null sprite with a colour serves as a plain fill. Raycast is
    /// off unless asked for, so decoration doesn't take taps.
    /// </summary>
    public static Image Image(SceneObject o, Sprite? sprite, Color? color = null, bool preserveAspect = true, bool raycast = false)
    {
        var img = o.AddComponent<Image>();
        img.Sprite = sprite;
        img.Color = color ?? Color.White;
        img.PreserveAspect = preserveAspect;
        img.RaycastTarget = raycast;
        return img;
    }

    public static SceneObject ImageAt(string name, Transform parent, Sprite? sprite, Vector2 anchor, Vector2 position, Vector2 size, Color? color = null)
    {
        var o = Panel(name, parent, anchor, position, size);
        Image(o, sprite, color);
        return o;
    }

    /// <summary>A picture button: the picture is the hit area; listeners are added by the screen's set-up.</summary>
    public static SceneObject Button(string name, Transform parent, Sprite? sprite, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var o = Panel(name, parent, anchor, position, size);
        Image(o, sprite, raycast: true);
        o.AddComponent<Button>();
        return o;
    }

    /// <summary>
    /// Returns the component, not its object; callers reach that through SceneObject, as TextButton
    /// does to stretch the text.
    /// </summary>
    public static Label Label(string name, Transform parent, string text, float size, Color color, Vector2 anchor, Vector2 position, Vector2 box, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var o = Panel(name, parent, anchor, position, box);
        var l = o.AddComponent<Label>();
        l.Text = text; l.FontSize = size; l.Color = color; l.Alignment = align;
        return l;
    }

    /// <summary>
    /// Lets the compiler infer the key's type from the value.
    /// </summary>
    public static Keyframe<T> K<T>(float t, T v) => new(t, v);
}
