/*
 * Checks the generators that build a matching pair from one picture or idea, by filling boards and
 * reading back what the boxes show. Most tests build a MatchingWorld, hand it a function that adds
 * and configures a generator on the board's root, step frames until the board is filled, then
 * compare left and right boxes row by row. Tests that place several boards keep one world
 * throughout, because creating a world begins a new app state and the claims about unused pictures
 * span boards. The last two tests start the app itself on a named template instead.
 */
using System.Numerics;
using Engine;
using OrbekBase.GameTemplates.Matching.Scripts;
using Xunit;

namespace App.Tests.Matching;

/// <summary>
/// The generators that make a pair out of one picture or one idea: halves cut from a picture, a
/// picture big and small, a numeral and its amount, a capital and its small letter.
/// </summary>
public class PairKindsTests
{
    /// <summary>
    /// Tests cut this pool by index into slices that stand for numerals, amounts or letters. The
    /// slices within a test must not overlap and names must stay unique, since a box's role is
    /// found by looking its sprite name up in them.
    /// </summary>
    static readonly string[] P = MatchingWorld.Pictures;

    /// <summary>
    /// Throws with the box's name when its sprite is null, so an empty box is reported as such and
    /// not as a null reference.
    /// </summary>
    static Sprite Shown(MatchingGameBox b) => b.spriteRenderer!.Sprite ?? throw new Xunit.Sdk.XunitException($"{b.SceneObject.Name} shows nothing");

    /// <summary>
    /// The returned function runs while the scene is being built, so the paths are set before the
    /// board gets its first frame.
    /// </summary>
    static Func<SceneObject, MatchingGameTypeLoader> Halves(string[] paths) => root =>
    {
        var g = root.AddComponent<MatchingGameTypeHalves>();
        g.spritePaths = paths;
        return g;
    };

    static Func<SceneObject, MatchingGameTypeLoader> BigSmall(string[] paths) => root =>
    {
        var g = root.AddComponent<MatchingGameTypeBigSmall>();
        g.spritePaths = paths;
        return g;
    };

    [Theory]
    [InlineData(3)]
    [InlineData(5)]
    public void Halves_put_a_pictures_left_half_on_the_left_and_its_right_half_across_and_boards_use_new_pictures(int pairs)
    {
        using var w = new MatchingWorld();
        var seen = new List<string>();
        // Each round loads a fresh scene with a new generator component, so avoiding earlier
        // pictures cannot depend on that component's instance fields.
        for (int board = 0; board < 3; board++)
        {
            w.PlaceFilledBoard(pairs, Halves(P[..15]));
            for (int k = 0; k < pairs; k++)
            {
                Sprite l = Shown(w.Left[k]), r = Shown(w.Right[k]);
                Assert.Same(l.Texture, r.Texture);
                var whole = new RectangleF(0, 0, l.Texture.Width, l.Texture.Height);
                Assert.Equal(new RectangleF(0, 0, whole.Width / 2, whole.Height), l.Rect);
                Assert.Equal(new RectangleF(whole.Width / 2, 0, whole.Width / 2, whole.Height), r.Rect);
                // The pool's names contain no space, so cutting at the first one recovers the
                // picture name from "duck (left half)".
                var name = l.Name[..l.Name.IndexOf(' ')];
                Assert.Equal((name + " (left half)", name + " (right half)"), (l.Name, r.Name));
                Assert.Contains(name, P[..15]);
                seen.Add(name);
                // Drawn at the half's own shape: half as wide as it is tall.
                Assert.Equal(l.WorldSize.Y / 2, l.WorldSize.X, 3);
                // Two checks in one: both boxes of a row share an id, and that id is the row
                // number as text.
                Assert.Equal((w.Left[k].id, w.Left[k].id), (w.Right[k].id, k.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            }
        }
        // With 5 pairs, three boards need 15 pictures, exactly the size of the pool, so a single
        // repeat would lower the count.
        Assert.Equal(3 * pairs, seen.Distinct().Count());
    }

    [Fact]
    public void A_half_keeps_a_pictures_own_part_of_a_shared_texture()
    {
        using var w = new MatchingWorld();
        w.PlaceFilledBoard(1, Halves(P[..1]));
        var tex = Shown(w.Left[0]).Texture;
        // A picture that is one tile of a sheet: its halves come from its own rectangle.
        var tile = new Sprite(tex, new RectangleF(40, 20, 100, 60), name: "tile");
        // The tile spans x 40 to 140, so the cut falls at 40 + 100 / 2 = 90. Halving the texture's
        // full width instead would give another rectangle.
        Assert.Equal(new RectangleF(40, 20, 50, 60), MatchingGameTypeHalves.Half(tile, leftHalf: true)!.Rect);
        Assert.Equal(new RectangleF(90, 20, 50, 60), MatchingGameTypeHalves.Half(tile, leftHalf: false)!.Rect);
        Assert.Null(MatchingGameTypeHalves.Half(null, leftHalf: true));
    }

    [Fact]
    public void A_picture_whose_file_does_not_load_takes_both_its_halves_off_the_board()
    {
        using var w = new MatchingWorld();
        // Must come before the board is placed, because it also initialises the loader again so
        // that the new picture can be found.
        w.AddSpoiltPicture("broken_picture");

        // Three paths for three pairs leave no spare, so the spoilt picture has to be drawn.
        w.PlaceFilledBoard(3, Halves([P[0], "broken_picture", P[2]]));

        // Losing one of three pairs leaves 2 pairs and 4 active boxes. A half left without its
        // partner would break the second count.
        Assert.Equal(2, w.Board.TotalNumberOfPairs);
        var shown = w.Left.Concat(w.Right).Where(b => b.SceneObject.ActiveInHierarchy).ToList();
        Assert.Equal(4, shown.Count);
        Assert.All(shown, b => Assert.NotNull(b.spriteRenderer!.Sprite));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public void Big_and_small_show_one_picture_in_each_pair_once_small_and_never_every_big_one_on_one_side(int pairs)
    {
        using var w = new MatchingWorld();
        // Tosses are random, so one board proves little: two fair tosses agree half the time, and
        // six mixed boards in a row would come up by luck only once in 64.
        for (int board = 0; board < 6; board++)
        {
            w.PlaceFilledBoard(pairs, BigSmall(P[..12]));
            var bigLeft = new List<bool>();
            for (int k = 0; k < pairs; k++)
            {
                Sprite l = Shown(w.Left[k]), r = Shown(w.Right[k]);
                Assert.Same(l, r);
                var full = l.WorldSize;
                // A null Size means the sprite is drawn at its natural size, so it counts as full.
                // Index 0 is the left box, which the side check below relies on.
                var sizes = new[] { w.Left[k], w.Right[k] }.Select(b => b.spriteRenderer!.Size ?? full).ToArray();
                var small = full * MatchingGameTypeBigSmall.SmallShare;
                Assert.Single(sizes, s => Vector2.Distance(s, small) < 1e-4f);
                Assert.Single(sizes, s => Vector2.Distance(s, full) < 1e-4f);
                bigLeft.Add(Vector2.Distance(sizes[0], full) < 1e-4f);
            }
            // Needs both a true and a false in the list, which is why the test starts at two
            // pairs.
            Assert.True(bigLeft.Distinct().Count() == 2, $"board {board}: every big picture on one side");
        }
    }

    [Theory]
    // Scripted coin tosses (0 = big on the left) and, when all came out alike, which pair is turned round.
    [InlineData(new[] { 0, 0, 0, 1 }, new[] { true, false, true })]
    [InlineData(new[] { 1, 1, 1 }, new[] { false, true })]
    [InlineData(new[] { 0, 1, 1 }, new[] { true, false, false })]
    [InlineData(new[] { 1 }, new[] { false })]
    public void Sides_are_tossed_per_pair_and_a_board_that_came_out_all_alike_has_one_pair_turned_round(int[] script, bool[] expected)
    {
        // For 0, 0, 0, 1 the three tosses agree, so a fourth draw picks index 1 and turns it,
        // giving true, false, true. With 0, 1, 1 the sides already differ and no further draw
        // happens. A single pair is left as tossed; an extra draw there would throw, as the script
        // has run out.
        Assert.Equal(expected, MatchingGameTypeBigSmall.BigSides(new ScriptedRandom(script), expected.Length));
    }

    [Fact]
    public void A_release_just_off_a_small_pictures_box_counts_as_near_its_box_not_its_picture()
    {
        using var w = new MatchingWorld();
        w.PlaceFilledBoard(3, BigSmall(P[..3]));
        // Only the shrunken picture carries an explicit Size in this world, so a non-null value
        // identifies it.
        var small = w.Left.Concat(w.Right).First(b => b.spriteRenderer!.Size is not null);
        var partner = (w.Left.Contains(small) ? w.Right : w.Left).Single(b => b.id == small.id);
        // Outside the small picture, inside the reach around its box.
        var at = new Vector2(small.Transform.Position.X, small.Transform.Position.Y) + new Vector2(0, 0.55f * 1.2f);
        // The release point is 0.66 above the box's centre, while the collider ends at 0.6. The
        // next box up starts at 0.9, so this box is still the nearest. A joined pair shows as a
        // disabled box.
        w.Pointer.MoveTo(partner.SceneObject).Press().MoveTo(MatchingWorld.ScreenOf(at.X, at.Y), 4).Release();
        Assert.False(small.IsEnabled, "the release beside the small picture did not join the pair");
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void Numbers_pair_numeral_k_with_amount_k_of_one_thing_a_board_and_boards_count_new_numbers(int pairs)
    {
        using var w = new MatchingWorld();
        // Six "numerals" and three things, each in six "amounts": entry k of each is the number k + 1.
        string[] numerals = P[..6];
        string[][] things = [P[6..12], P[12..18], P[18..24]];
        var numbers = new List<int>();
        for (int board = 0; board < 2; board++)
        {
            w.PlaceFilledBoard(pairs, root =>
            {
                var g = root.AddComponent<MatchingGameTypeNumbers>();
                g.numerals = numerals;
                g.amounts = things.Select(t => new SpritePaths(t)).ToArray();
                return g;
            });
            var shownThings = new HashSet<int>();
            for (int k = 0; k < pairs; k++)
            {
                // The position in the numerals is the key: the amount on the right must sit at the
                // same position in its own group.
                int n = Array.IndexOf(numerals, Shown(w.Left[k]).Name);
                Assert.True(n >= 0, $"{Shown(w.Left[k]).Name} is not a numeral");
                int t = Array.FindIndex(things, x => x.Contains(Shown(w.Right[k]).Name));
                Assert.Equal(things[t][n], Shown(w.Right[k]).Name);
                numbers.Add(n);
                shownThings.Add(t);
            }
            // One entry means all rows drew their amounts from the same group.
            Assert.Single(shownThings);
        }
        // Two boards of three pairs use up all six numerals, so no number may return.
        Assert.Equal(2 * pairs, numbers.Distinct().Count());
    }

    [Fact]
    public void Numbers_with_an_amount_group_shorter_than_the_numerals_stop_with_one_error()
    {
        using var w = new MatchingWorld();
        // Uses PlaceBoard because PlaceFilledBoard would fail the test on a board that never
        // fills.
        w.PlaceBoard(2, root =>
        {
            var g = root.AddComponent<MatchingGameTypeNumbers>();
            g.numerals = P[..4];
            // Three amounts against four numerals leave the last numeral without a partner.
            g.amounts = [new SpritePaths(P[4..7])];
            return g;
        });
        // Many frames are run so that an error repeated on later frames would also be caught by
        // the single-error check.
        w.Host.Step(300);
        var error = Assert.Single(w.Logs.Messages(LogLevel.Error));
        Assert.Contains("An amount group is shorter than the numerals", error, StringComparison.Ordinal);
        Assert.False(w.Board.AllDataLoaded);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(5)]
    public void Letters_pair_a_capital_with_its_small_letter_with_capitals_on_both_sides(int pairs)
    {
        using var w = new MatchingWorld();
        // Twelve "capitals" and their twelve "small letters".
        string[] capitals = P[..12], smalls = P[12..24];
        var letters = new List<int>();
        for (int board = 0; board < 2; board++)
        {
            w.PlaceFilledBoard(pairs, root =>
            {
                var g = root.AddComponent<MatchingGameTypeLetters>();
                g.capitals = capitals;
                g.smalls = smalls;
                return g;
            });
            var sides = new List<bool>();
            for (int k = 0; k < pairs; k++)
            {
                string l = Shown(w.Left[k]).Name, r = Shown(w.Right[k]).Name;
                bool capitalLeft = capitals.Contains(l);
                // The left box decides which list to search, and the right box must hold the same
                // index in the other list.
                int letter = Array.IndexOf(capitalLeft ? capitals : smalls, l);
                Assert.Equal(capitalLeft ? smalls[letter] : capitals[letter], r);
                sides.Add(capitalLeft);
                letters.Add(letter);
            }
            Assert.True(sides.Distinct().Count() == 2, $"board {board}: every capital on one side");
        }
        Assert.Equal(2 * pairs, letters.Distinct().Count());
    }

    /// <summary>
    /// Starts the app on the given template in the caller's world and returns its board once
    /// filled. The instance is read again on each check, since it may be null until the scene
    /// exists, and the assert turns running out of frames into a message naming the game.
    /// </summary>
    static MatchingMiniGame ShippedBoard(App.Tests.Shell.ShellWorld w, string game)
    {
        App.AppBoot.WithServices(App.AppOptions.Parse(["--headless", "--template", game])).Start(w.Host);
        MatchingMiniGame? board = null;
        w.Host.StepUntil(() => (board = MatchingMiniGame.Instance) is { AllDataLoaded: true }, 3000);
        Assert.True(board is { AllDataLoaded: true }, $"{game}: the board was never filled");
        return board!;
    }

    [Fact]
    public void On_a_shipped_board_halves_are_drawn_half_as_wide_as_a_whole_picture_and_not_stretched()
    {
        using var w = new App.Tests.Shell.ShellWorld();
        var board = ShippedBoard(w, "HalfFruit");
        foreach (var b in board.LeftColumnBoxes.Concat(board.RightColumnBoxes))
        {
            // Expects an explicit size on every box here and throws if one is missing.
            var size = b.spriteRenderer!.Size!.Value;
            var sprite = Shown(b);
            Assert.Equal(size.Y / 2, size.X, 4);
            // The drawn shape is the half's own shape.
            Assert.Equal(sprite.Rect.Width / sprite.Rect.Height, size.X / size.Y, 3);
        }
    }

    [Fact]
    public void On_a_shipped_big_and_small_board_each_pair_has_one_picture_at_the_small_share_of_the_other()
    {
        using var w = new App.Tests.Shell.ShellWorld();
        var board = ShippedBoard(w, "BigSmallAnimals");
        foreach (var l in board.LeftColumnBoxes)
        {
            // Partners are found by id, so the check does not depend on both being in the same
            // row.
            var r = board.RightColumnBoxes.Single(x => x.id == l.id);
            float a = l.spriteRenderer!.Size!.Value.X, b = r.spriteRenderer!.Size!.Value.X;
            // Dividing the smaller width by the larger gives the share whichever side holds the
            // big picture.
            Assert.Equal(MatchingGameTypeBigSmall.SmallShare, Math.Min(a, b) / Math.Max(a, b), 4);
        }
    }
}
