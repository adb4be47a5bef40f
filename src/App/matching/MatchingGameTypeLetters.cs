using System.Collections;
using Engine;

namespace OrbekBase.GameTemplates.Matching.Scripts;

/// <summary>
/// Each pair joins a capital letter with its small letter. Which side shows the capital changes
/// from pair to pair, so a child reads both ways: from the capital to the small one and back.
/// </summary>
public class MatchingGameTypeLetters : MatchingGameTypeLoader
{
    internal string[] capitals = [];
    internal string[] smalls = [];
    Sprite?[] _left = [];
    Sprite?[] _right = [];

    internal override IEnumerator InitializeColumnContents()
    {
        yield return LoadAllImages(Board.TotalNumberOfPairs);
        FillByIndex(_left.Length, _left, _right);
    }

    protected override IEnumerator LoadImages(int count)
    {
        if (capitals.Length < count || smalls.Length < count)
            throw new InvalidOperationException("Count is greater than the number of sprites");
        var random = NewRandom();
        PoolCheck(count, capitals.Length);
        _left = new Sprite?[count];
        _right = new Sprite?[count];
        var picked = new int[count];
        for (int i = 0; i < count; i++) picked[i] = DrawFreshIndex(random, capitals.Length);
        // The same rule as big and small pictures: never every capital on one side.
        var capitalLeft = MatchingGameTypeBigSmall.BigSides(random, count);
        for (int i = 0; i < count; i++)
        {
            string capital = capitals[picked[i]], small = smalls[picked[i]];
            Log.Info(capital);
            Log.Info(small);
            yield return LoadSprite(capitalLeft[i] ? capital : small, _left, i);
            yield return LoadSprite(capitalLeft[i] ? small : capital, _right, i);
        }
    }
}
