using System.Collections;
using Engine;

namespace OrbekBase.GameTemplates.Matching.Scripts;

/// <summary>
/// Each pair is one picture shown big on one side and small on the other; which side has the big
/// one changes from pair to pair, so a child matches the thing whatever its size.
/// </summary>
public class MatchingGameTypeBigSmall : MatchingGameTypeLoader
{
    /// <summary>How big the small picture is beside its big self.</summary>
    internal const float SmallShare = 0.45f;

    internal string[] spritePaths = [];
    Sprite?[] _pictures = [];
    bool[] _bigOnLeft = [];

    internal override IEnumerator InitializeColumnContents()
    {
        yield return LoadAllImages(Board.TotalNumberOfPairs);
        var board = Board;
        for (int k = 0; k < _pictures.Length; k++)
            Shrink(_bigOnLeft[k] ? board.RightColumnBoxes[k] : board.LeftColumnBoxes[k], _pictures[k]);
        FillByIndex(_pictures.Length, _pictures, _pictures);
    }

    protected override IEnumerator LoadImages(int count)
    {
        if (spritePaths.Length < count) throw new InvalidOperationException("Count is greater than the number of sprites");
        var random = NewRandom();
        _pictures = new Sprite?[count];
        PoolCheck(count, spritePaths.Length);
        int[] picked = new int[count];
        for (int i = 0; i < count; i++) picked[i] = DrawFreshIndex(random, spritePaths.Length);
        _bigOnLeft = BigSides(random, count);
        for (int i = 0; i < count; i++)
        {
            Log.Info(spritePaths[picked[i]]);
            yield return LoadSprite(spritePaths[picked[i]], _pictures, i);
        }
    }

    /// <summary>
    /// Which pairs have their big picture on the left: at random, but from two pairs on never all on
    /// one side, or the board would read as "big ones here, small ones there" and not as pairs.
    /// </summary>
    internal static bool[] BigSides(Random random, int count)
    {
        var sides = new bool[count];
        for (int i = 0; i < count; i++) sides[i] = random.Next(2) == 0;
        if (count >= 2 && sides.All(s => s == sides[0])) sides[random.Next(count)] = !sides[0];
        return sides;
    }

    static void Shrink(MatchingGameBox box, Sprite? picture)
    {
        if (box.spriteRenderer is not { } pic) return;
        if ((pic.Size ?? picture?.WorldSize) is { } size) pic.Size = size * SmallShare;
    }

}
