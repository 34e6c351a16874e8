using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Vorbix.Engine.Rendering;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Vorbix.Engine.Raylib;

using Material = Raylib_cs.Material;
using Mesh = Raylib_cs.Mesh;

/// <summary>
/// Draws an engine in a desktop window and feeds it the window's input. Raylib allows one window per process, and every
/// call must come from the thread that opened it, so <see cref="Run"/> owns the whole loop.
/// </summary>
public sealed unsafe partial class RaylibWindow
{
    // Screen effects over the 3D picture: colour fringes toward the edges, and a blur that grows away from the centre.
    private const string PostFragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform float aberration;
        uniform float blur;
        uniform vec2 size;
        out vec4 finalColor;
        vec3 pick(vec2 uv)
        {
            if (blur <= 0.0) return texture(texture0, uv).rgb;
            float r = blur * length(uv - vec2(0.5)) * 2.0;
            vec3 sum = vec3(0.0);
            for (int i = -2; i <= 2; i++)
                for (int j = -2; j <= 2; j++) sum += texture(texture0, uv + vec2(i, j) * r / size).rgb;
            return sum / 25.0;
        }
        void main()
        {
            vec2 uv = fragTexCoord;
            vec3 c = pick(uv);
            if (aberration > 0.0)
            {
                vec2 o = (uv - vec2(0.5)) * aberration * 0.03;
                c.r = pick(uv + o).r;
                c.b = pick(uv - o).b;
            }
            finalColor = vec4(c, 1.0);
        }
        """;

    private readonly EngineRuntime rt;
    private readonly WindowOptions options;
    private readonly Dictionary<string, Texture2D?> textures = new(StringComparer.Ordinal);
    private readonly HashSet<string> missingTextures = new(StringComparer.Ordinal);
    private readonly List<Rectangle> clips = new();
    private readonly System.Text.StringBuilder typed = new();
    private Font font;
    private HashSet<int> fontGlyphs = new();
    private MissingGlyphLog glyphLog = null!;
    private Shader shader;
    private Shader postShader;
    private int locAberration, locBlur, locSize;
    private RenderTexture2D sceneTarget;
    private Material material;
    private int locEmission;
    private List<(Outline outline, MeshRenderer renderer)> outlined => live.Outlined;
    private readonly HashSet<MeshRenderer> outlinedAll = new(ReferenceEqualityComparer.Instance);
    private readonly PrimitiveMeshes meshes = new();
    private readonly FramePoses poses = new();
    private readonly LiveComponents live;
    private ViewVolume view;
    private int quality;
    private bool focused = true;
    private (bool locked, bool visible) cursor = (false, true);
    private int warpFrames;

    private RaylibWindow(EngineRuntime rt, WindowOptions options)
    {
        this.rt = rt;
        this.options = options;
        live = new LiveComponents(rt.Components);
    }

    /// <summary>True when a window can be opened here (Raylib crashes the process when there is no display).</summary>
    public static bool DisplayAvailable()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
    }

    /// <summary>Opens the window, runs frames until the window closes, the game quits or the frame count is reached.</summary>
    public static void Run(EngineRuntime rt, WindowOptions options)
    {
        if (!DisplayAvailable()) throw new InvalidOperationException("No display: set DISPLAY or WAYLAND_DISPLAY, or run headless");
        new RaylibWindow(rt, options).Loop();
    }

    private void Loop()
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        // Multisampling is chosen when the window opens; later quality changes keep it. A software renderer gets
        // none: there it costs more than all the rest of a frame.
        bool wanted = Quality().AntiAliasing > 0;
        using (GlInfo.HoldDisplay())
        {
            if (wanted && options.Multisampling is null) renderer = ProbeRenderer();
            multisampled = wanted && (options.Multisampling ?? !GlInfo.IsSoftware(renderer));
            if (multisampled) flags |= ConfigFlags.Msaa4xHint;
            RL.SetConfigFlags(flags);
            RL.InitWindow(options.Width, options.Height, options.Title);
        }
        if (renderer.Length == 0) renderer = GlInfo.Renderer();
        stats = options.FrameStats ? new FrameStats() : null;
        try
        {
            RL.SetExitKey(KeyboardKey.Null);
            Application.targetFrameRate = options.TargetFps;
            int appliedFps = options.TargetFps;
            // Measured frames run as fast as they can; their time step stays that of the frame rate.
            RL.SetTargetFPS(stats is null ? appliedFps : 0);
            Load();
            rt.Clipboard = new RaylibClipboard();
            // Each frame's UI is laid out for its picture; the next frame's events need not do it again.
            UI.UISystem.For(rt).ReuseDrawnLayout = true;
            int frames = 0;
            while (!rt.QuitRequested)
            {
                if (RL.WindowShouldClose())
                {
                    rt.Quit();
                    break;
                }
                bool nowFocused = RL.IsWindowFocused();
                if (nowFocused != focused)
                {
                    focused = nowFocused;
                    rt.NotifyFocus(focused);
                }
                // A minimised window is the desktop's background: pause on minimise, resume on restore.
                rt.SetBackground(RL.IsWindowMinimized());
                int w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
                rt.ScreenWidth = w;
                rt.ScreenHeight = h;

                var input = ReadInput(h);
                options.InputHook?.Invoke(rt.Time.frameCount + 1, input);
                rt.Input.Feed(input);

                // The settings screen picks the frame rate at run time.
                if (Application.targetFrameRate != appliedFps && Application.targetFrameRate > 0)
                {
                    appliedFps = Application.targetFrameRate;
                    if (stats is null) RL.SetTargetFPS(appliedFps);
                }
                // A run of a set number of frames is a scripted one: a fixed step makes it repeat exactly.
                float dt = options.Frames is not null ? 1f / appliedFps : RL.GetFrameTime();
                if (dt <= 0f || dt > 0.25f) dt = 1f / appliedFps;
                stats?.BeginTick();
                rt.Tick(dt);
                stats?.EndTick();
                frames++;
                bool last = options.Frames is { } n && frames >= n;

                if (last && options.Ceiling) captured = new();
                RL.BeginDrawing();
                Draw(w, h);
                if (last && options.ScreenshotPath is { } shot) Screenshot(shot);
                if (options.FrameShot?.Invoke() is { } framePath) Screenshot(framePath, options.ShotCrop, options.ShotSize);
                stats?.EndDraw();
                RL.EndDrawing();
                stats?.EndPresent();

                ApplyCursor();
                if (last) rt.Quit();
            }
        }
        finally
        {
            if (stats is not null) Console.WriteLine(stats.Summary(renderer, multisampled, RL.GetScreenWidth(), RL.GetScreenHeight()));
            if (captured is not null && !RL.WindowShouldClose()) RunCeiling(options.Frames ?? 600);
            Unload();
            RL.CloseWindow();
        }
    }

    private string renderer = "";
    private FrameStats? stats;
    private bool multisampled;

    // The renderer's name is known only once a context exists, and multisampling must be chosen before the window
    // opens: a hidden window asks first.
    private static string ProbeRenderer()
    {
        RL.SetConfigFlags(ConfigFlags.HiddenWindow);
        RL.InitWindow(64, 64, "");
        try
        {
            return GlInfo.Renderer();
        }
        finally
        {
            RL.CloseWindow();
        }
    }

    private QualityLevel Quality() => QualitySettings.Levels[Math.Clamp(rt.QualityLevel, 0, QualitySettings.Levels.Count - 1)];

    private void ApplyCursor()
    {
        var want = (rt.Devices.CursorLockedNow, rt.Devices.CursorShownNow);
        if (want == cursor) return;
        cursor = want;
        // Locking and releasing move the pointer; that jump is not the player's movement.
        warpFrames = 2;
        if (want.Item1)
        {
            RL.DisableCursor(); // hidden, and the mouse moves without bounds
            return;
        }
        RL.EnableCursor();
        if (!want.Item2) RL.HideCursor();
    }

    // ---------------- resources ----------------

    private void Load()
    {
        var codepoints = GlyphSet.Build(options.Texts);
        font = RL.LoadFontEx(options.FontPath, options.FontAtlasSize, codepoints, codepoints.Length);
        if (font.GlyphCount == 0 || font.Texture.Id == 0)
        {
            Debug.LogError("[Backend] font failed to load: " + options.FontPath);
            font = RL.GetFontDefault();
        }
        RL.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var g = font.Glyphs[i];
            // A glyph the file lacks comes back empty: no picture and no advance.
            bool empty = (g.Image.Width == 0 || g.Image.Height == 0) && g.AdvanceX == 0;
            if (!empty) fontGlyphs.Add(g.Value);
        }
        glyphLog = new MissingGlyphLog(fontGlyphs.Contains, m => Debug.LogWarning(m));
        ShapesThroughFont();

        material = RL.LoadMaterialDefault();
        LoadLighting();
        postShader = RL.LoadShaderFromMemory(null, PostFragmentShader);
        locAberration = RL.GetShaderLocation(postShader, "aberration");
        locBlur = RL.GetShaderLocation(postShader, "blur");
        locSize = RL.GetShaderLocation(postShader, "size");

        meshes.Load();
    }

    private void Unload()
    {
        foreach (var t in textures.Values)
            if (t is { } tex) RL.UnloadTexture(tex);
        textures.Clear();
        if (shader.Id != 0)
        {
            meshes.Unload();
            UnloadBatches();
            blobMesh.Unload();
            UnloadLighting();
            FreeShadows();
            RL.UnloadShader(shader);
            RL.UnloadShader(postShader);
        }
        if (sceneTarget.Id != 0) RL.UnloadRenderTexture(sceneTarget);
        RL.SetShapesTexture(default, default); // back to the blank picture before the font's goes
        if (font.Texture.Id != 0 && font.GlyphCount > 0) RL.UnloadFont(font);
    }

    // ---------------- input ----------------

    private InputFrame ReadInput(int height)
    {
        var f = new InputFrame();
        foreach (var (key, code) in KeyMap.Pairs)
        {
            if (RL.IsKeyDown(key)) f.HeldKeys.Add(code);
            if (RL.IsKeyPressed(key)) f.PressedKeys.Add(code);
        }
        for (int b = 0; b < 3; b++)
        {
            f.MouseButtons[b] = RL.IsMouseButtonDown((MouseButton)b);
            f.MousePressed[b] = RL.IsMouseButtonPressed((MouseButton)b);
        }
        f.MousePosition = SceneSpace.ScreenToGame(RL.GetMousePosition(), height);
        if (warpFrames > 0)
        {
            warpFrames--;
            f.MouseWarped = true;
        }
        f.MouseWheel = RL.GetMouseWheelMoveV();
        typed.Clear();
        for (int c = RL.GetCharPressed(); c > 0; c = RL.GetCharPressed())
            if (c < 0x110000 && (c < 0xD800 || c > 0xDFFF)) typed.Append(char.ConvertFromUtf32(c));
        // Editing keys travel in the typed text too, the way text fields expect them.
        if (RL.IsKeyPressed(KeyboardKey.Backspace) || RL.IsKeyPressedRepeat(KeyboardKey.Backspace)) typed.Append('\b');
        if (RL.IsKeyPressed(KeyboardKey.Enter) || RL.IsKeyPressed(KeyboardKey.KpEnter)) typed.Append('\n');
        f.Text = typed.ToString();
        return f;
    }

    // ---------------- drawing ----------------

    private void Draw(int w, int h)
    {
        var cam = Camera.main;
        RenderShadowMap(cam);
        var background = ToRaylib(cam == null ? Engine.Color.black : cam.backgroundColor);
        if (DrawGraded(cam, background, w, h)) return;
        if (cam != null && PostProcessVolume.EffectsFor(cam) is { } fx && w > 0 && h > 0)
        {
            // Draw the scene into a picture, then the picture through the effect shader.
            DrawSceneInto(ref sceneTarget, cam, background, w, h);
            RL.SetShaderValue(postShader, locAberration, fx.aberration, ShaderUniformDataType.Float);
            RL.SetShaderValue(postShader, locBlur, fx.blur, ShaderUniformDataType.Float);
            RL.SetShaderValue(postShader, locSize, new Vector2(w, h), ShaderUniformDataType.Vec2);
            DrawPicture(sceneTarget, postShader, w, h);
        }
        else
        {
            RL.ClearBackground(background);
            if (cam != null) DrawSky(cam, w, h);
            if (cam != null) Draw3D(cam, w, h);
        }
        Draw2D(rt.Overlays.Build(w, h));
    }

    /// <summary>Draws the sky and the scene into <paramref name="target"/> (made again when the window's size changed), then clears the screen.</summary>
    private void DrawSceneInto(ref RenderTexture2D target, Camera cam, RColor background, int w, int h)
    {
        if (target.Id == 0 || target.Texture.Width != w || target.Texture.Height != h)
        {
            if (target.Id != 0) RL.UnloadRenderTexture(target);
            target = RL.LoadRenderTexture(w, h);
        }
        RL.BeginTextureMode(target);
        RL.ClearBackground(background);
        DrawSky(cam, w, h);
        Draw3D(cam, w, h);
        RL.EndTextureMode();
        RL.ClearBackground(background);
    }

    /// <summary>Puts a picture drawn by <see cref="DrawSceneInto"/> on the screen through <paramref name="through"/>.</summary>
    private static void DrawPicture(RenderTexture2D picture, Shader through, int w, int h)
    {
        RL.BeginShaderMode(through);
        // Render textures are stored upside down.
        RL.DrawTextureRec(picture.Texture, new Rectangle(0, 0, w, -h), Vector2.Zero, RColor.White);
        RL.EndShaderMode();
    }

    /// <summary>The scene's sky, when it has one: strips down the screen, each shaded by how far above the horizon it looks.</summary>
    private static void DrawSky(Camera cam, int w, int h)
    {
        if (RenderSettings.skybox is not { } sky || w <= 0 || h <= 0) return;
        const int strips = 24;
        var pos = cam.transform.position;
        var rot = cam.transform.rotation;
        RColor At(float yFromTop)
        {
            var dir = Camera.Unproject(new Vector3(w / 2f, h - yFromTop, 0), pos, rot, cam.fieldOfView, w, h).direction;
            float elevation = MathF.Asin(Math.Clamp(dir.Y / MathF.Max(dir.Length(), 1e-6f), -1f, 1f)) * MathUtil.Rad2Deg;
            return ToRaylib(sky.Evaluate(elevation));
        }
        for (int i = 0; i < strips; i++)
        {
            int y0 = h * i / strips, y1 = h * (i + 1) / strips;
            RL.DrawRectangleGradientV(0, y0, w, y1 - y0, At(y0), At(y1));
        }
    }

    private void Draw3D(Camera cam, int w, int h)
    {
        var light = Light.Main();
        Vector3 dir = light == null ? Vector3.Normalize(new Vector3(0.3f, -1f, 0.5f)) : light.direction;
        var lc = light == null ? Engine.Color.white : light.color * light.intensity;
        var rlDir = Vector3.Normalize(SceneSpace.ToRaylib(dir));
        var colour = new Vector3(lc.r, lc.g, lc.b);

        var camera = cam.orthographic
            ? SceneSpace.OrthographicCamera(cam.transform.position, cam.transform.rotation, cam.orthographicSize)
            : SceneSpace.Camera(cam.transform.position, cam.transform.rotation, cam.fieldOfView);
        // A far plane at or before the near one would turn the depth order around: such a camera draws to the
        // quality's draw distance instead.
        float near = MathF.Max(cam.nearClipPlane, 0.01f);
        float far = cam.farClipPlane > near ? MathF.Min(cam.farClipPlane, Quality().DrawDistance) : Quality().DrawDistance;
        far = MathF.Max(far, near + 1f);
        SetFrameLighting(cam, far, rlDir, colour);
        Rlgl.SetClipPlanes(near, far);
        view = new ViewVolume(cam, w, h, near, far);
        quality = rt.QualityLevel;
        RL.BeginMode3D(camera);
        lastCamera = camera;
        lastClip = (near, far);
        poses.Clear();
        live.Refresh();
        CollectOutlines();
        // Objects outlined through walls draw last: their silhouette goes over everything, then the object over it.
        BeginBatching();
        foreach (var r in live.Renderers)
            if (!outlinedAll.Contains(r)) DrawRenderer(r);
        EndBatching();
        DrawBlobShadows();
        foreach (var (o, r) in outlined)
            if (o.OutlineMode == OutlineMode.OutlineAll) DrawShell(r, o, throughWalls: true);
        foreach (var r in outlinedAll) DrawRenderer(r);
        foreach (var (o, r) in outlined)
            if (o.OutlineMode != OutlineMode.OutlineAll) DrawShell(r, o, throughWalls: false);
        DrawParticles();
        if (options.DrawNavMesh) DrawNavMeshEdges();
        if (cam.orthographic) DrawSprites();
        RL.EndMode3D();
    }

    private readonly List<Vector3> navTriangles = new();

    private void DrawNavMeshEdges()
    {
        var nav = NavMeshWorld.For(rt);
        if (!nav.HasData) return;
        nav.CopyTriangles(navTriangles);
        // Lifted a little so the lines are not lost in the floor.
        var lift = new Vector3(0, 0.04f, 0);
        var colour = new RColor(40, 230, 255, 255);
        for (int i = 0; i + 2 < navTriangles.Count; i += 3)
        {
            var a = SceneSpace.ToRaylib(navTriangles[i] + lift);
            var b = SceneSpace.ToRaylib(navTriangles[i + 1] + lift);
            var c = SceneSpace.ToRaylib(navTriangles[i + 2] + lift);
            RL.DrawLine3D(a, b, colour);
            RL.DrawLine3D(b, c, colour);
            RL.DrawLine3D(c, a, colour);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void DrawRenderer(MeshRenderer r)
    {
        var mesh = r.mesh;
        if (mesh is null)
        {
            var world = poses.WorldMatrix(r.transform);
            Settle(r, new ReadOnlySpan<Matrix4x4>(in world));
            if (r.useMesh) return;
            SetColours(r.color, Engine.Color.black);
            SetSurface(r.surface, r.shape == PrimitiveShape.Box);
            DrawShape(r.shape, Matrix4x4.Identity, world);
            return;
        }
        // Each part's placement is looked up once, for whether it stood still and to draw it.
        int count = mesh.partCount;
        if (partWorlds.Length < count) partWorlds = new Matrix4x4[count * 2];
        for (int i = 0; i < count; i++) partWorlds[i] = poses.PartSpace(r, mesh.Part(i));
        Settle(r, partWorlds.AsSpan(0, count));
        for (int i = 0; i < count; i++)
        {
            var part = mesh.Part(i);
            var m = r.GetMaterial(part.submesh);
            if (m is null) continue;
            SetColours(m.color, m.emissionColor);
            SetSurface(m.surface, part.shape == PrimitiveShape.Box);
            DrawShape(part.shape, PartMatrix(part, 1f), partWorlds[i]);
        }
    }

    private Matrix4x4[] partWorlds = new Matrix4x4[16];

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Matrix4x4 PartMatrix(in MeshPart part, float grow)
        => Matrix4x4.CreateScale(part.size * grow) * Matrix4x4.CreateTranslation(part.offset);

    // A slightly larger copy seen from inside (front faces culled): only its rim shows around the object.
    private void DrawShell(MeshRenderer r, Outline o, bool throughWalls)
    {
        float grow = 1f + MathF.Max(o.OutlineWidth, 0f) / 100f;
        SetColours(Engine.Color.black, o.OutlineColor);
        SetSurface(SurfaceKind.Plain, false);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(0); // front faces
        if (throughWalls) Rlgl.DisableDepthTest();
        if (r.mesh is null)
        {
            if (!r.useMesh) DrawShape(r.shape, Matrix4x4.CreateScale(grow), poses.WorldMatrix(r.transform));
        }
        else
        {
            for (int i = 0; i < r.mesh.partCount; i++)
            {
                var part = r.mesh.Part(i);
                if (r.GetMaterial(part.submesh) is not null) DrawShape(part.shape, PartMatrix(part, grow), poses.PartSpace(r, part));
            }
        }
        Rlgl.DrawRenderBatchActive();
        if (throughWalls) Rlgl.EnableDepthTest();
        Rlgl.SetCullFace(1); // back faces again
    }

    private void SetColours(Engine.Color diffuse, Engine.Color emission)
    {
        material.Maps[(int)MaterialMapIndex.Diffuse].Color = ToRaylib(diffuse);
        // The shader hears of it only when a shape is drawn on its own: batched corners carry nothing of it.
        this.emission = new Vector3(emission.r, emission.g, emission.b);
    }

    private void ShowEmission()
    {
        if (shownEmission == (drawnProgram, emission)) return;
        RL.SetShaderValue(shader, locEmission, emission, ShaderUniformDataType.Vec3);
        shownEmission = (drawnProgram, emission);
    }

    // local: the primitive's own placement inside the object (before the object's world matrix). Shapes out of view
    // are not drawn; round ones get the detail their size on screen needs.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void DrawShape(PrimitiveShape shape, Matrix4x4 local, Matrix4x4 gameWorld)
    {
        var gameMatrix = local.IsIdentity ? gameWorld : local * gameWorld;
        if (!view.Sees(gameMatrix.Translation, ViewVolume.BoundingRadius(shape, gameMatrix), out float pixels) || pixels < MinPixels) return;
        var world = SceneSpace.ModelMatrix(gameMatrix);
        int level = PrimitiveMeshes.Level(pixels * ViewVolume.RoundShare(shape, gameMatrix), quality);
        switch (shape)
        {
            case PrimitiveShape.Box:
                DrawMesh(meshes.Cube, world);
                break;
            case PrimitiveShape.Sphere:
                DrawMesh(meshes.Sphere(level), world);
                break;
            case PrimitiveShape.Cylinder:
                DrawMesh(meshes.Cylinder(level), Matrix4x4.CreateTranslation(0, -1f, 0) * world);
                break;
            case PrimitiveShape.Capsule:
                DrawMesh(meshes.CapsuleBody(level), Matrix4x4.CreateTranslation(0, -0.5f, 0) * world);
                var dome = meshes.Dome(level);
                DrawMesh(dome, Matrix4x4.CreateTranslation(0, 0.5f, 0) * world);
                DrawMesh(dome, Matrix4x4.CreateRotationX(MathF.PI) * Matrix4x4.CreateTranslation(0, -0.5f, 0) * world);
                break;
            case PrimitiveShape.Plane:
                DrawMesh(meshes.Plane, world);
                break;
        }
    }

    // A shape whose bounding radius on screen is under this covers no pixel centre worth a draw.
    private const float MinPixels = 0.4f;

    private void CollectOutlines()
    {
        outlinedAll.Clear();
        // Which renderers an outline covers changes with what is shown; its mode may change any frame.
        foreach (var (o, r) in outlined)
            if (o.OutlineMode == OutlineMode.OutlineAll) outlinedAll.Add(r);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void DrawMesh(Mesh mesh, Matrix4x4 rowVectorWorld)
    {
        if (casting)
        {
            CastShadow(mesh, SceneSpace.ForRaylib(rowVectorWorld));
            return;
        }
        if (Batched(mesh, rowVectorWorld)) return;
        // A see-through shape blends with what is behind it: that must be drawn first.
        if (material.Maps[(int)MaterialMapIndex.Diffuse].Color.A != 255) FlushBatches();
        ShowEmission();
        Submit(mesh, SceneSpace.ForRaylib(rowVectorWorld));
    }

    private void Submit(Mesh mesh, Matrix4x4 m)
    {
        RL.DrawMesh(mesh, material, m);
        captured?.Add((mesh, m, material.Maps[(int)MaterialMapIndex.Diffuse].Color, emission));
        stats?.CountMesh(mesh.TriangleCount);
    }

    // Rotations are degrees, clockwise on screen, about the rectangle's centre. A texture's Uv is (u0, v0, u1, v1) from
    // the picture's top-left; all zero means the whole picture. Texture keys are paths under the texture folder
    // (".png" when the key has no extension).
    private void Draw2D(DrawList2D list)
    {
        clips.Clear();
        var commands = list.Commands;
        for (int i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            switch (c.Kind)
            {
                case DrawCommandKind.Rect when c.Radius > 0f:
                    DrawRoundedRect(c);
                    break;
                case DrawCommandKind.Shadow:
                    DrawShadow(c);
                    break;
                case DrawCommandKind.Rect:
                    if (c.Rotation == 0f) RL.DrawRectangleRec(new Rectangle(c.Position, c.Size), ToRaylib(c.Color));
                    else RL.DrawRectanglePro(new Rectangle(c.Position + c.Size / 2, c.Size), c.Size / 2, c.Rotation, ToRaylib(c.Color));
                    break;
                case DrawCommandKind.Text:
                    if (string.IsNullOrEmpty(c.Text)) break;
                    glyphLog.Check(c.Text);
                    RL.DrawTextEx(font, c.Text, c.Position, c.FontSize, 0f, ToRaylib(c.Color));
                    break;
                case DrawCommandKind.Texture:
                    DrawTexture(c);
                    break;
                case DrawCommandKind.PushClip:
                    {
                        var r = new Rectangle(c.Position, c.Size);
                        if (clips.Count > 0) r = Intersect(clips[^1], r);
                        clips.Add(r);
                        Scissor(r);
                        break;
                    }
                case DrawCommandKind.PopClip:
                    if (clips.Count == 0) break;
                    clips.RemoveAt(clips.Count - 1);
                    RL.EndScissorMode();
                    if (clips.Count > 0) Scissor(clips[^1]);
                    break;
            }
        }
        if (clips.Count > 0) RL.EndScissorMode();
        clips.Clear();
    }

    private static void Scissor(Rectangle r)
        => RL.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));

    private static Rectangle Intersect(Rectangle a, Rectangle b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.X + a.Width, b.X + b.Width), y1 = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        return new Rectangle(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    private void DrawTexture(DrawCommand2D c)
    {
        if (string.IsNullOrEmpty(c.TextureKey) || TextureFor(c.TextureKey) is not { } tex) return;
        var uv = c.Uv == Vector4.Zero ? new Vector4(0, 0, 1, 1) : c.Uv;
        var src = new Rectangle(uv.X * tex.Width, uv.Y * tex.Height, (uv.Z - uv.X) * tex.Width, (uv.W - uv.Y) * tex.Height);
        var (at, size) = c.KeepAspect ? DrawList2D.FitAspect(c.Position, c.Size, MathF.Abs(src.Width / src.Height)) : (c.Position, c.Size);
        var dst = new Rectangle(at + size / 2, size);
        RL.DrawTexturePro(tex, src, dst, size / 2, c.Rotation, ToRaylib(c.Color));
    }

    private Texture2D? TextureFor(string key)
    {
        if (textures.TryGetValue(key, out var t)) return t;
        if (GeneratedTextures.Get(key) is { } painted)
        {
            var made = Upload(painted);
            textures[key] = made;
            return made;
        }
        string path = Path.Combine(options.TextureFolder ?? AppContext.BaseDirectory, key);
        if (!Path.HasExtension(path)) path += ".png";
        Texture2D? loaded = null;
        if (File.Exists(path))
        {
            var tex = RL.LoadTexture(path);
            if (tex.Id != 0)
            {
                RL.SetTextureFilter(tex, TextureFilter.Bilinear);
                loaded = tex;
            }
        }
        if (loaded is null && missingTextures.Add(key)) Debug.LogWarning("[Backend] texture missing: " + key);
        textures[key] = loaded;
        return loaded;
    }

    private static Texture2D? Upload(PixelImage picture)
    {
        Texture2D tex;
        fixed (byte* p = picture.Rgba)
        {
            var image = new Image { Data = p, Width = picture.Width, Height = picture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = RL.LoadTextureFromImage(image);
        }
        if (tex.Id == 0) return null;
        RL.SetTextureFilter(tex, TextureFilter.Bilinear);
        // clamped: a picture's transparent edge must not pick up the opposite edge's colour
        RL.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    private void Screenshot(string path, (int X, int Y, int Width, int Height)? crop = null, int? size = null)
    {
        // Read the back buffer before it is swapped away.
        Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromScreen();
        try
        {
            if (crop is { } c) RL.ImageCrop(ref image, new Rectangle(c.X, c.Y, c.Width, c.Height));
            if (size is { } s) RL.ImageResize(ref image, s, s);
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (!RL.ExportImage(image, full)) Debug.LogError("[Backend] screenshot failed: " + full);
            else Debug.Log("[Backend] screenshot " + full);
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    private static RColor ToRaylib(Engine.Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RColor(r, g, b, a);
    }
}
