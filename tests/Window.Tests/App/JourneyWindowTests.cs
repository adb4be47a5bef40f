/*
 * Plays one whole visit in a real window: home, the picture grid, a finished board, the next
 * board, then back to the grid and home. On the way it keeps the grid's scroll position and the
 * first board's picture names, to compare them with what later screens show. After quitting, it
 * reads the event log from the app's data directory and checks which events were recorded and in
 * what order. The steps depend on one another, so a wait that fails stops the journey there.
 */
using System.Text.Json;
using App.Scenes;
using Engine;
using OrbekBase.GameTemplates.Matching.Scripts;
using Xunit;

namespace Window.Tests;

[Collection(WindowCollection.Name)]
public sealed class JourneyWindowTests
{
    static bool CurtainOpen() =>
        Component.FindFirst<SceneTransitionEventHandler>()?.GetComponent<CanvasGroup>() is { } g && g.Alpha <= 0;

    [DisplayFact("xdotool")]
    public void Home_grid_a_board_back_to_the_same_place_and_home_again()
    {
        using var app = AppWindow.Start();
        app.StepUntil(() => app.Runtime.Scenes.Active.Name == HomeScene.Name && CurtainOpen(), what: "home");
        // The play click must appear in the event log, so analytics has to be running before the
        // button is pressed.
        app.StepUntil(() => Kestrow.Modules.Firebase.FirebaseInitializer.IsInitialized, what: "analytics ready");

        app.Click(app.Find("PlayButton"));
        app.StepUntil(() => app.Runtime.Scenes.Active.Name == SelectionScene.Name, what: "grid");
        var handler = Component.FindFirst<SceneHandler>()!;
        app.StepUntil(() => !handler.touchBlockPanel!.ActiveInHierarchy && !handler.isScrolling, maxFrames: 1200, what: "intro over");
        Assert.All(SceneHandler.buttons, b => Assert.Equal(1f, b!.Transform.LocalScale.X, 3));
        app.Frames(130);

        // Scroll down a little with the real wheel, then choose a picture in view.
        var scroll = handler.scrollRectPanel!.GetComponent<ScrollView>()!;
        // Button 5 is the wheel turned down in X; two clicks at a point over the grid. The frames
        // after it let the scrolling settle before the position is kept, where 1 is the top.
        app.Xdo("mousemove", "--window", app.WindowIdForTests, "640", "500", "click", "--repeat", "2", "--delay", "80", "5");
        app.Frames(40);
        float stored = scroll.VerticalNormalizedPosition;
        Assert.True(stored < 1f, "the wheel scrolled the grid");

        var h = app.Runtime.Platform.Window.Height;
        var view = Renderer.ScreenRect(handler.scrollRectPanel!.RectTransform!, h);
        var games = GameCatalog.Games.ToDictionary(g => g.Name);
        // Takes the first button that names a catalogue game of a kind whose pairs can be dragged
        // left to right and that lies wholly within the visible height of the grid. Labels not in
        // the catalogue fail the lookup and are passed over.
        var choice = SceneHandler.buttons.First(b =>
        {
            var label = b!.GetComponentInChildren<Label>(true)!.Text;
            var r = Renderer.ScreenRect(b.RectTransform!, h);
            return games.TryGetValue(label, out var g) && g.Kind is GameKind.OneToOne or GameKind.Same && r.Y >= view.Y && r.YMax <= view.YMax;
        })!;
        app.Click(choice);
        app.StepUntil(() => MatchingMiniGame.Instance is { AllDataLoaded: true } && CurtainOpen(), maxFrames: 1200, what: "board");
        Assert.Equal(stored, SceneHandler.scrollPos, 3);

        var board = MatchingMiniGame.Instance!;
        // Names from both columns, so that no picture on the next board's left side may repeat one
        // from either side here.
        var first = board.LeftColumnBoxes.Concat(board.RightColumnBoxes).Select(b => b.spriteRenderer!.Sprite!.Name).ToHashSet();
        // Partners share an id, the pair number as text: three pairs are "0", "1" and "2". Single
        // fails the test if a column lacks an id or has it twice.
        for (int k = 0; k < board.TotalNumberOfPairs; k++)
            app.Drag(board.LeftColumnBoxes.Single(b => b.id == k.ToString()).SceneObject, board.RightColumnBoxes.Single(b => b.id == k.ToString()).SceneObject);
        app.Frames(10);
        Assert.True(app.Find("VictoryParticles").ActiveInHierarchy);
        // The finished board is itself loaded with the curtain open, so without the comparison to
        // it this wait would end at once.
        app.StepUntil(() => MatchingMiniGame.Instance is { AllDataLoaded: true } next && next != board && CurtainOpen(), maxFrames: 1500, what: "next board");
        var second = MatchingMiniGame.Instance!.LeftColumnBoxes.Select(b => b.spriteRenderer!.Sprite!.Name);
        Assert.Empty(second.Intersect(first));

        app.Click(Component.FindFirst<SceneHandler>()!.BackButton!);
        app.StepUntil(() => app.Runtime.Scenes.Active.Name == SelectionScene.Name && CurtainOpen(), maxFrames: 1200, what: "back on the grid");
        // The grid scene was left and entered again, so its handler and scroll view are looked up
        // anew before the position is compared.
        handler = Component.FindFirst<SceneHandler>()!;
        scroll = handler.scrollRectPanel!.GetComponent<ScrollView>()!;
        Assert.Equal(stored, scroll.VerticalNormalizedPosition, 2);
        Assert.All(SceneHandler.buttons, b => Assert.Equal(1f, b!.Transform.LocalScale.X, 3));

        app.Click(handler.BackButton!);
        app.StepUntil(() => app.Runtime.Scenes.Active.Name == HomeScene.Name && CurtainOpen(), maxFrames: 1200, what: "home again");
        // Quitting comes before the log is read, because app_quit is expected as its last counted
        // event.
        app.Host.Quit();

        var events = File.ReadAllLines(Path.Combine(app.DataDir, "events.jsonl"))
            .Select(l => JsonDocument.Parse(l).RootElement)
            .Select(e => (Name: e.GetProperty("name").GetString()!, Params: e.GetProperty("params").EnumerateArray().Select(p => (p.GetProperty("name").GetString()!, p.GetProperty("value").ToString())).ToList()))
            .ToList();
        var names = events.Select(e => e.Name).Where(n => n is "play_button_click" or "games_clicked" or "mini_game_length" or "back_button" or "app_quit").ToList();
        Assert.Equal(["play_button_click", "games_clicked", "mini_game_length", "back_button", "back_button", "app_quit"], names);
        // Since user_type comes first in each event, index 1 below is the first parameter of the
        // event's own: the screen that was left, the board and then the grid.
        Assert.All(events, e => Assert.Equal("user_type", e.Params[0].Item1));
        var backs = events.Where(e => e.Name == "back_button").Select(e => e.Params[1].Item2).ToList();
        Assert.Equal(["Game", "Selection"], backs);
    }
}
