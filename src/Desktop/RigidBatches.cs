using System.Runtime.InteropServices;
using CityCab.Engine.Objects;
using CityCab.Engine.Rendering;
using CityCab.Engine.Scenes;
using CityCab.Engine.Ui;
using Material = CityCab.Engine.Rendering.Material;
using Transform = CityCab.Engine.Objects.Transform;

namespace CityCab.Desktop;

/// <summary>
/// Sorts the moving renderers of a frame, and draws those under a <see cref="RenderGroup"/> (a car) as one
/// mesh while their parts keep their places: software GL pays a fixed price per draw, and a car is thirty
/// parts. A part that moves (a door swinging, a wheel turning) takes the parts under it into a smaller
/// mesh anchored on it, until it has been still for <see cref="SettleFrames"/> frames and rejoins.
/// Steady frames only look things up; a mesh is rebuilt when a part starts or stops moving, or changes.
/// A group far from the eye (<see cref="RenderGroup.StillBeyond"/>) is one mesh as it stood when it went
/// out there, moving parts and all, with fewer facets on its round parts, and splits again when it comes back
/// (a tenth nearer, so a car on the line does not merge and split frame after frame).
/// </summary>
internal sealed class RigidBatches : IDisposable
{
    private const int SettleFrames = 30;
    private const int PruneInterval = 600;

    private readonly Dictionary<Transform, Stamp> _stamps = new();
    private readonly Dictionary<(Transform Anchor, int Layer), Batch> _batches = new();
    private readonly StaticSeeThrough _persistentGlass = new(), _activeGlass = new();
    private readonly HashSet<Transform> _held = new();
    private Vector3? _eye;
    private int _frame;

    /// <summary>Opaque renderers drawn one by one this frame.</summary>
    public List<MeshRenderer> Singles { get; } = new();
    /// <summary>See-through renderers, drawn one by one after everything opaque.</summary>
    public List<MeshRenderer> Transparent { get; } = new();
    /// <summary>Moving patches of light after dark (<see cref="NightLights"/>).</summary>
    public List<MeshRenderer> NightLit { get; } = new();
    /// <summary>Renderers with a textured material, drawn one by one with their texture.</summary>
    public List<MeshRenderer> Textured { get; } = new();
    /// <summary>The merged batches with members this frame.</summary>
    public List<Batch> Active { get; } = new();

    /// <summary>See-through renderers are drawn one by one after everything opaque, never merged.</summary>
    public static bool IsSeeThrough(MeshRenderer r) => r.Material.Color.A < 0.999f;

    /// <summary>
    /// Sorts this frame's renderers; batches whose parts changed are marked <see cref="Batch.Stale"/>. Groups far
    /// from <paramref name="eye"/> are held still; without an eye none are.
    /// </summary>
    public void Collect(Scene persistent, Scene active, Vector3? eye = null)
    {
        _frame++;
        _eye = eye;
        Singles.Clear();
        Transparent.Clear();
        NightLit.Clear();
        Textured.Clear();
        Active.Clear();
        Collect(persistent, _persistentGlass);
        Collect(active, _activeGlass);
        for (int i = Active.Count - 1; i >= 0; i--)
            if (!Active[i].Settle(Singles)) Active.RemoveAt(i);
        if (_frame % PruneInterval == 0) Prune();
    }

    /// <summary>Re-merges the stale batches of this frame: held far groups with <paramref name="far"/>, the rest with <paramref name="near"/>.</summary>
    public void Build(MeshBuilder near, MeshBuilder far)
    {
        for (int i = 0; i < Active.Count; i++)
            if (Active[i].Stale) Active[i].Build(Active[i].PendingFar ? far : near);
    }

    /// <summary>Forgets everything (a new scene): its transforms and meshes are gone.</summary>
    public void Reset()
    {
        foreach (var batch in _batches.Values) batch.Dispose();
        _batches.Clear();
        _stamps.Clear();
        _held.Clear();
        Active.Clear();
    }

    /// <summary>A scene's moving renderers, with its static see-through ones slotted in at their places.</summary>
    private void Collect(Scene scene, StaticSeeThrough glass)
    {
        var moving = scene.Registry.MovingRenderers;
        var still = glass.Of(scene);
        int g = 0;
        for (int i = 0; i < moving.Count; i++)
        {
            var r = moving[i];
            for (; g < still.Count && SceneRegistry.CompareOrder(still[g], r) < 0; g++) AddSeeThrough(still[g]);
            if (!r.IsActiveAndEnabled) continue;
            if (NightLights.Draws(r)) NightLit.Add(r);
            else if (TexturedSurfaces.Draws(r)) Textured.Add(r);
            else if (IsSeeThrough(r)) Transparent.Add(r);
            else Sort(r);
        }
        for (; g < still.Count; g++) AddSeeThrough(still[g]);
    }

    private void AddSeeThrough(MeshRenderer r)
    {
        if (r.IsActiveAndEnabled && IsSeeThrough(r)) Transparent.Add(r);
    }

    private void Sort(MeshRenderer r)
    {
        var marker = GroupOf(r.Transform);
        if (marker is null)
        {
            Singles.Add(r);
            return;
        }
        var group = marker.Transform;
        // The lowest part that moved lately carries everything under it; if none did, the whole group.
        // Every link is looked at, so each one's stillness is counted from its last move.
        Transform? anchor = null;
        int chain = 0;
        bool held = Held(marker);
        if (held)
        {
            anchor = group;
        }
        else
        {
            for (var t = r.Transform; t != group; t = t.Parent!)
            {
                if (!Settled(t)) anchor ??= t;
                if (anchor is null) chain += t.LocalVersion;
            }
        }
        anchor ??= group;
        ref var batch = ref CollectionsMarshal.GetValueRefOrAddDefault(_batches, (anchor, r.Layer), out bool exists);
        if (!exists) batch = new Batch(anchor);
        if (batch!.SeenFrame != _frame)
        {
            batch.SeenFrame = _frame;
            batch.Pending.Clear();
            batch.PendingChains.Clear();
            batch.PendingFar = held;
            batch.PendingOneMesh = held || anchor != group;
            Active.Add(batch);
        }
        batch.Pending.Add(r);
        batch.PendingChains.Add(chain);
    }

    private static RenderGroup? GroupOf(Transform t)
    {
        for (var p = t; p is not null; p = p.Parent)
            if (p.Entity.GetComponent<RenderGroup>() is { } group) return group;
        return null;
    }

    /// <summary>Whether the group is far enough from the eye to be drawn as it stands.</summary>
    private bool Held(RenderGroup group)
    {
        float beyond = group.StillBeyond;
        if (beyond <= 0 || _eye is not { } eye) return false;
        var t = group.Transform;
        float distance = Vector3.DistanceSquared(t.Position, eye);
        bool held = _held.Contains(t);
        if (!held && distance > beyond * beyond) _held.Add(t);
        else if (held && distance < 0.81f * beyond * beyond) _held.Remove(t);
        return _held.Contains(t);
    }

    /// <summary>Whether the transform has kept its own placement for a while (its parent may move).</summary>
    private bool Settled(Transform t)
    {
        ref var stamp = ref CollectionsMarshal.GetValueRefOrAddDefault(_stamps, t, out bool exists);
        if (!exists || stamp.Version != t.LocalVersion)
        {
            stamp.Version = t.LocalVersion;
            stamp.Since = _frame;
        }
        stamp.Seen = _frame;
        return _frame - stamp.Since >= SettleFrames;
    }

    private void Prune()
    {
        _held.RemoveWhere(static t => t.Entity.IsDestroyed);
        foreach (var (t, stamp) in _stamps)
            if (_frame - stamp.Seen > PruneInterval) _stamps.Remove(t);
        foreach (var (key, batch) in _batches)
        {
            if (_frame - batch.SeenFrame > PruneInterval)
            {
                batch.Dispose();
                _batches.Remove(key);
            }
        }
    }

    public void Dispose() => Reset();

    /// <summary>The see-through renderers among a scene's static ones, found again only when those change.</summary>
    private sealed class StaticSeeThrough
    {
        private readonly List<MeshRenderer> _found = new();
        private Scene? _scene;
        private int _version = -1;

        public List<MeshRenderer> Of(Scene scene)
        {
            if (scene == _scene && scene.Registry.StaticVersion == _version) return _found;
            _scene = scene;
            _version = scene.Registry.StaticVersion;
            _found.Clear();
            var all = scene.Registry.StaticRenderers;
            for (int i = 0; i < all.Count; i++)
                if (IsSeeThrough(all[i])) _found.Add(all[i]);
            return _found;
        }
    }

    private struct Stamp
    {
        public int Version, Since, Seen;
    }

    /// <summary>The parts riding on one anchor, merged into meshes in the anchor's own space.</summary>
    internal sealed class Batch(Transform anchor) : IDisposable
    {
        private readonly List<MeshRenderer> _members = new();
        private readonly List<Look> _looks = new();
        private readonly List<int> _chains = new();
        private bool _recorded, _far, _oneMesh;

        public Transform Anchor { get; } = anchor;
        public int SeenFrame { get; set; } = -1;
        public List<MeshRenderer> Pending { get; } = new();
        public List<int> PendingChains { get; } = new();
        /// <summary>This frame's parts are a held far group's, merged with fewer facets.</summary>
        public bool PendingFar { get; set; }
        /// <summary>
        /// This frame's parts go in one mesh, glossy ones too, lit per corner: a far car is a few dozen pixels and a
        /// turning wheel or a swinging door a small part, where a highlight per corner reads the same and a second
        /// draw would only cost.
        /// </summary>
        public bool PendingOneMesh { get; set; }
        /// <summary>Parts without gloss, lit per corner; in a one-mesh batch, every part.</summary>
        public List<Mesh> Matte { get; } = new();
        /// <summary>Glossy parts, lit per pixel.</summary>
        public List<Mesh> Glossy { get; } = new();
        public bool HasMesh => Matte.Count + Glossy.Count > 0;
        public int Layer => _members.Count > 0 ? _members[0].Layer : 0;
        public Vector3 Center { get; private set; }
        public float Radius { get; private set; }

        /// <summary>This frame's parts differ from the merged ones (or nothing is merged yet).</summary>
        public bool Stale { get; private set; }

        /// <summary>
        /// Compares this frame's parts with the merged ones. A lone part is handed to <paramref name="singles"/>
        /// and the batch drops out (false): merging one part would gain nothing.
        /// </summary>
        public bool Settle(List<MeshRenderer> singles)
        {
            if (Pending.Count < 2)
            {
                singles.AddRange(Pending);
                Dispose();
                return false;
            }
            Stale = !Same();
            return true;
        }

        private bool Same()
        {
            if (!_recorded || Pending.Count != _members.Count || PendingFar != _far || PendingOneMesh != _oneMesh) return false;
            for (int i = 0; i < Pending.Count; i++)
                if (Pending[i] != _members[i] || PendingChains[i] != _chains[i] || !_looks[i].Matches(Pending[i])) return false;
            return true;
        }

        /// <summary>Takes this frame's parts as the merged ones; <see cref="Build"/> also makes their meshes.</summary>
        public void Record()
        {
            Dispose();
            _members.AddRange(Pending);
            _chains.AddRange(PendingChains);
            for (int i = 0; i < _members.Count; i++) _looks.Add(new Look(_members[i]));
            _far = PendingFar;
            _oneMesh = PendingOneMesh;
            _recorded = true;
            Stale = false;
        }

        public void Build(MeshBuilder builder)
        {
            Record();
            Matrix4x4.Invert(Anchor.LocalToWorld, out var toAnchor);
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            for (int pass = 0; pass < (_oneMesh ? 1 : 2); pass++)
            {
                builder.Clear();
                foreach (var r in _members)
                {
                    if (!_oneMesh && LitProgram.LitPerPixel(r.Material.Gloss) != (pass == 1)) continue;
                    var placement = Placement.Of(r) * toAnchor;
                    builder.Add(r.Shape, placement, r.Material.Color, r.Material.Gloss, r.Material.Emissive);
                    var reach = new Vector3(Placement.Reach(placement));
                    min = Vector3.Min(min, placement.Translation - reach);
                    max = Vector3.Max(max, placement.Translation + reach);
                }
                if (builder.VertexCount > 0) builder.Upload(pass == 0 ? Matte : Glossy, withColors: true);
            }
            Center = (min + max) / 2;
            Radius = (max - min).Length() / 2;
        }

        public void Dispose()
        {
            foreach (var mesh in Matte) Raylib.UnloadMesh(mesh);
            foreach (var mesh in Glossy) Raylib.UnloadMesh(mesh);
            Matte.Clear();
            Glossy.Clear();
            _members.Clear();
            _looks.Clear();
            _recorded = false;
            _chains.Clear();
        }
    }

    /// <summary>What a part looked like when its batch was built.</summary>
    private readonly record struct Look(Primitive Shape, Vector3 Size, Vector3 Offset, Material Material, EngineColor Color, float Gloss, bool Emissive)
    {
        public Look(MeshRenderer r) : this(r.Shape, r.Size, r.Offset, r.Material, r.Material.Color, r.Material.Gloss, r.Material.Emissive) { }

        public bool Matches(MeshRenderer r)
            => r.Shape == Shape && r.Size == Size && r.Offset == Offset && ReferenceEquals(r.Material, Material)
               && r.Material.Color == Color && r.Material.Gloss == Gloss && r.Material.Emissive == Emissive;
    }
}
