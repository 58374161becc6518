using CityCab.Engine;
using CityCab.Game.Level;
using CityCab.Platform.VehicleKit;

namespace CityCab.Game.Scenes.Gameplay;

/// <summary>
/// Joins the level controller, the job controller, the HUD and the car camera. The gameplay scene and the
/// level tests both wire through here, so a test level is wired as the shipped one is.
/// </summary>
public static class LevelWiring
{
    public static void Connect(GamePlayScript level, Game_Controller jobs, GameplayHud hud, Entity camera, CarRig car, Entity[] pickPoints, Entity[] dropPoints)
    {
        level.popups = hud.Popups;
        level.controls = hud.Controls;
        level.convas = new Entity[2];
        level.convas[GamePlayScript.DrivingCanvas] = hud.DrivingCanvas;
        level.convas[GamePlayScript.OnFootCanvas] = hud.OnFootCanvas;
        level.templates = hud.Templates;
        level.pause = hud.Pause;
        level.fuelBar = hud.FuelBar;
        level.cam = camera;
        level.fuelFilling = hud.FuelFilling;
        level.map = hud.Map;
        level.imageCollider1 = hud.ImageCollider1;
        level.imageCollider2 = hud.ImageCollider2;

        jobs.carObjects = car.PaintedParts;
        jobs.mats = CarFactory.Paints;
        jobs.pickPoins = pickPoints;
        jobs.dropPoints = dropPoints;
        jobs.infoBoxPick = hud.InfoBoxPick;
        jobs.infoBoxDrop = hud.InfoBoxDrop;
        jobs.myPoints = hud.CoinsLabel;
        jobs.DropOffCompleted += level.CheckForRateUs;
    }

    /// <summary>The fuel gauge's drain, on the gauge the refill fills.</summary>
    public static fuelHandler AddFuel(Entity controller, GameplayHud hud)
    {
        var fuel = controller.AddComponent<fuelHandler>();
        fuel.filling = hud.FuelImage;
        return fuel;
    }

    public static count_downScript AddCountdown(GameplayHud hud)
    {
        var countdown = hud.CountDown.AddComponent<count_downScript>();
        countdown.Number = hud.CountDownNumber;
        return countdown;
    }

    /// <summary>The levels mode's goal: deliveries counted from the job controller, progress on the HUD.</summary>
    public static LevelGoal AddGoal(Entity controller, Game_Controller jobs, GameplayHud hud)
    {
        var goal = controller.AddComponent<LevelGoal>();
        goal.Jobs = jobs;
        goal.Progress = hud.GoalLabel;
        return goal;
    }
}
