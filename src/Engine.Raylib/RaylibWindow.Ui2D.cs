using System.Numerics;
using Raylib_cs;
using Vorbix.Engine.Rendering;
using RL = Raylib_cs.Raylib;

namespace Vorbix.Engine.Raylib;

// The interface's rounded panels and their soft shadows, and the picture shapes are drawn through.
public sealed partial class RaylibWindow
{
    private const int CornerSegments = 8;
    private const int ShadowLayers = 4;
    private const float ShadowSpread = 1.5f;

    private static void DrawRoundedRect(in DrawCommand2D c)
    {
        var r = new Rectangle(c.Position, c.Size);
        RL.DrawRectangleRounded(r, Roundness(c.Size, c.Radius), CornerSegments, ToRaylib(c.Color));
    }

    // Layers that grow outwards add up to a shadow darkest under the panel and fading beyond its edge.
    private static void DrawShadow(in DrawCommand2D c)
    {
        var colour = c.Color;
        colour.a /= ShadowLayers;
        var tint = ToRaylib(colour);
        for (int i = 1; i <= ShadowLayers; i++)
        {
            float grow = i * ShadowSpread;
            var size = c.Size + new Vector2(grow * 2);
            var r = new Rectangle(c.Position - new Vector2(grow), size);
            RL.DrawRectangleRounded(r, Roundness(size, c.Radius + grow), CornerSegments, tint);
        }
    }

    private static float Roundness(Vector2 size, float radius)
    {
        float shorter = MathF.Min(size.X, size.Y);
        return shorter <= 0f ? 0f : Math.Clamp(radius * 2f / shorter, 0f, 1f);
    }

    /// <summary>
    /// Rectangles, rounded panels and gradients drawn through the white corner Raylib puts in a font's picture instead
    /// of through a blank picture of their own: the interface's panels and their text then share draw calls instead
    /// of one at each change between them, and a white texel tints exactly as the blank picture does. A font without
    /// that corner leaves the blank picture in use.
    /// </summary>
    private void ShapesThroughFont()
    {
        if (font.Texture.Id == 0 || font.GlyphCount == 0) return;
        var image = RL.LoadImageFromTexture(font.Texture);
        try
        {
            int w = image.Width, h = image.Height;
            if (w < 3 || h < 3) return;
            for (int y = h - 3; y < h; y++)
                for (int x = w - 3; x < w; x++)
                {
                    var c = RL.GetImageColor(image, x, y);
                    if (c.R != 255 || c.G != 255 || c.B != 255 || c.A != 255) return;
                }
            RL.SetShapesTexture(font.Texture, new Rectangle(w - 2, h - 2, 1, 1));
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }
}
