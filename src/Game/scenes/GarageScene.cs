/*
 * Builds the garage where the player browses, buys and selects a cab. Build first raises the
 * showroom, whose camera the lock panels need, then creates the CarSelection script and fills in
 * its fields as the interface grows: arrows, balance, locks, popups and loading panel. The buttons
 * are bound by method name to the garage entity that carries the script. The cars, their
 * turntables and their locks are all placed by CarSelection.CameraStops, which ties the layout to
 * where the camera halts.
 */
using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Input;
using CityCab.Engine.Objects;
using CityCab.Engine.Rendering;
using CityCab.Engine.Ui;
using CityCab.Game.Level;
using CityCab.Game.Menus;
using CityCab.Game.Scenes.FrontEnd;
using CityCab.Game.Scenes.Gameplay;
using CityCab.Game.Services;
using CityCab.Game.State;
using CityCab.Platform.VehicleKit;
using static CityCab.Game.Scenes.FrontEnd.FrontEndLook;
using static CityCab.Engine.Ui.UiBuild;

namespace CityCab.Game.Scenes;

/// <summary>"1_Garage": the four cars on turntables in a lit showroom, the arrows, the shop with its purchase toasts and the coin balance.</summary>
public static class GarageScene
{
    /// <summary>
    /// As an iterator it does nothing until enumerated, and each yielded number is the share built
    /// so far. CarSelection has no locks before 0.8 and no popups or loading panel before 1, so the
    /// caller has to run it to the end.
    /// </summary>
    public static IEnumerable<float> Build(Runtime runtime)
    {
        var env = runtime.Scenes.TargetScene.Environment;
        // The camera is given the same 0x14171F at the end of BuildShowroom; change both together.
        env.Sky = Color.Hex(0x14171F);
        env.Ambient = Color.Hex(0x6A6F80);
        MusicKeeper(runtime);
        new Entity(runtime, "RewardedVideo").AddComponent<RewardedVideo>().activeScene = ActiveScene.Selection;
        var view = BuildShowroom(runtime);
        yield return 0.4f;

        var garage = new Entity(runtime, "Garage");
        var script = garage.AddComponent<CarSelection>();

        var canvas = MenuCanvas(runtime, "GarageCanvas");
        Label(canvas, "Heading", new Vector2(0, 1.75f), 0, "Choose your cab", HeadingSize, Text, bold: true);
        script.points = CoinCounter(canvas, "CoinBalance", new Vector2(3.2f, 1.75f));
        script.left = MenuButton(canvas, "btnLeft", new Vector2(-3.7f, 0), new Vector2(0.8f, 0.8f), null, "left", garage, nameof(CarSelection.btnLeft), style: ButtonStyle.Secondary, shortcut: Key.Left).Entity;
        script.left.AddComponent<ArrowEffect>();
        script.right = MenuButton(canvas, "btnRight", new Vector2(3.7f, 0), new Vector2(0.8f, 0.8f), null, "right", garage, nameof(CarSelection.btnRight), style: ButtonStyle.Secondary, shortcut: Key.Right).Entity;
        script.right.AddComponent<ArrowEffect>();
        // The zero position is only a placeholder argument, since Anchored then ties the button to
        // the bottom left corner.
        MenuButton(canvas, ObjectNames.Back, Vector2.Zero, BackSize, "Menu", "back", garage, nameof(CarSelection.btnMenu), style: ButtonStyle.Secondary, shortcut: Key.Escape)
            .Entity.Anchored(Anchor.BottomLeft, BackAt);
        MenuButton(canvas, ObjectNames.Select, Vector2.Zero, ForwardSize, "Select", "car", garage, nameof(CarSelection.btnCar), shortcut: Key.Enter)
            .Entity.Anchored(Anchor.BottomRight, ForwardAt);

        // A purchase is toasted as in a level; a refused one changes no balance and so shows nothing.
        var feedback = garage.AddComponent<HudFeedback>();
        (_, feedback.Toast, feedback.ToastText) = GuidanceHud.Toasts(runtime);
        feedback.PurchaseSound = LevelWiring.Sound(garage, "purchase");
        // Car numbers start at 1 and array slots at 0, so the lock of car 3 sits in slot 2.
        script.locks = new Entity[4];
        for (int n = 1; n <= 4; n++) script.locks[n - 1] = LockPanel(runtime, canvas, garage, view, n);
        yield return 0.8f;

        var overlay = MenuCanvas(runtime, "GarageOverlay", 10);
        // The script receives the popups by position, the offer at 0 and the coin shortage at 1,
        // so keep this order.
        script.popups = [OfferPopup(runtime, overlay), NoCoinsPopup(runtime, overlay)];
        script.img = LoadingImage(overlay, "Loading");
        (script.loadingMenu, script.filling) = LoadingPanel(overlay, "LoadingMenu");
        yield return 1f;
    }

    private static Camera BuildShowroom(Runtime runtime)
    {
        var room = new Entity(runtime, "Showroom");
        Backdrop.Block(runtime, room, "Floor", new Vector3(-2, -0.1f, -2), new Vector3(40, 0.1f, 16), Color.Hex(0x3A3F4C));
        Backdrop.Block(runtime, room, "BackWall", new Vector3(-2, 0, -8), new Vector3(40, 8, 0.3f), Color.Hex(0x262A35));
        // Each car stands where the garage camera stops for it.
        var carX = CarSelection.CameraStops;
        // One car is built per camera stop, while the lock loop in Build counts to four, so
        // CameraStops needs at least four entries to match.
        for (int i = 0; i < carX.Length; i++)
        {
            float x = carX[i];
            Backdrop.Block(runtime, room, "Turntable", new Vector3(x, 0, 0), new Vector3(5.4f, 0.12f, 5.4f), Color.Hex(0x5B6275), Primitive.Cylinder);
            Backdrop.Lamp(runtime, room, "Spot", new Vector3(x, 5.5f, 0), new Vector3(2.4f, 0.1f, 0.4f), Color.Hex(0xFFF2CC));
            Backdrop.Lamp(runtime, room, "Strip", new Vector3(x, 3.2f, -7.8f), new Vector3(4.5f, 0.12f, 0.1f), Color.Hex(0xF2C230));
            // These cars are for show and are built without physics, so nothing moves them off the
            // height set below.
            var car = CarFactory.Build(runtime, i + 1, "Car" + (i + 1), withPhysics: false, parent: room);
            // The car's origin rides above its wheels; the turntable top is at 0.12.
            car.Root.Transform.LocalPosition = new Vector3(x, 0.12f + CarFactory.RideHeight, 0);
            // The starting angle shows a car partly from the side before its rotation has moved
            // it.
            car.Root.Transform.LocalEulerAngles = new Vector3(0, 30, 0);
            // Each car turns slowly on its turntable so the player sees it from every side.
            TaxiEffects.BlinkRoofSign(car.Root);
            var turn = car.Root.AddComponent<LoopRotate>();
            turn.movement = moveType.y_rotatorP;
            turn.speed = 18f;
        }
        // The camera looks down -z, so the next car (further along -x) lies to the right on screen.
        return Backdrop.Camera(runtime, ObjectNames.Camera, new Vector3(carX[0], 2.4f, 7.5f), new Vector3(10, 180, 0), Color.Hex(0x14171F));
    }

    /// <summary>The lock in front of a car not yet owned: a padlock, its price and the buy button, moving with its car on screen.</summary>
    private static Entity LockPanel(Runtime runtime, Entity canvas, Entity garage, Camera view, int car)
    {
        var panel = Panel(canvas, "Lock" + car, new Vector2(0, -1.05f), new Vector2(3.6f, 0.84f), PanelFill, PanelBorder, 1);
        // The anchor ties the panel to a point in the showroom as seen through the camera, so it
        // slides along with its car while the camera travels between stops.
        var anchor = panel.AddComponent<WorldAnchor>();
        anchor.View = view;
        // Raised off the floor so the panel clears the bottom button row.
        anchor.WorldPoint = new Vector3(CarSelection.CameraStops[car - 1], 0.8f, 2.9f);
        Badge(panel, "LockIcon", new Vector2(-1.35f, 0), 0.5f, "lock", Danger);
        // Car 1 gets a panel with a padlock but no price and no buy button; cars 2 to 4 get both.
        if (car > 1)
        {
            Label(panel, "Price", new Vector2(-0.4f, 0), 0, State.Wallet.CarPrice(car).ToString(System.Globalization.CultureInfo.InvariantCulture), HeadingSize * 0.8f, Taxi, bold: true);
            // The argument is the car number counted from 1, not the slot: the button for car 3
            // calls buyCar with 3, though its lock is in slot 2.
            MenuButton(panel, "Buy" + car, new Vector2(1.0f, 0), new Vector2(1.4f, 0.5f), "Buy", "coin", garage, nameof(CarSelection.buyCar), argument: car);
        }
        return panel;
    }

    /// <summary>
    /// Frame and text are children of one node, so switching the node shows or hides them together.
    /// It is returned inactive and waits for the script to show it.
    /// </summary>
    private static Entity OfferPopup(Runtime runtime, Entity overlay)
    {
        var popup = Node(overlay, "OfferPopup", Vector2.Zero);
        Panel(popup, "OfferFrame", new Vector2(0, 1.2f), new Vector2(4.4f, 0.7f), PanelFill, PanelBorder, 1);
        Label(popup, "OfferText", new Vector2(0, 1.2f), 0, "Earn coins by driving fares", BodySize, Text);
        popup.SetActive(false);
        return popup;
    }

    /// <summary>
    /// Built like the offer popup, with frame, icon and two lines of text under one node that
    /// starts inactive. The lines sit 0.2 above and below the frame's centre at 0.6, so moving the
    /// frame means moving them as well.
    /// </summary>
    private static Entity NoCoinsPopup(Runtime runtime, Entity overlay)
    {
        var popup = Node(overlay, "NoCoinsPopup", Vector2.Zero);
        Panel(popup, "NoCoinsFrame", new Vector2(0, 0.6f), new Vector2(5.6f, 1.2f), PanelFill, PanelBorder, 1);
        Badge(popup, "NoCoinsIcon", new Vector2(-2.3f, 0.6f), 0.5f, "coin", Danger);
        Label(popup, "NoCoinsTitle", new Vector2(0.3f, 0.8f), 0, "Not enough coins", HeadingSize * 0.8f, Text, bold: true);
        Label(popup, "NoCoinsText", new Vector2(0.3f, 0.4f), 0, "Drive fares, then withdraw at an ATM.", BodySize * 0.85f, Muted);
        popup.SetActive(false);
        return popup;
    }
}
