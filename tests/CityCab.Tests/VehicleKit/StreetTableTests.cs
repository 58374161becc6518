/*
 * Checks how a taxi behaves when it meets kerbs, walls, buildings and street props, by running
 * single collisions and comparing the outcome with fixed limits. Each test asks StreetTrials for
 * one run and reads back the share of speed kept, the headings before and after, or whether a prop
 * fell. The row builders feed the theories with combinations of angle, speed, direction and prop
 * kind. Game statics are shared across the process, so the class joins the statics collection and
 * resets them before each case.
 */
using CityCab.Bench;
using CityCab.Game.World;
using CityCab.Tests.Support;

namespace CityCab.Tests.VehicleKit;

/// <summary>The rows of the handling bench's street table, run through the real physics with the taxi and the city's own pieces.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class StreetTableTests
{
    /// <summary>
    /// xUnit builds a new instance for each theory row as well as each fact, so no row starts with
    /// statics changed by the one before it.
    /// </summary>
    public StreetTableTests() => GameStatics.ResetAll();

    /// <summary>
    /// Crosses four angles with three speeds and both directions, which gives 4 × 3 × 2 = 24 rows;
    /// true means climbing the kerb and false means leaving it.
    /// </summary>
    public static TheoryData<float, float, bool> KerbRows()
    {
        var rows = new TheoryData<float, float, bool>();
        foreach (float angle in new[] { 10f, 20f, 45f, 90f })
        {
            foreach (float kmh in new[] { 10f, 30f, 50f })
            {
                rows.Add(angle, kmh, true);
                rows.Add(angle, kmh, false);
            }
        }
        return rows;
    }

    [Theory]
    [MemberData(nameof(KerbRows))]
    public void A_kerb_is_climbed_and_left_at_any_angle_losing_at_most_a_fifth_of_the_speed(float angle, float kmh, bool climb)
    {
        float kept = StreetTrials.Kerb(angle, kmh, climb);

        Assert.True(kept >= 0.8f, $"kept {kept:P0}");
    }

    [Theory]
    [InlineData(10f, false)]
    [InlineData(20f, false)]
    [InlineData(10f, true)]
    [InlineData(20f, true)]
    public void A_wall_or_building_met_at_a_shallow_angle_glances_the_car_off_with_most_of_its_speed(float angle, bool building)
    {
        var g = StreetTrials.Wall(angle, 50f, building);

        Assert.True(g.Kept >= 0.6f, $"kept {g.Kept:P0}");
        Assert.False(g.TurnedIn, $"turned from {g.HeadingBefore}° to {g.HeadingAfter}° into the wall");
    }

    [Theory]
    [InlineData(10f, false)]
    [InlineData(20f, false)]
    [InlineData(45f, false)]
    [InlineData(10f, true)]
    [InlineData(20f, true)]
    [InlineData(45f, true)]
    public void On_a_soaked_road_a_wall_still_glances_the_car_off_and_never_swings_it_in(float angle, bool building)
    {
        var dry = StreetTrials.Wall(angle, 50f, building);
        // The last argument is the share of grip left on a soaked road; the dry run above omits
        // it, so the two runs differ only in grip.
        var wet = StreetTrials.Wall(angle, 50f, building, 1f - Weather.WetGripLoss);

        Assert.False(wet.TurnedIn, $"turned from {wet.HeadingBefore}° to {wet.HeadingAfter}° into the wall");
        // A steeper hit may cost more: at 10° and 20° the car must keep 60 %, at 45° only 30 %,
        // the same figures the dry tests use.
        Assert.True(wet.Kept >= (angle < 45f ? 0.6f : 0.3f), $"kept {wet.Kept:P0}");
        // Less grip drags less speed out of the car along the wall, never much more.
        Assert.True(wet.Kept >= dry.Kept - 0.05f, $"kept {wet.Kept:P0} wet against {dry.Kept:P0} dry");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Even_at_45_degrees_a_wall_does_not_swing_the_car_round_into_it(bool building)
    {
        var g = StreetTrials.Wall(45f, 50f, building);

        Assert.False(g.TurnedIn, $"turned from {g.HeadingBefore}° to {g.HeadingAfter}° into the wall");
        Assert.True(g.Kept > 0.3f, $"kept {g.Kept:P0}");
    }

    [Fact]
    public void Head_on_into_a_building_at_50_the_car_stops()
    {
        var g = StreetTrials.Wall(90f, 50f, building: true);

        // Stopping is judged with some slack for rebound: anything under 15 %, which is 7.5 out of
        // 50, counts.
        Assert.True(g.Kept < 0.15f, $"kept {g.Kept:P0}");
    }

    public static TheoryData<StreetPropKind, float> PropRows()
    {
        // The kinds come from the enum itself, so a newly added prop kind is tested at all three
        // speeds without a change here.
        var rows = new TheoryData<StreetPropKind, float>();
        foreach (var kind in Enum.GetValues<StreetPropKind>())
        {
            foreach (float kmh in new[] { 15f, 30f, 50f }) rows.Add(kind, kmh);
        }
        return rows;
    }

    [Theory]
    [MemberData(nameof(PropRows))]
    public void A_prop_hit_above_walking_pace_is_knocked_over_and_does_not_stop_the_car(StreetPropKind kind, float kmh)
    {
        var hit = StreetTrials.Prop(kind, kmh);

        Assert.True(hit.Knocked, "still standing");
        Assert.False(hit.Stopped, $"kept only {hit.Kept:P0}");
    }

    [Theory]
    [InlineData(StreetPropKind.LampPost)]
    [InlineData(StreetPropKind.Bin)]
    public void At_walking_pace_a_prop_stands(StreetPropKind kind)
    {
        var hit = StreetTrials.Prop(kind, 5f);

        Assert.False(hit.Knocked);
    }
}
