using App.Scenes;
using Engine;
using Kestrow.Scripts;
using OrbekBase.GameTemplates.Matching.Scripts;
using Xunit;

namespace App.Tests.Leaks;

/// <summary>
/// Long runs of the scripted player: what a board, a screen or a visit takes must be given back, so
/// the app holds as much after hundreds of boards as after the first ones. Waits are in frames.
/// </summary>
public sealed class LeakTests
{
    [Fact]
    public void Two_hundred_boards_of_one_mini_game_give_back_what_they_take()
    {
        const string game = "SameFruit";
        using var run = new LeakRun(game);
        // A stray tap can land on the back button and leave the mini-game; this run stays on one.
        run.Player.StrayTapChance = 0;

        // The moment each new board is filled: the board before it is gone, its successor not yet shown,
        // banner hidden, interstitial closed. Board 2's moment follows the first board; board 201's the 200th.
        MatchingMiniGame? seen = null;
        int filled = 0;
        var names = new HashSet<string>();
        Holdings afterFirst = default, afterLast = default;
        bool done = run.StepUntil(() =>
        {
            var b = run.Board;
            if (b == null || b == seen || !b.AllDataLoaded) return false;
            seen = b;
            names.Add(b.SceneObject.Name);
            filled++;
            if (filled == 2) afterFirst = run.Take();
            if (filled < 201) return false;
            afterLast = run.Take();
            return true;
        }, maxFrames: 201L * 2400);

        Assert.True(done, $"only {filled} boards were filled ({run.Player.BoardsCompleted} won)");
        Assert.Equal(200, run.Player.BoardsCompleted);
        Assert.Equal([game + "(Clone)"], names);
        string report = $"after the first board: {afterFirst}\nafter 200 boards:     {afterLast}";
        Assert.True(afterLast.Objects == afterFirst.Objects, "live scene objects differ\n" + report);
        Assert.True(afterLast.LoadsAwaitingRelease == afterFirst.LoadsAwaitingRelease, "finished boards' loads are still held\n" + report);
        // The mini-game's box background is loaded with the first board, so only the ads' pictures may join.
        var kept = LeakRun.KeptForTheRun([]);
        Assert.True(afterLast.Textures <= afterFirst.Textures + kept.Textures && afterLast.Pixels <= afterFirst.Pixels + kept.Pixels,
            $"textures grew by more than the {kept.Textures} pictures kept for the run ({kept.Pixels} px)\n" + report);
    }

    [Fact]
    public void A_whole_journey_ends_without_errors_holding_what_it_held_after_ten_boards()
    {
        using var run = new LeakRun(template: null);
        Holdings? afterTen = null, atEnd = null;
        int visitsAtTen = 0;
        bool done = run.StepUntil(() =>
        {
            if (run.Player.BoardsCompleted < 10 || !QuietOnGrid(run)) return false;
            if (afterTen == null) { afterTen = run.Take(); visitsAtTen = run.Player.Visits; return false; }
            if (run.Player.BoardsCompleted < 40) return false;
            atEnd = run.Take();
            return true;
        }, maxFrames: 40L * 4000);

        Assert.True(done, $"the journey stopped at {run.Player.BoardsCompleted} boards");
        Assert.Empty(run.Errors.Lines);
        Assert.True(run.Player.Visits - visitsAtTen >= 5, $"only {run.Player.Visits - visitsAtTen} mini-game visits after the tenth board");
        var a = afterTen!.Value;
        var b = atEnd!.Value;
        string report = $"after 10 boards: {a}\nafter {run.Player.BoardsCompleted} boards: {b}";
        Assert.True(a.Objects == b.Objects, "live scene objects differ\n" + report);
        Assert.True(a.LoadsAwaitingRelease == b.LoadsAwaitingRelease, "loads awaiting release differ\n" + report);
        Assert.True(a.Routines == b.Routines, "running routines differ\n" + report);
        var kept = LeakRun.KeptForTheRun(GameCatalog.Games.Select(g => g.Box));
        Assert.True(b.Textures <= a.Textures + kept.Textures && b.Pixels <= a.Pixels + kept.Pixels,
            $"textures grew by more than the {kept.Textures} pictures kept for the run ({kept.Pixels} px)\n" + report);
    }

    /// <summary>
    /// The same quiet moment each time: the grid after its intro (or a return), curtain open, nothing
    /// moving, no prompt or full-screen ad over it.
    /// </summary>
    static bool QuietOnGrid(LeakRun run)
    {
        var rt = run.Runtime;
        if (rt.Scenes.Active.Name != SelectionScene.Name || rt.Scenes.LoadPending || SceneHandler.isLoading) return false;
        var handler = Component.FindFirst<SceneHandler>();
        var curtain = Component.FindFirst<SceneTransitionEventHandler>()?.GetComponent<CanvasGroup>();
        return handler is { touchBlockPanel.ActiveSelf: false } && handler.RateUsDialog is not { ActiveSelf: true } &&
               curtain is { Alpha: <= 0.01f } && rt.Tweens.ActiveCount == 0 &&
               HouseAdsOverlay.Current is not { ShowingInterstitial: true };
    }
}
