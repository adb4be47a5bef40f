using System.Numerics;
using App.Scenes;
using Engine;

namespace OrbekBase.MainApp.Modules.MoreApps.Scripts;

/// <summary>
/// The mark on every entry that leads to another app (a store page): a shopping-bag disc on the
/// entry's top-right corner, so such an entry cannot be taken for a game.
/// </summary>
public static class StoreBadge
{
    public const string Name = "StoreBadge";
    static readonly Color Ring = Color.FromHex(0xFF8A3D);

    /// <summary>Adds the badge to <paramref name="entry"/>, sized as a share of it; it takes no taps.</summary>
    public static SceneObject AddTo(Transform entry, float share = 0.42f)
    {
        var badge = SceneObject.CreateUI(Name, entry);
        var rt = badge.RectTransform!;
        rt.AnchorMin = new Vector2(1 - share, 1 - share);
        rt.AnchorMax = new Vector2(1.06f, 1.06f);
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
        var disc = badge.AddComponent<Image>();
        disc.Sprite = Art.Ui("dot");
        disc.Color = Ring;
        disc.PreserveAspect = true;
        disc.RaycastTarget = false;
        var inner = SceneObject.CreateUI("Bag", badge.Transform);
        inner.RectTransform!.Stretch();
        inner.RectTransform.AnchorMin = new Vector2(0.17f, 0.17f);
        inner.RectTransform.AnchorMax = new Vector2(0.83f, 0.83f);
        inner.RectTransform.SizeDelta = Vector2.Zero;
        inner.RectTransform.AnchoredPosition = Vector2.Zero;
        var bag = inner.AddComponent<Image>();
        bag.Sprite = Art.Picture("pictures/shopping_bags");
        bag.PreserveAspect = true;
        bag.RaycastTarget = false;
        return badge;
    }
}
