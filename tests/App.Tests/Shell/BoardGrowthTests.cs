using App.Scenes;
using Engine;
using Xunit;

namespace App.Tests.Shell;

/// <summary>The rule that sizes a mini-game's next board, kept with the progress.</summary>
public class BoardGrowthTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("growth-").FullName;

    public BoardGrowthTests() => AppState.Begin();

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    static GameEntry Game(GameKind kind, int pairs, string name = "Sample") => new(
        name, kind, pairs, "icon", "box", Color.White, Color.White, Color.White,
        [], [], false, [], [], true, [], [], [], []);

    /// <summary>
    /// Each board is written as its wrong pairs, "h" for one that needed the quiet-time hint;
    /// the pairs of every board from the first are expected.
    /// </summary>
    [Theory]
    [InlineData(GameKind.OneToOne, 5, "0 0 0 0 0 0 0 0 0", "2 2 3 3 4 4 5 5 5 5")]     // grows every two clean boards, up to its own count
    [InlineData(GameKind.Same, 5, "0 0 0 0 3 3 3 3", "2 2 3 3 4 3 2 2 2")]             // three wrong pairs take one off, down to two
    [InlineData(GameKind.ManyToOne, 4, "0 0 0 h 0 0", "2 2 3 3 2 2 3")]                 // the hint takes one off too
    [InlineData(GameKind.OneToOne, 5, "0 1 0 2 0 0", "2 2 2 2 2 2 3")]                  // one or two wrong pairs keep the size and start the count again
    [InlineData(GameKind.AngleVariant, 4, "0 0 0 0 0 0 0 0", "2 2 3 3 4 4 4 4 4")]     // turned pictures grow within their four turns
    [InlineData(GameKind.ManyToMany, 4, "0 0 3 h", "4 4 4 4 4")]                        // four groups, always
    [InlineData(GameKind.OneToOneList, 3, "0 0 0 0 3", "3 3 3 3 3 3")]                  // a group is one board
    [InlineData(GameKind.Same, 1, "0 0 3", "1 1 1 1")]                                  // a game of fewer pairs than two keeps its own
    public void The_next_board_grows_after_two_clean_boards_and_shrinks_after_a_hard_one(GameKind kind, int own, string boards, string expected)
    {
        var g = Game(kind, own);
        var seen = new List<int> { BoardGrowth.PairsFor(g) };
        foreach (var b in boards.Split(' '))
        {
            BoardGrowth.BoardFinished(g, b == "h" ? 0 : int.Parse(b, System.Globalization.CultureInfo.InvariantCulture), neededHint: b == "h");
            seen.Add(BoardGrowth.PairsFor(g));
        }
        Assert.Equal(expected, string.Join(' ', seen));
    }

    [Fact]
    public void Switched_off_every_board_has_the_games_own_count_and_the_level_waits_for_it_to_come_back()
    {
        var g = Game(GameKind.OneToOne, 5);
        for (int i = 0; i < 2; i++) BoardGrowth.BoardFinished(g, 0, false);
        Assert.Equal(3, BoardGrowth.PairsFor(g));
        Settings.SetInt(BoardGrowth.SettingKey, 0);
        Assert.Equal(5, BoardGrowth.PairsFor(g));
        for (int i = 0; i < 4; i++) BoardGrowth.BoardFinished(g, 3, true);
        Settings.SetInt(BoardGrowth.SettingKey, 1);
        Assert.Equal(3, BoardGrowth.PairsFor(g));
    }

    [Fact]
    public void Each_games_level_is_its_own_and_is_kept_in_the_progress_file_across_starts()
    {
        var path = Progress.PathIn(_dir);
        Progress.Store = new JsonSettingsStore(path);
        var a = Game(GameKind.OneToOne, 5, "Apples");
        var b = Game(GameKind.Same, 4, "Boats");
        for (int i = 0; i < 4; i++) BoardGrowth.BoardFinished(a, 0, false);
        BoardGrowth.BoardFinished(b, 0, false);
        Progress.Save();

        Progress.Store = new JsonSettingsStore(path);
        Assert.Equal(4, BoardGrowth.PairsFor(a));
        Assert.Equal(2, BoardGrowth.PairsFor(b));
        // The one clean board of Boats counts on: one more makes three.
        BoardGrowth.BoardFinished(b, 0, false);
        Assert.Equal(3, BoardGrowth.PairsFor(b));
    }

    [Fact]
    public void A_stored_level_outside_the_games_count_is_brought_back_inside_it()
    {
        var g = Game(GameKind.OneToOne, 4);
        Progress.SetLevel(g.Name, 9, 0);
        Assert.Equal(4, BoardGrowth.PairsFor(g));
        Progress.SetLevel(g.Name, -3, 0);
        Assert.Equal(2, BoardGrowth.PairsFor(g));
    }
}
