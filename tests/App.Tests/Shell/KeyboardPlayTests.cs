/*
 * Drives the app through key presses and checks which object holds focus after each screen change.
 * Each test builds a ShellWorld, sends keys through a TestPointer and steps the host until a
 * scene, dialog or animation has settled, because focus is placed only then. The journeys covered
 * are home to the card grid and back, the grown-ups' gate, the delete confirmation, and whole
 * matching boards.
 */
using App;
using App.Scenes;
using Engine;
using OrbekBase.GameTemplates.Matching.Scripts;
using Xunit;

namespace App.Tests.Shell;

/// <summary>The app played with keys alone: focus starts on each screen's main action, Enter presses, Escape goes back.</summary>
public class KeyboardPlayTests
{
    [Fact]
    public void Home_grid_and_back_with_keys_alone()
    {
        using var w = new ShellWorld();
        w.GoHome();
        var keys = new TestPointer(w.Host);
        var input = w.Host.Runtime.Input;

        keys.Key(Key.Tab);
        Assert.Equal("PlayButton", input.Focused?.Name);
        Assert.True(input.FocusRingVisible);

        keys.Key(Key.Enter);
        w.Host.StepUntil(() => w.ActiveScene == SelectionScene.Name, 1000);
        var handler = Component.FindFirst<SceneHandler>()!;
        // Cards cannot be judged while the block panel is up or the grid still scrolls, so both
        // must end first.
        w.Host.StepUntil(() => !handler.touchBlockPanel!.ActiveInHierarchy && !handler.isScrolling, 2000);

        // The ring came back by itself on the first card of the grid.
        w.Host.Step();
        var first = input.Focused;
        Assert.NotNull(first);
        Assert.Same(handler.contentPanel, first!.Transform.Parent?.SceneObject);
        Assert.Same(SceneHandler.buttons.First(b => b != null && b.ActiveInHierarchy), first);
        keys.Key(Key.Right);
        Assert.NotSame(first, input.Focused);
        Assert.Same(handler.contentPanel, input.Focused!.Transform.Parent?.SceneObject);

        keys.Key(Key.Escape);
        w.Host.StepUntil(() => w.ActiveScene == HomeScene.Name, 1000);
        // Runs slightly past the curtain's fade, since the scene is already active while the
        // curtain still covers it.
        w.Host.RunFor(LoadingCurtain.FadeSeconds + 0.05);
        Assert.Equal("PlayButton", input.Focused?.Name);
    }

    [Fact]
    public void The_gear_opens_the_gate_where_focus_starts_on_a_key_and_escape_closes_it()
    {
        using var w = new ShellWorld();
        w.GoHome();
        var keys = new TestPointer(w.Host);
        var input = w.Host.Runtime.Input;
        var gear = w.Find("HomeCanvas/SafeArea/SettingsButton");

        keys.Key(Key.Tab);
        // Every stop once round: the gear is among them, and Tab comes back to where it started.
        var stops = new List<SceneObject>();
        // Records the focus before each Tab and stops on returning to the first stop. The cap of
        // 40 keeps a broken ring from looping forever, and the next assertion then fails.
        do { stops.Add(input.Focused!); keys.Key(Key.Tab); } while (input.Focused != stops[0] && stops.Count < 40);
        Assert.Same(stops[0], input.Focused);
        Assert.Equal(stops.Count, stops.Distinct().Count());
        // Also guards the loop below, which has no limit of its own and would never end if Tab
        // could not reach the gear.
        Assert.Contains(gear, stops);
        while (input.Focused != gear) keys.Key(Key.Tab);
        Assert.Same(gear, input.Focused);
        keys.Key(Key.Space);
        var gate = w.Gate.Card;
        // The card becomes active before its opening animation is over, so both are awaited.
        w.Host.StepUntil(() => gate.ActiveInHierarchy && w.Find("GrownUpGate/SafeArea/Rig").GetComponent<Animator>()!.IsFinished, 600);
        w.Host.Step();
        Assert.Equal("Key0", input.Focused?.Name);

        keys.Key(Key.Escape);
        w.Host.StepUntil(() => !gate.ActiveInHierarchy, 600);
        w.Host.Step(2);
        Assert.Equal("PlayButton", input.Focused?.Name);
    }

    [Fact]
    public void Delete_all_data_pressed_by_key_puts_focus_on_keep_so_a_second_enter_deletes_nothing()
    {
        using var w = new ShellWorld();
        w.GoHome();
        w.Tap("HomeCanvas/SafeArea/SettingsButton");
        w.PassGate();
        Assert.Equal(ParentsCornerScene.Name, w.ActiveScene);
        var corner = w.Only<ParentsCorner>();
        var keys = new TestPointer(w.Host);
        var input = w.Host.Runtime.Input;

        keys.Key(Key.Tab);
        for (int i = 0; i < 40 && input.Focused != corner.DeleteButton; i++) keys.Key(Key.Tab);
        Assert.Same(corner.DeleteButton, input.Focused);
        keys.Key(Key.Enter);
        w.Host.Step();
        Assert.True(corner.Confirm!.ActiveSelf);
        // Focus has moved from the delete button to the refusal, so the next Enter closes the
        // question and the corner stays open.
        Assert.Same(corner.ConfirmNo, input.Focused);

        keys.Key(Key.Enter);
        w.Host.Step();
        Assert.False(corner.Confirm.ActiveSelf);
        Assert.Equal(ParentsCornerScene.Name, w.ActiveScene);
    }

    [Theory]
    [InlineData("ShadowAnimals")]
    // One of each kind that makes its pairs from one picture or one idea.
    [InlineData("HalfFruit")]
    [InlineData("BigSmallAnimals")]
    [InlineData("CountFruit")]
    [InlineData("LettersAtoM")]
    public void A_whole_board_is_played_with_keys_alone(string game)
    {
        using var w = new ShellWorld();
        AppBoot.WithServices(AppOptions.Parse(["--headless", "--template", game])).Start(w.Host);
        MatchingMiniGame? board = null;
        // The board is looked up again on each step until its data is loaded. The second pattern
        // also fails while the transition handler or its canvas group is missing, so play starts
        // only once the cover is fully transparent.
        w.Host.StepUntil(() => (board = MatchingMiniGame.Instance) is { AllDataLoaded: true }
            && Component.FindFirst<SceneTransitionEventHandler>()?.GetComponent<CanvasGroup>() is { Alpha: <= 0 }, 3000);
        var keys = new TestPointer(w.Host);
        var input = w.Host.Runtime.Input;

        keys.Key(Key.Tab);
        // Screen Y grows downwards, so the smallest Y is the topmost box.
        var top = board!.LeftColumnBoxes.MinBy(b => TestPointer.ScreenPositionOf(b.SceneObject).Y)!;
        Assert.Same(top.SceneObject, input.Focused);

        void FocusOn(MatchingGameBox box)
        {
            // Tab is pressed up to 20 times; the assertion after it reports a box that cannot be
            // reached.
            for (int i = 0; i < 20 && input.Focused != box.SceneObject; i++) keys.Key(Key.Tab);
            Assert.Same(box.SceneObject, input.Focused);
        }
        for (int k = 0; k < board.TotalNumberOfPairs; k++)
        {
            // Focus comes back to the first open picture on the left by itself.
            var left = Assert.IsType<MatchingGameBox>(input.Focused?.GetComponent<MatchingGameBox>());
            Assert.Contains(left, board.LeftColumnBoxes);
            keys.Key(Key.Enter);
            Assert.True(left.IsLifted);
            // The two halves of a pair share an id. Single throws unless exactly one box on the
            // right matches.
            FocusOn(board.RightColumnBoxes.Single(b => b.id == left.id));
            keys.Key(Key.Enter);
            // A few steps let the match be counted and focus move on before the next round reads
            // it.
            w.Host.Step(3);
            Assert.Equal(k + 1, board.NumberOfPairsMatched);
        }
        Assert.Contains("All pairs matched", w.Logs.Messages());
    }
}
