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
    public static TheoryData<string> Games => ContentFiles.GameNames();

    [Theory, MemberData(nameof(Games))]
    public void Every_name_finds_the_file_its_author_meant(string game)
    {
        var g = ContentFiles.Game(game);
        var cache = ContentFiles.Cache;
        var problems = new List<string>();

        foreach (var name in g.AllNames().Prepend(g.Icon).Distinct(StringComparer.Ordinal))
        {
            var meant = ContentFiles.MeantFile(name);
            if (meant == null)
            {
                problems.Add($"\"{name}\" is not written as <pictures|shadows|swatches|counts>/<slug>.");
                continue;
            }
            if (!File.Exists(Path.Combine(ContentFiles.ContentDir, meant)))
            {
                problems.Add($"\"{name}\" means {meant}, which is not on disk");
                continue;
            }
            var found = cache.Resolve(typeof(Sprite), name);
            if (found?.File != meant)
                problems.Add($"\"{name}\" finds {found?.InternalId ?? "nothing"}, meant {meant}");
        }

        // The box picture comes from content/ui.
        var box = cache.Resolve(typeof(Sprite), g.Box);
        if (!g.Box.StartsWith("box_", StringComparison.Ordinal) || box?.File != $"ui/{g.Box}.png")
            problems.Add($"box \"{g.Box}\" finds {box?.InternalId ?? "nothing"}, meant ui/{g.Box}.png");

        // Templates are found by substring too: the game's name must find its own template first.
        var template = cache.Resolve(typeof(Template), g.Name);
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
        var p = new List<string>();
        if (g.Pairs is < 3 or > 5) p.Add($"pairs {g.Pairs} is outside 3..5");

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
                if (!(g.IsSame && g.GroupsRight.Length == 0) && g.GroupsLeft.Length != g.GroupsRight.Length)
                    p.Add($"{g.GroupsLeft.Length} left groups but {g.GroupsRight.Length} right groups");
                if (g.GroupsLeft.Length == 0) p.Add("no groups");
                foreach (var (grp, i) in g.GroupsLeft.Select((x, i) => (x, i)))
                {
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
                foreach (var s in g.Singles.Where(s => g.Variants.Any(v => v.Contains(s))))
                    p.Add($"{s} is both a single and a variant");
                break;

            case GameKind.ManyToMany:
                if (g.Pairs != 4) p.Add("this generator always draws four pairs, so pairs must be 4");
                if (g.Groups.Length < 4) p.Add($"only {g.Groups.Length} groups; a board takes four different ones");
                foreach (var (grp, i) in g.Groups.Select((x, i) => (x, i)))
                    if (grp.Distinct().Count() < 2) p.Add($"group {i} has fewer than two different pictures");
                NoSharedMembers(g.Groups, "groups");
                break;

            case GameKind.Same:
                if (g.Pictures.Length < g.Pairs) p.Add($"only {g.Pictures.Length} pictures for {g.Pairs} pairs");
                Distinct(g.Pictures, "pictures");
                break;

            case GameKind.AngleVariant:
                // Turns are 0, 90, 180, 270 degrees: a fifth pair would look like the first.
                if (g.Pairs != 4) p.Add("turned pictures need exactly 4 pairs");
                if (g.Pictures.Length < 1) p.Add("no picture");
                Distinct(g.Pictures, "pictures");
                break;
        }
        return p;
    }

    [Fact]
    public void The_set_has_enough_games_of_every_kind_and_pictures()
    {
        var games = ContentFiles.Games;
        Assert.True(games.Count >= 30, $"only {games.Count} mini-games");

        var perKind = Enum.GetValues<GameKind>().ToDictionary(k => k, k => games.Count(g => g.Kind == k));
        var few = perKind.Where(kv => kv.Value < 3).Select(kv => $"{GameData.KindName(kv.Key)}: {kv.Value}").ToList();
        Assert.True(few.Count == 0, "kinds used fewer than three times: " + string.Join(", ", few));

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

    [Fact]
    public void No_game_name_occurs_inside_another()
    {
        var names = ContentFiles.Games.Select(g => g.Name).ToList();
        var clashes = (from a in names from b in names
                       where a != b && b.Contains(a, StringComparison.Ordinal)
                       select $"{a} inside {b}").ToList();
        Assert.True(clashes.Count == 0, string.Join(", ", clashes));
    }
}
