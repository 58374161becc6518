using System.Runtime.CompilerServices;
using CityCab.Engine.Logging;
using CityCab.Engine.Objects;
using CityCab.Engine.Rendering;
using CityCab.Engine.Scenes;

namespace CityCab.Desktop;

/// <summary>
/// The static world merged into a mesh per area and layer, lit at its corners by the scene's light of the
/// moment (so the hours of the day change only uniforms). The merge is redone only when the scenes' static
/// renderers change, an area's mesh when one of its members is switched on or off. Small props form areas of their own that only show within <see cref="DetailDistance"/>.
/// </summary>
internal sealed class StaticBatches : IDisposable
{
    private const float ChunkSize = 40f;
    /// <summary>Static renderers reaching less than this from their centre count as small props.</summary>
    private const float DetailReach = 3f;
    /// <summary>How far small props are drawn: beyond it they are a few pixels, deep in the fog.</summary>
    private const float DetailDistance = 200f;
    /// <summary>Members reaching further than this across the ground from their centre go in their layer's wide area.</summary>
    private const float WideReach = ChunkSize / 2;
    private const int Wide = int.MinValue;
    /// <summary>
    /// The 3D view is handed to the rasteriser every this many batches, so that its threads fill pixels
    /// while this one goes on preparing draws (see <see cref="GlFlush"/>). Each hand-over costs the rasteriser a
    /// reload of the tiles it touches: measured on the city drive, every 20 to 32 is a few per cent quicker than
    /// every 16 or every 40 and more.
    /// </summary>
    private const int FlushEvery = 24;

    private readonly Dictionary<(int X, int Z, int Layer, bool Detail), Chunk> _chunks = new();
    private readonly List<Chunk> _chunkList = new();
    private readonly List<Chunk> _retired = new();
    /// <summary>The chunks' triangles are worked out and wait to be uploaded.</summary>
    private bool _uploadPending;
    private int _checkedShown;
    /// <summary>Set when new areas came in: their parts are looked over at the next update whatever the version.</summary>
    private bool _checkAll = true;
    /// <summary>
    /// Software GL pays for every triangle, and a city holds hundreds of round props (lamps, poles, tree
    /// crowns), so they get far fewer facets here than the single meshes of the cars and people seen up
    /// close; in the low-poly look the facets read as style.
    /// </summary>
    public const int SmallSegments = 8, LargeSegments = 16;
    private readonly MeshBuilder _builder = new(SmallSegments, LargeSegments);
    private Chunk[] _visible = [];
    private float[] _visibleDistance = [];
    private Scene? _builtScene;
    private int _builtVersion = -1, _builtPersistentVersion = -1;
    private long _signature = -1;
    /// <summary>The areas were regrouped and their triangles are still to be worked out.</summary>
    private bool _mergePending;

    /// <summary>Merged draw calls, for the frame statistics.</summary>
    public int Count => _chunkList.Count;

    /// <summary>The buildings among the drawn boxes, which hide what stands behind them from street level.</summary>
    public Occluders Occluders { get; } = new();

    /// <summary>Bumped whenever a merged mesh is made again, so pictures of the static world know to follow.</summary>
    public int Version { get; private set; }

    /// <summary>The box around the merged meshes of the layers in <paramref name="mask"/>; false when there are none.</summary>
    public bool TryGetBounds(int mask, out Vector3 min, out Vector3 max)
    {
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        for (int i = 0; i < _chunkList.Count; i++)
        {
            var chunk = _chunkList[i];
            if (!chunk.HasMesh || chunk.Layer is < 0 or >= 32 || (mask & (1 << chunk.Layer)) == 0) continue;
            min = Vector3.Min(min, chunk.Center - new Vector3(chunk.Radius));
            max = Vector3.Max(max, chunk.Center + new Vector3(chunk.Radius));
        }
        return min.X <= max.X;
    }

    /// <summary>Keeps the merged meshes current with the scenes' static renderers and light.</summary>
    /// <param name="shown">The run's <see cref="Runtime.ShownVersion"/>: the parts are looked over for one shown or hidden only after it moved.</param>
    public void Update(Scene persistent, Scene active, Log log, int shown)
    {
        Prepare(persistent, active, log);
        foreach (var chunk in _retired) chunk.Dispose();
        _retired.Clear();
        if (_uploadPending)
        {
            _uploadPending = false;
            for (int i = 0; i < _chunkList.Count; i++) _chunkList[i].Finish();
            Version++;
            FindOccluders();
            _checkAll = true;
        }
        if (shown == _checkedShown && !_checkAll) return;
        _checkedShown = shown;
        _checkAll = false;
        bool refreshed = false;
        for (int i = 0; i < _chunkList.Count; i++)
        {
            if (!_chunkList[i].Refresh(_builder)) continue;
            Version++;
            refreshed = true;
        }
        if (refreshed) FindOccluders();
    }

    /// <summary>The drawn boxes big enough to hide a street behind them (small props never are).</summary>
    private void FindOccluders()
    {
        Occluders.Clear();
        for (int i = 0; i < _chunkList.Count; i++)
        {
            var chunk = _chunkList[i];
            if (chunk.Detail) continue;
            foreach (var r in chunk.Members)
                if (r.Shape == Primitive.Box && r.IsActiveAndEnabled) Occluders.Consider(Placement.Of(r), r.Layer);
        }
    }

    /// <summary>
    /// The part of <see cref="Update"/> that needs no GL: regroups and works out the merged triangles, which the
    /// next update uploads. It may run on another thread (the first scene's, while the window opens) as long as
    /// nothing else uses the scenes or these batches meanwhile.
    /// </summary>
    public void Prepare(Scene persistent, Scene active, Log log)
    {
        if (active != _builtScene || active.Registry.StaticVersion != _builtVersion || persistent.Registry.StaticVersion != _builtPersistentVersion)
        {
            _builtScene = active;
            _builtVersion = active.Registry.StaticVersion;
            _builtPersistentVersion = persistent.Registry.StaticVersion;
            Rebuild(persistent, active, log);
        }
        if (_mergePending)
        {
            _mergePending = false;
            // A city is thousands of parts: their triangles are worked out on all cores, then uploaded on the GL thread.
            Parallel.For(0, _chunkList.Count, () => new MeshBuilder(SmallSegments, LargeSegments),
                (i, _, builder) => { _chunkList[i].Prepare(builder); return builder; }, static _ => { });
            _uploadPending = true;
        }
    }

    /// <summary>The merged areas in view, nearest first.</summary>
    public void Draw(in ViewVolume volume, Raylib_cs.Material material, DrawTally tally)
    {
        if (_visible.Length < _chunkList.Count)
        {
            _visible = new Chunk[_chunkList.Count];
            _visibleDistance = new float[_chunkList.Count];
        }
        int count = 0;
        float detailRange = MathF.Min(volume.FogEnd, DetailDistance);
        for (int i = 0; i < _chunkList.Count; i++)
        {
            var chunk = _chunkList[i];
            if (!chunk.HasMesh || !volume.Shows(chunk.Layer)) continue;
            if (!volume.Contains(chunk.Center, chunk.Radius, chunk.Detail ? detailRange : volume.FogEnd)) continue;
            if (Occluders.Hides(chunk.Min, chunk.Max))
            {
                tally.Hide();
                continue;
            }
            _visible[count] = chunk;
            // The wide areas (the ground and long walls round the town) go last, so what stands on them rejects their hidden pixels.
            _visibleDistance[count++] = chunk.Wide ? float.MaxValue : Vector3.Distance(volume.Eye, chunk.Center) - chunk.Radius;
        }
        Array.Sort(_visibleDistance, _visible, 0, count);
        var shader = material.Shader;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableShader(shader.Id);
        unsafe
        {
            Rlgl.SetUniformMatrix(shader.Locs[(int)ShaderLocationIndex.MatrixMvp], Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection()));
        }
        // Seen in perspective, a run of triangles that all face away from the eye need not be handed over at all.
        var eye = MeshBuilder.Mirror(volume.Eye);
        bool everyWay = volume.Orthographic;
        for (int i = 0; i < count; i++)
        {
            if (i % FlushEvery == FlushEvery - 1) GlFlush.Now();
            var chunk = _visible[i];
            for (int m = 0; m < chunk.Meshes.Count; m++) DrawFacing(chunk.Meshes[m], chunk.Runs[m], eye, everyWay, tally);
            _visible[i] = null!;
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
    }

    /// <summary>The runs of the mesh that may face the eye, those next to each other in one draw.</summary>
    private static unsafe void DrawFacing(Mesh mesh, MeshBuilder.FacingRun[] runs, Vector3 eye, bool everyWay, DrawTally tally)
    {
        Rlgl.EnableVertexArray(mesh.VaoId);
        int start = 0, end = 0;
        for (int f = 0; f < runs.Length; f++)
        {
            var run = runs[f];
            if (run.Count == 0 || !(everyWay || run.FacesToward((MeshBuilder.Facings)f, eye))) continue;
            if (run.Start != end)
            {
                if (end > start) tally.DrawRange(start, end - start);
                start = run.Start;
            }
            end = run.Start + run.Count;
        }
        if (end > start) tally.DrawRange(start, end - start);
    }

    private void Rebuild(Scene persistent, Scene active, Log log)
    {
        long signature = 0;
        int count = 0;
        Signature(persistent.Registry.StaticRenderers, ref signature, ref count);
        Signature(active.Registry.StaticRenderers, ref signature, ref count);
        signature = signature * 31 + count;
        if (signature == _signature) return;
        _signature = signature;

        // Their meshes are freed by the next update, on the GL thread.
        _retired.AddRange(_chunkList);
        _chunks.Clear();
        _chunkList.Clear();
        Group(persistent.Registry.StaticRenderers);
        Group(active.Registry.StaticRenderers);
        foreach (var chunk in _chunkList) chunk.SortTallFirst();
        _mergePending = true;
        log.Info($"Static world: {count} renderers in {_chunkList.Count} batches");
    }

    private static void Signature(IReadOnlyList<MeshRenderer> renderers, ref long signature, ref int count)
    {
        for (int i = 0; i < renderers.Count; i++)
        {
            if (RigidBatches.IsSeeThrough(renderers[i]) || renderers[i].Material.NightLight) continue;
            signature = signature * 1_000_003 + RuntimeHelpers.GetHashCode(renderers[i]);
            count++;
        }
    }

    private void Group(IReadOnlyList<MeshRenderer> renderers)
    {
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (RigidBatches.IsSeeThrough(r) || r.Material.NightLight) continue;
            var p = r.Transform.Position;
            var placement = Placement.Of(r);
            bool detail = Placement.Reach(placement) < DetailReach;
            var half = Placement.HalfExtent(placement);
            // Long stretches of ground and walls share one area of their layer: in an area of their own place they
            // would stretch its box across the town, and nothing behind a building could be left out of it.
            bool wide = half.X > WideReach || half.Z > WideReach;
            var key = wide ? (Wide, Wide, r.Layer, false)
                : ((int)MathF.Floor(p.X / ChunkSize), (int)MathF.Floor(p.Z / ChunkSize), r.Layer, detail);
            if (!_chunks.TryGetValue(key, out var chunk))
            {
                chunk = new Chunk(r.Layer, detail && !wide, wide);
                _chunks[key] = chunk;
                _chunkList.Add(chunk);
            }
            chunk.Members.Add(r);
        }
    }

    public void Dispose()
    {
        foreach (var chunk in _chunkList) chunk.Dispose();
        foreach (var chunk in _retired) chunk.Dispose();
    }

    /// <summary>The static renderers of one area and layer, merged into one mesh of the active ones.</summary>
    private sealed class Chunk(int layer, bool detail, bool wide) : IDisposable
    {
        private readonly List<bool> _drawn = new();

        public int Layer { get; } = layer;
        /// <summary>Holds small props only.</summary>
        public bool Detail { get; } = detail;
        /// <summary>Holds the layer's members that reach across several areas.</summary>
        public bool Wide { get; } = wide;
        public List<MeshRenderer> Members { get; } = new();
        public List<Mesh> Meshes { get; } = new();
        /// <summary>Each mesh's runs of triangles by the way they face.</summary>
        public List<MeshBuilder.FacingRun[]> Runs { get; } = new();
        public bool HasMesh => Meshes.Count > 0;
        public Vector3 Center { get; private set; }
        public float Radius { get; private set; }
        /// <summary>The box round the active members.</summary>
        public Vector3 Min { get; private set; }
        public Vector3 Max { get; private set; }

        private readonly List<MeshBuilder.Part> _parts = new();

        /// <summary>Works out the merged triangles of the active members; touches no GL, so it may run on any thread.</summary>
        public void Prepare(MeshBuilder builder)
        {
            builder.Clear();
            _parts.Clear();
            _drawn.Clear();
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            var boxes = new List<Matrix4x4>();
            var inverses = new List<Matrix4x4>();
            foreach (var r in Members)
            {
                if (!r.IsActiveAndEnabled || r.Shape != Primitive.Box) continue;
                var placement = Placement.Of(r);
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
                var placement = Placement.Of(r);
                int hidden = box < boxes.Count && r.Shape == Primitive.Box && boxes[box] == placement ? HiddenFaces.Of(box++, boxes, inverses) : 0;
                builder.Add(r.Shape, placement, r.Material.Color, r.Material.Gloss, r.Material.Emissive, hidden, r.Material.NightGlow);
                var half = Placement.HalfExtent(placement);
                min = Vector3.Min(min, placement.Translation - half);
                max = Vector3.Max(max, placement.Translation + half);
            }
            (Min, Max) = (min, max);
            Center = (min + max) / 2;
            Radius = (max - min).Length() / 2;
            if (builder.VertexCount > 0) builder.Bake(_parts, withColors: true, baked: true);
        }

        /// <summary>Replaces the meshes with those <see cref="Prepare"/> worked out.</summary>
        public void Finish()
        {
            Dispose();
            foreach (var part in _parts)
            {
                Meshes.Add(part.Upload());
                Runs.Add(part.Runs);
            }
            _parts.Clear();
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
                var m = Placement.Of(members[i]);
                keys[i] = -(m.M42 + 0.5f * (MathF.Abs(m.M12) + MathF.Abs(m.M22) + MathF.Abs(m.M32)));
            }
            Array.Sort(keys, members);
            Members.Clear();
            Members.AddRange(members);
        }

        /// <summary>Rebuilds (and says so) when a member was switched on or off since the last build.</summary>
        public bool Refresh(MeshBuilder builder)
        {
            for (int i = 0; i < Members.Count; i++)
            {
                if (Members[i].IsActiveAndEnabled != _drawn[i])
                {
                    Prepare(builder);
                    Finish();
                    return true;
                }
            }
            return false;
        }

        public void Dispose()
        {
            foreach (var mesh in Meshes) Raylib.UnloadMesh(mesh);
            Meshes.Clear();
            Runs.Clear();
        }
    }
}
