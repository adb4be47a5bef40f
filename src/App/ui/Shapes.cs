/*
 * Fills an RGBA buffer pixel by pixel from each pixel's distance to a rounded outline and hands it
 * to the engine as a texture; a circle is the same shape with the radius at half its side.
 */
using System.Numerics;
using Engine;

namespace App.Scenes;

/// <summary>Shapes drawn on the CPU into textures: soft, anti-aliased, for panels and placeholders.</summary>
public static class Shapes
{
    public static Texture RoundedRect(int w, int h, float radius, Color color)
    {
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Nearest point of the rectangle inset by the radius; a radius over half a side
                // makes Math.Clamp throw.
                float cx = Math.Clamp(x + 0.5f, radius, w - radius), cy = Math.Clamp(y + 0.5f, radius, h - radius);
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(cx, cy)) - radius;
                // Alpha ramps across one pixel: 0.5 on the outline, 0 half a pixel outside.
                float a = Math.Clamp(0.5f - d, 0, 1);
                int i = (y * w + x) * 4;
                px[i] = color.R8; px[i + 1] = color.G8; px[i + 2] = color.B8; px[i + 3] = (byte)(color.A8 * a);
            }
        return Texture.FromRgba($"rounded_{w}x{h}_{radius}", w, h, px);
    }

    public static Texture Circle(int size, Color color) => RoundedRect(size, size, size / 2f, color);
}
