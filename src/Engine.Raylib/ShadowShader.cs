namespace Vorbix.Engine.Raylib;

/// <summary>
/// The sun's shadow map: a depth-only pass from the sun, and the scene shader's test of it, soft at the edges from
/// several bilinear-weighted depth comparisons (percentage-closer filtering).
/// </summary>
internal static class ShadowShader
{
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main()
        {
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string DepthFragment = """
        #version 330
        void main()
        {
        }
        """;

    /// <summary>The scene's vertex shader, passing each vertex's place in the sun's map on.</summary>
    public static string SceneVertex()
    {
        var source = SceneShader.Vertex(false);
        return source.Insert(source.IndexOf('\n') + 1, "#define SHADOW\n");
    }

    /// <summary>The scene fragment shader's sun, dimmed where the map has something nearer the sun.</summary>
    public const string SunLight = """
        in vec4 fragShadowPos;
        uniform sampler2D shadowMap;
        uniform vec2 shadowSize; // texels across the map, and one texel in map units
        uniform float shadowBias;

        // The four texels round uv, each lit or not, blended by where uv lies between them.
        float litAt(vec2 uv, float depth)
        {
            vec2 st = uv * shadowSize.x - 0.5;
            vec2 cell = floor(st);
            vec2 f = st - cell;
            vec2 c = (cell + 0.5) * shadowSize.y;
            float t = shadowSize.y;
            float a = step(depth, texture(shadowMap, c).r);
            float b = step(depth, texture(shadowMap, c + vec2(t, 0.0)).r);
            float d = step(depth, texture(shadowMap, c + vec2(0.0, t)).r);
            float e = step(depth, texture(shadowMap, c + vec2(t, t)).r);
            return mix(mix(a, b, f.x), mix(d, e, f.x), f.y);
        }

        vec3 sunLight(vec3 sun)
        {
            // Faces turned from the sun have nothing to lose.
            if (max(sun.r, max(sun.g, sun.b)) <= 0.0) return sun;
            vec3 p = fragShadowPos.xyz / fragShadowPos.w * 0.5 + 0.5;
            vec2 edge = abs(p.xy - 0.5) * 2.0;
            float outside = max(edge.x, edge.y);
            if (outside >= 1.0 || p.z >= 1.0) return sun;
            float depth = p.z - shadowBias;
            vec2 o = vec2(1.75 * shadowSize.y);
            float lit = (litAt(p.xy - o, depth) + litAt(p.xy + vec2(o.x, -o.y), depth)
                + litAt(p.xy + vec2(-o.x, o.y), depth) + litAt(p.xy + o, depth)) * 0.25;
            // Toward the map's border the shadow fades, so its end is not a line across the ground.
            return sun * mix(lit, 1.0, smoothstep(0.8, 1.0, outside));
        }

        """;
}
