/*
 * Plays each mini-game listed in minigames.json with the scripted player and checks every board at
 * the moment it is filled. The rows a board logged must equal the rows its boxes stand on, and no
 * pair may share a row. A log sink collects the board lines of one game at a time, while the row
 * pairs are pooled over the games by board size. The pooled sets and the totals are judged last,
 * so they need the whole loop to have run.
 */
using App.Scenes;
using App.Tests.Leaks;
using Engine;
using OrbekBase.GameTemplates.Matching.Scripts;
using Xunit;
using Xunit.Abstractions;

namespace App.Tests.Matching;

/// <summary>The app as `--headless --autoplay --template NAME` runs it, over every mini-game: fair boards, all won.</summary>
public class AutoplayBoardsTests(ITestOutputHelper output)
{
    const int BoardsPerGame = 6;

    sealed class BoardLines : Log.ISink
    {
        readonly List<string> _lines = new();
        public void Write(LogLevel level, string message)
        {
            // The writer and the reader take the same lock, and the reader gets a copy, so its
            // list can't change while it is being used.
            if (level == LogLevel.Info && message.StartsWith("Board ", StringComparison.Ordinal)) lock (_lines) _lines.Add(message);
        }
        public List<string> Lines { get { lock (_lines) return _lines.ToList(); } }
    }

    [Fact]
    public void Boards_of_every_mini_game_log_their_rows_none_has_a_pair_on_its_own_row_and_all_are_won()
    {
        var games = GameData.Load(Path.Combine(LeakRun.ContentDir, "minigames.json"));
        int boards = 0, pairTaps = 0;
        var across = new Dictionary<int, HashSet<(int, int)>>();
        foreach (var game in games)
        {
            var lines = new BoardLines();
            Log.AddSink(lines);
            // The finally below takes the sink off even when an assertion throws; otherwise it
            // would go on collecting lines from later runs.
            try
            {
                using var run = new LeakRun(game.Name);
                MatchingMiniGame? seen = null;
                int filled = 0;
                bool done = run.StepUntil(() =>
                {
                    var b = run.Board;
                    // The condition is asked again and again, so seen makes sure a board is judged
                    // once, on the first call that finds it loaded.
                    if (b == null || b == seen || !b.AllDataLoaded) return false;
                    seen = b;
                    filled++;
                    // The newest line is this board's: each board logs when it is laid out, after the one before has gone.
                    var (name, logged) = FairLayoutTests.ParseBoardLine(lines.Lines[^1]);
                    Assert.Equal(b.SceneObject.Name, name + "(Clone)");
                    var rows = FairLayoutTests.SeenRows(b.LeftColumnBoxes, b.RightColumnBoxes);
                    Assert.Equal(rows, logged);
                    Assert.True(Enumerable.Range(0, rows.Length).All(i => rows[i] != i), $"{lines.Lines[^1]}: a pair shares a row");
                    var set = across.TryGetValue(rows.Length, out var s) ? s : across[rows.Length] = new();
                    // Rows 2, 0, 1 add (0,2), (1,0) and (2,1). A board size with n pairs is
                    // complete at n * (n - 1) entries, which is 6 for three pairs.
                    for (int i = 0; i < rows.Length; i++) set.Add((i, rows[i]));
                    // Stops when the seventh board is filled, because only then is the sixth one
                    // won and gone.
                    return filled > BoardsPerGame;
                }, maxFrames: (BoardsPerGame + 1) * 2400L);
                Assert.True(done, $"{game.Name}: only {filled} boards were filled");
                Assert.True(run.Player.BoardsCompleted >= BoardsPerGame, $"{game.Name}: {run.Player.BoardsCompleted} boards won");
                Assert.Empty(run.Errors.Lines);
                boards += filled;
                pairTaps += run.Player.PairTaps;
            }
            finally { Log.RemoveSink(lines); }
        }
        output.WriteLine($"{boards} boards over {games.Count} mini-games, {pairTaps} pairs joined by tap, tap");
        Assert.True(pairTaps > 0, "the player never joined a pair by tapping");
        Assert.True(boards >= 200, $"only {boards} boards");
        // Layouts still vary: over these boards, every other right row turned up for every left row.
        foreach (var (n, set) in across)
            Assert.True(set.Count == n * (n - 1), $"{n} pairs: only {string.Join(" ", set.Order())}");
    }
}
