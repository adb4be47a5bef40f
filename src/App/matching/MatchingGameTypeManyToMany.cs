using System.Collections;
using Engine;

namespace OrbekBase.GameTemplates.Matching.Scripts;

/// <summary>Each pair joins two different pictures of one group; four pairs, from four different groups.</summary>
public class MatchingGameTypeManyToMany : MatchingGameTypeLoader
{
    internal const int PairsPerBoard = 4;

    internal SpritePaths[] spritePaths = [];
    int paircount;
    Sprite?[] _randomImagesForDifferent1 = [];
    Sprite?[] _randomImagesForDifferent2 = [];

    internal override IEnumerator InitializeColumnContents()
    {
        paircount = Board.TotalNumberOfPairs;
        yield return LoadAllImages(PairsPerBoard);
        FillByIndex(_randomImagesForDifferent1.Length, _randomImagesForDifferent1, _randomImagesForDifferent2);
    }

    protected override IEnumerator LoadImages(int count)
    {
        if (count > PairsPerBoard) throw new InvalidOperationException("Count is greater than the number of sprite folders");
        PoolCheck(count, spritePaths.Length);
        var random = NewRandom();
        _randomImagesForDifferent1 = new Sprite?[paircount];
        _randomImagesForDifferent2 = new Sprite?[paircount];
        var onBoard = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < count; i++)
        {
            int b = DrawFreshIndex(random, spritePaths.Length);
            var all = spritePaths[b].Entries;
            // Two different pictures need two entries; one would never give a second.
            if (all.Count < 2) throw new InvalidOperationException($"Group {b} has fewer than two sprites");
            // A thing already on the board in another amount ("5 ducks" beside "3 ducks") looks like
            // this pair's partner to a child, so each thing shows once per board while the group allows.
            var fresh = all.Where(p => !onBoard.Contains(Thing(p))).ToList();
            IReadOnlyList<string> group = fresh.Count >= 2 ? fresh : all;
            int m = group.Count;
            int a = random.Next(0, m);
            int c;
            do c = random.Next(0, m); while (c == a);
            string left = group[a], right = group[c];
            onBoard.Add(Thing(left));
            onBoard.Add(Thing(right));
            Log.Info(left);
            Log.Info(right);
            int slot = i;
            yield return LoadSprite(left, _randomImagesForDifferent1, slot);
            yield return LoadSprite(right, _randomImagesForDifferent2, slot);
        }
    }

    /// <summary>What a picture shows, without its amount: "counts/3_duck." and "counts/5_duck." are both "duck.".</summary>
    internal static string Thing(string address)
    {
        int slash = address.LastIndexOf('/');
        var name = address.AsSpan(slash + 1);
        int digits = 0;
        while (digits < name.Length && char.IsAsciiDigit(name[digits])) digits++;
        return digits > 0 && digits + 1 < name.Length && name[digits] == '_' ? name[(digits + 1)..].ToString() : name.ToString();
    }
}
