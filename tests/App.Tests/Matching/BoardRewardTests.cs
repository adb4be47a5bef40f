/*
 * Lets LeakRun play whole boards by itself and checks what follows a win. The first test collects
 * info lines through a log sink and compares the sticker lines with the pictures noted from each
 * board and with the Stickers book. The second waits until a VictoryFriend runs, records its
 * picture's position frame by frame, and checks its path, time, sounds and rest. The sink joins
 * the shared Log, so it has to be removed even when an assertion fails.
 */
using App.Scenes;
using App.Tests.Leaks;
using Engine;
using OrbekBase.GameTemplates.Matching.Scripts;
using Xunit;

namespace App.Tests.Matching;

/// <summary>What a finished board gives, in a headless autoplay run: a sticker of its pictures and a friend who cheers.</summary>
public class BoardRewardTests
{
    sealed class InfoLines : Log.ISink
    {
        readonly List<string> _lines = new();
        public void Write(LogLevel level, string message) { if (level == LogLevel.Info) lock (_lines) _lines.Add(message); }
        /// <summary>
        /// Hands back a copy made under the same lock as Write, so a caller can go through it while
        /// more lines are logged.
        /// </summary>
        public List<string> Lines { get { lock (_lines) return _lines.ToList(); } }
    }

    [Theory]
    [InlineData("AnimalFood")]
    [InlineData("ShadowSea")]
    [InlineData("TurnAnimals")]
    public void Every_finished_board_logs_one_new_sticker_of_its_own_pictures(string game)
    {
        var lines = new InfoLines();
        Log.AddSink(lines);
        try
        {
            using var run = new LeakRun(game);
            var boards = new List<HashSet<string>>();
            MatchingMiniGame? seen = null;
            Assert.True(run.StepUntil(() =>
            {
                // Notes each board once, on the first frame its data is loaded, so that boards[i]
                // belongs to the i-th sticker line.
                if (run.Board is { AllDataLoaded: true } b && b != seen)
                {
                    seen = b;
                    boards.Add(b.LeftColumnBoxes.Concat(b.RightColumnBoxes).Select(x => x.spriteRenderer!.Sprite!.Name).ToHashSet());
                }
                return run.Player.BoardsCompleted >= 3;
            }, 4 * 2400L), $"{game}: {run.Player.BoardsCompleted} boards won");
            run.Host.RunFor(0.1);

            var log = lines.Lines;
            var stickers = log.Where(l => l.StartsWith("Sticker earned: ", StringComparison.Ordinal)).Select(l => l["Sticker earned: ".Length..]).ToList();
            // Wins are counted in two ways, by log line and by the player, and the stickers must
            // agree with both.
            Assert.Equal(log.Count(l => l == "All pairs matched"), stickers.Count);
            Assert.Equal(run.Player.BoardsCompleted, stickers.Count);
            for (int i = 0; i < stickers.Count; i++)
            {
                Assert.Contains(stickers[i], boards[i]);
                Assert.Contains(stickers[i], Stickers.Shipped());
            }
            // The book fills with new ones first.
            Assert.Equal(stickers.Count, stickers.Distinct().Count());
            // Sequences compare in order, so the book must list exactly these stickers as they
            // were earned, with none from before the run.
            Assert.Equal(stickers, Stickers.Earned());
            Assert.Empty(run.Errors.Lines);
        }
        finally { Log.RemoveSink(lines); }
    }

    [Fact]
    public void A_home_friend_runs_in_hops_twice_with_its_sound_runs_out_and_then_is_gone()
    {
        using var run = new LeakRun("AnimalFood");
        VictoryFriend? friend = null;
        Assert.True(run.StepUntil(() => (friend = Component.FindFirst<VictoryFriend>()) is { IsRunning: true }, 2400L), "no friend came");
        Assert.NotNull(friend);
        // Only the part after the last slash is compared; a path without a slash gives index -1
        // and so stays whole.
        Assert.Contains(friend.Current, HomeScene.Friends.Select(f => f.pic[(f.pic.LastIndexOf('/') + 1)..]));
        var picture = friend.Picture!;
        Assert.True(SortingLayers.IndexOf(picture.SortingLayerName) < SortingLayers.IndexOf("Effects"), "the friend is drawn over the confetti");
        Assert.True(SortingLayers.IndexOf(picture.SortingLayerName) > SortingLayers.IndexOf("Boxes"), "the friend is drawn under the board");

        float half = Camera.Main!.HalfWidth;
        var xs = new List<float>();
        // Earlier plays of the same clip are subtracted at the end, leaving the hops of this one
        // run.
        int hopsBefore = run.Platform.Audio.History.Count(p => p.Clip == HomeScene.FriendClip);
        double t0 = friend.StartedAt;
        // The ten-second limit keeps a friend that never stops from hanging the test.
        while (friend.IsRunning && run.Runtime.Clock.Time - t0 < 10)
        {
            xs.Add(picture.Transform.Position.X);
            run.Host.Step();
        }
        double took = run.Runtime.Clock.Time - t0;
        Assert.InRange(took, VictoryFriend.Duration - 0.05, VictoryFriend.Duration + 0.05);
        // In from beyond the left edge, through the middle, out beyond the right edge.
        Assert.True(xs[0] < -half, $"started at {xs[0]}, inside the view (half width {half})");
        // Some frame must find the picture within a hundredth of a unit of the middle, so a run
        // that steps across it without landing there fails.
        Assert.Contains(xs, x => MathF.Abs(x) < 0.01f);
        Assert.True(xs[^1] > half, $"ended at {xs[^1]}, inside the view");
        Assert.Equal(2, run.Platform.Audio.History.Count(p => p.Clip == HomeScene.FriendClip) - hopsBefore);
        // A still screen after it: the friend draws nothing and stays switched off until the next board.
        run.Host.RunFor(1);
        Assert.False(friend.SceneObject.ActiveInHierarchy);
        Assert.False(picture.ShouldDraw && picture.SceneObject.ActiveInHierarchy);
    }
}
