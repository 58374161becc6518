/*
 * Loads the real gameplay scenes and follows the clock of the day: its start hour per level, its
 * pace, the pause, midnight, the always-day setting and the run report. Start stores the level and
 * an optional fixed hour before loading, because the clock takes its start from them, and then
 * runs two frames. Clock and Light look up the active scene on each use. Most tests share the
 * inherited Run; the seeded comparison builds worlds of its own.
 */
using System.Text;
using System.Text.Json;
using CityCab.Engine;
using CityCab.Engine.Input;
using CityCab.Engine.Logging;
using CityCab.Engine.Objects;
using CityCab.Engine.Rendering;
using CityCab.Engine.Scenes;
using CityCab.Engine.Tweens;
using CityCab.Engine.Ui;
using CityCab.Game;
using CityCab.Game.Level;
using CityCab.Game.Menus;
using CityCab.Game.Scenes;
using CityCab.Game.State;
using CityCab.Tests.Support;

namespace CityCab.Tests.Level;

/// <summary>The clock of the day in the real gameplay scenes: start hours, game time, pause and the setting.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class TimeOfDayTests : GameTest
{
    /// <summary>
    /// A null hour leaves the scene to choose: the level's own hour in the level mode, a drawn one
    /// in the free mode.
    /// </summary>
    private TimeOfDay Start(string scene, int level = 1, float? hour = null)
    {
        GameScenes.Register(Run.Runtime);
        Run.Runtime.Prefs.SetInt(PrefKeys.Level, 10);
        Run.Runtime.Prefs.SetInt(PrefKeys.LevelConditions, level);
        TimeOfDaySettings.For(Run.Runtime).Hour = hour;
        Run.Runtime.Scenes.LoadNow(scene);
        Run.Frames(2);
        return Clock;
    }

    private TimeOfDay Clock => GameplayScene.PartsIn(Run.Runtime)!.Controller.GetComponent<TimeOfDay>()!;
    private SceneEnvironment Light => Run.Runtime.Scenes.Active.Environment;

    /// <summary>
    /// Holds the key for one frame and releases it for another, so that pressing the same key again
    /// counts as a new press.
    /// </summary>
    private void Press(Key key)
    {
        Run.Runtime.Input.SetKey(key, true);
        Run.Frames(1);
        Run.Runtime.Input.SetKey(key, false);
        Run.Frames(1);
    }

    private void Tap(string button) => Run.Runtime.Find(button)!.GetComponent<UiButton>()!.Tap();

    [Theory]
    [InlineData(1, 10f, false)]
    [InlineData(4, 16.5f, false)]
    [InlineData(6, 18.8f, false)]
    [InlineData(9, 22.5f, true)]
    public void Each_level_starts_at_its_own_hour_level_one_by_day_the_later_ones_at_dusk_and_night(int level, float hour, bool dark)
    {
        var clock = Start(SceneNames.LevelMode, level);

        Assert.Equal(hour, clock.Hour, 1);
        Assert.Equal(dark, Light.Night > 0.9f);
        Assert.Empty(Run.Runtime.Log.Errors);
    }

    [Fact]
    public void The_hours_pass_with_game_time_a_day_in_24_minutes_and_stand_still_while_paused()
    {
        var clock = Start(SceneNames.LevelMode, 1);
        float start = clock.Hour;

        // 24 hours in 24 minutes is one hour per 60 seconds of game time, so this adds 1 and the
        // 30 seconds after the pause add 0.5.
        Run.Seconds(60f);
        Assert.Equal(start + 1f, clock.Hour, 1);

        var hud = GameplayScene.PartsIn(Run.Runtime)!.Hud;
        hud.Pause.GetComponent<UiButton>()!.Tap();
        float paused = clock.Hour;
        Run.Seconds(30f);
        // Compared to four decimals, far tighter than the running clock, because a paused one must
        // not move at all.
        Assert.Equal(paused, clock.Hour, 4);

        hud.Popups[GamePlayScript.Popup.Pause].FindChild("Panel/BtnResume")!.GetComponent<UiButton>()!.Tap();
        Run.Seconds(30f);
        Assert.Equal(paused + 0.5f, clock.Hour, 1);
    }

    [Fact]
    public void Past_midnight_the_clock_wraps_and_the_night_goes_on()
    {
        var clock = Start(SceneNames.FreeMode, hour: 23.9f);

        // 12 seconds are 0.2 hours: 23.9 + 0.2 = 24.1, which wraps to 0.1.
        Run.Seconds(12f);

        Assert.Equal(0.1f, clock.Hour, 1);
        Assert.Equal(1f, Light.Night);
    }

    [Fact]
    public void Always_day_in_the_settings_holds_midday_and_changing_lets_the_clock_run_on()
    {
        var clock = Start(SceneNames.LevelMode, 9);
        Assert.True(Light.Night > 0.9f);

        // The controls card of a first level goes first; then from the pause panel's settings: down to the
        // time of day, and change it.
        Press(Key.Space);
        Press(Key.Escape);
        Tap("BtnSettings");
        // Moves down row by row to the time of day, which relies on the panel opening with its
        // first row selected.
        for (int i = 0; i < SettingsPanel.DayRow; i++) Press(Key.Down);
        Press(Key.Right);
        Assert.True(Run.Runtime.Settings.AlwaysDay);
        // Two steps back, since the settings were opened from the pause panel: the first leaves
        // the settings, the second the pause.
        Press(Key.Escape);
        Press(Key.Escape);

        Run.Seconds(30f);
        // An exact comparison, although 30 seconds have passed: the hour is held and does not
        // creep.
        Assert.Equal(TimeOfDay.AlwaysDayHour, clock.Hour);
        Assert.Equal(0f, Light.Night);
        Assert.Equal(DayLight.Noon, TimeOfDay.AlwaysDayHour);
        Assert.Contains("\"changing\":false", Report());

        Run.Runtime.Settings.AlwaysDay = false;
        Run.Seconds(1f);
        // The level began at 22.5, so an hour past 22 shows that its own time was kept under the
        // setting; a clock going on from midday would read about 12.
        Assert.True(clock.Hour > 22f, "the clock took up its own hour again");
    }

    [Fact]
    public void The_free_mode_draws_its_hour_from_a_generator_of_its_own_so_a_seeded_run_draws_the_same_job_points()
    {
        // Each run gets cleared statics and a world of its own, so the runs can be compared within
        // one test. The number drawn at the end shows how far the world's generator has advanced.
        static (float Hour, int NextDraw) FreeRun(int seed, float? hour)
        {
            GameStatics.ResetAll();
            using var world = new TestWorld(seed);
            GameScenes.Register(world.Runtime);
            TimeOfDaySettings.For(world.Runtime).Hour = hour;
            world.Runtime.Scenes.LoadNow(SceneNames.FreeMode);
            world.Frames(2);
            var clock = GameplayScene.PartsIn(world.Runtime)!.Controller.GetComponent<TimeOfDay>()!;
            return (clock.Hour, world.Runtime.Random.Next());
        }

        var drawn = FreeRun(5, null);
        var again = FreeRun(5, null);
        // With the hour given, none has to be drawn, which makes this run the baseline for the
        // generator's position.
        var fixedHour = FreeRun(5, 12f);
        var otherSeed = FreeRun(6, null);

        Assert.Equal(drawn.Hour, again.Hour, 2);
        Assert.NotEqual(drawn.Hour, otherSeed.Hour);
        // The run's own generator, which draws the job points, is where it would be without any hour drawn.
        Assert.Equal(fixedHour.NextDraw, drawn.NextDraw);
        Assert.Equal(12f, fixedHour.Hour, 2);
    }

    [Fact]
    public void The_taxi_throws_a_headlight_beam_on_the_road_ahead_and_the_traffic_shows_only_its_lamps()
    {
        Start(SceneNames.FreeMode, hour: 23f);
        var car = GameplayScene.PartsIn(Run.Runtime)!.Car.Root;

        // Keeps the night-lit meshes that are not static, which leaves out fixed scenery. Exactly
        // one may remain, so a beam on any traffic car would fail the test too.
        var beams = Run.Runtime.Scenes.Active.Entities.Where(e => e.GetComponent<MeshRenderer>()?.Material.NightLight == true && !e.IsStatic).ToList();
        var beam = Assert.Single(beams);
        Assert.Same(car, beam.Parent);
        // Ahead of the car, on the road under it.
        var local = beam.Transform.LocalPosition;
        Assert.True(local.Z > 5f, $"the beam lies ahead ({local})");
        // Heights are relative to the car, whose origin rides RideHeight above the road: the beam
        // must lie on the road or at most 0.2 over it, never below.
        Assert.InRange(local.Y, -CityCab.Platform.VehicleKit.CarFactory.RideHeight, -CityCab.Platform.VehicleKit.CarFactory.RideHeight + 0.2f);
    }

    [Fact]
    public void The_run_report_tells_the_hour_and_whether_it_changes()
    {
        Start(SceneNames.FreeMode, hour: 21.25f);

        var json = JsonDocument.Parse(Report()).RootElement.GetProperty("timeOfDay");

        Assert.Equal(21.25, json.GetProperty("hour").GetDouble(), 1);
        Assert.True(json.GetProperty("changing").GetBoolean());
    }

    /// <summary>
    /// Write adds a named property, so it needs an open object around it. The writer is disposed
    /// before the stream is read, because it buffers and the text would otherwise be incomplete.
    /// </summary>
    private string Report()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            TimeOfDayReport.Write(w, Run.Runtime);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }
}
