using System.Numerics;
using Raylib_cs;

namespace Vorbix.Engine.Raylib;

/// <summary>The sprites of a flat view, drawn run by run of one texture (see <see cref="SpriteRuns"/>).</summary>
public sealed partial class RaylibWindow
{
    private readonly List<SpriteRenderer> spriteList = new();
    private readonly SpriteRuns spriteRuns = new();
    private Vector3[] spriteCorners = new Vector3[64];

    // Sprites are flat quads in the world, after the solid shapes: tested against their depth but not writing it, so
    // among themselves the sorting order decides where they overlap, and either side of a quad shows (flips,
    // negative scale).
    private void DrawSprites()
    {
        SpriteRenderer.InDrawOrder(spriteList);
        int count = spriteList.Count;
        if (count == 0) return;
        if (spriteCorners.Length < count * 4) spriteCorners = new Vector3[count * 8];
        // Overlap on screen is overlap on the view plane of the orthographic camera.
        var turn = Camera.main is { } cam ? cam.transform.rotation : Quaternion.Identity;
        var right = Vector3.Transform(Vector3.UnitX, turn);
        var up = Vector3.Transform(Vector3.UnitY, turn);
        spriteRuns.Clear();
        spriteRuns.Regroup = options.Batching;
        for (int i = 0; i < count; i++)
        {
            var s = spriteList[i];
            var c = spriteCorners.AsSpan(i * 4, 4);
            s.WorldCorners(c);
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            foreach (var p in c)
            {
                var onView = new Vector2(Vector3.Dot(p, right), Vector3.Dot(p, up));
                min = Vector2.Min(min, onView);
                max = Vector2.Max(max, onView);
            }
            spriteRuns.Add(SpriteTexture(s), min, max);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        foreach (var run in spriteRuns.Runs)
        {
            Rlgl.SetTexture(run.Texture);
            Rlgl.Begin(DrawMode.Quads);
            foreach (int i in run.Sprites)
            {
                var s = spriteList[i];
                var c = spriteCorners.AsSpan(i * 4, 4);
                float u0 = s.flipX ? 1f : 0f, u1 = s.flipX ? 0f : 1f;
                float vTop = s.flipY ? 1f : 0f, vBottom = s.flipY ? 0f : 1f;
                var (r, g, b, a) = s.color.ToBytes();
                Rlgl.Color4ub(r, g, b, a);
                Vertex(c[0], u0, vBottom);
                Vertex(c[1], u1, vBottom);
                Vertex(c[2], u1, vTop);
                Vertex(c[3], u0, vTop);
            }
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        spriteList.Clear();
    }

    private uint SpriteTexture(SpriteRenderer s)
        => !string.IsNullOrEmpty(s.sprite) && TextureFor(s.sprite) is { } tex ? tex.Id : Rlgl.GetTextureIdDefault();

    private static void Vertex(Vector3 gameWorld, float u, float v)
    {
        var p = SceneSpace.ToRaylib(gameWorld);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
