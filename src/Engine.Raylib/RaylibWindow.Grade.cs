/*
 * Renders a camera's view into an off-screen texture, then copies it to the screen through a
 * fragment shader that adds glow and adjusts colour. DrawGraded is the way in: its result tells
 * the caller whether the frame has been drawn here or still needs drawing. The shader and its
 * uniform locations stay in fields from the first graded frame on, while the grade's values are
 * sent again on each call that draws.
 */
using System.Numerics;
using Raylib_cs;
using Vorbix.Engine;
using RColor = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;

namespace Vorbix.Engine.Raylib;

/// <summary>The bloom and colour-grading pass: the 3D picture is drawn into a texture, then onto the screen through the grade.</summary>
public sealed unsafe partial class RaylibWindow
{
    /// <summary>
    /// Bright pixels feed the glow by how far their luminance passes the threshold: at 0.8, a
    /// luminance of 0.9 keeps (0.9 - 0.8) / 0.2, half its colour. The 0.001 floor avoids dividing
    /// by zero at a threshold of 1. The taps lie in eight directions 45 degrees apart, 6 and 14
    /// pixels out, and 12.8 is their total weight, 8 * (1 + 0.6). Contrast pivots on 0.5, so 1.2
    /// takes 0.7 to 0.74.
    /// </summary>
    private const string GradeFragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 size;
        uniform float bloom;
        uniform float threshold;
        uniform float saturation;
        uniform float contrast;
        uniform float warmth;
        out vec4 finalColor;
        vec3 bright(vec2 uv)
        {
            vec3 c = texture(texture0, uv).rgb;
            float l = dot(c, vec3(0.299, 0.587, 0.114));
            return c * max(l - threshold, 0.0) / max(1.0 - threshold, 0.001);
        }
        void main()
        {
            vec2 uv = fragTexCoord;
            vec3 c = texture(texture0, uv).rgb;
            if (bloom > 0.0)
            {
                // Two rings of taps around the pixel: a wide, soft glow for a handful of reads.
                vec3 glow = vec3(0.0);
                for (int i = 0; i < 8; i++)
                {
                    float a = float(i) * 0.785398;
                    vec2 d = vec2(cos(a), sin(a)) / size;
                    glow += bright(uv + d * 6.0) + bright(uv + d * 14.0) * 0.6;
                }
                c += glow / 12.8 * bloom;
            }
            float grey = dot(c, vec3(0.299, 0.587, 0.114));
            c = mix(vec3(grey), c, saturation);
            c = (c - 0.5) * contrast + 0.5;
            c += vec3(warmth, 0.0, -warmth);
            finalColor = vec4(clamp(c, 0.0, 1.0), 1.0);
        }
        """;

    private Shader gradeShader;
    private RenderTexture2D gradeTarget;
    private int locGradeSize, locBloom, locThreshold, locSaturation, locContrast, locWarmth;

    /// <summary>Draws the whole frame through the grade when the camera has one; false (nothing drawn) otherwise.</summary>
    private bool DrawGraded(Engine.Camera? cam, RColor background, int w, int h)
    {
        // The size must be positive: the shader divides by it to turn pixel offsets into texture
        // coordinates.
        if (cam == null || w <= 0 || h <= 0 || PostProcessGrade.For(cam) is not { } g) return false;
        if (gradeShader.Id == 0)
        {
            gradeShader = RL.LoadShaderFromMemory(null, GradeFragmentShader);
            locGradeSize = RL.GetShaderLocation(gradeShader, "size");
            locBloom = RL.GetShaderLocation(gradeShader, "bloom");
            locThreshold = RL.GetShaderLocation(gradeShader, "threshold");
            locSaturation = RL.GetShaderLocation(gradeShader, "saturation");
            locContrast = RL.GetShaderLocation(gradeShader, "contrast");
            locWarmth = RL.GetShaderLocation(gradeShader, "warmth");
        }
        DrawSceneInto(ref gradeTarget, cam, background, w, h);
        RL.SetShaderValue(gradeShader, locGradeSize, new Vector2(w, h), ShaderUniformDataType.Vec2);
        RL.SetShaderValue(gradeShader, locBloom, g.Bloom, ShaderUniformDataType.Float);
        RL.SetShaderValue(gradeShader, locThreshold, g.Threshold, ShaderUniformDataType.Float);
        RL.SetShaderValue(gradeShader, locSaturation, g.Saturation, ShaderUniformDataType.Float);
        RL.SetShaderValue(gradeShader, locContrast, g.Contrast, ShaderUniformDataType.Float);
        RL.SetShaderValue(gradeShader, locWarmth, g.Warmth, ShaderUniformDataType.Float);
        DrawPicture(gradeTarget, gradeShader, w, h);
        // Drawn after the grade, so the overlay keeps its own colours and gets no glow.
        Draw2D(rt.Overlays.Build(w, h));
        return true;
    }
}
