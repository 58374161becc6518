using CityCab.Engine.Objects;
using CityCab.Engine.Physics;
using CityCab.Engine.Rendering;
using CityCab.Engine.Scenes;

namespace CityCab.Desktop;

/// <summary>
/// Shade on the ground: the sun's shadows of the buildings on the streets and pavements, and a soft patch under
/// every car and person (<see cref="GroundShadow"/>). A building's shadow is the outline of its footprint swept
/// away from the sun, made once when the static world changes; the hour's offset (<see cref="SceneEnvironment.ShadowOffset"/>)
/// moves its far corners in the vertex shader, so the shadows creep with the clock for the cost of a uniform.
/// The ground's levels keep a shadow off ground that lies well below the building's foot (the lower town under the
/// upper town's edge, the harbour's water). Shades that overlap darken once, not twice: the first pass keeps
/// the darkest shade of each pixel in the picture's alpha, the second darkens the colour by it and puts the
/// alpha back, both over the shades' own pixels only.
/// </summary>
internal sealed class GroundShadows : IDisposable
{
    /// <summary>Wide areas: a draw per area in view, and a sweep is a few triangles.</summary>
    private const float ChunkSize = 256f;
    /// <summary>Patches drawn in one frame, at most (the nearest come first only by chance: beyond this many, the rest go without).</summary>
    private const int MaxPatches = 160;
    /// <summary>Above the ground, so a shade never fights it for the depth.</summary>
    private const float Lift = 0.04f;
    /// <summary>Farther than this from the eye, a person's or a car's shade is a few pixels deep in the haze.</summary>
    private const float PatchDistance = 80f;
    /// <summary>How dark the buildings' shadows are in full sun: the palette's colours still read in them.</summary>
    private const float BuildingDarkness = 0.36f;
    /// <summary>The share of a patch's darkness that stays without sun: a car still sits on the road at night.</summary>
    private const float PatchWithoutSun = 0.55f;
    /// <summary>Levels are kept in a byte each, up to this height (the fragment shader's 16.0).</summary>
    private const float LevelsTop = 16f;
    private const int Rim = 16;
    private const int GlZero = 0, GlOne = 1, GlDstAlpha = 0x0304, GlFuncAdd = 0x8006, GlMin = 0x8007;
    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1, 1, -1);

    private readonly Shader _shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
    private readonly int _locOffset, _locStrength, _locDarkness, _locApply, _locFogRange, _locLevelsOrigin, _locLevelsSize, _locUseLevels;
    private Raylib_cs.Material _material;
    /// <summary>The corners of one patch in its own plane (x, z) and whether each is dark (its middle) or on the rim.</summary>
    private readonly Vector2[] _patchCorners;
    private readonly bool[] _patchDark;
    /// <summary>
    /// All the patches of a frame, placed on the CPU into one mesh: one draw a pass however many there are. A few
    /// such meshes are taken in turn: software GL makes a refill of a buffer wait until the draws that read it have been
    /// rasterised, and by the time a mesh comes round again its frame is long done.
    /// </summary>
    private readonly Mesh[] _patchRing = new Mesh[3];
    private int _ring;
    private Mesh Patches => _patchRing[_ring];
    private int _patchCount;
    private readonly List<int> _visible = new();
    private int _quarter;
    private readonly List<Chunk> _chunks = new();
    private Scene? _builtScene;
    private int _builtVersion = -1, _builtPersistentVersion = -1;
    private GroundLevels? _levels;
    private Texture2D _levelsTexture;
    private bool _hasLevelsTexture;

    private sealed class Chunk
    {
        /// <summary>One mesh for each quarter the sun's shade can fall towards (see <see cref="Quarter"/>).</summary>
        public readonly Mesh[] Meshes = new Mesh[4];
        public Vector3 Min = new(float.MaxValue), Max = new(float.MinValue);
        public float Tallest;
        public readonly List<Vector3> Positions = new();
        public readonly List<float> Heights = new();
    }

    public GroundShadows()
    {
        _locOffset = Raylib.GetShaderLocation(_shader, "shadowOffset");
        _locStrength = Raylib.GetShaderLocation(_shader, "strength");
        _locDarkness = Raylib.GetShaderLocation(_shader, "darkness");
        _locApply = Raylib.GetShaderLocation(_shader, "apply");
        _locFogRange = Raylib.GetShaderLocation(_shader, "fogRange");
        _locLevelsOrigin = Raylib.GetShaderLocation(_shader, "levelsOrigin");
        _locLevelsSize = Raylib.GetShaderLocation(_shader, "levelsSize");
        _locUseLevels = Raylib.GetShaderLocation(_shader, "useLevels");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        (_patchCorners, _patchDark) = PatchShape();
        for (int i = 0; i < _patchRing.Length; i++) _patchRing[i] = MakePatchMesh(_patchCorners.Length * MaxPatches);
    }

    /// <summary>The buildings' shadows are made again when the scenes' static renderers change, the levels with the scene's.</summary>
    public void Update(Scene persistent, Scene active)
    {
        if (!ReferenceEquals(active.Environment.GroundLevels, _levels)) LoadLevels(active.Environment.GroundLevels);
        if (active == _builtScene && active.Registry.StaticVersion == _builtVersion && persistent.Registry.StaticVersion == _builtPersistentVersion) return;
        _builtScene = active;
        _builtVersion = active.Registry.StaticVersion;
        _builtPersistentVersion = persistent.Registry.StaticVersion;
        Unload();
        var byArea = new Dictionary<(int, int), Chunk>();
        Collect(persistent.Registry.StaticRenderers, byArea);
        Collect(active.Registry.StaticRenderers, byArea);
        foreach (var chunk in byArea.Values)
        {
            for (int q = 0; q < 4; q++) chunk.Meshes[q] = MakeSweeps(chunk, q);
            _chunks.Add(chunk);
        }
    }

    /// <summary>
    /// Darkens the ground under the shades in view. Drawn after the solid world and before anything see-through,
    /// with the depth test on and the depth left as it is.
    /// </summary>
    public void Draw(SceneEnvironment env, Vector2 fogRange, in ViewVolume volume, Runtime runtime, IReadOnlyList<GroundShadow> persistent, IReadOnlyList<GroundShadow> active, DrawTally tally)
    {
        // Cloud takes most of the sun's shade away.
        float sun = Math.Clamp(env.ShadowStrength, 0f, 1f) * (1f - 0.7f * Math.Clamp(env.Overcast, 0f, 1f));
        var offset = env.ShadowOffset;
        if (!float.IsFinite(offset.X) || !float.IsFinite(offset.Y)) offset = Vector2.Zero;
        _patchCount = 0;
        _ring = (_ring + 1) % _patchRing.Length;
        Gather(persistent, volume, runtime, offset, sun);
        Gather(active, volume, runtime, offset, sun);
        _visible.Clear();
        _quarter = Quarter(offset);
        if (sun > 0.01f)
        {
            for (int i = 0; i < _chunks.Count; i++)
            {
                var c = _chunks[i];
                // The area's shadows reach from the feet up to the tallest top's offset.
                var reach = new Vector3(offset.X, 0, offset.Y) * c.Tallest;
                var min = Vector3.Min(c.Min, c.Min + reach);
                var max = Vector3.Max(c.Max, c.Max + reach);
                if (volume.Contains((min + max) * 0.5f, (max - min).Length() * 0.5f, volume.FogEnd)) _visible.Add(i);
            }
        }
        if (_patchCount == 0 && _visible.Count == 0) return;
        if (_patchCount > 0) UploadPatches();

        Raylib.SetShaderValue(_shader, _locOffset, new Vector2(offset.X, -offset.Y), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_shader, _locFogRange, fogRange, ShaderUniformDataType.Vec2);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        // A sweep's faces turn either way with the sun.
        Rlgl.DisableBackfaceCulling();
        // The darkest shade of each pixel goes into the alpha, the colour left alone.
        Rlgl.SetBlendFactorsSeparate(GlZero, GlOne, GlOne, GlOne, GlFuncAdd, GlMin);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
        Rlgl.ColorMask(false, false, false, true);
        DrawAll(0f, sun, tally);
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(true, true, true, true);
        // The colour darkened by the alpha, and the alpha put back to opaque, so a second shade over a pixel finds nothing left to darken.
        Rlgl.SetBlendFactorsSeparate(GlZero, GlDstAlpha, GlOne, GlZero, GlFuncAdd, GlFuncAdd);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
        DrawAll(1f, sun, tally);
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private void DrawAll(float apply, float sun, DrawTally tally)
    {
        Raylib.SetShaderValue(_shader, _locApply, apply, ShaderUniformDataType.Float);
        if (_visible.Count > 0)
        {
            Raylib.SetShaderValue(_shader, _locStrength, sun, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(_shader, _locDarkness, BuildingDarkness, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(_shader, _locUseLevels, _hasLevelsTexture ? 1f : 0f, ShaderUniformDataType.Float);
            for (int i = 0; i < _visible.Count; i++) tally.Draw(_chunks[_visible[i]].Meshes[_quarter], _material, Matrix4x4.Identity);
        }
        if (_patchCount == 0) return;
        // Each patch's darkness is in its corners.
        Raylib.SetShaderValue(_shader, _locStrength, 1f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _locDarkness, 1f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _locUseLevels, 0f, ShaderUniformDataType.Float);
        var mesh = Patches;
        mesh.VertexCount = _patchCount * _patchCorners.Length;
        mesh.TriangleCount = mesh.VertexCount / 3;
        tally.Draw(mesh, _material, Matrix4x4.Identity);
    }

    /// <summary>Finds the ground under each shade near the eye and lays its patch there, stretched away from the sun.</summary>
    private void Gather(IReadOnlyList<GroundShadow> shadows, in ViewVolume volume, Runtime runtime, Vector2 offset, float sun)
    {
        if (shadows.Count == 0) return;
        var queries = runtime.Physics.Queries;
        for (int i = 0; i < shadows.Count; i++)
        {
            var s = shadows[i];
            if (!s.IsActiveAndEnabled) continue;
            var t = s.Transform;
            var at = t.Position;
            float radius = 0.5f * MathF.Max(s.Size.X, s.Size.Y) * (1f + LongestStretch);
            if (!volume.Contains(at, radius, PatchDistance)) continue;
            float reach = MathF.Max(s.Reach, 0.1f);
            if (!queries.Raycast(at + Vector3.UnitY * reach, -Vector3.UnitY, reach + 1.5f, s.Entity.GetComponent<Rigidbody>(), out var hit)) continue;
            // Only the still ground takes a patch: not the roof of a car, nor the inside of one (a seated passenger).
            if (hit.Distance <= 0f || hit.Collider?.AttachedRigidbody is not null) continue;
            var normal = hit.Normal.Y > 0.5f ? Vector3.Normalize(hit.Normal) : Vector3.UnitY;
            if (_patchCount == MaxPatches) return;
            var placement = PatchPlacement(s.Size, t.Forward, hit.Point, normal, offset, sun);
            AddPatch(placement, Math.Clamp(s.Darkness, 0f, 1f) * (PatchWithoutSun + (1f - PatchWithoutSun) * sun));
        }
    }

    /// <summary>How much longer a patch is drawn, at most, along the sun's way at the lowest sun.</summary>
    private const float LongestStretch = 0.6f;

    /// <summary>
    /// The patch's unit disc in the world: sized and turned with its owner, stretched and moved a little along the
    /// sun's way (more the lower the sun), laid on the ground's slope just above it.
    /// </summary>
    internal static Matrix4x4 PatchPlacement(Vector2 size, Vector3 forward, Vector3 ground, Vector3 normal, Vector2 offset, float sun)
    {
        float yaw = MathF.Atan2(forward.X, forward.Z);
        float length = offset.Length();
        var stretch = Matrix4x4.Identity;
        var shift = Vector3.Zero;
        if (length > 1e-4f && sun > 0f)
        {
            var u = offset / length;
            float k = LongestStretch * sun * Math.Clamp(length / Game.Level.SunShadows.LongestShadow, 0f, 1f);
            stretch.M11 = 1 + k * u.X * u.X;
            stretch.M13 = k * u.X * u.Y;
            stretch.M31 = k * u.X * u.Y;
            stretch.M33 = 1 + k * u.Y * u.Y;
            shift = new Vector3(u.X, 0, u.Y) * (0.25f * MathF.Max(size.X, size.Y) * k);
        }
        var tilt = Matrix4x4.Identity;
        var axis = Vector3.Cross(Vector3.UnitY, normal);
        if (axis.LengthSquared() > 1e-8f) tilt = Matrix4x4.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(Math.Clamp(normal.Y, -1f, 1f)));
        return Matrix4x4.CreateScale(size.X, 1f, size.Y) * Matrix4x4.CreateRotationY(yaw) * stretch * Matrix4x4.CreateTranslation(shift) * tilt
            * Matrix4x4.CreateTranslation(ground + normal * Lift);
    }

    private static void Collect(IReadOnlyList<MeshRenderer> renderers, Dictionary<(int, int), Chunk> byArea)
    {
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.CastsShadow || r.Shape != Primitive.Box || !r.IsActiveAndEnabled) continue;
            var m = Placement.Of(r);
            var feet = new Vector3[4];
            for (int k = 0; k < 4; k++)
                feet[k] = Vector3.Transform(new Vector3(k is 1 or 2 ? 0.5f : -0.5f, -0.5f, k >= 2 ? 0.5f : -0.5f), m);
            float foot = MathF.Min(MathF.Min(feet[0].Y, feet[1].Y), MathF.Min(feet[2].Y, feet[3].Y));
            float height = Vector3.Transform(new Vector3(0, 0.5f, 0), m).Y - foot;
            if (!(height > 0.1f) || !float.IsFinite(height)) continue;
            var centre = (feet[0] + feet[2]) * 0.5f;
            var key = ((int)MathF.Floor(centre.X / ChunkSize), (int)MathF.Floor(centre.Z / ChunkSize));
            if (!byArea.TryGetValue(key, out var chunk)) byArea[key] = chunk = new Chunk();
            for (int k = 0; k < 4; k++)
            {
                var p = new Vector3(feet[k].X, foot + Lift, feet[k].Z);
                chunk.Positions.Add(p);
                chunk.Min = Vector3.Min(chunk.Min, p);
                chunk.Max = Vector3.Max(chunk.Max, p);
            }
            chunk.Heights.Add(height);
            chunk.Tallest = MathF.Max(chunk.Tallest, height);
        }
    }

    private void Unload()
    {
        foreach (var c in _chunks)
        {
            foreach (var m in c.Meshes) Raylib.UnloadMesh(m);
        }
        _chunks.Clear();
    }

    /// <summary>The quarter of the ground's plane (world x and z) the shade falls towards: bit 0 for +x, bit 1 for +z.</summary>
    internal static int Quarter(Vector2 offset) => (offset.X >= 0 ? 1 : 0) | (offset.Y >= 0 ? 2 : 0);

    /// <summary>
    /// The triangles of one building's shadow over its eight corners: 0..3 its feet in turn round the footprint,
    /// 4..7 the same feet moved along the sun's way by the height. A footprint square to the world's axes gives, for a
    /// shade falling into <paramref name="quarter"/>, the outline of footprint and moved top together: a hexagon, four
    /// triangles that never overlap, so each shadow pixel is filled once. Any other footprint has the top and the
    /// four sides swept, which covers the same ground with some pixels filled twice.
    /// </summary>
    internal static int SweepTriangles(ReadOnlySpan<Vector3> feet, int quarter, Span<int> into)
    {
        var toward = new Vector2((quarter & 1) != 0 ? 1 : -1, (quarter & 2) != 0 ? 1 : -1);
        var centre = (feet[0] + feet[2]) * 0.5f;
        var along = feet[1] - feet[0];
        var across = feet[3] - feet[0];
        bool square = MathF.Abs(along.X * across.X + along.Z * across.Z) < 1e-3f * (along.Length() * across.Length() + 1e-6f)
            && (MathF.Abs(along.Z) < 1e-3f * along.Length() || MathF.Abs(along.X) < 1e-3f * along.Length());
        int n = 0;
        if (square)
        {
            // The foot nearest the way the shade falls lies inside the outline, and so does the top corner over the farthest.
            int near = 0;
            float best = float.MinValue;
            for (int k = 0; k < 4; k++)
            {
                float d = Vector2.Dot(new Vector2(feet[k].X - centre.X, feet[k].Z - centre.Z), toward);
                if (d > best) (best, near) = (d, k);
            }
            Span<int> outline = [(near + 2) & 3, (near + 3) & 3, 4 + ((near + 3) & 3), 4 + near, 4 + ((near + 1) & 3), (near + 1) & 3];
            for (int t = 1; t < 5; t++)
            {
                into[n++] = outline[0]; into[n++] = outline[t]; into[n++] = outline[t + 1];
            }
            return n;
        }
        ReadOnlySpan<int> top = [4, 5, 6, 4, 6, 7];
        foreach (int t in top) into[n++] = t;
        for (int k = 0; k < 4; k++)
        {
            int a = k, c = (k + 1) & 3;
            into[n++] = a; into[n++] = c; into[n++] = 4 + c;
            into[n++] = a; into[n++] = 4 + c; into[n++] = 4 + a;
        }
        return n;
    }

    /// <summary>Each building's eight corners (its feet twice, the second four moved by the shader by the height) and its shadow's triangles for one quarter.</summary>
    private static unsafe Mesh MakeSweeps(Chunk chunk, int quarter)
    {
        int buildings = chunk.Heights.Count;
        int n = buildings * 8;
        Span<int> triangles = stackalloc int[30];
        Span<Vector3> feet = stackalloc Vector3[4];
        var indices = new List<ushort>(buildings * 12);
        var mesh = new Mesh { VertexCount = n };
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float)));
        mesh.Colors = (byte*)Raylib.MemAlloc((uint)(n * 4));
        for (int b = 0; b < buildings; b++)
        {
            for (int k = 0; k < 8; k++)
            {
                int v = b * 8 + k;
                var p = MeshBuilder.Mirror(chunk.Positions[b * 4 + (k & 3)]);
                mesh.Vertices[v * 3] = p.X; mesh.Vertices[v * 3 + 1] = p.Y; mesh.Vertices[v * 3 + 2] = p.Z;
                mesh.TexCoords[v * 2] = k < 4 ? 0f : chunk.Heights[b];
                mesh.TexCoords[v * 2 + 1] = 0f;
                ((uint*)mesh.Colors)[v] = 0xFFFFFFFFu;
            }
            for (int k = 0; k < 4; k++) feet[k] = chunk.Positions[b * 4 + k];
            int count = SweepTriangles(feet, quarter, triangles);
            for (int i = 0; i < count; i++) indices.Add((ushort)(b * 8 + triangles[i]));
        }
        mesh.TriangleCount = indices.Count / 3;
        mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(indices.Count * sizeof(ushort)));
        for (int i = 0; i < indices.Count; i++) mesh.Indices[i] = indices[i];
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>
    /// A rounded square a unit across, as a list of triangles: dark over its middle, so the ground right under the
    /// owner's edges is shaded, and fading to nothing at its rim.
    /// </summary>
    private static (Vector2[] Corners, bool[] Dark) PatchShape()
    {
        const float inner = 0.34f, outer = 0.5f, outerCorner = 0.42f;
        var near = new Vector2[Rim];
        var far = new Vector2[Rim];
        for (int k = 0; k < Rim; k++)
        {
            float a = k * MathF.Tau / Rim;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // The inner ring keeps to a square; the outer one rounds its corners off.
            near[k] = d / MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y)) * inner;
            far[k] = d * (outer + (outerCorner * MathF.Sqrt(2f) - outer) * MathF.Abs(MathF.Sin(2f * a)));
        }
        var corners = new List<Vector2>();
        var dark = new List<bool>();
        void Add(Vector2 p, bool isDark)
        {
            corners.Add(p);
            dark.Add(isDark);
        }
        for (int k = 0; k < Rim; k++)
        {
            int j = (k + 1) % Rim;
            Add(Vector2.Zero, true); Add(near[k], true); Add(near[j], true);
            Add(near[k], true); Add(far[k], false); Add(far[j], false);
            Add(near[k], true); Add(far[j], false); Add(near[j], true);
        }
        return (corners.ToArray(), dark.ToArray());
    }

    /// <summary>Room for <paramref name="corners"/> corners, written anew each frame; every corner keeps to the ground found under it.</summary>
    private static unsafe Mesh MakePatchMesh(int corners)
    {
        var mesh = new Mesh { VertexCount = corners, TriangleCount = corners / 3 };
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(corners * 3 * sizeof(float)));
        mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(corners * 2 * sizeof(float)));
        mesh.Colors = (byte*)Raylib.MemAlloc((uint)(corners * 4));
        for (int v = 0; v < corners; v++)
        {
            mesh.TexCoords[v * 2] = 0f;
            mesh.TexCoords[v * 2 + 1] = 1f;
            ((uint*)mesh.Colors)[v] = 0x00FFFFFFu;
        }
        Raylib.UploadMesh(ref mesh, true);
        return mesh;
    }

    /// <summary>Places one patch's corners in the world (raylib's space) with its darkness in their alpha.</summary>
    private unsafe void AddPatch(Matrix4x4 placement, float darkness)
    {
        int first = _patchCount * _patchCorners.Length;
        uint dark = (uint)Math.Clamp(darkness * 255f + 0.5f, 0f, 255f) << 24 | 0x00FFFFFFu;
        for (int k = 0; k < _patchCorners.Length; k++)
        {
            var c = _patchCorners[k];
            var p = MeshBuilder.Mirror(Vector3.Transform(new Vector3(c.X, 0, c.Y), placement));
            int v = first + k;
            var mesh = Patches;
            mesh.Vertices[v * 3] = p.X; mesh.Vertices[v * 3 + 1] = p.Y; mesh.Vertices[v * 3 + 2] = p.Z;
            ((uint*)mesh.Colors)[v] = _patchDark[k] ? dark : 0x00FFFFFFu;
        }
        _patchCount++;
    }

    /// <summary>Hands the frame's patches to GL: only the corners in use.</summary>
    private unsafe void UploadPatches()
    {
        int corners = _patchCount * _patchCorners.Length;
        // Buffers 0 and 3 of a raylib mesh are the positions and the colours.
        var mesh = Patches;
        Raylib.UpdateMeshBuffer(mesh, 0, mesh.Vertices, corners * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(mesh, 3, mesh.Colors, corners * 4, 0);
    }

    /// <summary>The ground's levels as a small texture, a byte a cell, which the shader reads under each shadow pixel.</summary>
    private unsafe void LoadLevels(GroundLevels? levels)
    {
        _levels = levels;
        if (_hasLevelsTexture) Raylib.UnloadTexture(_levelsTexture);
        _hasLevelsTexture = false;
        if (levels is null) return;
        var image = Raylib.GenImageColor(levels.Cols, levels.Rows, new RlColor(0, 0, 0, 255));
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedGrayscale);
        var bytes = (byte*)image.Data;
        for (int row = 0; row < levels.Rows; row++)
        {
            for (int col = 0; col < levels.Cols; col++)
                bytes[row * levels.Cols + col] = (byte)Math.Clamp(levels.At(col, row) / LevelsTop * 255f + 0.5f, 0f, 255f);
        }
        _levelsTexture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureWrap(_levelsTexture, TextureWrap.Clamp);
        Raylib.SetTextureFilter(_levelsTexture, TextureFilter.Point);
        _hasLevelsTexture = true;
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = _levelsTexture;
        // In raylib's space z runs the other way: the grid's south edge is its largest z.
        Raylib.SetShaderValue(_shader, _locLevelsOrigin, new Vector2(levels.MinX, levels.MinZ), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_shader, _locLevelsSize, new Vector2(levels.Cols * levels.CellSize, levels.Rows * levels.CellSize), ShaderUniformDataType.Vec2);
    }

    public void Dispose()
    {
        Unload();
        foreach (var m in _patchRing) Raylib.UnloadMesh(m);
        if (_hasLevelsTexture) Raylib.UnloadTexture(_levelsTexture);
        Raylib.UnloadShader(_shader);
    }

    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec2 shadowOffset;
        uniform vec2 fogRange;
        uniform vec2 levelsOrigin;
        uniform vec2 levelsSize;
        uniform float strength;
        uniform float darkness;
        out vec3 ground;
        out float shade;
        out float keep;
        void main()
        {
            // A building's far corners move away from the sun by their height. Meshes are placed in the world already.
            vec3 p = vertexPosition + vec3(shadowOffset.x, 0.0, shadowOffset.y) * vertexTexCoord.x;
            gl_Position = mvp * vec4(p, 1.0);
            // Where on the levels' grid the corner stands, and how high; fog by depth, as the world's.
            ground = vec3((vec2(p.x, -p.z) - levelsOrigin) / levelsSize, p.y);
            float fog = clamp((gl_Position.w - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            shade = vertexColor.a * darkness * strength * (1.0 - fog);
            keep = vertexTexCoord.y;
        }
        """;

    private const string Fragment = """
        #version 330
        in vec3 ground;
        in float shade;
        in float keep;
        uniform sampler2D texture0;
        uniform float useLevels;
        uniform float apply;
        out vec4 finalColor;
        void main()
        {
            // Not on ground well below the shadow's plane: it would hang in the air.
            if (keep < 0.5 && useLevels > 0.5 && ground.z - texture(texture0, ground.xy).r * 16.0 > 0.6) discard;
            finalColor = vec4(0.0, 0.0, 0.0, mix(1.0 - shade, 1.0, apply));
        }
        """;
}
