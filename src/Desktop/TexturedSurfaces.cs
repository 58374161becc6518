using CityCab.Engine.Rendering;
using CityCab.Engine.Scenes;

using EngineTexture = CityCab.Engine.Rendering.Texture;

namespace CityCab.Desktop;

/// <summary>
/// Draws the moving boxes and planes whose material has a main texture, one by one with the texture's
/// offset and tiling, lit like the matte surfaces: a scrolling road is a material whose offset changes
/// every frame, so it is never merged. (A static renderer joins the merged world in its plain colour.)
/// </summary>
internal sealed unsafe class TexturedSurfaces : IDisposable
{
    private const string Vertex = $$"""
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform vec3 viewPosition;
        uniform float emissive;
        uniform vec2 uvOffset;
        uniform vec2 uvScale;
        out float fragDepth;
        out vec4 fragColor;
        out vec2 fragTexCoord;
        {{Shaders.Sunlight}}
        void main()
        {
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            vec3 toEye = normalize(viewPosition - vec3(matModel * vec4(vertexPosition, 1.0)));
            vec3 lit = sunlit(colDiffuse.rgb, n, toEye, 0.0);
            fragColor = vec4(mix(lit, min(colDiffuse.rgb * 1.25, vec3(1.0)), emissive), colDiffuse.a);
            fragTexCoord = vertexTexCoord * uvScale + uvOffset;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            fragDepth = gl_Position.w;
        }
        """;

    private const string Fragment = $$"""
        #version 330
        in float fragDepth;
        in vec4 fragColor;
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;
        {{Shaders.Fog}}
        void main()
        {
            vec4 texel = texture(texture0, fragTexCoord);
            finalColor = vec4(fogged(fragColor.rgb * texel.rgb, fragDepth), fragColor.a * texel.a);
        }
        """;

    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1, 1, -1);

    private readonly LitProgram _program = new(Vertex, Fragment, glossy: false);
    private readonly Dictionary<EngineTexture, Texture2D> _textures = new();
    private readonly Mesh _plane = Raylib.GenMeshPlane(1, 1, 1, 1);
    private readonly Mesh _box = Raylib.GenMeshCube(1, 1, 1);
    private readonly int _locOffset, _locScale;

    public TexturedSurfaces()
    {
        _locOffset = Raylib.GetShaderLocation(_program.Material.Shader, "uvOffset");
        _locScale = Raylib.GetShaderLocation(_program.Material.Shader, "uvScale");
    }

    /// <summary>Whether a renderer is drawn here rather than merged or drawn plain.</summary>
    public static bool Draws(MeshRenderer r) => r.Material.MainTexture is not null && r.Shape is Primitive.Box or Primitive.Plane;

    public void Draw(List<MeshRenderer> renderers, SceneEnvironment env, Vector2 fogRange, Vector3 eye)
    {
        if (renderers.Count == 0) return;
        _program.SetView(env, fogRange, eye);
        var material = _program.Material;
        var shader = material.Shader;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var m = r.Material;
            material.Maps[(int)MaterialMapIndex.Albedo].Texture = TextureOf(m.MainTexture!);
            _program.SetSurface(m.Color, 0, m.Emissive);
            Raylib.SetShaderValue(shader, _locOffset, m.MainTextureOffset, ShaderUniformDataType.Vec2);
            Raylib.SetShaderValue(shader, _locScale, m.MainTextureScale, ShaderUniformDataType.Vec2);
            var placement = Placement.Of(r);
            Raylib.DrawMesh(r.Shape == Primitive.Plane ? _plane : _box, material, Matrix4x4.Transpose(MirrorZ * placement * MirrorZ));
        }
    }

    /// <summary>The GPU copy of a texture, made the first time it is drawn; it repeats and is filtered across its mipmaps.</summary>
    private Texture2D TextureOf(EngineTexture texture)
    {
        if (_textures.TryGetValue(texture, out var loaded)) return loaded;
        fixed (byte* data = texture.Pixels)
        {
            var image = new Image { Data = data, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            loaded = Raylib.LoadTextureFromImage(image);
        }
        Raylib.GenTextureMipmaps(ref loaded);
        Raylib.SetTextureFilter(loaded, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(loaded, TextureWrap.Repeat);
        _textures[texture] = loaded;
        return loaded;
    }

    /// <summary>Textures belong to their scene; a new scene brings its own.</summary>
    public void Reset()
    {
        foreach (var t in _textures.Values) Raylib.UnloadTexture(t);
        _textures.Clear();
    }

    public void Dispose()
    {
        Reset();
        Raylib.UnloadMesh(_plane);
        Raylib.UnloadMesh(_box);
        _program.Dispose();
    }
}
