using System.Globalization;
using System.Numerics;
using System.Text;

namespace OrbekBase.GameTemplates.Matching.Scripts;

/// <summary>
/// Where the boxes of a board stand. Each column is shuffled, and the right column's order relative to
/// the left one has no fixed point, so no picture ever sits straight across from its partner (which
/// would make a board trivial), while every other row stays possible.
/// </summary>
static class FairRows
{
    /// <summary>A uniformly random permutation of 0..n-1.</summary>
    internal static int[] Permutation(int n, Random random)
    {
        var p = new int[n];
        for (int i = 0; i < n; i++) p[i] = i;
        for (int i = n - 1; i > 0; i--)
        {
            int j = random.Next(0, i + 1);
            (p[i], p[j]) = (p[j], p[i]);
        }
        return p;
    }

    /// <summary>A uniformly random permutation with no fixed point (n of 2 or more): redraw until there is none.</summary>
    internal static int[] Derangement(int n, Random random)
    {
        if (n < 2) return Permutation(n, random);
        while (true)
        {
            var p = Permutation(n, random);
            bool fixedPoint = false;
            for (int i = 0; i < n && !fixedPoint; i++) fixedPoint = p[i] == i;
            if (!fixedPoint) return p;
        }
    }

    /// <summary>
    /// Puts pair k's left box on a random left row and its right box on a right row that is never the
    /// same one. Rows are the places the boxes stand in now, counted from the top.
    /// </summary>
    internal static void Arrange(MatchingGameBox[] left, MatchingGameBox[] right, Random random)
    {
        int n = Math.Min(left.Length, right.Length);
        if (n < 2) return;
        var leftSlots = SlotsTopDown(left, n);
        var rightSlots = SlotsTopDown(right, n);
        var leftRow = Permutation(n, random);
        var across = Derangement(n, random);
        for (int k = 0; k < n; k++)
        {
            left[k].Transform.Position = leftSlots[leftRow[k]];
            right[k].Transform.Position = rightSlots[across[leftRow[k]]];
        }
    }

    static Vector3[] SlotsTopDown(MatchingGameBox[] boxes, int n) =>
        boxes.Take(n).Select(b => b.Transform.Position).OrderByDescending(p => p.Y).ToArray();

    /// <summary>Row of each box from the top (0), by where it stands.</summary>
    internal static int[] RowsOf(MatchingGameBox[] boxes)
    {
        var order = Enumerable.Range(0, boxes.Length).OrderByDescending(i => boxes[i].Transform.Position.Y).ToArray();
        var rows = new int[boxes.Length];
        for (int r = 0; r < order.Length; r++) rows[order[r]] = r;
        return rows;
    }

    /// <summary>For each left row from the top, the right row of its partner (left box k goes with right box k).</summary>
    internal static int[] PartnerRows(MatchingGameBox[] left, MatchingGameBox[] right)
    {
        int n = Math.Min(left.Length, right.Length);
        var leftRows = RowsOf(left[..n]);
        var rightRows = RowsOf(right[..n]);
        var partner = new int[n];
        for (int k = 0; k < n; k++) partner[leftRows[k]] = rightRows[k];
        return partner;
    }

    /// <summary>"L0-R2 L1-R0 L2-R1": each left row with its partner's right row.</summary>
    internal static string Describe(int[] partnerRows)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < partnerRows.Length; i++)
        {
            if (i > 0) sb.Append(' ');
            sb.Append(CultureInfo.InvariantCulture, $"L{i}-R{partnerRows[i]}");
        }
        return sb.ToString();
    }
}
