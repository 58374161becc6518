using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Objects;
using CityCab.Engine.Physics;
using CityCab.Engine.Rendering;
using CityCab.Engine.Storage;
using CityCab.Engine.Ui;
using CityCab.Game.Level;
using CityCab.Game.Menus;
using CityCab.Game.Scenes.City;
using CityCab.Game.Scenes.Gameplay;
using CityCab.Game.State;
using CityCab.Game.World;
using CityCab.Platform;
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

    /// <summary>The parts of the gameplay scene running in <paramref name="runtime"/>, or null outside one.</summary>
    public static Parts? PartsIn(Runtime runtime) => runtime.Find(ControllerName)?.GetComponent<SceneParts>()?.Parts;

    private const string ControllerName = "GameController";

    /// <param name="trafficCars">How many computer-driven cars the city's streets carry.</param>
    public static IEnumerable<float> Build(Runtime runtime, bool freeMode, int trafficCars)
    {
        _PlayerPrefs.Store = runtime.Prefs;
        // Haze closes the view a few blocks out: the streets stay readable and far blocks need not be drawn.
        var env = runtime.Scenes.TargetScene.Environment;
        env.FogStart = 90f;
        env.FogEnd = 300f;
        CityLayout? layout = null;
        foreach (var p in CityBuilder.Build(runtime, l => layout = l)) yield return p * 0.6f;

        var car = CarFactory.Build(runtime, GameManager.Instance.car, ObjectNames.PlayerCar);
        CarFactory.AddCockpit(car, GameManager.Instance.car);
        CarFactory.AddHeadlightBeam(car, GameManager.Instance.car);
        car.Root.Tag = Tags.Player;
        var body = car.Root.GetComponent<Rigidbody>();
        if (body is not null) body.IsKinematic = true;

        var walker = FirstPersonWalker.Create(runtime, ObjectNames.Walker);

        // One music keeper survives every scene; this copy only stays when the level was started directly.
        FrontEnd.FrontEndLook.MusicKeeper(runtime);
        new Entity(runtime, "RewardedVideo").AddComponent<Services.RewardedVideo>().activeScene = Services.ActiveScene.Gameplay;

        var camera = new Entity(runtime, "CarCamera");
        camera.AddComponent<Camera>();
        camera.AddComponent<CarCamera>();
        yield return 0.75f;

        var controller = new Entity(runtime, ControllerName);
        controller.AddComponent<TimeOfDay>().Begin(freeMode);
        var level = controller.AddComponent<GamePlayScript>();
        var jobs = controller.AddComponent<Game_Controller>();
        var hud = GameplayHud.Build(runtime, controller);
        LevelWiring.Connect(level, jobs, hud, camera, car, layout!.PickPoints.Select(p => p.Point).ToArray(), DropPoints(layout, freeMode, runtime.Prefs));
        LevelWiring.AddFuel(controller, hud);
        LevelWiring.AddCountdown(hud);

        hud.Timer.Entity.AddComponent<TimeHandler>();
        var fade = hud.FadeImage.Parent!.AddComponent<fade_script>();
        fade.fadeImg = hud.FadeImage;

        foreach (var water in layout.Water) water.AddComponent<WaterGameOver>();
        // The finish area is the checkpoint's first child, which carries the trigger.
        foreach (var checkPoint in layout.CheckPoints) checkPoint.GetChild(0).AddComponent<winCollider>();
        HideTargets(layout);

        LevelGoal? goal = null;
        // The level clock is switched off, so the timer panel names the drive instead.
        hud.Timer.Text = freeMode ? "FREE DRIVE" : "LEVEL " + LevelProgress.Playing(runtime.Prefs).ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (freeMode)
        {
            hud.GoalLabel.Entity.SetActive(false);
            // The free mode has no levels to fail.
            var title = hud.Popups[GamePlayScript.Popup.Failed].FindChild("Panel/Title")?.GetComponent<UiLabel>();
            if (title is not null) title.Text = "Game over";
        }
        else
        {
            goal = LevelWiring.AddGoal(controller, jobs, hud);
        }

        var guide = LevelWiring.AddGuidance(controller, jobs, goal, hud, car, walker, layout.Roads, layout.Atms.ToArray(), layout.FuelStations.ToArray());
        var cityMap = CityMapView.Build(runtime, controller, hud, layout, runtime.Ui.HalfWidth);
        cityMap.Level = level;
        var mapRoute = controller.GetComponent<CityMapRoute>()!;
        mapRoute.Guide = guide;
        if (goal is not null) mapRoute.Finish = () => goal.Finish;

        // The player's map marker rides on whichever of the walker and the car the player is using.
        var playerIcon = new Entity(runtime, "PlayerIcon", walker);
        var marker = playerIcon.AddComponent<MapIcon>();
        marker.Glyph = "arrow";
        marker.Color = Color.Hex(0xFFD23F);
        marker.Size = 9f;

        var parts = new Parts(layout, car, walker, camera, controller, level, jobs, hud, goal, playerIcon);
        controller.AddComponent<SceneParts>().Parts = parts;
        WorldWiring.Wire(runtime, parts, freeMode, trafficCars);
        EffectsWiring.Wire(runtime, parts);
        WeatherWiring.Wire(runtime, parts);
        yield return 1f;
    }

    /// <summary>
    /// The drop-offs the first level draws from: the ones near its first fare (Uptown) and its finish, so that
    /// the whole level, from the taxi to the finish, is at most about 520 m of streets (a full tank lasts about
    /// 185 s). The harbour's drop-offs, across town and by the water, come from level 2 on.
    /// </summary>
    public static readonly string[] FirstLevelDrops = ["Drop_Hospital", "Drop_Plaza", "Drop_Library"];

    private static Entity[] DropPoints(CityLayout layout, bool freeMode, PreferenceStore prefs)
    {
        var all = layout.DropPoints.Select(p => p.Point);
        if (freeMode || LevelProgress.Playing(prefs) != 1) return all.ToArray();
        return all.Where(p => FirstLevelDrops.Contains(p.Name)).ToArray();
    }

    /// <summary>Every job point starts hidden; the job controller shows the first target (icons stay as the city made them).</summary>
    private static void HideTargets(CityLayout layout)
    {
        foreach (var p in layout.PickPoints) p.Point.SetActive(false);
        foreach (var p in layout.DropPoints) p.Point.SetActive(false);
    }
}
