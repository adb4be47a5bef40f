/*
 * Runs the house ad network inside whole headless game runs and checks what ends up drawn, logged
 * and opened. Each test builds its own AdsRun around a network from House, then either lets an ads
 * handler load and show the ad or, for the fill rules, calls the network directly. Results are
 * read from the current overlay, the last draw list, the captured log and the recorded links. Ad
 * callbacks and drawing advance with the host's frames, so a step usually has to stand between an
 * action and the check of its outcome.
 */
using OrbekBase.GameTemplates.Matching.Scripts;
using System.Numerics;
using Engine;
using Engine.Ads;
using Kestrow.Scripts;
using Xunit;

namespace App.Tests.Ads;

public sealed class HouseAdNetworkTests
{
    /// <summary>
    /// The unit ids go in as own banner, own interstitial, test banner, test interstitial; they are
    /// plain strings, so a swapped pair would still compile. Null creatives are passed on, leaving
    /// the choice of source to the network.
    /// </summary>
    static HouseAdNetwork House(IHouseAdCreativeSource? creatives = null) =>
        new(new HouseAdUnits(AdsRun.OwnBannerUnit, AdsRun.OwnInterstitialUnit, AdsRun.BannerTestUnit, AdsRun.InterstitialTestUnit), creatives);

    /// <summary>
    /// Looked up again on each use, so a test reads the overlay that is current now. It throws
    /// until one exists, which is why ShownBanner asks HouseAdsOverlay.Current directly while it
    /// waits.
    /// </summary>
    static HouseAdsOverlay Overlay => HouseAdsOverlay.Current ?? throw new InvalidOperationException("no overlay yet");

    /// <summary>
    /// Holds the last drawn frame, so a change shows up here only after another step. AdsRun
    /// switches KeepsDrawList on for this.
    /// </summary>
    static DrawList Drawn(AdsRun run) => ((HeadlessPlatform)run.Host.Platform).Window.LastDrawn;

    /// <summary>
    /// Matches the whole text exactly and keeps duplicates, so Assert.Single on the result also
    /// proves that a text is not drawn twice.
    /// </summary>
    static List<DrawCommand> Texts(AdsRun run, string text)
    {
        var found = new List<DrawCommand>();
        foreach (var c in Drawn(run).Items) if (c.Kind == DrawKind.Text && c.Text == text) found.Add(c);
        return found;
    }

    /// <summary>
    /// Takes the window height at the time of the call, so the same object can be measured again
    /// after a resize.
    /// </summary>
    static RectangleF ScreenRect(AdsRun run, SceneObject o) => Renderer.ScreenRect(o.RectTransform!, run.Host.Platform.Window.Height);

    /// <summary>
    /// Waits up to 200 frames for the overlay to exist and hold a visible banner, then steps once
    /// more so that the draw list includes it. The wait's own result is ignored: if no banner came,
    /// the Overlay getter or Single throws instead.
    /// </summary>
    static SceneObject ShownBanner(AdsRun run)
    {
        run.StepUntil(() => HouseAdsOverlay.Current?.VisibleBanners.Any() == true, 200);
        run.Host.Step();
        return Overlay.VisibleBanners.Single();
    }

    /// <summary>
    /// Compares to two decimals, which absorbs float rounding from the scaled layout.
    /// </summary>
    static void AssertRect(RectangleF expected, RectangleF actual)
    {
        Assert.Equal(expected.X, actual.X, 2);
        Assert.Equal(expected.Y, actual.Y, 2);
        Assert.Equal(expected.Width, actual.Width, 2);
        Assert.Equal(expected.Height, actual.Height, 2);
    }

    /// <summary>Types a year on the overlay's gate keypad with the pointer.</summary>
    static void TypeYear(AdsRun run, TestPointer pointer, string year)
    {
        run.RunFor(0.4); // the gate's card slides in
        foreach (var d in year)
        {
            // A key is found by the label on its first child, not by its place on the keypad, so
            // the order of the keys is free. Single fails the test if a digit is missing or
            // appears twice.
            var key = Overlay.GateKeys.Single(k => k.Transform.GetChild(0).SceneObject.GetComponent<Label>()!.Text == d.ToString());
            pointer.Click(key);
        }
    }

    // ---- banners ----

    [Theory]
    [InlineData(1280, 720, 320, 620, 640, 100)]
    [InlineData(800, 300, 240, 250, 320, 50)]
    [InlineData(1920, 1080, 480, 930, 960, 150)]
    public void BannerIsDrawnAtTheBottomAtItsSizeScaledToTheWindow(int w, int h, float x, float y, float bw, float bh)
    {
        // The banner is 320x50 units, scaled by the window's shorter side over 360 but not below
        // 1. For 1280x720 the scale is 2: 640x100 pixels, x = (1280 - 640) / 2 = 320, y = 720 -
        // 100 = 620. For 800x300 the ratio would be 0.83, yet the expected size stays 320x50.
        using var run = new AdsRun(w, h, House());
        run.StartHandler(a => { a.hasBannerAds = true; a.ShowBannerAtStart = true; });
        var banner = ShownBanner(run);

        AssertRect(new RectangleF(x, y, bw, bh), ScreenRect(run, banner));
        var badge = Texts(run, HouseAdsOverlay.BadgeText).Single();
        Assert.InRange(badge.P0.X, x, x + bw);
        Assert.InRange(badge.P0.Y, y, y + bh);
        Assert.Single(Texts(run, "Animal Friends"));
        Assert.Contains("Banner view loaded an ad with response : {ResponseId: house-1, Network: house-ads, Creative: Animal Friends}", run.Log.Messages);
        Assert.Single(run.Log.Where("Banner view recorded an impression."));
    }

    [Fact]
    public void BannerFollowsTheWindowWhenItIsResized()
    {
        using var run = new AdsRun(1280, 720, House());
        run.StartHandler(a => { a.hasBannerAds = true; a.ShowBannerAtStart = true; a.bannerAdPosition = AdPosition.Top; });
        var banner = ShownBanner(run);
        AssertRect(new RectangleF(320, 0, 640, 100), ScreenRect(run, banner));

        ((HeadlessPlatform)run.Host.Platform).Window.Resize(720, 1280); // portrait: the shorter side sets the scale
        // The new window size reaches the banner's layout with the next frame, so measuring before
        // this step could give the old rectangle.
        run.Host.Step();
        // Gives 2, so the expected banner is 640x100 at x = (720 - 640) / 2 = 40. Scaling by the
        // height instead would make it wider than the window.
        float d = 720 / 360f;
        AssertRect(new RectangleF((720 - 320 * d) / 2, 0, 320 * d, 50 * d), ScreenRect(run, banner));
    }

    [Fact]
    public void HiddenBannerIsNotDrawnAndItsImpressionWaitsUntilItIsShown()
    {
        using var run = new AdsRun(1280, 720, House());
        var handler = run.StartHandler(a => a.hasBannerAds = true);
        // ShowBannerAtStart is not set here, so ShownBanner would wait in vain; the log line is
        // the sign that the load has finished.
        run.StepUntil(() => run.Log.Messages.Any(m => m.StartsWith("Banner view loaded", StringComparison.Ordinal)), 200);
        // Extra frames give a wrongly drawn banner or an early impression time to appear before
        // the checks that there is none.
        run.Host.Step(3);
        Assert.Empty(Overlay.VisibleBanners);
        Assert.Empty(Texts(run, HouseAdsOverlay.BadgeText));
        Assert.Empty(run.Log.Where("Banner view recorded an impression."));

        handler.ShowBannerAd();
        run.Host.Step(2);
        Assert.Single(Overlay.VisibleBanners);
        Assert.Single(Texts(run, HouseAdsOverlay.BadgeText));
        Assert.Single(run.Log.Where("Banner view recorded an impression."));

        // Hiding and showing again without a new load must leave the count at one.
        handler.HideBannerAd();
        handler.ShowBannerAd();
        run.Host.Step(2);
        Assert.Single(run.Log.Where("Banner view recorded an impression.")); // one per load
    }

    [Fact]
    public void BannerStaysOnScreenAcrossSceneSwitches()
    {
        using var run = new AdsRun(1280, 720, House());
        run.StartHandler(a => { a.hasBannerAds = true; a.ShowBannerAtStart = true; });
        ShownBanner(run);
        run.Host.Runtime.Scenes.Register("next", () => new SceneObject("Board"));
        // The new scene has no ads handler, so the banner can stay only if the overlay does not
        // depend on the scene that asked for it.
        run.Host.Runtime.Scenes.LoadNow("next");
        run.Host.Step(2);
        Assert.Single(Overlay.VisibleBanners);
        Assert.Single(Texts(run, HouseAdsOverlay.BadgeText));
    }

    [Theory]
    [InlineData("1980", true)]
    [InlineData("2020", false)]
    public void TappingABannerOpensItsLinkOnlyPastTheGrownUpGate(string year, bool opens)
    {
        using var run = new AdsRun(1280, 720, House());
        run.StartHandler(a => { a.hasBannerAds = true; a.ShowBannerAtStart = true; });
        var banner = ShownBanner(run);
        var pointer = new TestPointer(run.Host);

        pointer.Click(banner);
        run.Host.Step();
        Assert.Contains("Banner view was clicked.", run.Log.Messages);
        Assert.Contains("Banner view full screen content opened.", run.Log.Messages);
        Assert.True(Overlay.GateOpen);
        // The click is already reported and the gate is open, but the link must wait for the
        // grown-up's answer.
        Assert.Empty(run.Urls.Opened);
        Assert.Equal(4, Overlay.GateDigits.Count);
        Assert.Equal(10, Overlay.GateKeys.Count);

        TypeYear(run, pointer, year);
        Assert.Equal(year.Select(c => c.ToString()), Overlay.GateDigits.Select(l => l.Text));
        run.RunFor(1);
        // A wrong year clears the boxes for another try; the gate closes after the last one.
        for (int i = 1; !opens && i < ParentalGateHandler.Tries; i++)
        {
            // The first try was made above, so the loop starts at 1 and adds Tries - 1 more; with
            // 3 tries it would run twice. For the accepted year it does not run at all.
            Assert.True(Overlay.GateOpen);
            TypeYear(run, pointer, year);
            run.RunFor(1);
        }

        Assert.False(Overlay.GateOpen);
        Assert.Equal(opens ? ["https://play.google.com/store/apps/details?id=com.wobbo.animalfriends"] : [], run.Urls.Opened);
        Assert.Contains(opens ? "Access granted!" : "Access denied!", run.Log.Messages);
        // Expected for both years: the closing event follows the end of the gate, whether or not
        // the link was opened.
        Assert.Contains("Banner view full screen content closed.", run.Log.Messages);
    }

    [Fact]
    public void CancellingTheGateOpensNothing()
    {
        using var run = new AdsRun(1280, 720, House());
        run.StartHandler(a => { a.hasBannerAds = true; a.ShowBannerAtStart = true; });
        var banner = ShownBanner(run);
        var pointer = new TestPointer(run.Host);
        pointer.Click(banner);
        // Only two of the four digits, so the year is never complete and it is the cancel button
        // that ends the gate.
        TypeYear(run, pointer, "19");
        pointer.Click(Overlay.GateCancelButton!);
        run.RunFor(2);

        Assert.False(Overlay.GateOpen);
        Assert.Empty(run.Urls.Opened);
        Assert.Contains("Banner view full screen content closed.", run.Log.Messages);

        // Asked again, the gate starts empty.
        pointer.Click(banner);
        Assert.All(Overlay.GateDigits, l => Assert.Equal("-", l.Text));
    }

    // ---- interstitials ----

    static AdsHandler StartInterstitials(AdsRun run) =>
        run.StartHandler(a => { a.hasInterstitialAds = true; a.TimeBetweenInterstitialAdInSecs = 0; });

    /// <summary>
    /// Needs a handler started with interstitials on, since the viewer is taken from the handler's
    /// own object. Showing waits for the Loaded state, for at most 1000 frames, and the two steps
    /// afterwards let the panel open and be drawn.
    /// </summary>
    static InterstitialAdViewer ShowInterstitial(AdsRun run, AdsHandler handler)
    {
        var viewer = handler.GetComponent<InterstitialAdViewer>()!;
        run.StepUntil(() => viewer.adLoadState == AdLoadState.Loaded, 1000);
        handler.ShowInterstitialAd();
        run.Host.Step(2);
        return viewer;
    }

    [Theory]
    [InlineData("en")]
    [InlineData("de")]
    [InlineData("it")]
    [InlineData("pt")]
    public void TheAdBadgeAndTheCloseButtonAreWrittenInTheGrownUpsLanguage(string language)
    {
        using var run = new AdsRun(1280, 720, House());
        GrownUpTexts.Language = language;
        try
        {
            var handler = run.StartHandler(a => { a.hasInterstitialAds = true; a.TimeBetweenInterstitialAdInSecs = 0; });
            ShowInterstitial(run, handler);
            run.Host.Step();
            // The badge may be drawn more than once on an interstitial, while the close text must
            // appear exactly once.
            Assert.NotEmpty(Texts(run, GrownUpTexts.In(language, "ads.badge")!));
            Assert.Single(Texts(run, GrownUpTexts.In(language, "ads.close")!));
        }
        finally { GrownUpTexts.Language = GrownUpTexts.English; }
    }

    [Fact]
    public void InterstitialCoversTheWindowUntilItsBigCloseButtonIsPressed()
    {
        using var run = new AdsRun(1280, 720, House());
        bool gamePressed = false;
        var handler = run.StartHandler(a =>
        {
            a.hasInterstitialAds = true;
            a.TimeBetweenInterstitialAdInSecs = 0;
            // The screen under the ad: one button over the whole window.
            var canvas = SceneObject.CreateUI("GameCanvas");
            // Built inside the configure callback, which runs while the scene is being created, so
            // the button belongs to the same scene as the handler.
            canvas.AddComponent<Canvas>();
            var b = SceneObject.CreateUI("GameButton", canvas.Transform);
            b.RectTransform!.Stretch();
            b.AddComponent<Image>();
            b.AddComponent<Button>().OnClick.AddListener(() => gamePressed = true);
        });
        ShowInterstitial(run, handler);

        var panel = Overlay.InterstitialPanel!;
        AssertRect(new RectangleF(0, 0, 1280, 720), ScreenRect(run, panel));
        Assert.Contains("Interstitial ad full screen content opened.", run.Log.Messages);
        Assert.Contains("Interstitial ad recorded an impression.", run.Log.Messages);
        Assert.NotEmpty(Texts(run, HouseAdsOverlay.BadgeText));

        // Nothing under it can be tapped.
        var pointer = new TestPointer(run.Host);
        pointer.Click(new Vector2(20, 700));
        Assert.False(gamePressed);

        var close = ScreenRect(run, Overlay.InterstitialCloseButton!);
        Assert.True(close.Width >= 96 && close.Height >= 96, $"close button is only {close.Width}x{close.Height}");
        // The button must start in the top right corner area: x beyond 960 and y above 180 in this
        // window.
        Assert.True(close.X > 1280 * 0.75f && close.Y < 720 * 0.25f, $"close button at {close}");
        Assert.Single(Texts(run, HouseAdsOverlay.CloseText));

        // Drops the lines from loading and showing, so the comparison below sees only what closing
        // the ad writes.
        run.Log.Clear();
        pointer.Click(Overlay.InterstitialCloseButton!);
        run.Host.Step();
        // The order matters: the ad reports its closing first, a second closing line follows that
        // differs only in the capital A, and only then does the next load begin.
        Assert.Equal(["Interstitial ad full screen content closed.", "Interstitial Ad full screen content closed.", "Loading the interstitial ad."],
            run.Log.Messages.Where(m => m.Contains("closed") || m.StartsWith("Loading", StringComparison.Ordinal)));
        Assert.Null(Overlay.InterstitialPanel);
        Assert.Empty(Texts(run, HouseAdsOverlay.CloseText));
        // The press that closed the ad must not also reach the game button beneath it.
        Assert.False(gamePressed);
        pointer.Click(new Vector2(640, 360));
        // Shows that the button worked all along, so the earlier false values came from the ad
        // blocking the pointer and not from a dead button.
        Assert.True(gamePressed);
    }

    [Fact]
    public void TappingAnInterstitialAsksTheGrownUpOverIt()
    {
        using var run = new AdsRun(1280, 720, House());
        var handler = StartInterstitials(run);
        ShowInterstitial(run, handler);
        var pointer = new TestPointer(run.Host);

        pointer.Click(Overlay.InterstitialCard!);
        run.Host.Step();
        Assert.Contains("Interstitial ad was clicked.", run.Log.Messages);
        Assert.True(Overlay.GateOpen);
        // The keys are clicked with the pointer while the interstitial is still up, so this also
        // proves that the gate lies above it and receives the input.
        TypeYear(run, pointer, "1975");
        run.RunFor(1);

        Assert.Equal(["https://play.google.com/store/apps/details?id=com.wobbo.animalfriends"], run.Urls.Opened);
        Assert.NotNull(Overlay.InterstitialPanel); // still on screen until closed
    }

    // ---- filling ----

    [Theory]
    [InlineData(AdsRun.BannerTestUnit, false, null)]
    [InlineData(AdsRun.OwnBannerUnit, false, "No fill: there is no creative to show")]
    [InlineData(AdsRun.OwnBannerUnit, true, null)]
    [InlineData("", true, "Ad unit '' is not a banner unit of this network")]
    [InlineData(AdsRun.InterstitialTestUnit, true, "Ad unit 'test-interstitial-unit' is not a banner unit of this network")]
    public void BannerUnitsFillAsTheirKindAllows(string unit, bool withCreatives, string? error)
    {
        // Without creatives the test unit still fills, with "Test ad", while the own unit fails.
        // An empty id or an interstitial id is refused even when creatives exist.
        using var run = new AdsRun(1280, 720, House(withCreatives ? HouseAdCreatives.StandIns : HouseAdCreatives.None));
        var network = (HouseAdNetwork)AdNetwork.Current!;
        network.RaiseAdEventsOnMainThread = true;
        var view = network.CreateBannerView(unit, AdSize.Banner, AdPosition.Bottom);
        AdError? failed = null;
        bool loaded = false;
        view.OnBannerAdLoaded += () => loaded = true;
        view.OnBannerAdLoadFailed += e => failed = e;
        view.LoadAd(new AdRequest());
        // LoadAd must not call back before it returns; the outcome arrives with the next step, so
        // handlers attached right after the call would still be in time.
        Assert.False(loaded || failed != null);
        run.Host.Step();

        Assert.Equal(error == null, loaded);
        Assert.Equal(error, failed?.Message);
        if (loaded) Assert.Equal(withCreatives ? "Animal Friends" : "Test ad", ((HouseBannerView)view).Creative!.Title);
    }

    [Fact]
    public void InterstitialsRotateThroughTheCreativesAndTheTestUnitAlwaysFills()
    {
        using var run = new AdsRun(1280, 720, House(HouseAdCreatives.None));
        var network = (HouseAdNetwork)AdNetwork.Current!;
        network.RaiseAdEventsOnMainThread = true;
        var results = new List<string>();
        // Records either the creative's title or the error, in the order the callbacks arrive, so
        // one list checks both outcome and sequence.
        void Load(string unit) => network.LoadInterstitialAd(unit, new AdRequest(), (ad, e) =>
            results.Add(ad is HouseInterstitialAd h ? h.Creative.Title : "error: " + e));

        Load(AdsRun.InterstitialTestUnit);
        Load(AdsRun.OwnInterstitialUnit);
        // Swapped before any callback has run, yet the second request must still report no fill: a
        // request's outcome is settled when it is made, not when it is delivered.
        network.Creatives = HouseAdCreatives.StandIns;
        Load(AdsRun.OwnInterstitialUnit);
        Load(AdsRun.OwnInterstitialUnit);
        run.Host.Step();

        Assert.Equal(["Test ad", "error: No fill: there is no creative to show", "Animal Friends", "Little Trains"], results);
    }

    [Fact]
    public void MissingPictureIsLoggedAndTheTitleIsShownAlone()
    {
        var creatives = new HouseAdCreatives([new HouseAdCreative("art/pictures/no_such_picture.png", "Lost Toys", "market://details?id=com.wobbo.losttoys")]);
        using var run = new AdsRun(1280, 720, House(creatives));
        // Turns the test id off and names the own unit, so the banner has to come from the single
        // creative given above.
        run.StartHandler(a => { a.hasBannerAds = true; a.ShowBannerAtStart = true; a.useBannerTestId = false; a._bannerADUnitId = AdsRun.OwnBannerUnit; });
        var banner = ShownBanner(run);

        var warning = run.Log.Lines.Single(l => l.Level == LogLevel.Warning);
        // Only the start and end of the warning are fixed; the reason in the brackets may vary.
        // Single above also demands that this is the run's only warning.
        Assert.StartsWith("House ad picture art/pictures/no_such_picture.png could not be loaded (", warning.Message);
        Assert.EndsWith("); showing its title alone", warning.Message);
        Assert.Single(Texts(run, "Lost Toys"));
        Assert.Single(Texts(run, HouseAdsOverlay.BadgeText));
        // The banner's first child holds the picture; it is switched off, leaving the title and
        // badge alone.
        Assert.False(banner.Transform.GetChild(0).SceneObject.ActiveSelf);
    }

    [Fact]
    public void StartsAtOnceWithAStatusNamingItsCreatives()
    {
        using var run = new AdsRun(1280, 720, House());
        var handler = run.StartHandler();
        run.Host.Step();
        Assert.True(handler.IsInitialized);
        // No ad kind is switched on by the test, so the status must be the only line logged, and
        // it must be there after a single step.
        Assert.Equal("Google Admob Initialization Complete. Status: house-ads: Ready (5 creatives on this device)", run.Log.Messages.Single());
    }
}
