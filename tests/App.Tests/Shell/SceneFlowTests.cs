/*
 * Checks the scene controller by running it in a headless world and reading back logs, the active
 * scene, audio history and component values. The splash test boots the whole app; most others use
 * LoadController, which builds a scene around one controller and runs a frame, so the controller
 * has started before the assertions. Set-up callbacks run while that scene is built, which is how
 * a test supplies music, panels or templates in time. The grid and play-time tables call static
 * functions and need no world.
 */
using System.Numerics;
using App.Scenes;
using Engine;
using Kestrow.Modules.Firebase;
using Kestrow.Modules.Firebase.Analytics;
using OrbekBase.GameTemplates.Matching.Scripts;
using Xunit;
using Kind = OrbekBase.GameTemplates.Matching.Scripts.SceneHandler.Scenes;

namespace App.Tests.Shell;

/// <summary>The scene controller: the splash wait, app-wide settings, scene switching, the one-shot sound and the screens' set-up.</summary>
public class SceneFlowTests
{
    /// <summary>
    /// The longest overshoot allowed for a timed wait, in seconds: one frame at 120 frames a
    /// second.
    /// </summary>
    const double Frame = 1.0 / 120;

    [Fact]
    public void The_splash_makes_the_app_settings_waits_its_duration_then_opens_home()
    {
        using var w = new ShellWorld();
        // Other services log too; these are the scene controller's own lines.
        var shell = new[] { "Splash Scene", "Started splash", "Completed splash", "Home Scene" };
        // Read before the app starts, so the 120 found later is known to come from the splash and
        // not from the platform's starting value.
        Assert.Equal(60, w.Platform.Window.TargetFrameRate);
        w.StartApp();

        Assert.Equal(SplashScene.Name, w.ActiveScene);
        Assert.Equal(["Splash Scene", "Started splash"], w.Logs.Messages(LogLevel.Info).Where(shell.Contains));
        Assert.Equal(120, Application.TargetFrameRate);
        Assert.Equal(120, w.Platform.Window.TargetFrameRate);
        Assert.False(Application.MultiTouchEnabled);
        Assert.Equal(Application.NeverSleep, Application.SleepTimeout);
        Assert.Equal(Engine.ThreadPriority.High, Application.BackgroundLoadingPriority);

        double started = w.Logs.TimeOf("Started splash");
        w.Host.StepUntil(() => w.ActiveScene == HomeScene.Name, 1000);
        double completed = w.Logs.TimeOf("Completed splash");
        // A wait can only end on a frame, so it may run up to one frame past its duration. The
        // 1e-6 on both sides absorbs floating-point rounding.
        Assert.InRange(completed - started, SplashScene.SplashDuration - 1e-6, SplashScene.SplashDuration + Frame + 1e-6);
        // The switch happens at the end of the frame that completed the wait.
        Assert.Equal(completed, w.Host.Time, 9);
        // The home controller writes its "Home Scene" line on the first frame after the switch, so
        // the full list of four is complete only after this step.
        w.Host.Step();

        Assert.Equal(shell, w.Logs.Messages(LogLevel.Info).Where(shell.Contains));
        // Made once on the splash screen, the settings hold afterwards.
        Assert.Equal(120, Application.TargetFrameRate);
        Assert.False(Application.MultiTouchEnabled);
        Assert.Equal(Application.NeverSleep, Application.SleepTimeout);
        Assert.Equal(Engine.ThreadPriority.High, Application.BackgroundLoadingPriority);
        // The long-lived services came along.
        Assert.Contains(w.Host.Runtime.Scenes.Survivors.RootObjects, o => o.GetComponent<FirebaseInitializer>() != null);
        Assert.NotNull(AppUsageDataHandler.Instance);
    }

    /// <summary>
    /// Each row is the current kind, the requested kind and the scene expected, with null for a
    /// request that is only logged. NoScene asks for the successor: Splash to Home, Home to
    /// Selection, Selection to Game, and Game has none. A named kind overrides that order, so Game
    /// can go back to Selection. The value 9 is a cast that matches no scene, to reach the invalid
    /// case.
    /// </summary>
    public static TheoryData<Kind, Kind, string?> Switches => new()
    {
        { Kind.Splash, Kind.NoScene, "2_HomeScene" },
        { Kind.Home, Kind.NoScene, "3_SelectionScene" },
        { Kind.Selection, Kind.NoScene, "4_GameScene" },
        { Kind.Game, Kind.NoScene, null },
        { Kind.Game, Kind.Selection, "3_SelectionScene" },
        { Kind.Selection, Kind.Home, "2_HomeScene" },
        { Kind.Game, Kind.Splash, "1_SplashScene" },
        { Kind.Home, Kind.Test, null },
        { Kind.Test, Kind.NoScene, null },
        { Kind.Home, (Kind)9, null },
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void SwitchScene_loads_the_named_scene_or_only_logs_an_invalid_kind(Kind from, Kind next, string? expected)
    {
        using var w = new ShellWorld();
        // Empty scenes under the real names are enough, because the test looks only at which name
        // becomes active.
        foreach (var name in new[] { "1_SplashScene", "2_HomeScene", "3_SelectionScene", "4_GameScene" })
            w.Host.Runtime.Scenes.Register(name, () => { });
        // Started as a Test scene, which logs nothing and needs no panels, and only then given its
        // kind. The set-up for that kind therefore never runs, and SwitchScene alone is measured.
        var handler = w.LoadController(Kind.Test);
        var before = w.ActiveScene;
        handler.currentScene = from;
        w.Logs.Clear();

        handler.SwitchScene(next);
        w.Host.Step();

        if (expected == null)
        {
            Assert.Equal(["Invalid Scene Type"], w.Logs.Messages());
            Assert.Equal(before, w.ActiveScene);
        }
        else
        {
            Assert.Empty(w.Logs.Lines);
            Assert.Equal(expected, w.ActiveScene);
        }
    }

    [Theory]
    [InlineData(Kind.NoScene)]
    [InlineData((Kind)7)]
    public void A_controller_of_no_known_kind_only_logs_but_still_starts_its_music(Kind kind)
    {
        using var w = new ShellWorld();
        AudioSource music = null!;
        // The callback runs before the controller's first frame, so the player and clip are
        // assigned by the time it starts.
        w.LoadController(kind, h =>
        {
            var player = new SceneObject("BGMHandler");
            music = player.AddComponent<AudioSource>();
            h.BGMHandler = player;
            h.BGMusic = Art.Clip("music_game");
        });
        Assert.Equal(["Invalid Scene Type"], w.Logs.Messages());
        // The invalid kind is logged without cutting the start short: the music still plays,
        // looped and exactly once.
        Assert.True(music.IsPlaying);
        Assert.True(music.Loop);
        Assert.Equal(1, w.PlayedCount("music_game"));
    }

    [Fact]
    public void A_scene_without_music_leaves_its_music_player_alone()
    {
        using var w = new ShellWorld();
        AudioSource player = null!;
        // A clip unlike any the controller was given, so a player that had been touched would show
        // a different clip, a loop flag or a history entry.
        var other = Art.Clip("pop");
        w.LoadController(Kind.Test, h =>
        {
            var obj = new SceneObject("BGMHandler");
            player = obj.AddComponent<AudioSource>();
            player.Clip = other;
            h.BGMHandler = obj;
        });
        w.Host.Step(3);
        Assert.Same(other, player.Clip);
        Assert.False(player.Loop);
        Assert.False(player.IsPlaying);
        Assert.Empty(w.Platform.Audio.History);
    }

    [Fact]
    public void A_test_scene_places_its_template_and_nothing_else()
    {
        using var w = new ShellWorld();
        w.LoadController(Kind.Test, h => h.testTemplate = new Template("Probe", root => root.AddComponent<PlainProbe>()));
        // The placed copy carries the template's name with "(Clone)" added, and Single also rules
        // out a second copy.
        Assert.Single(w.Host.Runtime.Scenes.Active.RootObjects, o => o.Name == "Probe(Clone)");
        Assert.Empty(w.Logs.Lines);
    }

    [Theory]
    [InlineData(true, false, 1)]
    [InlineData(false, false, 0)]
    [InlineData(true, true, 0)]
    [InlineData(false, true, 0)]
    public void PlaySoundOnce_plays_only_with_effects_on_and_no_level_loading(bool effects, bool loading, int played)
    {
        using var w = new ShellWorld();
        var handler = w.LoadController(Kind.Test);
        SceneHandler.SFXEnabled = effects;
        SceneHandler.isLoading = loading;

        handler.PlaySoundOnce(Art.Clip("pop"));
        // A null clip must neither throw nor play. The history count below covers both calls, so
        // it would exceed the expected number if this one had added an entry.
        handler.PlaySoundOnce(null);

        Assert.Equal(played, w.PlayedCount("pop"));
        Assert.Equal(played, w.Platform.Audio.History.Count);
        // isSFXEnabled follows the effects flag alone: in the row with effects on and a level
        // loading it is true although nothing plays.
        Assert.Equal(effects, handler.isSFXEnabled());
    }

    /// <summary>
    /// The rows fit a cell of a fifth of the width, at least 230, and a spacing of width over 110,
    /// at least 10, both cut to whole numbers. Width 1209 gives 241.8 and 10.99, so 241 and 10;
    /// 1210 gives exactly 242 and 11. At 1149 the fifth is 229.8, so the minimum of 230 applies.
    /// </summary>
    [Theory]
    [InlineData(800, 230, 10)]
    [InlineData(1099, 230, 10)]
    [InlineData(1100, 230, 10)]
    [InlineData(1149, 230, 10)]
    [InlineData(1150, 230, 10)]
    [InlineData(1209, 241, 10)]
    [InlineData(1210, 242, 11)]
    [InlineData(2000, 400, 18)]
    [InlineData(2200, 440, 20)]
    public void Grid_cells_and_spacing_follow_the_screen_width(int width, int cell, int spacing)
    {
        Assert.Equal((cell, spacing), SceneHandler.GridMetrics(width));
    }

    [Theory]
    [InlineData(2000, 400, 18)]
    [InlineData(1149, 230, 10)]
    public void The_selection_screen_sizes_its_grid_from_the_window(int width, int cell, int spacing)
    {
        // The table's width becomes the window's width, so the controller has to read it from the
        // running platform; the height plays no part in the expected values.
        using var w = new ShellWorld(width, 1000);
        GridLayoutGroup grid = null!;
        w.LoadController(Kind.Selection, h =>
        {
            var panel = SceneObject.CreateUI("Content");
            grid = panel.AddComponent<GridLayoutGroup>();
            h.contentPanel = panel;
        });
        Assert.Equal(new Vector2(cell, cell), grid.CellSize);
        Assert.Equal(new Vector2(spacing, spacing), grid.Spacing);
        Assert.Contains("Selection Scene", w.Logs.Messages());
    }

    /// <summary>
    /// An upper bound belongs to the bucket it closes: 30 is still sec_0_30 while 30.5 is
    /// sec_30_60, and 300 is sec_120_300 while 301 is sec_300_above.
    /// </summary>
    [Theory]
    [InlineData(0f, "sec_0_30")]
    [InlineData(30f, "sec_0_30")]
    [InlineData(30.5f, "sec_30_60")]
    [InlineData(60f, "sec_30_60")]
    [InlineData(60.01f, "sec_60_120")]
    [InlineData(120f, "sec_60_120")]
    [InlineData(120.5f, "sec_120_300")]
    [InlineData(300f, "sec_120_300")]
    [InlineData(301f, "sec_300_above")]
    public void Mini_game_play_time_falls_in_buckets_whose_bounds_belong_below(float seconds, string bucket)
    {
        Assert.Equal(bucket, SceneHandler.PlayTimeBucket(seconds));
    }
}
