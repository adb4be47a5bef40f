using System.Collections;
using System.Numerics;
using App.Scenes;
using Engine;

namespace OrbekBase.GameTemplates.Matching.Scripts;

/// <summary>
/// The quiet-time hint's hand: it glides from an open picture to its partner and back, twice, then
/// rests on the first picture until any input takes it away. Resting, nothing about it changes, so a
/// quiet board costs no drawing.
/// </summary>
public sealed class HintHand : Component
{
    internal const string PictureName = "pictures/raised_hand";
    /// <summary>Round trips before the hand rests.</summary>
    internal const int Trips = 2;
    internal const float LegSeconds = 0.9f;
    internal const float PauseSeconds = 0.35f;
    const float FadeInSeconds = 0.2f;
    /// <summary>The hand's height against a box's side.</summary>
    const float SizeShare = 0.9f;
    /// <summary>Where the hand sits against the picture it points at, in hand heights: its fingertips on the picture, its palm below.</summary>
    static readonly Vector2 Offset = new(0.2f, -0.32f);

    SpriteRenderer _renderer = null!;
    Routine? _glide;
    MatchingGameBox? _from, _to;

    /// <summary>The picture the hand starts from and rests on, and the partner it glides to.</summary>
    internal (MatchingGameBox From, MatchingGameBox To)? Pair => _from != null && _to != null ? (_from, _to) : null;
    /// <summary>Round trips finished since the hand last appeared.</summary>
    internal int TripsDone { get; private set; }
    internal bool IsShowing => _renderer.Enabled;
    internal bool IsResting => IsShowing && _glide == null;
    internal SpriteRenderer Renderer => _renderer;

    /// <summary>A hidden hand under a board's root, drawn above everything on the board.</summary>
    internal static HintHand Make(Transform board)
    {
        var o = new SceneObject("HintHand", board);
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = Art.Picture(PictureName);
        r.SortingLayerName = SortingLayers.All[^1];
        r.SortingOrder = 1000;
        r.Enabled = false;
        return o.AddComponent<HintHand>();
    }

    protected override void OnCreate() => _renderer = GetComponent<SpriteRenderer>()!;

    /// <summary>Shows the hand on an open picture and starts its trips to the partner and back.</summary>
    internal void Show(MatchingGameBox from, MatchingGameBox to)
    {
        Hide();
        _from = from;
        _to = to;
        TripsDone = 0;
        float side = Math.Min(from.WorldSide, to.WorldSide) * SizeShare;
        float scale = Math.Max(1e-4f, Transform.Parent?.LossyScale.X ?? 1f);
        _renderer.Size = new Vector2(side, side) / scale;
        PlaceAt(0);
        _renderer.Color = Color.White.WithAlpha(0);
        _renderer.Enabled = true;
        _glide = StartRoutine(Glide());
    }

    /// <summary>Takes the hand away (any input does).</summary>
    internal void Hide()
    {
        if (_glide != null) StopRoutine(_glide);
        _glide = null;
        if (_renderer.Enabled) _renderer.Enabled = false;
    }

    IEnumerator Glide()
    {
        for (float t = 0; t < FadeInSeconds; t += Runtime.Clock.UnscaledDeltaTime)
        {
            _renderer.Color = Color.White.WithAlpha(t / FadeInSeconds);
            yield return null;
        }
        _renderer.Color = Color.White;
        for (int trip = 0; trip < Trips; trip++)
        {
            foreach (var (from, to) in new[] { (0f, 1f), (1f, 0f) })
            {
                for (float t = 0; t < PauseSeconds; t += Runtime.Clock.UnscaledDeltaTime) yield return null;
                for (float t = 0; t < LegSeconds; t += Runtime.Clock.UnscaledDeltaTime)
                {
                    float k = Easing.Evaluate(Ease.InOutSine, t / LegSeconds);
                    PlaceAt(from + (to - from) * k);
                    yield return null;
                }
                PlaceAt(to);
            }
            TripsDone++;
        }
        _glide = null;
    }

    /// <summary>Puts the hand on the way from the first picture (0) to its partner (1).</summary>
    void PlaceAt(float k)
    {
        if (_from == null || _to == null || !_from.IsAlive() || !_to.IsAlive()) return;
        var a = _from.PictureCentre;
        var b = _to.PictureCentre;
        var at = a + (b - a) * k;
        float height = _renderer.Size?.Y * (Transform.Parent?.LossyScale.Y ?? 1f) ?? 0;
        Transform.Position = new Vector3(at.X + Offset.X * height, at.Y + Offset.Y * height, 0);
    }

    /// <summary>Where the hand's fingertips point now, in world units.</summary>
    internal Vector2 PointsAt
    {
        get
        {
            var p = Transform.Position;
            float height = _renderer.Size?.Y * (Transform.Parent?.LossyScale.Y ?? 1f) ?? 0;
            return new Vector2(p.X - Offset.X * height, p.Y - Offset.Y * height);
        }
    }
}
