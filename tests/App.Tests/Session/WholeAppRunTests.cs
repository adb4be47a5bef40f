/*
 * Boots the full app with house ads and lets the scripted player run it frame by frame, recording
 * each change of the active scene as a journey. The journey then serves as the model for the
 * analytics: each pair of neighbouring screens implies certain events, and the SDK's recorded
 * events must match them in order. A last pass checks that each length report names the game
 * clicked before it.
 */
using App.Scenes;
using System.Text.RegularExpressions;
using Engine;
using Kestrow.Modules.Firebase;
using Kestrow.Scripts;
using Xunit;
using Xunit.Abstractions;

namespace App.Tests.Session;

/// <summary>The whole app, started as Program starts it, played by the scripted player for some minutes.</summary>
public class WholeAppRunTests(ITestOutputHelper output)
{
    /// <summary>
    /// Game time, not wall time: it is divided into frames and stepped as fast as the machine
    /// allows.
    /// </summary>
    const double Minutes = 4;

    [Fact]
    public void Minutes_of_autoplay_visit_every_screen_without_an_error_and_report_the_journey_in_order()
    {
        using var w = new SessionWorld(startServices: false);
        var boot = w.StartWholeAppWithHouseAds(autoplay: true);
        w.Host.Step();
        // Waits by wall clock without stepping frames, so play begins only once events can be
        // delivered.
        Assert.True(SpinWait.SpinUntil(() => FirebaseInitializer.IsInitialized, TimeSpan.FromSeconds(20)), "analytics never became ready");

        var journey = new List<string> { w.Active };
        // Adds a screen only when it differs from the last entry, so neighbours in the journey are
        // never equal and each pair is a real change.
        void Run(double seconds)
        {
            for (int i = 0; i < (int)(seconds / SessionWorld.Frame); i++)
            {
                w.Host.Step();
                if (w.Active != journey[^1]) journey.Add(w.Active);
            }
        }
        Run(Minutes * 60);
        // The player lets go; a change of screen already under way completes.
        w.Host.PointerSource = null;
        Run(3);

        var player = boot.AutoPlayer!;
        output.WriteLine($"screens: {string.Join(" > ", journey)}");
        output.WriteLine($"boards {player.BoardsCompleted}, visits {player.Visits}, home visits {player.HomeVisits}, ads closed {player.AdsClosed}, rating prompts {player.RatingPromptsClosed}");

        // Digits become # so that warnings differing only in their numbers fall into one group,
        // for example "took 3" and "took 12.5" both count as "took #".
        foreach (var g in w.Logs.Lines.Where(l => l.Level == LogLevel.Warning).GroupBy(l => Regex.Replace(l.Message, @"\d+(\.\d+)?", "#")))
            output.WriteLine($"warning x{g.Count()}: {g.Key}");

        Assert.Empty(w.Logs.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message));
        Assert.Equal(SplashScene.Name, journey[0]);
        Assert.Equal(HomeScene.Name, journey[1]);
        Assert.Contains(SelectionScene.Name, journey);
        Assert.Contains(GameScene.Name, journey);
        // The first visit is the arrival from the splash screen, so a second one proves a return.
        Assert.True(journey.Count(s => s == HomeScene.Name) >= 2, "the player never went back home");
        Assert.True(player.BoardsCompleted >= 3);
        // The overlays came up too: a full-screen ad (closed as a grown-up would) and the rating prompt.
        Assert.True(player.AdsClosed >= 1, "no interstitial was shown");
        Assert.True(player.RatingPromptsClosed >= 1, "the rating prompt never opened");

        // Each change of screen implies its events, in the order of the journey.
        var expected = new List<string>();
        // Splash, Home, Selection, Game, Selection gives nothing for the first pair, then
        // play_button_click, games_clicked, and finally mini_game_length followed by back_button
        // Game.
        for (int i = 1; i < journey.Count; i++)
            expected.AddRange((journey[i - 1], journey[i]) switch
            {
                (HomeScene.Name, SelectionScene.Name) => ["play_button_click"],
                (SelectionScene.Name, GameScene.Name) => ["games_clicked"],
                (GameScene.Name, SelectionScene.Name) => ["mini_game_length", "back_button Game"],
                (SelectionScene.Name, HomeScene.Name) => ["back_button Selection"],
                _ => Array.Empty<string>(),
            });
        var journeyEvents = new[] { "play_button_click", "games_clicked", "mini_game_length", "back_button" };
        var events = w.Sdk.Events.Where(e => journeyEvents.Contains(e.Name)).ToList();
        // The origin scene is joined to back_button because the event name alone cannot tell
        // leaving a game from leaving the grid.
        Assert.Equal(expected, events.Select(e => e.Name == "back_button" ? "back_button " + e["from_scene"] : e.Name));

        // A length report names the game its play began with, under one of the buckets.
        string[] buckets = ["sec_0_30", "sec_30_60", "sec_60_120", "sec_120_300", "sec_300_above"];
        // Holds the game of the latest click, which a later length report must repeat.
        string? playing = null;
        foreach (var e in events)
        {
            if (e.Name == "games_clicked") playing = (string?)e["game_name"];
            if (e.Name != "mini_game_length") continue;
            // Besides user_type a report carries exactly one parameter, with the bucket as its
            // name and the game as its value.
            var p = Assert.Single(e.Parameters, x => x.Name != "user_type");
            Assert.Contains(p.Name, buckets);
            Assert.Equal(playing, p.Value);
            Assert.Contains(playing!, GameCatalog.TemplateAddresses());
        }
    }
}
