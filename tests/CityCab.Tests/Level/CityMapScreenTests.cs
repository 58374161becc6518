/*
 * Opens a gameplay scene through the front-end test app, drives the city map with simulated input
 * and checks the map together with the game state it holds: pause flag, time scale, audio and the
 * car's body. StartLevel must run first, because the Level, Map and Plan properties look up the
 * live scene through a static and have nothing to find before that. The map's window decides
 * whether it is open, while its plan holds the zoom, centre, markers and route line. World X and Z
 * become the plan's X and Y.
 */
using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Input;
using CityCab.Engine.Objects;
using CityCab.Engine.Physics;
using CityCab.Engine.Ui;
using CityCab.Game;
using CityCab.Game.Level;
using CityCab.Tests.Menus;
using CityCab.Tests.Support;

namespace CityCab.Tests.Level;

/// <summary>The full-screen city map in the real gameplay scenes, worked with keys, the wheel, a drag and the pad.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class CityMapScreenTests : FrontEndTest
{
    private Runtime Runtime => App.Runtime;
    private InputState Input => Runtime.Input;
    /// <summary>
    /// Looked up anew on each use, so it follows the scene that is open now; being static, it is
    /// also why these tests share a collection with others that use the game's statics.
    /// </summary>
    private static GamePlayScript Level => GamePlayScript.Static!;
    private static CityMapScreen Map => Level.Entity.GetComponent<CityMapScreen>()!;
    private static UiPlan Plan => Map.Plan!;
    private Rigidbody CarBody => App.Get("Player_Car").GetComponent<Rigidbody>()!;

    private void StartLevel(string scene = "4_GamePlay", bool controlsCard = false)
    {
        // A returning player, unless the case is about it: the first start's controls card is a window of its own.
        Runtime.Settings.ShowControlsCard = controlsCard;
        // The card setting is written before this, because the level reads it as it starts.
        App.Open(scene);
        App.World.Seconds(5f);
    }

    private void Press(GamepadButton button)
    {
        Input.SetButton(button, true);
        App.World.Frames(1);
        Input.SetButton(button, false);
        App.World.Frames(1);
    }

    /// <summary>
    /// Single throws if the report lacks the mapOpen entry or holds it twice, so a missing entry
    /// cannot pass as closed.
    /// </summary>
    private static bool ReportSaysOpen() => GameBoot.LevelState()!.Single(f => f.Key == "mapOpen").Value is true;

    [Theory]
    [InlineData("M")]
    [InlineData("Escape")]
    [InlineData("pad B")]
    [InlineData("close button")]
    public void M_opens_the_map_holding_the_game_still_without_the_pause_panel_and_closing_resumes(string closeWith)
    {
        StartLevel();
        // Closing must put back the state the body had before, which need not be a free one, so it
        // is kept for the comparison below.
        bool wasKinematic = CarBody.IsKinematic;
        App.HoldKey(Key.M, 1);

        Assert.True(Map.IsOpen);
        Assert.True(ReportSaysOpen());
        Assert.True(Level.isPause);
        Assert.Equal(0f, Runtime.Time.Scale);
        Assert.True(Runtime.Audio.Paused);
        Assert.True(CarBody.IsKinematic);
        // The map pauses the game by itself; the pause panel must not show along with it.
        Assert.False(App.IsShown("PausePopup"));
        Assert.False(App.IsShown("Minimap"));
        Assert.Same(Map.Window!.GetComponent<UiWindow>(), Runtime.Ui.TopWindow);

        switch (closeWith)
        {
            // Held for three frames: the key that closes the map must not open it again while it
            // stays down.
            case "M": App.HoldKey(Key.M, 3); break;
            // Escape also opens the pause panel, so the press that closes the map must not reach
            // it; the check on PausePopup below covers this.
            case "Escape": App.HoldKey(Key.Escape, 3); break;
            case "pad B": Press(GamepadButton.East); break;
            default: App.Click("BtnCloseMap"); break;
        }

        Assert.False(Map.IsOpen);
        Assert.False(ReportSaysOpen());
        Assert.False(Level.isPause);
        Assert.Equal(1f, Runtime.Time.Scale);
        Assert.False(Runtime.Audio.Paused);
        Assert.Equal(wasKinematic, CarBody.IsKinematic);
        Assert.False(App.IsShown("PausePopup"));
        Assert.True(App.IsShown("Minimap"));
    }

    [Fact]
    public void A_tap_on_the_minimap_opens_the_map_in_the_free_drive_too()
    {
        StartLevel("3_GamePlay");
        App.Click("Minimap");
        Assert.True(Map.IsOpen);
        Assert.Equal(0f, Runtime.Time.Scale);
        // The free drive has no finish to show.
        Assert.False(Map.FinishMarker.Visible);
    }

    [Theory]
    [InlineData("pause panel")]
    [InlineData("failed popup")]
    [InlineData("controls card")]
    public void M_does_not_open_the_map_over_another_window(string window)
    {
        StartLevel(controlsCard: window == "controls card");
        // The controls card has no branch here, because StartLevel has already brought it up.
        switch (window)
        {
            case "pause panel": App.HoldKey(Key.Escape, 1); break;
            // The fuel gauge or the harbour ends a level this way.
            case "failed popup": Level.LevelFail(); App.World.Frames(2); break;
        }

        App.HoldKey(Key.M, 2);

        Assert.False(Map.IsOpen);
        switch (window)
        {
            case "pause panel": Assert.True(App.IsShown("PausePopup")); break;
            case "failed popup": Assert.True(App.IsShown("FailedPopup")); break;
            // Any key only puts the card away.
            default: Assert.False(App.IsShown("ControlsCard")); Assert.Equal(1f, Runtime.Time.Scale); break;
        }
    }

    [Fact]
    public void Opened_from_the_pause_panel_the_map_closes_back_to_it_and_the_game_stays_paused()
    {
        StartLevel();
        App.Click("BtnPause");
        App.Click("BtnMap");
        Assert.True(Map.IsOpen);
        // The panel steps aside while the map is open and comes back when it closes.
        Assert.False(App.IsShown("PausePopup"));

        // One Escape goes back one step: this one closes the map to the panel, and the next, a
        // fresh press, closes the panel and resumes the game.
        App.HoldKey(Key.Escape, 3);
        Assert.False(Map.IsOpen);
        Assert.True(App.IsShown("PausePopup"));
        Assert.True(Level.isPause);
        Assert.Equal(0f, Runtime.Time.Scale);

        App.HoldKey(Key.Escape, 1);
        Assert.False(App.IsShown("PausePopup"));
        Assert.Equal(1f, Runtime.Time.Scale);
    }

    private void Wheel(float notches, Vector2 at)
    {
        // The pointer is moved with its button up, so the wheel acts at that point without
        // starting a drag.
        Input.SetPointer(at, false);
        Input.Wheel = notches;
        App.World.Frames(1);
    }

    /// <summary>The plan's view rectangle, in plan units.</summary>
    private static (Vector2 Min, Vector2 Max) View()
    {
        var (centre, size) = Plan.Rect;
        // Converts two opposite corners of the plan's rectangle on the screen, which gives the
        // part of the city in view at the present zoom.
        return (Plan.ToPlan(centre - size / 2), Plan.ToPlan(centre + size / 2));
    }

    [Fact]
    public void Zoom_stays_between_the_whole_city_and_its_closest_and_the_view_never_leaves_the_city()
    {
        StartLevel();
        App.HoldKey(Key.M, 1);
        float fit = Map.FitZoom;
        Assert.Equal(fit, Plan.Zoom, 4);
        var middle = (Map.CityMin + Map.CityMax) / 2;
        Assert.Equal(middle, Plan.Centre);

        // Zoomed all the way out, the view cannot be moved off the city.
        App.HoldKey(Key.Right, 30);
        Assert.Equal(middle, Plan.Centre);
        // Turning the wheel outwards at the fitting zoom must change nothing, as that is the lower
        // limit.
        Wheel(-5, Runtime.Ui.UiToScreen(Plan.Rect.Center));
        Assert.Equal(fit, Plan.Zoom, 4);

        // Far more notches than the range needs, so the zoom has to stop at the fitting zoom times
        // MaxZoomFactor.
        Wheel(40, Runtime.Ui.UiToScreen(Plan.Rect.Center));
        Assert.Equal(fit * CityMapScreen.MaxZoomFactor, Plan.Zoom, 3);
        App.HoldKey(Key.Equal, 30);
        Assert.Equal(fit * CityMapScreen.MaxZoomFactor, Plan.Zoom, 3);

        // Held keys and the stick run to the city's edges and stop there.
        App.HoldKey(Key.A, 600);
        App.HoldKey(Key.Up, 600);
        // A moves the view left and Up moves it up, so it rests against the least X and the
        // greatest Y.
        var (min, max) = View();
        Assert.Equal(Map.CityMin.X, min.X, 1);
        Assert.Equal(Map.CityMax.Y, max.Y, 1);
        Input.SetAxis(GamepadAxis.LeftX, 1f);
        // A positive LeftY moves the view down, towards the least Y; with LeftX it reaches the
        // corner opposite to the one the keys reached.
        Input.SetAxis(GamepadAxis.LeftY, 1f);
        App.World.Frames(600);
        // An axis keeps its value until it is set again, so a stick left over would go on moving
        // the view in the steps below.
        Input.SetAxis(GamepadAxis.LeftX, 0f);
        Input.SetAxis(GamepadAxis.LeftY, 0f);
        (min, max) = View();
        Assert.Equal(Map.CityMax.X, max.X, 1);
        Assert.Equal(Map.CityMin.Y, min.Y, 1);

        // Zooming out from a corner must also bring the view back to the middle, the one place
        // where the whole city fits.
        App.HoldKey(Key.Minus, 240);
        Assert.Equal(fit, Plan.Zoom, 4);
        Assert.Equal(middle, Plan.Centre);
    }

    [Fact]
    public void The_wheel_zooms_about_the_pointer_and_a_drag_carries_the_city_with_it()
    {
        StartLevel();
        App.HoldKey(Key.M, 1);
        // Zooms in first, because at the fitting zoom the view is held at the middle and a drag
        // could not move it.
        Wheel(4, Runtime.Ui.UiToScreen(Plan.Rect.Center));
        // A point off the centre: at the centre itself, zooming about the pointer and about the
        // view would look the same.
        var at = Runtime.Ui.UiToScreen(Plan.Rect.Center + new Vector2(0.5f, 0.3f));
        // The city point under the pointer. It must still be under that pixel after the zoom, and
        // under the new pixel after the drag.
        var under = Plan.ToPlan(Runtime.Ui.ScreenToUi(at));
        Wheel(1, at);
        Assert.True(Vector2.Distance(under, Plan.ToPlan(Runtime.Ui.ScreenToUi(at))) < 0.01f);

        // The button goes down in a frame of its own, so the drag has a starting point before the
        // pointer moves.
        Input.SetPointer(at, true);
        App.World.Frames(1);
        var to = at + new Vector2(-60, 25);
        Input.SetPointer(to, true);
        App.World.Frames(1);
        Input.SetPointer(to, false);
        App.World.Frames(1);
        Assert.True(Vector2.Distance(under, Plan.ToPlan(Runtime.Ui.ScreenToUi(to))) < 0.01f);
        // Letting go at the end of a drag must not count as a tap that closes the map.
        Assert.True(Map.IsOpen);
    }

    [Fact]
    public void The_map_shows_every_place_the_player_the_goal_and_the_route_to_it()
    {
        StartLevel();
        App.HoldKey(Key.M, 1);
        var guide = Level.Entity.GetComponent<Game.World.RouteGuide>()!;
        var car = App.Get("Player_Car");
        var walker = App.Get("FPSController");
        // The guide may have no player of its own, in which case the walking figure's position is
        // used.
        var player = (Level.Entity.GetComponent<Game.World.RouteGuide>()!.Player ?? walker).Transform.Position;

        Assert.True(Map.Player.Visible);
        Assert.True(Vector2.Distance(new Vector2(player.X, player.Z), Map.Player.Position) < 0.01f, $"the player's arrow at {Map.Player.Position}");
        var goal = guide.Goal!.Transform.Position;
        Assert.True(Vector2.Distance(new Vector2(goal.X, goal.Z), Map.GoalMarker.Position) < 0.01f, $"the goal's marker at {Map.GoalMarker.Position}");
        // A line needs two points at the least, and its last one must lie on the goal.
        Assert.True(Plan.Line.Count >= 2);
        Assert.True(Vector2.Distance(new Vector2(goal.X, goal.Z), Plan.Line[^1]) < 0.01f, $"the route ends at {Plan.Line[^1]}");
        var finish = App.Get("Check_Point1").Transform.Position;
        Assert.Equal(new Vector2(finish.X, finish.Z), Map.FinishMarker.Position);
        Assert.True(Map.FinishMarker.Visible);
        Assert.NotNull(car);

        // One marker per fuel station, ATM, charity point, service station and showroom stand, and the three that move.
        var parts = Game.Scenes.GameplayScene.PartsIn(Runtime)!.Layout;
        int places = parts.FuelStations.Count + parts.Atms.Count + parts.CharityPoints.Count + parts.ShowroomStands.Count + (parts.ServiceStation is null ? 0 : 1);
        // Keeps an empty layout from making the marker count below agree trivially.
        Assert.True(places >= 5);
        Assert.Equal(places + 3, Plan.Markers.Count);
        foreach (var m in Plan.Markers)
        {
            Assert.InRange(m.Position.X, Map.CityMin.X, Map.CityMax.X);
            Assert.InRange(m.Position.Y, Map.CityMin.Y, Map.CityMax.Y);
        }
    }
}
