using CityCab.Engine.Logging;
using CityCab.Engine.Objects;
using CityCab.Engine.Rendering;
using CityCab.Engine.Scenes;
using CityCab.Engine.Ui;

namespace CityCab.Desktop;

/// <summary>
/// Draws the 3D world: the merged static world (<see cref="StaticBatches"/>), the moving renderers sorted
/// and merged per rigid group (<see cref="RigidBatches"/>) and drawn with their transforms, then the
/// see-through ones; cameras with a target draw into textures. Software GL pays for every vertex and
/// pixel, so whatever lies outside the view (<see cref="ViewVolume"/>) or past the fog is skipped, and
/// opaque things are drawn nearest first so hidden pixels are rejected by the depth test before they are shaded.
/// </summary>
internal sealed class Renderer : IDisposable
{
    /// <summary>Camera targets (the minimap) are redrawn every this many frames.</summary>
    private const int TargetInterval = 3;
    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1, 1, -1);

    private readonly Runtime _runtime;
    private readonly LitProgram _glossy = new(Shaders.LitVertex, Shaders.LitFragment, glossy: true, nightLit: true);
    private readonly LitProgram _matte = new(Shaders.MatteVertex, Shaders.MatteFragment, glossy: false, nightLit: true);
    private readonly LitProgram _baked = new(Shaders.BakedVertex, Shaders.MatteFragment, glossy: false, nightLit: true, wet: true);
    private readonly NightLights _nightLights = new();
    private readonly GroundShadows _shadows = new();
    /// <summary>The minimap is seen by day at every hour, so its streets and markers always read.</summary>
    private static readonly SceneEnvironment MapLight = new();
    private readonly Shader _color = Raylib.LoadShaderFromMemory(null, Shaders.ColorFragment);
    private readonly Mesh[] _unit = new Mesh[Enum.GetValues<Primitive>().Length];
    private readonly Dictionary<Engine.Rendering.RenderTexture, TargetPair> _targets = new();
    private readonly StaticBatches _static;
    /// <summary>Cars and people, seen up close, keep the full facets.</summary>
    private readonly MeshBuilder _closeUp = new(MeshBuilder.FullSegments, MeshBuilder.FullSegments);
    /// <summary>Cars far off are a few dozen pixels: their wheels take the facets of the static world's props.</summary>
    private readonly MeshBuilder _farOff = new(StaticBatches.SmallSegments, StaticBatches.LargeSegments);
    private readonly RigidBatches _batches = new();
    private readonly TexturedSurfaces _textured = new();
    private readonly ParticleRenderer _particles;
    private readonly GroundMarkRenderer _marks;
    private readonly DrawTally _tally = new();
    private readonly FlatMap _map = new();
    private Scene? _builtScene;
    private ViewVolume _volume;
    /// <summary>How dark the view being drawn is.</summary>
    private float _night;
    private int _frame;

    /// <param name="world">The static world's batches, perhaps already prepared on another thread; null makes new ones.</param>
    public Renderer(Runtime runtime, StaticBatches? world = null)
    {
        _runtime = runtime;
        _static = world ?? new StaticBatches();
        _particles = new ParticleRenderer(runtime);
        _marks = new GroundMarkRenderer(runtime);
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
    public int BatchCount => _static.Count;

    /// <summary>What the 3D views of this frame drew (camera targets included).</summary>
    public DrawTally Tally => _tally;

    public Texture2D? TextureFor(Engine.Rendering.RenderTexture? texture)
        => texture is not null && _targets.TryGetValue(texture, out var pair) ? pair.Shown.Texture : null;

    /// <summary>Before the screen is drawn: keeps the batches current and fills every camera target.</summary>
    public void PrepareFrame()
    {
        _tally.Reset();
        var scenes = _runtime.Scenes;
        // Merged cars belong to their scene; within one, batches of destroyed things are pruned.
        if (scenes.Active != _builtScene)
        {
            _batches.Reset();
            _textured.Reset();
            _builtScene = scenes.Active;
        }
        _static.Update(scenes.Persistent, scenes.Active, _runtime.Log, _runtime.ShownVersion);
        _nightLights.Update(scenes.Persistent, scenes.Active);
        _shadows.Update(scenes.Persistent, scenes.Active);
        _batches.Collect(scenes.Persistent, scenes.Active, EngineCamera.Main(_runtime)?.Transform.Position);
        _batches.Build(_closeUp, _farOff);
        bool refresh = _frame++ % TargetInterval == 0;
        DrawTargets(scenes.Persistent, refresh);
        DrawTargets(scenes.Active, refresh);
    }

    /// <summary>Fills the camera targets; between refreshes only targets not drawn yet are filled.</summary>
    private void DrawTargets(Scene scene, bool refresh)
    {
        var cameras = scene.Registry.Cameras;
        for (int i = 0; i < cameras.Count; i++)
        {
            var cam = cameras[i];
            if (cam.Target is not { } target || !cam.IsActiveAndEnabled) continue;
            if (_targets.TryGetValue(target, out var pair))
            {
                if (!refresh) continue;
                pair.Turn();
            }
            else
            {
                _targets[target] = pair = new TargetPair(target.Width, target.Height);
            }
            var rt = pair.Drawn;
            var background = ToRl(cam.Background ?? (cam.Orthographic ? MapLight : _runtime.Scenes.Active.Environment).Sky);
            float aspect = (float)target.Width / Math.Max(1, target.Height);
            bool topDown = cam.Orthographic && cam.Transform.Forward.Y < -0.999f;
            if (topDown && !_map.IsCurrent(_static.Version)) PaintMap(cam, background);
            Raylib.BeginTextureMode(rt);
            Raylib.ClearBackground(background);
            if (topDown)
            {
                // Seen straight down the static world is the same picture every time: only moving things are drawn.
                _map.Show(cam, target.Width, target.Height);
                DrawView(cam, aspect, target.Height, still: false);
            }
            else
            {
                DrawView(cam, aspect, target.Height);
            }
            Raylib.EndTextureMode();
        }
    }

    /// <summary>The static world under a top-down camera, all of it, drawn into the flat map with the camera moved over its middle.</summary>
    private void PaintMap(EngineCamera cam, RlColor background)
    {
        if (!_static.TryGetBounds(cam.CullingMask, out var min, out var max)) return;
        var t = cam.Transform;
        var (position, rotation, size, near, far) = (t.Position, t.Rotation, cam.OrthographicSize, cam.Near, cam.Far);
        // A view near the world's edge, turned, reaches past it by up to the diagonal of its square.
        var (center, half) = _map.Begin(new Vector2(min.X, min.Z), new Vector2(max.X, max.Z), size * 1.5f, background, _static.Version);
        t.Position = new Vector3(center.X, max.Y + 5, center.Y);
        t.Rotation = MathUtil.FromEuler(90, 0, 0);
        cam.OrthographicSize = half;
        cam.Near = 1;
        cam.Far = max.Y - min.Y + 10;
        DrawView(cam, 1, _map.Pixels, moving: false);
        FlatMap.End();
        (t.Position, t.Rotation, cam.OrthographicSize, cam.Near, cam.Far) = (position, rotation, size, near, far);
    }

    /// <summary>
    /// The colour the screen is cleared to before <see cref="DrawScreen"/>: the main camera's background, else the
    /// fog's colour, which is the sky below the horizon (where the world's far edge fades into it); the sky without a camera.
    /// </summary>
    public RlColor Background()
    {
        var env = _runtime.Scenes.Active.Environment;
        var cam = EngineCamera.Main(_runtime);
        return ToRl(cam is null ? env.Sky : cam.Background ?? env.FogColor);
    }

    /// <summary>Sky and world of the main camera, in the virtual screen's viewport and pixel projection, over <see cref="Background"/>.</summary>
    public void DrawScreen(int width, int height)
    {
        var env = _runtime.Scenes.Active.Environment;
        var cam = EngineCamera.Main(_runtime);
        if (cam is null) return;
        DrawView(cam, (float)width / height, height);
        if (cam.Background is not null) return;
        // The sky goes in last, at the far plane, so it only fills pixels the world left uncovered.
        Rlgl.EnableDepthTest();
        Raylib.BeginShaderMode(_color);
        DrawSky(cam, env, width, height);
        Raylib.EndShaderMode();
        Rlgl.DisableDepthTest();
    }

    private static void DrawSky(EngineCamera cam, SceneEnvironment env, int width, int height)
    {
        var fwd = cam.Transform.Forward;
        var flat = new Vector3(fwd.X, 0, fwd.Z);
        int horizon = height / 2;
        if (cam.Orthographic || flat.LengthSquared() < 1e-6f)
        {
            horizon = fwd.Y < 0 ? 0 : height;
        }
        else
        {
            var p = cam.WorldToScreenPoint(cam.Transform.Position + Vector3.Normalize(flat) * 10000f);
            horizon = p.Z > 0 ? (int)Math.Clamp(p.Y, 0, height) : (fwd.Y < 0 ? 0 : height);
        }
        var sky = EngineColor.Lerp(env.Sky, env.FogColor.Scaled(0.92f), Math.Clamp(env.Overcast, 0f, 1f));
        var zenith = ToRl(sky.Scaled(0.85f));
        var haze = ToRl(EngineColor.Lerp(sky, env.FogColor, 0.85f));
        // Below the horizon the sky is the fog's colour, which the screen was cleared to.
        if (horizon <= 0) return;
        Rlgl.Begin(DrawMode.Quads);
        FarQuad(0, horizon, width, zenith, haze);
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

    private void DrawView(EngineCamera cam, float aspect, int heightPixels, bool still = true, bool moving = true)
    {
        var env = cam.Orthographic && cam.Target is not null ? MapLight : _runtime.Scenes.Active.Environment;
        var t = cam.Transform;
        var pos = MeshBuilder.Mirror(t.Position);
        var view = new Camera3D(pos, pos + MeshBuilder.Mirror(t.Forward), MeshBuilder.Mirror(t.Up), cam.FieldOfView, CameraProjection.Perspective);
        Raylib.BeginMode3D(view);
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        if (cam.Orthographic)
        {
            Rlgl.Ortho(-cam.OrthographicSize * aspect, cam.OrthographicSize * aspect, -cam.OrthographicSize, cam.OrthographicSize, cam.Near, cam.Far);
        }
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

        _volume = new ViewVolume(cam, aspect, env.FogEnd, heightPixels);
        // Seen flat from above (the maps) every building is a roof: nothing stands behind one.
        _static.Occluders.Look(t.Position, cam.CullingMask, env.FogEnd, enabled: !cam.Orthographic);
        _night = env.Night;
        // Opaque surfaces replace what is behind them: blending them would only cost a read per pixel.
        Rlgl.DisableColorBlend();
        if (moving) DrawMoving();
        GlFlush.Now();
        if (still) _static.Draw(_volume, _baked.Material, _tally);
        if (moving) _textured.Draw(_batches.Textured, env, fogRange, pos);
        Rlgl.EnableColorBlend();
        if (still && moving && cam.Target is null && !cam.Orthographic)
            _shadows.Draw(env, fogRange, _volume, _runtime, _runtime.Scenes.Persistent.Registry.Shadows, _runtime.Scenes.Active.Registry.Shadows, _tally);
        if (still && moving) _nightLights.Draw(env, fogRange, pos, _volume, _batches.NightLit, _tally);
        if (moving) DrawEach(_batches.Transparent);
        if (cam.Target is null) _marks.Draw(t.Position, fogRange);
        if (cam.Target is null) _particles.Draw(cam);
        Raylib.EndMode3D();
    }

    /// <summary>The moving world: merged batches of rigid groups, then the single renderers, each if in view.</summary>
    private void DrawMoving()
    {
        var batches = _batches.Active;
        for (int i = 0; i < batches.Count; i++)
        {
            var batch = batches[i];
            if (!_volume.Shows(batch.Layer)) continue;
            var world = batch.Anchor.LocalToWorld;
            var center = Vector3.Transform(batch.Center, world);
            float radius = batch.Radius * Placement.MaxScale(world);
            if (!_volume.Contains(center, radius, _volume.FogEnd) || Hidden(center, radius)) continue;
            var transform = Matrix4x4.Transpose(MirrorZ * world * MirrorZ);
            DrawMeshes(batch.Matte, _matte, transform);
            DrawMeshes(batch.Glossy, _glossy, transform);
        }
        DrawEach(_batches.Singles);
    }

    /// <summary>Renderers drawn one by one, each if the camera shows its layer and it is in view.</summary>
    private void DrawEach(List<MeshRenderer> renderers)
    {
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!_volume.Shows(r.Layer)) continue;
            var placement = Placement.Of(r);
            float reach = Placement.Reach(placement);
            if (_volume.Contains(placement.Translation, reach, _volume.FogEnd) && !Hidden(placement.Translation, reach)) DrawOne(r, placement);
        }
    }

    /// <summary>Whether the buildings hide the whole of a sphere from this view (counted as hidden).</summary>
    private bool Hidden(Vector3 center, float radius)
    {
        if (!_static.Occluders.Active || !_static.Occluders.Hides(center - new Vector3(radius), center + new Vector3(radius))) return false;
        _tally.Hide();
        return true;
    }

    /// <summary>Merged meshes carry their colour, gloss and glow per vertex, so the surface uniforms are neutral.</summary>
    private void DrawMeshes(List<Mesh> meshes, LitProgram program, Matrix4x4 transform)
    {
        if (meshes.Count == 0) return;
        program.SetSurface(EngineColor.White, 0, false);
        for (int i = 0; i < meshes.Count; i++) _tally.Draw(meshes[i], program.Material, transform);
    }

    private void DrawOne(MeshRenderer r, Matrix4x4 placement)
    {
        var program = LitProgram.LitPerPixel(r.Material.Gloss) ? _glossy : _matte;
        // A single thing that lights up after dark (a job point's ring) shines as the night deepens.
        program.SetSurface(r.Material.Color, r.Material.Gloss, r.Material.Emissive ? 1f : Math.Clamp(r.Material.NightGlow * _night, 0f, 1f));
        _tally.Draw(_unit[(int)r.Shape], program.Material, Matrix4x4.Transpose(MirrorZ * placement * MirrorZ));
    }

    public static RlColor ToRl(EngineColor c)
        => new((byte)Math.Clamp(c.R * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.G * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.B * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.A * 255f + 0.5f, 0, 255));

    public void Dispose()
    {
        _static.Dispose();
        _nightLights.Dispose();
        _shadows.Dispose();
        _map.Dispose();
        foreach (var m in _unit) Raylib.UnloadMesh(m);
        _batches.Dispose();
        _textured.Dispose();
        _particles.Dispose();
        foreach (var pair in _targets.Values) pair.Dispose();
        _glossy.Dispose();
        _matte.Dispose();
        _baked.Dispose();
        Raylib.UnloadShader(_color);
    }
}
