using App.Scenes;
using Engine;

namespace App;

/// <summary>
/// How many pairs a mini-game's next board has when boards grow with the child: a first board of two,
/// one more after two boards in a row without a wrong pair, one fewer after a hard board (three wrong
/// pairs or more, or one that needed the quiet-time hint). Kept per mini-game with the progress.
/// </summary>
public static class BoardGrowth
{
    /// <summary>Stored setting of the parents' corner: 1 (the default) boards grow, 0 each mini-game keeps its own count.</summary>
    public static string SettingKey => AppSettings.BoardsGrow.Key;
    public const int FewestPairs = 2;
    public const int CleanBoardsToGrow = 2;
    public const int WrongPairsToShrink = 3;

    public static bool On => AppSettings.BoardsGrow.On;

    /// <summary>Kinds whose boards hold a fixed number of pairs: a board of four groups, a group that is one board.</summary>
    public static bool KeepsItsCount(GameKind kind) => kind is GameKind.ManyToMany or GameKind.OneToOneList;

    static int Fewest(GameEntry g) => Math.Min(FewestPairs, g.Pairs);

    /// <summary>The level of a mini-game that can grow, within its bounds (a stored value may be from other data).</summary>
    public static int LevelOf(GameEntry g) => Math.Clamp(Progress.LevelOf(g.Name, Fewest(g)), Fewest(g), g.Pairs);

    /// <summary>Pairs on the mini-game's next board.</summary>
    public static int PairsFor(GameEntry g) => !On || KeepsItsCount(g.Kind) ? g.Pairs : LevelOf(g);

    /// <summary>A board of the mini-game was finished: sets the level of the next one.</summary>
    public static void BoardFinished(GameEntry g, int wrongPairs, bool neededHint)
    {
        if (!On || KeepsItsCount(g.Kind)) return;
        int level = LevelOf(g), clean = Progress.CleanBoardsInARowOf(g.Name);
        int next = level;
        if (wrongPairs >= WrongPairsToShrink || neededHint)
        {
            next = Math.Max(Fewest(g), level - 1);
            clean = 0;
        }
        else if (wrongPairs == 0 && ++clean >= CleanBoardsToGrow)
        {
            next = Math.Min(g.Pairs, level + 1);
            clean = 0;
        }
        else if (wrongPairs > 0) clean = 0;
        Progress.SetLevel(g.Name, next, clean);
        if (next != level) Log.Info($"Level {g.Name}: {next} pairs from the next board on (was {level})");
    }
}
