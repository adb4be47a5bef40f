using System.Numerics;

namespace Engine;

/// <summary>
/// A screen-space interface root. Its rectangle is the screen divided by the scale factor
/// (from a <see cref="CanvasScaler"/> if present); higher <see cref="SortingOrder"/> draws on top.
/// </summary>
public sealed class Canvas : Component
{
    public int SortingOrder;

    protected internal override void OnCreate()
    {
        if (SceneObject.RectTransform is { } rt) rt.RootCanvas = this;
        else throw new InvalidOperationException("A canvas needs an object made with SceneObject.CreateUI.");
    }

    protected internal override void OnEnable() => Runtime.Renderer.AddCanvas(this);

    (int W, int H, float Scale) _laidOutFor;

    /// <summary>
    /// Lays the canvas out again when the screen's size or the scale has changed since it was last
    /// looked at; the rectangles below it keep what they measured until then.
    /// </summary>
    internal void CheckScreen()
    {
        var now = (ScreenW, ScreenH, ScaleFactor);
        if (now == _laidOutFor) return;
        _laidOutFor = now;
        SceneObject.RectTransform?.Changed();
    }
    protected internal override void OnDisable() => Runtime.Renderer.RemoveCanvas(this);

    int ScreenW => Math.Max(1, Runtime.Platform.Window.Width);
    int ScreenH => Math.Max(1, Runtime.Platform.Window.Height);

    public float ScaleFactor => GetComponent<CanvasScaler>()?.ComputeScale(ScreenW, ScreenH) ?? 1f;
    public Vector2 CanvasSize { get { float s = ScaleFactor; return new Vector2(ScreenW / s, ScreenH / s); } }

    internal Matrix3x2 RootMatrix
    {
        get { float s = ScaleFactor; return Matrix3x2.CreateScale(s) * Matrix3x2.CreateTranslation(ScreenW / 2f, ScreenH / 2f); }
    }
}

/// <summary>Scales the canvas with the screen from a reference resolution, matching width (0) or height (1).</summary>
public sealed class CanvasScaler : Component
{
    Vector2 _reference = new(1920, 1080);
    float _match = 0.5f;

    public Vector2 ReferenceResolution { get => _reference; set { _reference = value; Rescale(); } }
    /// <summary>0 follows the width, 1 the height, between blends them logarithmically.</summary>
    public float Match { get => _match; set { _match = value; Rescale(); } }

    protected internal override void OnCreate() => Rescale();
    protected internal override void OnDestroy() => Rescale();

    void Rescale() => SceneObject.GetComponent<Canvas>()?.CheckScreen();

    public float ComputeScale(int width, int height)
    {
        float lw = MathF.Log2(width / ReferenceResolution.X);
        float lh = MathF.Log2(height / ReferenceResolution.Y);
        return MathF.Pow(2, lw + (lh - lw) * Math.Clamp(Match, 0, 1));
    }
}
