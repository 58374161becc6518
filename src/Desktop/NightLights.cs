using CityCab.Engine.Objects;
using CityCab.Engine.Rendering;
using CityCab.Engine.Scenes;

namespace CityCab.Desktop;

/// <summary>
/// The patches of light that show after dark (<see cref="Material.NightLight"/>): a plane is a round pool,
/// bright under its middle and fading to nothing at its rim; any other shape a beam, bright at its -z edge and
/// spreading and fading towards +z. They are added to what lies under them, so they cost one pass over their
/// own pixels and nothing by day: the static ones are one merged mesh, made when the static world changes,
/// and the few moving ones (the taxi's beam) are drawn one by one.
/// </summary>
internal sealed class NightLights : IDisposable
{
    private const int Rim = 12;
    /// <summary>Darker than this, the patches show.</summary>
    private const float Showing = 0.02f;
    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1, 1, -1);

    private readonly LitProgram _program = new(Shaders.NightLightVertex, Shaders.NightLightFragment, glossy: false, nightLit: true);
    private readonly Mesh _pool, _beam;
    private readonly List<Vector3> _positions = new();
    private readonly List<uint> _colors = new();
    private Mesh? _merged;
    private Scene? _builtScene;
    private int _builtVersion = -1, _builtPersistentVersion = -1;

    public NightLights()
    {
        AddPool(Matrix4x4.Identity, EngineColor.White);
        _pool = Make();
        AddBeam(Matrix4x4.Identity, EngineColor.White);
        _beam = Make();
    }

    /// <summary>Static patches are merged again when the scenes' static renderers change.</summary>
    public void Update(Scene persistent, Scene active)
    {
        if (active == _builtScene && active.Registry.StaticVersion == _builtVersion && persistent.Registry.StaticVersion == _builtPersistentVersion) return;
        _builtScene = active;
        _builtVersion = active.Registry.StaticVersion;
        _builtPersistentVersion = persistent.Registry.StaticVersion;
        if (_merged is { } old) Raylib.UnloadMesh(old);
        _merged = null;
        Collect(persistent.Registry.StaticRenderers);
        Collect(active.Registry.StaticRenderers);
        if (_positions.Count > 0) _merged = Make();
    }

    /// <summary>Adds the patches in view to the picture drawn so far; nothing while it is light.</summary>
    public void Draw(SceneEnvironment env, Vector2 fogRange, Vector3 eye, in ViewVolume volume, List<MeshRenderer> moving, DrawTally tally)
    {
        if (env.Night < Showing || (_merged is null && moving.Count == 0)) return;
        _program.SetView(env, fogRange, eye);
        _program.SetSurface(EngineColor.White, 0, false);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetBlendMode(BlendMode.Additive);
        if (_merged is { } merged) tally.Draw(merged, _program.Material, Matrix4x4.Identity);
        for (int i = 0; i < moving.Count; i++)
        {
            var r = moving[i];
            if (!volume.Shows(r.Layer)) continue;
            var placement = Placement.Of(r);
            if (!volume.Contains(placement.Translation, Placement.Reach(placement), volume.FogEnd)) continue;
            _program.SetSurface(r.Material.Color, 0, false);
            tally.Draw(r.Shape == Primitive.Plane ? _pool : _beam, _program.Material, Matrix4x4.Transpose(MirrorZ * placement * MirrorZ));
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    /// <summary>Whether a renderer is one of these patches (drawn here, not with the solid world).</summary>
    public static bool Draws(MeshRenderer r) => r.Material.NightLight;

    private void Collect(IReadOnlyList<MeshRenderer> renderers)
    {
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!Draws(r) || !r.IsActiveAndEnabled) continue;
            if (r.Shape == Primitive.Plane) AddPool(Placement.Of(r), r.Material.Color);
            else AddBeam(Placement.Of(r), r.Material.Color);
        }
    }

    private void AddPool(Matrix4x4 placement, EngineColor color)
    {
        for (int k = 0; k < Rim; k++)
        {
            float a0 = k * MathF.Tau / Rim, a1 = (k + 1) * MathF.Tau / Rim;
            Fan(placement, color, Vector3.Zero, new Vector3(0.5f * MathF.Cos(a0), 0, 0.5f * MathF.Sin(a0)), new Vector3(0.5f * MathF.Cos(a1), 0, 0.5f * MathF.Sin(a1)));
        }
    }

    private void AddBeam(Matrix4x4 placement, EngineColor color)
    {
        // The beam's front edge bows forward in the middle, as a lamp's throw does on the road.
        for (int k = 0; k < Rim; k++)
            Fan(placement, color, new Vector3(0, 0, -0.5f), BeamEdge(k), BeamEdge(k + 1));
    }

    private static Vector3 BeamEdge(int k)
    {
        float u = 2f * k / Rim - 1f;
        return new Vector3(0.5f * u, 0, 0.5f - 0.45f * u * u);
    }

    /// <summary>One triangle from the bright point to two corners on the dark rim.</summary>
    private void Fan(Matrix4x4 placement, EngineColor color, Vector3 middle, Vector3 a, Vector3 b)
    {
        var c = Renderer.ToRl(color);
        uint bright = c.R | (uint)c.G << 8 | (uint)c.B << 16 | 0xFF000000u;
        _positions.Add(MeshBuilder.Mirror(Vector3.Transform(middle, placement)));
        _positions.Add(MeshBuilder.Mirror(Vector3.Transform(a, placement)));
        _positions.Add(MeshBuilder.Mirror(Vector3.Transform(b, placement)));
        _colors.Add(bright);
        _colors.Add(0xFF000000u);
        _colors.Add(0xFF000000u);
    }

    /// <summary>Uploads the triangles gathered so far as one mesh (unindexed: a few thousand corners) and forgets them.</summary>
    private unsafe Mesh Make()
    {
        int n = _positions.Count;
        var mesh = new Mesh { VertexCount = n, TriangleCount = n / 3 };
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        mesh.Colors = (byte*)Raylib.MemAlloc((uint)(n * 4));
        for (int i = 0; i < n; i++)
        {
            var p = _positions[i];
            mesh.Vertices[i * 3] = p.X; mesh.Vertices[i * 3 + 1] = p.Y; mesh.Vertices[i * 3 + 2] = p.Z;
            ((uint*)mesh.Colors)[i] = _colors[i];
        }
        Raylib.UploadMesh(ref mesh, false);
        _positions.Clear();
        _colors.Clear();
        return mesh;
    }

    public void Dispose()
    {
        if (_merged is { } merged) Raylib.UnloadMesh(merged);
        Raylib.UnloadMesh(_pool);
        Raylib.UnloadMesh(_beam);
        _program.Dispose();
    }
}
