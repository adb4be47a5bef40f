using System.Collections;
using System.Globalization;
using Engine;

namespace OrbekBase.GameTemplates.Matching.Scripts;

/// <summary>One picture on every box; pair k is turned by k × 90 degrees on both sides.</summary>
public class MatchingGameTypeSame_AngleVariant : MatchingGameTypeLoader
{
    internal string[] spritePaths = [];
    Sprite? _randomImageForSame;

    internal override IEnumerator InitializeColumnContents()
    {
        yield return LoadAllImages(1);
        var board = Board;
        for (int k = 0; k < board.TotalNumberOfPairs; k++)
        {
            var text = k.ToString(CultureInfo.InvariantCulture);
            var left = board.LeftColumnBoxes[k];
            var right = board.RightColumnBoxes[k];
            SetBox(left, _randomImageForSame, text);
            SetBox(right, _randomImageForSame, text);
            float angle = k * 90f;
            if (left.spriteRenderer != null) left.spriteRenderer.Transform.Rotation = angle;
            if (right.spriteRenderer != null) right.spriteRenderer.Transform.Rotation = angle;
        }
        // One picture on every box: if it did not load, no pair can be told from another.
        Ready(board, AnyPictureFailed ? board.LeftColumnBoxes.Select(b => b.id).ToList() : []);
    }

    protected override IEnumerator LoadImages(int count)
    {
        var random = NewRandom();
        // The count only enters the pool check; one picture is loaded.
        PoolCheck(count, spritePaths.Length);
        int a = DrawFreshIndex(random, spritePaths.Length);
        yield return LoadSprite(spritePaths[a], StoreSprite);
    }

    void StoreSprite(Sprite? sprite) => _randomImageForSame = sprite;
}
