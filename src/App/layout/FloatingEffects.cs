using System.Numerics;
using Engine;

namespace Plimsa.GameUtils;

/// <summary>
/// Bobs a world object up and down on a sine wave around its starting height, after each frame's
/// updates: y = start + amplitude × sin(startTime + amplitude + speed × game time). x and z are put back to
/// their starting values every frame.
/// </summary>
public abstract class WorldFloatingEffect : Component
{
    public float amplitude = 1f;
    public float speed = 1f;
    public float startTime;
    float _originalY;
    Vector3 _targetPos;

    protected override void OnCreate()
    {
        _targetPos = Transform.Position;
        _originalY = _targetPos.Y;
    }

    protected override void OnLateUpdate()
    {
        _targetPos.Y = Floating.Height(_originalY, amplitude, speed, startTime, Runtime.Clock.Time);
        Transform.Position = _targetPos;
    }
}

/// <summary>A world object that floats (see <see cref="WorldFloatingEffect"/>).</summary>
public sealed class FloatingEffect2D : WorldFloatingEffect { }

/// <summary>The same as <see cref="FloatingEffect2D"/>; kept as its own kind for objects set up as 3D.</summary>
public sealed class FloatingEffect3D : WorldFloatingEffect { }

/// <summary>Bobs an interface element's anchored position (canvas units) the same way.</summary>
public sealed class FloatingEffectUI : Component
{
    public float amplitude = 30f;
    public float speed = 1f;
    public float startTime;
    float _originalY;
    Vector3 _targetPos;
    RectTransform? _rectTransform;

    protected override void OnCreate()
    {
        _rectTransform = RectTransform;
        var p = _rectTransform.AnchoredPosition;
        _targetPos = new Vector3(p, 0);
        _originalY = p.Y;
    }

    protected override void OnLateUpdate()
    {
        if (_rectTransform == null) return;
        _targetPos.Y = Floating.Height(_originalY, amplitude, speed, startTime, Runtime.Clock.Time);
        _rectTransform.AnchoredPosition = new Vector2(_targetPos.X, _targetPos.Y);
    }
}

static class Floating
{
    // The amplitude is part of the phase as well as the size of the swing.
    public static float Height(float originalY, float amplitude, float speed, float startTime, double time) =>
        originalY + amplitude * MathF.Sin(startTime + amplitude + speed * (float)time);
}
