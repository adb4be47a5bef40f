/*
 * Loads one picture per pair into a single array, then passes that array for both columns, so
 * partners share a sprite.
 */
using System.Collections;
using Engine;

namespace OrbekBase.GameTemplates.Matching.Scripts;

/// <summary>Each pair shows the same picture on both sides.</summary>
public class MatchingGameTypeSame : MatchingGameTypeLoader
{
    internal string[] spritePaths = [];
    Sprite?[] _randomImagesForSame = [];

    internal override IEnumerator InitializeColumnContents()
    {
        yield return LoadAllImages(Board.TotalNumberOfPairs);
        // Must follow the load: LoadImages replaces the array, whose length is 0 until then.
        FillByIndex(_randomImagesForSame.Length, _randomImagesForSame, _randomImagesForSame);
    }

    protected override IEnumerator LoadImages(int count)
    {
        // Equal numbers pass: four pairs need four paths, and three throw before any index is
        // drawn.
        if (spritePaths.Length < count) throw new InvalidOperationException("Count is greater than the number of sprites");
        var random = NewRandom();
        _randomImagesForSame = new Sprite?[count];
        PoolCheck(count, spritePaths.Length);
        for (int i = 0; i < count; i++)
        {
            int b = DrawFreshIndex(random, spritePaths.Length);
            int slot = i;
            yield return LoadSprite(spritePaths[b], _randomImagesForSame, slot);
        }
    }
}
