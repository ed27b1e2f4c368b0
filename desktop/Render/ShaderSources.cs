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

    public const string LitVertex = InstanceHeader + """
        out vec3 vWorld;
        out vec3 vNormal;
        out vec4 vColor;

        void main()
        {
            mat4 model = instanceModel();
            vec4 world = model * vec4(vertexPosition, 1.0);
            vWorld = world.xyz;
            vNormal = mat3(model) * vertexNormal;
            vColor = instanceColor();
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
        out vec4 finalColor;

        """;

    /// <summary>Wrapped diffuse from one directional light, a sky-tinted hemisphere ambient, a soft highlight and rim.</summary>
    public const string LitFragment = LightingUniforms + """
        void main()
        {
            vec3 n = normalize(vNormal);
            vec3 l = -normalize(lightDir);
            vec3 v = normalize(viewPos - vWorld);
            float wrap = clamp(dot(n, l) * 0.5 + 0.5, 0.0, 1.0);
            vec3 hemi = mix(skyBottom, skyTop, n.y * 0.5 + 0.5);
            vec3 h = normalize(l + v);
            float spec = pow(max(dot(n, h), 0.0), 48.0) * 0.28;
            float rim = pow(1.0 - max(dot(n, v), 0.0), 3.0);
            vec3 base = vColor.rgb;
            vec3 lit = base * (ambient * 1.05 + hemi * 0.06 + vec3(wrap * wrap * 0.36)) + vec3(spec) + hemi * rim * 0.2;

            // Far things fade into the lower sky, which gives the climb its depth.
            float fog = smoothstep(28.0, 80.0, distance(viewPos, vWorld));
            finalColor = vec4(mix(lit, skyBottom, fog * 0.85), vColor.a);
        }
        """;

    /// <summary>Unlit and bright, glowing toward the rim (golden rings).</summary>
    public const string GlowFragment = LightingUniforms + """
        void main()
        {
            vec3 n = normalize(vNormal);
            vec3 v = normalize(viewPos - vWorld);
            float facing = abs(dot(n, v));
            float rim = pow(1.0 - facing, 2.0);
            vec3 core = vColor.rgb * (0.95 + 0.25 * facing);
            vec3 glow = mix(core, vec3(1.0, 0.97, 0.82), rim * 0.65);
            finalColor = vec4(glow, clamp(vColor.a * (0.8 + rim * 0.4), 0.0, 1.0));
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

        void main()
        {
            mat4 model = instanceModel();
            vec4 clip = mvp * (model * vec4(vertexPosition, 1.0));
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

    public const string FillFragment = MaskFragment;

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
        out vec4 finalColor;

        void main()
        {
            float t = smoothstep(0.0, 1.0, gl_FragCoord.y / viewport.y);
            vec3 c = mix(skyBottom, skyTop, t);
            float noise = fract(sin(dot(gl_FragCoord.xy, vec2(12.9898, 78.233))) * 43758.5453);
            finalColor = vec4(c + (noise - 0.5) / 255.0, 1.0);
        }
        """;
}
