/*
 * Builds a board from two lists read at the same index. InitializeColumnContents has the base run
 * LoadImages and wait for its loads, then FillByIndex gives box k on both sides its picture and
 * the id k. The record of drawn indices sits in the base and outlasts the board.
 */
using System.Collections;
using Engine;

namespace OrbekBase.GameTemplates.Matching.Scripts;

/// <summary>Pairs from two parallel lists: entry k of the first list belongs with entry k of the second.</summary>
public class MatchingGameType1To1 : MatchingGameTypeLoader
{
    internal string[] spritePaths1 = [];
    internal string[] spritePaths2 = [];
    Sprite?[] _randomImagesForDifferent1 = [];
    Sprite?[] _randomImagesForDifferent2 = [];

    internal override IEnumerator InitializeColumnContents()
    {
        yield return LoadAllImages(Board.TotalNumberOfPairs);
        FillByIndex(_randomImagesForDifferent1.Length, _randomImagesForDifferent1, _randomImagesForDifferent2);
    }

    protected override IEnumerator LoadImages(int count)
    {
        // Ensures that even after PoolCheck clears the record, count distinct draws are possible.
        if (spritePaths1.Length < count || spritePaths2.Length < count)
            throw new InvalidOperationException("Count is greater than the number of sprites");
        var random = NewRandom();
        PoolCheck(count, spritePaths1.Length);
        _randomImagesForDifferent1 = new Sprite?[count];
        _randomImagesForDifferent2 = new Sprite?[count];
        for (int i = 0; i < count; i++)
        {
            // A drawn index is recorded at once, so no entry comes up twice on one board.
            int b = DrawFreshIndex(random, spritePaths1.Length);
            string first = spritePaths1[b], second = spritePaths2[b];
            Log.Info(first);
            Log.Info(second);
            int slot = i;
            yield return LoadSprite(first, _randomImagesForDifferent1, slot);
            yield return LoadSprite(second, _randomImagesForDifferent2, slot);
        }
    }
}
