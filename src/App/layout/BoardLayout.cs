using System.Numerics;
using Engine;

namespace OrbekBase.GameTemplates.UtilityScripts;

/// <summary>Where a board's two columns go on screen: box side and column centres, in screen pixels (top-left origin, y down).</summary>
public readonly record struct BoardPlacement(float Box, float LeftX, float RightX, float CentreY);

/// <summary>
/// Finds the biggest boxes for a board of two columns inside a screen area, keeping every box, dot and
/// line clear of the rectangles given (a back button, a banner). Both columns share their rows and sit the same
/// distance from their side of the area, as far apart as the boxes allow, with room between them for
/// a line a child can see being drawn.
/// </summary>
public static class BoardLayout
{
    /// <summary>A box's side in world units, before the board is scaled to the window.</summary>
    public const float BoxSize = 1f;
    /// <summary>Space between two boxes of a column, as a share of the box side.</summary>
    public const float Gap = 0.16f;
    /// <summary>Space kept around every box (for its hover and drag growth), as a share of the box side, plus a few pixels.</summary>
    const float Margin = 0.05f, MarginPx = 4f;
    /// <summary>The line between the columns is at least one box long and a sixth of the area's width.</summary>
    const float MinLineBoxes = 1f, MinLineShare = 0.17f;
    const float SmallestBox = 16f;
    /// <summary>Half the side of a box's connector dot (with its ring), as a share of the box side; the dot sits on the box's inner edge.</summary>
    public const float DotRadius = 0.12f;

    static float MarginFor(float box) => box * Margin + MarginPx;

    /// <summary>The placement for <paramref name="pairs"/> rows in <paramref name="area"/>, clear of <paramref name="keepClear"/>.</summary>
    public static BoardPlacement Solve(int pairs, RectangleF area, IReadOnlyList<RectangleF> keepClear)
    {
        int n = Math.Max(1, pairs);
        float rows = n + (n - 1) * Gap;
        if (area.Width <= 0 || area.Height <= 0) return new BoardPlacement(SmallestBox, area.X, area.X, area.Y);
        float tallest = area.Height / rows;
        float widest = area.Width / (2 + MinLineBoxes);
        for (float box = MathF.Floor(Math.Min(tallest, widest)); box >= SmallestBox; box -= 1f)
            if (TryPlace(box, n, rows, area, keepClear, out var placed)) return placed;
        // A window too small for any clear placement: fit the area alone.
        float b = Math.Max(SmallestBox, Math.Min(tallest, widest) * 0.9f);
        return new BoardPlacement(b, area.X + area.Width * 0.2f, area.XMax - area.Width * 0.2f, area.Y + area.Height / 2);
    }

    static bool TryPlace(float box, int n, float rows, RectangleF area, IReadOnlyList<RectangleF> keepClear, out BoardPlacement placed)
    {
        placed = default;
        float m = MarginFor(box);
        float column = box * rows;
        float minLine = Math.Max(box * MinLineBoxes, area.Width * MinLineShare);
        // The inset from each side of the area to the outer edge of its column; the smallest that fits wins.
        for (float inset = m; ; inset += 2f)
        {
            float leftMin = area.X + inset, rightMax = area.XMax - inset;
            if (rightMax - leftMin - 2 * box < minLine) return false;
            var (top, bottom) = Band(area, m, leftMin, leftMin + box, keepClear);
            var (top2, bottom2) = Band(area, m, rightMax - box, rightMax, keepClear);
            // The dots sit on the columns' inner edges at each row's middle and every line runs between
            // them: that span must be clear from the top row's dots down to the bottom row's.
            float dot = box * DotRadius, reach = box / 2 - dot;
            var (top3, bottom3) = Band(area, m, leftMin + box - dot, rightMax - box + dot, keepClear);
            top = Math.Max(Math.Max(top, top2), top3 - reach);
            bottom = Math.Min(Math.Min(bottom, bottom2), bottom3 + reach);
            if (bottom - top >= column)
            {
                placed = new BoardPlacement(box, leftMin + box / 2, rightMax - box / 2, (top + bottom) / 2);
                return true;
            }
        }
    }

    /// <summary>The free vertical span for a column between x0 and x1: what lies above the middle pushes its top down, what lies below pushes its bottom up.</summary>
    static (float Top, float Bottom) Band(RectangleF area, float m, float x0, float x1, IReadOnlyList<RectangleF> keepClear)
    {
        float top = area.Y + m, bottom = area.YMax - m;
        float middle = area.Y + area.Height / 2;
        foreach (var r in keepClear)
        {
            if (r.Width <= 0 || r.Height <= 0 || r.XMax <= x0 - m || r.X >= x1 + m) continue;
            if (r.Y + r.Height / 2 < middle) top = Math.Max(top, r.YMax + m);
            else bottom = Math.Min(bottom, r.Y - m);
        }
        return (top, bottom);
    }
}
