/*
 * Maps a tween's linear progress to eased progress with a pure function, whose result TweenSystem
 * uses as its interpolation factor.
 */
using CityCab.Engine.Objects;

namespace CityCab.Engine.Tweens;

[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1712", Justification = "The eases keep their standard names")]
public enum Ease
{
    Linear,
    EaseOutBack,
    EaseOutElastic,
    EaseOutSine,
}

/// <summary>The standard easing curves: f(0) = 0 and f(1) = 1 for each.</summary>
public static class Easing
{
    public static float Evaluate(Ease ease, float t)
    {
        t = MathUtil.Clamp01(t);
        switch (ease)
        {
            case Ease.EaseOutBack:
            {
                // The curve runs past its end before settling: t = 0.58 gives u = -0.42 and a
                // result of about 1.1.
                const float c1 = 1.70158f, c3 = c1 + 1f;
                float u = t - 1f;
                return 1f + c3 * u * u * u + c1 * u * u;
            }
            case Ease.EaseOutElastic:
            {
                if (t <= 0f) return 0f;
                // The formula alone gives about 1.0005 at t = 1, so the motion would stop just off
                // its target.
                if (t >= 1f) return 1f;
                const float c4 = 2f * MathF.PI / 3f;
                return MathF.Pow(2f, -10f * t) * MathF.Sin((t * 10f - 0.75f) * c4) + 1f;
            }
            case Ease.EaseOutSine:
                return MathF.Sin(t * MathF.PI / 2f);
            default:
                return t;
        }
    }
}
