/*
 * Checks that a child gets back to the choice of games when a board cannot be played. ContentCopy
 * builds a temporary content folder with one file rewritten, and each test points
 * AppServices.ContentDir at it before Start, because the world is made with its services not yet
 * started. One test spoils the game list so that the start itself must throw; the other spoils a
 * game's pictures so that the start works but the board stays unfilled. The temporary folder is
 * deleted in a finally block, after the world has been disposed.
 */
using System.Text.Json.Nodes;
using App.Scenes;
using Engine;
using OrbekBase.GameTemplates.Matching.Scripts;
using Xunit;

namespace App.Tests.Session;

/// <summary>A board that never comes must not leave a child under the curtain with nothing to tap.</summary>
public class StrandedChildTests
{
    /// <summary>The shipped content, linked file by file, with one file rewritten by <paramref name="change"/>.</summary>
    static string ContentCopy(string file, Func<string, string> change)
    {
        var dir = Directory.CreateTempSubdirectory("stranded-content-").FullName;
        // The file to be rewritten is left out of the links: writing through a link would change
        // the shipped content itself.
        foreach (var f in Directory.EnumerateFiles(SessionWorld.ContentDir))
            if (Path.GetFileName(f) != file) File.CreateSymbolicLink(Path.Combine(dir, Path.GetFileName(f)), f);
        foreach (var d in Directory.EnumerateDirectories(SessionWorld.ContentDir))
            File.CreateSymbolicLink(Path.Combine(dir, Path.GetFileName(d)), d);
        File.WriteAllText(Path.Combine(dir, file), change(File.ReadAllText(Path.Combine(SessionWorld.ContentDir, file))));
        return dir;
    }

    /// <summary>
    /// Every picture of AnimalFood is a damaged file (its checksums spoilt): each pair leaves the
    /// board, and the board never fills.
    /// </summary>
    static string ContentWithABrokenGenerator()
    {
        var dir = ContentCopy("catalog.json", t => App.Tests.Content.ContentFiles.WithPicturesOf(t, "AnimalFood", "broken.png"));
        File.WriteAllBytes(Path.Combine(dir, "broken.png"), App.Tests.Hostile.BadPictures.Spoilt(SessionWorld.ContentDir));
        return dir;
    }

    [Fact]
    public void A_game_with_fewer_pictures_than_pairs_is_refused_at_start_with_one_line_naming_it()
    {
        var content = ContentCopy("minigames.json", text =>
        {
            var games = JsonNode.Parse(text)!;
            var animalFood = games["games"]!.AsArray().Single(g => g!["name"]!.ToString() == "AnimalFood")!;
            // Both sides are cut to two entries while the game still asks for 4 pairs. DeepClone
            // is needed because a JsonNode can have only one parent, and these entries still
            // belong to the old array.
            foreach (var side in new[] { "left", "right" })
                animalFood[side] = new JsonArray(animalFood[side]!.AsArray().Take(2).Select(x => x!.DeepClone()).ToArray());
            return games.ToJsonString();
        });
        try
        {
            using var w = new SessionWorld(startServices: false);
            AppServices.ContentDir = content;
            var e = Assert.Throws<StartupException>(() => AppBoot.WithServices(new AppOptions { Headless = true }).Start(w.Host));
            Assert.Contains(Path.Combine(content, "minigames.json"), e.Message);
            Assert.Contains("AnimalFood", e.Message);
            // The left side is the one reported, although the right side is just as short.
            Assert.Contains("4 pairs need at least 4 entries in \"left\", got 2", e.Message);
            Assert.DoesNotContain('\n', e.Message);
        }
        finally { Directory.Delete(content, true); }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_board_that_never_fills_gives_way_to_the_grid_by_a_tap_on_back_or_by_itself(bool tapBack)
    {
        var content = ContentWithABrokenGenerator();
        // Templates are made once per name for the run; the world's fresh run has none of an earlier one.
        try
        {
            using var w = new SessionWorld(startServices: false);
            AppServices.ContentDir = content;
            AppBoot.WithServices(new AppOptions { Headless = true, Template = "AnimalFood" }).Start(w.Host);
            w.WaitForScene(GameScene.Name, 3000);
            w.Host.Step(60);
            // 60 frames into the game scene the curtain is still fully opaque and the board is not
            // loaded, so the test really starts from the stranded state. The pattern below also
            // holds when there is no MatchingMiniGame instance.
            Assert.Equal(1f, w.Handler.LoadingPanel!.GetComponent<CanvasGroup>()!.Alpha);
            Assert.False(MatchingMiniGame.Instance is { AllDataLoaded: true });

            int frames;
            if (tapBack)
            {
                new TestPointer(w.Host).Tap(w.Handler.BackButton!);
                frames = w.Host.StepUntil(() => w.Active == SelectionScene.Name, 240);
                // Leaving by the back button must not be logged as a failed board; waiting for the
                // time limit must log it exactly once.
                Assert.DoesNotContain(w.Logs.Messages(LogLevel.Error), m => m.Contains("did not fill"));
            }
            else
            {
                frames = w.Host.StepUntil(() => w.Active == SelectionScene.Name, 1200);
                Assert.Single(w.Logs.Messages(LogLevel.Error), m => m.Contains("did not fill its board"));
            }
            // The grid comes and opens its curtain.
            w.WaitForGrid();
            w.Host.StepUntil(() => w.Handler.LoadingPanel?.GetComponent<CanvasGroup>() is { Alpha: <= 0 }, 240);
            // Frames are turned into seconds with the fixed step. A tap must bring the grid in
            // under 2 seconds, while the automatic way out gets the load limit plus one second.
            Assert.True(frames * GameHost.FixedStep < (tapBack ? 2 : SceneHandler.BoardLoadLimitSeconds + 1));
        }
        finally { Directory.Delete(content, true); }
    }
}
