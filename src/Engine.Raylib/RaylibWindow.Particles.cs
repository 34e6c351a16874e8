/*
 * Builds particle quads on the CPU and feeds them to Rlgl's vertex batch. DrawParticles takes the
 * view's axes from lastCamera, sets the render state and runs DrawParticlePass twice over the same
 * list, once for each value of additive. A pass culls against view in the game's axes, converts to
 * Raylib's, and shapes each quad by the system's look through Quad or SparkQuad, which both emit
 * corners through RaylibVertex. lastCamera and view must already describe the picture being drawn.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Vorbix.Engine.Rendering;
using RL = Raylib_cs.Raylib;

namespace Vorbix.Engine.Raylib;

/// <summary>
/// Particles as camera-facing quads with the look's picture, tinted by each particle's colour: smoke and chips blended
/// over the scene first, then the glows added on top. Depth-tested against the solid shapes, never written, so they
/// pile up in any order.
/// </summary>
public sealed unsafe partial class RaylibWindow
{
    private void DrawParticles()
    {
        var systems = live.ParticleSystems;
        bool any = false;
        foreach (var ps in systems)
            if (ps.particleCount > 0) any = true;
        if (!any) return;

        var eye = lastCamera.Position;
        var forward = Vector3.Normalize(lastCamera.Target - eye);
        var right = Vector3.Normalize(Vector3.Cross(forward, lastCamera.Up));
        var up = Vector3.Cross(right, forward);

        // Rlgl queues vertices and draws them with the state in force at the flush, so shapes
        // queued earlier must go out before depth writes and culling are switched off.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        DrawParticlePass(systems, additive: false, forward, right, up);
        // Changing the blend mode flushes the first pass. Smoke blended after the glows would dim
        // them.
        RL.BeginBlendMode(BlendMode.Additive);
        DrawParticlePass(systems, additive: true, forward, right, up);
        RL.EndBlendMode();
        Rlgl.SetTexture(0);
        // Quads still queued need the particle state, so they are flushed before it is undone.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void DrawParticlePass(List<ParticleSystem> systems, bool additive, Vector3 forward, Vector3 right, Vector3 up)
    {
        foreach (var ps in systems)
        {
            if (ps.additive != additive || ps.particleCount == 0) continue;
            uint texture = TextureFor(ParticleTextures.Key(ps.look)) is { } tex ? tex.Id : Rlgl.GetTextureIdDefault();
            Rlgl.SetTexture(texture);
            Rlgl.Begin(DrawMode.Quads);
            var particles = ps.Particles;
            for (int i = 0; i < particles.Count; i++)
            {
                var p = particles[i];
                if (p.size <= 0f || p.color.a <= 0f || !view.Sees(p.position, p.size, out _)) continue;
                var (r, g, b, a) = p.color.ToBytes();
                Rlgl.Color4ub(r, g, b, a);
                var at = SceneSpace.ToRaylib(p.position);
                switch (ps.look)
                {
                    case ParticleLook.Spark:
                        SparkQuad(at, SceneSpace.ToRaylib(p.velocity), p.size, ps.streak, forward, up);
                        break;
                    case ParticleLook.Chip:
                        {
                            // Tumbling: the quad turns in the view and one side narrows and widens with the turn.
                            float turn = p.rotation * MathUtil.Deg2Rad;
                            // The cosine runs 1.7 times as fast as the turn: full height at 0
                            // degrees, near zero at 53, where the 0.2 floor keeps the chip from
                            // vanishing edge-on.
                            float flutter = MathF.Max(0.2f, MathF.Abs(MathF.Cos(turn * 1.7f)));
                            var (s, c) = MathF.SinCos(turn);
                            var half = p.size * 0.5f;
                            Quad(at, (right * c + up * s) * half, (up * c - right * s) * (half * flutter));
                            break;
                        }
                    default:
                        {
                            var half = p.size * 0.5f;
                            Quad(at, right * half, up * half);
                            break;
                        }
                }
            }
            Rlgl.End();
        }
    }

    // A streak from where the spark was a moment ago to where it is, as wide as its size, turned to face the eye.
    private static void SparkQuad(Vector3 head, Vector3 velocity, float size, float streak, Vector3 forward, Vector3 up)
    {
        // Only motion across the view stretches the streak; a spark flying straight at the eye has
        // none left, so its axis falls back to up.
        var across = velocity - Vector3.Dot(velocity, forward) * forward;
        float seen = across.Length();
        var axis = seen > 1e-4f ? across / seen : up;
        // Size 0.1, speed 10 across the view and streak 0.02 give max(0.2, 0.2 + 0.1) = 0.3; a
        // still spark gets 0.2.
        float length = MathF.Max(size * 2f, seen * streak + size);
        var side = Vector3.Normalize(Vector3.Cross(axis, forward)) * (size * 0.5f);
        var tail = head - axis * length;
        head += axis * (size * 0.5f);
        RaylibVertex(tail - side, 0f, 0f);
        RaylibVertex(head - side, 1f, 0f);
        RaylibVertex(head + side, 1f, 1f);
        RaylibVertex(tail + side, 0f, 1f);
    }

    private static void Quad(Vector3 centre, Vector3 halfRight, Vector3 halfUp)
    {
        RaylibVertex(centre - halfRight - halfUp, 0f, 1f);
        RaylibVertex(centre + halfRight - halfUp, 1f, 1f);
        RaylibVertex(centre + halfRight + halfUp, 1f, 0f);
        RaylibVertex(centre - halfRight + halfUp, 0f, 0f);
    }

    private static void RaylibVertex(Vector3 p, float u, float v)
    {
        // Rlgl stores the current texture coordinate and colour with a vertex when Vertex3f is
        // called, so the coordinate has to come first.
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
