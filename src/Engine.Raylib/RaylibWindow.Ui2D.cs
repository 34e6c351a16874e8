using System.Numerics;
using Raylib_cs;
using Vorbix.Engine.Rendering;
using RL = Raylib_cs.Raylib;

namespace Vorbix.Engine.Raylib;

// The interface's rounded panels and their soft shadows.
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
}
