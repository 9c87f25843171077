/*
 * Holds the GLSL source of two programs: a lit one for coloured surfaces and a sky one that paints
 * a gradient by view direction. Each vertex stage hands its outputs to its fragment stage by name,
 * so fragPosition, fragNormal, fragColor and ndc must be renamed in both strings together. Lit
 * shading works in the space matModel maps into, so light positions, directions and u_viewPos must
 * be given in that same space. The fragment stage sums the lights, rolls off the brightness, adds
 * emission and blends in fog last, so fog also covers glowing surfaces that are not marked unlit.
 */
namespace Plinkara.Desktop.Rendering;

/// <summary>The GLSL 330 programs of the scene renderer. Raylib binds the vertex attributes and
/// the mvp, matModel and matNormal uniforms by these names; the others are set by the renderer.</summary>
internal static class Shaders
{
    /// <summary>
    /// The position uses w = 1 so that translation applies, the normal w = 0 so that it does not;
    /// the fragment stage normalizes the normal after interpolation. There, u_lightDir is the way
    /// the light travels, hence the minus sign, and must have unit length. A point light's w is its
    /// reach: at half that distance the squared falloff leaves 0.25. The roll-off takes a light of
    /// 1.25 to about 1.08. u_fog.x picks linear (1), exponential (2) or squared exponential (3)
    /// fog, and 0 gives none.
    /// </summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // One directional light with a soft wrap, up to four point lights (blasts, muzzle flashes),
    // a sky/ground ambient, emission, and distance fog. u_emission.w marks unlit surfaces, which
    // skip light and fog alike.
    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform vec4 u_color;
        uniform vec4 u_emission;
        uniform vec3 u_lightDir;
        uniform vec3 u_lightColor;
        uniform vec3 u_ambient;
        uniform vec3 u_viewPos;
        uniform vec4 u_fog;
        uniform vec3 u_fogColor;
        uniform vec4 u_pointPos[4];
        uniform vec4 u_pointColor[4];
        uniform int u_pointCount;
        out vec4 finalColor;
        void main()
        {
            vec4 base = u_color * fragColor;
            if (u_emission.w > 0.5)
            {
                finalColor = vec4(base.rgb + u_emission.rgb, base.a);
                return;
            }
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            float diffuse = max(dot(n, -u_lightDir), 0.0);
            // Faces turned away keep some shape instead of going flat.
            float back = max(dot(n, u_lightDir), 0.0) * 0.12;
            float hemi = 0.8 + 0.3 * (n.y * 0.5 + 0.5);
            vec3 light = u_ambient * hemi + u_lightColor * (diffuse + back);
            for (int i = 0; i < u_pointCount; i++)
            {
                vec3 toLight = u_pointPos[i].xyz - fragPosition;
                float dist = length(toLight);
                float reach = clamp(1.0 - dist / u_pointPos[i].w, 0.0, 1.0);
                float facing = max(dot(n, toLight / max(dist, 0.0001)), 0.0) * 0.75 + 0.25;
                light += u_pointColor[i].rgb * (reach * reach * facing);
            }
            // Bright light rolls off instead of clipping, so sunlit faces keep their colour.
            vec3 over = max(light - 0.8, 0.0);
            light = min(light, 0.8) + 0.45 * (1.0 - exp(-over / 0.45));
            vec3 c = base.rgb * light + u_emission.rgb;

            float d = length(u_viewPos - fragPosition);
            float f = 0.0;
            if (u_fog.x > 2.5) { float k = u_fog.w * d; f = 1.0 - exp(-k * k); }
            else if (u_fog.x > 1.5) f = 1.0 - exp(-u_fog.w * d);
            else if (u_fog.x > 0.5) f = clamp((d - u_fog.y) / max(u_fog.z - u_fog.y, 0.0001), 0.0, 1.0);
            c = mix(c, u_fogColor, f);
            finalColor = vec4(c, base.a);
        }
        """;

    /// <summary>
    /// Passes the raw xy on as ndc, from which the fragment stage builds the view ray: (0, 0) looks
    /// along u_forward, and (1, 1) adds u_tan.x of u_right and u_tan.y of u_up. The ray fits its
    /// pixel only if mvp puts the vertices at those same screen coordinates. Upward, h = 0.25 is
    /// already about 47% of the way to u_top; downward, u_bottom is reached at h = -0.3. u_sunDir
    /// points towards the sun, the reverse of the lit program's u_lightDir convention.
    /// </summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        out vec2 ndc;
        void main()
        {
            ndc = vertexPosition.xy;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // The view ray of each pixel picks its colour from a three-stop gradient, with a sun glow.
    public const string SkyFragment = """
        #version 330
        in vec2 ndc;
        uniform vec3 u_right;
        uniform vec3 u_up;
        uniform vec3 u_forward;
        uniform vec2 u_tan;
        uniform vec3 u_top;
        uniform vec3 u_horizon;
        uniform vec3 u_bottom;
        uniform vec3 u_sunDir;
        uniform vec3 u_sunColor;
        out vec4 finalColor;
        void main()
        {
            vec3 d = normalize(u_forward + ndc.x * u_tan.x * u_right + ndc.y * u_tan.y * u_up);
            float h = d.y;
            vec3 c;
            if (h >= 0.0) c = mix(u_horizon, u_top, pow(clamp(h, 0.0, 1.0), 0.55));
            else c = mix(u_horizon, u_bottom, smoothstep(0.0, 0.3, -h));
            float s = max(dot(d, u_sunDir), 0.0);
            c += u_sunColor * (pow(s, 900.0) * 1.2 + pow(s, 40.0) * 0.25 + pow(s, 6.0) * 0.08);
            finalColor = vec4(c, 1.0);
        }
        """;
}
