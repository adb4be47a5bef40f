using System.Numerics;

namespace Plimsa.GameUtils;

/// <summary>Edits of 3D vectors, eased interpolation and a 2D turn. Every operation returns a new vector.</summary>
public static class Vector3Extension
{
    public static Vector3 Clone(this Vector3 v) => v;
    public static Vector3 SetX(this Vector3 v, float x) => new(x, v.Y, v.Z);
    public static Vector3 SetY(this Vector3 v, float y) => new(v.X, y, v.Z);
    public static Vector3 SetZ(this Vector3 v, float z) => new(v.X, v.Y, z);
    public static Vector3 SetXYZ(this Vector3 v, float newX, float newY, float newZ) => new(newX, newY, newZ);

    /// <summary>Each coordinate eased from start to end by alpha clamped to 0..1, x first, then y, then z.</summary>
    public static Vector3 Lerp(this Vector3 start, Vector3 end, float alpha, EasingFunction.Function easingFunc)
    {
        ArgumentNullException.ThrowIfNull(easingFunc);
        float a = Math.Clamp(alpha, 0f, 1f);
        Vector3 r;
        r.X = easingFunc(start.X, end.X, a);
        r.Y = easingFunc(start.Y, end.Y, a);
        r.Z = easingFunc(start.Z, end.Z, a);
        return r;
    }

    /// <summary>The point (x, y) turned counter-clockwise about origin by degrees; z of the result is 0.</summary>
    public static Vector3 Rotate2D(this Vector3 v, Vector2 origin, float degrees)
    {
        var p = VectorMath.Rotate(new Vector2(v.X, v.Y), origin, degrees);
        return new Vector3(p, 0);
    }
}

/// <summary>Edits of 2D vectors, eased interpolation and a turn about a point.</summary>
public static class Vector2Extension
{
    public static Vector2 SetX(this Vector2 v, float x) => new(x, v.Y);
    public static Vector2 SetY(this Vector2 v, float y) => new(v.X, y);
    public static Vector2 SetXY(this Vector2 v, float newX, float newY) => new(newX, newY);

    public static Vector2 Lerp(this Vector2 start, Vector2 end, float alpha, EasingFunction.Function easingFunc)
    {
        ArgumentNullException.ThrowIfNull(easingFunc);
        float a = Math.Clamp(alpha, 0f, 1f);
        Vector2 r;
        r.X = easingFunc(start.X, end.X, a);
        r.Y = easingFunc(start.Y, end.Y, a);
        return r;
    }

    public static Vector2 Rotate(this Vector2 v, Vector2 origin, float degrees) => VectorMath.Rotate(v, origin, degrees);
}

static class VectorMath
{
    const float DegToRad = 0.017453292f;

    public static Vector2 Rotate(Vector2 p, Vector2 origin, float degrees)
    {
        float r = degrees * DegToRad;
        float c = MathF.Cos(r), s = MathF.Sin(r);
        float dx = p.X - origin.X, dy = p.Y - origin.Y;
        return new Vector2(origin.X + (dx * c - dy * s), origin.Y + (dx * s + dy * c));
    }
}
