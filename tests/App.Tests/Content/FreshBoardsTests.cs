using App.Scenes;
using Xunit;

namespace App.Tests.Content;

/// <summary>
/// A child who plays three boards of a mini-game in a row at its full count sees new pictures on
/// each: every generator draws its entries without putting them back until a list runs out, so the
/// lists must hold three boards' worth, and no picture may stand in two entries.
/// </summary>
public class FreshBoardsTests
{
    const int Boards = 3;
    const int ManyToManyPairs = OrbekBase.GameTemplates.Matching.Scripts.MatchingGameTypeManyToMany.PairsPerBoard;

    /// <summary>Mini-games that cannot fill three fresh boards yet, and why; take a name out once its game can.</summary>
    static readonly Dictionary<string, string> KnownShort = new(StringComparer.Ordinal)
    {
        // A board takes four of its six families; the picture set has no twelve food families a
        // small child tells apart (a sandwich is bread too, sushi is rice too).
        ["FoodFamilies"] = "six food families",
    };

    /// <summary>Pictures that stand in more than one entry of <paramref name="entries"/>, so a later board can show them again.</summary>
    static IEnumerable<string> InTwoEntries(IEnumerable<IEnumerable<string>> entries) =>
        entries.SelectMany(e => e.Distinct()).GroupBy(n => n).Where(x => x.Count() > 1).Select(x => $"{x.Key} is in {x.Count()} entries");

    static List<string> Repeats(GameEntry g)
    {
        var p = new List<string>();
        void Enough(int have, int perBoard, string what)
        {
            if (have < Boards * perBoard)
                p.Add($"{have} {what} for {Boards} boards of {perBoard} (needs {Boards * perBoard})");
        }
        switch (g.Kind)
        {
            case GameKind.OneToOne:
                Enough(g.Left.Length, g.Pairs, "pairs");
                p.AddRange(InTwoEntries(g.Left.Zip(g.Right, (a, b) => new[] { a, b })));
                break;
            case GameKind.ManyToOne:
                Enough(g.Singles.Length, g.Pairs, "items");
                p.AddRange(InTwoEntries(g.Singles.Zip(g.Variants, (s, v) => v.Prepend(s))));
                break;
            case GameKind.Same:
                Enough(g.Pictures.Distinct().Count(), g.Pairs, "pictures");
                break;
            case GameKind.ManyToMany:
                Enough(g.Groups.Length, ManyToManyPairs, "groups");
                p.AddRange(InTwoEntries(g.Groups));
                break;
            case GameKind.OneToOneList:
                // A group is one board. One column is the game's small fixed set (numerals, colours,
                // weathers, body parts) and may come back; the other must be new on every board.
                Enough(g.GroupsLeft.Length, 1, "groups");
                var right = g.IsSame ? g.GroupsLeft : g.GroupsRight;
                var leftRepeats = InTwoEntries(g.GroupsLeft).ToList();
                var rightRepeats = InTwoEntries(right).ToList();
                if (leftRepeats.Count > 0 && rightRepeats.Count > 0)
                    p.Add("both columns show pictures again: " + string.Join(", ", leftRepeats.Concat(rightRepeats)));
                break;
            case GameKind.AngleVariant:
                // One picture per board, turned four ways.
                Enough(g.Pictures.Distinct().Count(), 1, "pictures");
                break;
        }
        return p;
    }

    public static TheoryData<string> Games => ContentFiles.GameNames();

    [Theory, MemberData(nameof(Games))]
    public void Three_boards_at_full_count_show_no_picture_twice(string game)
    {
        var problems = Repeats(ContentFiles.Game(game));
        if (KnownShort.ContainsKey(game))
            Assert.True(problems.Count > 0, $"{game} fills three fresh boards now: take it out of the known-short list");
        else
            Assert.True(problems.Count == 0, $"{game}: " + string.Join("; ", problems));
    }

    [Fact]
    public void Every_known_short_game_is_shipped()
    {
        var names = ContentFiles.Games.Select(g => g.Name).ToHashSet(StringComparer.Ordinal);
        foreach (var name in KnownShort.Keys) Assert.Contains(name, names);
    }

    [Theory]
    // Nine pairs at four a board: the third board draws from one pair only.
    [InlineData("1To1", 4, "\"left\": [\"pictures/a1.\", \"pictures/a2.\", \"pictures/a3.\", \"pictures/a4.\", \"pictures/a5.\", \"pictures/a6.\", \"pictures/a7.\", \"pictures/a8.\", \"pictures/a9.\"], \"right\": [\"pictures/b1.\", \"pictures/b2.\", \"pictures/b3.\", \"pictures/b4.\", \"pictures/b5.\", \"pictures/b6.\", \"pictures/b7.\", \"pictures/b8.\", \"pictures/b9.\"]", "9 pairs for 3 boards of 4")]
    // Enough pairs, but one picture in two of them.
    [InlineData("1To1", 1, "\"left\": [\"pictures/a1.\", \"pictures/a2.\", \"pictures/a3.\"], \"right\": [\"pictures/b1.\", \"pictures/b2.\", \"pictures/a1.\"]", "pictures/a1. is in 2 entries")]
    [InlineData("ManyToOne", 1, "\"singles\": [\"pictures/s1.\", \"pictures/s2.\"], \"variants\": [[\"pictures/v1.\"], [\"pictures/v2.\"]]", "2 items for 3 boards of 1")]
    [InlineData("ManyToOne", 1, "\"singles\": [\"pictures/s1.\", \"pictures/s2.\", \"pictures/s3.\"], \"variants\": [[\"pictures/v1.\"], [\"pictures/v2.\"], [\"pictures/v1.\"]]", "pictures/v1. is in 2 entries")]
    [InlineData("Same", 2, "\"pictures\": [\"pictures/a1.\", \"pictures/a2.\", \"pictures/a3.\", \"pictures/a4.\", \"pictures/a5.\"]", "5 pictures for 3 boards of 2")]
    [InlineData("ManyToMany", 4, "\"groups\": [[\"pictures/a1.\", \"pictures/a2.\"], [\"pictures/b1.\", \"pictures/b2.\"], [\"pictures/c1.\", \"pictures/c2.\"], [\"pictures/d1.\", \"pictures/d2.\"], [\"pictures/e1.\", \"pictures/e2.\"]]", "5 groups for 3 boards of 4")]
    [InlineData("1To1_List", 1, "\"groupsLeft\": [[\"pictures/a1.\"], [\"pictures/a2.\"]], \"groupsRight\": [[\"pictures/b1.\"], [\"pictures/b2.\"]]", "2 groups for 3 boards of 1")]
    // Body parts may come back, but here the things do too.
    [InlineData("1To1_List", 1, "\"groupsLeft\": [[\"pictures/eyes.\"], [\"pictures/eyes.\"], [\"pictures/foot.\"]], \"groupsRight\": [[\"pictures/glasses.\"], [\"pictures/glasses.\"], [\"pictures/sock.\"]]", "both columns show pictures again")]
    [InlineData("AngleVariant", 4, "\"pictures\": [\"pictures/a1.\", \"pictures/a2.\"]", "2 pictures for 3 boards of 1")]
    public void A_game_that_would_repeat_a_picture_is_caught(string kind, int pairs, string lists, string expected)
    {
        var json = $$"""
            { "games": [ { "name": "Fixture", "kind": "{{kind}}", "pairs": {{pairs}}, "icon": "pictures/dog_face.", "box": "box_white",
              "line": "#FF8A3D", "highlight": "#FFD166", "background": "#FFF4D6", {{lists}} } ] }
            """;
        var problems = Repeats(GameData.Parse(json).Single());
        Assert.Contains(problems, p => p.StartsWith(expected, StringComparison.Ordinal));
    }
}
