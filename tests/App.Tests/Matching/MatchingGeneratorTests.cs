using System.Collections;
using App;
using App.Scenes;
using App.Tests.Session;
using System.Globalization;
using Engine;
using OrbekBase.GameTemplates.Matching.Scripts;
using Xunit;

namespace App.Tests.Matching;

/// <summary>Content generators: which pictures a board gets, the used-entry record across boards, bad data.</summary>
public class MatchingGeneratorTests
{
    static readonly string[] P = MatchingWorld.Pictures;

    /// <summary>
    /// A null or a name that is not in the list becomes -1, which the caller has to rule out.
    /// </summary>
    static int[] Indices(IEnumerable<string?> shown, string[] list) => shown.Select(s => Array.IndexOf(list, s)).ToArray();

    /// <summary>
    /// Boxes are partners when their ids are equal, so the same id at index k makes left k and
    /// right k the pair, whatever pictures they show.
    /// </summary>
    static void AssertIdsByIndex(MatchingWorld w)
    {
        for (int k = 0; k < w.Left.Length; k++)
            Assert.Equal((k.ToString(CultureInfo.InvariantCulture), k.ToString(CultureInfo.InvariantCulture)), (w.Left[k].id, w.Right[k].id));
    }

    /// <summary>Info lines that are numbers or picture addresses, in order.</summary>
    static List<string> DrawLog(MatchingWorld w) =>
        w.Logs.Messages(LogLevel.Info).Where(m => int.TryParse(m, out _) || P.Contains(m)).ToList();

    [Theory]
    [InlineData(2)]
    [InlineData(5)]
    public void A_boards_pictures_are_asked_for_together_so_it_fills_in_the_same_few_frames_at_any_size(int pairs)
    {
        // One frame a picture would hold a five-pair board back ten frames after the last one's celebration.
        using var w = new MatchingWorld();
        w.PlaceBoard(pairs, root =>
        {
            var g = root.AddComponent<MatchingGameType1To1>();
            g.spritePaths1 = P[..pairs];
            g.spritePaths2 = P[12..(12 + pairs)];
            return g;
        });
        int frames = 0;
        while (!w.Board.AllDataLoaded && frames < 100) { w.Host.Step(); frames++; }
        Assert.True(w.Board.AllDataLoaded, "the board was never filled");
        Assert.InRange(frames, 1, 3);
    }

    /// <summary>
    /// A board starts the record afresh when the list length is less than the pairs wanted plus the
    /// entries used. With 9 and 3, 9 &lt; 3 + 6 is false, so the third board still fits and the
    /// record ends at 9; with 4 and 4, 4 &lt; 4 + 4 resets from the second board on.
    /// </summary>
    [Theory]
    [InlineData(10, 4, new[] { 4, 8, 4 })] // the third board finds 10 < 4 + 8 and starts afresh
    [InlineData(4, 4, new[] { 4, 4, 4 })]  // lists as long as a board: every board after the first resets
    [InlineData(9, 3, new[] { 3, 6, 9 })]
    public void One_to_one_boards_show_unused_pairs_until_the_lists_run_short(int length, int pairs, int[] recordAfterEachBoard)
    {
        using var w = new MatchingWorld();
        var left = P[..length];
        // The two slices share no picture, since the left one ends at index 9 at most, so a name
        // in the log tells its side.
        var right = P[12..(12 + length)];
        var sinceReset = new HashSet<int>();
        foreach (var expected in recordAfterEachBoard)
        {
            w.Logs.Clear();
            w.PlaceFilledBoard(pairs, root =>
            {
                var g = root.AddComponent<MatchingGameType1To1>();
                g.spritePaths1 = left;
                g.spritePaths2 = right;
                return g;
            });
            var drawn = Indices(w.LeftPictures, left);
            Assert.Equal(drawn, Indices(w.RightPictures, right)); // left k and right k are entry b of both lists
            Assert.Equal(pairs, drawn.Distinct().Count());
            Assert.DoesNotContain(-1, drawn);
            AssertIdsByIndex(w);
            // Box order is draw order: each draw logs its left picture, then its right one.
            Assert.Equal(drawn.SelectMany(b => new[] { left[b], right[b] }), DrawLog(w));

            // A record holding just one board's worth means that it was empty when this board was
            // drawn, so earlier draws may come again.
            if (expected == pairs) sinceReset.Clear();
            Assert.Empty(sinceReset.Intersect(drawn));
            sinceReset.UnionWith(drawn);
            Assert.Equal(sinceReset.Order(), MatchingGameTypeLoader.UsedEntries.Order());
            Assert.Equal(expected, MatchingGameTypeLoader.CompletedCount);
        }

        w.Generator.ResetHash();
        Assert.Empty(MatchingGameTypeLoader.UsedEntries);
        Assert.Equal(0, MatchingGameTypeLoader.CompletedCount);
    }

    /// <summary>
    /// Three groups serve three boards at one group each; the fourth finds none unused, so the
    /// record restarts at 1. The groups come in random order, but the pictures inside one keep
    /// theirs.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Group_boards_take_one_unused_group_each_and_isSame_shows_the_left_group_on_both_sides(bool isSame)
    {
        using var w = new MatchingWorld();
        SpritePaths[] lefts = [new(P[0], P[1], P[2]), new(P[3], P[4], P[5]), new(P[6], P[7], P[8])];
        SpritePaths[] rights = [new(P[12], P[13], P[14]), new(P[15], P[16], P[17]), new(P[18], P[19], P[20])];
        var groupsSeen = new List<int>();
        for (int board = 0; board < 4; board++)
        {
            w.Logs.Clear();
            w.PlaceFilledBoard(3, root =>
            {
                var g = root.AddComponent<MatchingGameType1To1_List>();
                g.spritePaths1 = lefts;
                g.spritePaths2 = isSame ? [] : rights; // with isSame the second array is never read
                g.isSame = isSame;
                return g;
            });
            int group = Array.FindIndex(lefts, s => s.spritePaths.SequenceEqual(w.LeftPictures));
            Assert.True(group >= 0, "the left column is not one group in list order");
            Assert.Equal(isSame ? lefts[group].spritePaths : rights[group].spritePaths, w.RightPictures);
            // Left pictures are logged all together before the right ones, unlike the one-to-one
            // kind, and with isSame the group is logged once.
            Assert.Equal(isSame ? lefts[group].spritePaths : lefts[group].spritePaths.Concat(rights[group].spritePaths), DrawLog(w));
            AssertIdsByIndex(w);
            groupsSeen.Add(group);
            Assert.Equal(board < 3 ? board + 1 : 1, MatchingGameTypeLoader.CompletedCount);
        }
        Assert.Equal([0, 1, 2], groupsSeen.Take(3).Order());
    }

    [Fact]
    public void Same_boards_show_one_picture_on_both_sides_of_each_pair()
    {
        using var w = new MatchingWorld();
        w.PlaceFilledBoard(4);

        Assert.Equal(w.LeftPictures, w.RightPictures);
        Assert.Equal(4, w.LeftPictures.Distinct().Count());
        Assert.All(w.LeftPictures, p => Assert.Contains(p, P[..8]));
        Assert.Empty(DrawLog(w)); // this kind logs nothing
        AssertIdsByIndex(w);
    }

    /// <summary>
    /// Item b is the single picture P[b] and owns the two variants P[6 + 2b] and P[7 + 2b]: item 4
    /// has P[14] and P[15]. The two ranges do not meet, so each logged name has one meaning.
    /// </summary>
    static Func<SceneObject, MatchingGameTypeLoader> ManyToOne(bool isOneLeft = true) => root =>
    {
        var g = root.AddComponent<MatchingGameManyToOne>();
        g.spritePaths1 = P[..6];
        g.spritePaths2 = Enumerable.Range(0, 6).Select(b => new SpritePaths(P[6 + 2 * b], P[7 + 2 * b])).ToArray();
        g.isOneLeft = isOneLeft;
        return g;
    };

    static string Variant(int item, int v) => P[6 + 2 * item + v];

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Many_to_one_logs_every_candidate_index_and_puts_the_variants_on_the_side_isOneLeft_says(bool isOneLeft)
    {
        using var w = new MatchingWorld();
        // Item 4 (variant 1); 4 again is rejected, then 2 (variant 0); 2 and 4 rejected, then 5 (variant 1).
        MatchingGameTypeLoader.NewRandom = () => new ScriptedRandom(4, 1, 4, 2, 0, 2, 4, 5, 1);
        // The script has to be in place before the board is, since the generator draws while the
        // board fills; a draw beyond the script or out of range throws.
        w.PlaceFilledBoard(3, ManyToOne(isOneLeft));

        // A rejected candidate leaves its number alone in the log, while an accepted one is
        // followed by the single picture and the chosen variant. The side they are shown on does
        // not change the log.
        Assert.Equal(["4", P[4], Variant(4, 1), "4", "2", P[2], Variant(2, 0), "2", "4", "5", P[5], Variant(5, 1)], DrawLog(w));
        string[] singles = [P[4], P[2], P[5]];
        string[] variants = [Variant(4, 1), Variant(2, 0), Variant(5, 1)];
        Assert.Equal(isOneLeft ? singles : variants, w.LeftPictures);
        Assert.Equal(isOneLeft ? variants : singles, w.RightPictures);
        AssertIdsByIndex(w);
        Assert.Equal([2, 4, 5], MatchingGameTypeLoader.UsedEntries.Order());
    }

    [Fact]
    public void Many_to_one_logs_the_record_count_before_a_reset_and_the_record_is_shared_with_other_kinds()
    {
        using var w = new MatchingWorld();
        w.PlaceFilledBoard(4); // a board of another kind leaves 4 entries in the record
        Assert.Equal(4, MatchingGameTypeLoader.CompletedCount);
        w.Logs.Clear();

        // None of these draws is rejected, although the earlier board may have used 0, 1 or 2: the
        // record holds bare indexes and is emptied before the first draw.
        MatchingGameTypeLoader.NewRandom = () => new ScriptedRandom(0, 1, 1, 0, 2, 1);
        w.PlaceFilledBoard(3, ManyToOne()); // 6 < 3 + 4
        Assert.Equal(["4", "0", P[0], Variant(0, 1), "1", P[1], Variant(1, 0), "2", P[2], Variant(2, 1)], DrawLog(w));
        Assert.Equal([0, 1, 2], MatchingGameTypeLoader.UsedEntries.Order());
        Assert.Equal(3, MatchingGameTypeLoader.CompletedCount);
    }

    [Theory]
    [InlineData(4)]
    [InlineData(5)] // always four pairs: box 4 gets its id but no picture
    public void Many_to_many_pairs_are_two_different_pictures_of_one_group_from_four_different_groups(int boxesPerColumn)
    {
        using var w = new MatchingWorld();
        // Five groups for four pairs, so one group stays out of each board. No picture is in two
        // groups, which lets FindIndex below name the group from the left picture.
        SpritePaths[] groups = [new(P[0], P[1]), new(P[2], P[3], P[4]), new(P[5], P[6]), new(P[7], P[8], P[9]), new(P[10], P[11])];
        for (int board = 0; board < 3; board++)
        {
            w.PlaceFilledBoard(boxesPerColumn, root =>
            {
                var g = root.AddComponent<MatchingGameTypeManyToMany>();
                g.spritePaths = groups;
                return g;
            });
            var used = new List<int>();
            for (int k = 0; k < 4; k++)
            {
                string l = w.LeftPictures[k]!, r = w.RightPictures[k]!;
                Assert.NotEqual(l, r);
                int g = Array.FindIndex(groups, s => s.spritePaths.Contains(l));
                Assert.Contains(r, groups[g].spritePaths);
                if (groups[g].spritePaths.Count == 2) Assert.Equal(groups[g].spritePaths.Order(), new[] { l, r }.Order());
                used.Add(g);
            }
            Assert.Equal(4, used.Distinct().Count());
            AssertIdsByIndex(w);
            if (boxesPerColumn == 5) Assert.Equal(((string?)null, (string?)null), (w.LeftPictures[4], w.RightPictures[4]));
        }
    }

    [Fact]
    public void Counting_boards_show_each_thing_once_so_no_other_amount_of_it_looks_like_a_partner()
    {
        // The shipped counting game: ten things, each in amounts 1 to 5.
        using var w = new SessionWorld();
        SceneLibrary.RegisterAll(w.Host.Runtime, new AppOptions());
        SceneHandler.currentLevelAddressable = "MatchAmounts";
        for (int board = 0; board < 12; board++)
        {
            w.Open(GameScene.Name);
            var b = w.WaitForBoard();
            var shown = b.LeftColumnBoxes.Concat(b.RightColumnBoxes).Select(MatchingWorld.PictureOf).OfType<string>().ToList();
            Assert.Equal(8, shown.Count);
            // Thing strips the amount, so counts/3_duck. and counts/5_duck. would both become
            // duck. and the distinct count would fall to 7.
            Assert.True(shown.Select(MatchingGameTypeManyToMany.Thing).Distinct().Count() == 8, $"board {board}: {string.Join(", ", shown)}");
        }
        // What counts as the thing: the file name less a leading amount.
        string[] addresses = ["counts/3_duck.", "pictures/cat.", "counts/12_kite.", "pictures/3d_glasses.", "5_"];
        // An amount may have several digits but must end in an underscore, so 3d_glasses. keeps
        // its 3; 5_ stays whole, as nothing would be left after it.
        Assert.Equal(["duck.", "cat.", "kite.", "3d_glasses.", "5_"], addresses.Select(MatchingGameTypeManyToMany.Thing).ToArray());
    }

    static Func<SceneObject, MatchingGameTypeLoader> AngleVariant(string[] paths) => root =>
    {
        var g = root.AddComponent<MatchingGameTypeSame_AngleVariant>();
        g.spritePaths = paths;
        return g;
    };

    [Fact]
    public void Angle_variant_boards_turn_pair_k_by_k_times_90_degrees_on_both_sides_with_one_picture()
    {
        using var w = new MatchingWorld();
        w.PlaceFilledBoard(6, AngleVariant(P[..3]));

        Assert.Single(w.LeftPictures.Concat(w.RightPictures).Distinct());
        Assert.NotNull(w.LeftPictures[0]);
        // Rotation is kept unwrapped: pair 4 stands at 360 and pair 5 at 450, which the remainder
        // by 360 below brings back to 0 and 90.
        for (int k = 0; k < 6; k++)
        {
            Assert.Equal(k * 90f, w.Left[k].spriteRenderer!.Transform.Rotation);
            Assert.Equal(w.Left[k].spriteRenderer!.Transform.Rotation, w.Right[k].spriteRenderer!.Transform.Rotation);
        }
        Assert.Equal([0f, 90f, 180f, 270f, 0f, 90f], w.Left.Select(b => b.spriteRenderer!.Transform.Rotation % 360f));
        AssertIdsByIndex(w);
    }

    [Fact]
    public void Angle_variant_boards_show_a_new_picture_each_time_until_the_list_is_used_up()
    {
        using var w = new MatchingWorld();
        var shown = new List<string?>();
        for (int board = 0; board < 6; board++)
        {
            w.PlaceFilledBoard(4, AngleVariant(P[..5]));
            shown.Add(w.LeftPictures[0]);
            // Each board uses up one picture however many boxes it has; after five boards the list
            // of five has none left, so the sixth restarts the count at 1.
            Assert.Equal(board < 5 ? board + 1 : 1, MatchingGameTypeLoader.CompletedCount);
        }
        Assert.Equal(5, shown.Take(5).Distinct().Count());
    }

    /// <summary>
    /// Replaces the column filling with a bare request for three groups, so that the group count
    /// check is reached with the single array AddBad gives it.
    /// </summary>
    sealed class GroupCountProbe : MatchingGameType1To1_List
    {
        internal override IEnumerator InitializeColumnContents() { yield return LoadImages(3); }
    }

    /// <summary>
    /// Asks for five pairs in place of the four this kind draws, more than the two groups AddBad
    /// gives it.
    /// </summary>
    sealed class ManyCountProbe : MatchingGameTypeManyToMany
    {
        internal override IEnumerator InitializeColumnContents() { yield return LoadImages(5); }
    }

    /// <summary>
    /// The first text is the key that AddBad switches on as well as the label of the case; one
    /// without a case of its own ends up with the many-to-many probe.
    /// </summary>
    public static TheoryData<string, string> BadData => new()
    {
        { "1to1 left list short", "Count is greater than the number of sprites" },
        { "1to1 right list short", "Count is greater than the number of sprites" },
        { "many-to-one short", "Count is greater than the number of sprites" },
        { "same short", "Count is greater than the number of sprites" },
        { "groups asked for 3 arrays", "Count is greater than the number of sprite folders" },
        { "many-to-many asked for 5 pairs", "Count is greater than the number of sprite folders" },
    };

    static MatchingGameTypeLoader AddBad(SceneObject root, string kind)
    {
        switch (kind)
        {
            case "1to1 left list short": { var g = root.AddComponent<MatchingGameType1To1>(); g.spritePaths1 = P[..3]; g.spritePaths2 = P[..4]; return g; }
            case "1to1 right list short": { var g = root.AddComponent<MatchingGameType1To1>(); g.spritePaths1 = P[..4]; g.spritePaths2 = P[..3]; return g; }
            case "many-to-one short":
            {
                var g = root.AddComponent<MatchingGameManyToOne>();
                g.spritePaths1 = P[..4];
                // Three groups against four boxes; the singles are long enough, so it is the
                // second list that must be caught.
                g.spritePaths2 = [new(P[5]), new(P[6]), new(P[7])];
                return g;
            }
            case "same short": { var g = root.AddComponent<MatchingGameTypeSame>(); g.spritePaths = P[..3]; return g; }
            case "groups asked for 3 arrays": { var g = root.AddComponent<GroupCountProbe>(); g.spritePaths1 = [new(P[0], P[1], P[2], P[3])]; return g; }
            default: { var g = root.AddComponent<ManyCountProbe>(); g.spritePaths = [new(P[0], P[1]), new(P[2], P[3])]; return g; }
        }
    }

    [Theory]
    [MemberData(nameof(BadData))]
    public void Bad_lists_end_the_content_routine_with_one_error_and_the_board_never_becomes_playable(string kind, string message)
    {
        using var w = new MatchingWorld();
        w.PlaceBoard(4, root => AddBad(root, kind));
        w.Host.Step(300);

        var error = Assert.Single(w.Logs.Messages(LogLevel.Error));
        Assert.Contains(": " + message, error, StringComparison.Ordinal);
        Assert.False(w.Board.AllDataLoaded);
        Assert.All(w.Left.Concat(w.Right), b => Assert.Equal(("", (Sprite?)null), (b.id, b.spriteRenderer!.Sprite)));
        Assert.Equal(0, MatchingGameTypeLoader.CompletedCount);
    }

    [Fact]
    public void A_missing_picture_leaves_its_box_empty_but_with_its_id_and_the_pair_still_matches()
    {
        using var w = new MatchingWorld();
        w.PlaceFilledBoard(3, root =>
        {
            var g = root.AddComponent<MatchingGameType1To1>();
            g.spritePaths1 = [P[0], "no_such_picture", P[2]];
            g.spritePaths2 = [P[12], P[13], P[14]];
            return g;
        });

        Assert.Equal(["No asset found matching: no_such_picture"], w.Logs.Messages(LogLevel.Error));
        // Entry 1 of both lists makes the pair, and its box depends on the draw, so the place is
        // found through the right-hand picture, which did load.
        int k = Array.IndexOf(w.RightPictures, P[13]);
        Assert.Null(w.LeftPictures[k]);
        Assert.Equal(2, w.LeftPictures.Count(p => p != null));
        AssertIdsByIndex(w);

        // Matching goes by id, not by picture, so the empty box still counts.
        w.Match(w.Left[k], w.Right[k]);
        Assert.Equal(1, w.Board.NumberOfPairsMatched);
    }
}
