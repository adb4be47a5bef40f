using System.Collections;
using System.Numerics;
using Engine;

namespace OrbekBase.GameTemplates.Matching.Scripts;

/// <summary>
/// One box of a board. Pressing it starts a line at its connector dot, dragging moves the loose end
/// (which snaps to a box that would take it), releasing on, at or near another box judges the attempt
/// by the two boxes' ids. A tap lifts the picture and a tap on another connects the two, as a drag
/// would. Also plays the hover looks during a drag and the first-try hint on the pair with id "0".
/// </summary>
public class MatchingGameBox : Component, IPointerDownHandler, IPointerUpHandler, IDragHandler, IPointerEnterHandler, IPointerExitHandler, IPointerClickHandler, IFocusable
{
    const string DragAnimationName = "MatchingGameBoxDrag";
    const string HoverAnimationName = "MatchingGameBoxHover";
    const string HoverExitAnimationName = "MatchingGameBoxHoverExit";
    const string CorrectAnimationName = "MatchingGameBoxCorrect";
    const string WrongAnimationName = "MatchingGameBoxWrong";
    const string FirstTryAnimationName = "FirstTryAnim";

    const float LineWidth = 0.075f;
    const float RetractStep = 0.09f;
    /// <summary>How far around a box a release still counts for it, as a share of its side.</summary>
    internal const float ReachShare = 0.25f;

    Camera? _camera;
    public string id = "";
    LineRenderer? _lineRenderer;
    bool _isEnabled = true;
    SceneHandler? sceneHandler;
    internal Transform? connectorTransform;
    internal Animator? animator;
    internal SpriteRenderer? spriteRenderer;
    internal SpriteRenderer? boxSpriteRenderer;

    bool _pointerInside, _hoverShown, _pressedForClick;
    SpriteRenderer? _glow;
    Routine? _no;
    readonly List<(Transform Part, Vector3 Position)> _noPositions = new();
    readonly List<(SpriteRenderer Renderer, Color Color)> _noColors = new();

    /// <summary>False once the box is part of a correct pair.</summary>
    internal bool IsEnabled => _isEnabled;
    // A matched picture takes no more keyboard focus.
    bool IFocusable.CanFocus => _isEnabled;

    /// <summary>The line made by the latest press, while it exists.</summary>
    internal LineRenderer? LineRenderer => _lineRenderer;

    /// <summary>Whether a tap has lifted this picture.</summary>
    internal bool IsLifted => Board?.LiftedBox == this;

    /// <summary>The glow that shows around a lifted picture, once made.</summary>
    internal SpriteRenderer? Glow => _glow;

    static MatchingMiniGame? Board => MatchingMiniGame.Instance;

    protected override void OnCreate() => _camera = Camera.Main;

    protected override void OnStart()
    {
        var board = Board;
        if (board != null)
        {
            // The board copies the colour on its first frame; make sure it has, whichever starts first.
            board.TakeSceneSettings();
            SetDotColor(board.HighLightLineColor);
        }
        sceneHandler = FindFirst<SceneHandler>();
        MakeGlow(board);
        StartRoutine(PlayFirstTry());
    }

    // ---- a picture picked up: by a press, or lifted by a tap or the keyboard ----

    /// <summary>A picture was picked up (a press on it, or a lift without one). One place for what goes with it.</summary>
    void PickedUp() => App.Voice.Speech.SayPicture(spriteRenderer?.Sprite?.Name ?? "");

    public void OnPointerDown(PointerEventData e)
    {
        if (!_isEnabled) return;
        var board = Board;
        if (board == null) return;
        board.EndDrag();
        if (!StartLine(board)) return;
        board.SelectedConnectorId = id;
        board.SelectedBox = this;
        _pressedForClick = true;
        // A lifted picture already stands big; the drag's grow would make it jump.
        if (!IsLifted) Play(DragAnimationName);
        PickedUp();
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_isEnabled || _lineRenderer == null) return;
        var p = WorldPoint(e);
        var board = Board;
        var near = board?.BoxAt(new Vector2(p.X, p.Y));
        var snap = near != null && near != this && near.IsEnabled ? near : null;
        board?.SetSnapTarget(snap);
        _lineRenderer.SetPosition(1, snap != null ? snap.DotPosition : new Vector3(p.X, p.Y, 0));
    }

    public void OnPointerUp(PointerEventData e)
    {
        var board = Board;
        if (board != null)
        {
            board.SelectedConnectorId = "";
            board.SelectedBox = null;
            board.EndDrag();
        }
        if (!_isEnabled || board == null) return;

        var p = WorldPoint(e);
        var world = new Vector2(p.X, p.Y);
        var target = board.BoxAt(world);
        if (target == this)
        {
            // Let go on itself: a tap (the click that follows decides) or a change of mind. Not an attempt.
            Log.Info("Hit collider: " + ColliderText);
            bool clickFollows = GetComponent<Collider2D>() is { } own && own.OverlapPoint(world);
            DropLineQuietly(board);
            if (!clickFollows && !IsLifted) Play(BoxLooks.PutDown);
            return;
        }
        _pressedForClick = false;
        // A drag to somewhere else is an attempt of its own: whatever was lifted goes down.
        board.PutDown();
        Log.Info("Hit collider: " + (target != null ? target.ColliderText : Physics2D.OverlapPoint(world)?.ToString()));
        Judge(target, board);
    }

    public void OnPointerClick(PointerEventData e)
    {
        bool pressed = _pressedForClick;
        _pressedForClick = false;
        var board = Board;
        if (!_isEnabled || board == null) return;
        var lifted = board.LiftedBox;
        if (lifted == this)
        {
            board.PutDown();
            return;
        }
        if (lifted != null && lifted.IsAlive() && lifted.IsEnabled)
        {
            board.PutDown();
            // This box's press made it stand big; the outcome's look takes over from there.
            lifted.ConnectTo(this, board);
            return;
        }
        board.Lift(this);
        if (!pressed) PickedUp();
    }

    /// <summary>Joins a lifted picture to another as a drag from it would: a line from dot to dot, then judged.</summary>
    void ConnectTo(MatchingGameBox target, MatchingMiniGame board)
    {
        if (!StartLine(board) || _lineRenderer == null) return;
        _lineRenderer.SetPosition(1, target.DotPosition);
        Judge(target, board);
    }

    /// <summary>The outcome of a line from this box let go at the target (none: nowhere).</summary>
    void Judge(MatchingGameBox? target, MatchingMiniGame board)
    {
        // Only a wrong partner says no: a line let go on nothing, or on a box of its own column (no
        // partner can stand there), slides back quietly, so an aimless drag is never told off.
        if (target == null || board.SameColumn(this, target))
        {
            DropLineQuietly(board);
            if (!IsLifted) Play(BoxLooks.PutDown);
            return;
        }
        if (string.Equals(target.id, id, StringComparison.Ordinal))
        {
            Log.Info("Found matching connector");
            _lineRenderer?.SetPosition(1, target.DotPosition);
            _isEnabled = false;
            target._isEnabled = false;
            board.OnCorrectPairMatched();
            Play(CorrectAnimationName);
            target.Play(CorrectAnimationName);
            target.SetDotColor(board.LineColor);
            PairMatched(target);
        }
        else
        {
            Log.Info("Found non-matching connector");
            Play(WrongAnimationName);
            target.Play(WrongAnimationName);
            board.OnWrongPairMatched();
            RetractLine();
            SetDotColor(board.HighLightLineColor);
            SayNo();
            target.SayNo();
        }
    }

    /// <summary>
    /// A correct pair, once per pair: both boxes stop taking input, so they are no longer tapped,
    /// hovered or focused. One place for what goes with a match.
    /// </summary>
    void PairMatched(MatchingGameBox partner)
    {
        App.Voice.Speech.SayMatch(partner.spriteRenderer?.Sprite?.Name ?? "", Board is { } b && b.NumberOfPairsMatched == b.TotalNumberOfPairs);
        partner.StopOwnDrag();
        ShowGlow(false);
        partner.ShowGlow(false);
        Enabled = false;
        partner.Enabled = false;
    }

    /// <summary>A line being dragged from this box when it gets matched another way (a tap, a key) goes back.</summary>
    void StopOwnDrag()
    {
        var board = Board;
        if (board?.SelectedBox != this) return;
        board.SelectedConnectorId = "";
        board.SelectedBox = null;
        board.EndDrag();
        RetractLine();
    }

    public void OnPointerEnter(PointerEventData e)
    {
        _pointerInside = true;
        RefreshHover();
    }

    public void OnPointerExit(PointerEventData e)
    {
        _pointerInside = false;
        RefreshHover();
    }

    /// <summary>During a drag, a box other than the start box looks hovered while the pointer is on it or the line has snapped to it.</summary>
    internal void RefreshHover()
    {
        var board = Board;
        bool want = board != null && board.SelectedConnectorId != "" && board.SelectedBox != this
            && (_pointerInside || board.SnapTarget == this);
        if (want == _hoverShown) return;
        _hoverShown = want;
        Play(want ? HoverAnimationName : HoverExitAnimationName);
    }

    internal void ForgetHover() => _hoverShown = false;

    // ---- looks ----

    void MakeGlow(MatchingMiniGame? board)
    {
        if (_glow != null) return;
        var side = Side;
        var o = new SceneObject("LiftGlow", Transform);
        o.Transform.LocalPosition = new Vector3(ColliderOffset, 0);
        _glow = o.AddComponent<SpriteRenderer>();
        _glow.Sprite = BoxLooks.Glow();
        _glow.Size = side * BoxLooks.GlowScale;
        _glow.Color = board?.LineColor ?? Color.White;
        var under = boxSpriteRenderer ?? spriteRenderer;
        if (under != null)
        {
            _glow.SortingLayerName = under.SortingLayerName;
            _glow.SortingOrder = under.SortingOrder - 1;
        }
        _glow.Enabled = false;
    }

    void ShowGlow(bool on)
    {
        if (_glow != null && _glow.IsAlive()) _glow.Enabled = on;
    }

    /// <summary>Lifted: the picture grows and glows. Put down: back to its size.</summary>
    internal void ShowLifted(bool lifted)
    {
        ShowGlow(lifted);
        if (lifted) Play(BoxLooks.Lift);
        else if (_isEnabled) Play(BoxLooks.PutDown);
    }

    internal void ShowHint() => Play(BoxLooks.Hint);

    /// <summary>Ends a hint still under way; any other look that has started since stays.</summary>
    internal void StopHint()
    {
        if (animator != null && animator.IsInState(BoxLooks.Hint) && !animator.IsFinished) Play(BoxLooks.HintEnd);
    }

    /// <summary>The "no" of a wrong pair that reads without sound: the picture shakes hard and blushes, then settles.</summary>
    void SayNo()
    {
        if (_no != null) { StopRoutine(_no); RestoreFromNo(); }
        _no = StartRoutine(ShakeAndTint());
    }

    IEnumerator ShakeAndTint()
    {
        _noPositions.Clear();
        _noColors.Clear();
        // The box itself belongs to the animator; its pictures shake inside it.
        foreach (var r in new[] { boxSpriteRenderer, spriteRenderer })
        {
            if (r == null || !r.IsAlive()) continue;
            _noColors.Add((r, r.Color));
            if (r.SceneObject != SceneObject) _noPositions.Add((r.Transform, r.Transform.LocalPosition));
        }
        float side = Side.X, t = 0;
        while (t < BoxLooks.NoSeconds)
        {
            var (offset, tint) = BoxLooks.NoAt(t);
            foreach (var (part, at) in _noPositions) if (part.SceneObject.IsAlive()) part.LocalPosition = at + new Vector3(offset * side, 0, 0);
            // The box blushes; its picture only a little, so it still looks like itself.
            foreach (var (r, c) in _noColors)
                if (r.IsAlive()) r.Color = Color.Lerp(c, c * BoxLooks.NoTint, r == spriteRenderer && r != boxSpriteRenderer ? tint * 0.4f : tint);
            yield return null;
            t += Runtime.Clock.DeltaTime;
        }
        RestoreFromNo();
        _no = null;
    }

    void RestoreFromNo()
    {
        foreach (var (part, at) in _noPositions) if (part.SceneObject.IsAlive()) part.LocalPosition = at;
        foreach (var (r, c) in _noColors) if (r.IsAlive()) r.Color = c;
        _noPositions.Clear();
        _noColors.Clear();
    }

    /// <summary>Whether a "no" is showing now.</summary>
    internal bool IsSayingNo => _no != null;

    /// <summary>Shows the hint on the tutorial pair once the board is filled, while this is the first try.</summary>
    public IEnumerator PlayFirstTry()
    {
        while (Board is not { AllDataLoaded: true }) yield return null;
        if (id == "0" && sceneHandler != null && sceneHandler.isFirstTry)
        {
            if (!FirstTryHintResting(Board))
            {
                _firstTryHints++;
                Play(FirstTryAnimationName);
            }
            StartRoutine(RepeatTutorial());
        }
    }

    int _firstTryHints, _firstTryTouches;

    /// <summary>Whether this box has shown the first-try hint enough times since the board was last touched.</summary>
    bool FirstTryHintResting(MatchingMiniGame board)
    {
        if (board.Touches != _firstTryTouches) { _firstTryTouches = board.Touches; _firstTryHints = 0; }
        return _firstTryHints >= board.FirstTryHintsInARow;
    }

    /// <summary>
    /// Runs the board's countdown and shows the hint again while no pair has been matched. After a few
    /// hints that nobody answered it rests until the board is touched, then counts down afresh.
    /// </summary>
    public IEnumerator RepeatTutorial()
    {
        var board = Board;
        if (board == null) yield break;
        board.CDcomplete = false;
        StartRoutine(board.TutorialCD());
        while (!board.CDcomplete) yield return null;
        if (!board.noneMatched) yield break;
        if (FirstTryHintResting(board))
        {
            while (board.IsAlive() && FirstTryHintResting(board)) yield return null;
            StartRoutine(RepeatTutorial());
        }
        else StartRoutine(PlayFirstTry());
    }

    /// <summary>Pulls a line's loose end back to its start over 12 frames, then destroys the line's object.</summary>
    internal static IEnumerator _DestroyLineRenderer(LineRenderer lineRenderer)
    {
        var p0 = lineRenderer.GetPosition(0);
        var p1 = lineRenderer.GetPosition(1);
        float t = 0f;
        while (t <= 1f)
        {
            t += RetractStep;
            if (!lineRenderer.IsAlive()) yield break;
            float k = Math.Min(Math.Max(t, 0f), 1f);
            // At k = 1 take the start itself: p1 + (p0 - p1) can miss it by a rounding step.
            lineRenderer.SetPosition(1, k >= 1f ? p0 : p1 + (p0 - p1) * k);
            yield return null;
        }
        SceneObject.Destroy(lineRenderer.SceneObject);
    }

    /// <summary>Plays a state by name; for animation events (the engine calls public operations only).</summary>
    public void PlayAnimation(string animationName) => Play(animationName);

    void Play(string state)
    {
        if (animator == null) { Log.Warning($"'{SceneObject.Name}' has no animator for '{state}'"); return; }
        // The box brings the looks a template may lack (lifted, put down, hint).
        BoxLooks.AddIfMissing(animator, state);
        animator.Play(state);
    }

    void RetractLine()
    {
        if (_lineRenderer != null && _lineRenderer.IsAlive()) StartRoutine(_DestroyLineRenderer(_lineRenderer));
    }

    /// <summary>Takes back a line that was no attempt: it goes, with no sound and no "no".</summary>
    void DropLineQuietly(MatchingMiniGame board)
    {
        RetractLine();
        SetDotColor(board.HighLightLineColor);
    }

    /// <summary>Makes this box's line, both ends on its dot; false when the board has no usable line template.</summary>
    bool StartLine(MatchingMiniGame board)
    {
        if (board.ConnectorTemplate == null)
        {
            Log.Error($"'{board.SceneObject.Name}' has no connector line template");
            return false;
        }
        var line = board.ConnectorTemplate.Instantiate(board.SceneObject.Transform);
        _lineRenderer = line.GetComponent<LineRenderer>();
        if (_lineRenderer == null)
        {
            Log.Error($"The connector line template '{board.ConnectorTemplate.Name}' has no line renderer");
            SceneObject.Destroy(line);
            return false;
        }
        // Start and end colour (and width) are one value each on our line renderer.
        _lineRenderer.Color = board.LineColor;
        SetDotColor(board.LineColor);
        if (_lineRenderer.PositionCount < 2) _lineRenderer.SetPositionCount(2);
        var dot = DotPosition;
        _lineRenderer.SetPosition(0, dot);
        _lineRenderer.SetPosition(1, dot);
        _lineRenderer.Width = LineWidth;
        return true;
    }

    internal Vector3 DotPosition => connectorTransform?.Position ?? Transform.Position;

    /// <summary>The middle of the picture, in world units.</summary>
    internal Vector2 PictureCentre
    {
        get
        {
            var p = spriteRenderer != null && spriteRenderer.IsAlive() ? spriteRenderer.Transform.Position : Transform.TransformPoint(new Vector3(ColliderOffset, 0));
            return new Vector2(p.X, p.Y);
        }
    }

    /// <summary>The box's shorter side, in world units.</summary>
    internal float WorldSide => Math.Min(Side.X, Side.Y) * Transform.LossyScale.X;

    BoxCollider2D? Collider => GetComponent<BoxCollider2D>();
    string ColliderText => Collider?.ToString() ?? SceneObject.Name;
    Vector2 Side => Collider?.Size ?? Vector2.One;
    Vector2 ColliderOffset => Collider?.Offset ?? Vector2.Zero;

    /// <summary>
    /// How far a world point is from this box or its dot (0 on them), from its centre, and how far
    /// around it a release still counts, all in world units.
    /// </summary>
    internal (float Distance, float Centre, float Margin) Reach(Vector2 world)
    {
        var m = Transform.WorldMatrix;
        float scale = new Vector2(m.M11, m.M12).Length();
        if (scale <= 0 || !Matrix3x2.Invert(m, out var inv)) return (float.MaxValue, float.MaxValue, 0);
        var side = Side;
        var local = Vector2.Transform(world, inv) - ColliderOffset;
        var outside = Vector2.Max(Vector2.Abs(local) - side / 2, Vector2.Zero);
        float distance = outside.Length() * scale;
        if (connectorTransform != null)
        {
            var dot = connectorTransform.Position;
            float radius = 0;
            if (connectorTransform.SceneObject.GetComponent<SpriteRenderer>() is { } r)
            {
                var dm = connectorTransform.WorldMatrix;
                radius = (r.Size?.X ?? r.Sprite?.WorldSize.X ?? 0) / 2 * new Vector2(dm.M11, dm.M12).Length();
            }
            distance = Math.Min(distance, Math.Max(0, Vector2.Distance(world, new Vector2(dot.X, dot.Y)) - radius));
        }
        return (distance, local.Length() * scale, ReachShare * Math.Min(side.X, side.Y) * scale);
    }

    void SetDotColor(Color c)
    {
        if (connectorTransform?.SceneObject.GetComponent<SpriteRenderer>() is { } dot) dot.Color = c;
    }

    Vector3 WorldPoint(PointerEventData e)
    {
        var cam = _camera != null && _camera.IsAlive() ? _camera : _camera = Camera.Main;
        if (cam == null) return Vector3.Zero;
        var w = cam.ScreenToWorld(e.Position);
        return new Vector3(w.X, w.Y, 0);
    }
}
