using System.Collections;
using Engine;

namespace OrbekBase.GameTemplates.Matching.Scripts;

/// <summary>
/// One group per board: the left column shows a group of the first array, the right column the
/// same group of the second array (or the same pictures again when <see cref="isSame"/>).
/// </summary>
public class MatchingGameType1To1_List : MatchingGameTypeLoader
{
    internal SpritePaths[] spritePaths1 = [];
    internal SpritePaths[] spritePaths2 = [];
    internal bool isSame;
    int paircount;
    Sprite?[] _randomImagesForDifferent1 = [];
    Sprite?[] _randomImagesForDifferent2 = [];

    internal override IEnumerator InitializeColumnContents()
    {
        paircount = Board.TotalNumberOfPairs;
        // The count is how many group arrays are read.
        yield return LoadAllImages(isSame ? 1 : 2);
        // The same group on both sides: the right column shows the left one's pictures once loaded.
        if (isSame) _randomImagesForDifferent2 = (Sprite?[])_randomImagesForDifferent1.Clone();
        FillByIndex(_randomImagesForDifferent1.Length, _randomImagesForDifferent1, _randomImagesForDifferent2);
    }

    protected override IEnumerator LoadImages(int count)
    {
        if (count > 2) throw new InvalidOperationException("Count is greater than the number of sprite folders");
        var random = NewRandom();
        _randomImagesForDifferent1 = new Sprite?[paircount];
        _randomImagesForDifferent2 = new Sprite?[paircount];
        PoolCheck(1, spritePaths1.Length);
        int g = DrawFreshIndex(random, spritePaths1.Length);

        var left = spritePaths1[g].Entries;
        for (int j = 0; j < left.Count; j++)
        {
            Log.Info(left[j]);
            int slot = j;
            yield return LoadSprite(left[j], _randomImagesForDifferent1, slot);
        }
        if (count != 2) yield break;

        var right = spritePaths2[g].Entries;
        for (int j = 0; j < right.Count; j++)
        {
            Log.Info(right[j]);
            int slot = j;
            yield return LoadSprite(right[j], _randomImagesForDifferent2, slot);
        }
    }
}
