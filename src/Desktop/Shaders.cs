namespace CityCab.Desktop;

/// <summary>
/// The lit shader of the 3D view (GLSL 330, so it runs on software GL too): sun diffuse and a gloss
/// highlight, hemisphere ambient between ground and sky colours, unlit glow for emissive surfaces, and
/// distance fog. Batched meshes carry gloss and glow per vertex in the texture coordinates; single meshes
/// set them as uniforms.
/// </summary>
internal static class Shaders
{
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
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
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec2 fragSurface;
        uniform vec4 colDiffuse;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambientColor;
        uniform vec3 skyColor;
        uniform vec3 groundColor;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform vec3 viewPosition;
        uniform float gloss;
        uniform float emissive;
        out vec4 finalColor;
        void main()
        {
            vec4 base = fragColor * colDiffuse;
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 toSun = normalize(-sunDirection);
            float diffuse = max(dot(n, toSun), 0.0);
            vec3 hemisphere = mix(groundColor, skyColor, n.y * 0.5 + 0.5);
            vec3 ambient = ambientColor * 0.7 + hemisphere * 0.3;
            vec3 toEye = normalize(viewPosition - fragPosition);
            float shine = clamp(gloss + fragSurface.x, 0.0, 1.0);
            float highlight = diffuse > 0.0 ? pow(max(dot(n, normalize(toSun + toEye)), 0.0), mix(8.0, 96.0, shine)) * shine * 0.6 : 0.0;
            vec3 lit = base.rgb * (ambient + sunColor * diffuse * 0.85) + sunColor * highlight;
            vec3 color = mix(lit, min(base.rgb * 1.25, vec3(1.0)), clamp(emissive + fragSurface.y, 0.0, 1.0));
            float fog = clamp((length(viewPosition - fragPosition) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            finalColor = vec4(mix(color, fogColor, fog * fog * (3.0 - 2.0 * fog)), base.a);
        }
        """;
}
