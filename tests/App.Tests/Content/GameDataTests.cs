/*
 * Checks how GameData turns mini-game JSON into entries, using small documents built here instead
 * of the shipped file. Two tests parse valid games and compare the resulting fields; two theories
 * feed in one faulty game per row and check the exception's type, its prefix and a piece of its
 * message. A row holds only the inside of one game object: One wraps it into a document, while
 * Colours and Game supply fields the row is not about. The last test covers what one row cannot
 * show: two games with one name, a missing file and a broken document.
 */
using App.Scenes;
using Engine;
using Xunit;

namespace App.Tests.Content;

/// <summary>The reader of minigames.json: what it gives the template builder, and how it refuses bad data.</summary>
[Collection(Beside.FilesOnly)]
public class GameDataTests
{
    /// <summary>
    /// Has to be a constant, because the attribute rows below join it into their arguments. The
    /// highlight has eight digits and the other two colours six, so a valid document exercises both
    /// forms.
    /// </summary>
    const string Colours = "\"box\": \"box_blue\", \"line\": \"#FF8A3D\", \"highlight\": \"#FFD16680\", \"background\": \"#FFF4D6\"";

    /// <summary>
    /// Doubled braces come out as single ones here. The fields go in as given, so a caller passes
    /// comma-separated members with no comma at the end. With just one game in the array, its index
    /// in messages is 0.
    /// </summary>
    static string One(string fields) => $"{{ \"games\": [ {{ {fields} }} ] }}";

    [Fact]
    public void Reads_every_kind_with_its_lists_and_colours()
    {
        // In this raw string a single brace is plain JSON and only a doubled one starts a hole.
        // Each game must also meet the size rules tested further down, or Parse throws before
        // anything is compared: "Families", for instance, needs its four groups of two.
        var json = $$"""
        { "games": [
          { "name": "Food", "kind": "1To1", "pairs": 3, "icon": "pictures/a.", {{Colours}}, "left": ["l1", "l2", "l3"], "right": ["r1", "r2", "r3"] },
          { "name": "Lists", "kind": "1To1_List", "pairs": 2, "icon": "i", {{Colours}}, "isSame": true, "groupsLeft": [["a", "b"]] },
          { "name": "Faces", "kind": "ManyToOne", "pairs": 1, "icon": "i", {{Colours}}, "isOneLeft": false, "singles": ["s"], "variants": [["v1", "v2"]] },
          { "name": "Families", "kind": "ManyToMany", "pairs": 4, "icon": "i", {{Colours}}, "groups": [["a", "b"], ["c", "d"], ["e", "f"], ["g", "h"]] },
          { "name": "Twice", "kind": "Same", "pairs": 3, "icon": "i", {{Colours}}, "pictures": ["p1", "p2", "p3"] },
          { "name": "Turned", "kind": "AngleVariant", "pairs": 4, "icon": "i", {{Colours}}, "pictures": ["p"] }
        ]}
        """;
        var games = GameData.Parse(json);

        // The games come back in document order, which the indexes below rely on.
        Assert.Equal([GameKind.OneToOne, GameKind.OneToOneList, GameKind.ManyToOne, GameKind.ManyToMany, GameKind.Same, GameKind.AngleVariant],
            games.Select(g => g.Kind));
        // KindName gives back the spelling used in the data, not the enum member's name: "1To1" is
        // read as OneToOne and reported as "1To1" again.
        Assert.Equal(["1To1", "1To1_List", "ManyToOne", "ManyToMany", "Same", "AngleVariant"], games.Select(g => g.KindName));

        var food = games[0];
        Assert.Equal(["l1", "l2", "l3"], food.Left);
        Assert.Equal(["r1", "r2", "r3"], food.Right);
        // A list that the kind does not use is empty, not null; Assert.Empty would fail on null.
        Assert.Empty(food.Groups);
        Assert.Equal(Color.FromBytes(0xFF, 0x8A, 0x3D), food.Line);
        // The digit pairs are read in written order, so the last pair of #FFD16680 becomes the
        // fourth byte, 0x80.
        Assert.Equal(Color.FromBytes(0xFF, 0xD1, 0x66, 0x80), food.Highlight);
        Assert.Equal("box_blue", food.Box);

        Assert.True(games[1].IsSame);
        // Leaving out "groupsRight" is accepted only because isSame is true; a row of the next
        // theory leaves out both and is refused.
        Assert.Empty(games[1].GroupsRight);
        Assert.False(games[2].IsOneLeft);
        Assert.Equal(["v1", "v2"], games[2].Variants[0]);
        Assert.Equal(4, games[3].Groups.Length);
        // For this kind AllNames puts the single before its variants.
        Assert.Equal(["s", "v1", "v2"], games[2].AllNames());
        Assert.True(games[0].IsOneLeft, "isOneLeft defaults to true");
    }

    /// <summary>
    /// These kinds have their own field names in the data but share properties with the others:
    /// numerals and capitals arrive in Left, small letters in Right, amounts in Groups.
    /// </summary>
    [Fact]
    public void Reads_the_kinds_that_make_pairs_from_one_picture_or_one_idea()
    {
        var json = $$"""
        { "games": [
          { "name": "Cut", "kind": "Halves", "pairs": 2, "icon": "i", {{Colours}}, "pictures": ["p1", "p2"] },
          { "name": "Sizes", "kind": "BigAndSmall", "pairs": 2, "icon": "i", {{Colours}}, "pictures": ["p1", "p2", "p3"] },
          { "name": "Count", "kind": "Numbers", "pairs": 2, "icon": "i", {{Colours}}, "numerals": ["n1", "n2"], "amounts": [["a1", "a2"], ["b1", "b2"]] },
          { "name": "Abc", "kind": "Letters", "pairs": 2, "icon": "i", {{Colours}}, "capitals": ["A", "B"], "smalls": ["a", "b"] }
        ]}
        """;
        var games = GameData.Parse(json);

        Assert.Equal([GameKind.Halves, GameKind.BigAndSmall, GameKind.Numbers, GameKind.Letters], games.Select(g => g.Kind));
        Assert.Equal(["Halves", "BigAndSmall", "Numbers", "Letters"], games.Select(g => g.KindName));
        Assert.Equal(["p1", "p2"], games[0].Pictures);
        // Three pictures for two pairs: a list may be longer than one board needs, and the spare
        // entry is kept.
        Assert.Equal(["p1", "p2", "p3"], games[1].AllNames());
        Assert.Equal(["n1", "n2"], games[2].Left);
        Assert.Equal([["a1", "a2"], ["b1", "b2"]], games[2].Groups);
        // The numerals come first, then the amounts group by group.
        Assert.Equal(["n1", "n2", "a1", "a2", "b1", "b2"], games[2].AllNames());
        Assert.Equal(["A", "B"], games[3].Left);
        Assert.Equal(["a", "b"], games[3].Right);
    }

    /// <summary>
    /// These rows break a field's presence, type or spelling. Such faults are reported ahead of
    /// wrong sizes: the ManyToMany row has only two groups for four pairs, yet the message is about
    /// the empty group 1. The first row shows that the enum's own name is no valid kind.
    /// </summary>
    [Theory]
    [InlineData("\"name\": \"A\", \"kind\": \"OneToOne\", \"pairs\": 3, \"icon\": \"i\", " + Colours, "unknown kind \"OneToOne\"")]
    [InlineData("\"name\": \"A\", \"kind\": \"1To1\", \"pairs\": 3, \"icon\": \"i\", " + Colours + ", \"left\": [\"x\"]", "the list \"right\" is missing")]
    [InlineData("\"name\": \"A\", \"kind\": \"Same\", \"pairs\": 3, \"icon\": \"i\", " + Colours + ", \"pictures\": []", "the list \"pictures\" is empty")]
    [InlineData("\"name\": \"A\", \"kind\": \"1To1_List\", \"pairs\": 3, \"icon\": \"i\", " + Colours + ", \"groupsLeft\": [[\"x\"]]", "the groups \"groupsRight\" are missing")]
    [InlineData("\"name\": \"A\", \"kind\": \"ManyToMany\", \"pairs\": 4, \"icon\": \"i\", " + Colours + ", \"groups\": [[\"x\"], []]", "\"groups\" group 1 is empty")]
    [InlineData("\"name\": \"A\", \"kind\": \"ManyToOne\", \"pairs\": 3, \"icon\": \"i\", " + Colours + ", \"singles\": [\"s\"], \"variants\": [\"v\"]", "\"variants\" group 0 must be a list of names")]
    [InlineData("\"name\": \"A\", \"kind\": \"Same\", \"pairs\": 3, \"icon\": \"i\", \"box\": \"b\", \"line\": \"orange\", \"highlight\": \"#FFFFFF\", \"background\": \"#FFFFFF\", \"pictures\": [\"p\"]", "\"line\" must be a colour")]
    [InlineData("\"name\": \"Animal Food\", \"kind\": \"Same\", \"pairs\": 3, \"icon\": \"i\", " + Colours + ", \"pictures\": [\"p\"]", "PascalCase letters only")]
    [InlineData("\"name\": \"A\", \"kind\": \"Same\", \"pairs\": \"3\", \"icon\": \"i\", " + Colours + ", \"pictures\": [\"p\"]", "\"pairs\" must be a whole number")]
    [InlineData("\"name\": \"A\", \"kind\": \"Same\", \"pairs\": 3, " + Colours + ", \"pictures\": [\"p\"]", "\"icon\" is missing")]
    public void Bad_data_is_refused_with_a_message_naming_the_game_and_field(string fields, string expected)
    {
        var ex = Assert.Throws<InvalidDataException>(() => GameData.Parse(One(fields), "fixture.json"));
        Assert.Contains(expected, ex.Message);
        // The expected prefix stops at the index, so it also holds for the row whose name is
        // itself refused.
        Assert.StartsWith("fixture.json: game 0", ex.Message);
    }

    /// <summary>
    /// Ends with a comma so that a row's fields can follow directly. Kind and pairs are left to the
    /// row.
    /// </summary>
    const string Game = "\"name\": \"A\", \"icon\": \"i\", " + Colours + ", ";

    /// <summary>
    /// Most rows here are well formed but have sizes that do not fit. Groups are counted from 0, so
    /// "group 1" is the second one. Amounts are measured against the numerals, not the pairs: with
    /// 2 pairs and 3 numerals, a group of two amounts is refused.
    /// </summary>
    [Theory]
    [InlineData("\"kind\": \"1To1\", \"pairs\": 2, \"left\": [\"a\", \"b\", \"c\"], \"right\": [\"x\", \"y\"]", "the lists \"left\" and \"right\" must be as long as each other")]
    [InlineData("\"kind\": \"1To1\", \"pairs\": 4, \"left\": [\"a\", \"b\", \"c\"], \"right\": [\"x\", \"y\", \"z\"]", "4 pairs need at least 4 entries in \"left\", got 3")]
    [InlineData("\"kind\": \"1To1_List\", \"pairs\": 2, \"groupsLeft\": [[\"a\", \"b\"], [\"c\", \"d\"]], \"groupsRight\": [[\"x\", \"y\"]]", "the lists \"groupsLeft\" and \"groupsRight\" must be as long as each other")]
    [InlineData("\"kind\": \"1To1_List\", \"pairs\": 3, \"groupsLeft\": [[\"a\", \"b\", \"c\"]], \"groupsRight\": [[\"x\", \"y\"]]", "\"groupsRight\" group 0 must hold one picture per pair (3), got 2")]
    [InlineData("\"kind\": \"1To1_List\", \"pairs\": 3, \"isSame\": true, \"groupsLeft\": [[\"a\", \"b\", \"c\"], [\"d\", \"e\"]]", "\"groupsLeft\" group 1 must hold one picture per pair (3), got 2")]
    [InlineData("\"kind\": \"ManyToOne\", \"pairs\": 2, \"singles\": [\"a\", \"b\", \"c\"], \"variants\": [[\"x\"], [\"y\"]]", "the lists \"singles\" and \"variants\" must be as long as each other")]
    [InlineData("\"kind\": \"ManyToOne\", \"pairs\": 3, \"singles\": [\"a\", \"b\"], \"variants\": [[\"x\"], [\"y\"]]", "3 pairs need at least 3 entries in \"singles\", got 2")]
    [InlineData("\"kind\": \"ManyToMany\", \"pairs\": 4, \"groups\": [[\"a\", \"b\"], [\"c\", \"d\"], [\"e\", \"f\"]]", "need at least 4 groups, got 3")]
    [InlineData("\"kind\": \"ManyToMany\", \"pairs\": 5, \"groups\": [[\"a\", \"b\"], [\"c\", \"d\"], [\"e\", \"f\"], [\"g\", \"h\"], [\"i\", \"j\"]]", "a board of this kind has 4 pairs, got \"pairs\": 5")]
    [InlineData("\"kind\": \"ManyToMany\", \"pairs\": 4, \"groups\": [[\"a\", \"b\"], [\"c\", \"d\"], [\"e\"], [\"g\", \"h\"]]", "\"groups\" group 2 must hold at least two pictures")]
    [InlineData("\"kind\": \"Same\", \"pairs\": 3, \"pictures\": [\"p\", \"q\"]", "3 pairs need at least 3 entries in \"pictures\", got 2")]
    [InlineData("\"kind\": \"AngleVariant\", \"pairs\": 5, \"pictures\": [\"p\"]", "at most 4 pairs, got 5")]
    [InlineData("\"kind\": \"Halves\", \"pairs\": 3, \"pictures\": [\"p\", \"q\"]", "3 pairs need at least 3 entries in \"pictures\", got 2")]
    [InlineData("\"kind\": \"BigAndSmall\", \"pairs\": 3, \"pictures\": [\"p\"]", "3 pairs need at least 3 entries in \"pictures\", got 1")]
    [InlineData("\"kind\": \"Letters\", \"pairs\": 2, \"capitals\": [\"A\", \"B\", \"C\"], \"smalls\": [\"a\", \"b\"]", "the lists \"capitals\" and \"smalls\" must be as long as each other")]
    [InlineData("\"kind\": \"Letters\", \"pairs\": 3, \"capitals\": [\"A\", \"B\"], \"smalls\": [\"a\", \"b\"]", "3 pairs need at least 3 entries in \"capitals\", got 2")]
    [InlineData("\"kind\": \"Numbers\", \"pairs\": 3, \"numerals\": [\"1\", \"2\"], \"amounts\": [[\"a1\", \"a2\"]]", "3 pairs need at least 3 entries in \"numerals\", got 2")]
    [InlineData("\"kind\": \"Numbers\", \"pairs\": 2, \"numerals\": [\"1\", \"2\", \"3\"], \"amounts\": [[\"a1\", \"a2\", \"a3\"], [\"b1\", \"b2\"]]", "\"amounts\" group 1 must hold one amount per numeral (3), got 2")]
    [InlineData("\"kind\": \"Numbers\", \"pairs\": 2, \"numerals\": [\"1\", \"2\"]", "the groups \"amounts\" are missing")]
    public void A_game_whose_lists_cannot_fill_its_board_is_refused_naming_the_game_and_lists(string fields, string expected)
    {
        var ex = Assert.Throws<InvalidDataException>(() => GameData.Parse(One(Game + fields), "fixture.json"));
        // The name is valid in these rows, so the prefix must carry it after the index.
        Assert.StartsWith("fixture.json: game 0 (A): ", ex.Message);
        Assert.Contains(expected, ex.Message);
    }

    [Fact]
    public void A_name_used_twice_and_a_missing_file_are_refused()
    {
        // Each game is valid alone and their pictures differ, so the shared name is the only
        // fault. It is reported at the second game, index 1.
        var twice = $$"""
            { "games": [ { "name": "A", "kind": "Same", "pairs": 1, "icon": "i", {{Colours}}, "pictures": ["p"] },
                         { "name": "A", "kind": "Same", "pairs": 1, "icon": "i", {{Colours}}, "pictures": ["q"] } ] }
            """;
        var ex = Assert.Throws<InvalidDataException>(() => GameData.Parse(twice));
        Assert.Contains("game 1 (A): the name \"A\" is used twice", ex.Message);

        // The random directory is never created, so both the folder and the file are missing.
        var path = Path.Combine(Path.GetTempPath(), "no-such-dir-" + Guid.NewGuid().ToString("N"), "minigames.json");
        // Assert.Throws wants exactly this type, so a plain DirectoryNotFoundException from the
        // file system would fail the test.
        ex = Assert.Throws<InvalidDataException>(() => GameData.Load(path));
        Assert.Contains(path, ex.Message);

        // Text cut off in the middle must surface as the same exception type, not as the JSON
        // reader's own.
        Assert.Throws<InvalidDataException>(() => GameData.Parse("{ \"games\": [ { \"name\": "));
        // Valid JSON, but without the "games" list.
        Assert.Throws<InvalidDataException>(() => GameData.Parse("{ \"levels\": [] }"));
    }
}
