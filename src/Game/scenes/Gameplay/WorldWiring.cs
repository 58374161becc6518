/*
 * Turns the built pieces of a gameplay scene into a working world by adding components to them and
 * pointing those at the HUD. Wire is the way in: it gives the places their occupancy zones, then
 * leaves the car, the driving controls and the route to helpers, and ends with traffic,
 * pedestrians, the passenger and, in the levels mode, the finish arrow. The helpers keep no state;
 * they work on the entities passed in, so components they look up, such as the controller's
 * RouteGuide, have to be added before Wire runs.
 */
using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Objects;
using CityCab.Engine.Rendering;
using CityCab.Engine.Ui;
using CityCab.Game.Level;
using CityCab.Game.Scenes.City;
using CityCab.Game.World;
using CityCab.Platform.Minimap;
using CityCab.Platform.Roads;
using CityCab.Platform.VehicleKit;

namespace CityCab.Game.Scenes.Gameplay;

/// <summary>Gives the city's places, the player's car and the HUD's buttons their mission-world components.</summary>
internal static class WorldWiring
{
    public static void Wire(Runtime rt, GameplayScene.Parts parts, bool freeMode, int trafficCars)
    {
        var layout = parts.Layout;
        var hud = parts.Hud;
        var car = parts.Car;

        // Zones go on the job controller's lists, not the layout's. A layout point the controller
        // does not hold still gets its animated marker below, but no zone.
        WireJobZones(parts.Jobs.pickPoins, parts.Jobs.dropPoints, hud);
        foreach (var station in layout.FuelStations) Zone<gasStationFilling>(station, hud.Templates[GamePlayScript.Offer.FuelRefill]);
        foreach (var point in layout.CharityPoints) Zone<charityScript>(point, hud.Templates[GamePlayScript.Offer.Charity]);
        // Zone returns the new component, which lets the ATM add the balance text that the other
        // zones have no use for here.
        foreach (var atm in layout.Atms) Zone<ATMCheckIn>(atm, hud.AtmPanel).infoText = hud.AtmBalance;
        for (int i = 0; i < layout.ShowroomStands.Count; i++)
        {
            var stand = layout.ShowroomStands[i].AddComponent<showroomCheck>();
            // The stand's place in the list becomes its carType, so the order of ShowroomStands
            // has to follow the enum's values.
            stand.car = (showroomCheck.carType)i;
            // The stands share the same four boxes: the three offers at 0 to 2 and the owned
            // notice at 3. ShowroomOffers therefore needs at least three entries.
            stand.infoBox = [hud.ShowroomOffers[0], hud.ShowroomOffers[1], hud.ShowroomOffers[2], hud.ShowroomOwned];
        }
        layout.ServiceStation?.AddComponent<serviceStation>();
        layout.Gate?.AddComponent<gateScript>();
        foreach (var point in layout.PickPoints) AnimateMarker(point);
        foreach (var point in layout.DropPoints) AnimateMarker(point);

        WireCar(parts.Car, parts.Camera, parts.Walker, parts.Controller, hud, parts.PlayerIcon);
        WireDrivingControls(hud);

        var minimap = new Entity(rt, "MinimapCamera").AddComponent<MinimapCamera>();
        // The minimap follows the player's marker rather than the car, so it stays with the player
        // on foot as well.
        minimap.Target = parts.PlayerIcon.Transform;
        hud.MapImage.Texture = minimap.Texture;
        // The guide may be null here; DrawRoute passes it on as it is. The minimap has to exist
        // first, since the route line keeps a reference to it.
        DrawRoute(rt, parts.Controller.GetComponent<RouteGuide>(), minimap, hud, parts.Layout.Map);

        CarRecovery.For(rt).NearestRoad = layout.RecoveryPoint;
        CityTraffic.Spawn(rt, layout, trafficCars);
        for (int i = 0; i < layout.Pedestrians.Count; i++)
        {
            var (position, movement, speed) = layout.Pedestrians[i];
            // The list index supplies both the figure's name and its shirt colour, so reordering
            // the pedestrians changes their looks.
            Pedestrian.Build(rt, layout.Root, i, position, movement, speed);
        }
        // This also subscribes the passenger to the job controller's pick-up and drop-off events,
        // so a second call would add a second passenger that reacts to the same fares.
        PassengerFigure.Build(rt, parts.Jobs, car, layout.PickPoints, layout.DropPoints);

        if (!freeMode) FinishArrow(rt, car.Root, parts.Goal);
    }

    /// <summary>The pick-up and drop-off zones tell the horn that the car or the walker has arrived.</summary>
    public static void WireJobZones(IReadOnlyList<Entity> pickPoints, IReadOnlyList<Entity> dropPoints, GameplayHud hud)
    {
        for (int i = 0; i < pickPoints.Count; i++) Zone<pickupScript>(pickPoints[i], hud.InfoBoxPick);
        for (int i = 0; i < dropPoints.Count; i++) Zone<dropScript>(dropPoints[i], hud.InfoBoxDrop);
    }

    /// <summary>
    /// Adds a zone of the requested kind to a place and gives it the box to show. The constraint to
    /// OccupancyZone is what makes infoBox available for every kind.
    /// </summary>
    private static T Zone<T>(Entity place, Entity infoBox) where T : OccupancyZone, new()
    {
        var zone = place.AddComponent<T>();
        zone.infoBox = infoBox;
        return zone;
    }

    /// <summary>The arrow over a job point bobs and spins; its ring glows on and off.</summary>
    private static void AnimateMarker(StopPoint point)
    {
        point.Arrow.AddComponent<arrowScript>();
        point.Arrow.AddComponent<arrowGlow>();
    }

    /// <summary>The car's enter-exit and input, and the door, horn and enter buttons of both control canvases.</summary>
    public const string DoorFirst = "Open a door first ({LeftDoor} or {RightDoor})";

    /// <summary>The car's enter-exit and input, and the door, horn and enter buttons of both control canvases; F with every door shut says what to do.</summary>
    public static carPartsButton WireCar(CarRig car, Entity camera, Entity walker, Entity controller, GameplayHud hud, Entity playerIcon)
    {
        var enterExit = car.Root.AddComponent<VehicleEnterExit>();
        enterExit.Car = car.Controller;
        enterExit.CameraObject = camera;
        enterExit.Walker = walker;
        car.Root.AddComponent<CarInput>();
        // The level begins on foot, seen through the walker's eyes.
        camera.SetActive(false);

        // The component goes on the controller because the buttons below are bound to that entity
        // by method name; on another entity the names would not belong to it.
        var buttons = controller.AddComponent<carPartsButton>();
        buttons.trunk = car.Trunk;
        buttons.leftDoor = car.LeftDoor;
        buttons.rightDoor = car.RightDoor;
        buttons.player = car.Root;
        buttons.button1 = hud.Driving.EnterExit.Entity;
        buttons.button2 = hud.OnFoot.EnterExit.Entity;
        buttons.FPSPlayer = walker;
        buttons.playerIcon = playerIcon;
        // Both canvases call the same methods, so a door or the horn acts alike whether the player
        // is driving or on foot.
        foreach (var row in new[] { hud.Driving, hud.OnFoot })
        {
            row.LeftDoor.Bind(controller, nameof(carPartsButton.btnLeftDoor));
            row.RightDoor.Bind(controller, nameof(carPartsButton.btnRightDoor));
            row.Trunk.Bind(controller, nameof(carPartsButton.btnTrunk));
            row.EnterExit.Bind(controller, nameof(carPartsButton.carInOut));
            row.Horn.Bind(controller, nameof(carPartsButton.btnHorn));
        }
        hud.Driving.CameraView?.Bind(camera, nameof(CarCamera.CycleView));
        // The text is filled in when the event fires, so it names the keys bound at that moment.
        // HudFeedback is looked up then too, so it may be added after this wiring, and without it
        // no message appears.
        buttons.DoorNeeded += () => controller.GetComponent<HudFeedback>()?.Notify(controller.Runtime.Settings.Bindings.Fill(DoorFirst));
        return buttons;
    }

    /// <summary>
    /// A HUD may leave out any of the driving controls, so each one is tested for null before it
    /// gets a component.
    /// </summary>
    private static void WireDrivingControls(GameplayHud hud)
    {
        var d = hud.Driving;
        d.SteeringWheel?.Entity.AddComponent<SteeringWheelControl>();
        Hold(d.SteerLeft, HoldAction.Left);
        Hold(d.SteerRight, HoldAction.Right);
        Hold(d.Gas, HoldAction.Gas);
        Hold(d.Brake, HoldAction.Brake);
        // TouchControlsView reads the entity of each control without a null test, so the missing
        // ones are filtered out here.
        var touch = new List<UiButton>();
        foreach (var b in new[] { d.SteeringWheel, d.SteerLeft, d.SteerRight, d.Gas, d.Brake })
            if (b is not null) touch.Add(b);
        hud.DrivingCanvas.AddComponent<TouchControlsView>().Controls = touch.ToArray();
        var view = hud.DrivingCanvas.AddComponent<SteeringModeView>();
        view.Wheel = d.SteeringWheel?.Entity;
        // Arrows count only as a pair: with either one missing the array is empty and the view
        // switches the wheel alone.
        view.Arrows = d.SteerLeft is null || d.SteerRight is null ? [] : [d.SteerLeft.Entity, d.SteerRight.Entity];

        static void Hold(UiButton? button, HoldAction action)
        {
            if (button is not null) button.Entity.AddComponent<HoldButton>().Action = action;
        }
    }

    /// <summary>In the levels mode an arrow over the taxi points at the level's finish.</summary>
    private static void FinishArrow(Runtime rt, Entity car, LevelGoal? goal)
    {
        // As a child of the car the arrow stays 2.6 above its origin wherever it drives.
        var arrow = new Entity(rt, "CheckpointArrow", car);
        arrow.Transform.LocalPosition = new Vector3(0, 2.6f, 0);
        var pointer = SceneKit.Part(arrow, "Pointer", Primitive.Cone, new Vector3(0.5f, 1.2f, 0.5f), SceneKit.NewGlow("FinishArrow", Color.Hex(CityPalette.FinishArrow)));
        // The cone points along +y; laid forward it points where the arrow looks.
        pointer.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        arrow.AddComponent<ArrowLookAt>();
        // The goal receives the arrow while it is still hidden; without a goal it simply stays
        // inactive.
        if (goal is not null) goal.FinishArrow = arrow;
        arrow.SetActive(false);
    }

    /// <summary>The route to the goal: chevrons on the road ahead and a bold line on the minimap, in a colour no street shares.</summary>
    public static void DrawRoute(Runtime rt, RouteGuide? guide, MinimapCamera minimap, GameplayHud hud, CityMap? map)
    {
        var colour = Color.Hex(CityPalette.Route);
        var ribbon = new Entity(rt, "RouteRibbon").AddComponent<RouteRibbon>();
        ribbon.Guide = guide;
        ribbon.Color = colour;
        // Without a map the ribbon keeps its own default ground height; with one it takes the
        // height from the city's terrain.
        if (map is not null) ribbon.GroundHeight = new CityTerrain(map).SurfaceAt;
        var line = new Entity(rt, "MinimapRoute").AddComponent<MinimapRoute>();
        line.Guide = guide;
        line.Map = minimap;
        line.Color = colour;
        line.PointerLabel = hud.Guidance.PointerLabel;
        // Half the image's width is the radius in the HUD's units: an image 2 wide gives 1.
        line.DisplayRadius = hud.MapImage.Size.X / 2;
    }
}
