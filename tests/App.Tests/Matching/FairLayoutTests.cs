using System.Text.RegularExpressions;
using Engine;
using OrbekBase.GameTemplates.Matching.Scripts;
using Xunit;

namespace App.Tests.Matching;

/// <summary>No picture stands straight across from its partner, and layouts still vary from board to board.</summary>
public class FairLayoutTests
{
    [Fact]
    public void Derangements_have_no_fixed_point_and_come_out_evenly()
    {
        var random = new Random(7);
        for (int n = 2; n <= 6; n++)
            for (int run = 0; run < 500; run++)
            {
                var d = FairRows.Derangement(n, random);
                Assert.Equal(Enumerable.Range(0, n), d.Order());
                Assert.DoesNotContain(Enumerable.Range(0, n), i => d[i] == i);
            }

        // Four rows have nine derangements; each should turn up about a ninth of the time.
        var counts = new Dictionary<string, int>();
        for (int run = 0; run < 9000; run++)
        {
            var key = string.Join(",", FairRows.Derangement(4, random));
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        Assert.Equal(9, counts.Count);
        Assert.All(counts.Values, c => Assert.InRange(c, 800, 1200));
    }

    static readonly Regex BoardLine = new(@"^Board (\S+): ((?:L\d+-R\d+ ?)+)$");

    /// <summary>The template name and partner rows of a board line: "Board NAME: L0-R2 L1-R0 ...".</summary>
    internal static (string Name, int[] Rows) ParseBoardLine(string line)
    {
        var m = BoardLine.Match(line);
        Assert.True(m.Success, $"not a board line: '{line}'");
        var pairs = m.Groups[2].Value.Split(' ');
        for (int i = 0; i < pairs.Length; i++) Assert.StartsWith($"L{i}-R", pairs[i]);
        return (m.Groups[1].Value, pairs.Select(p => int.Parse(p[(p.IndexOf('R') + 1)..], System.Globalization.CultureInfo.InvariantCulture)).ToArray());
    }

    /// <summary>The partner rows the latest board line of the log lists.</summary>
    static int[] LoggedRows(MatchingWorld w)
    {
        var (name, rows) = ParseBoardLine(w.Logs.Messages(LogLevel.Info).Last(m => m.StartsWith("Board ", StringComparison.Ordinal)));
        Assert.Equal("Board", name);
        return rows;
    }

    /// <summary>Rows from the top, as a child sees them: for each left row, the right row of the box with the same id.</summary>
    internal static int[] SeenRows(MatchingGameBox[] leftColumn, MatchingGameBox[] rightColumn)
    {
        var left = leftColumn.OrderByDescending(b => b.Transform.Position.Y).ToList();
        var right = rightColumn.OrderByDescending(b => b.Transform.Position.Y).ToList();
        return left.Select(l => right.FindIndex(r => r.id == l.id)).ToArray();
    }

    [Fact]
    public void A_filled_board_logs_its_rows_as_they_stand_and_no_pair_shares_a_row()
    {
        using var w = new MatchingWorld();
        for (int board = 0; board < 12; board++)
        {
            w.PlaceFilledBoard(pairs: 3 + board % 3);
            var seen = SeenRows(w.Left, w.Right);
            Assert.Equal(seen, LoggedRows(w));
            Assert.DoesNotContain(Enumerable.Range(0, seen.Length), i => seen[i] == i);
            // The boxes still stand in the places of a column: the same heights on both sides.
            Assert.Equal(w.Left.Select(b => b.Transform.Position.Y).Order(), w.Right.Select(b => b.Transform.Position.Y).Order());
        }
    }

    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Over_many_boards_every_other_right_row_turns_up_for_every_left_row_and_every_pair_on_every_row(int pairs)
    {
        using var w = new MatchingWorld();
        // A fixed seed keeps the counts the same from run to run; the boards still draw as they always do.
        var random = new Random(pairs);
        MatchingMiniGame.NewLayoutRandom = () => random;
        var across = new int[pairs, pairs];
        var pairOnLeftRow = new int[pairs, pairs];
        const int boards = 300;
        for (int board = 0; board < boards; board++)
        {
            w.PlaceBoard(pairs);
            w.Host.Step(); // the board lays itself out on its first frame
            var rows = LoggedRows(w);
            Assert.Equal(pairs, rows.Length);
            for (int i = 0; i < pairs; i++) across[i, rows[i]]++;
            var leftRows = FairRows.RowsOf(w.Left);
            for (int k = 0; k < pairs; k++) pairOnLeftRow[k, leftRows[k]]++;
        }

        // Each left row's partner is equally likely on each of the other rows.
        double expected = boards / (pairs - 1.0);
        for (int i = 0; i < pairs; i++)
            for (int j = 0; j < pairs; j++)
                if (i == j) Assert.Equal(0, across[i, j]);
                else Assert.InRange(across[i, j], expected * 0.6, expected * 1.4);
        for (int k = 0; k < pairs; k++)
            for (int r = 0; r < pairs; r++)
                Assert.InRange(pairOnLeftRow[k, r], boards / (double)pairs * 0.6, boards / (double)pairs * 1.4);
    }

    [Theory]
    [InlineData(4, 9)]
    [InlineData(5, 44)]
    public void Over_many_boards_every_layout_without_a_pair_on_its_own_row_turns_up_about_equally_often(int pairs, int layouts)
    {
        // A layout is the whole board: which right row each left row's partner stands on. Even shares
        // for each row alone are not enough (turning the rows round by one to three places gives those).
        using var w = new MatchingWorld();
        var random = new Random(40 + pairs);
        MatchingMiniGame.NewLayoutRandom = () => random;
        int boards = layouts * 60;
        var counts = new Dictionary<string, int>();
        for (int board = 0; board < boards; board++)
        {
            w.PlaceBoard(pairs);
            w.Host.Step();
            var key = string.Join(" ", FairRows.PartnerRows(w.Left, w.Right));
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        Assert.True(counts.Count == layouts, $"{counts.Count} of {layouts} layouts turned up: {string.Join(", ", counts.Keys.Order())}");
        Assert.All(counts, c => Assert.InRange(c.Value, 60 * 0.5, 60 * 1.5));
    }
}
