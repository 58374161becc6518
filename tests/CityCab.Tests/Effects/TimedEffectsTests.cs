/*
 * Runs the timed effects (a blinking sprite, paired lights, an entity that removes itself) frame
 * by frame in a TestWorld and checks when their visible state flips. LightPair builds the scene
 * for both two-lamp components, Changes steps the world and collects the flip times, and
 * AssertSpacing checks the gaps between them. They share one world and its clock, so a scene must
 * be loaded before time is run, and each further step continues from the time already used up.
 */
using CityCab.Engine;
using CityCab.Engine.Logging;
using CityCab.Engine.Objects;
using CityCab.Engine.Rendering;
using CityCab.Engine.Ui;
using CityCab.Game.Menus;
using CityCab.Tests.Support;

namespace CityCab.Tests.Effects;

public sealed class TimedEffectsTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    private float Now => (float)_world.Runtime.Time.Time;

    /// <summary>
    /// The lights are handed over inside the build callback. Components are created only after that
    /// callback returns, so T already has its lights when it is created.
    /// </summary>
    private (Entity Owner, Entity[] Lights) LightPair<T>(Action<T, Entity[]> setLights) where T : Component, new()
    {
        Entity owner = null!;
        Entity[] pair = [];
        _world.Load(rt =>
        {
            owner = new Entity(rt, "Beacon");
            pair = [new Entity(rt, "Lamp A", owner), new Entity(rt, "Lamp B", owner)];
            setLights(owner.AddComponent<T>(), pair);
        });
        return (owner, pair);
    }

    /// <summary>Runs <paramref name="seconds"/> and returns the times at which <paramref name="state"/> changed.</summary>
    private List<float> Changes<TState>(float seconds, Func<TState> state, Action<TState>? eachFrame = null)
    {
        var changes = new List<float>();
        var last = state();
        // The cast drops a partial last frame, so callers ask for slightly more time than the last
        // flip they expect needs. State is sampled once after each frame, which makes a recorded
        // time exact only to a frame.
        for (int i = 0; i < (int)(seconds / TestWorld.Frame); i++)
        {
            _world.Frames(1);
            var now = state();
            // Runs on every frame, changed or not, so a check passed here covers the whole run and
            // not just the flips.
            eachFrame?.Invoke(now);
            if (!EqualityComparer<TState>.Default.Equals(now, last)) changes.Add(Now);
            last = now;
        }
        return changes;
    }

    /// <summary>
    /// Allows a frame and a half either way because both ends of a gap are sampled per frame. The
    /// wait before the first change is not covered, and a list with fewer than two entries passes,
    /// so callers also check the count.
    /// </summary>
    private static void AssertSpacing(List<float> changes, float min, float max)
    {
        for (int i = 1; i < changes.Count; i++)
            Assert.InRange(changes[i] - changes[i - 1], min - TestWorld.Frame * 1.5f, max + TestWorld.Frame * 1.5f);
    }

    [Fact]
    public void The_blink_shows_fully_clear_or_fully_opaque_white_for_half_a_second_to_a_second_each()
    {
        UiSprite sprite = null!;
        BlinkEffect blink = null!;
        _world.Load(rt =>
        {
            var e = new Entity(rt, "Hint");
            sprite = e.AddComponent<UiSprite>();
            blink = e.AddComponent<BlinkEffect>();
        });
        Assert.Equal(Color.White.WithAlpha(0), sprite.Color);

        var intervals = new List<float>();
        var changes = Changes(30f, () => sprite.Color, c =>
        {
            Assert.True(c == Color.White || c == Color.White.WithAlpha(0), $"colour {c}");
            // Adds the interval only when it differs from the last one added, so the list holds
            // successive draws and not one entry per frame.
            if (intervals.Count == 0 || intervals[^1] != blink.time) intervals.Add(blink.time);
        });

        // At the slowest allowed pace of one flip a second, 30 s still holds about 30 flips.
        Assert.True(changes.Count >= 30, $"{changes.Count} blinks in 30 s");
        AssertSpacing(changes, 0.5f, 1.0f);
        Assert.All(intervals, t => Assert.InRange(t, 0.5f, 1.0f));
        Assert.True(intervals.Max() - intervals.Min() > 0.2f, "the intervals vary");
    }

    [Fact]
    public void The_car_lights_are_on_together_for_0_4_s_then_off_together_for_0_4_s()
    {
        var (_, lights) = LightPair<carLightning>((c, pair) => c.lights = pair);
        Assert.True(lights[0].ActiveSelf && lights[1].ActiveSelf);

        var changes = Changes(4.1f, () => lights[0].ActiveSelf, _ => Assert.Equal(lights[0].ActiveSelf, lights[1].ActiveSelf));

        // Flips fall at 0.4, 0.8 and so on up to 4.0 s, which makes ten within 4.1 s.
        Assert.Equal(10, changes.Count);
        AssertSpacing(changes, 0.4f, 0.4f);
        Assert.InRange(changes[0], 0.4f - TestWorld.Frame, 0.4f + TestWorld.Frame);
    }

    [Fact]
    public void The_alternating_lights_always_show_exactly_one_and_switch_every_half_second_starting_afresh_when_reactivated()
    {
        var (owner, lights) = LightPair<lightScript>((c, pair) => c.lights = pair);
        Assert.True(lights[0].ActiveSelf);
        Assert.False(lights[1].ActiveSelf);

        var changes = Changes(3.1f, () => lights[0].ActiveSelf, _ => Assert.NotEqual(lights[0].ActiveSelf, lights[1].ActiveSelf));
        // Flips at 0.5 to 3.0 s make six, an even number, so the first lamp is lit again when the
        // run ends.
        Assert.Equal(6, changes.Count);
        AssertSpacing(changes, 0.5f, 0.5f);

        // Moves on to about 3.7 s, past the flip at 3.5 s, so the second lamp is lit when the
        // owner is switched off. Without this the restart with the first lamp would prove nothing.
        _world.Seconds(0.6f);
        Assert.True(lights[1].ActiveSelf);
        owner.SetActive(false);
        _world.Seconds(2f);
        owner.SetActive(true);
        Assert.True(lights[0].ActiveSelf);
        Assert.False(lights[1].ActiveSelf);
    }

    [Fact]
    public void A_light_pair_without_its_lights_logs_the_fault_and_leaves_the_game_running()
    {
        // The lights are left unset. Sixty frames must yield a single error, so the fault may not
        // be logged again each frame.
        _world.Load(rt => new Entity(rt, "Beacon").AddComponent<carLightning>());
        _world.Frames(60);
        Assert.Single(_world.Runtime.Log.Errors);
        Assert.Contains("carLightning on 'Beacon'", _world.Runtime.Log.Errors[0]);
    }

    [Fact]
    public void An_object_that_destroys_itself_is_gone_0_6_s_after_it_starts()
    {
        Entity puff = null!;
        _world.Load(rt =>
        {
            puff = new Entity(rt, "Burst");
            puff.AddComponent<destroSelf>();
        });
        // The two waits, 0.58 s and then 0.62 s in total, bracket the 0.6 s mark from both sides.
        _world.Seconds(0.58f);
        Assert.False(puff.IsDestroyed);
        _world.Seconds(0.04f);
        Assert.True(puff.IsDestroyed);
        Assert.Null(_world.Runtime.Find("Burst"));
    }
}
