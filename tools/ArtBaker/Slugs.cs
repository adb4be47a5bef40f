using System.Text;
using System.Text.RegularExpressions;

namespace ArtBaker;

static partial class Slugs
{
    [GeneratedRegex("^[a-z0-9]+(_[a-z0-9]+)*$")]
    private static partial Regex Shape();

    public static bool IsWellFormed(string slug) => Shape().IsMatch(slug);

    // "woman’s hat" -> womans_hat, "piñata" -> pinata, "T-Rex" -> t_rex.
    public static string FromName(string name)
    {
        var sb = new StringBuilder();
        foreach (var ch in name)
        {
            if (ch is '’' or '\'' or '“' or '”' or '.') continue;
            var c = Fold(ch);
            if (c is >= 'a' and <= 'z' or >= '0' and <= '9') sb.Append(c);
            else if (sb.Length > 0 && sb[^1] != '_') sb.Append('_');
        }
        return sb.ToString().Trim('_');
    }

    // Only the accented letters that occur in emoji names need folding.
    static char Fold(char ch)
    {
        var c = char.ToLowerInvariant(ch);
        return c switch
        {
            'ñ' => 'n',
            'á' or 'à' or 'â' or 'ä' or 'å' or 'ã' => 'a',
            'é' or 'è' or 'ê' or 'ë' => 'e',
            'í' or 'ì' or 'î' or 'ï' => 'i',
            'ó' or 'ò' or 'ô' or 'ö' or 'õ' => 'o',
            'ú' or 'ù' or 'û' or 'ü' => 'u',
            'ç' => 'c',
            _ => c,
        };
    }

    // Pairs where one slug occurs inside another (or twice), which would make
    // a lookup by substring find the wrong picture.
    public static List<(string Inner, string Outer)> FindClashes(IEnumerable<string> slugs)
    {
        var all = slugs.ToList();
        var found = new List<(string, string)>();
        for (var i = 0; i < all.Count; i++)
        for (var j = 0; j < all.Count; j++)
        {
            if (i == j) continue;
            if (all[i] == all[j] ? i < j : all[j].Contains(all[i], StringComparison.Ordinal))
                found.Add((all[i], all[j]));
        }
        return found;
    }
}
