using Engine;
using OrbekBase.GameTemplates.Matching.Scripts;
using Xunit;

namespace App.Tests.Matching;

/// <summary>The board: counting pairs, its events and sounds, the hand-over to the scene controller, the hint countdown.</summary>
public class MatchingBoardTests
{
    [Fact]
    public void The_board_knows_its_columns_and_the_scene_controllers_colour_and_every_box_gets_the_background()
    {
        using var w = new MatchingWorld();
        w.PlaceFilledBoard(pairs: 4);

        Assert.Same(w.Board, MatchingMiniGame.Instance);
        Assert.Equal(4, w.Board.TotalNumberOfPairs);
        Assert.Equal(w.Left, w.Board.LeftColumnBoxes);
        Assert.Equal(w.Right, w.Board.RightColumnBoxes);
        Assert.Equal(MatchingWorld.HighlightColor, w.Board.HighLightLineColor);
        Assert.All(w.Left.Concat(w.Right), b =>
        {
            Assert.Equal(MatchingWorld.HighlightColor, MatchingWorld.DotColor(b));
            // One shared sprite is expected on all boxes, hence Same and not Equal.
            Assert.Same(MatchingWorld.BoxBackground, b.boxSpriteRenderer!.Sprite);
        });
        Assert.Equal("", w.Board.SelectedConnectorId);
    }

    [Fact]
    public void A_picture_that_fails_to_decode_takes_its_pair_off_the_board_and_the_other_pairs_win_it()
    {
        using var w = new MatchingWorld();
        var dir = Directory.CreateTempSubdirectory("broken-picture-").FullName;
        try
        {
            var broken = Path.Combine(dir, "broken_picture.png");
            File.WriteAllBytes(broken, App.Tests.Hostile.BadPictures.Spoilt(MatchingWorld.ContentDir));
            w.Assets.Add(new ResourceLocation("Assets/Art/Pictures/broken_picture.png", "broken_picture", typeof(Sprite), ["Sprites"], broken));
            Plimsa.AssetLoader.AssetLoader.Init(Plimsa.AssetLoader.AssetLoader.DefaultLabels);
            w.Host.StepUntil(() => !Plimsa.AssetLoader.AssetLoader.WaitForInit.IsWaiting, 100);

            w.PlaceFilledBoard(pairs: 4, addGenerator: root =>
            {
                var g = root.AddComponent<MatchingGameTypeSame>();
                g.spritePaths = ["cat_face", "broken_picture", "cow_face", "bear_face"];
                return g;
            });

            Assert.Equal(3, w.Board.TotalNumberOfPairs);
            Assert.Equal(3, w.Board.LeftColumnBoxes.Length);
            var shown = w.Left.Concat(w.Right).Where(b => b.SceneObject.ActiveInHierarchy).ToList();
            Assert.Equal(6, shown.Count);
            Assert.All(shown, b => Assert.NotNull(b.spriteRenderer!.Sprite));
            Assert.All(w.Left.Concat(w.Right).Except(shown), b => Assert.Null(b.spriteRenderer!.Sprite));
            Assert.Single(w.Logs.Messages(LogLevel.Warning), m => m.Contains("left off the board"));

            foreach (var left in w.Board.LeftColumnBoxes)
                w.Match(left, w.Board.RightColumnBoxes.Single(r => r.id == left.id));
            Assert.Single(w.Timeline, e => e == "event:all");
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void The_last_pair_counts_raises_the_correct_then_the_all_pairs_event_then_schedules_the_fanfare_after_the_pair_sound()
    {
        using var w = new MatchingWorld();
        // Filled in by the listener below, so it stays null until the all-pairs event is raised.
        AudioSource? source = null;
        var seenInAllPairs = new List<string>();
        w.PlaceFilledBoard(pairs: 2, wire: board => board.allPairsMatchedEvent.AddListener(() =>
        {
            // Editor-wired listeners run first, before the board's log line and the controller's listeners.
            source = board.SceneObject.GetComponent<AudioSource>();
            // Records the state during the event as text, since by the time the match returns the
            // sounds have started and the flag is cleared.
            seenInAllPairs.Add($"matched={board.NumberOfPairsMatched} delayedScheduled={source!.IsPlaying} pairSound={w.Played.Contains("correct")} firstTry={w.Controller.isFirstTry}");
        }));
        // A listener added later runs after the controller's two.
        var afterController = new List<bool>();
        w.Board.allPairsMatchedEvent.AddListener(() => afterController.Add(w.Controller.isFirstTry));
        // Set by hand, so that the controller clearing it can be seen.
        w.Controller.isFirstTry = true;

        w.Match(w.Left[1], w.Right[1]);
        Assert.Equal(1, w.Board.NumberOfPairsMatched);
        Assert.Equal(["event:correct", "log:Pair matched"], w.Events("Pair matched", "All pairs matched"));
        Assert.Empty(seenInAllPairs);
        w.Timeline.Clear();
        // Without this the first pair's sound would still be in the history, and the listener
        // would note pairSound=True.
        w.Platform.Audio.ClearHistory();

        w.Match(w.Left[0], w.Right[0]);
        double won = w.Host.Time;
        Assert.Equal(["event:correct", "log:Pair matched", "event:all", "log:All pairs matched"], w.Events("Pair matched", "All pairs matched"));
        Assert.Equal(["matched=2 delayedScheduled=False pairSound=False firstTry=True"], seenInAllPairs);
        Assert.Equal([false], afterController); // the controller's listeners cleared the first-try flag before it
        Assert.True(SceneHandler.isLoading, "the controller's ResetScene did not run");
        Assert.True(source!.IsPlaying, "the fanfare was not scheduled");
        Assert.Equal(["correct"], w.Played);

        // The limit is 300 frames, or 2.5 seconds, ample for a fanfare due after one.
        w.Host.StepUntil(() => w.Played.Contains("allpairs"), 300);
        var fanfare = Assert.Single(w.Platform.Audio.History, p => p.Clip == "allpairs");
        // The fanfare may start up to two frames late, as sounds are seen frame by frame, but
        // early only by a rounding error.
        Assert.InRange(fanfare.At - won, 1.0 - 1e-6, 1.0 + 2 * GameHost.FixedStep);

        // Never a second all-pairs event on this board.
        w.Board.OnCorrectPairMatched();
        // The board is already complete, so this extra call must not raise the event again.
        Assert.Equal(1, w.Timeline.Count(e => e == "event:all"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Sound_effects_follow_the_flag_taken_at_the_start_and_events_are_raised_either_way(bool sfx)
    {
        using var w = new MatchingWorld();
        SceneHandler.SFXEnabled = sfx;
        w.PlaceFilledBoard(pairs: 2);
        SceneHandler.SFXEnabled = !sfx; // a running board keeps the value it copied

        w.Match(w.Left[0], w.Right[1]);
        w.Match(w.Left[0], w.Right[0]);
        w.Match(w.Left[1], w.Right[1]);
        // The fanfare comes a second after the last pair, so a shorter run would miss it.
        w.Host.RunFor(1.2);

        Assert.Equal(["event:wrong", "event:correct", "event:correct", "event:all"], w.Events());
        Assert.Equal(sfx ? ["wrong", "correct", "correct", "allpairs"] : [], w.Played);
    }

    [Fact]
    public void A_missing_clip_only_silences_its_own_sound_and_a_failed_attempt_changes_no_counter()
    {
        using var w = new MatchingWorld();
        // The clip is removed before the board starts; the wrong event must still be raised
        // without it.
        w.PlaceFilledBoard(pairs: 2, wire: b => b.wrongPairMatchedClip = null);

        w.Match(w.Left[0], w.Right[1]);
        Assert.Equal(0, w.Board.NumberOfPairsMatched);
        Assert.Equal(["event:wrong"], w.Events());
        Assert.Empty(w.Played);

        w.Match(w.Left[0], w.Right[0]);
        Assert.Equal(1, w.Board.NumberOfPairsMatched);
        Assert.Equal(["correct"], w.Played);
    }

    [Fact]
    public void The_hint_plays_on_pair_0_when_filled_and_after_every_countdown_without_a_match_and_stops_after_one_with_a_match()
    {
        using var w = new MatchingWorld();
        w.PlaceFilledBoard(pairs: 3, firstTry: true);
        double filled = w.Host.Time;

        // Counts how often the hint has started on one box since the board was placed.
        int Hints(MatchingGameBox b) => w.Plays(b).Count(s => s == "FirstTryAnim");
        Assert.Equal((1, 1), (Hints(w.Left[0]), Hints(w.Right[0])));
        Assert.All(w.Left.Skip(1).Concat(w.Right.Skip(1)), b => Assert.Equal(0, Hints(b)));
        Assert.False(w.Board.CDcomplete);

        // 14.9 seconds and then 0.2 more bracket the end of the 15 second countdown.
        w.Host.StepUntil(() => w.Host.Time >= filled + 14.9);
        Assert.Equal((1, 1), (Hints(w.Left[0]), Hints(w.Right[0])));
        w.Host.RunFor(0.2);
        Assert.Equal((2, 2), (Hints(w.Left[0]), Hints(w.Right[0])));
        Assert.True(w.Board.noneMatched);

        w.Match(w.Left[1], w.Right[1]);
        // The match falls inside the running countdown, which therefore ends with noneMatched
        // false and no third hint.
        w.Host.RunFor(15.2);
        Assert.False(w.Board.noneMatched);
        Assert.True(w.Board.CDcomplete);
        Assert.Equal((2, 2), (Hints(w.Left[0]), Hints(w.Right[0])));
        // Two more countdowns would fit into 31 seconds, so a hint that was only delayed would
        // show.
        w.Host.RunFor(31);
        Assert.Equal((2, 2), (Hints(w.Left[0]), Hints(w.Right[0])));
    }

    [Fact]
    public void The_first_try_hint_rests_after_three_unanswered_showings_until_the_board_is_touched()
    {
        using var w = new MatchingWorld();
        w.PlaceFilledBoard(pairs: 3, firstTry: true);
        double filled = w.Host.Time;
        int Hints(MatchingGameBox b) => w.Plays(b).Count(s => s == "FirstTryAnim");

        // On filling, then after each of two countdowns; then nothing, however long nobody plays.
        w.Host.StepUntil(() => w.Host.Time >= filled + 30.2);
        Assert.Equal((3, 3), (Hints(w.Left[0]), Hints(w.Right[0])));
        w.Host.RunFor(60);
        Assert.Equal((3, 3), (Hints(w.Left[0]), Hints(w.Right[0])));

        // A touch wakes it: a fresh countdown, then the hint again.
        w.Pointer.MoveTo(MatchingWorld.ScreenOf(3f, -3f), 3);
        double touched = w.Host.Time;
        w.Host.StepUntil(() => w.Host.Time >= touched + 14.8);
        Assert.Equal((3, 3), (Hints(w.Left[0]), Hints(w.Right[0])));
        w.Host.RunFor(0.5);
        Assert.Equal((4, 4), (Hints(w.Left[0]), Hints(w.Right[0])));
    }

    [Fact]
    public void No_hint_when_it_is_not_the_first_try()
    {
        using var w = new MatchingWorld();
        w.PlaceFilledBoard(pairs: 2, firstTry: false);
        w.Host.RunFor(16);
        Assert.DoesNotContain(w.Timeline, e => e.EndsWith(":FirstTryAnim", StringComparison.Ordinal));
    }

    [Fact]
    public void A_countdown_sets_CDcomplete_after_15_seconds_and_clears_noneMatched_only_after_a_match()
    {
        using var w = new MatchingWorld();
        w.PlaceFilledBoard(pairs: 2);
        // The countdown is started by hand and needs a component to run it; any box will do.
        var runner = w.Left[1];

        runner.StartRoutine(w.Board.TutorialCD());
        w.Host.RunFor(14.9);
        Assert.False(w.Board.CDcomplete);
        w.Host.RunFor(0.2);
        Assert.True(w.Board.CDcomplete);
        Assert.True(w.Board.noneMatched);

        // Reset by hand, or the check after the second countdown would pass on the value left by
        // the first.
        w.Board.CDcomplete = false;
        w.Match(w.Left[0], w.Right[0]);
        runner.StartRoutine(w.Board.TutorialCD());
        w.Host.RunFor(15.1);
        Assert.True(w.Board.CDcomplete);
        Assert.False(w.Board.noneMatched);
    }
}
