namespace Vorbix.Engine.Raylib;

/// <summary>
/// The 3D scene's shader: a sun with hemisphere ambient (sky above, ground below), round shadow patches under the
/// characters, distance fog in the sky's horizon colour, a soft shoulder for bright colours, rounded box edges and the
/// detail of each <see cref="SurfaceKind"/>, all computed per pixel from the object's own space so the patterns move
/// with the object.
/// </summary>
internal static class SceneShader
{
    /// <summary>Shadow patches the shader takes at most (the nearest characters to the camera get them).</summary>
    public const int MaxBlobs = 8;

    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragNormal;
        out vec3 fragLocalNormal;
        out vec3 fragWorld;
        out vec3 fragLocal;
        out vec3 fragScale;
        void main()
        {
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragLocalNormal = vertexNormal;
            fragWorld = vec3(matModel * vec4(vertexPosition, 1.0));
            fragLocal = vertexPosition;
            fragScale = vec3(length(matModel[0].xyz), length(matModel[1].xyz), length(matModel[2].xyz));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string Fragment = """
        #version 330
        in vec3 fragNormal;
        in vec3 fragLocalNormal;
        in vec3 fragWorld;
        in vec3 fragLocal;
        in vec3 fragScale;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform vec3 emission;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform int surface;
        uniform int boxShape;
        uniform int blobCount;
        uniform vec4 blobs[8];
        out vec4 finalColor;

        float hash(vec2 p) { return fract(sin(dot(p, vec2(127.1, 311.7))) * 43758.5453); }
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
            vec3 base = colDiffuse.rgb;
            float alpha = colDiffuse.a;
            vec3 nL = normalize(fragLocalNormal);
            vec3 an = abs(nL);
            vec3 q = fragLocal * fragScale; // object space in world units
            bool top = an.y > an.x && an.y > an.z;
            // The face's own plane: across then up on a side, across and along on a top or bottom.
            vec2 uv = top ? q.xz : (an.x > an.z ? q.zy : q.xy);
            vec3 bend = vec3(0.0);

            if (surface == 1) // ribbed container walls, a plain roof
            {
                if (!top)
                {
                    float r = sin(uv.x * 18.0);
                    base *= 0.9 + 0.1 * r;
                    vec3 across = an.x > an.z ? vec3(0, 0, 1) : vec3(1, 0, 0);
                    bend += across * cos(uv.x * 18.0) * 0.45;
                }
            }
            else if (surface == 2) // square tiles with grout and a little tint each
            {
                vec2 cell = uv / 1.0;
                base *= mix(0.62, 1.0, joint(cell, 0.035)) * (0.94 + 0.1 * hash(floor(cell)));
            }
            else if (surface == 3) // planks with grain
            {
                vec2 p = top ? uv : uv.yx;
                float plank = floor(p.x / 0.3);
                float grain = noise(vec2(p.x * 30.0, p.y * 1.5 + plank * 7.0));
                float seam = smoothstep(0.0, 0.02, min(fract(p.x / 0.3), 1.0 - fract(p.x / 0.3)) * 0.3);
                base *= (0.82 + 0.14 * grain + 0.08 * hash(vec2(plank, 3.0))) * mix(0.6, 1.0, seam);
            }
            else if (surface == 4) // stone courses in running bond
            {
                vec2 cell = vec2(uv.x / 0.8, uv.y / 0.4);
                cell.x += 0.5 * mod(floor(cell.y), 2.0);
                float n = noise(uv * 6.0);
                base *= mix(0.55, 1.0, joint(cell, 0.05)) * (0.82 + 0.12 * hash(floor(cell)) + 0.1 * n);
            }
            else if (surface == 6) // striped wallpaper with a small motif
            {
                float stripe = step(0.5, fract(uv.x / 0.5));
                vec2 m = fract(uv / 0.25) - 0.5;
                float dot_ = 1.0 - smoothstep(0.06, 0.1, abs(m.x) + abs(m.y));
                base *= (0.93 + 0.09 * stripe) * (1.0 - 0.08 * dot_ * stripe);
            }
            else if (surface == 7) // carpet pile
            {
                base *= 0.86 + 0.14 * noise(uv * 40.0) + 0.06 * noise(uv * 3.0);
            }
            else if (surface == 8) // mown grass: light and dark strips, patches, blades
            {
                float strip = step(0.5, fract(uv.x / 4.0));
                base *= (0.92 + 0.08 * strip) * (0.85 + 0.15 * noise(uv * 0.7)) * (0.9 + 0.12 * noise(uv * 25.0));
            }

            if (boxShape == 1)
            {
                // Rounded edges: within a bevel of the rim the normal leans out toward the neighbouring face.
                float bevel = min(0.07, 0.2 * min(fragScale.x, min(fragScale.y, fragScale.z)));
                vec3 toRim = (0.5 - abs(fragLocal)) * fragScale;
                vec3 lean = (1.0 - smoothstep(0.0, bevel, toRim)) * sign(fragLocal) * (1.0 - an);
                bend += lean * 0.8;
            }

            vec3 n = normalize(fragNormal);
            if (bend != vec3(0.0)) n = normalize(mat3(matNormal) * (nL + bend));

            float sun = max(dot(n, -lightDir), 0.0);
            float occlusion = 1.0;
            for (int i = 0; i < blobCount; i++)
            {
                vec4 b = blobs[i];
                float above = b.y - fragWorld.y;
                if (above < -0.15 || above > 4.0) continue;
                float d = length(fragWorld.xz - b.xz) / b.w;
                float cover = (1.0 - smoothstep(0.35, 1.0, d)) * (1.0 - above / 4.0) * clamp(n.y, 0.0, 1.0);
                occlusion = min(occlusion, 1.0 - 0.55 * cover);
            }
            vec3 ambient = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
            vec3 c = base * (ambient * mix(1.0, occlusion, 0.6) + lightColor * sun * occlusion) + emission;

            vec3 toEye = viewPos - fragWorld;
            float dist = length(toEye);
            if (surface == 5) // glass: clearer face on, brighter and more solid at a glancing angle, a sun glint
            {
                vec3 v = toEye / max(dist, 1e-4);
                float fresnel = pow(1.0 - max(dot(n, v), 0.0), 3.0);
                vec3 h = normalize(v - lightDir);
                float glint = pow(max(dot(n, h), 0.0), 60.0);
                c += lightColor * glint * 0.8 + skyAmbient * fresnel * 0.5;
                alpha = clamp(alpha + fresnel * 0.4 + glint, 0.0, 1.0);
            }

            // Soft shoulder: colours up to 0.75 stay as they are, brighter ones approach 1 without clipping.
            vec3 over = max(c - 0.75, 0.0);
            c = min(c, 0.75) + over / (1.0 + 4.0 * over);

            float fog = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 1e-3), 0.0, 1.0);
            c = mix(c, fogColor, fog * fog);
            finalColor = vec4(c, alpha);
        }
        """;
}
