using System.Numerics;
using Engine;

namespace OrbekBase.MainApp.Modules.MoreApps.Scripts;

/// <summary>
/// Builds the other-apps views into a screen, as an editor would lay them out: a panel, an entry
/// template (a picture button) and a container that arranges the entries. Call from a scene builder.
/// </summary>
public static class MoreAppsViews
{
    static readonly Color PanelColour = new(1f, 1f, 1f, 0.55f);

    /// <summary>One entry: the app's picture, which is also the button, with the store badge on it.</summary>
    public static readonly Template EntryTemplate = new("MoreAppEntry", root =>
    {
        var image = root.AddComponent<Image>();
        image.PreserveAspect = true;
        image.RaycastTarget = true;
        root.AddComponent<Button>();
        StoreBadge.AddTo(root.Transform);
    }, ui: true);

    /// <summary>
    /// A vertical scrolling strip of the apps (for the home screen): placed in <paramref name="parent"/>
    /// at <paramref name="anchor"/> with its pivot there, entries <paramref name="cell"/> canvas units
    /// square in one column. Hidden until the catalogue is ready; taps send "more_apps".
    /// </summary>
    public static MoreAppsScrollHandler AddStrip(Transform parent, Vector2 anchor, Vector2 position, Vector2 size, float cell = 0)
    {
        if (cell <= 0) cell = size.X - 40;
        var root = Rect("MoreAppsStrip", parent);
        root.RectTransform!.Place(anchor, position, size);
        var handler = root.AddComponent<MoreAppsScrollHandler>();

        var panel = Rect("MoreAppsPanel", root.Transform);
        panel.RectTransform!.Stretch();
        Colour(panel, PanelColour);

        var view = Rect("ScrollView", panel.Transform);
        view.RectTransform!.Stretch(10, 10, 10, 10);
        Colour(view, Color.Clear);
        view.AddComponent<RectMask>();
        var scroll = view.AddComponent<ScrollView>();

        var content = TopContent(view.Transform);
        var grid = content.AddComponent<GridLayoutGroup>();
        grid.ColumnCount = 1;
        grid.CellSize = new Vector2(cell, cell);
        grid.Spacing = new Vector2(0, 24);
        grid.Padding = new Vector4(0, 12, 0, 12);
        scroll.Content = content.RectTransform;

        handler.moreAppPanel = panel;
        handler.moreAppTemplate = EntryTemplate;
        handler.contentTransform = content.RectTransform;
        return handler;
    }

    /// <summary>
    /// A floating panel of the apps in rows (for the selection screen), bobbing gently. Shown only
    /// when the catalogue is ready as the screen opens; taps open the store link.
    /// </summary>
    public static FloatingMoreAppsHandler AddFloating(Transform parent, Vector2 anchor, Vector2 position, Vector2 size, float cell = 150)
    {
        var root = Rect("FloatingMoreApps", parent);
        root.RectTransform!.Place(anchor, position, size);
        var handler = root.AddComponent<FloatingMoreAppsHandler>();

        var panel = Rect("MoreAppsPanel", root.Transform);
        panel.RectTransform!.Stretch();
        Colour(panel, PanelColour);
        var bob = panel.AddComponent<Animator>();
        bob.AddState(new AnimationClip("Float", 2.8f, loop: true)
            .Offset("", Ease.InOutSine, new Keyframe<Vector2>(0f, Vector2.Zero), new Keyframe<Vector2>(1.4f, new Vector2(0, 14)), new Keyframe<Vector2>(2.8f, Vector2.Zero)));
        bob.DefaultState = "Float";

        var content = TopContent(panel.Transform);
        var grid = content.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(cell, cell);
        grid.Spacing = new Vector2(20, 20);
        grid.Padding = new Vector4(20, 20, 20, 20);

        handler.moreAppPanel = panel;
        handler.moreAppTemplate = EntryTemplate;
        handler.contentTransform = content.RectTransform;
        return handler;
    }

    /// <summary>
    /// A more-apps screen inside the canvas root <paramref name="canvas"/>: a scrolling panel of the
    /// apps along the left (<paramref name="panelWidth"/> wide, <paramref name="panelLeft"/> from the
    /// edge) and a play button centred in the room to its right that leads home.
    /// </summary>
    public static MoreAppsScreenHandler AddScreen(SceneObject canvas, Sprite? playSprite, float panelLeft = 40, float panelWidth = 1100, float cell = 220)
    {
        var screen = Rect("MoreAppsScreen", canvas.Transform);
        screen.RectTransform!.Stretch();
        var handler = screen.AddComponent<MoreAppsScreenHandler>();

        var strip = AddStrip(screen.Transform, new Vector2(0, 0.5f), new Vector2(panelLeft, 0), new Vector2(panelWidth, 900), cell);
        var grid = strip.contentTransform!.SceneObject.GetComponent<GridLayoutGroup>()!;
        grid.ColumnCount = 0; // as many columns as fit
        grid.Spacing = new Vector2(24, 24);

        var play = Rect("PlayButton", screen.Transform);
        play.RectTransform!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 200), new Vector2(0.5f, 0.5f));
        var image = play.AddComponent<Image>();
        image.Sprite = playSprite;
        image.PreserveAspect = true;
        image.RaycastTarget = true;
        play.AddComponent<Button>().OnClick.AddListener(handler.GoToHomeScreen);

        handler.canvas = canvas.RectTransform;
        handler.moreAppsPanel = strip.RectTransform;
        handler.playButton = play.RectTransform;
        return handler;
    }

    static SceneObject Rect(string name, Transform parent) => SceneObject.CreateUI(name, parent);

    static void Colour(SceneObject o, Color colour)
    {
        var image = o.AddComponent<Image>();
        image.Color = colour;
        image.RaycastTarget = true;
    }

    /// <summary>A container across the top of its parent whose height its grid sets (so a scroll view knows its range).</summary>
    static SceneObject TopContent(Transform parent)
    {
        var content = Rect("Content", parent);
        var rt = content.RectTransform!;
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.SizeDelta = new Vector2(0, 100);
        rt.AnchoredPosition = Vector2.Zero;
        return content;
    }
}
