/*
 * Checks how many pairs successive boards of one game hold for a given rate of wrong drags.
 * PlayBoards lets an autoplay LeakRun play with fixed seeds, reads each board's rows from the log
 * once it has loaded, and returns the pair counts in order for the tests to compare. Its sink is
 * added before the run starts, so the first board's line is caught, and is removed from the shared
 * Log at the end.
 */
using App.Scenes;
using App.Tests.Leaks;
using Engine;
using OrbekBase.GameTemplates.Matching.Scripts;
using Xunit;
using Xunit.Abstractions;

namespace App.Tests.Matching;

/// <summary>
/// Boards that grow with the child, as `--headless --autoplay --template JobsAndTools` plays them on a
/// fresh data folder: the pairs of each board as its "Board" line shows them.
/// </summary>
public class GrowingBoardsTests(ITestOutputHelper output)
{
    const string Game = "JobsAndTools";

    sealed class BoardLines : Log.ISink
    {
        readonly List<string> _lines = new();
        public void Write(LogLevel level, string message)
        {
            // Level lines are kept for the test output only; the counts come from the Board lines.
            if (level == LogLevel.Info && (message.StartsWith("Board ", StringComparison.Ordinal) || message.StartsWith("Level ", StringComparison.Ordinal)))
                lock (_lines) _lines.Add(message);
        }
        public List<string> Lines { get { lock (_lines) return _lines.ToList(); } }
    }

    /// <summary>Pairs on each of the first <paramref name="boards"/> boards, read from the log lines.</summary>
    List<int> PlayBoards(double wrong, int boards, bool grow = true)
    {
        var lines = new BoardLines();
        Log.AddSink(lines);
        try
        {
            using var run = new LeakRun(Game, autoplayWrong: wrong, boardsGrow: grow, setUp: () =>
            {
                // Each call builds a new generator from the same seed, so the outcome repeats from
                // run to run.
                MatchingMiniGame.NewLayoutRandom = () => new Random(11);
                MatchingGameTypeLoader.NewRandom = () => new Random(12);
            });
            Assert.Equal(wrong, run.Player.WrongChance);
            Assert.Equal(grow, BoardGrowth.On);
            var pairs = new List<int>();
            MatchingMiniGame? seen = null;
            bool done = run.StepUntil(() =>
            {
                var b = run.Board;
                // The same board is seen for many frames and must count once, and not before its
                // data is loaded.
                if (b == null || b == seen || !b.AllDataLoaded) return false;
                seen = b;
                // The newest Board line is taken as this board's own; the name and pair count
                // checked below would expose a line from another game or of another size.
                var line = lines.Lines.Last(l => l.StartsWith("Board ", StringComparison.Ordinal));
                var (name, rows) = FairLayoutTests.ParseBoardLine(line);
                Assert.Equal(Game, name);
                Assert.Equal(b.TotalNumberOfPairs, rows.Length);
                pairs.Add(rows.Length);
                return pairs.Count >= boards;
            }, maxFrames: boards * 3000L);
            Assert.True(done, $"only {pairs.Count} boards were filled");
            Assert.Empty(run.Errors.Lines);
            output.WriteLine(string.Join("\n", lines.Lines));
            return pairs;
        }
        finally
        {
            Log.RemoveSink(lines);
        }
    }

    [Fact]
    public void With_no_wrong_drags_boards_start_at_two_pairs_and_grow_by_one_every_two_boards_up_to_five()
    {
        var pairs = PlayBoards(wrong: 0, boards: 9);
        Assert.Equal([2, 2, 3, 3, 4, 4, 5, 5, 5], pairs);
    }

    [Fact]
    public void With_many_wrong_drags_boards_stay_at_two_or_three_pairs()
    {
        var pairs = PlayBoards(wrong: 0.6, boards: 12);
        // No drags come before the first board, so its size cannot depend on the wrong ones.
        Assert.Equal(2, pairs[0]);
        Assert.All(pairs, n => Assert.InRange(n, 2, 3));
    }

    [Fact]
    public void With_boards_growing_switched_off_every_board_has_the_mini_games_own_five_pairs()
    {
        // Ties the expected five to the game's data, so a changed entry fails here and not as a
        // growth error.
        Assert.Equal(5, GameCatalogFor(Game).Pairs);
        var pairs = PlayBoards(wrong: 0, boards: 4, grow: false);
        Assert.All(pairs, n => Assert.Equal(5, n));
    }

    /// <summary>
    /// Single throws when the name is missing or listed twice.
    /// </summary>
    static GameEntry GameCatalogFor(string name) =>
        GameData.Load(Path.Combine(LeakRun.ContentDir, "minigames.json")).Single(g => g.Name == name);
}
