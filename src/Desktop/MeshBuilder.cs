using System.Runtime.InteropServices;
using CityCab.Engine.Objects;
using CityCab.Engine.Rendering;

namespace CityCab.Desktop;

/// <summary>
/// Triangles of the engine's primitives in engine space (left-handed), turned into raylib meshes. Every unit
/// primitive spans -0.5..0.5 on each axis. The wedge is a ramp: its top slopes from the high edge at +z
/// (y = 0.5) down to the low edge at -z (y = -0.5), with a full-height back face at +z. Round shapes take
/// <paramref name="smallSegments"/> steps around (half as many rings from pole to pole) while their radius
/// is under <see cref="LargeRadius"/>, and <paramref name="largeSegments"/> from there, where facets would show.
/// </summary>
internal sealed class MeshBuilder(int smallSegments, int largeSegments)
{
    public const int FullSegments = 20;
    private const float LargeRadius = 2f;
    private int _segments;
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<EngineColor> _colors = new();
    private readonly List<Vector2> _surface = new();
    private readonly List<float> _nightGlow = new();
    private readonly Dictionary<Vertex, int> _lookup = new();
    private readonly List<Vertex> _vertices = new();
    private readonly List<ushort> _indices = new();

    public int VertexCount => _positions.Count;

    public void Clear()
    {
        _positions.Clear();
        _normals.Clear();
        _colors.Clear();
        _surface.Clear();
        _nightGlow.Clear();
    }

    /// <summary>
    /// Adds a primitive placed by <paramref name="transform"/> (engine row-vector convention); a box leaves
    /// out the faces set in <paramref name="hiddenFaces"/> (see <see cref="HiddenFaces"/>).
    /// </summary>
    public void Add(Primitive shape, Matrix4x4 transform, EngineColor color, float gloss, bool emissive, int hiddenFaces = 0, float nightGlow = 0)
    {
        int start = _positions.Count;
        float radius = 0.5f * MathF.Max(new Vector3(transform.M11, transform.M12, transform.M13).Length(), new Vector3(transform.M31, transform.M32, transform.M33).Length());
        _segments = radius < LargeRadius ? smallSegments : largeSegments;
        switch (shape)
        {
            case Primitive.Box: Box(hiddenFaces); break;
            case Primitive.Plane: Quad(new(-0.5f, 0, -0.5f), new(-0.5f, 0, 0.5f), new(0.5f, 0, 0.5f), new(0.5f, 0, -0.5f), Vector3.UnitY); break;
            case Primitive.Cylinder: Cylinder(0.5f); break;
            case Primitive.Cone: Cylinder(0f); break;
            case Primitive.Sphere: Sphere(); break;
            case Primitive.Wedge: Wedge(); break;
        }
        Matrix4x4.Invert(transform, out var inverse);
        var normalMatrix = Matrix4x4.Transpose(inverse);
        for (int i = start; i < _positions.Count; i++)
        {
            _positions[i] = Vector3.Transform(_positions[i], transform);
            var n = Vector3.TransformNormal(_normals[i], normalMatrix);
            _normals[i] = n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY;
            _colors.Add(color);
            _surface.Add(new Vector2(gloss, emissive ? 1 : 0));
            _nightGlow.Add(nightGlow);
        }
    }

    /// <summary>
    /// Uploads the triangles as indexed raylib meshes, added to <paramref name="meshes"/>: z is mirrored into raylib's right-handed space, each
    /// triangle is wound so that its face points along its normal there, and shared corners are stored
    /// once, so software GL shades each only once. Indices are 16-bit, so large sets split into several meshes.
    /// </summary>
    /// <param name="baked">
    /// For the merged static world: the triangles go in runs by the way they face, and each corner carries its
    /// night glow and glow where the others carry gloss and glow (the static world has no highlight).
    /// </param>
    public void Upload(List<Mesh> meshes, bool withColors, bool baked = false)
        => Emit(meshes, null, withColors, baked);

    /// <summary>
    /// <see cref="Upload"/> without the GL half: it may run on any thread, one builder per thread, and the
    /// parts are uploaded on the window's thread after.
    /// </summary>
    public void Bake(List<Part> parts, bool withColors, bool baked = false)
        => Emit(null, parts, withColors, baked);

    private void Emit(List<Mesh>? meshes, List<Part>? parts, bool withColors, bool baked)
    {
        // Kept between uploads: a car is re-merged whenever a part starts or stops moving.
        var lookup = _lookup;
        var vertices = _vertices;
        var indices = _indices;
        lookup.Clear();
        vertices.Clear();
        indices.Clear();
        int n = _positions.Count;
        // The baked world's triangles go in runs by the way they face, so a run facing away can be skipped whole.
        var order = _order;
        order.Clear();
        for (int t = 0; t + 2 < n; t += 3) order.Add(baked ? (Facing(t) << 24) | (t / 3) : t / 3);
        if (baked) order.Sort();
        Array.Clear(_runs);
        for (int o = 0; o < order.Count; o++)
        {
            int t = (order[o] & 0xFFFFFF) * 3;
            if (vertices.Count > ushort.MaxValue - 3)
            {
                Finish(meshes, parts, withColors, baked);
                lookup.Clear();
                vertices.Clear();
                indices.Clear();
                Array.Clear(_runs);
            }
            if (baked) AddToRun(order[o] >> 24, t, indices.Count);
            var a = Mirror(_positions[t]);
            var b = Mirror(_positions[t + 1]);
            var c = Mirror(_positions[t + 2]);
            var faceNormal = Mirror(_normals[t] + _normals[t + 1] + _normals[t + 2]);
            bool flip = Vector3.Dot(Vector3.Cross(b - a, c - a), faceNormal) < 0;
            for (int k = 0; k < 3; k++)
            {
                int src = t + (flip && k > 0 ? 3 - k : k);
                var col = withColors ? _colors[src] : EngineColor.White;
                var surface = baked ? new Vector2(_nightGlow[src], _surface[src].Y) : _surface[src];
                var v = new Vertex(Mirror(_positions[src]), Mirror(_normals[src]), surface, Pack(col));

                if (!lookup.TryGetValue(v, out int id))
                {
                    id = vertices.Count;
                    lookup[v] = id;
                    vertices.Add(v);
                }
                indices.Add((ushort)id);
            }
        }
        if (indices.Count > 0) Finish(meshes, parts, withColors, baked);
    }

    private void Finish(List<Mesh>? meshes, List<Part>? parts, bool withColors, bool baked)
    {
        if (parts is not null) parts.Add(new Part(_vertices.ToArray(), _indices.ToArray(), withColors, baked ? (FacingRun[])_runs.Clone() : []));
        else meshes!.Add(Make(CollectionsMarshal.AsSpan(_vertices), CollectionsMarshal.AsSpan(_indices), withColors));
    }

    /// <summary>
    /// The ways a baked triangle may face, in the order their runs are stored: up and oblique first, as every
    /// view but one from below needs them, then the four sides round, so the two sides a view needs touch
    /// more often than not, and down last.
    /// </summary>
    internal enum Facings { Up, Oblique, East, North, West, South, Down, Count }

    /// <summary>
    /// One run of triangles facing the same way: where its indices start, how many, and the plane nearest the
    /// back of that way (the lowest x of the east-facing ones, the highest of the west-facing ones, and so on):
    /// an eye behind that plane sees the back of every triangle in the run.
    /// </summary>
    internal struct FacingRun
    {
        public int Start, Count;
        public float Plane;

        /// <summary>Whether an eye at <paramref name="eye"/> (mirrored space) may see the front of a triangle of the run.</summary>
        public readonly bool FacesToward(Facings facing, Vector3 eye) => Count > 0 && facing switch
        {
            Facings.Up => eye.Y > Plane,
            Facings.Down => eye.Y < Plane,
            Facings.East => eye.X > Plane,
            Facings.West => eye.X < Plane,
            Facings.North => eye.Z > Plane,
            Facings.South => eye.Z < Plane,
            _ => true,
        };
    }

    private readonly List<int> _order = new();
    private readonly FacingRun[] _runs = new FacingRun[(int)Facings.Count];

    /// <summary>The way the triangle starting at <paramref name="t"/> faces, in mirrored space.</summary>
    private int Facing(int t)
    {
        var n = Mirror(_normals[t] + _normals[t + 1] + _normals[t + 2]);
        float length = n.Length();
        if (length < 1e-6f) return (int)Facings.Oblique;
        n /= length;
        const float axis = 0.9999f;
        if (n.Y > axis) return (int)Facings.Up;
        if (n.Y < -axis) return (int)Facings.Down;
        if (n.X > axis) return (int)Facings.East;
        if (n.X < -axis) return (int)Facings.West;
        if (n.Z > axis) return (int)Facings.North;
        if (n.Z < -axis) return (int)Facings.South;
        return (int)Facings.Oblique;
    }

    private void AddToRun(int facing, int t, int start)
    {
        ref var run = ref _runs[facing];
        var p = Mirror(_positions[t]);
        float plane = (Facings)facing switch
        {
            Facings.Up or Facings.Down => p.Y,
            Facings.East or Facings.West => p.X,
            _ => p.Z,
        };
        if (run.Count == 0)
        {
            run.Start = start;
            run.Plane = plane;
        }
        else
        {
            bool lowest = (Facings)facing is Facings.Up or Facings.East or Facings.North;
            run.Plane = lowest ? MathF.Min(run.Plane, plane) : MathF.Max(run.Plane, plane);
        }
        run.Count += 3;
    }

    private static uint Pack(EngineColor c)
        => ToByte(c.R) | (uint)ToByte(c.G) << 8 | (uint)ToByte(c.B) << 16 | (uint)ToByte(c.A) << 24;

    /// <summary>One indexed mesh's corners and triangles, ready to upload.</summary>
    internal sealed class Part(Vertex[] vertices, ushort[] indices, bool withColors, FacingRun[] runs)
    {
        /// <summary>Baked parts: their triangles' runs by facing (see <see cref="Facings"/>).</summary>
        public FacingRun[] Runs => runs;

        public Mesh Upload() => Make(vertices, indices, withColors);
    }

    private static unsafe Mesh Make(ReadOnlySpan<Vertex> vertices, ReadOnlySpan<ushort> indices, bool withColors)
    {
        int n = vertices.Length;
        var mesh = new Mesh { VertexCount = n, TriangleCount = indices.Length / 3 };
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float)));
        mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(indices.Length * sizeof(ushort)));
        if (withColors) mesh.Colors = (byte*)Raylib.MemAlloc((uint)(n * 4));
        for (int i = 0; i < n; i++)
        {
            var v = vertices[i];
            mesh.Vertices[i * 3] = v.Position.X; mesh.Vertices[i * 3 + 1] = v.Position.Y; mesh.Vertices[i * 3 + 2] = v.Position.Z;
            mesh.Normals[i * 3] = v.Normal.X; mesh.Normals[i * 3 + 1] = v.Normal.Y; mesh.Normals[i * 3 + 2] = v.Normal.Z;
            mesh.TexCoords[i * 2] = v.Surface.X; mesh.TexCoords[i * 2 + 1] = v.Surface.Y;
            if (withColors) ((uint*)mesh.Colors)[i] = v.Color;
        }
        for (int i = 0; i < indices.Length; i++) mesh.Indices[i] = indices[i];
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    internal readonly record struct Vertex(Vector3 Position, Vector3 Normal, Vector2 Surface, uint Color);

    public static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private void Tri(Vector3 a, Vector3 b, Vector3 c, Vector3 na, Vector3 nb, Vector3 nc)
    {
        _positions.Add(a); _positions.Add(b); _positions.Add(c);
        _normals.Add(na); _normals.Add(nb); _normals.Add(nc);
    }

    private void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal)
    {
        Tri(a, b, c, normal, normal, normal);
        Tri(a, c, d, normal, normal, normal);
    }

    private void Box(int hidden)
    {
        const float h = 0.5f;
        if ((hidden & 1) == 0) Quad(new(h, -h, -h), new(h, h, -h), new(h, h, h), new(h, -h, h), Vector3.UnitX);
        if ((hidden & 2) == 0) Quad(new(-h, -h, -h), new(-h, -h, h), new(-h, h, h), new(-h, h, -h), -Vector3.UnitX);
        if ((hidden & 4) == 0) Quad(new(-h, h, -h), new(-h, h, h), new(h, h, h), new(h, h, -h), Vector3.UnitY);
        if ((hidden & 8) == 0) Quad(new(-h, -h, -h), new(h, -h, -h), new(h, -h, h), new(-h, -h, h), -Vector3.UnitY);
        if ((hidden & 16) == 0) Quad(new(-h, -h, h), new(h, -h, h), new(h, h, h), new(-h, h, h), Vector3.UnitZ);
        if ((hidden & 32) == 0) Quad(new(-h, -h, -h), new(-h, h, -h), new(h, h, -h), new(h, -h, -h), -Vector3.UnitZ);
    }

    private void Wedge()
    {
        const float h = 0.5f;
        Quad(new(-h, -h, -h), new(h, -h, -h), new(h, -h, h), new(-h, -h, h), -Vector3.UnitY);
        Quad(new(-h, -h, h), new(h, -h, h), new(h, h, h), new(-h, h, h), Vector3.UnitZ);
        var slope = Vector3.Normalize(new Vector3(0, 1, -1));
        Quad(new(-h, -h, -h), new(-h, h, h), new(h, h, h), new(h, -h, -h), slope);
        Tri(new(h, -h, -h), new(h, h, h), new(h, -h, h), Vector3.UnitX, Vector3.UnitX, Vector3.UnitX);
        Tri(new(-h, -h, -h), new(-h, -h, h), new(-h, h, h), -Vector3.UnitX, -Vector3.UnitX, -Vector3.UnitX);
    }

    /// <summary>A cylinder along y; a top radius of 0 makes a cone.</summary>
    private void Cylinder(float topRadius)
    {
        const float r = 0.5f, h = 0.5f;
        float slopeY = r - topRadius;
        for (int i = 0; i < _segments; i++)
        {
            float a0 = i * MathF.Tau / _segments, a1 = (i + 1) * MathF.Tau / _segments;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            var n0 = Vector3.Normalize(d0 + new Vector3(0, slopeY, 0));
            var n1 = Vector3.Normalize(d1 + new Vector3(0, slopeY, 0));
            var b0 = d0 * r - Vector3.UnitY * h;
            var b1 = d1 * r - Vector3.UnitY * h;
            var t0 = d0 * topRadius + Vector3.UnitY * h;
            var t1 = d1 * topRadius + Vector3.UnitY * h;
            Tri(b0, b1, t1, n0, n1, n1);
            if (topRadius > 0)
            {
                Tri(b0, t1, t0, n0, n1, n0);
                Tri(Vector3.UnitY * h, t0, t1, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY);
            }
            Tri(-Vector3.UnitY * h, b1, b0, -Vector3.UnitY, -Vector3.UnitY, -Vector3.UnitY);
        }
    }

    private void Sphere()
    {
        int rings = _segments / 2;
        for (int j = 0; j < rings; j++)
        {
            float p0 = MathF.PI * j / rings - MathF.PI / 2, p1 = MathF.PI * (j + 1) / rings - MathF.PI / 2;
            for (int i = 0; i < _segments; i++)
            {
                float a0 = i * MathF.Tau / _segments, a1 = (i + 1) * MathF.Tau / _segments;
                var v00 = OnSphere(p0, a0); var v01 = OnSphere(p0, a1);
                var v10 = OnSphere(p1, a0); var v11 = OnSphere(p1, a1);
                if (j > 0) Tri(v00 * 0.5f, v01 * 0.5f, v11 * 0.5f, v00, v01, v11);
                if (j < rings - 1) Tri(v00 * 0.5f, v11 * 0.5f, v10 * 0.5f, v00, v11, v10);
            }
        }
    }

    private static Vector3 OnSphere(float pitch, float yaw) => new(MathF.Cos(pitch) * MathF.Cos(yaw), MathF.Sin(pitch), MathF.Cos(pitch) * MathF.Sin(yaw));
}
