using System.Collections;
using Engine;

namespace OrbekBase.GameTemplates.Matching.Scripts;

/// <summary>Each pair joins two different pictures of one group; four pairs, from four different groups.</summary>
public class MatchingGameTypeManyToMany : MatchingGameTypeLoader
{
    const int PairsPerBoard = 4;

    internal SpritePaths[] spritePaths = [];
    int paircount;
    Sprite?[] _randomImagesForDifferent1 = [];
    Sprite?[] _randomImagesForDifferent2 = [];

    internal override IEnumerator InitializeColumnContents()
    {
        paircount = Board.TotalNumberOfPairs;
        yield return LoadImages(PairsPerBoard);
        FillByIndex(_randomImagesForDifferent1.Length, _randomImagesForDifferent1, _randomImagesForDifferent2);
    }

    protected override IEnumerator LoadImages(int count)
    {
        if (count > PairsPerBoard) throw new InvalidOperationException("Count is greater than the number of sprite folders");
        PoolCheck(count, spritePaths.Length);
        var random = NewRandom();
        _randomImagesForDifferent1 = new Sprite?[paircount];
        _randomImagesForDifferent2 = new Sprite?[paircount];
        for (int i = 0; i < count; i++)
        {
            int b = DrawFreshIndex(random, spritePaths.Length);
            var group = spritePaths[b].Entries;
            int m = group.Count;
            // Two different pictures need two entries; one would never give a second.
            if (m < 2) throw new InvalidOperationException($"Group {b} has fewer than two sprites");
            int a = random.Next(0, m);
            int c;
            do c = random.Next(0, m); while (c == a);
            string left = group[a], right = group[c];
            Log.Info(left);
            Log.Info(right);
            int slot = i;
            yield return LoadSprite(left, s => _randomImagesForDifferent1[slot] = s);
            yield return LoadSprite(right, s => _randomImagesForDifferent2[slot] = s);
        }
    }
}
