using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Vorbix.Engine.Raylib;

/// <summary>The scene shader's light, sky, fog and shadow state for a frame, and each draw's surface.</summary>
public sealed unsafe partial class RaylibWindow
{
    private int locSkyAmbient, locGroundAmbient, locViewPos, locFogColor, locFogRange, locSurface, locBoxShape, locBlobCount, locBlobs;
    private readonly Vector4[] blobs = new Vector4[SceneShader.MaxBlobs];
    private readonly List<(float distance, Vector4 blob)> blobCandidates = new();
    private (SurfaceKind surface, int box) drawnSurface = ((SurfaceKind)(-1), -1);

    private void LoadLighting()
    {
        locSkyAmbient = RL.GetShaderLocation(shader, "skyAmbient");
        locGroundAmbient = RL.GetShaderLocation(shader, "groundAmbient");
        locViewPos = RL.GetShaderLocation(shader, "viewPos");
        locFogColor = RL.GetShaderLocation(shader, "fogColor");
        locFogRange = RL.GetShaderLocation(shader, "fogRange");
        locSurface = RL.GetShaderLocation(shader, "surface");
        locBoxShape = RL.GetShaderLocation(shader, "boxShape");
        locBlobCount = RL.GetShaderLocation(shader, "blobCount");
        locBlobs = RL.GetShaderLocation(shader, "blobs");
    }

    /// <summary>
    /// Ambient from the sky above and the ground below (the sky's colours, or the background's when there is no sky),
    /// fog in the horizon colour over the last part of the view distance, and the shadow patches nearest the camera.
    /// </summary>
    private void SetFrameLighting(Camera cam, float far)
    {
        var sky = RenderSettings.skybox;
        var background = cam.backgroundColor;
        var zenith = sky?.topColor ?? background;
        var horizon = sky?.horizonColor ?? background;
        var ground = sky?.groundColor ?? background * 0.6f;
        // Mostly white light with a tint of the sky, so coloured skies do not dye the whole map.
        var skyAmbient = Vector3.Lerp(new Vector3(0.42f), Rgb(zenith) * 0.5f, 0.35f);
        var groundAmbient = Vector3.Lerp(new Vector3(0.26f), Rgb(ground) * 0.35f, 0.4f);
        RL.SetShaderValue(shader, locSkyAmbient, skyAmbient, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(shader, locGroundAmbient, groundAmbient, ShaderUniformDataType.Vec3);
        var eye = SceneSpace.ToRaylib(cam.transform.position);
        RL.SetShaderValue(shader, locViewPos, eye, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(shader, locFogColor, Rgb(horizon), ShaderUniformDataType.Vec3);
        // An orthographic view is a flat picture: no fog.
        var fog = cam.orthographic ? new Vector2(1e6f, 1e6f + 1f) : new Vector2(far * 0.35f, far);
        RL.SetShaderValue(shader, locFogRange, fog, ShaderUniformDataType.Vec2);
        SetBlobs(eye);
        drawnSurface = ((SurfaceKind)(-1), -1);
    }

    private void SetBlobs(Vector3 eye)
    {
        blobCandidates.Clear();
        foreach (var b in rt.Components.blobShadows)
        {
            if (!ComponentRegistry.Live(b)) continue;
            var p = SceneSpace.ToRaylib(b.transform.position);
            blobCandidates.Add((Vector3.DistanceSquared(p, eye), new Vector4(p, MathF.Max(b.radius, 0.05f))));
        }
        if (blobCandidates.Count > SceneShader.MaxBlobs) blobCandidates.Sort(static (a, b) => a.distance.CompareTo(b.distance));
        int n = Math.Min(blobCandidates.Count, SceneShader.MaxBlobs);
        for (int i = 0; i < n; i++) blobs[i] = blobCandidates[i].blob;
        RL.SetShaderValue(shader, locBlobCount, n, ShaderUniformDataType.Int);
        if (n > 0) RL.SetShaderValueV(shader, locBlobs, blobs, ShaderUniformDataType.Vec4, n);
    }

    /// <summary>The surface detail and whether the next shapes are boxes (rounded edges); set only when it changes.</summary>
    private void SetSurface(SurfaceKind surface, bool box)
    {
        var want = (surface, box ? 1 : 0);
        if (want == drawnSurface) return;
        drawnSurface = want;
        RL.SetShaderValue(shader, locSurface, (int)surface, ShaderUniformDataType.Int);
        RL.SetShaderValue(shader, locBoxShape, want.Item2, ShaderUniformDataType.Int);
    }

    private static Vector3 Rgb(Engine.Color c) => new(c.r, c.g, c.b);
}
