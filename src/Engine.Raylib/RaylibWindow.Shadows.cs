using System.Numerics;
using Raylib_cs;
using Vorbix.Engine.Rendering;
using RL = Raylib_cs.Raylib;

namespace Vorbix.Engine.Raylib;

using Material = Raylib_cs.Material;
using Mesh = Raylib_cs.Mesh;

/// <summary>
/// The square of ground the sun's shadow map covers, in the game's axes: ahead of the camera, where the player and
/// what is near them are, moved only in whole texels so shadow edges do not crawl as the camera turns.
/// </summary>
public readonly record struct SunShadowView(Vector3 Centre, Vector3 Eye, Quaternion Rotation, float HalfSize, float Depth, int Resolution)
{
    /// <summary>How far the map reaches either side of its centre, in metres.</summary>
    public const float Reach = 15f;

    /// <summary>How far along the sun the casters and the ground may lie from each other.</summary>
    public const float Span = 120f;

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public float Texel => 2f * HalfSize / Resolution;

    public static SunShadowView Fit(Vector3 cameraPosition, Vector3 cameraForward, Vector3 sunDirection, int resolution)
    {
        var sun = sunDirection.LengthSquared() > 1e-8f ? Vector3.Normalize(sunDirection) : -Vector3.UnitY;
        var rotation = MathUtil.LookRotation(sun, MathF.Abs(sun.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitZ);
        var flat = new Vector3(cameraForward.X, 0f, cameraForward.Z);
        flat = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.Zero;
        // Most of the square lies ahead: behind the camera only what casts onto the near ground matters.
        var centre = cameraPosition + flat * (Reach * 0.55f);
        float texel = 2f * Reach / Math.Max(resolution, 1);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        float x = MathF.Round(Vector3.Dot(centre, right) / texel) * texel;
        float y = MathF.Round(Vector3.Dot(centre, up) / texel) * texel;
        centre = right * x + up * y + sun * Vector3.Dot(centre, sun);
        return new SunShadowView(centre, centre - sun * (Span * 0.5f), rotation, Reach, Span, resolution);
    }

    /// <summary>The sun as Raylib's orthographic camera over a square map, in Raylib's axes.</summary>
    public Camera3D RaylibCamera()
        => new(SceneSpace.ToRaylib(Eye), SceneSpace.ToRaylib(Centre), SceneSpace.ToRaylib(Up), HalfSize * 2f, CameraProjection.Orthographic);

    /// <summary>
    /// Where Raylib's own math puts a game-world point through <see cref="RaylibCamera"/>: in the map when each
    /// coordinate is within -1..1. The check that the culling and the map agree.
    /// </summary>
    public Vector3 RaylibMapPoint(Vector3 gameWorld)
    {
        var c = RaylibCamera();
        var vp = Raymath.MatrixMultiply(Raymath.MatrixLookAt(c.Position, c.Target, c.Up), Raymath.MatrixOrtho(-HalfSize, HalfSize, -HalfSize, HalfSize, 0, Depth));
        return Raymath.Vector3Transform(SceneSpace.ToRaylib(gameWorld), vp);
    }

    /// <summary>Whether a sphere can cast a shadow into the square.</summary>
    public bool Reaches(Vector3 centre, float radius)
    {
        var p = Vector3.Transform(centre - Eye, Quaternion.Inverse(Rotation));
        return p.Z + radius >= 0f && p.Z - radius <= Depth && MathF.Abs(p.X) - radius <= HalfSize && MathF.Abs(p.Y) - radius <= HalfSize;
    }
}

/// <summary>
/// The sun's shadow map at the quality levels that have one: the opaque shapes near the camera drawn into a depth
/// texture from the sun, before the frame's picture, then looked up by the scene shader. Without one the characters
/// keep their round blob shadows.
/// </summary>
public sealed unsafe partial class RaylibWindow
{
    private const float ShadowNear = 0.01f;
    private const float MinCasterRadius = 0.07f;
    private const float CasterDetail = 0.25f; // a soft shadow hides a coarse outline: round casters take coarser meshes
    private const int ShadowUnit = 10; // past the units the material's maps and the 2D batch use
    private const float ShadowDepthBias = 0.0006f; // of the map's depth range: a few centimetres along the sun
    private RenderTexture2D shadowTarget;
    private Shader shadowDepthShader;
    private Material shadowMaterial;
    private bool shadowFailed;
    private bool casting;
    private bool shadowsOn; // this frame's picture looks the map up
    private Matrix4x4 shadowMatrix;
    private SunShadowView shadowView;

    private void DropShadows()
    {
        shadowsOn = false;
        BindShadowMap(0);
    }

    /// <summary>Draws the sun's map, or turns shadows off (lowest quality, flat views).</summary>
    private void RenderShadowMap(Camera? cam)
    {
        DropShadows();
        int resolution = Quality().ShadowResolution;
        if (cam == null || cam.orthographic || resolution <= 0 || shadowFailed || !EnsureShadowTarget(resolution)) return;
        var light = Light.Main();
        var sun = light == null ? Vector3.Normalize(new Vector3(0.3f, -1f, 0.5f)) : light.direction;
        shadowView = SunShadowView.Fit(cam.transform.position, cam.transform.forward, sun, resolution);

        var mainView = view;
        double near = Rlgl.GetCullDistanceNear(), far = Rlgl.GetCullDistanceFar();
        view = new ViewVolume(shadowView.Eye, shadowView.Rotation, shadowView.HalfSize, 0f, shadowView.Depth, CasterDetail / shadowView.Texel);
        Rlgl.SetClipPlanes(ShadowNear, shadowView.Depth);
        RL.BeginTextureMode(shadowTarget);
        Rlgl.ClearScreenBuffers();
        RL.BeginMode3D(shadowView.RaylibCamera());
        shadowMatrix = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        // The sides turned from the sun: a lit face is then never tested against its own depth.
        Rlgl.SetCullFace(0);
        casting = true;
        try
        {
            DrawCasters();
        }
        finally
        {
            casting = false;
            Rlgl.SetCullFace(1);
            RL.EndMode3D();
            RL.EndTextureMode();
            Rlgl.SetClipPlanes(near, far);
            view = mainView;
        }
        shadowsOn = true;
        BindShadowMap(shadowTarget.Depth.Id);
    }

    /// <summary>
    /// The map stays bound to a unit of its own for the whole picture: binding it with every draw, as a material map
    /// would, makes a software renderer check its texture state again each time.
    /// </summary>
    private static void BindShadowMap(uint texture)
    {
        Rlgl.ActiveTextureSlot(ShadowUnit);
        if (texture == 0) Rlgl.DisableTexture();
        else Rlgl.EnableTexture(texture);
        Rlgl.ActiveTextureSlot(0);
    }

    private void DrawCasters()
    {
        foreach (var r in rt.Components.meshRenderers)
        {
            if (!ComponentRegistry.Live(r)) continue;
            if (r.mesh is null)
            {
                if (!r.useMesh && Casts(r.surface, r.color)) DrawCaster(r.shape, Matrix4x4.Identity, r.transform.localToWorldMatrix);
                continue;
            }
            for (int i = 0; i < r.mesh.partCount; i++)
            {
                var part = r.mesh.Part(i);
                if (r.GetMaterial(part.submesh) is { } m && Casts(m.surface, m.color))
                    DrawCaster(part.shape, PartMatrix(part, 1f), r.PartSpace(part));
            }
        }
    }

    /// <summary>
    /// Characters and props cast; the level's floors and walls (their surfaces say which) and glass do not, nor
    /// anything see-through: on a software renderer every caster's area in the map is paid for each frame.
    /// </summary>
    private static bool Casts(SurfaceKind surface, Engine.Color colour)
        => colour.a > 0.9f && surface is SurfaceKind.Plain or SurfaceKind.Container or SurfaceKind.Wood;

    // A shape larger than the map is the level itself (a ground slab, an outer wall), not a prop; one smaller than a
    // few centimetres (eyes, buttons) adds a draw and next to no shadow.
    private void DrawCaster(PrimitiveShape shape, Matrix4x4 local, Matrix4x4 gameWorld)
    {
        float radius = ViewVolume.BoundingRadius(shape, local * gameWorld);
        if (radius > SunShadowView.Reach * 0.5f || radius < MinCasterRadius) return;
        DrawShape(shape, local, gameWorld);
    }

    /// <summary>The shadow pass's end of <see cref="DrawMesh"/>: depth only, from the sun.</summary>
    private void CastShadow(Mesh mesh, Matrix4x4 raylibWorld)
    {
        RL.DrawMesh(mesh, shadowMaterial, raylibWorld);
        stats?.CountMesh(mesh.TriangleCount);
    }

    private bool EnsureShadowTarget(int resolution)
    {
        if (shadowTarget.Id != 0 && shadowTarget.Depth.Width == resolution) return true;
        UnloadShadows();
        if (shadowDepthShader.Id == 0)
        {
            shadowDepthShader = RL.LoadShaderFromMemory(ShadowShader.DepthVertex, ShadowShader.DepthFragment);
            shadowMaterial = RL.LoadMaterialDefault();
            shadowMaterial.Shader = shadowDepthShader;
        }
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return FailShadows("no framebuffer");
        Rlgl.EnableFramebuffer(fbo);
        uint depth = Rlgl.LoadTextureDepth(resolution, resolution, false);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        shadowTarget = new RenderTexture2D
        {
            Id = fbo,
            // Begin/EndTextureMode take the viewport from the colour texture's size; there is no colour texture.
            Texture = new Texture2D { Id = 0, Width = resolution, Height = resolution },
            Depth = new Texture2D { Id = depth, Width = resolution, Height = resolution, Mipmaps = 1, Format = PixelFormat.UncompressedR32 },
        };
        if (depth == 0 || !complete) return FailShadows("the depth target is incomplete");
        return true;
    }

    private bool FailShadows(string why)
    {
        shadowFailed = true;
        UnloadShadows();
        Debug.LogWarning("[Backend] no shadow map: " + why + "; round shadows instead");
        return false;
    }

    private void UnloadShadows()
    {
        if (shadowTarget.Id != 0) Rlgl.UnloadFramebuffer(shadowTarget.Id);
        shadowTarget = default;
    }

    private void FreeShadows()
    {
        UnloadShadows();
        if (shadowDepthShader.Id != 0) RL.UnloadShader(shadowDepthShader);
        shadowDepthShader = default;
    }

    /// <summary>The shadow map's uniforms for a program that looks it up, and the map bound with every draw.</summary>
    private void SetShadowUniforms(Shader program)
    {
        int loc = RL.GetShaderLocation(program, "lightVP");
        RL.SetShaderValueMatrix(program, loc, shadowMatrix);
        RL.SetShaderValue(program, RL.GetShaderLocation(program, "shadowSize"), new Vector2(shadowView.Resolution, 1f / shadowView.Resolution), ShaderUniformDataType.Vec2);
        RL.SetShaderValue(program, RL.GetShaderLocation(program, "shadowBias"), ShadowDepthBias, ShaderUniformDataType.Float);
        RL.SetShaderValue(program, RL.GetShaderLocation(program, "shadowNormalBias"), shadowView.Texel * 1.5f, ShaderUniformDataType.Float);
        RL.SetShaderValue(program, RL.GetShaderLocation(program, "shadowMap"), ShadowUnit, ShaderUniformDataType.Sampler2D);
    }
}
