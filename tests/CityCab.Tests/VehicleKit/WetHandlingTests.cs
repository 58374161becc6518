using CityCab.Bench;
using CityCab.Game.World;
using CityCab.Tests.Support;

namespace CityCab.Tests.VehicleKit;

/// <summary>The handling bench's wet rows, run through the real physics for every car: a soaked road lengthens the stop, never the spin.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class WetHandlingTests
{
    private const float Soaked = 1f - Weather.WetGripLoss;

    public WetHandlingTests() => GameStatics.ResetAll();

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void On_a_soaked_road_the_stop_from_50_is_longer_but_still_short_and_full_lock_bends_the_path_without_a_spin(int model)
    {
        float dry = HandlingTable.Braking(model, 1f);
        float wet = HandlingTable.Braking(model, Soaked);

        Assert.InRange(wet, dry + 0.3f, 13f);
        var steering = HandlingTable.MeasureSteering(model, Soaked);
        Assert.False(steering.Spins, $"slid {steering.WorstSlipDegrees:0.0}°");
        Assert.InRange(steering.PeakLateralG, 0.45f, 0.65f);
        Assert.InRange(steering.QuarterTurnSeconds, 1.5f, 2.3f);
    }
}
