using System.Numerics;
using CityCab.Engine;
using CityCab.Game.Level;
using CityCab.Game.Menus;
using CityCab.Game.Scenes.City;
using CityCab.Game.Scenes.Gameplay;
using CityCab.Game.State;
using CityCab.Platform.Minimap;
using CityCab.Platform.VehicleKit;
using CityCab.Platform.Walker;

namespace CityCab.Game.Scenes;

/// <summary>The two gameplay scenes: the city, the player's car and walker, the level's components and the HUD.</summary>
public static class GameplayScene
{
    /// <summary>What the gameplay scene built, for the wiring that other components add.</summary>
    public sealed record Parts(
        CityLayout Layout,
        CarRig Car,
        Entity Walker,
        Entity Camera,
        Entity Controller,
        GamePlayScript Level,
        Game_Controller Jobs,
        GameplayHud Hud,
        LevelGoal? Goal,
        Entity PlayerIcon);

    /// <summary>The parts of the scene built last (the lead's wiring and tests read them).</summary>
    public static Parts? Last { get; private set; }

    internal static void ResetStatics() => Last = null;

    public static IEnumerable<float> Build(Runtime runtime, bool freeMode)
    {
        _PlayerPrefs.Store = runtime.Prefs;
        // Haze closes the view a few blocks out: the streets stay readable and far blocks need not be drawn.
        var env = runtime.Scenes.TargetScene.Environment;
        env.FogStart = 90f;
        env.FogEnd = 300f;
        CityLayout? layout = null;
        foreach (var p in CityBuilder.Build(runtime, l => layout = l)) yield return p * 0.6f;

        var car = CarFactory.Build(runtime, GameManager.Instance.car, "Player_Car");
        car.Root.Tag = "Player";
        var body = car.Root.GetComponent<Rigidbody>();
        if (body is not null) body.IsKinematic = true;

        var walker = FirstPersonWalker.Create(runtime);

        // One music keeper survives every scene; this copy only stays when the level was started directly.
        FrontEnd.FrontEndLook.MusicKeeper(runtime);

        var camera = new Entity(runtime, "CarCamera");
        camera.AddComponent<Camera>();
        camera.AddComponent<CarCamera>();
        yield return 0.75f;

        var controller = new Entity(runtime, "GameController");
        var level = controller.AddComponent<GamePlayScript>();
        var jobs = controller.AddComponent<Game_Controller>();
        var fuel = controller.AddComponent<fuelHandler>();
        var hud = GameplayHud.Build(runtime, controller);

        level.popups = hud.Popups;
        level.controls = hud.Controls;
        level.convas = [hud.DrivingCanvas, hud.OnFootCanvas];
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
        jobs.pickPoins = layout!.PickPoints.Select(p => p.Point).ToArray();
        jobs.dropPoints = layout.DropPoints.Select(p => p.Point).ToArray();
        jobs.infoBoxPick = hud.InfoBoxPick;
        jobs.infoBoxDrop = hud.InfoBoxDrop;
        jobs.myPoints = hud.CoinsLabel;
        jobs.DropOffCompleted += level.CheckForRateUs;

        fuel.filling = hud.FuelImage;
        hud.Timer.Entity.AddComponent<TimeHandler>();
        hud.CountDown.AddComponent<count_downScript>().Number = hud.CountDownNumber;
        var fade = hud.FadeImage.Parent!.AddComponent<fade_script>();
        fade.fadeImg = hud.FadeImage;

        foreach (var water in layout.Water) water.AddComponent<WaterGameOver>();
        // The finish area is the checkpoint's first child, which carries the trigger.
        foreach (var checkPoint in layout.CheckPoints) checkPoint.GetChild(0).AddComponent<winCollider>();
        HideTargets(layout);

        LevelGoal? goal = null;
        // The level clock is switched off, so the timer panel names the drive instead.
        hud.Timer.Text = freeMode ? "FREE RIDE" : "LEVEL " + LevelProgress.Playing(runtime.Prefs).ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (freeMode) hud.GoalLabel.Entity.SetActive(false);
        else
        {
            goal = controller.AddComponent<LevelGoal>();
            goal.Jobs = jobs;
            goal.Progress = hud.GoalLabel;
        }

        // The player's map marker rides on whichever of the walker and the car the player is using.
        var playerIcon = new Entity(runtime, "PlayerIcon", walker);
        var marker = playerIcon.AddComponent<MapIcon>();
        marker.Glyph = "arrow";
        marker.Color = Color.Hex(0xFFD23F);
        marker.Size = 9f;

        Last = new Parts(layout, car, walker, camera, controller, level, jobs, hud, goal, playerIcon);
        WorldWiring.Wire(runtime, Last, freeMode);
        yield return 1f;
    }

    /// <summary>Every job point starts hidden; the job controller shows the first target (icons stay as the city made them).</summary>
    private static void HideTargets(CityLayout layout)
    {
        foreach (var p in layout.PickPoints) p.Point.SetActive(false);
        foreach (var p in layout.DropPoints) p.Point.SetActive(false);
    }
}
