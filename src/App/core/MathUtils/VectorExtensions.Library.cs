using System.Numerics;
using Plimsa.GameUtils;

namespace Library.Extensions;

// The app's copies of the vector helpers. The vector is taken by `in` so that a file importing both
// copies still compiles: the by-value overload of the other copy wins the tie.

/// <summary>The app's copy of <see cref="Plimsa.GameUtils.Vector3Extension"/>, plus a random vector and an in-place product.</summary>
public static class Vector3Extension
{
    public static Vector3 Clone(this in Vector3 v) => v;
    public static Vector3 SetX(this in Vector3 v, float x) => Plimsa.GameUtils.Vector3Extension.SetX(v, x);
    public static Vector3 SetY(this in Vector3 v, float y) => Plimsa.GameUtils.Vector3Extension.SetY(v, y);
    public static Vector3 SetZ(this in Vector3 v, float z) => Plimsa.GameUtils.Vector3Extension.SetZ(v, z);
    public static Vector3 SetXYZ(this in Vector3 v, float newX, float newY, float newZ) => new(newX, newY, newZ);

    public static Vector3 Lerp(this in Vector3 start, Vector3 end, float alpha, EasingFunction.Function easingFunc) =>
        Plimsa.GameUtils.Vector3Extension.Lerp(start, end, alpha, easingFunc);

    public static Vector3 Rotate2D(this in Vector3 v, Vector2 origin, float degrees) =>
        Plimsa.GameUtils.Vector3Extension.Rotate2D(v, origin, degrees);

    /// <summary>Each coordinate drawn from the shared generator between min and max (ends included), x, then y, then z.</summary>
    public static Vector3 Random(this in Vector3 v, Vector3 min, Vector3 max)
    {
        float x = SharedRandom.Range(min.X, max.X);
        float y = SharedRandom.Range(min.Y, max.Y);
        float z = SharedRandom.Range(min.Z, max.Z);
        return new Vector3(x, y, z);
    }

    /// <summary>Multiplies a by b coordinate by coordinate, in place.</summary>
    public static void MultiplyMagnitude(this ref Vector3 a, Vector3 b) => a = new Vector3(a.X * b.X, a.Y * b.Y, a.Z * b.Z);
}

/// <summary>The app's copy of <see cref="Plimsa.GameUtils.Vector2Extension"/>.</summary>
public static class Vector2Extension
{
    public static Vector2 SetX(this in Vector2 v, float x) => new(x, v.Y);
    public static Vector2 SetY(this in Vector2 v, float y) => new(v.X, y);
    public static Vector2 SetXY(this in Vector2 v, float newX, float newY) => new(newX, newY);

    public static Vector2 Lerp(this in Vector2 start, Vector2 end, float alpha, EasingFunction.Function easingFunc) =>
        Plimsa.GameUtils.Vector2Extension.Lerp(start, end, alpha, easingFunc);

    public static Vector2 Rotate(this in Vector2 v, Vector2 origin, float degrees) =>
        Plimsa.GameUtils.Vector2Extension.Rotate(v, origin, degrees);
}
