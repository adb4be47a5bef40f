using System.Numerics;
using Engine;
using OrbekBase.GameTemplates.Matching.Scripts;

namespace App.Scenes;

/// <summary>
/// A scripted player for demos, soak runs and checks. It feeds the pointer through the same input
/// path as the mouse: once a board is filled it drags from a box to its partner (now and then to a
/// wrong box first) or taps the two one after the other, until the board is complete.
/// </summary>
public sealed class AutoPlayer
{
    readonly GameHost _host;
    readonly Random _random;
    readonly IEnumerator<PointerState> _script;
    PointerState _state = new() { Present = true, Position = new Vector2(20, 20) };

    /// <summary>Chance that a drag goes to a wrong box before the right one.</summary>
    public double WrongChance { get; set; } = 0.25;
    public int BoardsCompleted { get; private set; }
    public int CorrectDrags { get; private set; }
    public int WrongDrags { get; private set; }
    /// <summary>Chance that a pair is joined by two taps instead of a drag.</summary>
    public double PairTapChance { get; set; } = 0.2;
    public int PairTaps { get; private set; }

    public AutoPlayer(GameHost host, int seed = 1234)
    {
        _host = host;
        _random = new Random(seed);
        _script = Script().GetEnumerator();
        host.PointerSource = Next;
    }

    PointerState Next()
    {
        _script.MoveNext();
        var s = _state;
        _state.Wheel = 0;
        return s;
    }

    /// <summary>Boards to play on one visit of a mini-game before going back (1 to this many).</summary>
    public int MaxBoardsPerVisit { get; set; } = 3;
    public int Visits { get; private set; }
    public int HomeVisits { get; private set; }
    public int RatingPromptsClosed { get; private set; }
    /// <summary>Taps on nothing in particular, as children do.</summary>
    public double StrayTapChance { get; set; } = 0.1;

    IEnumerable<PointerState> Script()
    {
        int boardsThisVisit = 0, boardsWanted = 1;
        MatchingMiniGame? counted = null;
        while (true)
        {
            var scene = _host.Runtime.Scenes.Active.Name;
            var handler = Component.FindFirst<SceneHandler>();
            // What lies on top is closed first (the gate, then the rating prompt, then a full-screen
            // ad): a tap on anything under it would never arrive.
            if (CloseGrownUpGate() is { } closing)
            {
                foreach (var s in closing) yield return s;
                continue;
            }
            if (handler?.RateUsDialog is { ActiveInHierarchy: true } && CurtainOpen() && Find(handler, "CloseRating") is { } closeRating)
            {
                foreach (var s in Tap(closeRating)) yield return s;
                RatingPromptsClosed++;
                continue;
            }
            // A grown-up closes a full-screen ad; the player does the same.
            if (FindIn(_host.Runtime.Scenes.Survivors, "InterstitialAd") is { } ad && FindDeep(ad.Transform, "CloseButton") is { } closeAd)
            {
                foreach (var s in Wait(30)) yield return s;
                foreach (var s in Tap(closeAd)) yield return s;
                AdsClosed++;
                continue;
            }
            if (handler == null || !CurtainOpen() || SceneHandler.isLoading || _host.Runtime.Scenes.LoadPending)
            {
                yield return _state;
                continue;
            }
            if (scene == ScreenNames.Home)
            {
                HomeVisits++;
                foreach (var s in Wait(30)) yield return s;
                var play = Find(handler, "PlayButton");
                if (play != null) foreach (var s in Tap(play)) yield return s;
                foreach (var s in WaitForSceneChange(scene)) yield return s;
            }
            else if (scene == ScreenNames.Selection)
            {
                if (handler.touchBlockPanel != null && handler.touchBlockPanel.ActiveInHierarchy) { yield return _state; continue; }
                foreach (var s in Wait(20)) yield return s;
                if (Visits > 0 && _random.NextDouble() < 0.25 && handler.BackButton != null)
                {
                    foreach (var s in Tap(handler.BackButton)) yield return s;
                    foreach (var s in WaitForSceneChange(scene)) yield return s;
                    continue;
                }
                var choice = VisibleGameButton(handler);
                if (choice == null)
                {
                    // Nothing fully in view: scroll a little, as a child would.
                    _state.Wheel = _random.NextDouble() < 0.5 ? -1 : 1;
                    yield return _state;
                    continue;
                }
                foreach (var s in Tap(choice)) yield return s;
                Visits++;
                boardsThisVisit = 0;
                boardsWanted = 1 + _random.Next(Math.Max(1, MaxBoardsPerVisit));
                foreach (var s in WaitForSceneChange(scene)) yield return s;
            }
            else
            {
                var board = MatchingMiniGame.Instance;
                if (board == null || !board.AllDataLoaded) { yield return _state; continue; }
                if (board == counted || (boardsThisVisit >= boardsWanted && !StandaloneTemplate))
                {
                    if (boardsThisVisit >= boardsWanted && handler.BackButton != null && !StandaloneTemplate)
                    {
                        foreach (var s in Tap(handler.BackButton)) yield return s;
                        foreach (var s in WaitForSceneChange(scene)) yield return s;
                        continue;
                    }
                    yield return _state;
                    continue;
                }
                foreach (var s in PlayBoard(board)) yield return s;
                counted = board;
                boardsThisVisit++;
                BoardsCompleted++;
            }
        }
    }

    /// <summary>With --template alone the player stays on that mini-game.</summary>
    public bool StandaloneTemplate { get; set; }

    IEnumerable<PointerState> PlayBoard(MatchingMiniGame board)
    {
        // The board says which pairs are still open: a try that went astray (a stray tap had lifted
        // another picture first) is tried again rather than counted as done.
        while (board.IsAlive() && board.NumberOfPairsMatched < board.TotalNumberOfPairs)
        {
            if (CloseGrownUpGate() is { } closing)
            {
                foreach (var s in closing) yield return s;
                continue;
            }
            if (_random.NextDouble() < StrayTapChance)
                foreach (var s in TapAt(new Vector2((float)_random.NextDouble() * _host.Platform.Window.Width, (float)_random.NextDouble() * _host.Platform.Window.Height * 0.7f + 60))) yield return s;
            var lefts = board.LeftColumnBoxes.Where(b => b.IsAlive() && b.IsEnabled).ToList();
            if (lefts.Count == 0) { yield return _state; continue; }
            var from = lefts[_random.Next(lefts.Count)];
            var partner = board.RightColumnBoxes.FirstOrDefault(b => b.IsAlive() && b.IsEnabled && b.id == from.id);
            if (partner == null) { yield return _state; continue; }
            if (_random.NextDouble() < WrongChance)
            {
                var wrongs = board.RightColumnBoxes.Where(b => b.IsAlive() && b.IsEnabled && b.id != from.id).ToList();
                if (wrongs.Count > 0)
                {
                    foreach (var s in Drag(from.SceneObject, wrongs[_random.Next(wrongs.Count)].SceneObject)) yield return s;
                    WrongDrags++;
                }
            }
            if (_random.NextDouble() < PairTapChance)
            {
                // A picture a stray tap lifted goes down first, or the first tap would join it (and a
                // tap on the one already lifted would put it down).
                if (board.LiftedBox is { } up && up.IsAlive() && up != from)
                    foreach (var s in Tap(up.SceneObject)) yield return s;
                // Tap, tap: lift the picture, then tap its partner.
                if (board.LiftedBox != from)
                    foreach (var s in Tap(from.SceneObject)) yield return s;
                foreach (var s in Tap(partner.SceneObject)) yield return s;
                PairTaps++;
            }
            else
            {
                foreach (var s in Drag(from.SceneObject, partner.SceneObject)) yield return s;
                CorrectDrags++;
            }
        }
    }

    SceneObject? VisibleGameButton(SceneHandler handler)
    {
        var view = handler.scrollRectPanel?.RectTransform;
        if (view == null) return null;
        int h = _host.Platform.Window.Height;
        var viewRect = Renderer.ScreenRect(view, h);
        var candidates = new List<SceneObject>();
        foreach (var b in SceneHandler.buttons)
        {
            if (b == null || !b.IsAlive() || b.RectTransform == null) continue;
            var label = b.GetComponentInChildren<Label>(true);
            if (label == null || !handler.templatePaths.Contains(label.Text)) continue;
            var r = Renderer.ScreenRect(b.RectTransform, h);
            if (r.Y >= viewRect.Y && r.YMax <= viewRect.YMax) candidates.Add(b);
        }
        return candidates.Count == 0 ? null : candidates[_random.Next(candidates.Count)];
    }

    public int AdsClosed { get; private set; }

    static SceneObject? Find(SceneHandler handler, string name) => FindIn(handler.Runtime.Scenes.Active, name);

    static SceneObject? FindIn(Scene scene, string name)
    {
        foreach (var root in scene.RootObjects)
        {
            if (!root.ActiveInHierarchy) continue;
            if (root.Name == name) return root;
            var t = FindDeep(root.Transform, name);
            if (t != null) return t;
        }
        return null;
    }

    static SceneObject? FindDeep(Transform t, string name)
    {
        foreach (var c in t.Children)
        {
            if (c.SceneObject.Name == name && c.SceneObject.ActiveInHierarchy) return c.SceneObject;
            var d = FindDeep(c, name);
            if (d != null) return d;
        }
        return null;
    }

    IEnumerable<PointerState> Wait(int frames) { for (int i = 0; i < frames; i++) yield return _state; }

    IEnumerable<PointerState> WaitForSceneChange(string from)
    {
        for (int i = 0; i < 1200 && _host.Runtime.Scenes.Active.Name == from; i++) yield return _state;
    }

    /// <summary>A stray tap on a way out asks the grown-up gate; a grown-up closes it, as the player does.</summary>
    IEnumerable<PointerState>? CloseGrownUpGate()
    {
        if (GrownUpGate.Current is not { IsOpen: true } gate) return null;
        GatesClosed++;
        return Wait(60).Concat(Tap(gate.CloseButton)).Concat(Wait(60));
    }

    /// <summary>How often the player found the grown-up gate open and closed it.</summary>
    public int GatesClosed { get; private set; }

    IEnumerable<PointerState> Tap(SceneObject target)
    {
        foreach (var s in MoveTo(target, 8)) yield return s;
        _state.Down = true;
        for (int i = 0; i < 6; i++) yield return _state;
        _state.Down = false;
        for (int i = 0; i < 6; i++) yield return _state;
    }

    IEnumerable<PointerState> TapAt(Vector2 p)
    {
        _state.Position = p;
        yield return _state;
        _state.Down = true;
        for (int i = 0; i < 4; i++) yield return _state;
        _state.Down = false;
        for (int i = 0; i < 4; i++) yield return _state;
    }

    /// <summary>Moves to a box, presses, drags over to the other box in steps and lets go.</summary>
    IEnumerable<PointerState> Drag(SceneObject from, SceneObject to)
    {
        foreach (var s in MoveTo(from, 6)) yield return s;
        _state.Down = true;
        yield return _state;
        yield return _state;
        foreach (var s in MoveTo(to, 14)) yield return s;
        yield return _state;
        _state.Down = false;
        yield return _state;
        for (int i = 0; i < 18; i++) yield return _state;
    }

    IEnumerable<PointerState> MoveTo(SceneObject target, int frames)
    {
        var start = _state.Position;
        for (int i = 1; i <= frames; i++)
        {
            if (!target.IsAlive()) yield break;
            var end = TestPointer.ScreenPositionOf(target);
            _state.Position = Vector2.Lerp(start, end, i / (float)frames);
            yield return _state;
        }
    }

    static bool CurtainOpen()
    {
        var panel = Component.FindFirst<SceneTransitionEventHandler>();
        var group = panel?.GetComponent<CanvasGroup>();
        return group == null || group.Alpha <= 0.01f;
    }
}
