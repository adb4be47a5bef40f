/*
 * Builds a board whose pairs join an item's single picture with a randomly chosen variant of that
 * item. InitializeColumnContents runs LoadImages through the base's LoadAllImages, which waits for
 * the loads together, then passes both arrays to FillByIndex. Position k in the two arrays is one
 * pair.
 */
using System.Collections;
using System.Globalization;
using Engine;

namespace OrbekBase.GameTemplates.Matching.Scripts;

/// <summary>Each item has one single picture and a group of variants; a pair joins the single picture with one variant.</summary>
public class MatchingGameManyToOne : MatchingGameTypeLoader
{
    internal string[] spritePaths1 = [];
    internal SpritePaths[] spritePaths2 = [];
    internal bool isOneLeft = true;
    Sprite?[] _randomImagesForDifferent1 = [];
    Sprite?[] _randomImagesForDifferent2 = [];

    internal override IEnumerator InitializeColumnContents()
    {
        yield return LoadAllImages(Board.TotalNumberOfPairs);
        // Read after the wait, because LoadImages replaces both arrays with ones of the board's
        // size.
        int n = _randomImagesForDifferent1.Length;
        // Swapping the arrays only changes sides; ids come from the index, so pairs still match.
        if (isOneLeft) FillByIndex(n, _randomImagesForDifferent1, _randomImagesForDifferent2);
        else FillByIndex(n, _randomImagesForDifferent2, _randomImagesForDifferent1);
    }

    protected override IEnumerator LoadImages(int count)
    {
        if (spritePaths1.Length < count || spritePaths2.Length < count)
            throw new InvalidOperationException("Count is greater than the number of sprites");
        // Must precede the draws: with 10 items, 6 drawn and 5 needed, 10 < 11 clears the record,
        // so DrawFreshIndex cannot run out.
        PoolCheck(count, spritePaths1.Length, () => Log.Info(completedCount.ToString(CultureInfo.InvariantCulture)));
        var random = NewRandom();
        _randomImagesForDifferent1 = new Sprite?[count];
        _randomImagesForDifferent2 = new Sprite?[count];
        for (int i = 0; i < count; i++)
        {
            int b = DrawFreshIndex(random, spritePaths1.Length, c => Log.Info(c.ToString(CultureInfo.InvariantCulture)));
            var variants = spritePaths2[b].Entries;
            // The variant is not recorded: later boards may show it again.
            int v = random.Next(0, variants.Count);
            string single = spritePaths1[b], variant = variants[v];
            Log.Info(single);
            Log.Info(variant);
            int slot = i;
            yield return LoadSprite(single, _randomImagesForDifferent1, slot);
            yield return LoadSprite(variant, _randomImagesForDifferent2, slot);
        }
    }
}
