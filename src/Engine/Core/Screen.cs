namespace Engine;

/// <summary>
/// The screen the app draws on: its size in pixels and the part of it that is safe for content.
///
/// <see cref="SafeArea"/> is in screen pixels with its origin at the BOTTOM-LEFT corner, x to the right and
/// y up: the way phones report it and the way interface (canvas) space runs. Pointer input and draw commands
/// use the other convention (origin top-left, y down); <see cref="ToTopLeft"/> converts.
/// </summary>
public static class Screen
{
    static Runtime Rt => Runtime.Current ?? throw new InvalidOperationException("No runtime is running.");

    public static int Width => Rt.Platform.Window.Width;
    public static int Height => Rt.Platform.Window.Height;

    /// <summary>
    /// Emulates a phone's notch and bars on the desktop (origin bottom-left, y up); null means none.
    /// The app sets it from <c>--safe-area</c>. It stays set across runtimes until cleared.
    /// </summary>
    public static RectangleF? SafeAreaOverride { get; set; }

    /// <summary>
    /// The safe area (origin bottom-left, y up): the whole window unless an override is set. An override is
    /// cut to the window, so a rectangle meant for a bigger screen still yields anchors within 0..1; an
    /// override that misses the window entirely is ignored.
    /// </summary>
    public static RectangleF SafeArea
    {
        get
        {
            int w = Width, h = Height;
            if (SafeAreaOverride is not { } r) return new RectangleF(0, 0, w, h);
            float x0 = Math.Max(r.X, 0), y0 = Math.Max(r.Y, 0);
            float x1 = Math.Min(r.XMax, w), y1 = Math.Min(r.YMax, h);
            return x1 > x0 && y1 > y0 ? new RectangleF(x0, y0, x1 - x0, y1 - y0) : new RectangleF(0, 0, w, h);
        }
    }

    /// <summary>A rectangle with origin bottom-left (y up) as the same pixels with origin top-left (y down).</summary>
    public static RectangleF ToTopLeft(RectangleF bottomLeft) =>
        new(bottomLeft.X, Height - bottomLeft.YMax, bottomLeft.Width, bottomLeft.Height);
}
