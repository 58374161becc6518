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
/// Software GL pays for every vertex and pixel, so whatever lies outside the view or past the fog is
/// skipped, small props only show within <see cref="DetailDistance"/>, and opaque things are drawn
/// nearest first so hidden pixels are rejected by the depth test before they are shaded.
/// </summary>
internal sealed unsafe class Renderer : IDisposable
{
    private const float ChunkSize = 64f;
    /// <summary>Static renderers reaching less than this from their centre count as small props.</summary>
    private const float DetailReach = 3f;
    /// <summary>How far small props are drawn: beyond it they are a few pixels, deep in the fog.</summary>
    private const float DetailDistance = 200f;
    /// <summary>
    /// The 3D view is handed to the rasteriser after the moving things and then every this many batches,
    /// so that its threads fill pixels while this one goes on preparing draws (see <see cref="GlFlush"/>).
    /// </summary>
    private const int FlushEvery = 16;
    /// <summary>Camera targets (the minimap) are redrawn every this many frames.</summary>
    private const int TargetInterval = 3;
    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1, 1, -1);

    private readonly Runtime _runtime;
    private readonly LitProgram _glossy = new(Shaders.LitVertex, Shaders.LitFragment, glossy: true);
    private readonly LitProgram _matte = new(Shaders.MatteVertex, Shaders.MatteFragment, glossy: false);
    private readonly LitProgram _baked = new(Shaders.BakedVertex, Shaders.MatteFragment, glossy: false);
    private readonly Mesh[] _unit = new Mesh[Enum.GetValues<Primitive>().Length];
    private readonly Dictionary<(int X, int Z, int Layer, bool Detail), Chunk> _chunks = new();
    private readonly List<Chunk> _chunkList = new();
    private Chunk[] _visible = [];
    private float[] _visibleDistance = [];
    private readonly Dictionary<Engine.RenderTexture, RenderTexture2D> _targets = new();
    /// <summary>
    /// Merges the static world. Software GL pays for every triangle, and a city holds hundreds of round
    /// props (lamps, poles, tree crowns), so they get far fewer facets there than the single meshes of the
    /// cars and people seen up close; in the low-poly look the facets read as style.
    /// </summary>
    private readonly MeshBuilder _builder = new(smallSegments: 8, largeSegments: 16);
    /// <summary>Cars and people, seen up close, keep the full facets.</summary>
    private readonly MeshBuilder _closeUp = new(MeshBuilder.FullSegments, MeshBuilder.FullSegments);
    private readonly RigidBatches _batches = new();
    private Scene? _builtScene;
    private ViewVolume _volume;
    private int _frame;
    private int _builtVersion = -1, _builtPersistentVersion = -1;
    private long _staticSignature = -1;
    /// <summary>The light the batches were baked with; they are rebuilt when the scene's light changes.</summary>
    private (Vector3 Sun, EngineColor SunColor, EngineColor Ambient, EngineColor Sky, EngineColor Ground) _bakedLight;

    public Renderer(Runtime runtime)
    {
        _runtime = runtime;
        var unitBuilder = new MeshBuilder(MeshBuilder.FullSegments, MeshBuilder.FullSegments);
        foreach (var shape in Enum.GetValues<Primitive>())
        {
            unitBuilder.Clear();
            unitBuilder.Add(shape, Matrix4x4.Identity, EngineColor.White, 0, false);
            var meshes = new List<Mesh>();
            unitBuilder.Upload(meshes, withColors: false);
            _unit[(int)shape] = meshes[0];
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
            // Merged cars belong to their scene; within one, batches of destroyed things are pruned.
            if (scenes.Active != _builtScene) _batches.Reset();
            _builtScene = scenes.Active;
            _builtVersion = scenes.Active.Version;
            _builtPersistentVersion = scenes.Persistent.Version;
            RebuildStatic();
        }
        var env = scenes.Active.Environment;
        var light = (env.SunDirection, env.SunColor, env.Ambient, env.Sky, env.Ground);
        if (light != _bakedLight)
        {
            _bakedLight = light;
            for (int i = 0; i < _chunkList.Count; i++) _chunkList[i].Build(_builder, env);
        }
        for (int i = 0; i < _chunkList.Count; i++) _chunkList[i].Refresh(_builder, env);
        _batches.Collect(scenes.Persistent, scenes.Active);
        _batches.Build(_closeUp);
        bool refresh = _frame++ % TargetInterval == 0;
        DrawTargets(scenes.Persistent, refresh);
        DrawTargets(scenes.Active, refresh);
    }

    /// <summary>Fills the camera targets; between refreshes only targets not drawn yet are filled.</summary>
    private void DrawTargets(Scene scene, bool refresh)
    {
        var list = scene.Entities;
        for (int i = 0; i < list.Count; i++)
        {
            var cam = list[i].GetComponent<EngineCamera>();
            if (cam?.Target is not { } target || !cam.IsActiveAndEnabled) continue;
            if (_targets.TryGetValue(target, out var rt))
            {
                if (!refresh) continue;
            }
            else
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
        if (cam.Background is { } background)
        {
            Raylib.DrawRectangle(0, 0, width, height, ToRl(background));
            DrawView(cam, (float)width / height);
            return;
        }
        DrawView(cam, (float)width / height);
        // The sky goes in last, at the far plane, so it only fills pixels the world left uncovered.
        Rlgl.EnableDepthTest();
        DrawSky(cam, env, width, height);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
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
        var fog = ToRl(env.FogColor);
        Rlgl.Begin(DrawMode.Quads);
        if (horizon > 0) FarQuad(0, horizon, width, zenith, haze);
        if (horizon < height) FarQuad(horizon, height, width, fog, fog);
        Rlgl.End();
    }

    /// <summary>A full-width band at the far plane of the virtual-pixel projection (its depth range is 0..1).</summary>
    private static void FarQuad(float top, float bottom, float width, RlColor topColor, RlColor bottomColor)
    {
        Rlgl.Color4ub(topColor.R, topColor.G, topColor.B, topColor.A);
        Rlgl.Vertex3f(0, top, -1);
        Rlgl.Color4ub(bottomColor.R, bottomColor.G, bottomColor.B, bottomColor.A);
        Rlgl.Vertex3f(0, bottom, -1);
        Rlgl.Vertex3f(width, bottom, -1);
        Rlgl.Color4ub(topColor.R, topColor.G, topColor.B, topColor.A);
        Rlgl.Vertex3f(width, top, -1);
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

        // A top-down map stays clear: fog there would only wash out the view from high above.
        var fogRange = cam.Orthographic ? new Vector2(1e6f, 2e6f) : new Vector2(env.FogStart, env.FogEnd);
        _glossy.SetView(env, fogRange, pos);
        _matte.SetView(env, fogRange, pos);
        _baked.SetView(env, fogRange, pos);

        _volume = new ViewVolume(cam, aspect, env.FogEnd);
        // Opaque surfaces replace what is behind them: blending them would only cost a read per pixel.
        Rlgl.DisableColorBlend();
        DrawMoving(cam);
        GlFlush.Now();
        DrawStatic(cam, env.FogEnd);
        Rlgl.EnableColorBlend();
        DrawEach(_batches.Transparent, cam);
        Raylib.EndMode3D();
    }

    /// <summary>The merged areas in view, nearest first.</summary>
    private void DrawStatic(EngineCamera cam, float fogEnd)
    {
        if (_visible.Length < _chunkList.Count)
        {
            _visible = new Chunk[_chunkList.Count];
            _visibleDistance = new float[_chunkList.Count];
        }
        int count = 0;
        var eye = cam.Transform.Position;
        float detailRange = MathF.Min(fogEnd, DetailDistance);
        for (int i = 0; i < _chunkList.Count; i++)
        {
            var chunk = _chunkList[i];
            if (!chunk.HasMesh || !InMask(cam, chunk.Layer)) continue;
            if (!_volume.Contains(chunk.Center, chunk.Radius, chunk.Detail ? detailRange : fogEnd)) continue;
            _visible[count] = chunk;
            _visibleDistance[count++] = Vector3.Distance(eye, chunk.Center) - chunk.Radius;
        }
        Array.Sort(_visibleDistance, _visible, 0, count);
        var material = _baked.Material;
        for (int i = 0; i < count; i++)
        {
            if (i % FlushEvery == FlushEvery - 1) GlFlush.Now();
            var chunk = _visible[i];
            for (int m = 0; m < chunk.Meshes.Count; m++) Raylib.DrawMesh(chunk.Meshes[m], material, Matrix4x4.Identity);
            _visible[i] = null!;
        }
    }

    /// <summary>The moving world: merged batches of rigid groups, then the single renderers, each if in view.</summary>
    private void DrawMoving(EngineCamera cam)
    {
        var batches = _batches.Active;
        for (int i = 0; i < batches.Count; i++)
        {
            var batch = batches[i];
            if (!InMask(cam, batch.Layer)) continue;
            var world = batch.Anchor.LocalToWorld;
            var center = Vector3.Transform(batch.Center, world);
            if (!_volume.Contains(center, batch.Radius * MaxScale(world), _volume.FogEnd)) continue;
            var transform = Matrix4x4.Transpose(MirrorZ * world * MirrorZ);
            DrawMeshes(batch.Matte, _matte, transform);
            DrawMeshes(batch.Glossy, _glossy, transform);
        }
        DrawEach(_batches.Singles, cam);
    }

    /// <summary>Renderers drawn one by one, each if the camera shows its layer and it is in view.</summary>
    private void DrawEach(List<MeshRenderer> renderers, EngineCamera cam)
    {
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!InMask(cam, r.Layer)) continue;
            var placement = PlacementOf(r);
            if (_volume.Contains(placement.Translation, Reach(placement), _volume.FogEnd)) DrawOne(r, placement);
        }
    }

    /// <summary>Merged meshes carry their colour, gloss and glow per vertex, so the surface uniforms are neutral.</summary>
    private static void DrawMeshes(List<Mesh> meshes, LitProgram program, Matrix4x4 transform)
    {
        if (meshes.Count == 0) return;
        program.SetSurface(EngineColor.White, 0, false);
        for (int i = 0; i < meshes.Count; i++) Raylib.DrawMesh(meshes[i], program.Material, transform);
    }

    private void DrawOne(MeshRenderer r, Matrix4x4 placement)
    {
        var program = r.Material.Gloss > 0 ? _glossy : _matte;
        program.SetSurface(r.Material.Color, r.Material.Gloss, r.Material.Emissive);
        Raylib.DrawMesh(_unit[(int)r.Shape], program.Material, Matrix4x4.Transpose(MirrorZ * placement * MirrorZ));
    }

    /// <summary>
    /// The camera's view for culling, worked out once a view. Spheres wholly beyond the given distance
    /// are left out too: past the fog they would only draw fog colour.
    /// </summary>
    private readonly struct ViewVolume
    {
        private readonly Vector3 _eye;
        private readonly Quaternion _toView;
        private readonly bool _orthographic;
        private readonly float _halfWidth, _halfHeight, _near, _far, _tanX, _tanY, _slackX, _slackY;

        public ViewVolume(EngineCamera cam, float aspect, float fogEnd)
        {
            var t = cam.Transform;
            _eye = t.Position;
            _toView = Quaternion.Inverse(t.Rotation);
            _orthographic = cam.Orthographic;
            _halfHeight = cam.OrthographicSize;
            _halfWidth = cam.OrthographicSize * aspect;
            _near = cam.Near;
            _far = cam.Far;
            _tanY = MathF.Tan(cam.FieldOfView * 0.5f * MathUtil.Deg2Rad);
            _tanX = _tanY * aspect;
            _slackX = MathF.Sqrt(1 + _tanX * _tanX);
            _slackY = MathF.Sqrt(1 + _tanY * _tanY);
            FogEnd = fogEnd;
        }

        public float FogEnd { get; }

        public bool Contains(Vector3 center, float radius, float maxDistance)
        {
            var local = Vector3.Transform(center - _eye, _toView);
            if (_orthographic) return MathF.Abs(local.X) <= _halfWidth + radius && MathF.Abs(local.Y) <= _halfHeight + radius;
            if (local.Z + radius < _near || local.Z - radius > _far || local.Length() - radius > maxDistance) return false;
            return MathF.Abs(local.X) <= local.Z * _tanX + radius * _slackX
                && MathF.Abs(local.Y) <= local.Z * _tanY + radius * _slackY;
        }
    }

    private static bool InMask(EngineCamera cam, int layer) => layer is >= 0 and < 32 && (cam.CullingMask & (1 << layer)) != 0;

    /// <summary>The unit primitive's placement: its size, its offset, then the entity's world transform.</summary>
    internal static Matrix4x4 PlacementOf(MeshRenderer r)
        => Matrix4x4.CreateScale(r.Size) * Matrix4x4.CreateTranslation(r.Offset) * r.Transform.LocalToWorld;

    private static float MaxScale(Matrix4x4 m)
        => MathF.Max(new Vector3(m.M11, m.M12, m.M13).Length(), MathF.Max(new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length()));

    /// <summary>How far a placed unit primitive reaches from its centre, at most (also when sheared).</summary>
    internal static float Reach(Matrix4x4 m)
        => 0.5f * (new Vector3(m.M11, m.M12, m.M13).Length() + new Vector3(m.M21, m.M22, m.M23).Length() + new Vector3(m.M31, m.M32, m.M33).Length());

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
        foreach (var chunk in _chunkList) chunk.SortTallFirst();
        _bakedLight = default;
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
                bool detail = Reach(PlacementOf(r)) < DetailReach;
                var key = ((int)MathF.Floor(p.X / ChunkSize), (int)MathF.Floor(p.Z / ChunkSize), r.Layer, detail);
                if (!_chunks.TryGetValue(key, out var chunk))
                {
                    chunk = new Chunk(r.Layer, detail);
                    _chunks[key] = chunk;
                    _chunkList.Add(chunk);
                }
                chunk.Members.Add(r);
            }
        }
    }

    public static RlColor ToRl(EngineColor c)
        => new((byte)Math.Clamp(c.R * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.G * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.B * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.A * 255f + 0.5f, 0, 255));

    public void Dispose()
    {
        foreach (var chunk in _chunkList) chunk.Dispose();
        foreach (var m in _unit) Raylib.UnloadMesh(m);
        _batches.Dispose();
        foreach (var rt in _targets.Values) Raylib.UnloadRenderTexture(rt);
        _glossy.Dispose();
        _matte.Dispose();
        _baked.Dispose();
    }

    /// <summary>The static renderers of one area and layer, merged into one mesh of the active ones.</summary>
    private sealed class Chunk(int layer, bool detail) : IDisposable
    {
        private readonly List<bool> _drawn = new();

        public int Layer { get; } = layer;
        /// <summary>Holds small props only.</summary>
        public bool Detail { get; } = detail;
        public List<MeshRenderer> Members { get; } = new();
        public List<Mesh> Meshes { get; } = new();
        public bool HasMesh => Meshes.Count > 0;
        public Vector3 Center { get; private set; }
        public float Radius { get; private set; }

        public void Build(MeshBuilder builder, SceneEnvironment light)
        {
            Dispose();
            builder.Clear();
            _drawn.Clear();
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            var boxes = new List<Matrix4x4>();
            var inverses = new List<Matrix4x4>();
            foreach (var r in Members)
            {
                if (!r.IsActiveAndEnabled || r.Shape != Primitive.Box) continue;
                var placement = PlacementOf(r);
                if (!Matrix4x4.Invert(placement, out var inverse)) continue;
                boxes.Add(placement);
                inverses.Add(inverse);
            }
            int box = 0;
            foreach (var r in Members)
            {
                bool active = r.IsActiveAndEnabled;
                _drawn.Add(active);
                if (!active) continue;
                var placement = PlacementOf(r);
                int hidden = box < boxes.Count && r.Shape == Primitive.Box && boxes[box] == placement ? HiddenFaces.Of(box++, boxes, inverses) : 0;
                builder.Add(r.Shape, placement, r.Material.Color, r.Material.Gloss, r.Material.Emissive, hidden);
                var reach = new Vector3(Reach(placement));
                min = Vector3.Min(min, placement.Translation - reach);
                max = Vector3.Max(max, placement.Translation + reach);
            }
            Center = (min + max) / 2;
            Radius = (max - min).Length() / 2;
            if (builder.VertexCount > 0) builder.Upload(Meshes, withColors: true, bakedLight: light);
        }

        /// <summary>
        /// Tall things first, the ground last: where a building stands in front of the street behind it, the
        /// street's hidden pixels then fail the depth test instead of being shaded and painted over.
        /// </summary>
        public void SortTallFirst()
        {
            var members = Members.ToArray();
            var keys = new float[members.Length];
            for (int i = 0; i < members.Length; i++)
            {
                var m = PlacementOf(members[i]);
                keys[i] = -(m.M42 + 0.5f * (MathF.Abs(m.M12) + MathF.Abs(m.M22) + MathF.Abs(m.M32)));
            }
            Array.Sort(keys, members);
            Members.Clear();
            Members.AddRange(members);
        }

        /// <summary>Rebuilds when a member was switched on or off since the last build.</summary>
        public void Refresh(MeshBuilder builder, SceneEnvironment light)
        {
            for (int i = 0; i < Members.Count; i++)
                if (Members[i].IsActiveAndEnabled != _drawn[i]) { Build(builder, light); return; }
        }

        public void Dispose()
        {
            foreach (var mesh in Meshes) Raylib.UnloadMesh(mesh);
            Meshes.Clear();
        }
    }
}
