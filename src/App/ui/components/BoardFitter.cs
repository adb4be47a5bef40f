using System.Numerics;
using Engine;
using OrbekBase.GameTemplates.Matching.Scripts;
using OrbekBase.GameTemplates.UtilityScripts;

namespace App.Scenes;

/// <summary>
/// Keeps a board's two columns inside the safe area at any window size, as big as they can be: each
/// column scales and sits where <see cref="BoardLayout"/> puts it, clear of the back button and of
/// where the banner shows.
/// </summary>
public sealed class BoardFitter : Component
{
    internal Transform? Left, Right;
    internal SpriteRenderer? Scenery;
    internal int Pairs;
    internal Color Background = Color.FromHex(0xFFF4D6);
    internal Color Highlight = Color.FromHex(0xFFD166);
    int _w, _h;
    RectangleF _safe;

    // The board copies the idle dot colour from the scene controller on its first frame; this runs before.
    protected override void OnCreate()
    {
        if (Component.FindFirst<SceneHandler>() is { } handler) handler.HighLightLineColor = Highlight;
    }

    protected override void OnStart()
    {
        if (Camera.Main is { } cam) cam.BackgroundColor = Background;
        Fit();
    }

    protected override void OnLateUpdate()
    {
        var win = Runtime.Platform.Window;
        if (win.Width != _w || win.Height != _h || Engine.Screen.SafeArea != _safe) Fit();
    }

    /// <summary>Stretches the scenery over the whole view, keeping its shape (the sides or the top are cut off).</summary>
    void CoverView(float halfW, float halfH)
    {
        if (Scenery?.Sprite is not { } sprite) return;
        var own = sprite.WorldSize;
        if (own.X <= 0 || own.Y <= 0) return;
        float k = Math.Max(2 * halfW / own.X, 2 * halfH / own.Y);
        Scenery.Size = own * k;
        Scenery.Transform.Position = new Vector3(0, 0, Scenery.Transform.Position.Z);
    }

    /// <summary>What the boxes keep clear of, in screen pixels (top-left origin): the back button and the banner's place.</summary>
    static List<RectangleF> KeepClear(int w, int h)
    {
        var list = new List<RectangleF>(2);
        if (Component.FindFirst<SceneHandler>()?.BackButton is { } back && back.ActiveInHierarchy && back.RectTransform is { } rt)
            list.Add(Renderer.ScreenRect(rt, h));
        // Room is kept for the banner whether or not one is showing, so the board never jumps.
        var ads = Kestrow.Scripts.AdsHandler.Instance;
        var size = Engine.Ads.AdScreen.ResolvePixels(ads?.BannerAdSize ?? Engine.Ads.AdSize.Banner, w, h);
        list.Add(Engine.Ads.AdScreen.PlacePixels(size, ads?.bannerAdPosition ?? Engine.Ads.AdPosition.Bottom, w, h,
            Engine.Screen.ToTopLeft(Engine.Screen.SafeArea)));
        return list;
    }

    void Fit()
    {
        var cam = Camera.Main;
        if (cam == null || Left == null || Right == null) return;
        var win = Runtime.Platform.Window;
        _w = win.Width; _h = win.Height; _safe = Engine.Screen.SafeArea;
        if (_w <= 0 || _h <= 0) return;
        var area = Engine.Screen.ToTopLeft(_safe);
        var p = BoardLayout.Solve(Pairs, area, KeepClear(_w, _h));
        float ppu = cam.PixelsPerUnit, halfW = cam.HalfWidth, halfH = cam.OrthographicSize;
        CoverView(halfW, halfH);
        float want = p.Box / ppu / BoardLayout.BoxSize;
        float centreY = halfH - p.CentreY / ppu;
        foreach (var (col, x) in new[] { (Left, p.LeftX), (Right, p.RightX) })
        {
            if (col.SceneObject.GetComponent<AutoScale>() is { } scale)
            {
                // The scale component fits the height of the view; ask it for the share that gives the wanted scale.
                scale._scalePercent = want * scale._size.Y / (2 * halfH);
                scale.Refresh();
            }
            if (col.SceneObject.GetComponent<AnchorToSide>() is { } anchor)
            {
                float worldX = x / ppu - halfW;
                bool isLeft = col == Left;
                anchor.Anchor(isLeft ? AnchorToSide.AnchorX.Left : AnchorToSide.AnchorX.Right, AnchorToSide.AnchorY.Middle,
                    new Vector2(isLeft ? worldX + halfW : worldX - halfW, centreY));
            }
        }
    }
}
