/*
 * Runs the built gameplay scenes and checks that their parts are wired together. Each test
 * registers the scenes with Run, writes any saved values it needs, loads a scene by name and lets
 * frames pass, then reads the objects through GameplayScene.PartsIn. Registration has to come
 * before loading, and saved levels before the scene is built from them. The tests cover start-up,
 * the level's drop-offs and their distances, the key bindings of the two button rows, and taps on
 * HUD buttons.
 */
using CityCab.Engine;
using CityCab.Engine.Audio;
using CityCab.Engine.Input;
using CityCab.Engine.Logging;
using CityCab.Engine.Objects;
using CityCab.Engine.Physics;
using CityCab.Engine.Ui;
using CityCab.Game.Level;
using CityCab.Game.Scenes;
using CityCab.Game.State;
using CityCab.Tests.Support;

namespace CityCab.Tests.Level;

/// <summary>
/// xUnit runs the classes of one collection one after another; that matters here because
/// GamePlayScript.Static is shared by the whole process.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class GameplaySceneTests : GameTest
{
    [Theory]
    [InlineData("4_GamePlay", true)]
    [InlineData("3_GamePlay", false)]
    public void The_real_gameplay_scene_builds_and_runs_without_a_fault(string scene, bool hasGoal)
    {
        GameScenes.Register(Run.Runtime);
        Run.Runtime.Scenes.LoadNow(scene);
        // Five seconds of running give a fault in an update the chance to reach the log, which
        // must be empty at the end.
        Run.Seconds(5f);

        var parts = GameplayScene.PartsIn(Run.Runtime)!;
        Assert.Same(parts.Level, GamePlayScript.Static);
        Assert.Equal(hasGoal, parts.Goal is not null);
        Assert.Equal("Player", Run.Runtime.Find("Player_Car")!.Tag);
        Assert.Equal("Human", Run.Runtime.Find("FPSController")!.Tag);
        Assert.Equal(0.2f, Run.Runtime.Find("AudioSource")!.GetComponent<AudioSource>()!.Volume);
        Assert.Same(parts.Hud.FuelImage, parts.Controller.GetComponent<fuelHandler>()!.filling);
        Assert.False(parts.Hud.CountDown.ActiveSelf);
        Assert.False(parts.Car.Root.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.Equal(1.9f, parts.Hud.TotalCoins.Transform.LocalPosition.Y, 3);

        Assert.Empty(Run.Runtime.Log.Errors);
        Assert.True(parts.Layout.PickPoints[3].Point.ActiveSelf, "the first target is pick-up point 3");
        // On its wheels at the start, on the road: the origin rests a little under a metre above it.
        Assert.InRange(parts.Car.Root.Transform.Position.Y, 10.5f, 11.1f);
    }

    [Theory]
    [InlineData("4_GamePlay", 1, "Level failed", 3)]
    [InlineData("4_GamePlay", 2, "Level failed", 8)]
    [InlineData("3_GamePlay", 1, "Game over", 8)]
    public void Level_1_draws_only_drop_offs_a_new_player_reaches_on_one_tank_and_the_free_mode_fails_no_level(
        string scene, int level, string failedTitle, int drops)
    {
        GameScenes.Register(Run.Runtime);
        // Both keys are set before loading. The level decides the drop-off count in 4_GamePlay, 3
        // at level 1 and 8 at level 2, while 3_GamePlay has 8 even at level 1.
        Run.Runtime.Prefs.SetInt(PrefKeys.Level, level);
        Run.Runtime.Prefs.SetInt(PrefKeys.LevelConditions, level);
        Run.Runtime.Scenes.LoadNow(scene);
        Run.Frames(2);
        var parts = GameplayScene.PartsIn(Run.Runtime)!;
        Assert.Equal(failedTitle, parts.Hud.Popups[GamePlayScript.Popup.Failed].FindChild("Panel/Title")!.GetComponent<UiLabel>()!.Text);
        Assert.Equal(drops, parts.Jobs.dropPoints.Length);
        // Only the 4_GamePlay case at level 1 goes on to measure distances; the other two cases
        // end here.
        if (scene != "4_GamePlay" || level != 1) return;

        // From the taxi to the first fare, to the farthest drop-off, to the finish, along the streets.
        var path = new List<int>();
        var points = new List<System.Numerics.Vector3>();
        // Sums the flat lengths between neighbouring route points, so height differences do not
        // count. Both lists are reused by each call, and a route of fewer than two points gives 0.
        float Along(Entity from, Entity to)
        {
            CityCab.Game.World.RouteGuide.Build(parts.Layout.Roads, from.Transform.Position, to.Transform.Position, path, points);
            float m = 0;
            for (int i = 1; i < points.Count; i++) m += CityCab.Engine.Objects.MathUtil.Flat(points[i] - points[i - 1]).Length();
            return m;
        }
        var pick = parts.Jobs.pickPoins[Game_Controller.FirstPickPoint];
        var finish = Run.Runtime.Find("Check_Point1")!;
        // The longest whole trip counts, not the longest single leg: a drop-off near the fare may
        // still lie far from the finish.
        float worst = parts.Jobs.dropPoints.Max(d => Along(parts.Car.Root, pick) + Along(pick, d) + Along(d, finish));
        // A full tank drives 185 s: at a new player's 15 km/h that is about 770 m.
        Assert.InRange(worst, 100f, 600f);
    }

    [Fact]
    public void The_car_and_walker_buttons_are_bound_with_their_desktop_keys()
    {
        GameScenes.Register(Run.Runtime);
        Run.Runtime.Scenes.LoadNow("4_GamePlay");
        var hud = GameplayScene.PartsIn(Run.Runtime)!.Hud;
        foreach (var row in new[] { hud.Driving, hud.OnFoot })
        {
            // Select keeps the order of the array, so the five names must match button by button,
            // and in both rows alike.
            Assert.Equal(["btnLeftDoor", "btnRightDoor", "btnTrunk", "carInOut", "btnHorn"], new[] { row.LeftDoor, row.RightDoor, row.Trunk, row.EnterExit, row.Horn }.Select(b => b.Operation));
            var buttons = new[] { row.LeftDoor, row.RightDoor, row.Trunk, row.EnterExit, row.Horn };
            Assert.Equal([InputAction.LeftDoor, InputAction.RightDoor, InputAction.Trunk, InputAction.GetInOut, InputAction.Horn], buttons.Select(b => b.Action));
            Assert.Equal(["Q", "R", "T", "F", "H"], buttons.Select(b => b.Entity.FindChild("Keycap")!.GetComponent<UiSprite>()!.Frame.Text));
        }
        Assert.Equal("CycleView", hud.Driving.CameraView!.Operation);
    }

    [Fact]
    public void Pressing_play_buttons_on_the_hud_drives_the_level_controller()
    {
        GameScenes.Register(Run.Runtime);
        Run.Runtime.Prefs.SetInt(PrefKeys.ATM, 250);
        Run.Runtime.Scenes.LoadNow("4_GamePlay");
        Run.Frames(2);
        var hud = GameplayScene.PartsIn(Run.Runtime)!.Hud;

        hud.Pause.GetComponent<UiButton>()!.Tap();
        Assert.True(hud.Popups[GamePlayScript.Popup.Pause].ActiveSelf);
        hud.Popups[GamePlayScript.Popup.Pause].FindChild("Panel/BtnResume")!.GetComponent<UiButton>()!.Tap();
        Assert.False(hud.Popups[GamePlayScript.Popup.Pause].ActiveSelf);

        hud.AtmPanel.SetActive(true);
        hud.AtmPanel.FindChild("BtnWithdraw")!.GetComponent<UiButton>()!.Tap();
        Assert.Equal(250, Run.Runtime.Prefs.GetInt(PrefKeys.MyPoints));
        // The withdrawal reaches the saved balance within the tap itself, but the label is read
        // only after a frame has let it catch up.
        Run.Frames(1);
        Assert.Equal("250", hud.CoinsLabel.Text);

        hud.ShowroomOffers[0].SetActive(true);
        // 1300 coins are enough for the first offer; buying it shows as 1 under Car2.
        Run.Runtime.Prefs.SetInt(PrefKeys.MyPoints, 1300);
        hud.ShowroomOffers[0].FindChild("BtnAccept")!.GetComponent<UiButton>()!.Tap();
        Assert.Equal(1, Run.Runtime.Prefs.GetInt(PrefKeys.Car2));
    }
}
