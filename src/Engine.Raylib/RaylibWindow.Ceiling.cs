using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Vorbix.Engine.Raylib;

using Mesh = Raylib_cs.Mesh;

/// <summary>
/// The ceiling of the frame timing: the last frame's meshes, sky, sprites and screen-space list drawn again and again
/// through Raylib-cs with nothing of the engine in between, in the same window and the same minutes as the game's own run.
/// </summary>
public sealed unsafe partial class RaylibWindow
{
    private List<(Mesh mesh, Matrix4x4 matrix, RColor diffuse, Vector3 emission)>? captured;
    private Vector3 emission;
    private Camera3D lastCamera;
    private (float near, float far) lastClip;

    private void RunCeiling(int frames)
    {
        var meshes = captured!;
        captured = null;
        var cam = Camera.main;
        var overlay = rt.Overlays.Build(RL.GetScreenWidth(), RL.GetScreenHeight());
        var ceiling = new FrameStats();
        for (int i = 0; i < frames && !RL.WindowShouldClose(); i++)
        {
            int w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
            ceiling.BeginTick();
            ceiling.EndTick();
            RL.BeginDrawing();
            RL.ClearBackground(ToRaylib(cam == null ? Engine.Color.black : cam.backgroundColor));
            if (cam != null)
            {
                DrawSky(cam, w, h);
                Rlgl.SetClipPlanes(lastClip.near, lastClip.far);
                RL.BeginMode3D(lastCamera);
                foreach (var (mesh, matrix, diffuse, e) in meshes)
                {
                    material.Maps[(int)MaterialMapIndex.Diffuse].Color = diffuse;
                    RL.SetShaderValue(shader, locEmission, e, ShaderUniformDataType.Vec3);
                    RL.DrawMesh(mesh, material, matrix);
                    ceiling.CountMesh(mesh.TriangleCount);
                }
                if (cam.orthographic) DrawSprites();
                RL.EndMode3D();
            }
            Draw2D(overlay);
            ceiling.EndDraw();
            RL.EndDrawing();
            ceiling.EndPresent();
        }
        Console.WriteLine(ceiling.Summary(renderer, multisampled, RL.GetScreenWidth(), RL.GetScreenHeight()).Replace("[FrameStats]", "[FrameStats] ceiling:"));
    }
}
