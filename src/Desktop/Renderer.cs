using System.Numerics;
using System.Runtime.CompilerServices;
using CityCab.Engine;
using Raylib_cs;
using EngineCamera = CityCab.Engine.Camera;
using EngineColor = CityCab.Engine.Color;
using RlColor = Raylib_cs.Color;

namespace CityCab.Desktop;

/// <summary>
/// Draws the 3D world: static renderers merged into a mesh per area and layer when the scene changes,
/// the rest one cached unit mesh each with its transform; cameras with a target draw into textures.
/// </summary>
internal sealed unsafe class Renderer : IDisposable
{
    private const float ChunkSize = 64f;
    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1, 1, -1);

    private readonly Runtime _runtime;
    private readonly Shader _shader;
    private readonly Raylib_cs.Material _material;
    private readonly Mesh[] _unit = new Mesh[Enum.GetValues<Primitive>().Length];
    private readonly Dictionary<(int X, int Z, int Layer), Chunk> _chunks = new();
    private readonly List<Chunk> _chunkList = new();
    private readonly List<MeshRenderer> _transparent = new();
    private readonly Dictionary<Engine.RenderTexture, RenderTexture2D> _targets = new();
    private readonly MeshBuilder _builder = new();
    private readonly int _locSun, _locSunColor, _locAmbient, _locSky, _locGround, _locFog, _locFogRange, _locView, _locGloss, _locEmissive;
    private Scene? _builtScene;
    private int _builtVersion = -1, _builtPersistentVersion = -1;
    private long _staticSignature = -1;

    public Renderer(Runtime runtime)
    {
        _runtime = runtime;
        _shader = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        _locSun = Raylib.GetShaderLocation(_shader, "sunDirection");
        _locSunColor = Raylib.GetShaderLocation(_shader, "sunColor");
        _locAmbient = Raylib.GetShaderLocation(_shader, "ambientColor");
        _locSky = Raylib.GetShaderLocation(_shader, "skyColor");
        _locGround = Raylib.GetShaderLocation(_shader, "groundColor");
        _locFog = Raylib.GetShaderLocation(_shader, "fogColor");
        _locFogRange = Raylib.GetShaderLocation(_shader, "fogRange");
        _locView = Raylib.GetShaderLocation(_shader, "viewPosition");
        _locGloss = Raylib.GetShaderLocation(_shader, "gloss");
        _locEmissive = Raylib.GetShaderLocation(_shader, "emissive");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        foreach (var shape in Enum.GetValues<Primitive>())
        {
            _builder.Clear();
            _builder.Add(shape, Matrix4x4.Identity, EngineColor.White, 0, false);
            _unit[(int)shape] = _builder.Upload(withColors: false);
        }
    }

    /// <summary>Merged draw calls of the static world, for the frame statistics.</summary>
    public int BatchCount => _chunkList.Count;

    public Texture2D? TextureFor(Engine.RenderTexture? texture)
        => texture is not null && _targets.TryGetValue(texture, out var rt) ? rt.Texture : null;

    /// <summary>Before the screen is drawn: keeps the batches current and fills every camera target.</summary>
    public void PrepareFrame()
    {
        var scenes = _runtime.Scenes;
        if (scenes.Active != _builtScene || scenes.Active.Version != _builtVersion || scenes.Persistent.Version != _builtPersistentVersion)
        {
            _builtScene = scenes.Active;
            _builtVersion = scenes.Active.Version;
            _builtPersistentVersion = scenes.Persistent.Version;
            RebuildStatic();
        }
        for (int i = 0; i < _chunkList.Count; i++) _chunkList[i].Refresh(_builder);
        DrawTargets(scenes.Persistent);
        DrawTargets(scenes.Active);
    }

    private void DrawTargets(Scene scene)
    {
        var list = scene.Entities;
        for (int i = 0; i < list.Count; i++)
        {
            var cam = list[i].GetComponent<EngineCamera>();
            if (cam?.Target is not { } target || !cam.IsActiveAndEnabled) continue;
            if (!_targets.TryGetValue(target, out var rt))
            {
                rt = Raylib.LoadRenderTexture(Math.Max(1, target.Width), Math.Max(1, target.Height));
                Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
                _targets[target] = rt;
            }
            Raylib.BeginTextureMode(rt);
            Raylib.ClearBackground(ToRl(cam.Background ?? _runtime.Scenes.Active.Environment.Sky));
            DrawView(cam, (float)target.Width / Math.Max(1, target.Height));
            Raylib.EndTextureMode();
        }
    }

    /// <summary>Sky and world of the main camera, in the virtual screen's viewport and pixel projection.</summary>
    public void DrawScreen(int width, int height)
    {
        var env = _runtime.Scenes.Active.Environment;
        var cam = EngineCamera.Main(_runtime);
        if (cam is null)
        {
            Raylib.DrawRectangle(0, 0, width, height, ToRl(env.Sky));
            return;
        }
        if (cam.Background is { } background) Raylib.DrawRectangle(0, 0, width, height, ToRl(background));
        else DrawSky(cam, env, width, height);
        DrawView(cam, (float)width / height);
    }

    private static void DrawSky(EngineCamera cam, SceneEnvironment env, int width, int height)
    {
        var fwd = cam.Transform.Forward;
        var flat = new Vector3(fwd.X, 0, fwd.Z);
        int horizon = height / 2;
        if (cam.Orthographic || flat.LengthSquared() < 1e-6f) horizon = fwd.Y < 0 ? 0 : height;
        else
        {
            var p = cam.WorldToScreenPoint(cam.Transform.Position + Vector3.Normalize(flat) * 10000f);
            horizon = p.Z > 0 ? (int)Math.Clamp(p.Y, 0, height) : (fwd.Y < 0 ? 0 : height);
        }
        var zenith = ToRl(env.Sky.Scaled(0.85f));
        var haze = ToRl(EngineColor.Lerp(env.Sky, env.FogColor, 0.85f));
        if (horizon > 0) Raylib.DrawRectangleGradientV(0, 0, width, horizon, zenith, haze);
        if (horizon < height) Raylib.DrawRectangle(0, horizon, width, height - horizon, ToRl(env.FogColor));
    }

    private void DrawView(EngineCamera cam, float aspect)
    {
        var env = _runtime.Scenes.Active.Environment;
        var t = cam.Transform;
        var pos = MeshBuilder.Mirror(t.Position);
        var view = new Camera3D(pos, pos + MeshBuilder.Mirror(t.Forward), MeshBuilder.Mirror(t.Up), cam.FieldOfView, CameraProjection.Perspective);
        Raylib.BeginMode3D(view);
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        if (cam.Orthographic) Rlgl.Ortho(-cam.OrthographicSize * aspect, cam.OrthographicSize * aspect, -cam.OrthographicSize, cam.OrthographicSize, cam.Near, cam.Far);
        else
        {
            double top = cam.Near * Math.Tan(cam.FieldOfView * 0.5 * Math.PI / 180);
            Rlgl.Frustum(-top * aspect, top * aspect, -top, top, cam.Near, cam.Far);
        }
        Rlgl.MatrixMode(MatrixMode.ModelView);

        Raylib.SetShaderValue(_shader, _locSun, MeshBuilder.Mirror(Vector3.Normalize(env.SunDirection)), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locSunColor, Rgb(env.SunColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locAmbient, Rgb(env.Ambient), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locSky, Rgb(env.Sky), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locGround, Rgb(env.Ground), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locFog, Rgb(env.FogColor), ShaderUniformDataType.Vec3);
        // A top-down map stays clear: fog there would only wash out the view from high above.
        var fogRange = cam.Orthographic ? new Vector2(1e6f, 2e6f) : new Vector2(env.FogStart, env.FogEnd);
        Raylib.SetShaderValue(_shader, _locFogRange, fogRange, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_shader, _locView, pos, ShaderUniformDataType.Vec3);

        SetSurface(EngineColor.White, 0, false);
        for (int i = 0; i < _chunkList.Count; i++)
        {
            var chunk = _chunkList[i];
            if (!chunk.HasMesh || !InMask(cam, chunk.Layer)) continue;
            if (!InView(cam, aspect, chunk.Center, chunk.Radius, env.FogEnd)) continue;
            Raylib.DrawMesh(chunk.Mesh, _material, Matrix4x4.Identity);
        }
        _transparent.Clear();
        DrawDynamic(_runtime.Scenes.Persistent, cam);
        DrawDynamic(_runtime.Scenes.Active, cam);
        for (int i = 0; i < _transparent.Count; i++) DrawOne(_transparent[i]);
        Raylib.EndMode3D();
    }

    private void DrawDynamic(Scene scene, EngineCamera cam)
    {
        var list = scene.Entities;
        for (int i = 0; i < list.Count; i++)
        {
            var e = list[i];
            var comps = e.Components;
            for (int j = 0; j < comps.Count; j++)
            {
                if (comps[j] is not MeshRenderer r || !r.IsActiveAndEnabled || !InMask(cam, r.Layer)) continue;
                bool opaque = r.Material.Color.A >= 0.999f;
                if (opaque && e.IsStatic) continue;
                if (opaque) DrawOne(r);
                else _transparent.Add(r);
            }
        }
    }

    private void DrawOne(MeshRenderer r)
    {
        SetSurface(r.Material.Color, r.Material.Gloss, r.Material.Emissive);
        var model = PlacementOf(r);
        Raylib.DrawMesh(_unit[(int)r.Shape], _material, Matrix4x4.Transpose(MirrorZ * model * MirrorZ));
    }

    private void SetSurface(EngineColor color, float gloss, bool emissive)
    {
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(color);
        Raylib.SetShaderValue(_shader, _locGloss, gloss, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _locEmissive, emissive ? 1f : 0f, ShaderUniformDataType.Float);
    }

    /// <summary>
    /// Whether a sphere may show in the camera's view. Areas wholly beyond the fog are left out too: they
    /// would only draw fog colour.
    /// </summary>
    private static bool InView(EngineCamera cam, float aspect, Vector3 center, float radius, float fogEnd)
    {
        var t = cam.Transform;
        var local = Vector3.Transform(center - t.Position, Quaternion.Inverse(t.Rotation));
        if (cam.Orthographic)
            return MathF.Abs(local.X) <= cam.OrthographicSize * aspect + radius && MathF.Abs(local.Y) <= cam.OrthographicSize + radius;
        if (local.Z + radius < cam.Near || local.Z - radius > cam.Far || local.Length() - radius > fogEnd) return false;
        float tanY = MathF.Tan(cam.FieldOfView * 0.5f * MathUtil.Deg2Rad), tanX = tanY * aspect;
        return MathF.Abs(local.X) <= local.Z * tanX + radius * MathF.Sqrt(1 + tanX * tanX)
            && MathF.Abs(local.Y) <= local.Z * tanY + radius * MathF.Sqrt(1 + tanY * tanY);
    }

    private static bool InMask(EngineCamera cam, int layer) => layer is >= 0 and < 32 && (cam.CullingMask & (1 << layer)) != 0;

    /// <summary>The unit primitive's placement: its size, its offset, then the entity's world transform.</summary>
    private static Matrix4x4 PlacementOf(MeshRenderer r)
        => Matrix4x4.CreateScale(r.Size) * Matrix4x4.CreateTranslation(r.Offset) * r.Transform.LocalToWorld;

    private void RebuildStatic()
    {
        long signature = 0;
        int count = 0;
        Signature(_runtime.Scenes.Persistent, ref signature, ref count);
        Signature(_runtime.Scenes.Active, ref signature, ref count);
        signature = signature * 31 + count;
        if (signature == _staticSignature) return;
        _staticSignature = signature;

        foreach (var chunk in _chunkList) chunk.Dispose();
        _chunks.Clear();
        _chunkList.Clear();
        Group(_runtime.Scenes.Persistent);
        Group(_runtime.Scenes.Active);
        foreach (var chunk in _chunkList) chunk.Build(_builder);
        _runtime.Log.Info($"Static world: {count} renderers in {_chunkList.Count} batches");
    }

    private static void Signature(Scene scene, ref long signature, ref int count)
    {
        foreach (var e in scene.Entities)
        {
            if (!e.IsStatic) continue;
            foreach (var c in e.Components)
                if (c is MeshRenderer r && r.Material.Color.A >= 0.999f)
                {
                    signature = signature * 1_000_003 + RuntimeHelpers.GetHashCode(r);
                    count++;
                }
        }
    }

    private void Group(Scene scene)
    {
        foreach (var e in scene.Entities)
        {
            if (!e.IsStatic) continue;
            foreach (var c in e.Components)
            {
                if (c is not MeshRenderer r || r.Material.Color.A < 0.999f) continue;
                var p = e.Transform.Position;
                var key = ((int)MathF.Floor(p.X / ChunkSize), (int)MathF.Floor(p.Z / ChunkSize), r.Layer);
                if (!_chunks.TryGetValue(key, out var chunk))
                {
                    chunk = new Chunk(r.Layer);
                    _chunks[key] = chunk;
                    _chunkList.Add(chunk);
                }
                chunk.Members.Add(r);
            }
        }
    }

    public static RlColor ToRl(EngineColor c)
        => new((byte)Math.Clamp(c.R * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.G * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.B * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.A * 255f + 0.5f, 0, 255));

    private static Vector3 Rgb(EngineColor c) => new(c.R, c.G, c.B);

    public void Dispose()
    {
        foreach (var chunk in _chunkList) chunk.Dispose();
        foreach (var m in _unit) Raylib.UnloadMesh(m);
        foreach (var rt in _targets.Values) Raylib.UnloadRenderTexture(rt);
        Raylib.UnloadShader(_shader);
    }

    /// <summary>The static renderers of one area and layer, merged into one mesh of the active ones.</summary>
    private sealed class Chunk(int layer) : IDisposable
    {
        private readonly List<bool> _drawn = new();

        public int Layer { get; } = layer;
        public List<MeshRenderer> Members { get; } = new();
        public Mesh Mesh { get; private set; }
        public bool HasMesh { get; private set; }
        public Vector3 Center { get; private set; }
        public float Radius { get; private set; }

        public void Build(MeshBuilder builder)
        {
            Dispose();
            builder.Clear();
            _drawn.Clear();
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var r in Members)
            {
                bool active = r.IsActiveAndEnabled;
                _drawn.Add(active);
                if (!active) continue;
                var placement = PlacementOf(r);
                builder.Add(r.Shape, placement, r.Material.Color, r.Material.Gloss, r.Material.Emissive);
                var centre = Vector3.Transform(Vector3.Zero, placement);
                var reach = new Vector3((Vector3.TransformNormal(Vector3.One * 0.5f, placement)).Length());
                min = Vector3.Min(min, centre - reach);
                max = Vector3.Max(max, centre + reach);
            }
            Center = (min + max) / 2;
            Radius = (max - min).Length() / 2;
            if (builder.VertexCount == 0) return;
            Mesh = builder.Upload(withColors: true);
            HasMesh = true;
        }

        /// <summary>Rebuilds when a member was switched on or off since the last build.</summary>
        public void Refresh(MeshBuilder builder)
        {
            for (int i = 0; i < Members.Count; i++)
                if (Members[i].IsActiveAndEnabled != _drawn[i]) { Build(builder); return; }
        }

        public void Dispose()
        {
            if (HasMesh) Raylib.UnloadMesh(Mesh);
            HasMesh = false;
        }
    }
}
