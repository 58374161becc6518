/*
 * Tests how Weather moves through its spells, wets and dries the roads, draws fog and rain around
 * the camera, and lengthens braking. Most tests build a bare TestWorld with one Weather in it and
 * advance it in coarse quarter-second ticks to reach a spell, then switch to normal frames where
 * the detail matters. Seeds make the spells repeatable, so a search for rain or fog ends at the
 * same tick on each run. Two tests use fuller scenes, one for the run's random numbers and one for
 * the settings panel.
 */
using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Input;
using CityCab.Engine.Logging;
using CityCab.Engine.Objects;
using CityCab.Engine.Particles;
using CityCab.Engine.Physics;
using CityCab.Engine.Rendering;
using CityCab.Game;
using CityCab.Game.Menus;
using CityCab.Game.Scenes;
using CityCab.Game.State;
using CityCab.Game.World;
using CityCab.Platform.VehicleKit;
using CityCab.Tests.Level;
using CityCab.Tests.Support;

namespace CityCab.Tests.World;

/// <summary>Rain that comes and goes, the roads' wetness behind it, the setting that holds it clear, and the wet road's grip.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class WeatherTests
{
    /// <summary>
    /// A quarter is exact in binary, so the time summed in Pass does not drift: 3600 s is exactly
    /// 14,400 ticks.
    /// </summary>
    private const float Step = 0.25f;

    /// <summary>
    /// xUnit constructs the class before each test case, so every case starts from reset statics.
    /// </summary>
    public WeatherTests() => GameStatics.ResetAll();

    /// <summary>
    /// The caller owns the returned world and has to dispose it, which the tests do with a using on
    /// the discard-like name.
    /// </summary>
    private static (TestWorld World, Weather Weather) Town(int seed = 1, WeatherMode mode = WeatherMode.Changing)
    {
        var world = new TestWorld(seed);
        Weather weather = null!;
        world.Load(rt =>
        {
            weather = new Entity(rt, "Weather").AddComponent<Weather>();
            weather.Mode = mode;
        });
        return (world, weather);
    }

    /// <summary>Game time goes by in quarter-second frames (the longest the clock takes), <paramref name="each"/> watching.</summary>
    private static void Pass(TestWorld world, float seconds, Action? each = null)
    {
        for (float t = 0; t < seconds; t += Step)
        {
            world.Runtime.Tick(Step);
            // The callback runs after the tick, so it sees the state that this step produced.
            each?.Invoke();
        }
    }

    [Fact]
    public void Over_an_hour_rain_comes_and_goes_in_order_and_the_roads_dry_slowly_behind_it()
    {
        var (world, weather) = Town(seed: 5);
        using var _ = world;
        var spells = new List<Weather.Spell> { weather.Now };
        // The value -1 means not yet seen. It also makes the final range check fail if the rain
        // never stopped or the minute never ran out.
        float peakRain = 0, sinceRainStopped = -1, wetWhenItStopped = -1, wetAMinuteAfter = -1;
        Pass(world, 3600f, () =>
        {
            if (weather.Now != spells[^1]) spells.Add(weather.Now);
            peakRain = MathF.Max(peakRain, weather.Rain);
            // The ground lags the rain: never wetter than the rain has been, and still wet a while after it stops.
            Assert.InRange(weather.Wetness, 0f, peakRain + 1e-4f);
            Assert.Equal(weather.Wetness, world.Runtime.Scenes.Active.Environment.Wetness);
            // This is read before the next line can start the count, so the frame in which the
            // rain stops is not itself counted. The minute is then the 240 ticks that follow.
            bool stoppedBefore = sinceRainStopped >= 0;
            // The peak must have passed 0.5 first, so a dry start, where Rain is also 0, is not
            // taken for the end of a shower.
            if (!stoppedBefore && weather.Rain == 0 && peakRain > 0.5f) (sinceRainStopped, wetWhenItStopped) = (0, weather.Wetness);
            if (stoppedBefore && wetAMinuteAfter < 0 && (sinceRainStopped += Step) >= 60f) wetAMinuteAfter = weather.Wetness;
        });

        // Four entries mean three changes, enough to go once round the whole cycle.
        Assert.True(spells.Count >= 4, $"only {string.Join(" → ", spells)} in an hour");
        for (int i = 1; i < spells.Count; i++)
        {
            // The only order allowed is Clear, Drizzle, Rain and back to Clear, so rain never
            // begins or ends by skipping a step.
            var expected = spells[i - 1] switch { Weather.Spell.Clear => Weather.Spell.Drizzle, Weather.Spell.Drizzle => Weather.Spell.Rain, _ => Weather.Spell.Clear };
            Assert.Equal(expected, spells[i]);
        }
        Assert.True(peakRain > 0.6f, $"the rain never got heavier than {peakRain}");
        Assert.True(wetWhenItStopped > 0.4f, $"the roads were down to {wetWhenItStopped} as the rain stopped");
        // The roads must have dried a little but not fully: if they stood at 0.6 when the rain
        // stopped, a minute later they may be anywhere from 0.2 to 0.55.
        Assert.InRange(wetAMinuteAfter, 0.2f, wetWhenItStopped - 0.05f);
    }

    [Fact]
    public void Frame_by_frame_at_the_games_own_rate_a_drizzle_wets_the_roads()
    {
        var (world, weather) = Town(seed: 5);
        using var _ = world;
        // The guard caps the search at 20,000 ticks, or 5,000 s of game time, so a spell that
        // never comes fails the assert instead of hanging the test.
        int guard = 0;
        while (weather.Now != Weather.Spell.Drizzle && guard++ < 20_000) world.Runtime.Tick(Step);
        Assert.Equal(Weather.Spell.Drizzle, weather.Now);

        // Normal frames add far less wetness each than quarter-second ticks do, and this checks
        // that such small steps still build up.
        world.Seconds(40f);
        Assert.InRange(weather.Wetness, 0.1f, weather.Rain);
        Assert.Equal(weather.Wetness, world.Runtime.Scenes.Active.Environment.Wetness);
    }

    [Fact]
    public void The_weather_follows_the_runs_seed_and_its_own_numbers()
    {
        static List<(int, Weather.Spell)> Spells(int seed)
        {
            var (world, weather) = Town(seed);
            using var _ = world;
            var seen = new List<(int, Weather.Spell)>();
            int quarter = 0;
            Pass(world, 2400f, () =>
            {
                quarter++;
                // Each entry holds the tick at which a spell was first seen, so two runs match
                // only if the timing agrees as well as the order.
                if (seen.Count == 0 || seen[^1].Item2 != weather.Now) seen.Add((quarter, weather.Now));
            });
            // Forty minutes of spells took not one number from the run's own generator.
            Assert.Equal(new Random(seed).Next(), world.Runtime.Random.Next());
            return seen;
        }

        Assert.Equal(Spells(3), Spells(3));
        Assert.NotEqual(Spells(3), Spells(4));
    }

    [Theory]
    [InlineData(WeatherMode.Rain)]
    [InlineData(WeatherMode.Clear)]
    public void A_seeded_run_takes_the_same_numbers_from_its_generator_whatever_the_weather(WeatherMode mode)
    {
        static int Drive(WeatherMode weather)
        {
            using var world = new TestWorld(seed: 9);
            var rt = world.Runtime;
            // The weather option is put in place before the scene loads, so the scene is built
            // with it.
            rt.Services.Get(_ => new LaunchOptions(Weather: weather));
            GameScenes.Register(rt);
            rt.Scenes.LoadNow(SceneNames.FreeMode);
            world.Seconds(6f);
            Assert.NotNull(GameplayScene.PartsIn(rt));
            Assert.Empty(rt.Log.Errors);
            // The next number depends on how many were drawn before it, so one extra draw under
            // either weather would make the two runs differ.
            return rt.Random.Next();
        }

        Assert.Equal(Drive(WeatherMode.Changing), Drive(mode));
    }

    [Fact]
    public void Always_clear_in_the_settings_stops_the_rain_and_dries_the_roads_at_once()
    {
        var (world, weather) = Town(seed: 5);
        using var _ = world;
        // Waiting for wetness above 0.5 during Rain gives the setting something to clear, since on
        // a dry road the zeros below would prove nothing.
        int guard = 0;
        while (!(weather.Now == Weather.Spell.Rain && weather.Wetness > 0.5f) && guard++ < 20_000) world.Runtime.Tick(Step);
        Assert.True(weather.Wetness > 0.5f, "it never rained in the seeded run");

        world.Runtime.Settings.ChangingWeather = false;
        // A single frame is allowed, so rain and wetness must drop straight to zero and not dry
        // off gradually.
        world.Frames(1);
        Assert.False(weather.Changing);
        Assert.Equal((Weather.Spell.Clear, 0f, 0f), (weather.Now, weather.Rain, weather.Wetness));
        Assert.Equal(0f, world.Runtime.Scenes.Active.Environment.Wetness);
        // Half an hour more shows that no new spell wets the roads while the setting holds.
        Pass(world, 1800f);
        Assert.Equal((0f, 0f), (weather.Rain, weather.Wetness));
    }

    [Fact]
    public void The_weather_row_of_the_settings_switches_between_changing_and_always_clear()
    {
        using var s = LevelScene.Start();
        s.Frames(2);
        var panel = s.Controller<SettingsPanel>();
        s.Press(Key.Escape);
        s.Tap("BtnSettings");
        // One press of Down per row moves the selection from the top to the weather row, so the
        // test follows the constant if the row moves.
        for (int i = 0; i < SettingsPanel.WeatherRow; i++) s.Press(Key.Down);
        Assert.Equal("Changing", panel.Values[SettingsPanel.WeatherRow].Text);

        s.Press(Key.Right);
        Assert.Equal("Always clear", panel.Values[SettingsPanel.WeatherRow].Text);
        Assert.False(s.Runtime.Settings.ChangingWeather);
        s.Press(Key.Left);
        Assert.True(s.Runtime.Settings.ChangingWeather);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void On_a_soaked_road_a_full_stop_from_50_takes_longer(int model)
    {
        float Stop(WeatherMode mode)
        {
            using var world = new TestWorld();
            CarRig rig = null!;
            world.Load(rt =>
            {
                var floor = new Entity(rt, "Floor");
                // The floor's top is at height 0, and it reaches from -100 to 1900 along Z,
                // leaving the car ample road from its start at 0.
                floor.Transform.Position = new Vector3(0, -0.5f, 900);
                floor.AddComponent<BoxCollider>().Size = new Vector3(80, 1, 2000);
                rig = CarFactory.Build(rt, model, "Player_Car");
                rig.Root.Transform.Position = new Vector3(0, CarFactory.RideHeight, 0);
                var weather = new Entity(rt, "Weather").AddComponent<Weather>();
                weather.Mode = mode;
                // Weather is handed the car's controller, which links the wet road to the grip of
                // this car.
                weather.Car = rig.Controller;
            });
            var car = rig.Controller;
            car.HasControl = true;
            car.StartEngine();
            car.Throttle = 1;
            // Both loops share this count: speeding up may use 900 frames, and the stop must end
            // before 1500 in all. The target of 50 km/h is 13.9 m/s.
            int frames = 0;
            while (car.ForwardSpeed < 50f / 3.6f && frames++ < 900) world.Frames(1);
            float start = rig.Root.Transform.Position.Z;
            car.Throttle = 0;
            car.Brake = 1;
            while (car.ForwardSpeed > 0.05f && frames++ < 1500) world.Frames(1);
            return rig.Root.Transform.Position.Z - start;
        }

        float dry = Stop(WeatherMode.Clear), wet = Stop(WeatherMode.Rain);
        // From 13.9 m/s, stopping in 7 to 15 m means an average braking of roughly 13.8 down to
        // 6.4 m/s².
        Assert.InRange(dry, 7f, 15f);
        Assert.True(wet > dry + 0.4f, $"wet {wet:0.00} m against dry {dry:0.00} m");
    }

    [Fact]
    public void A_fog_bank_closes_the_view_in_by_the_harbour_and_not_across_town()
    {
        using var world = new TestWorld(seed: 2);
        Weather weather = null!;
        Entity eye = null!;
        world.Load(rt =>
        {
            // The scene's own fog distance is set while it is being built, and 300 is the value
            // that must return once the eye is away from the harbour.
            rt.Scenes.TargetScene.Environment.FogEnd = 300f;
            eye = new Entity(rt, "Eye");
            eye.AddComponent<Camera>();
            eye.Transform.Position = new Vector3(10, 5, 10);
            weather = new Entity(rt, "Weather").AddComponent<Weather>();
            weather.Harbour = [(new Vector2(-50, -50), new Vector2(50, 50))];
        });
        var env = world.Runtime.Scenes.Active.Environment;
        // The search waits for a thick bank with no rain, so that the shorter view measured below
        // comes from the bank alone. The cap of 40,000 ticks is about 2.8 hours.
        int guard = 0;
        while (!(weather.FogBank > 0.95f && weather.Rain == 0) && guard++ < 40_000) world.Runtime.Tick(Step);
        Assert.True(weather.FogBank > 0.95f, "no fog bank in over two hours");

        Assert.InRange(env.FogEnd, 100f, 130f);
        // The bank itself is unchanged, and only the eye moves, to 350 m beyond the harbour's edge
        // at X 50. One frame must be enough to restore the view.
        eye.Transform.Position = new Vector3(400, 5, 10);
        world.Frames(1);
        Assert.Equal(300f, env.FogEnd, 1f);
    }

    [Fact]
    public void Rain_fills_its_fixed_pool_around_the_camera_and_clears_when_it_stops()
    {
        using var world = new TestWorld();
        Weather weather = null!;
        ParticleSystem streaks = null!;
        Entity eye = null!;
        world.Load(rt =>
        {
            eye = new Entity(rt, "Eye");
            eye.AddComponent<Camera>();
            // The eye stands about 204 m from the origin, so streaks spawned there instead of
            // around the camera would break the 40 m limit below.
            eye.Transform.Position = new Vector3(200, 10, -40);
            weather = new Entity(rt, "Weather").AddComponent<Weather>();
            weather.Mode = WeatherMode.Rain;
            streaks = new Entity(rt, "RainStreaks", weather.Entity).AddComponent(new ParticleSystem { Capacity = 300, Lifetime = 0.75f, Radius = 10f, Direction = -Vector3.UnitY, MinSpeed = 14f, MaxSpeed = 18f, Streak = 0.04f });
            weather.Streaks = streaks;
        });

        int most = 0;
        for (int f = 0; f < 300; f++)
        {
            world.Frames(1);
            most = Math.Max(most, streaks.AliveCount);
            foreach (var p in streaks.Particles) Assert.True(Vector3.Distance(p.Position, eye.Transform.Position) < 40f, "a streak far from the camera");
        }
        // Equality checks both sides: the rain fills the pool of 300, and it never holds more than
        // that.
        Assert.Equal(streaks.Capacity, most);

        weather.Mode = WeatherMode.Clear;
        // One second is longer than the 0.75 s lifetime, so even a streak born just before the
        // change has gone.
        world.Seconds(1f);
        Assert.Equal(0, streaks.AliveCount);
        Assert.False(streaks.IsPlaying);
    }
}
