using System.Collections;
using System.Numerics;
using Engine;

namespace OrbekBase.GameTemplates.Matching.Scripts;

/// <summary>
/// Each pair is one picture cut down the middle: its left half on the left, its right half on the
/// right. The halves are cut from the loaded picture, so every picture of the set can be halved.
/// </summary>
public class MatchingGameTypeHalves : MatchingGameTypeLoader
{
    internal string[] spritePaths = [];
    Sprite?[] _whole = [];

    internal override IEnumerator InitializeColumnContents()
    {
        yield return LoadAllImages(Board.TotalNumberOfPairs);
        var board = Board;
        var left = new Sprite?[_whole.Length];
        var right = new Sprite?[_whole.Length];
        for (int k = 0; k < _whole.Length; k++)
        {
            left[k] = Half(_whole[k], leftHalf: true);
            right[k] = Half(_whole[k], leftHalf: false);
            Narrow(board.LeftColumnBoxes[k]);
            Narrow(board.RightColumnBoxes[k]);
        }
        // A whole picture that did not load has no halves: its pair leaves the board.
        FillByIndex(_whole.Length, left, right, loaded: _whole);
    }

    protected override IEnumerator LoadImages(int count)
    {
        if (spritePaths.Length < count) throw new InvalidOperationException("Count is greater than the number of sprites");
        var random = NewRandom();
        _whole = new Sprite?[count];
        PoolCheck(count, spritePaths.Length);
        for (int i = 0; i < count; i++)
        {
            int b = DrawFreshIndex(random, spritePaths.Length);
            Log.Info(spritePaths[b]);
            yield return LoadSprite(spritePaths[b], _whole, i);
        }
    }

    /// <summary>The left or right half of a picture, named after it and its side.</summary>
    internal static Sprite? Half(Sprite? whole, bool leftHalf)
    {
        if (whole == null) return null;
        var r = whole.Rect;
        float w = r.Width / 2;
        var rect = new RectangleF(leftHalf ? r.X : r.X + w, r.Y, w, r.Height);
        return new Sprite(whole.Texture, rect, pixelsPerUnit: whole.PixelsPerUnit, name: whole.Name + (leftHalf ? " (left half)" : " (right half)"));
    }

    /// <summary>A half is drawn half as wide as a whole picture, so it is not stretched.</summary>
    static void Narrow(MatchingGameBox box)
    {
        // Without a size of its own a renderer draws the half at the half's own shape already.
        if (box.spriteRenderer is { Size: { } size } pic) pic.Size = new Vector2(size.X / 2, size.Y);
    }
}
