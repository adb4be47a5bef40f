using System.Collections;
using System.Globalization;
using Engine;
using Kestrow.Modules.Firebase.Analytics;
using Kestrow.Modules.MoreApps;
using OrbekBase.GameTemplates.Matching.Scripts;
using Plimsa.GameUtils;

namespace OrbekBase.MainApp.Modules.MoreApps.Scripts;

/// <summary>What the list views share: filling a container with one tappable entry per app.</summary>
internal static class MoreAppsEntries
{
    /// <summary>Places one copy of the template per app under the container, in list order, each tapping to <paramref name="tap"/>.</summary>
    public static void Fill(Template template, RectTransform container, IReadOnlyList<MoreApp> apps, Action<MoreApp> tap)
    {
        foreach (var app in apps)
        {
            var entry = template.Instantiate(container);
            // At the origin, unturned. An interface entry's place is its container's to decide, and its
            // local position would only nudge it away from that place.
            if (entry.RectTransform == null) entry.Transform.Position = System.Numerics.Vector3.Zero;
            entry.Transform.Rotation = 0;
            MoreAppsHandler.LoadSpriteSoon(app.spriteName, sprite =>
            {
                if (!entry.IsAlive()) { sprite?.Texture.Release(); return; }
                if (entry.GetComponent<Image>() is { } image) image.Sprite = sprite;
                if (sprite != null) entry.AddComponent<ReleaseTextureOnDestroy>().Texture = sprite.Texture;
            });
            if (entry.GetComponent<Button>() is { } button)
            {
                button.OnClick.RemoveAllListeners();
                var chosen = app;
                button.OnClick.AddListener(() => tap(chosen));
            }
        }
    }

    /// <summary>
    /// The first three steps of every tap: the tap sound, a log line, the store link.
    /// <paramref name="done"/> learns whether the link really opened (past the gate, if it asked).
    /// </summary>
    public static void OpenStoreLink(MoreApp app) => OpenStoreLink(app, null);

    public static void OpenStoreLink(MoreApp app, Action<bool>? done)
    {
        var controller = Component.FindFirst<SceneHandler>();
        controller?.PlaySoundOnce(controller.UIGenericAudio);
        Log.Info(app.storeLink);
        global::App.LinkDoor.Open(app.storeLink, done);
    }
}

/// <summary>Frees an entry's picture with the entry: each entry loads its own copy.</summary>
internal sealed class ReleaseTextureOnDestroy : Component
{
    public Texture? Texture;
    protected override void OnDestroy()
    {
        Texture?.Release();
        Texture = null;
    }
}

/// <summary>
/// The scrolling list of the maker's other apps: hidden until the catalogue is ready (it waits for
/// it as long as the screen is open), then one entry per app; taps are reported to analytics.
/// </summary>
public sealed class MoreAppsScrollHandler : SingletonBehaviour<MoreAppsScrollHandler>
{
    public const string Location = "home_screen_scroll";

    public SceneObject? moreAppPanel;
    public Template? moreAppTemplate;
    public RectTransform? contentTransform;
    public bool isMoreAppsReady;

    protected override void OnStart()
    {
        moreAppPanel!.SetActive(false);
        StartRoutine(LoadMoreApps());
    }

    public IEnumerator LoadMoreApps()
    {
        yield return new WaitUntil(() => MoreAppsHandler.Instance is { CanShowMoreApps: true });
        var apps = MoreAppsHandler.Instance!.GetMoreApps() ?? [];
        MoreAppsEntries.Fill(moreAppTemplate!, contentTransform!, apps, Tap);
        moreAppPanel!.SetActive(true);
    }

    // Reported once the store page really opened: a gate closed by a child opened nothing.
    static void Tap(MoreApp app) => MoreAppsEntries.OpenStoreLink(app, opened =>
    {
        if (!opened) return;
        AnalyticsHandler.LogEvent("more_apps",
            Engine.EventParameter.Text("store_link", app.storeLink),
            Engine.EventParameter.Text("location", Location));
    });
}

/// <summary>
/// A floating panel of the other apps: shown only when the catalogue is ready as the screen starts;
/// otherwise it stays hidden for the visit. Taps are not reported.
/// </summary>
public sealed class FloatingMoreAppsHandler : Component
{
    public SceneObject? moreAppPanel;
    public Template? moreAppTemplate;
    public RectTransform? contentTransform;

    protected override void OnStart()
    {
        moreAppPanel!.SetActive(false);
        if (MoreAppsHandler.Instance is { CanShowMoreApps: true }) StartRoutine(LoadMoreApps());
        else Log.Info("More apps not ready!");
    }

    public IEnumerator LoadMoreApps()
    {
        yield return new WaitUntil(() => MoreAppsHandler.Instance is { CanShowMoreApps: true });
        var apps = MoreAppsHandler.Instance!.GetMoreApps() ?? [];
        MoreAppsEntries.Fill(moreAppTemplate!, contentTransform!, apps, MoreAppsEntries.OpenStoreLink);
        moreAppPanel!.SetActive(true);
    }
}

/// <summary>
/// The more-apps screen: sizes its play button to the room the apps panel leaves on the right and
/// leads back to the home screen.
/// </summary>
public sealed class MoreAppsScreenHandler : Component
{
    public RectTransform? canvas;
    public RectTransform? moreAppsPanel;
    public RectTransform? playButton;

    protected override void OnStart()
    {
        float w = canvas!.Rect.Width, h = canvas.Rect.Height;
        float p = moreAppsPanel!.AnchoredPosition.X, wp = moreAppsPanel.Rect.Width;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "screen width: {0}, position: {1}, width: {2}", w, p, wp));
        float free = w - p - wp;
        float side = free > h ? h * 0.5f : free * 2 / 3;
        playButton!.SizeDelta = new System.Numerics.Vector2(side, side);
        playButton.AnchoredPosition = new System.Numerics.Vector2((w - free) * 0.5f, 0);
    }

    /// <summary>For the screen's button: the tap sound, then the home screen.</summary>
    public void GoToHomeScreen()
    {
        var controller = FindFirst<SceneHandler>();
        if (controller == null) return;
        controller.PlaySoundOnce(controller.UIGenericAudio);
        controller.SwitchScene(SceneHandler.Scenes.Home);
    }
}
