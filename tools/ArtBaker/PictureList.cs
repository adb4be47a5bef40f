/*
 * Parses the picture list line by line into Pick records, carrying the current category and its
 * shadow flag forward from the latest bracketed header.
 */
namespace ArtBaker;

/// <summary>
/// Line counts from 1 and includes blank and comment lines, so messages match what an editor shows.
/// </summary>
sealed record Pick(string Name, string? SlugOverride, string Category, bool Shadow, int Line);

static class PictureList
{
    // Reads the hand-kept list of pictures (format described at the top of pictures.txt).
    public static List<Pick> Parse(IEnumerable<string> lines)
    {
        var picks = new List<Pick>();
        string? category = null;
        var shadow = false;
        var lineNo = 0;
        foreach (var raw in lines)
        {
            lineNo++;
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            if (line.StartsWith('['))
            {
                var close = line.IndexOf(']');
                if (close < 0) throw new BakeException($"line {lineNo}: unclosed [category]");
                category = line[1..close].Trim();
                // Set afresh at each header, so a category without the word does not inherit the
                // flag.
                shadow = line[(close + 1)..].Trim() == "shadow";
                continue;
            }
            if (category is null) throw new BakeException($"line {lineNo}: picture before any [category]");
            // "party hat => hat" gives name "party hat" and slug "hat"; without an arrow the slug
            // is null and Resolve derives one.
            var arrow = line.IndexOf("=>", StringComparison.Ordinal);
            var name = arrow < 0 ? line : line[..arrow].Trim();
            var slug = arrow < 0 ? null : line[(arrow + 2)..].Trim();
            picks.Add(new Pick(name, slug, category, shadow, lineNo));
        }
        return picks;
    }
}
