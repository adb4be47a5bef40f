using System.Collections;
using System.Numerics;
using Engine;

namespace OrbekBase.GameTemplates.Matching.Scripts;

/// <summary>
/// One box of a board. Pressing it starts a line at its connector dot, dragging moves the loose end,
/// releasing over another box judges the attempt by the two boxes' ids. Also plays the hover looks
/// during a drag and the first-try hint on the pair with id "0".
/// </summary>
public class MatchingGameBox : Component, IPointerDownHandler, IPointerUpHandler, IDragHandler, IPointerEnterHandler, IPointerExitHandler
{
    const string DragAnimationName = "MatchingGameBoxDrag";
    const string HoverAnimationName = "MatchingGameBoxHover";
    const string HoverExitAnimationName = "MatchingGameBoxHoverExit";
    const string CorrectAnimationName = "MatchingGameBoxCorrect";
    const string WrongAnimationName = "MatchingGameBoxWrong";
    const string FirstTryAnimationName = "FirstTryAnim";

    const float LineWidth = 0.075f;
    const float RetractStep = 0.09f;

    Camera? _camera;
    public string id = "";
    LineRenderer? _lineRenderer;
    bool _isEnabled = true;
    SceneHandler? sceneHandler;
    internal Transform? connectorTransform;
    internal Animator? animator;
    internal SpriteRenderer? spriteRenderer;
    internal SpriteRenderer? boxSpriteRenderer;

    /// <summary>False once the box is part of a correct pair.</summary>
    internal bool IsEnabled => _isEnabled;

    /// <summary>The line made by the latest press, while it exists.</summary>
    internal LineRenderer? LineRenderer => _lineRenderer;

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
        StartRoutine(PlayFirstTry());
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (!_isEnabled) return;
        var board = Board;
        if (board == null) return;
        if (board.ConnectorTemplate == null)
        {
            Log.Error($"'{board.SceneObject.Name}' has no connector line template");
            return;
        }
        var line = board.ConnectorTemplate.Instantiate(board.SceneObject.Transform);
        _lineRenderer = line.GetComponent<LineRenderer>();
        if (_lineRenderer == null)
        {
            Log.Error($"The connector line template '{board.ConnectorTemplate.Name}' has no line renderer");
            SceneObject.Destroy(line);
            return;
        }
        // Start and end colour (and width) are one value each on our line renderer.
        _lineRenderer.Color = board.LineColor;
        SetDotColor(board.LineColor);
        if (_lineRenderer.PositionCount < 2) _lineRenderer.SetPositionCount(2);
        var dot = DotPosition;
        _lineRenderer.SetPosition(0, dot);
        _lineRenderer.SetPosition(1, dot);
        _lineRenderer.Width = LineWidth;
        board.SelectedConnectorId = id;
        board.SelectedBox = this;
        Play(DragAnimationName);
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_isEnabled || _lineRenderer == null) return;
        var p = WorldPoint(e);
        _lineRenderer.SetPosition(1, new Vector3(p.X, p.Y, 0));
    }

    public void OnPointerUp(PointerEventData e)
    {
        var board = Board;
        if (board != null)
        {
            board.SelectedConnectorId = "";
            board.SelectedBox = null;
        }
        if (!_isEnabled || board == null) return;

        var p = WorldPoint(e);
        var hit = Physics2D.OverlapPoint(new Vector2(p.X, p.Y));
        Log.Info("Hit collider: " + hit);

        var target = hit != null && hit.SceneObject != SceneObject ? hit.GetComponent<MatchingGameBox>() : null;
        if (target != null)
        {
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
            }
            else
            {
                Log.Info("Found non-matching connector");
                Play(WrongAnimationName);
                target.Play(WrongAnimationName);
                board.OnWrongPairMatched();
                RetractLine();
                SetDotColor(board.HighLightLineColor);
            }
            return;
        }

        Play(WrongAnimationName);
        board.OnWrongPairMatched();
        SetDotColor(board.HighLightLineColor);
        RetractLine();
    }

    public void OnPointerEnter(PointerEventData e)
    {
        var board = Board;
        if (board == null || board.SelectedConnectorId == "") return;
        if (board.SelectedBox != this) Play(HoverAnimationName);
    }

    public void OnPointerExit(PointerEventData e)
    {
        var board = Board;
        if (board == null || board.SelectedConnectorId == "") return;
        if (board.SelectedBox != this) Play(HoverExitAnimationName);
    }

    /// <summary>Shows the hint on the tutorial pair once the board is filled, while this is the first try.</summary>
    public IEnumerator PlayFirstTry()
    {
        while (Board is not { AllDataLoaded: true }) yield return null;
        if (id == "0" && sceneHandler != null && sceneHandler.isFirstTry)
        {
            Play(FirstTryAnimationName);
            StartRoutine(RepeatTutorial());
        }
    }

    /// <summary>Runs the board's countdown and shows the hint again while no pair has been matched.</summary>
    public IEnumerator RepeatTutorial()
    {
        var board = Board;
        if (board == null) yield break;
        board.CDcomplete = false;
        StartRoutine(board.TutorialCD());
        while (!board.CDcomplete) yield return null;
        if (board.noneMatched) StartRoutine(PlayFirstTry());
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
        animator.Play(state);
    }

    void RetractLine()
    {
        if (_lineRenderer != null && _lineRenderer.IsAlive()) StartRoutine(_DestroyLineRenderer(_lineRenderer));
    }

    Vector3 DotPosition => connectorTransform?.Position ?? Transform.Position;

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
