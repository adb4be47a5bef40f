using System.Numerics;
using Engine;

namespace App.Scenes;

/// <summary>
/// Sizes the home friends' row to the room it has: the friends shrink (the play button's room
/// stays) until the row stays inside its parent and clear of anything beside it at its height.
/// </summary>
public sealed class FriendRowFit : Component
{
    public readonly List<(RectTransform Slot, float Size)> Slots = new();
    public readonly List<RectTransform> Fixed = new();
    public readonly List<RectTransform> KeepClearOf = new();
    public float Bob, Margin = 20, MinShare = 0.4f;

    protected override void OnLateUpdate()
    {
        var rt = RectTransform;
        if (rt.Parent is not RectTransform parent || Slots.Count == 0) return;
        float spacing = GetComponent<HorizontalLayoutGroup>()?.Spacing ?? 0;
        // Plain loops: this runs every frame on the home screen.
        float fixedWidth = spacing * (Slots.Count + Fixed.Count - 1), friends = 0, height = 0;
        foreach (var f in Fixed) fixedWidth += f.SizeDelta.X;
        foreach (var (_, size) in Slots) { friends += size; height = Math.Max(height, size); }
        int h = Runtime.Platform.Window.Height;
        var p = Renderer.ScreenRect(parent, h);
        float ppu = p.Width / Math.Max(1, parent.Rect.Width);
        // Measured at full height, so shrinking never changes what it must keep clear of.
        var row = Renderer.ScreenRect(rt, h);
        float top = row.YMax - (height + Bob) * ppu, bottomEdge = row.YMax + Bob * ppu, centre = row.Center.X;
        float half = Math.Min(centre - p.X, p.XMax - centre) - Margin * ppu;
        foreach (var o in KeepClearOf)
        {
            if (!o.SceneObject.ActiveInHierarchy) continue;
            var r = Renderer.ScreenRect(o, h);
            if (r.YMax <= top || r.Y >= bottomEdge) continue;
            half = Math.Min(half, r.X >= centre ? r.X - centre - Margin * ppu : centre - r.XMax - Margin * ppu);
        }
        float share = Math.Clamp((2 * half / ppu - fixedWidth) / friends, MinShare, 1f);
        foreach (var (slot, size) in Slots)
            if (MathF.Abs(slot.SizeDelta.X - size * share) > 0.01f) slot.SizeDelta = new Vector2(size * share, size * share);
        var want = new Vector2(friends * share + fixedWidth, height * share);
        if (rt.SizeDelta != want) rt.SizeDelta = want;
    }
}
