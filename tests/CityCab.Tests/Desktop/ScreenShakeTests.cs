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
        for (int i = 0; i < 5; i++) shake.Next(w.Runtime.App, 0.1f);

        Assert.NotEqual(System.Numerics.Vector2.Zero, first);
        Assert.Equal(0f, w.Runtime.App.ShakeSeconds);
        Assert.Equal(System.Numerics.Vector2.Zero, shake.Next(w.Runtime.App, 0.1f));
        Assert.Equal(new Random(7).Next(), w.Runtime.Random.Next());
    }
}
