using App.Scenes;
using Xunit;

namespace App.Tests.Content;

/// <summary>
/// A parent's check of the shipped mini-games: no picture on a board could also belong with the
/// partner of another picture that can be drawn onto the same board (the horse that would rather have
/// the rabbit's carrot). Which pictures belong together in a child's eyes is the table below.
/// </summary>
[Collection(Beside.FilesOnly)]
public class PairClarityTests
{
    /// <summary>Pictures a child could rightly put together, whatever a mini-game's lists say.</summary>
    static readonly (string A, string[] B)[] BelongTogether =
    [
        ("horse_whole", ["carrot", "red_apple", "sheaf_of_rice", "leafy_green"]),
        ("rabbit_whole", ["carrot", "leafy_green", "herb"]),
        ("honeybee", ["honey_pot", "blossom_flower"]),
        ("bear_face", ["honey_pot", "fish_blue"]),
        ("penguin", ["snowflake", "water_wave", "fish_blue"]),
        ("crab", ["beach_with_umbrella", "water_wave"]),
        ("tropical_fish", ["water_wave"]),
        ("cat_whole", ["fish_blue", "glass_of_milk"]),
        ("rooster", ["ear_of_corn", "worm", "sheaf_of_rice"]),
        ("little_bird", ["worm", "nest_with_eggs", "deciduous_tree", "bread_loaf"]),
        ("wise_owl", ["deciduous_tree", "nest_with_eggs"]),
        ("monkey_whole", ["banana", "palm_tree", "deciduous_tree"]),
        ("caterpillar", ["leafy_green", "herb"]),
        ("koala", ["herb", "leafy_green", "deciduous_tree"]),
        ("mouse_whole", ["cheese_wedge"]),
        ("construction_worker_person", ["wrench", "building_construction"]),
        ("mechanic_person", ["wrench"]),
        // Parents took the teacher's books for the scientist's and the microscope for the teacher's.
        ("scientist_person", ["microscope", "magnifying_glass_tilted_left", "laptop", "books"]),
        ("detective_person", ["magnifying_glass_tilted_left"]),
        ("teacher_person", ["books", "laptop", "microscope"]),
        ("sun_plain", ["moon_crescent", "snowflake", "dark_sunglasses"]),
        ("fire_flame", ["snowflake", "droplet"]),
        // Ice cream is cold as well as a summer treat.
        ("snowflake", ["soft_ice_cream", "ice_cube"]),
        // A camel stands in the desert by the palm trees and the cactus.
        ("camel_one_hump", ["desert_dunes", "palm_tree", "cactus"]),
        ("duck", ["bread_loaf", "water_wave"]),
        ("chicken", ["ear_of_corn", "worm", "egg_whole"]),
        ("hatching_chick", ["nest_with_eggs", "egg_whole"]),
        ("caterpillar", ["red_apple", "leaf_fluttering_in_wind"]),
        ("butterfly", ["blossom_flower", "sunflower"]),
        ("honeybee", ["sunflower"]),
        ("hamster", ["sunflower", "peanuts"]),
        ("chipmunk", ["peanuts", "chestnut"]),
        ("elephant", ["peanuts"]),
        ("polar_bear", ["snowflake", "fish_blue", "ice_cube"]),
        ("frog", ["water_wave", "lotus_flower"]),
        ("princess", ["castle", "gold_crown", "magic_wand"]),
        ("young_prince", ["castle", "gold_crown"]),
        ("fairy", ["magic_wand"]),
        ("mage", ["magic_wand"]),
        // Things of two colours: the ladybird is black-spotted, the tulip red at its heart, the top hat has a purple band.
        ("lady_beetle", ["black_swatch"]), ("tulip", ["red_swatch"]), ("top_hat", ["purple_swatch"]),
        // Sweets are all one family to a small child.
        ("birthday_cake", Sweets), ("shortcake", Sweets), ("cupcake", Sweets), ("soft_ice_cream", Sweets),
        ("shaved_ice", Sweets), ("ice_cream_bowl", Sweets), ("candy", Sweets), ("lollipop", Sweets), ("chocolate_bar", Sweets),
    ];

    static string[] Sweets => ["birthday_cake", "shortcake", "cupcake", "soft_ice_cream", "shaved_ice", "ice_cream_bowl", "candy", "lollipop", "chocolate_bar"];

    /// <summary>Pictures a small child takes for one another, and so their shadows too.</summary>
    static readonly string[][] LookAlike =
    [
        ["bus_side", "ambulance", "minibus", "trolleybus", "oncoming_bus"],
        ["taxi_side", "oncoming_taxi"], ["police_car_side", "oncoming_police_car"],
        ["automobile_side", "oncoming_automobile", "sport_utility_vehicle"],
        ["high_speed_train", "bullet_train", "light_rail", "metro", "train_front"],
        ["railway_car", "tram_car", "mountain_railway"],
        ["motor_boat", "speedboat"], ["ferry", "passenger_ship"], ["airplane_big", "small_airplane"],
        ["aerial_tramway", "mountain_cableway", "suspension_railway"], ["delivery_truck", "articulated_lorry"],
        ["front_facing_baby_chick", "penguin"], ["front_facing_baby_chick", "hatching_chick"],
        ["full_moon_face", "new_moon_face", "first_quarter_moon_face"], ["yellow_star", "glowing_star"],
        ["sun_with_face", "sun_plain"], ["cloud_with_rain", "cloud_with_snow"],
        ["studio_microphone", "handheld_microphone"], ["single_musical_note", "musical_notes"],
        ["drum_with_drumsticks", "long_drum"],
    ];

    /// <summary>Pictures whose colours tell them apart but whose shadows are nearly one shape.</summary>
    static readonly string[][] ShadowsAlike =
    [
        ["red_apple", "bell_pepper"], ["bus_side", "ambulance"], ["fish_blue", "blowfish", "tropical_fish"], ["octopus", "squid"],
        ["kiwi_fruit", "lemon"], ["automobile_side", "racing_car"], ["pig_whole", "cow_whole", "hippopotamus"],
    ];

    /// <summary>
    /// Pictures parents looked at on the real boards and a small child could not name, or took for
    /// something else: no mini-game shows them again.
    /// </summary>
    static readonly (string Picture, string Why)[] Unclear =
    [
        ("notebook_plain", "its cover reads as a chessboard"),
        ("wind_face", "a blowing face is not wind to a small child"),
        ("wind_chime", "few small children have seen one"),
        ("carp_streamer", "few small children have seen one"),
        ("chestnut", "taken for an onion or a stone"),
        ("sheaf_of_rice", "not known as hay"),
        ("wood_logs", "not known as a home"),
        ("scientist_person", "taken for the teacher"),
        ("nut_and_bolt", "not known to a small child, and no screwdriver turns it"),
        ("plus", "a sign, not a thing"),
        ("minus", "a sign, not a thing"),
        ("moon_cake", "not known to most children"),
        ("dango", "not known to most children"),
        ("postal_horn", "not known to most children"),
        ("musical_score", "a page of lines, not a thing to name"),
        ("cyclone", "a swirl, not a thing to name"),
        ("milky_way", "a dark picture, not a thing to name"),
        // Shadows with nothing to tell them by: a round blob is no animal or shell to a child.
        ("gorilla_shadow", "a blob"), ("ewe_shadow", "a blob"), ("hatching_chick_shadow", "a blob"),
        ("peacock_shadow", "a blob"), ("chicken_shadow", "a bell, the hen is only a head"),
        ("spiral_shell_shadow", "a blob"), ("oyster_shadow", "a blob"), ("speedboat_shadow", "a blob"),
        ("flying_saucer_shadow", "taken for a mushroom"),
    ];

    static HashSet<(string, string)> BothWays(IEnumerable<(string, string)> pairs) =>
        pairs.SelectMany(r => new[] { r, (r.Item2, r.Item1) }).ToHashSet();

    static readonly HashSet<(string, string)> Alike = BothWays(
        LookAlike.SelectMany(set => from a in set from b in set where a != b select (a, b))
            .Concat(LookAlike.Concat(ShadowsAlike).SelectMany(set => from a in set from b in set where a != b select (a, b + "_shadow"))));

    static readonly HashSet<(string, string)> Related = BothWays(
        BelongTogether.SelectMany(r => r.B.Select(b => (r.A, b))).Concat(Alike));

    static string Slug(string name) => name.TrimEnd('.')[(name.IndexOf('/') + 1)..];

    /// <summary>A pair a board can show, and the set of pairs it can be drawn with (same set = same board).</summary>
    sealed record Drawable(string Left, string Right, int Set);

    /// <summary>Every pair a mini-game can put on a board; pairs of different sets can share a board unless the kind draws one set per board.</summary>
    static (List<Drawable> Pairs, bool OneSetPerBoard) PairsOf(GameEntry g)
    {
        var pairs = new List<Drawable>();
        switch (g.Kind)
        {
            case GameKind.OneToOne:
                for (int i = 0; i < g.Left.Length; i++) pairs.Add(new(g.Left[i], g.Right[i], i));
                return (pairs, false);
            case GameKind.OneToOneList:
                for (int s = 0; s < g.GroupsLeft.Length; s++)
                    for (int j = 0; j < g.GroupsLeft[s].Length; j++)
                        pairs.Add(new(g.GroupsLeft[s][j], g.IsSame ? g.GroupsLeft[s][j] : g.GroupsRight[s][j], s));
                // One group fills the whole board, each entry of it once.
                return (pairs, true);
            case GameKind.ManyToOne:
                for (int i = 0; i < g.Singles.Length; i++)
                    foreach (var v in g.Variants[i]) pairs.Add(new(g.Singles[i], v, i));
                return (pairs, false);
            case GameKind.ManyToMany:
                for (int s = 0; s < g.Groups.Length; s++)
                    foreach (var a in g.Groups[s])
                        foreach (var b in g.Groups[s])
                            if (a != b) pairs.Add(new(a, b, s));
                return (pairs, false);
            case GameKind.Same:
                // The same picture on both sides: only a look-alike can be mixed up with it.
                for (int i = 0; i < g.Pictures.Length; i++) pairs.Add(new(g.Pictures[i], g.Pictures[i], i));
                return (pairs, false);
            default:
                // One picture per board, turned.
                return (pairs, false);
        }
    }

    public static TheoryData<string> Games => ContentFiles.GameNames();

    static List<string> Problems(GameEntry g)
    {
        var (pairs, oneSet) = PairsOf(g);
        // Where both sides show the same picture, only a look-alike can be taken for it.
        var related = g.Kind == GameKind.Same ? Alike : Related;
        var problems = new List<string>();
        foreach (var p in pairs)
            foreach (var q in pairs)
            {
                bool sameBoard = oneSet ? p.Set == q.Set && p != q : p.Set != q.Set;
                if (!sameBoard || Slug(q.Right) == Slug(p.Right)) continue;
                if (related.Contains((Slug(p.Left), Slug(q.Right))))
                    problems.Add($"{Slug(p.Left)} (with {Slug(p.Right)}) could also take {Slug(q.Right)} (the partner of {Slug(q.Left)})");
            }
        return problems.Distinct().ToList();
    }

    [Theory, MemberData(nameof(Games))]
    public void No_picture_could_also_belong_with_another_pictures_partner_on_its_board(string game)
    {
        var problems = Problems(ContentFiles.Game(game));
        Assert.True(problems.Count == 0, $"{game}: " + string.Join("; ", problems));
    }

    [Theory, MemberData(nameof(Games))]
    public void No_game_shows_a_picture_parents_found_a_child_cannot_name(string game)
    {
        var g = ContentFiles.Game(game);
        var shown = g.AllNames().Prepend(g.Icon).Select(Slug).ToHashSet(StringComparer.Ordinal);
        var back = Unclear.Where(u => shown.Contains(u.Picture) || shown.Contains(u.Picture + "_shadow"))
            .Select(u => $"{u.Picture} ({u.Why})").ToList();
        Assert.True(back.Count == 0, $"{game}: " + string.Join("; ", back));
    }

    [Theory]
    [InlineData("1To1", "\"left\": [\"pictures/horse_whole.\", \"pictures/rabbit_whole.\"], \"right\": [\"pictures/red_apple.\", \"pictures/carrot.\"]", "horse_whole (with red_apple) could also take carrot")]
    [InlineData("1To1", "\"left\": [\"pictures/honeybee.\", \"pictures/bear_face.\"], \"right\": [\"pictures/blossom_flower.\", \"pictures/honey_pot.\"]", "honeybee (with blossom_flower) could also take honey_pot")]
    [InlineData("1To1", "\"left\": [\"pictures/crab.\", \"pictures/tropical_fish.\"], \"right\": [\"pictures/beach_with_umbrella.\", \"pictures/water_wave.\"]", "crab (with beach_with_umbrella) could also take water_wave")]
    [InlineData("1To1", "\"left\": [\"pictures/bus_side.\", \"pictures/ambulance.\"], \"right\": [\"shadows/bus_side_shadow.\", \"shadows/ambulance_shadow.\"]", "bus_side (with bus_side_shadow) could also take ambulance_shadow")]
    [InlineData("Same", "\"pictures\": [\"pictures/taxi_side.\", \"pictures/oncoming_taxi.\"]", "taxi_side (with taxi_side) could also take oncoming_taxi")]
    [InlineData("ManyToOne", "\"singles\": [\"pictures/sun_plain.\", \"pictures/fire_flame.\"], \"variants\": [[\"pictures/dark_sunglasses.\"], [\"pictures/snowflake.\"]]", "sun_plain (with dark_sunglasses) could also take snowflake")]
    [InlineData("1To1", "\"left\": [\"pictures/fish_blue.\", \"pictures/blowfish.\"], \"right\": [\"shadows/fish_blue_shadow.\", \"shadows/blowfish_shadow.\"]", "fish_blue (with fish_blue_shadow) could also take blowfish_shadow")]
    [InlineData("ManyToOne", "\"singles\": [\"swatches/red_swatch.\", \"swatches/black_swatch.\"], \"variants\": [[\"pictures/lady_beetle.\"], [\"pictures/black_cat.\"]]", "black_swatch (with black_cat) could also take lady_beetle")]
    [InlineData("1To1", "\"left\": [\"pictures/camel_one_hump.\", \"pictures/monkey_whole.\"], \"right\": [\"pictures/desert_dunes.\", \"pictures/palm_tree.\"]", "camel_one_hump (with desert_dunes) could also take palm_tree")]
    [InlineData("1To1", "\"left\": [\"pictures/teacher_person.\", \"pictures/scientist_person.\"], \"right\": [\"pictures/books.\", \"pictures/microscope.\"]", "teacher_person (with books) could also take microscope")]
    [InlineData("1To1", "\"left\": [\"pictures/cat_whole.\", \"pictures/bear_face.\"], \"right\": [\"pictures/fish_blue.\", \"pictures/honey_pot.\"]", "bear_face (with honey_pot) could also take fish_blue")]
    [InlineData("1To1_List", "\"groupsLeft\": [[\"pictures/sun_plain.\", \"pictures/snowflake.\"]], \"groupsRight\": [[\"pictures/soft_ice_cream.\", \"pictures/gloves.\"]]", "snowflake (with gloves) could also take soft_ice_cream")]
    public void The_cases_parents_found_are_caught(string kind, string lists, string expected)
    {
        var json = $$"""
            { "games": [ { "name": "Fixture", "kind": "{{kind}}", "pairs": 2, "icon": "pictures/dog_face.", "box": "box_white",
              "line": "#FF8A3D", "highlight": "#FFD166", "background": "#FFF4D6", {{lists}} } ] }
            """;
        var problems = Problems(GameData.Parse(json).Single());
        Assert.Contains(problems, p => p.StartsWith(expected, StringComparison.Ordinal));
    }
}
