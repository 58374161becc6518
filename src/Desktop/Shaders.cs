namespace CityCab.Desktop;

/// <summary>
/// The shaders of the 3D view (GLSL 330, so they run on software GL too): sun diffuse and a gloss
/// highlight, hemisphere ambient between ground and sky colours (and after dark the street lamps' fill), unlit glow for emissive surfaces, and
/// fog by depth in the view (a single value from each vertex, exact across a triangle, so the pixels
/// interpolate one number instead of a vector and need no square root). Batched meshes carry gloss and
/// glow per vertex in the texture coordinates; single meshes set them as uniforms. Surfaces with less gloss than <see cref="LitProgram.PerPixelGloss"/> use the matte pair, which lights each corner and leaves
/// only the fog to each pixel: on flat faces that is the same picture for a fraction of the cost. The merged
/// world goes further: it is lit at its corners only, from a colour, a normal and its glows.
/// </summary>
internal static class Shaders
{
    /// <summary>The scene's light on a surface: hemisphere ambient, sun diffuse and a gloss highlight.</summary>
    internal const string Sunlight = """
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambientColor;
        uniform vec3 skyColor;
        uniform vec3 groundColor;
        uniform float night;
        vec3 sunlit(vec3 base, vec3 n, vec3 toEye, float shine)
        {
            vec3 toSun = normalize(-sunDirection);
            float diffuse = max(dot(n, toSun), 0.0);
            vec3 hemisphere = mix(groundColor, skyColor, n.y * 0.5 + 0.5);
            // After dark the cars and people moving through the street lamps' pools catch some of their warm light.
            vec3 ambient = ambientColor * 0.7 + hemisphere * 0.3 + vec3(0.20, 0.16, 0.10) * night;
            float highlight = diffuse > 0.0 ? pow(max(dot(n, normalize(toSun + toEye)), 0.0), mix(8.0, 96.0, shine)) * shine * 0.6 : 0.0;
            return base * (ambient + sunColor * diffuse * 0.85) + sunColor * highlight;
        }
        """;

    /// <summary>Fog by depth in the view, easing in from the start of its range to the end.</summary>
    internal const string Fog = """
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        vec3 fogged(vec3 color, float depth)
        {
            float fog = clamp((depth - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            return mix(color, fogColor, fog * fog * (3.0 - 2.0 * fog));
        }
        """;

    /// <summary>A vertex's place on screen and its depth in the view, which is all the fog needs.</summary>
    private const string Place = """
        in vec3 vertexPosition;
        uniform mat4 mvp;
        out float fragDepth;
        void place()
        {
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            fragDepth = gl_Position.w;
        }
        """;

    /// <summary>What a mesh's vertex carries besides its position, and the model's transforms.</summary>
    private const string Surface = """
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        """;

    public const string MatteVertex = $$"""
        #version 330
        {{Place}}
        {{Surface}}
        uniform vec4 colDiffuse;
        uniform vec3 viewPosition;
        uniform float emissive;
        out vec4 fragColor;
        {{Sunlight}}
        void main()
        {
            vec4 base = vertexColor * colDiffuse;
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            vec3 toEye = normalize(viewPosition - vec3(matModel * vec4(vertexPosition, 1.0)));
            vec3 lit = sunlit(base.rgb, n, toEye, clamp(vertexTexCoord.x, 0.0, 1.0));
            fragColor = vec4(mix(lit, min(base.rgb * 1.25, vec3(1.0)), clamp(emissive + vertexTexCoord.y, 0.0, 1.0)), base.a);
            place();
        }
        """;

    /// <summary>
    /// The merged world, lit at each corner by the hour's light: its corners carry their colour, normal and (in
    /// the texture coordinates) night glow and glow, so a change of the light is a change of uniforms, never a
    /// new merge. After dark a lit window turns to the warm light of a room. In the rain what faces up (the
    /// ground, roofs; never a glowing face) takes a wet sheen, its share worked out from the corner's normal:
    /// wet, a surface darkens and mirrors the sky above and the haze at the horizon, more the flatter the eye
    /// looks across it; grey paving and tarmac shine more than grass. Worked out per corner, so it costs the
    /// pixels nothing.
    /// </summary>
    public const string BakedVertex = $$"""
        #version 330
        {{Place}}
        in vec3 vertexNormal;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambientColor;
        uniform vec3 skyColor;
        uniform vec3 groundColor;
        uniform vec3 fogColor;
        uniform vec3 viewPosition;
        uniform float night;
        uniform float wetness;
        out vec4 fragColor;
        void main()
        {
            vec3 c = vertexColor.rgb;
            float glow = clamp(vertexTexCoord.y, 0.0, 1.0);
            float wet = glow > 0.0 ? 0.0 : wetness * clamp((vertexNormal.y - 0.6) / 0.3, 0.0, 1.0);
            if (wet > 0.0)
            {
                float tint = max(c.r, max(c.g, c.b)) - min(c.r, min(c.g, c.b));
                wet *= 1.0 - 0.65 * smoothstep(0.05, 0.2, tint);
            }
            float diffuse = max(dot(vertexNormal, -sunDirection), 0.0);
            vec3 hemisphere = mix(groundColor, skyColor, vertexNormal.y * 0.5 + 0.5);
            vec3 lit = c * (ambientColor * 0.7 + hemisphere * 0.3 + sunColor * diffuse * 0.85);
            lit = mix(lit, min(c * 1.25, vec3(1.0)), glow);
            lit = mix(lit, vec3(0.98, 0.80, 0.50), clamp(vertexTexCoord.x * night, 0.0, 1.0));
            if (wet > 0.0)
            {
                vec3 toEye = normalize(viewPosition - vertexPosition);
                float grazing = pow(1.0 - clamp(toEye.y, 0.0, 1.0), 3.0);
                vec3 mirrored = mix(skyColor, fogColor, grazing);
                lit = lit * (1.0 - 0.5 * wet) + mirrored * (wet * (0.03 + 0.32 * grazing));
            }
            fragColor = vec4(lit, vertexColor.a);
            place();
        }
        """;

    /// <summary>
    /// Patches of light after dark (lamp pools, headlight beams), added to what lies under them: bright at their
    /// middle, nothing at their rim, the more the darker the hour, and faded out by the fog rather than tinted.
    /// </summary>
    public const string NightLightVertex = $$"""
        #version 330
        {{Place}}
        in vec4 vertexColor;
        uniform vec4 colDiffuse;
        uniform float night;
        out vec4 fragColor;
        void main()
        {
            fragColor = vec4(vertexColor.rgb * colDiffuse.rgb * night, 1.0);
            place();
        }
        """;

    public const string NightLightFragment = """
        #version 330
        in float fragDepth;
        in vec4 fragColor;
        uniform vec2 fogRange;
        out vec4 finalColor;
        void main()
        {
            float fog = clamp((fragDepth - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            finalColor = vec4(fragColor.rgb * (1.0 - fog), 1.0);
        }
        """;

    public const string LitVertex = $$"""
        #version 330
        {{Place}}
        {{Surface}}
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec2 fragSurface;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            fragSurface = vertexTexCoord;
            place();
        }
        """;

    public const string MatteFragment = $$"""
        #version 330
        in float fragDepth;
        in vec4 fragColor;
        out vec4 finalColor;
        {{Fog}}
        void main()
        {
            finalColor = vec4(fogged(fragColor.rgb, fragDepth), fragColor.a);
        }
        """;

    public const string LitFragment = $$"""
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec2 fragSurface;
        in float fragDepth;
        uniform vec4 colDiffuse;
        uniform vec3 viewPosition;
        uniform float gloss;
        uniform float emissive;
        out vec4 finalColor;
        {{Sunlight}}
        {{Fog}}
        void main()
        {
            vec4 base = fragColor * colDiffuse;
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 lit = sunlit(base.rgb, n, normalize(viewPosition - fragPosition), clamp(gloss + fragSurface.x, 0.0, 1.0));
            vec3 color = mix(lit, min(base.rgb * 1.25, vec3(1.0)), clamp(emissive + fragSurface.y, 0.0, 1.0));
            finalColor = vec4(fogged(color, fragDepth), base.a);
        }
        """;

    /// <summary>
    /// Softens stair-stepped edges of the finished 3D view in one cheap pass (three reads a pixel): two
    /// filtered reads at opposite diagonal half-pixel offsets each average four pixels; where they differ
    /// in brightness there is an edge, and the pixel is blended towards their mean, the more the sharper
    /// the step. Flat areas are left as they are.
    /// </summary>
    /// <summary>Flat colour as the vertices give it: the sky and backgrounds need no texture read per pixel.</summary>
    public const string ColorFragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    public const string EdgeSmoothFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        void main()
        {
            vec2 offset = 0.5 / vec2(textureSize(texture0, 0));
            vec3 m = texture(texture0, fragTexCoord).rgb;
            vec3 a = texture(texture0, fragTexCoord + offset).rgb;
            vec3 b = texture(texture0, fragTexCoord - offset).rgb;
            float step = abs(luma(a) - luma(b));
            finalColor = vec4(mix(m, (a + b) * 0.5, 0.7 * smoothstep(0.02, 0.15, step)), 1.0) * fragColor;
        }
        """;
}
