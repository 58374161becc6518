/*
 * Puts the title screen together in an iterator. Build creates the managers and the street,
 * yields, then lays out the menu, its overlays and the settings, and yields again. The window
 * helpers return a root entity that has been switched off, and Build or CrossPromotion stores it
 * in the script that will need it. Buttons are wired by a target entity and a method name, so the
 * component declaring that method has to sit on the entity passed with it. Menu buttons go to the
 * MainMenu entity, while the cross-promotion ones go to the manager's entity, which may be left
 * from an earlier visit.
 */
using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Input;
using CityCab.Engine.Objects;
using CityCab.Engine.Physics;
using CityCab.Engine.Rendering;
using CityCab.Engine.Ui;
using CityCab.Game.Menus;
using CityCab.Game.Scenes.FrontEnd;
using CityCab.Game.Services;
using CityCab.Game.State;
using CityCab.Platform.VehicleKit;
using static CityCab.Game.Scenes.FrontEnd.FrontEndLook;
using static CityCab.Engine.Ui.UiBuild;

namespace CityCab.Game.Scenes;

/// <summary>
/// "0_MainMenu": a taxi driving down a night street behind the title (the road scrolls under it, the wheels
/// turn, exhaust and grit fly, clouds drift; a drag swings the camera round it), Play, Privacy, More games
/// and Exit, the how-to-play cards, the consent window, the exit dialog, and the ad, analytics and
/// cross-promotion managers that live on from here.
/// </summary>
public static class MainMenuScene
{
    /// <summary>
    /// As an iterator this runs nothing until the caller steps it: the first step builds the
    /// managers and the whole street, the second the menu and its windows. Code that looks for the
    /// menu entity between the two steps will not find it yet.
    /// </summary>
    public static IEnumerable<float> Build(Runtime runtime)
    {
        // The same colour, 0x1D2540, is passed to the camera in BuildStreet. Change both together,
        // or the sky and the camera's colour no longer agree.
        runtime.Scenes.TargetScene.Environment.Sky = Color.Hex(0x1D2540);
        runtime.Scenes.TargetScene.Environment.Ambient = Color.Hex(0x4A5070);
        MusicKeeper(runtime);
        AdManager(runtime);
        new Entity(runtime, "Analytics").AddComponent<AnalyticsScript>();
        new Entity(runtime, "RewardedVideo").AddComponent<RewardedVideo>().activeScene = ActiveScene.MainMenu;
        // The manager that comes back may be one kept from an earlier visit, not the one just
        // created. Use this returned value for everything below that concerns promotion, because a
        // fresh copy may be on its way out.
        var promo = CrossPromotion(runtime);
        BuildStreet(runtime);
        yield return 0.5f;

        var menu = new Entity(runtime, "MainMenu");
        var script = menu.AddComponent<MainMenuScript>();

        var canvas = MenuCanvas(runtime, "MenuCanvas");
        Label(canvas, "Title", new Vector2(-2.2f, 1.55f), 0, "CityCab", TitleSize, Taxi, bold: true);
        Label(canvas, "Tagline", new Vector2(-2.2f, 1.0f), 0, "Pick up. Drop off. Get paid.", BodySize, Muted);
        // The button gets the menu entity and a method name. Using nameof keeps the name right
        // through a rename, but the compiler does not check that the target entity carries a
        // component with that method.
        var play = MenuButton(canvas, ObjectNames.Play, new Vector2(-2.2f, 0.3f), new Vector2(2.6f, 0.72f), "PLAY", "play", menu, nameof(MainMenuScript.BtnPlay));
        play.FirstFocus = true;
        play.Entity.AddComponent<ScaleBtnEffect>();
        // The play button's right edge is at -2.2 + 1.3 = -0.9 and this half-unit arrow starts at
        // -0.35 - 0.25 = -0.6, so a gap of 0.3 stays between them. Move the arrow if the button is
        // widened.
        Hint(runtime, canvas, "PlayHint", new Vector2(-0.35f, 0.3f), "left").AddComponent<LeftArrowEffect>();
        // OpenSettings belongs to SettingsPanel, not to MainMenuScript, yet the target is still
        // the menu entity. That same entity is handed to SettingsView.Build near the end of this
        // method.
        MenuButton(canvas, "Settings", new Vector2(-2.2f, -0.45f), new Vector2(2.6f, 0.48f), "Settings", "wrench", menu, nameof(SettingsPanel.OpenSettings), style: ButtonStyle.Secondary);
        MenuButton(canvas, ObjectNames.Privacy, new Vector2(-2.2f, -1.05f), new Vector2(2.6f, 0.48f), "Privacy", "info", menu, nameof(MainMenuScript.BtnPrivacyPolicy), style: ButtonStyle.Secondary);
        MenuButton(canvas, "Exit", new Vector2(-2.2f, -1.65f), new Vector2(2.6f, 0.48f), "Exit", "close", menu, nameof(MainMenuScript.BtnExit), style: ButtonStyle.Secondary);
        // The target is the promotion manager's entity, since MoreGamesClicked is declared there.
        // Assigning moreGamesButton on each visit matters for a kept manager: its previous value
        // was a button of the earlier menu.
        promo.moreGamesButton = MenuButton(canvas, "MoreGames", new Vector2(2.7f, -1.55f), new Vector2(3.0f, 0.56f), "More games", "star", promo.Entity, nameof(ServerIconAD.MoreGamesClicked), style: ButtonStyle.Secondary).Entity;

        var look = Node(canvas, "LookHint", new Vector2(2.75f, 1.17f));
        Face(look, new Vector2(3.2f, 0.38f), new SpriteFrame("look", Shade, SpriteShape.RoundedRect, "arrows", "Drag to look around", Text));
        look.AddComponent<BlinkEffect>();

        // HowToPlay shares the menu entity with MainMenuScript, so its open and close buttons both
        // take the menu as target. Its Panel is filled in a few lines below, once the overlay
        // canvas exists.
        var tips = menu.AddComponent<HowToPlay>();
        MenuButton(canvas, "HowToPlay", new Vector2(2.95f, 1.72f), new Vector2(2.85f, 0.5f), "How to play", "info", menu, nameof(HowToPlay.BtnHowToPlay), style: ButtonStyle.Secondary)
            .Entity.AddComponent<ButtonEffect>();

        // Overlays are layered by number: 10 here, 11 for the privacy window and 20 for the
        // promotion canvas. A new overlay needs a number that fits this order.
        var overlay = MenuCanvas(runtime, "MenuOverlay", 10);
        tips.Panel = TipsPanel(runtime, overlay, menu);
        script.Dailog = ExitDialog(runtime, overlay, menu);
        // The privacy window can open over the exit dialog: on a canvas of its own, none of the dialog shows through it.
        script.policy = PolicyWindow(runtime, MenuCanvas(runtime, "PolicyOverlay", 11), menu);
        script.img = LoadingImage(overlay, "Loading");
        SettingsView.Build(runtime, menu);
        yield return 1f;
    }

    /// <summary>The ad manager with this build's settings.</summary>
    internal static void AdManager(Runtime runtime)
    {
        // The ids are assigned after AddComponent has returned, so nothing in the component's
        // constructor can read them.
        var ads = new Entity(runtime, "MobAdsNetwork").AddComponent<MobAdsNetwork>();
        // The store id is the package identifier of this build.
        ads.PackageName = runtime.App.PackageId;
        ads.BannerID = AdSettings.BannerId;
        ads.RewardedVideoId = AdSettings.RewardedId;
        ads.InterstitialIds = AdSettings.InterstitialIds;
    }

    /// <summary>
    /// The cross-promotion manager with its own canvas: the more-games panel and its icon slots live under it,
    /// so they survive with it from scene to scene.
    /// </summary>
    private static ServerIconAD CrossPromotion(Runtime runtime)
    {
        // Each visit creates this entity, even when a manager already exists. The duplicate is
        // detected just below, before any panel is built for it.
        var root = new Entity(runtime, "ServerIconAD");
        root.AddComponent<UiCanvas>().SortOrder = 20;
        var promo = root.AddComponent<ServerIconAD>();
        // A later visit's copy has destroyed itself: this menu's More games button belongs to the manager that
        // survived, whether or not the copy's creation has run yet.
        if (ServerIconAD.serverAdInstance is { } kept && kept != promo && !kept.Entity.IsDestroyed) return kept;
        // A feed address in the launch options wins; when it is null the one in AdSettings is
        // used. This line and those after it are skipped when a kept manager is returned, so that
        // manager retains its earlier settings and panel.
        promo.fetchURL = runtime.Services.Get(static _ => new LaunchOptions()).FeedUrl ?? AdSettings.FeedUrl;
        promo.storePageTemplate = AdSettings.StorePage;

        var panel = Node(root, "AdsPanel", Vector2.Zero);
        panel.AddComponent<UiWindow>();
        Dimmer(panel);
        Panel(panel, "AdsFrame", new Vector2(0, -0.1f), new Vector2(7.8f, 4.1f), PanelFill, PanelBorder, 1);
        Label(panel, "AdsTitle", new Vector2(0, 1.55f), 0, "More games", HeadingSize, Text, bold: true);
        Label(panel, "AdsText", new Vector2(0, 1.15f), 0, "More from the makers of CityCab", BodySize, Muted);
        MenuButton(panel, "CloseMoreGames", new Vector2(3.5f, 1.6f), new Vector2(0.56f, 0.56f), null, "close", root, nameof(ServerIconAD.CancelMoreGames), style: ButtonStyle.Secondary, shortcut: Key.Escape);
        var slots = new Entity[6];
        for (int i = 0; i < slots.Length; i++)
        {
            // Slots fill three columns and two rows from the left, by remainder and whole-number
            // division. Slot 4 has column 1 and row 1, giving x = -2.4 + 2.4 = 0 and y = 0.2 -
            // 1.65 = -1.45.
            var position = new Vector2(-2.4f + i % 3 * 2.4f, 0.2f - i / 3 * 1.65f);
            slots[i] = IconSlot(runtime, panel, i, position);
        }
        // Switched off last, after all its children are in place. The manager receives the panel
        // and the slots in the next lines, and without those references it could not reach them
        // through its fields.
        panel.SetActive(false);
        promo.AdsPanel = panel;
        promo.iconsPlacements = slots;
        return promo;
    }

    /// <summary>
    /// Builds one place for a promoted app. The 1.5 tile lies at depth 2 under a 1.3 image, leaving
    /// a rim of 0.1 on each side, and the clear background lets the tile show where the image has
    /// nothing to draw. The index ties the slot to its ad, so it must match the slot's position in
    /// the array.
    /// </summary>
    private static Entity IconSlot(Runtime runtime, Entity panel, int index, Vector2 position)
    {
        var slot = Node(panel, "Icon" + index, position);
        Panel(slot, "IconTile", Vector2.Zero, new Vector2(1.5f, 1.5f), Ink, PanelBorder, 2);
        var image = slot.AddComponent<UiImage>();
        image.Size = new Vector2(1.3f, 1.3f);
        image.Background = Color.Clear;
        image.Depth = 3;
        var button = slot.AddComponent<UiButton>();
        button.Size = image.Size;
        button.Depth = 3;
        slot.AddComponent<TSIconAds>().indexOfAd = index;
        return slot;
    }

    /// <summary>
    /// Street, towers, road and car hang under one Backdrop entity. The car has to exist before the
    /// camera is set up, because the camera's MoveCam turns about the car's transform.
    /// </summary>
    private static void BuildStreet(Runtime runtime)
    {
        var set = new Entity(runtime, "Backdrop");
        Backdrop.Block(runtime, set, "Street", new Vector3(0, -0.1f, 10), new Vector3(90, 0.1f, 60), Color.Hex(0x2B2D33));
        // The street's top is at -0.1 + 0.1 = 0 and the pavement's at -0.1 + 0.2 = 0.1, which
        // makes a low kerb.
        Backdrop.Block(runtime, set, "Pavement", new Vector3(0, -0.1f, 25), new Vector3(70, 0.2f, 4), Color.Hex(0x55575E));
        // Set back far enough that the sky with its clouds shows above the roofs.
        var towers = new (float X, float H, uint Rgb)[] { (-13, 9, 0x3B4A6B), (-6.5f, 13, 0x5A3F5E), (0.5f, 7, 0x2F5A5A), (7, 11, 0x4C4A6E), (13.5f, 8, 0x6B4A3B) };
        foreach (var (x, h, rgb) in towers)
        {
            Backdrop.Block(runtime, set, "Tower", new Vector3(x, 0, 30), new Vector3(5.5f, h, 5), Color.Hex(rgb));
            // A tower at z 30 that is 5 deep has its near face at 27.5, so window strips at 27.4
            // stand just proud of it. Placed any deeper they would sink into the wall. Their
            // heights are fractions of h: a tower of 9 has them at 7.2 and 4.5.
            Backdrop.Lamp(runtime, set, "Windows", new Vector3(x, h * 0.8f, 27.4f), new Vector3(4f, 0.4f, 0.1f), Color.Hex(0xF6D77A));
            Backdrop.Lamp(runtime, set, "Windows", new Vector3(x, h * 0.5f, 27.4f), new Vector3(4f, 0.4f, 0.1f), Color.Hex(0xC9B36A));
        }
        // The far side of the street, seen once the camera has been swung round.
        var behind = new (float X, float H, uint Rgb)[] { (-8, 10, 0x4C4A6E), (-2, 8, 0x3B4A6B), (4, 12, 0x6B4A3B), (10, 9, 0x2F5A5A) };
        foreach (var (x, h, rgb) in behind)
        {
            // These towers stand behind the camera, which is at z 0, so their street face is on
            // the other side: -5 + 2 = -3, with the windows just in front at -2.9.
            Backdrop.Block(runtime, set, "Tower", new Vector3(x, 0, -5), new Vector3(5, h, 4), Color.Hex(rgb));
            Backdrop.Lamp(runtime, set, "Windows", new Vector3(x, h * 0.75f, -2.9f), new Vector3(3.6f, 0.3f, 0.1f), Color.Hex(0xF6D77A));
        }
        Backdrop.Lamp(runtime, set, "StreetLamp", new Vector3(6.5f, 0, 16), new Vector3(0.15f, 4, 0.15f), Color.Hex(0xFFE9A8));
        // Placed by hand on the second tower, x -6.5 and height 13, between its window strips at
        // 6.5 and 10.4. Changing that tower's entry means moving the fan too.
        Fan(runtime, set, new Vector3(-6.5f, 9.5f, 27.35f));
        // This is the roof of the third tower: x 0.5, height 7, z 30. The sign will float or sink
        // if that entry changes and this position does not.
        RoofSign(runtime, set, new Vector3(0.5f, 7f, 30f));
        Clouds(runtime, set);

        // The car stays put while the road runs beneath it: one tile of the road texture is 8 units, so
        // 1.5 tiles a second is a steady 12 units a second, which the wheels turn to match.
        var roadLook = new Material("Road", Color.White) { MainTexture = RoadTexture.Build(), MainTextureScale = new Vector2(10f, 1f) };
        var road = new Entity(runtime, "Road", set);
        // Raised 0.005 above the street's top at 0, so the two surfaces do not share a plane and
        // flicker.
        road.Transform.LocalPosition = new Vector3(2.2f, 0.005f, 9);
        road.Transform.LocalEulerAngles = new Vector3(0, 30, 0);
        var roadRenderer = road.AddComponent<MeshRenderer>();
        roadRenderer.Shape = Primitive.Plane;
        roadRenderer.Size = new Vector3(80, 1, 8);
        roadRenderer.Material = roadLook;
        road.AddComponent<bgScrollling>().speed = 1.5f;

        var car = CarFactory.Build(runtime, 1, "MenuCar", withPhysics: false, parent: set);
        car.Root.Transform.LocalPosition = new Vector3(2.2f, CarFactory.RideHeight, 9);
        // The road's length runs along its local x and it is turned by 30 degrees, so the car is
        // turned by 30 + 90 = 120 to point its z axis along the road. Turn both by the same
        // amount.
        car.Root.Transform.LocalEulerAngles = new Vector3(0, 120, 0);
        TaxiEffects.SpinWheels(car.Root, 720f);
        TaxiEffects.BlinkRoofSign(car.Root);
        TaxiEffects.Exhaust(runtime, car.Root, "partical1");
        TaxiEffects.WheelGrit(runtime, car.Root, "collision");

        var camera = Backdrop.Camera(runtime, ObjectNames.Camera, new Vector3(0, 2.2f, 0), new Vector3(3, 0, 0), Color.Hex(0x1D2540));
        camera.Entity.AddComponent<MoveCam>().pivotPoint = car.Root.Transform;
    }

    /// <summary>A wall fan on a tower, turning about its own axis.</summary>
    private static void Fan(Runtime runtime, Entity set, Vector3 position)
    {
        // The housing is placed by its base, hence the drop of 0.75, half its height, to centre it
        // on the fan. The 0.05 in z pushes it back behind the blades.
        Backdrop.Block(runtime, set, "FanHousing", position + new Vector3(0, -0.75f, 0.05f), new Vector3(1.5f, 1.5f, 0.1f), Color.Hex(0x2A2F3A));
        var hub = new Entity(runtime, "Fan", set);
        hub.Transform.LocalPosition = position;
        hub.AddComponent<RenderGroup>();
        for (int i = 0; i < 2; i++)
        {
            // Each blade passes through the hub, so two of them at 45 and 135 degrees make a
            // four-armed cross. Their half length of 0.65 stays within the housing's 0.75. Turning
            // the hub carries both.
            var blade = new Entity(runtime, "Blade", hub);
            blade.Transform.LocalEulerAngles = new Vector3(0, 0, i * 90 + 45);
            var r = blade.AddComponent<MeshRenderer>();
            r.Size = new Vector3(1.3f, 0.22f, 0.05f);
            r.Material = new Material("Blade", Color.Hex(0x8A93A6));
        }
        hub.AddComponent<LoopRotate>().movement = moveType.z_rotatorP;
        hub.GetComponent<LoopRotate>()!.speed = 240f;
    }

    /// <summary>A lit taxi-rank sign turning slowly on a rooftop.</summary>
    private static void RoofSign(Runtime runtime, Entity set, Vector3 position)
    {
        Backdrop.Block(runtime, set, "SignPole", position, new Vector3(0.15f, 1.2f, 0.15f), Color.Hex(0x2A2F3A));
        var sign = new Entity(runtime, "RankSign", set);
        // The pole is 1.2 tall and the board 0.8 high about its centre, so a centre at 1.2 + 0.4 =
        // 1.6 rests the board on the pole's tip.
        sign.Transform.LocalPosition = position + new Vector3(0, 1.6f, 0);
        sign.AddComponent<RenderGroup>();
        var board = new Entity(runtime, "Board", sign).AddComponent<MeshRenderer>();
        board.Size = new Vector3(2.4f, 0.8f, 0.2f);
        board.Material = new Material("RankSign", Taxi);
        board.Material.EnableKeyword(Material.EmissionKeyword);
        var stripe = new Entity(runtime, "Stripe", sign).AddComponent<MeshRenderer>();
        // Slightly longer and thicker than the board, 2.5 against 2.4 and 0.24 against 0.2, so the
        // stripe stands out on both faces instead of being buried in it.
        stripe.Size = new Vector3(2.5f, 0.14f, 0.24f);
        stripe.Material = new Material("RankStripe", Ink);
        var spin = sign.AddComponent<LoopRotate>();
        spin.movement = moveType.y_rotatorP;
        spin.speed = 45f;
    }

    /// <summary>Banks of cloud drifting slowly across the night sky, spread wide so they keep coming for a long while.</summary>
    private static void Clouds(Runtime runtime, Entity set)
    {
        var look = new Material("Cloud", Color.Hex(0x7480A6));
        for (int i = 0; i < 9; i++)
        {
            var cloud = new Entity(runtime, "Cloud", set);
            // Clouds are 18 apart in x, from -34 to -34 + 8 * 18 = 110. Heights cycle through 22,
            // 25 and 28 while depth alternates between 62 and 72, so neighbours do not line up.
            cloud.Transform.LocalPosition = new Vector3(-34 + i * 18, 22 + (i % 3) * 3f, 62 + (i % 2) * 10);
            cloud.AddComponent<RenderGroup>();
            for (int k = 0; k < 3; k++)
            {
                var puff = new Entity(runtime, "Puff", cloud);
                // The middle puff is larger and raised by 1.2, with a smaller one 4.2 to either
                // side. They are children of the cloud, so the one ScrollScript on the parent
                // moves all three.
                puff.Transform.LocalPosition = new Vector3((k - 1) * 4.2f, k == 1 ? 1.2f : 0, 0);
                var r = puff.AddComponent<MeshRenderer>();
                r.Shape = Primitive.Sphere;
                r.Size = k == 1 ? new Vector3(8, 4, 5) : new Vector3(6.5f, 2.8f, 4);
                r.Material = look;
            }
            var drift = cloud.AddComponent<ScrollScript>();
            drift.speed = new Vector2(0.35f, 0f);
        }
    }

    /// <summary>A bouncing hint arrow pointing at a button.</summary>
    private static Entity Hint(Runtime runtime, Entity parent, string name, Vector2 position, string icon)
    {
        // Draws the bare icon with no shape behind it, and returns the entity so that the caller
        // can add the animation of its choice.
        var e = Node(parent, name, position);
        Face(e, new Vector2(0.5f, 0.5f), new SpriteFrame(icon, Taxi, SpriteShape.None, icon), 2);
        return e;
    }

    /// <summary>
    /// Names in braces are placeholders that TipsPanel passes to BoundKey. The sums of money are
    /// plain text, so they must be edited here if the game's amounts change. The number of entries
    /// sets the card count and the grip's width, but not the collider's.
    /// </summary>
    private static readonly (string Icon, string Title, string Line1, string Line2)[] Tips =
    [
        ("horn", "Pick up", "Stop in the marked zone", "and sound the horn ({Horn})."),
        ("check", "Drop off", "Horn again at the drop-off:", "300 goes to your bank."),
        ("atm", "Cash in", "On foot at an ATM, move", "the bank into coins."),
        ("fuel", "Refuel", "A full tank costs 100.", "Run dry and it is over."),
        ("heart", "Give", "Charity points take 50", "for a good cause."),
        ("wrench", "Service", "For 100 the station sets", "your cab back on its spot."),
        ("car", "New cabs", "Buy cars 2, 3 and 4 with", "coins at a showroom."),
        ("exit", "On foot", "Open a door ({LeftDoor} or {RightDoor}),", "press {GetInOut} and walk about."),
    ];

    /// <summary>
    /// The how-to-play cards: eight cards on one strip, 3.17 units each, slid sideways by a drag. The strip's
    /// first card starts at the left edge of the screen; slid fully left its last card ends near the right.
    /// </summary>
    private static Entity TipsPanel(Runtime runtime, Entity overlay, Entity menu)
    {
        // Card i is centred at first + pitch * (i + 0.5): the first at -2.615, the last at 19.575.
        // Cards are 0.4 narrower than the pitch, which leaves the gap between neighbours.
        const float first = -4.2f, pitch = 3.17f;
        var panel = Node(overlay, "HowToPlayPanel", Vector2.Zero);
        panel.AddComponent<UiWindow>();
        Dimmer(panel);
        Label(panel, "TipsTitle", new Vector2(0, 1.75f), 0, "How to play", HeadingSize, Taxi, bold: true);
        Label(panel, "TipsHint", new Vector2(0, 1.45f), 0, "Drag the cards sideways", BodySize, Muted);
        var down = Node(panel, "TipsArrow", new Vector2(0, 1.3f));
        // The icon drawn is the "up" one; the half turn on the next line makes it point down.
        Face(down, new Vector2(0.4f, 0.4f), new SpriteFrame("down", Taxi, SpriteShape.None, "up", Accent: Taxi), 3);
        down.Transform.LocalEulerAngles = new Vector3(0, 0, 180);
        down.AddComponent<DownArrowEffect>();
        MenuButton(panel, "CloseTips", new Vector2(3.9f, 1.75f), new Vector2(0.6f, 0.6f), null, "close", menu, nameof(HowToPlay.BtnCloseHowToPlay), style: ButtonStyle.Secondary, shortcut: Key.Escape);

        var strip = Node(panel, "TipsStrip", Vector2.Zero);
        var grip = strip.AddComponent<UiButton>();
        // The strip reaches from first to first + 8 pitches; the grip is centred on the strip's origin, so it spans both ways.
        grip.Size = new Vector2(2f * (first + Tips.Length * pitch), 2.3f);
        // Below the cards at depth 2 and their labels at 3, so the grip lies beneath what it
        // carries.
        grip.Depth = 1;
        var collider = strip.AddComponent<BoxCollider>();
        // 25.36 is 8 cards times the pitch of 3.17, written out as a number. Adding a tip or
        // changing the pitch means changing it by hand, while the centre below follows by itself:
        // -4.2 + 12.68 = 8.48.
        collider.Size = new Vector3(25.36f, 2.3f, 1.2f);
        collider.Center = new Vector3(first + Tips.Length * pitch / 2, 0, 0);
        strip.AddComponent<Drag>();
        for (int i = 0; i < Tips.Length; i++)
        {
            var (icon, title, line1, line2) = Tips[i];
            var card = Panel(strip, "TipCard", new Vector2(first + pitch * (i + 0.5f), 0), new Vector2(pitch - 0.4f, 2.1f), PanelFill, PanelBorder, 2);
            Badge(card, "TipIcon", new Vector2(0, 0.55f), 0.7f, icon, Taxi);
            Label(card, "TipTitle", new Vector2(0, -0.1f), 0, title, HeadingSize * 0.8f, Text, bold: true).Depth = 3;
            // A tip that names a key names the one the player has bound.
            var tipLine1 = Label(card, "TipLine1", new Vector2(0, -0.5f), 0, line1, BodySize * 0.7f, Muted);
            var tipLine2 = Label(card, "TipLine2", new Vector2(0, -0.78f), 0, line2, BodySize * 0.7f, Muted);
            tipLine1.Depth = tipLine2.Depth = 3;
            // BoundKey gets the raw line with its braces and hands back text to display through
            // the callback. The label variables are declared inside the loop, so each callback
            // writes to its own card's label and not to the last one.
            BoundKey.Attach(tipLine1.Entity, line1, text => tipLine1.Text = text);
            BoundKey.Attach(tipLine2.Entity, line2, text => tipLine2.Text = text);
        }
        panel.SetActive(false);
        return panel;
    }

    /// <summary>
    /// The dialog itself decides nothing: both answers go to MainMenuScript on the menu entity, and
    /// Build stores the returned root in that script's Dailog field. Enter is bound to Yes, and No
    /// has no shortcut here.
    /// </summary>
    private static Entity ExitDialog(Runtime runtime, Entity overlay, Entity menu)
    {
        var dialog = Node(overlay, ObjectNames.Dialog, Vector2.Zero);
        dialog.AddComponent<UiWindow>();
        dialog.AddComponent<jellyeffect>();
        Dimmer(dialog);
        Panel(dialog, "DialogFrame", Vector2.Zero, new Vector2(5f, 2.4f), PanelFill, PanelBorder, 1);
        Label(dialog, "DialogTitle", new Vector2(0, 0.6f), 0, "Leave CityCab?", HeadingSize, Text, bold: true);
        Label(dialog, "DialogText", new Vector2(0, 0.15f), 0, "Your coins and cars are saved.", BodySize, Muted);
        MenuButton(dialog, "Yes", new Vector2(-1.1f, -0.6f), new Vector2(1.8f, 0.56f), "Yes", "check", menu, nameof(MainMenuScript.BtnYes), style: ButtonStyle.Danger, shortcut: Key.Enter);
        MenuButton(dialog, "No", new Vector2(1.1f, -0.6f), new Vector2(1.8f, 0.56f), "No", "close", menu, nameof(MainMenuScript.BtnNo), style: ButtonStyle.Secondary);
        dialog.SetActive(false);
        return dialog;
    }

    /// <summary>
    /// Has no close button, unlike the tips and more-games panels: the choices are Policy and
    /// Accept, with Enter bound to Accept. It takes its own canvas as overlay, and Build keeps the
    /// returned root in the script's policy field.
    /// </summary>
    private static Entity PolicyWindow(Runtime runtime, Entity overlay, Entity menu)
    {
        var window = Node(overlay, "PrivacyPolicy", Vector2.Zero);
        window.AddComponent<UiWindow>();
        Dimmer(window);
        Panel(window, "PolicyFrame", Vector2.Zero, new Vector2(7.2f, 3.6f), PanelFill, PanelBorder, 1);
        Label(window, "PolicyTitle", new Vector2(0, 1.2f), 0, "Your privacy", HeadingSize, Text, bold: true);
        Label(window, "PolicyText1", new Vector2(0, 0.6f), 0, "CityCab shows ads to stay free.", BodySize, Muted);
        Label(window, "PolicyText2", new Vector2(0, 0.25f), 0, "With your consent they may be chosen to suit you.", BodySize, Muted);
        Label(window, "PolicyText3", new Vector2(0, -0.1f), 0, "Our privacy policy tells you more.", BodySize, Muted);
        MenuButton(window, "SiteLink", new Vector2(-1.5f, -0.95f), new Vector2(2.6f, 0.6f), "Policy", "info", menu, nameof(MainMenuScript.BtnSiteLink), style: ButtonStyle.Secondary);
        MenuButton(window, "Accept", new Vector2(1.5f, -0.95f), new Vector2(2.6f, 0.6f), "Accept", "check", menu, nameof(MainMenuScript.BtnAccept), shortcut: Key.Enter);
        window.SetActive(false);
        return window;
    }
}
