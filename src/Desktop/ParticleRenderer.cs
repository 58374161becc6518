using CityCab.Engine.Objects;
using CityCab.Engine.Particles;

namespace CityCab.Desktop;

/// <summary>
/// Draws every live particle as a soft round spot on a quad facing the camera, system by system in
/// sorting order, after the solid world: they test against its depth but write none, so they never hide
/// each other or what is drawn after them.
/// </summary>
internal sealed class ParticleRenderer : IDisposable
{
    private const int SpotSize = 32;
    private const float MaxStreakWidthPerMetre = 0.004f;
    private readonly Runtime _runtime;
    private readonly Texture2D _spot;
    private ParticleSystem[] _order = new ParticleSystem[16];

    public ParticleRenderer(Runtime runtime)
    {
        _runtime = runtime;
        // Fading to clear white, not clear black, so the spots have no dark rim where they blend.
        var image = Raylib.GenImageGradientRadial(SpotSize, SpotSize, 0.35f, RlColor.White, new RlColor(255, 255, 255, 0));
        _spot = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(_spot, TextureFilter.Bilinear);
    }

    public void Draw(EngineCamera cam)
    {
        int count = Sorted();
        if (count == 0) return;
        var right = MeshBuilder.Mirror(cam.Transform.Right);
        var up = MeshBuilder.Mirror(cam.Transform.Up);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(_spot.Id);
        for (int s = 0; s < count; s++)
        {
            var system = _order[s];
            _order[s] = null!;
            var particles = system.Particles;
            if (particles.Length == 0) continue;
            Rlgl.CheckRenderBatchLimit(particles.Length * 4);
            Rlgl.Begin(DrawMode.Quads);
            if (system.Streak > 0)
            {
                Streaks(system, particles, MeshBuilder.Mirror(cam.Transform.Position));
                Rlgl.End();
                continue;
            }
            for (int i = 0; i < particles.Length; i++)
            {
                ref readonly var p = ref particles[i];
                float half = system.SizeAt(p) * 0.5f;
                var c = Renderer.ToRl(system.ColorAt(p));
                var center = MeshBuilder.Mirror(p.Position);
                var a = (right + up) * half;
                var b = (right - up) * half;
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Corner(center - a, 0, 1);
                Corner(center + b, 1, 1);
                Corner(center + a, 1, 0);
                Corner(center - b, 0, 0);
            }
            Rlgl.End();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    /// <summary>Each particle as a thin quad from where it is back along its flight, its face turned to the eye, soft across and even along.</summary>
    private static void Streaks(ParticleSystem system, ReadOnlySpan<Particle> particles, Vector3 eye)
    {
        for (int i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            var c = Renderer.ToRl(system.ColorAt(p));
            var head = MeshBuilder.Mirror(p.Position);
            var tail = MeshBuilder.Mirror(p.Position - p.Velocity * system.Streak);
            var toEye = eye - head;
            var across = Vector3.Cross(head - tail, toEye);
            float length = across.Length();
            if (length < 1e-6f) continue;
            // Never more than a few pixels wide: a drop passing the lens would otherwise smear a wide band over the view.
            across *= MathF.Min(system.SizeAt(p), toEye.Length() * MaxStreakWidthPerMetre) * 0.5f / length;
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Corner(tail - across, 0, 0.5f);
            Corner(tail + across, 1, 0.5f);
            Corner(head + across, 1, 0.5f);
            Corner(head - across, 0, 0.5f);
        }
    }

    private static void Corner(Vector3 v, float u, float t)
    {
        Rlgl.TexCoord2f(u, t);
        Rlgl.Vertex3f(v.X, v.Y, v.Z);
    }

    /// <summary>The live systems into <see cref="_order"/>, lowest sorting order first, ties in activation order.</summary>
    private int Sorted()
    {
        var active = _runtime.Particles.Active;
        int count = 0;
        if (_order.Length < active.Count) _order = new ParticleSystem[active.Count * 2];
        for (int i = 0; i < active.Count; i++)
        {
            var system = active[i];
            if (system.AliveCount == 0) continue;
            int at = count++;
            while (at > 0 && _order[at - 1].SortingOrder > system.SortingOrder)
            {
                _order[at] = _order[at - 1];
                at--;
            }
            _order[at] = system;
        }
        return count;
    }

    public void Dispose() => Raylib.UnloadTexture(_spot);
}
