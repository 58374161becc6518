using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Raylib_cs;

namespace BareBoxes;

/// <summary>
/// The yardstick for the game's frame rate: a bare program with no game in it, drawing a fixed load the way
/// the city is drawn (random boxes merged into a few static meshes, each corner's colour lit once by a sun,
/// fog by depth, 1280 × 720, uncapped) and nothing else: no culling, no interface, no simulation. It reports
/// its frames as the game's run report does, so bench/window-fps.sh prints the two side by side.
/// Usage: BareBoxes [--frames N] [--triangles N] [--report FILE] [--screenshot FILE]
/// </summary>
internal static class Program
{
    /// <summary>Frames from the start left out of the settled figures, as in the game's report.</summary>
    private const int SettlingFrames = 120;
    /// <summary>Boxes per mesh: 24 corners each, within the 16-bit indices of a mesh.</summary>
    private const int BoxesPerMesh = 625;

    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        out vec4 fragColor;
        void main()
        {
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            float fog = clamp((gl_Position.w - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
            fragColor = vec4(mix(vertexColor.rgb, fogColor, fog * fog * (3.0 - 2.0 * fog)), 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;

    public static int Main(string[] args)
    {
        int frames = 600, triangles = 45_000;
        string? report = null, screenshot = null;
        for (int i = 0; i < args.Length; i++)
        {
            string? value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--frames" when int.TryParse(value, out frames) && frames > SettlingFrames: i++; break;
                case "--triangles" when int.TryParse(value, out triangles) && triangles >= 12: i++; break;
                case "--report" when value is not null: report = value; i++; break;
                case "--screenshot" when value is not null: screenshot = value; i++; break;
                default:
                    Console.Error.WriteLine($"BareBoxes: unknown or bad option '{args[i]}' (--frames N over {SettlingFrames}, --triangles N, --report FILE, --screenshot FILE)");
                    return 2;
            }
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "BareBoxes");
        Raylib.SetTargetFPS(0);
        var shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        var sky = new Color(170, 200, 230, 255);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "fogColor"), new Vector3(0.67f, 0.78f, 0.9f), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "fogRange"), new Vector2(90, 300), ShaderUniformDataType.Vec2);
        var material = Raylib.LoadMaterialDefault();
        material.Shader = shader;

        var meshes = Boxes(triangles / 12, new Random(7));
        var times = new List<double>(frames);
        double world = 0, swap = 0;
        long start = Stopwatch.GetTimestamp();
        for (int f = 0; f < frames && !Raylib.WindowShouldClose(); f++)
        {
            // The eye drives slowly down the middle at a driver's height, the boxes ahead and around it.
            float z = -150 + f * 0.25f;
            var camera = new Camera3D(new Vector3(3, 1.6f, z), new Vector3(3.5f, 1.8f, z + 20), Vector3.UnitY, 60, CameraProjection.Perspective);
            long drawStart = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(sky);
            Raylib.BeginMode3D(camera);
            foreach (var mesh in meshes) Raylib.DrawMesh(mesh, material, Matrix4x4.Identity);
            Raylib.EndMode3D();
            long swapStart = Stopwatch.GetTimestamp();
            if (screenshot is not null && f == frames - 1)
            {
                var image = Raylib.LoadImageFromScreen();
                Raylib.ExportImage(image, screenshot);
                Raylib.UnloadImage(image);
            }
            Raylib.EndDrawing();
            long end = Stopwatch.GetTimestamp();
            times.Add(Stopwatch.GetElapsedTime(start, end).TotalMilliseconds);
            world += Stopwatch.GetElapsedTime(drawStart, swapStart).TotalMilliseconds;
            swap += Stopwatch.GetElapsedTime(swapStart, end).TotalMilliseconds;
            start = end;
        }
        int drawn = times.Count;
        foreach (var mesh in meshes) Raylib.UnloadMesh(mesh);
        Raylib.UnloadShader(shader);
        Raylib.CloseWindow();
        if (drawn <= SettlingFrames) return 1;

        var settled = times.GetRange(SettlingFrames, drawn - SettlingFrames);
        int tris = 0;
        foreach (var mesh in meshes) tris += mesh.TriangleCount;
        var figures = new Dictionary<string, double>
        {
            ["count"] = drawn,
            ["meanMs"] = Math.Round(times.Average(), 4),
            ["p99Ms"] = Math.Round(P99(times), 4),
            ["settledCount"] = settled.Count,
            ["settledMeanMs"] = Math.Round(settled.Average(), 4),
            ["settledP99Ms"] = Math.Round(P99(settled), 4),
            ["worldMs"] = Math.Round(world / drawn, 4),
            ["uiMs"] = 0,
            ["swapMs"] = Math.Round(swap / drawn, 4),
            ["drawCalls"] = meshes.Count,
            ["triangles"] = tris,
            ["hidden"] = 0,
        };
        string json = JsonSerializer.Serialize(new Dictionary<string, object> { ["frames"] = figures });
        if (report is not null) File.WriteAllText(report, json);
        Console.WriteLine(json);
        return 0;
    }

    private static double P99(List<double> times)
    {
        var sorted = times.ToArray();
        Array.Sort(sorted);
        return sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(sorted.Length * 0.99) - 1)];
    }

    /// <summary>Boxes of a town's sizes strewn over 400 × 400 m round the eye's road, merged a few hundred to a mesh.</summary>
    private static List<Mesh> Boxes(int count, Random random)
    {
        var meshes = new List<Mesh>();
        var sun = Vector3.Normalize(new Vector3(0.4f, 1f, 0.3f));
        for (int first = 0; first < count; first += BoxesPerMesh)
        {
            int n = Math.Min(BoxesPerMesh, count - first);
            var positions = new List<Vector3>(n * 24);
            var colors = new List<Color>(n * 24);
            var indices = new List<ushort>(n * 36);
            // The first mesh holds the ground under it all (one of the boxes), as the city's ground fills the lower half of its view.
            if (first == 0)
            {
                Box(new Vector3(0, -0.1f, 0), new Vector3(210, 0.1f, 210), new Vector3(0.42f, 0.43f, 0.45f), sun, positions, colors, indices);
                n--;
            }
            for (int b = 0; b < n; b++)
            {
                float x = (float)(random.NextDouble() * 400 - 200);
                // Keep the road down the middle clear, as the streets are.
                if (MathF.Abs(x - 3) < 8) x += x < 3 ? -8 : 8;
                float z = (float)(random.NextDouble() * 400 - 200);
                var size = new Vector3(4 + random.NextSingle() * 10, 3 + random.NextSingle() * 37, 4 + random.NextSingle() * 10);
                var baseColor = new Vector3(0.45f + random.NextSingle() * 0.45f, 0.45f + random.NextSingle() * 0.4f, 0.45f + random.NextSingle() * 0.4f);
                Box(new Vector3(x, size.Y / 2, z), size / 2, baseColor, sun, positions, colors, indices);
            }
            meshes.Add(Upload(positions, colors, indices));
        }
        return meshes;
    }

    private static void Box(Vector3 c, Vector3 h, Vector3 color, Vector3 sun, List<Vector3> positions, List<Color> colors, List<ushort> indices)
    {
        Span<Vector3> normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in normals)
        {
            // Two axes across the face, ordered so its corners wind counter-clockwise seen from outside.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            float light = 0.45f + 0.55f * MathF.Max(0, Vector3.Dot(n, sun));
            var lit = new Color((byte)(color.X * light * 255), (byte)(color.Y * light * 255), (byte)(color.Z * light * 255), (byte)255);
            int at = positions.Count;
            var centre = c + n * h;
            var du = u * h;
            var dv = v * h;
            positions.Add(centre - du - dv);
            positions.Add(centre + du - dv);
            positions.Add(centre + du + dv);
            positions.Add(centre - du + dv);
            for (int k = 0; k < 4; k++) colors.Add(lit);
            foreach (int k in (ReadOnlySpan<int>)[0, 1, 2, 0, 2, 3]) indices.Add((ushort)(at + k));
        }
    }

    private static unsafe Mesh Upload(List<Vector3> positions, List<Color> colors, List<ushort> indices)
    {
        var mesh = new Mesh { VertexCount = positions.Count, TriangleCount = indices.Count / 3 };
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(positions.Count * 3 * sizeof(float)));
        mesh.Colors = (byte*)Raylib.MemAlloc((uint)(positions.Count * 4));
        mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(indices.Count * sizeof(ushort)));
        for (int i = 0; i < positions.Count; i++)
        {
            mesh.Vertices[i * 3] = positions[i].X;
            mesh.Vertices[i * 3 + 1] = positions[i].Y;
            mesh.Vertices[i * 3 + 2] = positions[i].Z;
            mesh.Colors[i * 4] = colors[i].R;
            mesh.Colors[i * 4 + 1] = colors[i].G;
            mesh.Colors[i * 4 + 2] = colors[i].B;
            mesh.Colors[i * 4 + 3] = colors[i].A;
        }
        for (int i = 0; i < indices.Count; i++) mesh.Indices[i] = indices[i];
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}
