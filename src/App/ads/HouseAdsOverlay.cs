using System.Numerics;
using App.Scenes;
using Engine;
using OrbekBase.GameTemplates.Matching.Scripts;

namespace Kestrow.Scripts;

/// <summary>
/// Where the house ads are drawn: a canvas above every screen that survives scene switches, with the
/// banners and the interstitial. A tap on an ad asks the app's one grown-up gate, which sits above it.
/// Canvas units are screen pixels here, so banners keep the size the network gives them.
/// </summary>
public sealed class HouseAdsOverlay : Component
{
    public const int CanvasSortingOrder = 30000;
    /// <summary>What the overlay prints on every ad: it is an ad.</summary>
    public static string BadgeText => global::App.GrownUpTexts.Get("ads.badge");
    public static string CloseText => global::App.GrownUpTexts.Get("ads.close");

    static readonly Color BannerColour = Color.FromHex(0xFFF4D6);
    static readonly Color BadgeColour = Color.FromHex(0xFFC93C);
    static readonly Color BackdropColour = Color.FromHex(0x5B6CD6);

    // Kept per run: a new run starts with these as they are here.
    sealed class RunState
    {
        public HouseAdsOverlay? Current;
    }
    static RunState S => global::App.AppState.Current.Get<RunState>();

    /// <summary>The overlay of the running runtime, if one was made.</summary>
    public static HouseAdsOverlay? Current =>
        S.Current != null && S.Current.IsAlive() && S.Current.Runtime == Engine.Runtime.Current ? S.Current : null;

    /// <summary>The overlay of the running runtime, made on first use.</summary>
    public static HouseAdsOverlay Obtain()
    {
        if (Current is { } c) return c;
        var root = SceneObject.CreateUI("HouseAds");
        root.AddComponent<Canvas>().SortingOrder = CanvasSortingOrder;
        var overlay = root.AddComponent<HouseAdsOverlay>();
        overlay.Build();
        root.KeepAcrossSceneLoads();
        S.Current = overlay;
        return overlay;
    }

    /// <summary>
    /// Each view is paired with its panel so that a resize can place it again and RemoveBanner can
    /// find it. Hidden banners stay in the list.
    /// </summary>
    readonly List<(HouseBannerView View, SceneObject Panel)> _bannerPanels = new();
    /// <summary>
    /// Keyed by the creative's Picture text. A null value records a load that failed, so the file
    /// is not tried again by this overlay.
    /// </summary>
    readonly Dictionary<string, Sprite?> _pictures = new();
    SceneObject _bannerLayer = null!, _interstitialLayer = null!;
    /// <summary>
    /// Set and cleared together with _interstitialPanel, InterstitialCard and
    /// InterstitialCloseButton; this one decides whether an ad counts as showing.
    /// </summary>
    HouseInterstitialAd? _shownInterstitial;
    SceneObject? _interstitialPanel;
    /// <summary>
    /// Window size at the last layout pass. Window never reports less than 1, so the starting zeros
    /// make the first late update lay everything out.
    /// </summary>
    int _laidOutW, _laidOutH;

    /// <summary>
    /// HouseInterstitialAd.Show tests this before it calls ShowInterstitial, which makes no such
    /// test itself.
    /// </summary>
    public bool ShowingInterstitial => _shownInterstitial != null;
    static global::App.GrownUpGate Gate => global::App.GrownUpGate.Obtain();
    public bool GateOpen => Gate.IsOpen;
    /// <summary>The gate's card, its 4 digit labels and 10 keys (for tests and the window check).</summary>
    public SceneObject GatePanel => Gate.Card;
    public IReadOnlyList<Label> GateDigits => Gate.Digits;
    public IReadOnlyList<SceneObject> GateKeys => Gate.Keys;
    public SceneObject? GateCancelButton => Gate.CloseButton;
    public SceneObject? InterstitialPanel => _interstitialPanel;
    public SceneObject? InterstitialCloseButton { get; private set; }
    public SceneObject? InterstitialCard { get; private set; }

    void Build()
    {
        // Both layers share one canvas, so sibling order decides what is in front: the
        // interstitial layer comes second, to cover the banners.
        _bannerLayer = Layer("Banners");
        _interstitialLayer = Layer("Interstitial");
    }

    SceneObject Layer(string name)
    {
        // Stretched over the whole canvas, so positions inside a layer can be worked out straight
        // from window pixels.
        var o = SceneObject.CreateUI(name, Transform);
        o.RectTransform!.Stretch();
        return o;
    }

    (int W, int H) Window => (Math.Max(1, Runtime.Platform.Window.Width), Math.Max(1, Runtime.Platform.Window.Height));

    /// <summary>
    /// Compares sizes each frame and does layout work only after a change. New panels don't wait
    /// for this, as they are laid out when they are made.
    /// </summary>
    protected override void OnLateUpdate()
    {
        var (w, h) = Window;
        if (w == _laidOutW && h == _laidOutH) return;
        _laidOutW = w;
        _laidOutH = h;
        foreach (var (view, panel) in _bannerPanels) LayOutBanner(view, panel);
        if (_interstitialPanel != null) LayOutInterstitial();
    }

    // ---- banners ----

    internal SceneObject AddBanner(HouseBannerView view)
    {
        var panel = SceneObject.CreateUI("Banner", _bannerLayer.Transform);
        var bg = panel.AddComponent<Image>();
        bg.Sprite = Art.Ui("panel", 32);
        bg.Type = ImageType.Sliced;
        bg.Color = BannerColour;
        bg.RaycastTarget = true;
        panel.AddComponent<Button>().OnClick.AddListener(view.Tapped);
        // Keyboard focus scrolls grid cards clear of the banner, not behind it.
        panel.AddComponent<ViewCover>();
        panel.AddComponent<OffTheBoard>();

        var picture = SceneObject.CreateUI("Picture", panel.Transform);
        var pic = picture.AddComponent<Image>();
        pic.Sprite = CreativePicture(view.Creative!);
        pic.PreserveAspect = true;
        pic.RaycastTarget = false;
        if (pic.Sprite == null) picture.SetActive(false);

        var title = SceneObject.CreateUI("Title", panel.Transform);
        var label = title.AddComponent<Label>();
        label.Text = view.Creative!.Title;
        label.Color = Theme.Ink;
        label.FontSize = 200;

        Badge(panel.Transform);
        _bannerPanels.Add((view, panel));
        LayOutBanner(view, panel);
        return panel;
    }

    internal void RemoveBanner(HouseBannerView view)
    {
        // Runs backwards because RemoveAt shifts later entries down; going forwards would skip the
        // one after a removal. An unknown view changes nothing.
        for (int i = _bannerPanels.Count - 1; i >= 0; i--)
        {
            if (_bannerPanels[i].View != view) continue;
            SceneObject.Destroy(_bannerPanels[i].Panel);
            _bannerPanels.RemoveAt(i);
        }
    }

    /// <summary>The banners on screen now (loaded and shown).</summary>
    public IEnumerable<SceneObject> VisibleBanners => _bannerPanels.Where(p => p.Panel.IsAlive() && p.Panel.ActiveSelf).Select(p => p.Panel);

    /// <summary>
    /// Gets the pixel size from the view's AdSize and the window, then a top-left position within
    /// the safe area, and finally arranges the parts by the banner's shape.
    /// </summary>
    void LayOutBanner(HouseBannerView view, SceneObject panel)
    {
        var (w, h) = Window;
        var size = Engine.Ads.AdScreen.ResolvePixels(view.Size, w, h);
        var r = Engine.Ads.AdScreen.PlacePixels(size, view.Position, w, h, Engine.Screen.ToTopLeft(Engine.Screen.SafeArea));
        // The layer fills the canvas; canvas y runs up, screen y down.
        panel.RectTransform!.Place(new Vector2(0, 1), new Vector2(r.X, -r.Y), size, new Vector2(0, 1));
        // Thins the panel's border on small banners: a short side of 50 gives 0.25, 200 or more
        // gives 1, and below 20 it stays at 0.1.
        panel.GetComponent<Image>()!.SliceScale = Math.Clamp(Math.Min(size.X, size.Y) / 200f, 0.1f, 1f);

        float bw = size.X, bh = size.Y;
        // These indices follow the creation order in AddBanner.
        var picture = panel.Transform.GetChild(0).SceneObject.RectTransform!;
        var title = panel.Transform.GetChild(1).SceneObject.RectTransform!;
        var badge = panel.Transform.GetChild(2).SceneObject.RectTransform!;
        bool hasPicture = panel.Transform.GetChild(0).SceneObject.ActiveSelf;
        if (bw >= bh * 2)
        {
            // A strip: picture on the left, title beside it.
            float pad = bh * 0.1f, side = bh - 2 * pad;
            // For a 320 by 50 strip, pad is 5 and side is 40, so the picture is a 40 pixel square
            // starting 22.5 from the left edge and centred vertically.
            picture.Place(new Vector2(0, 0.5f), new Vector2(bh * 0.45f, 0), new Vector2(side, side), new Vector2(0, 0.5f));
            // In the same strip the title starts at 22.5 + 40 + 5 = 67.5 beside a picture, or at
            // 30 without one.
            float left = hasPicture ? bh * 0.45f + side + pad : bh * 0.6f;
            title.Stretch(left, pad * 1.5f, pad * 2, pad * 1.5f);
            badge.Place(new Vector2(0, 1), new Vector2(pad * 0.6f, -pad * 0.6f), new Vector2(bh * 0.42f, bh * 0.3f), new Vector2(0, 1));
        }
        else
        {
            // A box: picture on top, title below.
            float pad = bh * 0.05f, side = bh * 0.62f;
            picture.Place(new Vector2(0.5f, 1), new Vector2(0, -pad), new Vector2(side, side), new Vector2(0.5f, 1));
            // The last argument is the top inset. In a 300 by 250 box, side is 155 and pad 12.5,
            // so the title starts 180 below the top, or 12.5 without a picture.
            title.Stretch(pad * 2, pad, pad * 2, hasPicture ? side + pad * 2 : pad);
            badge.Place(new Vector2(0, 1), new Vector2(pad, -pad), new Vector2(bh * 0.2f, bh * 0.13f), new Vector2(0, 1));
        }
    }

    // ---- interstitial ----

    internal SceneObject ShowInterstitial(HouseInterstitialAd ad)
    {
        _shownInterstitial = ad;
        var panel = Dialog.Dimmer("InterstitialAd", _interstitialLayer.Transform, BackdropColour);

        // The card keeps its share of the window (canvas units are pixels here); the whole card is the ad.
        var card = SceneObject.CreateUI("Card", panel.Transform);
        Fraction(card, 0.14f, 0.08f, 0.86f, 0.86f);
        Dialog.Card(card, 32);
        card.AddComponent<Button>().OnClick.AddListener(ad.Tapped);
        InterstitialCard = card;

        var picture = SceneObject.CreateUI("Picture", card.Transform);
        Fraction(picture, 0.25f, 0.3f, 0.75f, 0.92f);
        var pic = picture.AddComponent<Image>();
        pic.Sprite = CreativePicture(ad.Creative);
        pic.PreserveAspect = true;
        pic.RaycastTarget = false;
        if (pic.Sprite == null) picture.SetActive(false);

        var title = SceneObject.CreateUI("Title", card.Transform);
        Fraction(title, 0.06f, 0.06f, 0.94f, 0.26f);
        var label = title.AddComponent<Label>();
        label.Text = ad.Creative.Title;
        label.Color = Theme.Ink;
        label.FontSize = 200;

        Badge(card.Transform);

        // Big, in the corner where grown-ups look for it, with its name under it.
        var close = SceneObject.CreateUI("CloseButton", panel.Transform);
        var closeImage = close.AddComponent<Image>();
        closeImage.Sprite = Art.Ui("close");
        closeImage.PreserveAspect = true;
        closeImage.RaycastTarget = true;
        close.AddComponent<Button>().OnClick.AddListener(ad.Close);
        close.AddComponent<BackAction>();
        var closeLabel = SceneObject.CreateUI("CloseLabel", close.Transform);
        var cl = closeLabel.AddComponent<Label>();
        cl.Text = CloseText;
        cl.Color = Color.White;
        cl.FontSize = 200;
        InterstitialCloseButton = close;

        _interstitialPanel = panel;
        LayOutInterstitial();
        return panel;
    }

    internal void HideInterstitial(HouseInterstitialAd ad)
    {
        // An ad also calls this when it is destroyed, even if it was never shown; the check keeps
        // it from taking down another ad's panel.
        if (_shownInterstitial != ad) return;
        _shownInterstitial = null;
        if (_interstitialPanel != null) SceneObject.Destroy(_interstitialPanel);
        _interstitialPanel = null;
        InterstitialCloseButton = null;
        InterstitialCard = null;
    }

    void LayOutInterstitial()
    {
        var (w, h) = Window;
        // Button side: 17% of the window's shorter side but at least 96 pixels. A 720 high
        // landscape window gives 122.4; a shorter side of 480 would give 81.6, so 96 is used.
        float s = Math.Max(96f, 0.17f * Math.Min(w, h));
        // Room at the window's edge for the caption's overhang and the focus ring round it.
        var input = Runtime.Input;
        float margin = s * 0.15f + input.RingGap + input.RingBand * 2.5f;
        InterstitialCloseButton?.RectTransform!.Place(new Vector2(1, 1), new Vector2(-margin, -margin), new Vector2(s, s), new Vector2(1, 1));
        // Hangs the caption from the button's bottom edge. At 1.2 times the button's width it
        // sticks out by 0.1 of s on each side, which the 0.15 share in the margin covers.
        InterstitialCloseButton?.Transform.GetChild(0).SceneObject.RectTransform!
            .Place(new Vector2(0.5f, 0), new Vector2(0, -s * 0.02f), new Vector2(s * 1.2f, s * 0.3f), new Vector2(0.5f, 1));
        if (InterstitialCard != null)
        {
            // The badge and border scale with window height, not with the card: at 720 the badge
            // is 79.2 by 50.4 and the border scale is 1.
            var badge = InterstitialCard.Transform.GetChild(2).SceneObject.RectTransform!;
            badge.Place(new Vector2(0, 1), new Vector2(h * 0.025f, -h * 0.025f), new Vector2(h * 0.11f, h * 0.07f), new Vector2(0, 1));
            InterstitialCard.GetComponent<Image>()!.SliceScale = Math.Clamp(h / 720f, 0.25f, 2f);
        }
    }

    // ---- the grown-up gate ----

    /// <summary>False (with a log line) when there is nothing to open, or the gate is already up.</summary>
    internal bool CanAskGrownUp(string link)
    {
        // Both Tapped methods ask this first, so a banner raises its opened event only when the
        // gate is really about to be asked.
        if (string.IsNullOrEmpty(link))
        {
            Log.Info("This ad has no link to open");
            return false;
        }
        return !GateOpen;
    }

    /// <summary>Opens the link only once a grown-up typed a fitting year of birth; a wrong year or cancel opens nothing.</summary>
    internal void AskGrownUpThenOpen(string link, Action? onDone) =>
        global::App.LinkDoor.Open(link, _ => onDone?.Invoke(), alwaysAsk: true);

    // ---- pieces ----

    static void Fraction(SceneObject o, float x0, float y0, float x1, float y1)
    {
        // With no offset and no extra size, the edges lie exactly on the anchors. The fractions
        // count from the parent's bottom left, so a larger y is higher up.
        var rt = o.RectTransform!;
        rt.AnchorMin = new Vector2(x0, y0);
        rt.AnchorMax = new Vector2(x1, y1);
        rt.AnchoredPosition = Vector2.Zero;
        rt.SizeDelta = Vector2.Zero;
    }

    static void Badge(Transform parent)
    {
        var badge = SceneObject.CreateUI("AdBadge", parent);
        var bi = badge.AddComponent<Image>();
        bi.Sprite = Art.Ui("panel_plain", 32);
        bi.Type = ImageType.Sliced;
        bi.SliceScale = 0.3f;
        bi.Color = BadgeColour;
        bi.RaycastTarget = false;
        var text = SceneObject.CreateUI("Text", badge.Transform);
        text.RectTransform!.Stretch(2, 2, 2, 2);
        var l = text.AddComponent<Label>();
        l.Text = BadgeText;
        l.Color = Theme.Ink;
        l.FontSize = 200;
    }

    /// <summary>The creative's picture, loaded once; a missing or broken file leaves the title alone.</summary>
    Sprite? CreativePicture(HouseAdCreative creative)
    {
        if (string.IsNullOrEmpty(creative.Picture)) return null;
        // A remembered failure also counts as found and returns null, so the warning below is
        // logged once per picture.
        if (_pictures.TryGetValue(creative.Picture, out var s)) return s;
        // A full path is used as it is; a relative one is looked up under the content folder.
        var path = Path.IsPathRooted(creative.Picture) ? creative.Picture : Path.Combine(global::App.AppServices.ContentDir, creative.Picture);
        try
        {
            // Only the file and data errors caught below fall back to the title; other exceptions
            // go on to the caller.
            s = Sprite.Load(path);
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Warning($"House ad picture {creative.Picture} could not be loaded ({ex.Message}); showing its title alone");
            s = null;
        }
        _pictures[creative.Picture] = s;
        return s;
    }
}

/// <summary>
/// Keeps a banner out of the keys' way on a board: the arrows and Tab there move between pictures only,
/// so a child steering a lifted picture never lands on the ad. A tap still reaches it.
/// </summary>
public sealed class OffTheBoard : Component, IFocusable
{
    public bool CanFocus => Runtime.Scenes.Active.Name != global::App.ScreenNames.Game;
}
