/*
 * Checks the window's shake by stepping it with fixed time slices, so no window or clock is
 * needed. The app holds the seconds left and the strength; Next counts the seconds down and
 * returns an offset in pixels.
 */
using CityCab.Desktop;
using CityCab.Tests.Support;

namespace CityCab.Tests.Desktop;

public sealed class ScreenShakeTests
{
    [Fact]
    public void Shaking_the_window_leaves_the_seeded_generator_alone_and_dies_down()
    {
        using var w = new TestWorld(seed: 7);
        var shake = new ScreenShake();
        w.Runtime.App.ShakeSeconds = 0.35f;

        var first = shake.Next(w.Runtime.App, 0.1f);
        // Six calls take 0.6 s from 0.35 s, so the rest must stop at exactly zero.
        for (int i = 0; i < 5; i++) shake.Next(w.Runtime.App, 0.1f);

        Assert.NotEqual(System.Numerics.Vector2.Zero, first);
        Assert.Equal(0f, w.Runtime.App.ShakeSeconds);
        Assert.Equal(System.Numerics.Vector2.Zero, shake.Next(w.Runtime.App, 0.1f));
        Assert.Equal(new Random(7).Next(), w.Runtime.Random.Next());
    }

    [Fact]
    public void A_light_knock_shakes_less_far_and_does_not_cut_a_harder_shake_short()
    {
        using var w = new TestWorld();
        var shake = new ScreenShake();
        float Widest()
        {
            float widest = 0;
            while (w.Runtime.App.ShakeSeconds > 0) widest = MathF.Max(widest, shake.Next(w.Runtime.App, 0.01f).Length());
            return widest;
        }

        w.Runtime.App.Shake(0.3f, 0.25f);
        float light = Widest();
        w.Runtime.App.Shake(0.3f, 1f);
        // A weaker, shorter knock during a hard shake must leave the strength at 1.
        w.Runtime.App.Shake(0.1f, 0.25f);
        Assert.Equal(1f, w.Runtime.App.ShakeStrength);
        float hard = Widest();

        // About 2.12 px: 1.5 px on both axes, measured along the diagonal.
        Assert.InRange(light, 0.1f, 6f * 0.25f * MathF.Sqrt(2));
        Assert.True(hard > 2 * light, $"hard {hard} px, light {light} px");
    }
}
