using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Vorbix.Engine.Raylib;

/// <summary>The scene shader's light, sky and fog for a frame, each draw's surface, and the round shadows on the ground.</summary>
public sealed unsafe partial class RaylibWindow
{
    private const float BlobReach = 4f; // a shadow fades out over this height above the ground

    private static readonly string[] FrameUniforms = ["lightDir", "lightColor", "skyAmbient", "groundAmbient", "viewPos", "fogColor", "fogRange"];

    // One program per surface kind, with and without rounded box edges, compiled when first drawn.
    private sealed class SurfaceProgram
    {
        public Shader shader;
        public int[] frameLocs = [];
        public int locEmission;
        public int stamp = -1; // the frame whose light it holds
    }

    // Surface kind and rounded edges, then the same for batched shapes, then single shapes looking the sun's shadow
    // map up (shadowed shapes are not batched).
    private static readonly int SingleCount = Enum.GetValues<SurfaceKind>().Length * 2;
    private static readonly int ShadowedPrograms = SingleCount * 2;
    private readonly SurfaceProgram?[] programs = new SurfaceProgram?[SingleCount * 3];
    private readonly Vector3[] frameValues = new Vector3[FrameUniforms.Length - 1]; // the last uniform is the fog range
    private Vector2 fogRange;
    private int frameStamp;
    private int drawnProgram = -1;
    private (int program, Vector3 emission) shownEmission = (-1, default);
    private static readonly Vector3[] BlobRim = Enumerable.Range(0, 14)
        .Select(i => new Vector3(MathF.Cos(i * MathF.Tau / 14), 0, MathF.Sin(i * MathF.Tau / 14))).ToArray();
    private static readonly Vector3[] BlobRimRaylib = Array.ConvertAll(BlobRim, SceneSpace.ToRaylib);
    private readonly BlobShadowMesh blobMesh = new(BlobRim.Length);

    private void LoadLighting()
    {
        UseProgram(0);
    }

    /// <summary>Unloads every program but the first, and leaves that one as the shader the window unloads.</summary>
    private void UnloadLighting()
    {
        for (int i = 1; i < programs.Length; i++)
            if (programs[i] is { } p) RL.UnloadShader(p.shader);
        if (programs[0] is { } first) shader = first.shader;
    }

    /// <summary>
    /// The sun, ambient from the sky above and the ground below (the sky's colours, or the background's when there is
    /// no sky), and fog in the horizon colour over the far part of the view distance. Each program takes them when it
    /// is first used in the frame.
    /// </summary>
    private void SetFrameLighting(Camera cam, float far, Vector3 lightDir, Vector3 lightColour)
    {
        // A backdrop sky is only drawn: the scene is lit as without one.
        var sky = RenderSettings.skybox is { lightsScene: true } lit ? lit : null;
        var background = cam.backgroundColor;
        var zenith = sky?.topColor ?? background;
        var horizon = sky?.horizonColor ?? background;
        var ground = sky?.groundColor ?? background * 0.6f;
        frameValues[0] = lightDir;
        frameValues[1] = lightColour;
        // Mostly white light with a tint of the sky, so coloured skies do not dye the whole map. Bright enough that a
        // face turned from the sun, or in shadow, keeps its colour: about half of a lit one.
        frameValues[2] = Vector3.Lerp(new Vector3(0.58f), Rgb(zenith) * 0.6f, 0.3f);
        frameValues[3] = Vector3.Lerp(new Vector3(0.4f), Rgb(ground) * 0.45f, 0.35f);
        frameValues[4] = SceneSpace.ToRaylib(cam.transform.position);
        frameValues[5] = Rgb(horizon);
        // An orthographic view is a flat picture: no fog.
        fogRange = cam.orthographic ? new Vector2(1e6f, 1e6f + 1f) : new Vector2(far * 0.45f, far);
        frameStamp++;
        drawnProgram = -1;
        UseProgram(0);
    }

    /// <summary>
    /// The program for the next shapes: their surface's detail, rounded edges on boxes. The lowest quality draws every
    /// surface plain.
    /// </summary>
    private void SetSurface(SurfaceKind surface, bool box)
    {
        int index = quality <= 0 ? 0 : (int)surface * 2 + (box ? 1 : 0);
        if (shadowsOn) index += ShadowedPrograms;
        if (index != drawnProgram) UseProgram(index);
    }

    private static Shader LoadSurfaceProgram(int single, bool batched, bool shadowed)
        => shadowed
            ? RL.LoadShaderFromMemory(ShadowShader.SceneVertex(), SceneShader.Fragment((SurfaceKind)(single / 2), single % 2 == 1, ShadowShader.SunLight))
            : RL.LoadShaderFromMemory(SceneShader.Vertex(batched), SceneShader.Fragment((SurfaceKind)(single / 2), single % 2 == 1));

    private void UseProgram(int index)
    {
        if (index < 0 || index >= programs.Length) index = 0;
        var p = programs[index];
        if (p is null)
        {
            p = new SurfaceProgram { shader = LoadSurfaceProgram(index % SingleCount, index >= SingleCount && index < ShadowedPrograms, index >= ShadowedPrograms) };
            p.frameLocs = Array.ConvertAll(FrameUniforms, n => RL.GetShaderLocation(p.shader, n));
            p.locEmission = RL.GetShaderLocation(p.shader, "emission");
            programs[index] = p;
        }
        drawnProgram = index;
        shader = p.shader;
        locEmission = p.locEmission;
        material.Shader = shader;
        if (p.stamp != frameStamp)
        {
            p.stamp = frameStamp;
            for (int i = 0; i < frameValues.Length; i++) RL.SetShaderValue(shader, p.frameLocs[i], frameValues[i], ShaderUniformDataType.Vec3);
            RL.SetShaderValue(shader, p.frameLocs[^1], fogRange, ShaderUniformDataType.Vec2);
            if (index >= ShadowedPrograms) SetShadowUniforms(shader);
        }
        RL.SetShaderValue(shader, locEmission, emission, ShaderUniformDataType.Vec3);
        shownEmission = (index, emission);
    }

    /// <summary>
    /// A soft dark disc on whatever is under each <see cref="BlobShadow"/> (its own colliders skipped), fainter the
    /// higher the object is above it. Depth-tested but not written, lifted a little so the ground does not hide it.
    /// </summary>
    private void DrawBlobShadows()
    {
        var list = live.BlobShadows;
        if (list.Count == 0 || shadowsOn) return;
        SwapGrounds();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        blobMesh.Begin();
        foreach (var b in list)
        {
            var feet = b.transform.position;
            if (!view.Sees(feet, b.radius + BlobReach, out _) || CachedGroundUnder(b, feet) is not { } ground) continue;
            float height = feet.Y - ground.Y;
            float strength = 1f - Math.Clamp(height / BlobReach, 0f, 1f);
            if (strength <= 0f) continue;
            float r = b.radius * (1f + 0.3f * height / BlobReach);
            var c = ground + new Vector3(0, 0.02f, 0);
            // A fan: dark in the middle, clear at the rim.
            blobMesh.Add(SceneSpace.ToRaylib(c), BlobRimRaylib, r, (byte)(230 * strength));
        }
        blobMesh.Draw();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    // The ground found under each shadow, and where its object stood then: a ray a frame per standing object is most
    // of the shadows' cost. An object that has not moved keeps its ground for a few frames; one that moved asks again.
    private Dictionary<BlobShadow, (Vector3 feet, Vector3? ground, int frame)> grounds = new(ReferenceEqualityComparer.Instance);
    private Dictionary<BlobShadow, (Vector3 feet, Vector3? ground, int frame)> groundsBefore = new(ReferenceEqualityComparer.Instance);
    private const int GroundFrames = 8;

    private Vector3? CachedGroundUnder(BlobShadow b, Vector3 feet)
    {
        int frame = rt.Time.frameCount;
        if (!groundsBefore.TryGetValue(b, out var known) || known.feet != feet || frame - known.frame >= GroundFrames)
            known = (feet, GroundUnder(b, feet), frame);
        grounds[b] = known;
        return known.ground;
    }

    // Shadows not drawn this frame drop out of the cache.
    private void SwapGrounds()
    {
        (grounds, groundsBefore) = (groundsBefore, grounds);
        grounds.Clear();
    }

    private static Vector3? GroundUnder(BlobShadow b, Vector3 feet)
    {
        var hits = Physics.RaycastAll(feet + new Vector3(0, 0.5f, 0), Vector3.UnitY * -1f, BlobReach + 0.5f,
            Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore);
        foreach (var h in hits)
            if (h.collider != null && !h.collider.transform.IsChildOf(b.transform) && !b.transform.IsChildOf(h.collider.transform))
                return h.point;
        return null;
    }

    private static Vector3 Rgb(Engine.Color c) => new(c.r, c.g, c.b);
}
