using CityCab.Engine.Rendering;

namespace CityCab.Desktop;

/// <summary>
/// Draws the ground marks (tyre marks) as flat dark strips over the road, after the solid world and before the
/// particles: they test against its depth but write none, and blend over the road as they fade (and into the haze).
/// </summary>
internal sealed class GroundMarkRenderer
{
    private readonly Runtime _runtime;

    public GroundMarkRenderer(Runtime runtime) => _runtime = runtime;

    /// <param name="eye">Where the view is seen from; with the haze's range, a far mark fades into the haze as the road does.</param>
    public void Draw(Vector3 eye, Vector2 fogRange)
    {
        var all = _runtime.Particles.Marks;
        bool begun = false;
        for (int s = 0; s < all.Count; s++)
        {
            var marks = all[s];
            var list = marks.Marks;
            if (list.Length == 0) continue;
            if (!begun)
            {
                begun = true;
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthMask();
                Rlgl.DisableBackfaceCulling();
            }
            var c = marks.Color;
            Rlgl.CheckRenderBatchLimit(list.Length * 4);
            Rlgl.Begin(DrawMode.Quads);
            for (int i = 0; i < list.Length; i++)
            {
                ref readonly var m = ref list[i];
                float alpha = marks.AlphaOf(m);
                if (alpha <= 0) continue;
                float far = (Vector3.Distance(m.ToLeft, eye) - fogRange.X) / MathF.Max(fogRange.Y - fogRange.X, 1f);
                alpha *= Math.Clamp(1f - far, 0f, 1f);
                if (alpha <= 0) continue;
                var rl = Renderer.ToRl(c.WithAlpha(alpha));
                Rlgl.Color4ub(rl.R, rl.G, rl.B, rl.A);
                Corner(m.FromLeft);
                Corner(m.FromRight);
                Corner(m.ToRight);
                Corner(m.ToLeft);
            }
            Rlgl.End();
        }
        if (!begun) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private static void Corner(Vector3 v)
    {
        var m = MeshBuilder.Mirror(v);
        Rlgl.Vertex3f(m.X, m.Y, m.Z);
    }
}
