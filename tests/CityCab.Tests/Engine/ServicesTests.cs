/*
 * Checks that SteeringSettings.For gives one instance per runtime: Tilt set in the first world
 * must not show in the second, and making the second must not reset the first.
 */
using CityCab.Platform.VehicleKit;
using CityCab.Tests.Support;

namespace CityCab.Tests.Engine;

public sealed class ServicesTests
{
    [Fact]
    public void A_service_is_one_instance_per_runtime_and_a_new_runtime_starts_afresh()
    {
        using var first = new TestWorld();
        SteeringSettings.For(first.Runtime).Tilt = true;
        Assert.Same(SteeringSettings.For(first.Runtime), SteeringSettings.For(first.Runtime));

        using var second = new TestWorld();
        Assert.False(SteeringSettings.For(second.Runtime).Tilt);
        Assert.True(SteeringSettings.For(first.Runtime).Tilt);
    }
}
