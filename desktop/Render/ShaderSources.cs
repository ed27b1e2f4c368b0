namespace Ringrise.Desktop.Render;

/// <summary>
/// GLSL 330 sources. Every mesh is drawn instanced: each instance's colour rides in the bottom row of its
/// transform, which an affine matrix leaves as (0, 0, 0, 1), so one call draws many colours.
/// </summary>
/// <remarks>
/// Note: the instance matrix has a fixed attribute location above Raylib's own (0 to 7). Raylib leaves the
/// per-instance attribute set up in the mesh's vertex array after a draw; were the location chosen by the linker,
/// one shader's matrix could land on another shader's normals and freeze them.
/// </remarks>
internal static class ShaderSources
{
    private const string InstanceHeader = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        layout(location = 10) in mat4 instanceTransform;
        uniform mat4 mvp;
        invariant gl_Position;

        vec4 instanceColor()
        {
            return vec4(instanceTransform[0][3], instanceTransform[1][3], instanceTransform[2][3], instanceTransform[3][3]);
        }

        mat4 instanceModel()
        {
            mat4 m = instanceTransform;
            m[0][3] = 0.0;
            m[1][3] = 0.0;
            m[2][3] = 0.0;
            m[3][3] = 1.0;
            return m;
        }

        """;

    /// <summary>The lit shape, with a coordinate in world units along the object's x and y for the hazards' bands.</summary>
    public const string LitVertex = InstanceHeader + """
        out vec3 vWorld;
        out vec3 vNormal;
        out vec4 vColor;
        out float vStripe;

        void main()
        {
            mat4 model = instanceModel();
            vec4 world = model * vec4(vertexPosition, 1.0);
            vWorld = world.xyz;
            vNormal = mat3(model) * vertexNormal;
            vColor = instanceColor();
            vStripe = vertexPosition.x * length(model[0].xyz) + vertexPosition.y * length(model[1].xyz);
            gl_Position = mvp * world;
        }
        """;

    private const string LightingUniforms = """
        #version 330
        in vec3 vWorld;
        in vec3 vNormal;
        in vec4 vColor;
        uniform vec3 lightDir;
        uniform vec3 ambient;
        uniform vec3 skyTop;
        uniform vec3 skyBottom;
        uniform vec3 viewPos;
        uniform float dim;
        out vec4 finalColor;

        // Behind a panel the scene keeps its own colours, darker and paler.
        vec3 graded(vec3 c)
        {
            float luma = dot(c, vec3(0.3, 0.59, 0.11));
            return mix(c, vec3(luma), 0.55 * dim) * (1.0 - 0.4 * dim);
        }

        """;

    /// <summary>Wrapped diffuse from one directional light, a sky-tinted hemisphere ambient, a soft highlight and rim.</summary>
    private const string Shading = """
        vec3 shade(vec3 base)
        {
            vec3 n = normalize(vNormal);
            vec3 l = -normalize(lightDir);
            vec3 v = normalize(viewPos - vWorld);
            float wrap = clamp(dot(n, l) * 0.5 + 0.5, 0.0, 1.0);
            vec3 hemi = mix(skyBottom, skyTop, n.y * 0.5 + 0.5);
            vec3 h = normalize(l + v);
            float spec = pow(max(dot(n, h), 0.0), 48.0) * 0.28;
            float rim = pow(1.0 - max(dot(n, v), 0.0), 3.0);
            return base * (ambient * 1.05 + hemi * 0.06 + vec3(wrap * wrap * 0.36)) + vec3(spec) + hemi * rim * 0.2;
        }

        // Far things fade into the lower sky, which gives the climb its depth.
        vec3 fogged(vec3 c)
        {
            float fog = smoothstep(28.0, 80.0, distance(viewPos, vWorld));
            return graded(mix(c, skyBottom, fog * 0.85));
        }

        """;

    public const string LitFragment = LightingUniforms + Shading + """
        void main()
        {
            finalColor = vec4(fogged(shade(vColor.rgb)), vColor.a);
        }
        """;

    /// <summary>
    /// Danger that reads without colour: the hazard's colour in broad slanted bands with near-black ones, the
    /// bands' edges smoothed over a pixel, and a warm glow at its edges. Cut where the track ends (clipX), so a
    /// bar never reaches past the rails.
    /// </summary>
    public const string HazardFragment = LightingUniforms + Shading + """
        in float vStripe;
        uniform float clipX;

        void main()
        {
            if (abs(vWorld.x) > clipX)
            {
                discard;
            }

            float t = vStripe * 2.4;
            float w = fwidth(t);
            float d = abs(fract(t) - 0.5);
            float dark = 1.0 - smoothstep(0.25 - w, 0.25 + w, d);
            vec3 base = mix(vColor.rgb, vec3(0.09, 0.08, 0.11), dark);
            vec3 c = shade(base);
            float edge = pow(1.0 - abs(dot(normalize(vNormal), normalize(viewPos - vWorld))), 2.0);
            c += vec3(1.0, 0.78, 0.18) * edge * 0.45;
            finalColor = vec4(fogged(c), vColor.a);
        }
        """;

    /// <summary>
    /// Polished gold (golden rings, the bonus marker): the reflection picks a deep or a bright tone from a studio of
    /// soft bands, so the sheen slides over the ring as it moves against the view; a hard highlight from the light
    /// and a bright rim.
    /// </summary>
    public const string GlowFragment = LightingUniforms + """
        void main()
        {
            vec3 n = normalize(vNormal);
            vec3 v = normalize(viewPos - vWorld);
            vec3 l = -normalize(lightDir);
            vec3 r = reflect(-v, n);
            vec3 gold = vColor.rgb;
            vec3 deep = gold * vec3(0.42, 0.30, 0.16);
            vec3 pale = vec3(1.0, 0.96, 0.78);
            vec3 env = mix(deep, gold * 1.05, smoothstep(-0.7, 0.35, r.y));
            float band = 0.5 + 0.5 * sin(r.y * 6.0 + r.x * 2.5 + vWorld.y * 0.9);
            env = mix(env, pale, pow(band, 8.0) * 0.75);
            float spec = pow(max(dot(r, l), 0.0), 36.0);
            float rim = pow(1.0 - abs(dot(n, v)), 3.0);
            vec3 c = env + pale * spec * 0.9 + gold * rim * 0.5;
            float fog = smoothstep(28.0, 80.0, distance(viewPos, vWorld));
            finalColor = vec4(graded(mix(c, skyBottom, fog * 0.85)), vColor.a);
        }
        """;

    /// <summary>Only the stencil and depth test matter; colour writes are masked off.</summary>
    public const string MaskFragment = """
        #version 330
        in vec4 vColor;
        out vec4 finalColor;

        void main()
        {
            finalColor = vColor;
        }
        """;

    public const string MaskVertex = InstanceHeader + """
        out vec4 vColor;

        void main()
        {
            vColor = instanceColor();
            gl_Position = mvp * (instanceModel() * vec4(vertexPosition, 1.0));
        }
        """;

    /// <summary>
    /// The outline shell: the mesh pushed out in screen space along its smoothed normals (channel 3, carried in the
    /// tangent attribute) by a width in pixels, so the outline keeps its thickness at any distance.
    /// </summary>
    public const string FillVertex = InstanceHeader + """
        in vec4 vertexTangent;
        uniform vec2 viewport;
        uniform float outlineWidth;
        out vec4 vColor;
        out float vX;

        void main()
        {
            mat4 model = instanceModel();
            vec4 world = model * vec4(vertexPosition, 1.0);
            vX = world.x;
            vec4 clip = mvp * world;
            vec4 clipNormal = mvp * vec4(mat3(model) * vertexTangent.xyz, 0.0);
            vec2 pixels = clipNormal.xy * viewport;
            float len = length(pixels);
            if (len > 1e-6)
            {
                clip.xy += (pixels / len) * outlineWidth * 2.0 / viewport * clip.w;
            }

            vColor = instanceColor();
            gl_Position = clip;
        }
        """;

    /// <summary>Cut where the track ends, as hazards are.</summary>
    public const string FillFragment = """
        #version 330
        in vec4 vColor;
        in float vX;
        uniform float clipX;
        out vec4 finalColor;

        void main()
        {
            if (abs(vX) > clipX)
            {
                discard;
            }

            finalColor = vColor;
        }
        """;

    /// <summary>A soft patch in the quad's own plane; its shape rides in the instance colour (see the shadow pass).</summary>
    public const string ShadowVertex = InstanceHeader + """
        out vec2 vLocal;
        out vec4 vShape;
        out vec3 vWorld;

        void main()
        {
            vec4 world = instanceModel() * vec4(vertexPosition, 1.0);
            vLocal = vertexPosition.xy * 2.0;
            vShape = instanceColor();
            vWorld = world.xyz;
            gl_Position = mvp * world;
        }
        """;

    /// <summary>Round (red 1): an ellipse; a ring (red 0.5): a band; otherwise a rounded box; green and blue say where the solid core ends.</summary>
    public const string ShadowFragment = """
        #version 330
        in vec2 vLocal;
        in vec4 vShape;
        in vec3 vWorld;
        uniform vec3 shadowTone;
        uniform vec3 viewPos;
        uniform float clipX;
        out vec4 finalColor;

        void main()
        {
            if (abs(vWorld.x) > clipX)
            {
                discard;
            }

            vec2 q = abs(vLocal);
            float a;
            if (vShape.r > 0.75)
            {
                float core = min(vShape.g, vShape.b);
                a = 1.0 - smoothstep(core, 1.0, length(q));
            }
            else if (vShape.r > 0.25)
            {
                // A ring's: a soft band with a lighter middle.
                float d = length(q);
                a = (1.0 - smoothstep(0.72, 1.0, d)) * (0.35 + 0.65 * smoothstep(0.3, 0.7, d));
            }
            else
            {
                a = (1.0 - smoothstep(vShape.g, 1.0, q.x)) * (1.0 - smoothstep(vShape.b, 1.0, q.y));
            }

            float fog = smoothstep(28.0, 80.0, distance(viewPos, vWorld));
            finalColor = vec4(shadowTone, vShape.a * a * a * (1.0 - fog));
        }
        """;

    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;

        void main()
        {
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>A vertical gradient, eased, with a little noise so 8-bit output shows no bands.</summary>
    public const string SkyFragment = """
        #version 330
        uniform vec3 skyTop;
        uniform vec3 skyBottom;
        uniform vec2 viewport;
        uniform float dim;
        out vec4 finalColor;

        void main()
        {
            float t = smoothstep(0.0, 1.0, gl_FragCoord.y / viewport.y);
            vec3 c = mix(skyBottom, skyTop, t);
            c = mix(c, vec3(dot(c, vec3(0.3, 0.59, 0.11))), 0.55 * dim) * (1.0 - 0.4 * dim);
            float noise = fract(sin(dot(gl_FragCoord.xy, vec2(12.9898, 78.233))) * 43758.5453);
            finalColor = vec4(c + (noise - 0.5) / 255.0, 1.0);
        }
        """;

    /// <summary>
    /// Edge smoothing on a finished picture: where the brightness around a pixel changes enough, it is blended
    /// along the edge's direction (found from the four diagonal neighbours), up to 8 pixels each way; a blend that
    /// strays outside the neighbourhood's range falls back to the shorter one, so thin lines survive.
    /// </summary>
    public const string FxaaFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;

        float luma(vec3 c)
        {
            return dot(c, vec3(0.299, 0.587, 0.114));
        }

        void main()
        {
            vec2 uv = fragTexCoord;
            vec3 m = texture(texture0, uv).rgb;
            float lm = luma(m);
            float lnw = luma(texture(texture0, uv + vec2(-1.0, -1.0) * texel).rgb);
            float lne = luma(texture(texture0, uv + vec2(1.0, -1.0) * texel).rgb);
            float lsw = luma(texture(texture0, uv + vec2(-1.0, 1.0) * texel).rgb);
            float lse = luma(texture(texture0, uv + vec2(1.0, 1.0) * texel).rgb);
            float lo = min(lm, min(min(lnw, lne), min(lsw, lse)));
            float hi = max(lm, max(max(lnw, lne), max(lsw, lse)));
            if (hi - lo < max(0.0312, hi * 0.125))
            {
                finalColor = vec4(m, 1.0);
                return;
            }

            vec2 dir = vec2(-((lnw + lne) - (lsw + lse)), (lnw + lsw) - (lne + lse));
            float reduce = max((lnw + lne + lsw + lse) * 0.03125, 1.0 / 128.0);
            float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * scale, vec2(-8.0), vec2(8.0)) * texel;
            vec3 near = 0.5 * (texture(texture0, uv - dir * (1.0 / 6.0)).rgb + texture(texture0, uv + dir * (1.0 / 6.0)).rgb);
            vec3 far = near * 0.5 + 0.25 * (texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
            float lf = luma(far);
            finalColor = vec4((lf < lo || lf > hi) ? near : far, 1.0);
        }
        """;
}
