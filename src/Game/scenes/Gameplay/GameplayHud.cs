using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Input;
using CityCab.Engine.Objects;
using CityCab.Engine.Rendering;
using CityCab.Engine.Ui;
using CityCab.Game.Level;
using CityCab.Game.Menus;
using CityCab.Game.State;
using static CityCab.Game.Scenes.Gameplay.HudKit;
using static CityCab.Engine.Ui.UiBuild;

namespace CityCab.Game.Scenes.Gameplay;

/// <summary>The on-screen buttons of one control canvas. Their operations belong to the door, horn, walker and camera components.</summary>
public sealed record ControlButtons(
    UiButton LeftDoor,
    UiButton RightDoor,
    UiButton Trunk,
    UiButton EnterExit,
    UiButton Horn,
    UiButton? SteeringWheel = null,
    UiButton? SteerLeft = null,
    UiButton? SteerRight = null,
    UiButton? Gas = null,
    UiButton? Brake = null,
    UiButton? CameraView = null);

/// <summary>Everything of the gameplay HUD that components and the scene wiring need.</summary>
public sealed record GameplayHud(
    Entity Root,
    Entity Map,
    UiRawImage MapImage,
    Entity DrivingCanvas,
    Entity OnFootCanvas,
    ControlButtons Driving,
    ControlButtons OnFoot,
    Entity FuelBar,
    Entity FuelFilling,
    UiImage FuelImage,
    Entity TotalCoins,
    UiLabel CoinsLabel,
    Entity Pause,
    UiLabel Timer,
    UiLabel GoalLabel,
    Entity CountDown,
    Entity CountDownNumber,
    Entity[] Popups,
    Entity[] Controls,
    Entity[] Templates,
    Entity AtmPanel,
    UiLabel AtmBalance,
    Entity[] ShowroomOffers,
    Entity ShowroomOwned,
    Entity InfoBoxPick,
    Entity InfoBoxDrop,
    Entity ImageCollider1,
    Entity ImageCollider2,
    Entity FadeImage,
    GuidanceHud Guidance)
{
    public const float HiddenY = 4f;
    private const float OfferWidth = 4.2f;
    // Offers sit just above the enter/exit button so it stays in reach.
    private const float OfferY = 0.05f;
    private const float BalanceWidth = 1.6f;
    // Between an offer's accept and close buttons; its accept button's keycap stands in it.
    internal const float AnswerGap = 0.3f;

    /// <summary>Builds the HUD; buttons of the level controller bind to <paramref name="controller"/>.</summary>
    public static GameplayHud Build(Runtime rt, Entity controller)
    {
        float hw = rt.Ui.HalfWidth;
        var root = new Entity(rt, "HUD");
        root.AddComponent<UiCanvas>().SortOrder = 0;

        // Top bar: coins and pause slide in from above; timer and goal in the middle.
        // The bank balance rides beside the coins, so both slide in and out together.
        var coins = Panel(root, ObjectNames.TotalCoins, new Vector2(0, HiddenY), new Vector2(BalanceWidth, 0.55f), Glass(Navy), Edge)
            .Anchored(Anchor.Left, new Vector2(0.95f, 0), horizontalOnly: true);
        Face(Node(coins, "CoinIcon", new Vector2(-0.52f, 0)), new Vector2(0.4f, 0.4f), new SpriteFrame("coin", Taxi, SpriteShape.Circle, "coin"), 1);
        var coinsLabel = Label(coins, "myPoints", new Vector2(0.18f, 0), 1.05f, "0", 0.28f, Ink, align: TextAlign.Right, bold: true, outline: NavyDeep);
        var pause = Round(root, "BtnPause", new Vector2(0, HiddenY), 0.6f, "pause", Slate, null, target: controller, operation: "btnPause")
            .Anchored(Anchor.Right, new Vector2(-0.5f, 0), horizontalOnly: true);

        // Wide enough for the free drive's caption as well as a level's name or the clock.
        var timerEntity = Panel(root, ObjectNames.Timer, Vector2.Zero, new Vector2(1.7f, 0.42f), Glass(NavyDeep), Edge).Anchored(Anchor.Top, new Vector2(0, -0.3f));
        var timer = timerEntity.AddComponent<UiLabel>();
        timer.Text = "--:--";
        timer.FontSize = 0.26f;
        timer.Size = new Vector2(1.5f, 0.4f);
        timer.FitWidth = true;
        timer.Color = Ink;
        timer.Depth = 2;
        // Beside the level's name, leaving the middle to the goal line.
        var goal = Label(root, "GoalProgress", Vector2.Zero, 2.2f, "", 0.18f, Ink, align: TextAlign.Left, bold: true, outline: NavyDeep);
        goal.Entity.Anchored(Anchor.Top, new Vector2(2.05f, -0.3f));

        // Minimap in the top-right corner, under the pause button.
        var map = Node(root, "Minimap", Vector2.Zero).Anchored(Anchor.TopRight, new Vector2(-0.95f, -1.5f));
        var mapImage = map.AddComponent<UiRawImage>();
        mapImage.Size = new Vector2(1.6f, 1.6f);
        mapImage.Circular = true;
        Face(Node(map, "MinimapRing", Vector2.Zero), new Vector2(1.7f, 1.7f), new SpriteFrame("ring", Navy, SpriteShape.Circle, Border: Taxi), -1);

        // Fuel gauge under the coins.
        var fuelBar = Panel(root, "FuelBar", Vector2.Zero, new Vector2(2.1f, 0.4f), Glass(NavyDeep), Edge).Anchored(Anchor.TopLeft, new Vector2(1.25f, -1.2f));
        Face(Node(fuelBar, "FuelIcon", new Vector2(-0.8f, 0)), new Vector2(0.3f, 0.3f), new SpriteFrame("fuel", Taxi, SpriteShape.None, "fuel"), 1);
        var fuelFilling = Node(fuelBar, "FuelFilling", new Vector2(0.15f, 0));
        var fuelImage = fuelFilling.AddComponent<UiImage>();
        fuelImage.Size = new Vector2(1.5f, 0.2f);
        fuelImage.Color = Go;
        fuelImage.Depth = 1;
        fuelImage.Frame = new SpriteFrame("fuel-fill", Go);

        var driving = Node(root, "DrivingControls", Vector2.Zero);
        var drivingButtons = DrivingControls(driving);
        var controls = ControlModes(driving, controller);
        var onFoot = Node(root, "OnFootControls", Vector2.Zero);
        var onFootButtons = DoorRow(onFoot, Anchor.Bottom, doorsAt: new Vector2(0f, 0.45f), enterAt: new Vector2(0f, 1.2f), Anchor.Bottom, hornAt: new Vector2(1.6f, 0.5f));
        onFoot.SetActive(false);
        driving.SetActive(false);

        var infoPick = InfoBox(rt, root, "InfoBoxPick", "horn", "Passenger waiting", "to pick up your passenger");
        var infoDrop = InfoBox(rt, root, "InfoBoxDrop", "check", "Destination reached", "to drop off your passenger");

        var countDown = Node(root, "CountDown", new Vector2(0, 0.3f));
        var number = Node(countDown, "Number", Vector2.Zero);
        var numberSprite = number.AddComponent<UiSprite>();
        numberSprite.Size = new Vector2(1.6f, 1.6f);
        numberSprite.Depth = 5;
        numberSprite.Collection = new SpriteSheet("countdown",
            new SpriteFrame("3", Taxi, SpriteShape.Circle, Text: "3", Border: NavyDeep),
            new SpriteFrame("2", Taxi, SpriteShape.Circle, Text: "2", Border: NavyDeep),
            new SpriteFrame("1", Taxi, SpriteShape.Circle, Text: "1", Border: NavyDeep),
            new SpriteFrame("go", Go, SpriteShape.Circle, Text: "GO!", Border: NavyDeep));

        // Offers of the service zones: all start hidden; the zones open them.
        var offers = Node(root, "Offers", Vector2.Zero);
        var fuelOffer = Offer(rt, offers, "FuelOffer", "fuel", "Fill the tank", "100", "Refuel", controller, "btnFuelRefil");
        var charityOffer = Offer(rt, offers, "CharityOffer", "heart", "Give to charity", "50", "Donate", controller, "btnCharity");
        var atm = Panel(offers, "AtmPanel", new Vector2(0, OfferY), new Vector2(OfferWidth, 1.9f), Glass(Navy), Edge);
        Face(Node(atm, "AtmIcon", new Vector2(-1.55f, 0.55f)), new Vector2(0.5f, 0.5f), new SpriteFrame("atm", Taxi, SpriteShape.None, "atm"), 1);
        Label(atm, "AtmTitle", new Vector2(0.25f, 0.55f), 3f, "Bank balance", 0.26f, Ink, bold: true, outline: NavyDeep);
        var atmBalance = Label(atm, "AtmBalance", new Vector2(0, 0.05f), 3f, "0", 0.34f, Ink, bold: true, outline: NavyDeep);
        HudButton(atm, "BtnWithdraw", new Vector2(0, -0.6f), new Vector2(3.6f, 0.46f), "coin", "Withdraw to coins", Go, target: controller, operation: "btnWithdrawl");
        var showroom = new Entity[3];
        for (int i = 0; i < 3; i++)
        {
            int car = i + 2;
            showroom[i] = Offer(rt, offers, $"ShowroomOffer{car}", "car", $"Buy car {car}", CarPriceText(car), "Buy", controller, "btnBuy", car);
        }
        var owned = Panel(offers, "ShowroomOwned", new Vector2(0, OfferY), new Vector2(OfferWidth, 1.4f), Glass(Navy), Edge);
        Face(Node(owned, "OwnedIcon", new Vector2(-1.6f, 0.2f)), new Vector2(0.5f, 0.5f), new SpriteFrame("check", Go, SpriteShape.Circle, "check"), 1);
        Label(owned, "OwnedText", new Vector2(0.3f, 0.2f), 3.2f, "You own this car", 0.26f, Ink, bold: true, outline: NavyDeep);
        Label(owned, "OwnedHint", new Vector2(0, -0.35f), 3.2f, "Choose it in the garage", 0.2f, Ink, outline: NavyDeep);
        var templates = new Entity[] { fuelOffer, charityOffer, atm, showroom[0], showroom[1], showroom[2], owned };
        foreach (var t in templates)
        {
            // An offer frees the pointer for its buttons but leaves the driving keys alone.
            t.AddComponent<UiWindow>().Modal = false;
            t.SetActive(false);
        }

        // The pause panel's Map button opens the city map; the scene gives it the city to show (CityMapView).
        controller.AddComponent<CityMapScreen>();
        var popupCanvas = new Entity(rt, "Popups");
        popupCanvas.AddComponent<UiCanvas>().SortOrder = 10;
        var popups = new[]
        {
            Popup(rt, popupCanvas, hw, "PausePopup", "pause", "Paused", controller, ("BtnResume", "play", "Resume", "btnResume", Go), ("BtnReplay", "replay", "Replay", "btnReplay", Slate), ("BtnMap", "map", "Map", nameof(CityMapScreen.OpenFromPause), Slate), ("BtnSettings", "wrench", "Settings", nameof(Menus.SettingsPanel.OpenSettings), Slate), ("BtnMenu", "menu", "Menu", "btnMenu", Slate)),
            Popup(rt, popupCanvas, hw, "FailedPopup", "close", "Level failed", controller, true, ("BtnReplay", "replay", "Try again", "btnReplay", Go), ("BtnMenu", "menu", "Menu", "btnMenu", Slate)),
            Popup(rt, popupCanvas, hw, "CompletePopup", "check", "Level complete!", controller, ("BtnNextLevel", "next", "Next level", "btnNextLevel", Go), ("BtnReplay", "replay", "Replay", "btnReplay", Slate), ("BtnMenu", "menu", "Menu", "btnMenu", Slate)),
            Popup(rt, popupCanvas, hw, "LastLevelPopup", "check", "Every level complete!", controller, ("BtnReplay", "replay", "Replay", "btnReplay", Go), ("BtnMenu", "menu", "Menu", "btnMenu", Slate)),
            Popup(rt, popupCanvas, hw, "TimeOverPopup", "close", "Time over", controller, ("BtnReplay", "replay", "Try again", "btnReplay", Go), ("BtnMenu", "menu", "Menu", "btnMenu", Slate)),
            Popup(rt, popupCanvas, hw, "RateUsPopup", "heart", "Enjoying CityCab?", controller, ("BtnRateUs", "heart", "Rate us", "BtnRateUs", Go), ("BtnNo", "next", "Later", "BtnNo", Slate)),
        };
        // The rate-us popup holds the game still while it is open.
        popups[5].AddComponent<RateUsScript>();

        // The pause panel's settings button opens the same settings window as the main menu.
        FrontEnd.SettingsView.Build(rt, controller);

        var overlays = new Entity(rt, "RateOverlays");
        overlays.AddComponent<UiCanvas>().SortOrder = 70;
        var collider1 = Blocker(rt, overlays, "imageCollider1", new Vector2(0, 1.25f), new Vector2(hw * 2f + 0.2f, 2.6f));
        var collider2 = Blocker(rt, overlays, "imageCollider2", new Vector2(0, -1.25f), new Vector2(hw * 2f + 0.2f, 2.6f));

        var fadeCanvas = new Entity(rt, "Fade");
        fadeCanvas.AddComponent<UiCanvas>().SortOrder = 60;
        var fade = Node(fadeCanvas, "FadeImage", Vector2.Zero);
        fade.AddComponent<UiScreenImage>().Color = Color.Black;
        fade.SetActive(false);

        return new GameplayHud(root, map, mapImage, driving, onFoot, drivingButtons, onFootButtons, fuelBar, fuelFilling, fuelImage,
            coins, coinsLabel, pause, timer, goal, countDown, number, popups, controls, templates, atm, atmBalance, showroom, owned,
            infoPick, infoDrop, collider1, collider2, fade, GuidanceHud.Build(rt, root, coins, map, driving, onFoot, hw));
    }

    private static string CarPriceText(int car) => State.Wallet.CarPrice(car).ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static ControlButtons DrivingControls(Entity canvas)
    {
        // Steering sits bottom left (the wheel or the two arrows, whichever mode is on), pedals bottom right.
        var wheel = HudButton(canvas, "SteeringWheel", Vector2.Zero, new Vector2(1.7f, 1.7f), "wheel", null, Slate.WithAlpha(0.85f), shape: SpriteShape.Circle);
        wheel.Entity.Anchored(Anchor.BottomLeft, new Vector2(1.2f, 1.15f));
        var left = HudButton(canvas, "BtnSteerLeft", Vector2.Zero, new Vector2(0.95f, 0.95f), "left", null, Slate, shape: SpriteShape.Circle);
        var right = HudButton(canvas, "BtnSteerRight", Vector2.Zero, new Vector2(0.95f, 0.95f), "right", null, Slate, shape: SpriteShape.Circle);
        UiStacker.Row(new Vector2(1.35f, 0.75f), 0.25f, left.Entity, right.Entity);
        left.Entity.Anchored(Anchor.BottomLeft, left.Entity.Transform.LocalPosition.AsVector2());
        right.Entity.Anchored(Anchor.BottomLeft, right.Entity.Transform.LocalPosition.AsVector2());
        var brake = HudButton(canvas, "BtnBrake", Vector2.Zero, new Vector2(0.9f, 0.9f), "brake", null, Stop);
        brake.Entity.Anchored(Anchor.BottomRight, new Vector2(-1.75f, 0.7f));
        var gas = HudButton(canvas, "BtnGas", Vector2.Zero, new Vector2(0.85f, 1.25f), "gas", null, Go);
        gas.Entity.Anchored(Anchor.BottomRight, new Vector2(-0.65f, 0.85f));
        // The car camera answers its own key, so this button needs no shortcut.
        var camera = Round(canvas, "BtnCameraView", Vector2.Zero, 0.6f, "camera", Slate, null).Anchored(Anchor.Right, new Vector2(-0.55f, -0.45f));
        // Behind the wheel the car fills the bottom middle of the chase view: the doors move up to the left
        // and getting out sits under the car, clear of the offers that open at a stop.
        var doors = DoorRow(canvas, Anchor.Left, doorsAt: new Vector2(1.3f, -0.1f), enterAt: new Vector2(0f, 0.45f), Anchor.Right, hornAt: new Vector2(-1.5f, -0.6f));
        return doors with
        {
            SteeringWheel = wheel,
            SteerLeft = left,
            SteerRight = right,
            Gas = gas,
            Brake = brake,
            CameraView = camera.GetComponent<UiButton>(),
        };
    }

    /// <summary>
    /// Door, trunk, enter/exit and horn buttons, shared by both canvases: the doors from <paramref name="doorsTo"/>,
    /// getting in or out from the bottom edge, the horn from <paramref name="hornTo"/>.
    /// </summary>
    private static ControlButtons DoorRow(Entity canvas, Anchor doorsTo, Vector2 doorsAt, Vector2 enterAt, Anchor hornTo, Vector2 hornAt)
    {
        UiButton B(string name, string icon, Color color, InputAction action)
            => Round(canvas, name, Vector2.Zero, 0.62f, icon, color, action).GetComponent<UiButton>()!;
        var doors = new ControlButtons(
            LeftDoor: B("BtnLeftDoor", "door-left", Slate, InputAction.LeftDoor),
            RightDoor: B("BtnRightDoor", "door-right", Slate, InputAction.RightDoor),
            Trunk: B("BtnTrunk", "trunk", Slate, InputAction.Trunk),
            EnterExit: B("BtnEnterExit", "enter", Taxi, InputAction.GetInOut),
            Horn: B("BtnHorn", "horn", Taxi, InputAction.Horn));
        UiStacker.Row(doorsAt, 0.08f, doors.LeftDoor.Entity, doors.RightDoor.Entity, doors.Trunk.Entity);
        foreach (var door in (ReadOnlySpan<UiButton>)[doors.LeftDoor, doors.RightDoor, doors.Trunk])
            door.Entity.Anchored(doorsTo, door.Transform.LocalPosition.AsVector2());
        doors.EnterExit.Entity.Anchored(Anchor.Bottom, enterAt);
        doors.Horn.Entity.Anchored(hornTo, hornAt);
        return doors;
    }

    private static Entity[] ControlModes(Entity canvas, Entity controller)
    {
        Entity Option(string name, float x, string on, string off, string icon, string op, InputAction action, bool startOn)
        {
            var b = HudButton(canvas, name, Vector2.Zero, new Vector2(0.6f, 0.6f), null, null, Slate, target: controller, operation: op, shape: SpriteShape.Circle, action: action);
            var sprite = b.Entity.GetComponent<UiSprite>()!;
            sprite.Collection = new SpriteSheet(name,
                new SpriteFrame(on, Taxi, SpriteShape.Circle, icon, Border: Ink),
                new SpriteFrame(off, Slate.WithAlpha(0.8f), SpriteShape.Circle, icon, Border: NavyDeep));
            sprite.SetSprite(startOn ? on : off);
            return b.Entity.Anchored(Anchor.TopLeft, new Vector2(x, -1.75f));
        }
        // The kit steers with the left/right buttons until a mode is chosen.
        return
        [
            Option("OptionSteering", 0.6f, "Steeron", "Steeroff", "wheel", "btnSteering", InputAction.WheelSteering, false),
            Option("OptionLeftRight", 1.3f, "LRon", "LRoff", "arrows", "btnLeftRight", InputAction.ButtonSteering, true),
            Option("OptionTilt", 2.0f, "Tilton", "Tiltoff", "tilt", "btnTilt", InputAction.TiltSteering, false),
        ];
    }

    /// <summary>The box between the side controls and the minimap that tells the player what to do at a stop; the hint takes two lines to fit.</summary>
    private static Entity InfoBox(Runtime rt, Entity root, string name, string icon, string title, string hint2)
    {
        // Under the goal line, which stays readable above it.
        var box = Panel(root, name, new Vector2(0, 0.6f), new Vector2(4.4f, 1.15f), Glass(Navy), Edge);
        Face(Node(box, "Icon", new Vector2(-1.75f, 0)), new Vector2(0.56f, 0.56f), new SpriteFrame(icon, Taxi, SpriteShape.Circle, icon), 1);
        Label(box, "Title", new Vector2(0.3f, 0.3f), 3.6f, title, 0.24f, Ink, bold: true, outline: NavyDeep);
        var hint = Label(box, "Hint", new Vector2(0.3f, -0.05f), 3.6f, "", 0.18f, Ink, outline: NavyDeep);
        BoundKey.Attach(hint.Entity, "Sound the horn ({Horn})", text => hint.Text = text);
        Label(box, "Hint2", new Vector2(0.3f, -0.3f), 3.6f, hint2, 0.18f, Ink, outline: NavyDeep);
        box.SetActive(false);
        return box;
    }

    private static Entity Offer(Runtime rt, Entity parent, string name, string icon, string title, string price, string action,
        Entity controller, string operation, int? argument = null)
    {
        var panel = Panel(parent, name, new Vector2(0, OfferY), new Vector2(OfferWidth, 1.9f), Glass(Navy), Edge);
        Face(Node(panel, "Icon", new Vector2(-1.55f, 0.55f)), new Vector2(0.5f, 0.5f), new SpriteFrame(icon, Taxi, SpriteShape.None, icon), 1);
        Label(panel, "Title", new Vector2(0.25f, 0.55f), 3f, title, 0.26f, Ink, bold: true, outline: NavyDeep);
        var priceRow = Node(panel, "Price", new Vector2(0, 0.02f));
        Face(Node(priceRow, "CoinIcon", new Vector2(-0.7f, 0)), new Vector2(0.3f, 0.3f), new SpriteFrame("coin", Taxi, SpriteShape.Circle, "coin"), 1);
        Label(priceRow, "Amount", new Vector2(0.1f, 0), 1.2f, price, 0.3f, Ink, bold: true, outline: NavyDeep);
        var accept = HudButton(panel, "BtnAccept", Vector2.Zero, new Vector2(1.9f, 0.46f), "check", action, Go, target: controller, operation: operation, argument: argument);
        var close = HudButton(panel, "BtnClose", Vector2.Zero, new Vector2(1.4f, 0.46f), null, "Close", Slate, target: controller, operation: "templatesFalse");
        UiStacker.Row(new Vector2(0, -0.6f), AnswerGap, accept.Entity, close.Entity);
        return panel;
    }

    private static Entity Popup(Runtime rt, Entity canvas, float hw, string name, string icon, string title, Entity controller,
        params (string Name, string Icon, string Text, string Operation, Color Color)[] buttons)
        => Popup(rt, canvas, hw, name, icon, title, controller, false, buttons);

    /// <param name="withReason">Leaves a line under the title for the reason ("Reason", empty until it is set).</param>
    private static Entity Popup(Runtime rt, Entity canvas, float hw, string name, string icon, string title, Entity controller,
        bool withReason, params (string Name, string Icon, string Text, string Operation, Color Color)[] buttons)
    {
        var popup = Node(canvas, name, Vector2.Zero);
        popup.AddComponent<UiWindow>();
        Dim(popup, hw);
        // A button's caption grows with its height, so the buttons stand in a column wide enough for "Next level".
        // Five buttons (the pause panel's) stand a little closer, so the panel stays on the screen.
        const float buttonHeight = 0.54f;
        float gap = buttons.Length > 4 ? 0.08f : 0.14f;
        float reasonRow = withReason ? 0.42f : 0f;
        float top = (1.44f + reasonRow + (buttonHeight + gap) * buttons.Length) / 2f;
        var panel = Panel(popup, "Panel", Vector2.Zero, new Vector2(5.2f, top * 2f), Glass(Navy), Edge, 1);
        panel.AddComponent<jellyeffect>();
        Face(Node(panel, "Badge", new Vector2(0, top - 0.05f)), new Vector2(0.8f, 0.8f), new SpriteFrame(icon, Taxi, SpriteShape.Circle, icon, Border: NavyDeep), 2);
        Label(panel, "Title", new Vector2(0, top - 0.8f), 4.8f, title, 0.32f, Ink, bold: true, outline: NavyDeep);
        if (withReason) Label(panel, "Reason", new Vector2(0, top - 1.22f), 4.8f, "", 0.24f, Taxi, outline: NavyDeep);
        var column = new Entity[buttons.Length];
        for (int i = 0; i < buttons.Length; i++)
        {
            var b = buttons[i];
            column[i] = HudButton(panel, b.Name, Vector2.Zero, new Vector2(3.0f, buttonHeight), b.Icon, b.Text, b.Color, target: controller, operation: b.Operation,
                key: i == 0 ? Key.Enter : Key.None).Entity;
        }
        UiStacker.Column(new Vector2(0, top - 1.28f - reasonRow), gap, column);
        popup.SetActive(false);
        return popup;
    }

    private static Entity Blocker(Runtime rt, Entity canvas, string name, Vector2 at, Vector2 size)
    {
        var e = Node(canvas, name, new Vector2(at.X, at.Y));
        var b = e.AddComponent<UiButton>();
        b.Size = size;
        b.Color = Color.Clear;
        e.SetActive(false);
        return e;
    }
}
