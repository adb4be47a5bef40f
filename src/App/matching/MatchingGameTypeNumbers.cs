using System.Collections;
using Engine;

namespace OrbekBase.GameTemplates.Matching.Scripts;

/// <summary>
/// Each pair joins a numeral with a tile of that many things: numeral k is the number k + 1, and
/// entry k of an amount group shows k + 1 copies of the group's thing. A board counts one thing
/// only, so the child compares amounts and not pictures.
/// </summary>
public class MatchingGameTypeNumbers : MatchingGameTypeLoader
{
    internal string[] numerals = [];
    internal SpritePaths[] amounts = [];
    Sprite?[] _numerals = [];
    Sprite?[] _amounts = [];

    internal override IEnumerator InitializeColumnContents()
    {
        yield return LoadAllImages(Board.TotalNumberOfPairs);
        FillByIndex(_numerals.Length, _numerals, _amounts);
    }

    protected override IEnumerator LoadImages(int count)
    {
        if (numerals.Length < count) throw new InvalidOperationException("Count is greater than the number of sprites");
        if (amounts.Length == 0) throw new InvalidOperationException("There is no group of amounts");
        var random = NewRandom();
        PoolCheck(count, numerals.Length);
        var thing = amounts[random.Next(amounts.Length)].Entries;
        if (thing.Count < numerals.Length) throw new InvalidOperationException("An amount group is shorter than the numerals");
        _numerals = new Sprite?[count];
        _amounts = new Sprite?[count];
        for (int i = 0; i < count; i++)
        {
            // The numbers are what the record keeps, so the next boards count other amounts.
            int k = DrawFreshIndex(random, numerals.Length);
            Log.Info(numerals[k]);
            Log.Info(thing[k]);
            yield return LoadSprite(numerals[k], _numerals, i);
            yield return LoadSprite(thing[k], _amounts, i);
        }
    }
}
