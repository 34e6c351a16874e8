namespace Vorbix.Engine.Raylib;

/// <summary>
/// The 3D scene's shader: a sun with hemisphere ambient (sky above, ground below), distance fog in the sky's horizon
/// colour, a soft shoulder for bright colours, rounded box edges and the detail of each <see cref="SurfaceKind"/>,
/// drawn from the object's own space so the patterns move with the object. Light and fog are worked out per vertex
/// (software renderers pay for every instruction per pixel); only the detail is per pixel.
/// </summary>
internal static class SceneShader
{
    /// <summary>
    /// The vertex shader; batched, the corners come already in the world and bring their object-space place, half
    /// size and normal (the surface detail's inputs) in the texture coordinates and tangents.
    /// </summary>
    public static string Vertex(bool batched) => "#version 330\n#define BATCHED " + (batched ? 1 : 0) + "\n" + VertexBody;

    private const string VertexBody = """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        #if BATCHED == 1
        in vec2 vertexTexCoord; // half size y, z
        in vec2 vertexTexCoord2; // the object-space normal's x, y
        in vec4 vertexTangent; // object-space place in world units, half size x
        #endif
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform vec3 viewPos;
        uniform vec2 fogRange;
        out vec3 fragAmbient;
        out vec3 fragSun;
        flat out vec3 fragLocalNormal;
        flat out vec3 fragHalfSize;
        out vec3 fragPlace;
        out float fragFog;
        out vec2 fragSheen;
        #ifdef SHADOW
        uniform mat4 lightVP;
        uniform float shadowNormalBias;
        out vec4 fragShadowPos;
        #endif
        out vec4 fragTint;
        // Light per vertex: a box face is flat, so this is exact there, and round parts are small on screen.
        void main()
        {
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragAmbient = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
            fragSun = lightColor * max(dot(n, -lightDir), 0.0);
            #if BATCHED == 1
            // Only the normal's size along each axis is used: its z side needs no sign.
            fragLocalNormal = vec3(vertexTexCoord2, sqrt(max(1.0 - dot(vertexTexCoord2, vertexTexCoord2), 0.0)));
            fragHalfSize = vec3(vertexTangent.w, vertexTexCoord);
            fragPlace = vertexTangent.xyz;
            #else
            fragLocalNormal = vertexNormal;
            vec3 scale = vec3(length(matModel[0].xyz), length(matModel[1].xyz), length(matModel[2].xyz));
            fragHalfSize = scale * 0.5;
            fragPlace = vertexPosition * scale; // object space in world units
            #endif
            vec3 toEye = viewPos - vec3(matModel * vec4(vertexPosition, 1.0));
            float dist = length(toEye);
            float f = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 1e-3), 0.0, 1.0);
            fragFog = f * f;
            // Glass: how glancing the view is, and the sun's glint.
            vec3 v = toEye / max(dist, 1e-4);
            fragSheen = vec2(pow(1.0 - max(dot(n, v), 0.0), 3.0), pow(max(dot(n, normalize(v - lightDir)), 0.0), 60.0));
            #ifdef SHADOW
            // Pushed out along the normal a little, so a face does not shadow itself.
            fragShadowPos = lightVP * (matModel * vec4(vertexPosition, 1.0) + vec4(n * shadowNormalBias, 0.0));
            #endif
            fragTint = vertexColor; // batched shapes carry their colour; a single shape's is white
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The fragment shader for one surface kind, with or without rounded box edges: each kind is its own program, since
    /// a software renderer pays for the code of every branch, taken or not.
    /// </summary>
    public static string Fragment(SurfaceKind surface, bool bevel, string? sunLight = null)
        => "#version 330\n#define SURFACE " + (int)surface + "\n#define BEVEL " + (bevel ? 1 : 0) + "\n" + (sunLight ?? FullSun) + FragmentBody;

    /// <summary>The sun as it falls, with no shadow map.</summary>
    private const string FullSun = "vec3 sunLight(vec3 sun) { return sun; }\n";

    private const string FragmentBody = """
        in vec3 fragAmbient;
        in vec3 fragSun;
        flat in vec3 fragLocalNormal;
        flat in vec3 fragHalfSize;
        in vec3 fragPlace;
        in float fragFog;
        in vec2 fragSheen;
        in vec4 fragTint;
        uniform vec4 colDiffuse;
        uniform vec3 lightColor;
        uniform vec3 skyAmbient;
        uniform vec3 emission;
        uniform vec3 fogColor;
        out vec4 finalColor;

        float hash(vec2 p)
        {
            vec3 p3 = fract(vec3(p.xyx) * 0.1031);
            p3 += dot(p3, p3.yzx + 33.33);
            return fract((p3.x + p3.y) * p3.z);
        }
        float noise(vec2 p)
        {
            vec2 i = floor(p), f = fract(p);
            vec2 u = f * f * (3.0 - 2.0 * f);
            return mix(mix(hash(i), hash(i + vec2(1, 0)), u.x), mix(hash(i + vec2(0, 1)), hash(i + vec2(1, 1)), u.x), u.y);
        }
        // 0 on a joint line of the given width, 1 away from it.
        float joint(vec2 cell, float width)
        {
            vec2 f = min(fract(cell), 1.0 - fract(cell));
            return smoothstep(0.0, width, min(f.x, f.y));
        }

        void main()
        {
            vec3 base = colDiffuse.rgb * fragTint.rgb;
            float alpha = colDiffuse.a * fragTint.a;
            vec3 nL = normalize(fragLocalNormal);
            vec3 an = abs(nL);
            vec3 q = fragPlace;
            bool top = an.y > an.x && an.y > an.z;
            // The face's own plane: across then up on a side, across and along on a top or bottom.
            vec2 uv = top ? q.xz : (an.x > an.z ? q.zy : q.xy);

            #if SURFACE == 1 // ribbed container walls, a plain roof
            {
                if (!top)
                {
                    // Corrugation: a lit flank and a shaded flank each rib.
                    float r = fract(uv.x / 0.35);
                    base *= 0.8 + 0.28 * smoothstep(0.0, 0.25, r) * smoothstep(0.75, 0.5, r);
                }
            }
            #elif SURFACE == 2 // square tiles with grout and a little tint each
            {
                vec2 cell = uv / 1.0;
                base *= mix(0.62, 1.0, joint(cell, 0.035)) * (0.94 + 0.1 * hash(floor(cell)));
            }
            #elif SURFACE == 3 // planks with grain
            {
                vec2 p = top ? uv : uv.yx;
                float plank = floor(p.x / 0.3);
                float grain = noise(vec2(p.x * 30.0, p.y * 1.5 + plank * 7.0));
                float seam = smoothstep(0.0, 0.02, min(fract(p.x / 0.3), 1.0 - fract(p.x / 0.3)) * 0.3);
                base *= (0.82 + 0.14 * grain + 0.08 * hash(vec2(plank, 3.0))) * mix(0.6, 1.0, seam);
            }
            #elif SURFACE == 4 // stone courses in running bond
            {
                vec2 cell = vec2(uv.x / 0.8, uv.y / 0.4);
                cell.x += 0.5 * mod(floor(cell.y), 2.0);
                float n = noise(uv * 6.0);
                base *= mix(0.55, 1.0, joint(cell, 0.05)) * (0.82 + 0.12 * hash(floor(cell)) + 0.1 * n);
            }
            #elif SURFACE == 6 // striped wallpaper with a small motif
            {
                float stripe = step(0.5, fract(uv.x / 0.5));
                vec2 m = fract(uv / 0.25) - 0.5;
                float dot_ = 1.0 - smoothstep(0.06, 0.1, abs(m.x) + abs(m.y));
                base *= (0.96 + 0.05 * stripe) * (1.0 - 0.07 * dot_ * stripe);
            }
            #elif SURFACE == 7 // carpet pile
            {
                base *= 0.84 + 0.2 * noise(uv * 40.0);
            }
            #elif SURFACE == 8 // mown grass: light and dark strips, patches, blades
            {
                float strip = step(0.5, fract(uv.x / 4.0));
                base *= (0.92 + 0.08 * strip) * (0.86 + 0.2 * noise(uv * 9.0));
            }

            #endif

            #if BEVEL == 1
            {
                // Rounded edges: a light rim where the face turns toward its neighbour.
                float bevel = min(0.07, 0.4 * min(fragHalfSize.x, min(fragHalfSize.y, fragHalfSize.z)));
                vec3 toRim = fragHalfSize - abs(q) + an * 1e3;
                float rim = 1.0 - smoothstep(0.0, bevel, min(toRim.x, min(toRim.y, toRim.z)));
                base *= 1.0 + 0.22 * rim;
            }
            #endif

            vec3 c = base * (fragAmbient + sunLight(fragSun)) + emission;
            #if SURFACE == 5 // glass: clearer face on, brighter and more solid at a glancing angle, a sun glint
            c += lightColor * fragSheen.y * 0.8 + skyAmbient * fragSheen.x * 0.5;
            alpha = clamp(alpha + fragSheen.x * 0.4 + fragSheen.y, 0.0, 1.0);
            #endif

            // Soft shoulder: colours up to 0.75 stay as they are, brighter ones approach 1 without clipping.
            vec3 over = max(c - 0.75, 0.0);
            c = min(c, 0.75) + over / (1.0 + 4.0 * over);

            c = mix(c, fogColor, fragFog);
            finalColor = vec4(c, alpha);
        }
        """;
}
