/*
 * Holds the shipped mini-game data to the rules that the loader and the boards depend on. Most
 * tests run once per game: Games hands out names, and each test fetches its entry through
 * ContentFiles. One test sends the names through the loader's cache, Sizes checks the lists
 * against the game's kind, and ShortOfThreeBoards judges whether three boards can go by without a
 * repeat. That last rule is also run on small games built here, to prove that it can both pass and
 * fail. The remaining tests look at the set as a whole.
 */
using App.Scenes;
using Engine;
using Xunit;

namespace App.Tests.Content;

/// <summary>
/// Every shipped mini-game, one case each: its names find the pictures their author meant, its lists
/// fit its generator, and the whole set meets the totals.
/// </summary>
[Collection(Beside.FilesOnly)]
public class MiniGameTests
{
    /// <summary>
    /// Passes names instead of entries, since xUnit can serialise a string and so list and run each
    /// case by itself. Reading it loads the shipped game data.
    /// </summary>
    public static TheoryData<string> Games => ContentFiles.GameNames();

    /// <summary>
    /// The loader takes the first location whose text contains the name, so a name can find a wrong
    /// picture without any error. The folder in front and the dot at the end narrow the match:
    /// "pictures/cat." does not occur in "pictures/cat_face.png". Problems are collected, so one
    /// run shows them all.
    /// </summary>
    [Theory, MemberData(nameof(Games))]
    public void Every_name_finds_the_file_its_author_meant(string game)
    {
        var g = ContentFiles.Game(game);
        var cache = ContentFiles.Cache;
        var problems = new List<string>();

        // AllNames covers only the lists, so the icon is added by hand; Distinct keeps a name used
        // in several places from being reported repeatedly.
        foreach (var name in g.AllNames().Prepend(g.Icon).Distinct(StringComparer.Ordinal))
        {
            // Worked out from the spelling alone, without the cache, which gives the lookup below
            // something independent to be compared with.
            var meant = ContentFiles.MeantFile(name);
            if (meant == null)
            {
                problems.Add($"\"{name}\" is not written as <pictures|shadows|swatches|counts|letters>/<slug>.");
                continue;
            }
            if (!File.Exists(Path.Combine(ContentFiles.ContentDir, meant)))
            {
                problems.Add($"\"{name}\" means {meant}, which is not on disk");
                continue;
            }
            // A failed lookup gives null, which differs from the meant file and is reported as
            // "nothing".
            var found = cache.Resolve(typeof(Sprite), name);
            if (found?.File != meant)
                problems.Add($"\"{name}\" finds {found?.InternalId ?? "nothing"}, meant {meant}");
        }

        // The box picture comes from content/ui.
        var box = cache.Resolve(typeof(Sprite), g.Box);
        // A box name has no closing dot, so it could also match a longer name; comparing the whole
        // file path catches that.
        if (!g.Box.StartsWith("box_", StringComparison.Ordinal) || box?.File != $"ui/{g.Box}.png")
            problems.Add($"box \"{g.Box}\" finds {box?.InternalId ?? "nothing"}, meant ui/{g.Box}.png");

        // Templates are found by substring too: the game's name must find its own template first.
        var template = cache.Resolve(typeof(Template), g.Name);
        // The key must equal the name exactly, because a match by substring may belong to another
        // template.
        if (template?.PrimaryKey != g.Name)
            problems.Add($"the template name finds {template?.InternalId ?? "nothing"}");

        Assert.True(problems.Count == 0, $"{game}:\n  " + string.Join("\n  ", problems));
    }

    [Theory, MemberData(nameof(Games))]
    public void The_lists_fit_the_generator_and_the_board(string game)
    {
        var g = ContentFiles.Game(game);
        var problems = Sizes(g);
        Assert.True(problems.Count == 0, $"{game} ({g.KindName}, {g.Pairs} pairs):\n  " + string.Join("\n  ", problems));
    }

    /// <summary>What each generator needs of its data, plus what keeps a board fair to a child.</summary>
    static List<string> Sizes(GameEntry g)
    {
        // Every check adds to this list and none stops the method, so an empty list means the game
        // fits.
        var p = new List<string>();
        if (g.Pairs is < 3 or > 5) p.Add($"pairs {g.Pairs} is outside 3..5");

        // Not LINQ's Distinct: this one reports repeats, while calls written with a dot, such as
        // grp.Distinct(), are LINQ's. The names a, b, a give "a appears 2 times".
        void Distinct(IEnumerable<string> names, string what)
        {
            // The same picture twice in one column would have two partners that look alike.
            foreach (var d in names.GroupBy(n => n).Where(x => x.Count() > 1))
                p.Add($"{d.Key} appears {d.Count()} times in {what}");
        }

        void NoSharedMembers(string[][] groups, string what)
        {
            // A picture in two groups could be matched with either group's picture.
            var owner = new Dictionary<string, int>(StringComparer.Ordinal);
            // TryAdd keeps the first owner, so a picture in groups 0, 2 and 3 is reported twice,
            // as 0 and 2, then 0 and 3. Distinct stops a repeat inside one group from counting as
            // a clash with itself.
            for (int i = 0; i < groups.Length; i++)
                foreach (var n in groups[i].Distinct())
                    if (!owner.TryAdd(n, i)) p.Add($"{n} is in {what} {owner[n]} and {i}");
        }

        switch (g.Kind)
        {
            case GameKind.OneToOne:
                if (g.Left.Length != g.Right.Length) p.Add($"left has {g.Left.Length} entries, right {g.Right.Length}");
                if (g.Left.Length < g.Pairs) p.Add($"only {g.Left.Length} entries for {g.Pairs} pairs");
                Distinct(g.Left, "left");
                Distinct(g.Right, "right");
                break;

            case GameKind.OneToOneList:
                // The right groups may be missing only when isSame is set. If any are given, their
                // number must match even then: 3 left and 0 right passes with isSame, 3 left and 2
                // right does not.
                if (!(g.IsSame && g.GroupsRight.Length == 0) && g.GroupsLeft.Length != g.GroupsRight.Length)
                    p.Add($"{g.GroupsLeft.Length} left groups but {g.GroupsRight.Length} right groups");
                // With no groups at all, the comparison above sees 0 equal to 0 and the loops
                // below do nothing, so this case needs its own check.
                if (g.GroupsLeft.Length == 0) p.Add("no groups");
                foreach (var (grp, i) in g.GroupsLeft.Select((x, i) => (x, i)))
                {
                    // Exactly as many, not at least: one group makes up one whole board.
                    if (grp.Length != g.Pairs) p.Add($"left group {i} has {grp.Length} entries, the board needs exactly {g.Pairs}");
                    Distinct(grp, $"left group {i}");
                }
                foreach (var (grp, i) in g.GroupsRight.Select((x, i) => (x, i)))
                {
                    if (grp.Length != g.Pairs) p.Add($"right group {i} has {grp.Length} entries, the board needs exactly {g.Pairs}");
                    Distinct(grp, $"right group {i}");
                }
                break;

            case GameKind.ManyToOne:
                if (g.Singles.Length != g.Variants.Length) p.Add($"{g.Singles.Length} singles but {g.Variants.Length} variant groups");
                if (g.Singles.Length < g.Pairs) p.Add($"only {g.Singles.Length} items for {g.Pairs} pairs");
                foreach (var (grp, i) in g.Variants.Select((x, i) => (x, i)))
                    if (grp.Length < 1) p.Add($"variant group {i} is empty");
                Distinct(g.Singles, "singles");
                NoSharedMembers(g.Variants, "variant groups");
                // NoSharedMembers compares variants only with each other, so a picture standing in
                // both columns has to be looked for separately.
                foreach (var s in g.Singles.Where(s => g.Variants.Any(v => v.Contains(s))))
                    p.Add($"{s} is both a single and a variant");
                break;

            case GameKind.ManyToMany:
                if (g.Pairs != 4) p.Add("this generator always draws four pairs, so pairs must be 4");
                if (g.Groups.Length < 4) p.Add($"only {g.Groups.Length} groups; a board takes four different ones");
                // Counts different pictures, so a group listing one picture twice is still too
                // small.
                foreach (var (grp, i) in g.Groups.Select((x, i) => (x, i)))
                    if (grp.Distinct().Count() < 2) p.Add($"group {i} has fewer than two different pictures");
                NoSharedMembers(g.Groups, "groups");
                break;

            case GameKind.Same:
                if (g.Pictures.Length < g.Pairs) p.Add($"only {g.Pictures.Length} pictures for {g.Pairs} pairs");
                Distinct(g.Pictures, "pictures");
                break;

            case GameKind.Halves or GameKind.BigAndSmall:
                if (g.Pictures.Length < g.Pairs) p.Add($"only {g.Pictures.Length} pictures for {g.Pairs} pairs");
                Distinct(g.Pictures, "pictures");
                break;

            case GameKind.Letters:
                if (g.Left.Length != g.Right.Length) p.Add($"{g.Left.Length} capitals but {g.Right.Length} small letters");
                Distinct(g.Left, "capitals");
                Distinct(g.Right, "small letters");
                // The two checks above each look inside one column; this one finds a name used in
                // both.
                foreach (var c in g.Left.Intersect(g.Right)) p.Add($"{c} is both a capital and a small letter");
                break;

            case GameKind.Numbers:
                // Numeral k is the number k + 1 and needs the amount k + 1 in every group.
                Distinct(g.Left, "numerals");
                foreach (var (grp, i) in g.Groups.Select((x, i) => (x, i)))
                {
                    if (grp.Length != g.Left.Length) p.Add($"amount group {i} has {grp.Length} amounts for {g.Left.Length} numerals");
                    // For k = 1 the amount must start with "counts/2_". The underscore matters:
                    // without it, "counts/1" would also accept "counts/10_".
                    for (int k = 0; k < grp.Length; k++)
                        if (!grp[k].StartsWith($"counts/{k + 1}_", StringComparison.Ordinal)) p.Add($"amount {k} of group {i} is {grp[k]}, not {k + 1} of a thing");
                }
                NoSharedMembers(g.Groups, "amount groups");
                break;

            case GameKind.AngleVariant:
                // Turns are 0, 90, 180, 270 degrees: a fifth pair would look like the first.
                if (g.Pairs != 4) p.Add("turned pictures need exactly 4 pairs");
                // One picture is enough, since all four pairs of a board are turns of the same
                // one.
                if (g.Pictures.Length < 1) p.Add("no picture");
                Distinct(g.Pictures, "pictures");
                break;
        }
        return p;
    }

    /// <summary>
    /// Games this rule judges short on purpose: one board per group where one column is the same set
    /// on every board (the numerals, the paint pots, the body parts, the weathers), and FoodFamilies,
    /// whose picture set has no twelve food families a child can tell apart. A game that comes to fill
    /// three boards must leave the list, so the check covers it again.
    /// </summary>
    static readonly HashSet<string> KnownShort = new(StringComparer.Ordinal)
    {
        "HowMany", "PaintPots", "BodyAndThings", "WeatherFun", "FoodFamilies",
    };

    /// <summary>
    /// Why three boards in a row at the game's full count would show a picture again, or nothing:
    /// boards draw fresh entries until a list is used up, so the lists must hold three boards' worth.
    /// </summary>
    internal static string? ShortOfThreeBoards(GameEntry g)
    {
        // Null means the game passes; a text means it falls short and says why.
        const int boards = 3;
        int n = g.Pairs;
        // Having exactly the needed number is enough: 12 entries pass for 3 boards of 4 pairs, 11
        // do not.
        string? Need(int have, int need, string what) => have >= need ? null : $"{have} {what} for {boards} boards of {n} pairs (needs {need})";
        switch (g.Kind)
        {
            // Counting the left column is enough, because the parser refuses these kinds when
            // their two lists differ in length.
            case GameKind.OneToOne:
            case GameKind.Letters:
                return Need(g.Left.Length, boards * n, "pairs");
            case GameKind.Numbers:
                return Need(g.Left.Length, boards * n, "numerals");
            case GameKind.ManyToOne:
                return Need(g.Singles.Length, boards * n, "items");
            case GameKind.Same:
            case GameKind.Halves:
            case GameKind.BigAndSmall:
                return Need(g.Pictures.Length, boards * n, "pictures");
            // A board uses one picture however many pairs it has, so the need is 3 and not 3 times
            // the pairs.
            case GameKind.AngleVariant:
                return Need(g.Pictures.Length, boards, "pictures (one a board)");
            // Each pair uses up a whole group, so 4 pairs a board call for 12 groups.
            case GameKind.ManyToMany:
                return Need(g.Groups.Length, boards * n, "groups (one a pair)");
            case GameKind.OneToOneList:
                // The pattern matches only a text, that is, a shortage, which is returned as it
                // is; null goes on to the check for shared pictures.
                if (Need(g.GroupsLeft.Length, boards, "groups (one a board)") is { } few) return few;
                // Any three groups may follow each other, so no picture may be in two of them.
                var sides = g.IsSame ? [g.GroupsLeft] : new[] { g.GroupsLeft, g.GroupsRight };
                // One column with a shared picture is enough to make the game short, and the first
                // such column supplies the message.
                foreach (var side in sides)
                {
                    // Distinct within a group comes first, so a count above 1 means two different
                    // groups. The groups [1, 2], [1, 2], [5, 6] give two shared pictures, 1 and 2.
                    var shared = side.SelectMany(grp => grp.Distinct()).GroupBy(x => x).Where(x => x.Count() > 1).Select(x => x.Key).ToList();
                    if (shared.Count > 0) return $"{shared.Count} pictures are in more than one group, e.g. {shared[0]}";
                }
                return null;
            // A kind without a rule gives a text, not null, so a newly added kind cannot pass
            // unnoticed.
            default:
                return $"no rule for the kind {g.KindName}";
        }
    }

    /// <summary>
    /// KnownShort works in both directions: a listed game must still be short, any other must not
    /// be. The early return keeps a listed game away from the final assertion, which it would fail.
    /// </summary>
    [Theory, MemberData(nameof(Games))]
    public void Three_boards_in_a_row_at_the_full_count_show_no_picture_twice(string game)
    {
        var g = ContentFiles.Game(game);
        var why = ShortOfThreeBoards(g);
        if (KnownShort.Contains(game))
        {
            // A known short game that was filled must leave the list, so the check holds it again.
            Assert.True(why != null, $"{game} now fills three boards: take it off the known-short list");
            return;
        }
        Assert.True(why == null, $"{game} ({g.KindName}): {why}");
    }

    [Theory, MemberData(nameof(Games))]
    public void The_grid_card_shows_a_picture_the_games_boards_show(string game)
    {
        var g = ContentFiles.Game(game);
        // Contains compares whole names here, not parts of them. AllNames leaves the icon out, so
        // the icon cannot vouch for itself.
        Assert.True(g.AllNames().Contains(g.Icon, StringComparer.Ordinal), $"{game}: the grid card shows {g.Icon}, which none of its boards has");
    }

    /// <summary>
    /// The rows lie close to each limit: 4 pairs need 12 entries, 3 pairs need 9, and turned
    /// pictures need 3 whatever the pairs. Each row still has enough for a single board, or Parse
    /// would refuse it before the rule ran.
    /// </summary>
    [Theory]
    [InlineData("1To1", 4, 11, false)]
    [InlineData("1To1", 4, 12, true)]
    [InlineData("Same", 3, 8, false)]
    [InlineData("Halves", 4, 12, true)]
    [InlineData("BigAndSmall", 3, 8, false)]
    [InlineData("AngleVariant", 4, 2, false)]
    [InlineData("AngleVariant", 4, 3, true)]
    public void The_three_board_rule_counts_what_each_kind_draws_per_board(string kind, int pairs, int entries, bool enough)
    {
        var names = Enumerable.Range(0, entries).Select(i => $"\"p{i}\"");
        var list = string.Join(", ", names);
        // The right column is the left one with p turned into q: "p0" faces "q0", so both lists
        // have the same length and share no name.
        var lists = kind == "1To1" ? $"\"left\": [{list}], \"right\": [{list.Replace("\"p", "\"q")}]" : $"\"pictures\": [{list}]";
        var json = $"{{ \"games\": [ {{ \"name\": \"A\", \"kind\": \"{kind}\", \"pairs\": {pairs}, \"icon\": \"i\", \"box\": \"b\", \"line\": \"#FFFFFF\", \"highlight\": \"#FFFFFF\", \"background\": \"#FFFFFF\", {lists} }} ] }}";
        Assert.Equal(enough, ShortOfThreeBoards(GameData.Parse(json)[0]) == null);
    }

    [Fact]
    public void Group_boards_that_share_a_picture_between_groups_are_short_of_three_boards()
    {
        const string c = "\"box\": \"b\", \"line\": \"#FFFFFF\", \"highlight\": \"#FFFFFF\", \"background\": \"#FFFFFF\"";
        // Only the right column varies. The left groups share nothing, so the outcome depends on
        // the argument alone.
        string Game(string right) => $"{{ \"games\": [ {{ \"name\": \"A\", \"kind\": \"1To1_List\", \"pairs\": 2, \"icon\": \"i\", {c}, " +
            $"\"groupsLeft\": [[\"a\", \"b\"], [\"c\", \"d\"], [\"e\", \"f\"]], \"groupsRight\": {right} }} ] }}";
        Assert.Null(ShortOfThreeBoards(GameData.Parse(Game("[[\"1\", \"2\"], [\"3\", \"4\"], [\"5\", \"6\"]]"))[0]));
        // There are enough groups, and the left column passes; the first two right groups share
        // "1" and "2", which makes the game short.
        Assert.Contains("more than one group", ShortOfThreeBoards(GameData.Parse(Game("[[\"1\", \"2\"], [\"1\", \"2\"], [\"5\", \"6\"]]"))[0]));
    }

    [Fact]
    public void The_set_has_enough_games_of_every_kind_and_pictures()
    {
        var games = ContentFiles.Games;
        Assert.True(games.Count >= 60, $"only {games.Count} mini-games");

        // Starts from the enum's values, not from the games, so a kind that no game uses gets a
        // count of 0 and is reported.
        var perKind = Enum.GetValues<GameKind>().ToDictionary(k => k, k => games.Count(g => g.Kind == k));
        var few = perKind.Where(kv => kv.Value < 3).Select(kv => $"{GameData.KindName(kv.Key)}: {kv.Value}").ToList();
        Assert.True(few.Count == 0, "kinds used fewer than three times: " + string.Join(", ", few));

        // Counts files, not names: two names that lead to one file count once, and names that find
        // nothing are dropped.
        var files = ContentFiles.AllListNames()
            .Select(n => ContentFiles.Cache.Resolve(typeof(Sprite), n)?.File)
            .Where(f => f != null)
            .ToHashSet(StringComparer.Ordinal);
        Assert.True(files.Count >= 400, $"the games use {files.Count} distinct pictures, fewer than 400");

        Assert.All(games, g => Assert.InRange(g.Pairs, 3, 5));
    }

    [Theory, MemberData(nameof(Games))]
    public void The_grid_card_shows_a_picture_the_game_deals(string game)
    {
        // The card is all a child sees before choosing: a picture from the game's own pairs.
        var g = ContentFiles.Game(game);
        Assert.True(g.AllNames().Contains(g.Icon, StringComparer.Ordinal), $"{game}: its card shows {g.Icon}, which none of its boards deals");
    }

    /// <summary>
    /// Templates are looked up by substring, so a game called "Food" could be handed the template
    /// of "FoodFamilies". This check does not depend on which of them comes first in the catalogue.
    /// </summary>
    [Fact]
    public void No_game_name_occurs_inside_another()
    {
        var names = ContentFiles.Games.Select(g => g.Name).ToList();
        // Pairs every name with every other in both orders, since only the shorter can lie inside
        // the longer. Equal names are skipped here; the parser refuses a name used twice.
        var clashes = (from a in names from b in names
                       where a != b && b.Contains(a, StringComparison.Ordinal)
                       select $"{a} inside {b}").ToList();
        Assert.True(clashes.Count == 0, string.Join(", ", clashes));
    }
}
