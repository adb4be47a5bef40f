/*
 * Turns the mini-game JSON into checked, typed entries, stopping at the first problem. Load reads
 * the file and hands its text to Parse, which walks the "games" array and has ReadGame build one
 * entry per object. ReadGame uses the kind to decide which lists to read, through small field
 * readers that each reject a missing or wrongly shaped value, and then CheckBoardFits compares the
 * list lengths with the number of pairs. A text describing the current place is passed down
 * through these calls and starts their error messages. Nothing is kept between calls, so each Load
 * reads the file again.
 */
using System.Globalization;
using System.Text.Json;
using Engine;

namespace App.Scenes;

/// <summary>Which content generator a mini-game's board carries.</summary>
public enum GameKind { OneToOne, OneToOneList, ManyToOne, ManyToMany, Same, AngleVariant, Halves, BigAndSmall, Numbers, Letters }

/// <summary>
/// One mini-game as written in content/minigames.json. Lists a kind does not use are empty, never null.
/// Sprite names are found by substring of a location's text, so they carry their folder and the dot
/// before the extension ("pictures/dog_face."). Newer kinds keep their lists in these fields under names
/// of their own: capitals and small letters in <see cref="Left"/> and <see cref="Right"/>, numerals in
/// <see cref="Left"/> with their amounts in <see cref="Groups"/>, halved or resized pictures in <see cref="Pictures"/>.
/// </summary>
public sealed record GameEntry(
    string Name,
    GameKind Kind,
    int Pairs,
    string Icon,
    string Box,
    Color Line,
    Color Highlight,
    Color Background,
    string[] Left,
    string[] Right,
    bool IsSame,
    string[][] GroupsLeft,
    string[][] GroupsRight,
    bool IsOneLeft,
    string[] Singles,
    string[][] Variants,
    string[][] Groups,
    string[] Pictures)
{
    /// <summary>The kind as the data file spells it.</summary>
    public string KindName => GameData.KindName(Kind);

    /// <summary>Every sprite name the game's lists hold (not the icon), in list order, repeats kept.</summary>
    public IEnumerable<string> AllNames() =>
        Left.Concat(Right).Concat(Singles).Concat(Pictures)
            .Concat(GroupsLeft.SelectMany(g => g)).Concat(GroupsRight.SelectMany(g => g))
            .Concat(Variants.SelectMany(g => g)).Concat(Groups.SelectMany(g => g));
}

/// <summary>
/// Reads the mini-game data. Bad data stops the read with an <see cref="InvalidDataException"/> that
/// names the file, the game and the field, so a broken entry is found before any board is built.
/// </summary>
public static class GameData
{
    /// <summary>
    /// The one mapping between the data file's spelling and the enum, used in both directions:
    /// ReadGame searches it by name and KindName by kind. A new enum member needs a row here, or no
    /// game can name it and KindName throws for it. Names are compared exactly, so "same" does not
    /// match "Same".
    /// </summary>
    static readonly (string Name, GameKind Kind)[] Kinds =
    [
        ("1To1", GameKind.OneToOne),
        ("1To1_List", GameKind.OneToOneList),
        ("ManyToOne", GameKind.ManyToOne),
        ("ManyToMany", GameKind.ManyToMany),
        ("Same", GameKind.Same),
        ("AngleVariant", GameKind.AngleVariant),
        ("Halves", GameKind.Halves),
        ("BigAndSmall", GameKind.BigAndSmall),
        ("Numbers", GameKind.Numbers),
        ("Letters", GameKind.Letters),
    ];

    public static string KindName(GameKind kind) => Kinds.First(k => k.Kind == kind).Name;

    /// <summary>
    /// Returns the games in file order. Only I/O and access failures are rewrapped here, with the
    /// cause kept as the inner exception; content errors come from Parse, which gets the path as
    /// its source so that its messages name the file too.
    /// </summary>
    public static IReadOnlyList<GameEntry> Load(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"{path}: the mini-game data could not be read ({ex.Message})", ex);
        }
        return Parse(text, path);
    }

    /// <param name="source">Named in error messages (usually the file's path).</param>
    public static IReadOnlyList<GameEntry> Parse(string json, string source = "minigames.json")
    {
        JsonDocument doc;
        // Comments and trailing commas are tolerated, so the data file can be edited by hand more
        // freely than strict JSON allows.
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException ex) { throw new InvalidDataException($"{source}: not valid JSON ({ex.Message})", ex); }

        using (doc)
        {
            // The root kind is tested first because TryGetProperty throws on an element that is
            // not an object. An empty "games" array passes and gives an empty result.
            if (doc.RootElement.ValueKind != JsonValueKind.Object ||
                !doc.RootElement.TryGetProperty("games", out var list) || list.ValueKind != JsonValueKind.Array)
                throw new InvalidDataException($"{source}: expected an object with a \"games\" array");

            var games = new List<GameEntry>();
            // Ordinal comparison makes names case-sensitive: "Dogs" and "DOGS" count as two
            // different games.
            var names = new HashSet<string>(StringComparer.Ordinal);
            int index = 0;
            foreach (var e in list.EnumerateArray())
            {
                // The position is zero-based, so the first game is "game 0". The name is added on
                // top when it can be read, which leaves a game with a missing name still traceable
                // by its position.
                var where = $"{source}: game {index}";
                if (e.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{where}: expected an object");
                if (e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String) where += $" ({n.GetString()})";
                GameEntry game;
                try { game = ReadGame(e, where); }
                catch (InvalidOperationException ex) { throw new InvalidDataException($"{where}: holds text that is not valid Unicode ({ex.Message})", ex); }
                if (!names.Add(game.Name)) throw new InvalidDataException($"{where}: the name \"{game.Name}\" is used twice");
                games.Add(game);
                index++;
            }
            // The entries hold strings, numbers and colours already taken out of the JSON, not
            // JsonElements, so they stay usable after the document is disposed.
            return games;
        }
    }

    /// <summary>
    /// Builds one entry from one JSON object. Unknown fields, and lists that belong to another
    /// kind, are ignored rather than reported, so a misspelt optional field such as "isSame"
    /// silently takes its default.
    /// </summary>
    static GameEntry ReadGame(JsonElement e, string where)
    {
        var name = Text(e, "name", where);
        // Templates are found by name, and the name becomes part of a location's text: letters only.
        if (name.Length == 0 || !name.All(char.IsAsciiLetter) || !char.IsAsciiLetterUpper(name[0]))
            throw new InvalidDataException($"{where}: \"name\" must be PascalCase letters only, got \"{name}\"");

        var kindText = Text(e, "kind", where);
        // The cast to a nullable kind matters: without it, a failed search would give the enum's
        // default, OneToOne, and an unknown kind would be accepted as that.
        var kindFound = Kinds.Where(k => k.Name == kindText).Select(k => (GameKind?)k.Kind).FirstOrDefault();
        var kind = kindFound ?? throw new InvalidDataException(
            $"{where}: unknown kind \"{kindText}\" (expected one of {string.Join(", ", Kinds.Select(k => k.Name))})");

        // TryGetInt32 returns false for a fraction such as 2.5 and for a number beyond the int
        // range, so both get this message instead of being rounded or cut.
        if (!e.TryGetProperty("pairs", out var p) || p.ValueKind != JsonValueKind.Number || !p.TryGetInt32(out var pairs))
            throw new InvalidDataException($"{where}: \"pairs\" must be a whole number");
        if (pairs < 1) throw new InvalidDataException($"{where}: \"pairs\" must be at least 1, got {pairs}");

        string[] none = [];
        string[][] noGroups = [];
        // Read ahead of the entry because it decides whether "groupsRight" is required. It is
        // checked for every kind, but only a OneToOneList entry keeps it.
        bool isSame = Flag(e, "isSame", where, false);
        // The arguments are evaluated in the order written, so of several bad fields the first in
        // this order is the one reported.
        var game = new GameEntry(
            Name: name,
            Kind: kind,
            Pairs: pairs,
            Icon: Text(e, "icon", where),
            Box: Text(e, "box", where),
            Line: Colour(e, "line", where),
            Highlight: Colour(e, "highlight", where),
            Background: Colour(e, "background", where),
            Left: kind switch
            {
                GameKind.OneToOne => Names(e, "left", where),
                GameKind.Letters => Names(e, "capitals", where),
                GameKind.Numbers => Names(e, "numerals", where),
                _ => none,
            },
            Right: kind switch
            {
                GameKind.OneToOne => Names(e, "right", where),
                GameKind.Letters => Names(e, "smalls", where),
                _ => none,
            },
            IsSame: kind == GameKind.OneToOneList && isSame,
            GroupsLeft: kind == GameKind.OneToOneList ? GroupList(e, "groupsLeft", where, required: true) : noGroups,
            // With isSame the right column repeats the left one, so its groups may be left out.
            GroupsRight: kind == GameKind.OneToOneList ? GroupList(e, "groupsRight", where, required: !isSame) : noGroups,
            IsOneLeft: Flag(e, "isOneLeft", where, true),
            Singles: kind == GameKind.ManyToOne ? Names(e, "singles", where) : none,
            Variants: kind == GameKind.ManyToOne ? GroupList(e, "variants", where, required: true) : noGroups,
            Groups: kind switch
            {
                GameKind.ManyToMany => GroupList(e, "groups", where, required: true),
                GameKind.Numbers => GroupList(e, "amounts", where, required: true),
                _ => noGroups,
            },
            Pictures: kind is GameKind.Same or GameKind.AngleVariant or GameKind.Halves or GameKind.BigAndSmall ? Names(e, "pictures", where) : none);
        // Runs last because it compares whole lists with each other and with the pair count; by
        // now each list the kind requires is known to be present and not empty.
        CheckBoardFits(game, where);
        return game;
    }

    /// <summary>Pairs a ManyToMany board shows: one from each of that many groups.</summary>
    const int ManyToManyPairs = OrbekBase.GameTemplates.Matching.Scripts.MatchingGameTypeManyToMany.PairsPerBoard;
    /// <summary>Turns an AngleVariant board can tell apart (0, 90, 180 and 270 degrees).</summary>
    const int AngleVariantPairs = 4;

    /// <summary>
    /// What each generator needs to fill a board of the game's pairs, checked here so a game that
    /// could never fill its board is refused at start rather than failing on the board.
    /// </summary>
    static void CheckBoardFits(GameEntry g, string where)
    {
        int n = g.Pairs;
        void Need(bool ok, string what) { if (!ok) throw new InvalidDataException($"{where}: {what}"); }
        void Even(string a, int na, string b, int nb) =>
            Need(na == nb, $"the lists \"{a}\" and \"{b}\" must be as long as each other (entry k of one pairs with entry k of the other), got {na} and {nb}");
        // More entries than pairs are allowed: with 4 pairs, 4 or 10 entries pass and 3 fail.
        void Enough(string list, int have) =>
            Need(have >= n, $"{n} pairs need at least {n} entries in \"{list}\", got {have}");
        switch (g.Kind)
        {
            case GameKind.OneToOne:
                // Equal lengths are established first, so testing one list against the pair count
                // covers both. ManyToOne and Letters follow the same order.
                Even("left", g.Left.Length, "right", g.Right.Length);
                Enough("left", g.Left.Length);
                break;
            case GameKind.OneToOneList:
                // Must come before the loop, which indexes GroupsRight with positions from
                // GroupsLeft. With isSame the right groups may be empty, so they are neither
                // counted nor indexed here.
                if (!g.IsSame) Even("groupsLeft", g.GroupsLeft.Length, "groupsRight", g.GroupsRight.Length);
                for (int k = 0; k < g.GroupsLeft.Length; k++)
                {
                    // A group is one board: one picture per pair, no more and no fewer.
                    Need(g.GroupsLeft[k].Length == n, $"\"groupsLeft\" group {k} must hold one picture per pair ({n}), got {g.GroupsLeft[k].Length}");
                    if (!g.IsSame) Need(g.GroupsRight[k].Length == n, $"\"groupsRight\" group {k} must hold one picture per pair ({n}), got {g.GroupsRight[k].Length}");
                }
                break;
            case GameKind.ManyToOne:
                Even("singles", g.Singles.Length, "variants", g.Variants.Length);
                Enough("singles", g.Singles.Length);
                break;
            case GameKind.ManyToMany:
                // The pair count is fixed for this kind, so "pairs" must equal the constant
                // exactly. Extra groups are fine, but each one needs two pictures because any pair
                // is made inside a single group.
                Need(n == ManyToManyPairs, $"a board of this kind has {ManyToManyPairs} pairs, got \"pairs\": {n}");
                Need(g.Groups.Length >= ManyToManyPairs, $"{ManyToManyPairs} pairs from different groups need at least {ManyToManyPairs} groups, got {g.Groups.Length}");
                for (int k = 0; k < g.Groups.Length; k++)
                    Need(g.Groups[k].Length >= 2, $"\"groups\" group {k} must hold at least two pictures to make a pair, got {g.Groups[k].Length}");
                break;
            case GameKind.Same or GameKind.Halves or GameKind.BigAndSmall:
                Enough("pictures", g.Pictures.Length);
                break;
            case GameKind.Letters:
                Even("capitals", g.Left.Length, "smalls", g.Right.Length);
                Enough("capitals", g.Left.Length);
                break;
            case GameKind.Numbers:
                // Numerals may outnumber the pairs, but each amounts group must match the full
                // list of numerals, not the pair count: with 10 numerals and 4 pairs, every group
                // needs 10 amounts.
                Enough("numerals", g.Left.Length);
                for (int k = 0; k < g.Groups.Length; k++)
                    Need(g.Groups[k].Length == g.Left.Length,
                        $"\"amounts\" group {k} must hold one amount per numeral ({g.Left.Length}), got {g.Groups[k].Length}");
                break;
            case GameKind.AngleVariant:
                // The limit is on turns, not pictures, so the length of "pictures" is not compared
                // with the pairs; Names has already refused an empty list.
                Need(n <= AngleVariantPairs, $"one picture turns only {AngleVariantPairs} ways, so at most {AngleVariantPairs} pairs, got {n}");
                break;
        }
    }

    /// <summary>
    /// Returns a required, non-empty text. A JSON null counts as not text, and a text of spaces
    /// only is accepted.
    /// </summary>
    static string Text(JsonElement e, string field, string where)
    {
        if (!e.TryGetProperty(field, out var v) || v.ValueKind != JsonValueKind.String)
            throw new InvalidDataException($"{where}: \"{field}\" is missing or not text");
        var s = v.GetString()!;
        if (s.Length == 0) throw new InvalidDataException($"{where}: \"{field}\" is empty");
        return s;
    }

    /// <summary>
    /// The default applies only when the field is absent; an explicit null is refused, as is a
    /// quoted "true".
    /// </summary>
    static bool Flag(JsonElement e, string field, string where, bool absent)
    {
        if (!e.TryGetProperty(field, out var v)) return absent;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new InvalidDataException($"{where}: \"{field}\" must be true or false"),
        };
    }

    static Color Colour(JsonElement e, string field, string where)
    {
        var s = Text(e, field, where);
        // Without the leading # the digits become an empty text, which fails the length test below
        // and ends in the same error as any other bad colour.
        var hex = s.StartsWith('#') ? s[1..] : "";
        // The digit test is needed besides TryParse, because HexNumber parsing also allows
        // surrounding spaces and would accept "# FFAA0".
        if ((hex.Length == 6 || hex.Length == 8) && hex.All(char.IsAsciiHexDigit) &&
            uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
        {
            // Six digits get a full last byte: #FFAA00 parses to 0x00FFAA00, becomes 0xFFAA00FF
            // here, and splits into 255, 170, 0, 255. Eight digits already hold all four bytes.
            if (hex.Length == 6) v = (v << 8) | 0xFF;
            return Color.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        }
        throw new InvalidDataException($"{where}: \"{field}\" must be a colour like #FFAA00 or #FFAA00CC, got \"{s}\"");
    }

    static string[] Names(JsonElement e, string field, string where)
    {
        if (!e.TryGetProperty(field, out var v) || v.ValueKind != JsonValueKind.Array)
            throw new InvalidDataException($"{where}: the list \"{field}\" is missing");
        var list = NameArray(v, $"{where}: \"{field}\"");
        if (list.Length == 0) throw new InvalidDataException($"{where}: the list \"{field}\" is empty");
        return list;
    }

    /// <summary>
    /// Being optional only excuses an absent, null or empty list. Whatever is given must still be
    /// well formed: a value that is not a list, or an empty group inside it, is refused even when
    /// required is false.
    /// </summary>
    static string[][] GroupList(JsonElement e, string field, string where, bool required)
    {
        if (!e.TryGetProperty(field, out var v) || v.ValueKind == JsonValueKind.Null)
        {
            if (required) throw new InvalidDataException($"{where}: the groups \"{field}\" are missing");
            return [];
        }
        if (v.ValueKind != JsonValueKind.Array) throw new InvalidDataException($"{where}: \"{field}\" must be a list of groups");
        var groups = new List<string[]>();
        int g = 0;
        foreach (var item in v.EnumerateArray())
        {
            var at = $"{where}: \"{field}\" group {g}";
            if (item.ValueKind != JsonValueKind.Array) throw new InvalidDataException($"{at} must be a list of names");
            var names = NameArray(item, at);
            if (names.Length == 0) throw new InvalidDataException($"{at} is empty");
            groups.Add(names);
            g++;
        }
        if (required && groups.Count == 0) throw new InvalidDataException($"{where}: the groups \"{field}\" are empty");
        return groups.ToArray();
    }

    /// <summary>
    /// Shared by plain lists and single groups; an empty array is returned as it is, and each
    /// caller refuses it with its own message.
    /// </summary>
    static string[] NameArray(JsonElement array, string at)
    {
        var names = new List<string>();
        foreach (var x in array.EnumerateArray())
        {
            // The count of names accepted so far is also the zero-based position of the entry
            // being refused.
            if (x.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(x.GetString()))
                throw new InvalidDataException($"{at}: entry {names.Count} must be a non-empty name");
            names.Add(x.GetString()!);
        }
        return names.ToArray();
    }
}
