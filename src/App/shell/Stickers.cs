using Engine;

namespace App;

/// <summary>
/// The child's sticker book: one sticker per finished board, a picture of that board. Kept with the
/// progress (its own keys in progress.json, so the same crash-safe store writes it and "Delete all
/// data" clears it). Stickers are named by the picture's plain name ("banana").
/// </summary>
public static class Stickers
{
    const string EarnedKey = "stickers.earned";
    const string UnseenKey = "stickers.unseen";
    const char Separator = ',';

    /// <summary>Only whole pictures make stickers, not shadows or counting groups.</summary>
    const string StickerFolder = "pictures/";

    /// <summary>
    /// A mini-game's list name ("pictures/banana.") or a board's sprite name ("banana") as a sticker
    /// name ("banana"); null for a list name from another folder (shadows, counting groups).
    /// </summary>
    public static string? NameOf(string name)
    {
        var slash = name.LastIndexOf('/');
        if (slash >= 0 && !name.StartsWith(StickerFolder, StringComparison.Ordinal)) return null;
        var plain = name[(slash + 1)..].TrimEnd('.');
        return plain.Length == 0 || plain.Contains(Separator) ? null : plain;
    }

    /// <summary>The stickers earned so far, the oldest first, each once.</summary>
    public static IReadOnlyList<string> Earned() => Read(EarnedKey);

    /// <summary>The newest stickers earned since the home screen last showed them flying into the book (a few at most).</summary>
    public static IReadOnlyList<string> Unseen() => Read(UnseenKey);

    public static void MarkSeen()
    {
        if (!Progress.Store.HasKey(UnseenKey)) return;
        Progress.Store.DeleteKey(UnseenKey);
        Progress.Save();
    }

    // A hand-edited or damaged list loses only its bad entries.
    static List<string> Read(string key)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var list = new List<string>();
        foreach (var part in Progress.Store.GetString(key, "").Split(Separator))
        {
            var name = part.Trim();
            if (name.Length > 0 && seen.Add(name)) list.Add(name);
        }
        return list;
    }

    /// <summary>
    /// The sticker a board gives: one of its pictures not in the book yet when there is one, else any
    /// of its pictures again; null when the board has none.
    /// </summary>
    public static string? Choose(IEnumerable<string> boardPictures, IReadOnlyCollection<string> earned, Random random)
    {
        var names = boardPictures.Distinct(StringComparer.Ordinal).ToList();
        if (names.Count == 0) return null;
        var have = earned as ISet<string> ?? new HashSet<string>(earned, StringComparer.Ordinal);
        var fresh = names.Where(n => !have.Contains(n)).ToList();
        var from = fresh.Count > 0 ? fresh : names;
        return from[random.Next(from.Count)];
    }

    /// <summary>
    /// Gives the sticker for a finished board (of its sprites, those that are stickers), keeps it at
    /// once and logs it; null when no picture of the board is a sticker.
    /// </summary>
    public static string? EarnFor(IEnumerable<string> boardSprites, IReadOnlyCollection<string> stickers, Random? random = null)
    {
        var known = stickers as ISet<string> ?? new HashSet<string>(stickers, StringComparer.Ordinal);
        var earned = Earned();
        var sticker = Choose(boardSprites.Select(NameOf).OfType<string>().Where(known.Contains), earned, random ?? Random.Shared);
        if (sticker == null) return null;
        Log.Info("Sticker earned: " + sticker);
        // A repeat still flies into the book; only a new one takes a new place.
        if (!earned.Contains(sticker)) Progress.Store.SetString(EarnedKey, string.Join(Separator, earned.Append(sticker)));
        var unseen = Unseen().Where(n => n != sticker).Append(sticker).TakeLast(FlightsShown);
        Progress.Store.SetString(UnseenKey, string.Join(Separator, unseen));
        Progress.Save();
        return sticker;
    }

    /// <summary>At most this many stickers fly into the book on one home visit.</summary>
    public const int FlightsShown = 3;

    /// <summary>Every sticker the mini-games can give, in the order of the data: the places of the book.</summary>
    public static IReadOnlyList<string> All(IEnumerable<Scenes.GameEntry> games) =>
        games.SelectMany(g => g.AllNames()).Where(n => n.Contains('/')).Select(NameOf).OfType<string>().Distinct(StringComparer.Ordinal).ToList();

    // Kept per run: a new run starts with these as they are here.
    sealed class RunState
    {
        public (IReadOnlyList<Scenes.GameEntry> Games, HashSet<string> Set)? Shipped;
    }
    static RunState S => global::App.AppState.Current.Get<RunState>();

    /// <summary>The stickers of the shipped mini-games, as a set.</summary>
    public static HashSet<string> Shipped()
    {
        var games = Scenes.GameCatalog.Games;
        if (S.Shipped is not { } s || s.Games != games) S.Shipped = s = (games, All(games).ToHashSet(StringComparer.Ordinal));
        return s.Set;
    }
}
