/*
 * Runs the views that show other apps (the strip, the floating view and the full screen) inside a
 * loaded scene and checks what appears and what a tap does. Tests prepare the list with Sync, or
 * with StartService when a view must start before the download ends. They then build a scene
 * through Screen and step frames, because the views fill themselves only while frames run. A tap
 * on a strip entry meets the grown-up gate unless LeaveWithoutAsking was called. The strip reports
 * opened links to analytics, and the floating view does not.
 */
using System.Numerics;
using Engine;
using Kestrow.Modules.MoreApps;
using OrbekBase.GameTemplates.Matching.Scripts;
using OrbekBase.MainApp.Modules.MoreApps.Scripts;
using Xunit;

namespace App.Tests.MoreApps;

public sealed class MoreAppsViewTests
{
    static readonly string[] Pictures = ["/img/one.png", "/img/two.png", "/img/three.png"];
    /// <summary>
    /// Tests look for this clip's name in the audio history to tell whether a tap made a sound.
    /// </summary>
    static readonly AudioClip Tap = new("tap", new short[4410], 1, 44100);

    /// <summary>A screen with a scene controller (holding the tap sound), a canvas, and whatever the test adds.</summary>
    static SceneObject Screen(MoreAppsWorld w, Action<SceneObject> build)
    {
        // Assigned inside the Load callback, which has to run before Load returns, or the caller
        // would get null. Loading also replaces the scene before it, which the texture test relies
        // on to free pictures.
        SceneObject canvas = null!;
        w.Load(() =>
        {
            var controller = new SceneObject("SceneController").AddComponent<SceneHandler>();
            controller.currentScene = SceneHandler.Scenes.Test;
            controller.UIGenericAudio = Tap;
            canvas = SceneObject.CreateUI("Canvas");
            canvas.AddComponent<Canvas>();
            // Runs last, so what it adds finds the canvas, and the controller with its sound,
            // already in place.
            build(canvas);
        });
        return canvas;
    }

    static List<SceneObject> Entries(RectTransform content) => content.Children.Select(c => c.SceneObject).ToList();

    [Fact]
    public void The_strip_waits_for_the_download_then_shows_one_entry_per_app_in_order()
    {
        using var w = new MoreAppsWorld();
        w.LeaveWithoutAsking();
        var gate = new TaskCompletionSource();
        w.ServeApps("1", Pictures);
        // Holds back the last picture, so version, catalogue and two pictures can arrive while the
        // set stays incomplete. It must follow ServeApps, whose route for this path it replaces.
        w.Server.Route("/img/three.png", Replies.Gated(gate.Task, Replies.Ok(MoreAppsWorld.Picture(40, 40))));
        var service = w.StartService();

        MoreAppsScrollHandler strip = null!;
        Screen(w, canvas => strip = MoreAppsViews.AddStrip(canvas.Transform, new Vector2(1, 0.5f), new Vector2(-20, 0), new Vector2(260, 900)));
        w.Host.StepUntil(() => w.Server.Requests.Contains("/img/three.png"), 400);
        // Ten more frames give the strip a chance to show too early; without them the hidden panel
        // would prove little.
        w.Host.Step(10);
        Assert.False(strip.moreAppPanel!.ActiveSelf);
        Assert.Empty(Entries(strip.contentTransform!));

        gate.SetResult();
        w.Host.StepUntil(() => service.CanShowMoreApps, 400);
        w.Host.Step();

        Assert.True(strip.moreAppPanel.ActiveSelf);
        var entries = Entries(strip.contentTransform!);
        Assert.Equal(3, entries.Count);
        Assert.All(entries, e => Assert.Equal((256, 256), (e.GetComponent<Image>()!.Sprite!.Texture.Width, e.GetComponent<Image>()!.Sprite!.Texture.Height)));
        Assert.Equal(["one.png", "two.png", "three.png"], entries.Select(e => e.GetComponent<Image>()!.Sprite!.Texture.Name));
    }

    [Fact]
    public void A_tap_on_a_strip_entry_opens_the_store_link_and_reports_it_with_no_sound_while_sounds_are_off()
    {
        using var w = new MoreAppsWorld();
        w.LeaveWithoutAsking();
        w.ServeApps("1", Pictures);
        w.Sync();
        w.ReadyAnalytics();
        SceneHandler.SFXEnabled = false;

        MoreAppsScrollHandler strip = null!;
        Screen(w, canvas => strip = MoreAppsViews.AddStrip(canvas.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(260, 900)));
        w.Host.Step(3);
        var second = Entries(strip.contentTransform!)[1];
        new TestPointer(w.Host).Click(second);

        Assert.Equal(["https://play.google.com/store/apps/details?id=com.wobbo.app1"], w.Urls.Opened);
        Assert.Contains(MoreAppsWorld.StoreLink(1), w.Info);
        var ev = Assert.Single(w.Sdk.Events, e => e.Name == "more_apps");
        // The order is checked as well as the names, since the next lines read the link and the
        // location by index.
        Assert.Equal(["user_type", "store_link", "location"], ev.Parameters.Select(p => p.Name));
        Assert.Equal(MoreAppsWorld.StoreLink(1), ev.Parameters[1].Value);
        Assert.Equal("home_screen_scroll", ev.Parameters[2].Value);
        Assert.DoesNotContain(w.Platform.Audio.History, p => p.Clip == "tap");

        // Puts the static flag back on and taps the same entry again. Exactly one tap clip in the
        // history then also confirms that the first tap was silent.
        SceneHandler.SFXEnabled = true;
        new TestPointer(w.Host).Click(second);
        Assert.Single(w.Platform.Audio.History, p => p.Clip == "tap");
    }

    /// <summary>The strip on a screen, filled from a served list of three apps, with analytics ready.</summary>
    static List<SceneObject> StripOfThree(MoreAppsWorld w)
    {
        // LeaveWithoutAsking is not called here, so taps on these entries meet the gate. The list
        // is synced before the screen is built, so three frames are enough to fill the strip.
        w.ServeApps("1", Pictures);
        w.Sync();
        w.ReadyAnalytics();
        MoreAppsScrollHandler strip = null!;
        Screen(w, canvas => strip = MoreAppsViews.AddStrip(canvas.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(260, 900)));
        w.Host.Step(3);
        return Entries(strip.contentTransform!);
    }

    /// <summary>Waits for the gate's card, types a grown-up's year and waits for the guarded step.</summary>
    static void PassGate(MoreAppsWorld w, App.GrownUpGate gate)
    {
        w.Host.RunFor(0.4);
        // Typed one digit at a time as 1980. No confirming press follows, so after the last digit
        // only time has to pass.
        foreach (var d in new[] { 1, 9, 8, 0 }) gate.TypeDigit(d);
        w.Host.RunFor(1);
    }

    [Fact]
    public void With_the_parents_setting_on_a_strip_entry_opens_its_link_only_past_the_gate_and_carries_the_store_badge()
    {
        using var w = new MoreAppsWorld();
        var entries = StripOfThree(w);
        Assert.All(entries, e => Assert.NotNull(e.Transform.Find(StoreBadge.Name)));
        new TestPointer(w.Host).Click(entries[1]);

        var gate = App.GrownUpGate.Obtain();
        Assert.True(gate.IsOpen);
        Assert.Empty(w.Urls.Opened);
        PassGate(w, gate);
        Assert.Equal(["https://play.google.com/store/apps/details?id=com.wobbo.app1"], w.Urls.Opened);
        Assert.False(gate.IsOpen);
    }

    [Fact]
    public void A_tap_whose_gate_is_closed_reports_nothing_and_one_past_the_gate_reports_the_app_once()
    {
        using var w = new MoreAppsWorld();
        var entry = StripOfThree(w)[1];
        // Obtain hands out a shared gate: the object fetched before the tap is the one the tap
        // opens.
        var gate = App.GrownUpGate.Obtain();

        new TestPointer(w.Host).Click(entry);
        Assert.True(gate.IsOpen);
        w.Host.RunFor(0.4);
        new TestPointer(w.Host).Click(gate.CloseButton);
        w.Host.RunFor(1);
        Assert.False(gate.IsOpen);
        Assert.Empty(w.Urls.Opened);
        // The report belongs to the opened link, not to the tap. Closing the gate leaves no event,
        // and after the second tap there is exactly one.
        Assert.DoesNotContain(w.Sdk.Events, e => e.Name == "more_apps");

        new TestPointer(w.Host).Click(entry);
        PassGate(w, gate);
        Assert.Single(w.Urls.Opened);
        var ev = Assert.Single(w.Sdk.Events, e => e.Name == "more_apps");
        Assert.Equal(MoreAppsWorld.StoreLink(1), ev["store_link"]);
    }

    [Fact]
    public void A_floating_view_started_before_the_list_is_ready_stays_hidden_for_the_visit()
    {
        using var w = new MoreAppsWorld();
        w.LeaveWithoutAsking();
        var gate = new TaskCompletionSource();
        w.ServeApps("1", Pictures);
        // Holds back even the version answer, so nothing of the list is ready when the floating
        // view starts.
        w.Server.Route(MoreAppsWorld.VersionPath, Replies.Gated(gate.Task, Replies.Ok("1"u8.ToArray())));
        var service = w.StartService();

        FloatingMoreAppsHandler floating = null!;
        Screen(w, canvas => floating = MoreAppsViews.AddFloating(canvas.Transform, new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(900, 200)));
        w.Host.Step(2);
        gate.SetResult();
        w.Host.StepUntil(() => service.CanShowMoreApps, 400);
        // A view that kept looking, as the strip does, would have shown itself within these thirty
        // frames. This one checks at its start, logs once and stays hidden.
        w.Host.Step(30);

        Assert.Equal(1, w.Info.Count(m => m == "More apps not ready!"));
        Assert.False(floating.moreAppPanel!.ActiveSelf);
        Assert.Empty(Entries(floating.contentTransform!));
    }

    [Fact]
    public void A_floating_view_opened_when_the_list_is_ready_opens_links_without_analytics()
    {
        using var w = new MoreAppsWorld();
        w.LeaveWithoutAsking();
        w.ServeApps("1", Pictures);
        w.Sync();
        // Analytics are made ready so that the missing event below is the view's doing and not
        // that of analytics being off.
        w.ReadyAnalytics();

        FloatingMoreAppsHandler floating = null!;
        Screen(w, canvas => floating = MoreAppsViews.AddFloating(canvas.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 300)));
        w.Host.Step(3);
        Assert.True(floating.moreAppPanel!.ActiveSelf);
        var entries = Entries(floating.contentTransform!);
        Assert.Equal(3, entries.Count);
        new TestPointer(w.Host).Click(entries[2]);

        Assert.Equal(["https://play.google.com/store/apps/details?id=com.wobbo.app2"], w.Urls.Opened);
        Assert.DoesNotContain(w.Sdk.Events, e => e.Name == "more_apps");
        Assert.Single(w.Platform.Audio.History, p => p.Clip == "tap");
    }

    [Fact]
    public void Listeners_a_template_brings_are_removed_so_a_tap_runs_only_the_tap_action()
    {
        using var w = new MoreAppsWorld();
        w.LeaveWithoutAsking();
        w.ServeApps("1", Pictures[..1]);
        w.Sync();
        int stray = 0;
        // The template's button brings its own listener, which would run along with the tap action
        // if the entry kept it.
        var template = new Template("Entry", root =>
        {
            root.AddComponent<Image>().RaycastTarget = true;
            root.AddComponent<Button>().OnClick.AddListener(() => stray++);
        }, ui: true);

        FloatingMoreAppsHandler floating = null!;
        Screen(w, canvas =>
        {
            floating = MoreAppsViews.AddFloating(canvas.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 300));
            // Swapped in while the scene is being built, before a frame is stepped, so the entries
            // are made from this template.
            floating.moreAppTemplate = template;
        });
        w.Host.Step(3);
        var entry = Entries(floating.contentTransform!).Single();
        Assert.Equal(1, entry.GetComponent<Button>()!.OnClick.ListenerCount);
        entry.GetComponent<Button>()!.Press();

        Assert.Equal(0, stray);
        Assert.Single(w.Urls.Opened);
    }

    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("intent://details?id=x#Intent;end")]
    public void A_store_link_with_a_scheme_outside_the_allowed_ones_is_left_out_and_refused_if_tapped(string link)
    {
        using var w = new MoreAppsWorld();
        w.LeaveWithoutAsking();
        // The catalogue filter drops the entry with a single warning, which is checked before the
        // opener adds a warning of its own.
        Assert.False(MoreAppData.KeepInList(new MoreAppData.MoreApp { storeLink = link }));
        Assert.Contains("left out", Assert.Single(w.Logs.Messages(LogLevel.Warning)));

        // A link that reaches a tap some other way still meets the opener's own check.
        MoreAppsEntries.OpenStoreLink(new MoreApp("a.png", link));
        Assert.Empty(w.Urls.Opened);
        Assert.Contains(w.Logs.Messages(LogLevel.Warning), m => m.StartsWith("Refused to open link", StringComparison.Ordinal));
    }

    [Fact]
    public void An_entry_whose_picture_is_missing_shows_no_picture_and_frees_loaded_pictures_with_the_scene()
    {
        using var w = new MoreAppsWorld();
        w.LeaveWithoutAsking();
        w.ServeApps("1", Pictures);
        w.Sync();
        // Deleted after the sync, so the list still holds three apps and only the sprite load
        // finds the file gone.
        File.Delete(Path.Combine(w.CacheDir, "two.png"));
        // The store badge's art is interface art, kept for the run; load it before counting.
        App.Scenes.Art.Ui("dot");
        App.Scenes.Art.Picture("pictures/shopping_bags");
        int texturesBefore = w.Platform.Graphics.LiveTextures;

        MoreAppsScrollHandler strip = null!;
        Screen(w, canvas => strip = MoreAppsViews.AddStrip(canvas.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(260, 900)));
        w.Host.Step(3);
        var sprites = Entries(strip.contentTransform!).Select(e => e.GetComponent<Image>()!.Sprite).ToList();

        Assert.NotNull(sprites[0]);
        Assert.Null(sprites[1]);
        Assert.Contains(w.Info, m => m.EndsWith("MoreApps/two.png Doesn't exist", StringComparison.Ordinal));
        // Two of the three pictures load, which makes two more textures, as the badge art is
        // already in the count. Loading the empty screen below must free both.
        Assert.Equal(texturesBefore + 2, w.Platform.Graphics.LiveTextures);

        Screen(w, _ => { });
        Assert.Equal(texturesBefore, w.Platform.Graphics.LiveTextures);
    }

    /// <summary>
    /// The panel's position counts from the left edge, and x is the middle of the room to its
    /// right, measured from the screen's middle. In the first row 600 to 900 has its middle at 750,
    /// and 750 - 450 = 300; in the second 300 to 900 gives 600 - 450 = 150. That room alone does
    /// not set the side: the second row has more of it, but a lower screen and a smaller button.
    /// </summary>
    [Theory]
    [InlineData(900, 500, 0, 600, 200, 300, "screen width: 900, position: 0, width: 600")]
    [InlineData(900, 300, 100, 200, 150, 150, "screen width: 900, position: 100, width: 200")]
    public void The_screen_sizes_its_play_button_from_the_room_the_panel_leaves(int width, int height, float position, float panelWidth, float side, float x, string logged)
    {
        using var w = new MoreAppsWorld(width: width, height: height);
        w.LeaveWithoutAsking();
        MoreAppsScreenHandler screen = null!;
        Screen(w, canvas => screen = MoreAppsViews.AddScreen(canvas, null, position, panelWidth));
        w.Host.Step();

        Assert.Contains(logged, w.Info);
        Assert.Equal(new Vector2(side, side), screen.playButton!.SizeDelta);
        Assert.Equal(new Vector2(x, 0), screen.playButton.AnchoredPosition);
    }

    [Fact]
    public void The_screen_play_button_plays_the_tap_sound_and_goes_home()
    {
        using var w = new MoreAppsWorld();
        w.LeaveWithoutAsking();
        // The button loads the scene by this name, so it has to be registered first. The step
        // after the press lets the change take effect.
        w.Host.Runtime.Scenes.Register("2_HomeScene", () => new SceneObject("Home"));
        MoreAppsScreenHandler screen = null!;
        Screen(w, canvas => screen = MoreAppsViews.AddScreen(canvas, null));
        w.Host.Step();

        screen.playButton!.SceneObject.GetComponent<Button>()!.Press();
        w.Host.Step();

        Assert.Single(w.Platform.Audio.History, p => p.Clip == "tap");
        Assert.Equal("2_HomeScene", w.Host.Runtime.Scenes.Active.Name);
    }
}
