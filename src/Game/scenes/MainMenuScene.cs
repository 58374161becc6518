using System.Numerics;
using CityCab.Engine;
using CityCab.Game.Menus;
using CityCab.Game.Scenes.FrontEnd;
using CityCab.Game.Services;
using CityCab.Platform.VehicleKit;
using static CityCab.Game.Scenes.FrontEnd.FrontEndLook;
using static CityCab.Game.Scenes.UiParts;

namespace CityCab.Game.Scenes;

/// <summary>
/// "0_MainMenu": a night street with a taxi behind the title, Play, Privacy, More games and Exit, the consent
/// window, the exit dialog, and the ad, analytics and cross-promotion managers that live on from here.
/// </summary>
public static class MainMenuScene
{
    public static IEnumerable<float> Build(Runtime runtime)
    {
        runtime.Scenes.TargetScene.Environment.Sky = Color.Hex(0x1D2540);
        runtime.Scenes.TargetScene.Environment.Ambient = Color.Hex(0x4A5070);
        MusicKeeper(runtime);
        AdManager(runtime);
        new Entity(runtime, "Analytics").AddComponent<AnalyticsScript>();
        new Entity(runtime, "RewardedVideo").AddComponent<RewardedVideo>().activeScene = ActiveScene.MainMenu;
        var promo = CrossPromotion(runtime);
        BuildStreet(runtime);
        yield return 0.5f;

        var menu = new Entity(runtime, "MainMenu");
        var script = menu.AddComponent<MainMenuScript>();

        var canvas = Canvas(runtime, "MenuCanvas");
        Label(runtime, canvas, "Title", new Vector2(-2.2f, 1.55f), "CityCab", TitleSize, Taxi, bold: true);
        Label(runtime, canvas, "Tagline", new Vector2(-2.2f, 1.0f), "Pick up. Drop off. Get paid.", BodySize, Muted);
        Button(runtime, canvas, ObjectNames.Play, new Vector2(-2.2f, 0.3f), new Vector2(2.6f, 0.72f), "PLAY", "play", menu, nameof(MainMenuScript.BtnPlay));
        Button(runtime, canvas, "Settings", new Vector2(-2.2f, -0.45f), new Vector2(2.6f, 0.48f), "Settings", "wrench", menu, nameof(SettingsPanel.OpenSettings), style: ButtonStyle.Secondary);
        Button(runtime, canvas, ObjectNames.Privacy, new Vector2(-2.2f, -1.05f), new Vector2(2.6f, 0.48f), "Privacy", "info", menu, nameof(MainMenuScript.BtnPrivacyPolicy), style: ButtonStyle.Secondary);
        Button(runtime, canvas, "Exit", new Vector2(-2.2f, -1.65f), new Vector2(2.6f, 0.48f), "Exit", "close", menu, nameof(MainMenuScript.BtnExit), style: ButtonStyle.Secondary);
        promo.moreGamesButton = Button(runtime, canvas, "MoreGames", new Vector2(2.7f, -1.55f), new Vector2(3.0f, 0.56f), "More games", "star",
            promo.Entity, nameof(ServerIconAD.MoreGamesClicked), style: ButtonStyle.Secondary).Entity;

        var overlay = Canvas(runtime, "MenuOverlay", 10);
        script.Dailog = ExitDialog(runtime, overlay, menu);
        // The privacy window can open over the exit dialog: on a canvas of its own, none of the dialog shows through it.
        script.policy = PolicyWindow(runtime, Canvas(runtime, "PolicyOverlay", 11), menu);
        script.img = LoadingImage(runtime, overlay, "Loading");
        SettingsView.Build(runtime, menu);
        yield return 1f;
    }

    /// <summary>The ad manager with this build's settings.</summary>
    internal static void AdManager(Runtime runtime)
    {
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
        var root = new Entity(runtime, "ServerIconAD");
        root.AddComponent<UiCanvas>().SortOrder = 20;
        var promo = root.AddComponent<ServerIconAD>();
        promo.fetchURL = runtime.Services.Get(static _ => new LaunchOptions()).FeedUrl ?? AdSettings.FeedUrl;
        promo.storePageTemplate = AdSettings.StorePage;

        var panel = Place(runtime, root, "AdsPanel", Vector2.Zero);
        Dimmer(runtime, panel);
        Panel(runtime, panel, "AdsFrame", new Vector2(0, -0.1f), new Vector2(7.8f, 4.1f), depth: 1);
        Label(runtime, panel, "AdsTitle", new Vector2(0, 1.55f), "More games", HeadingSize, bold: true);
        Label(runtime, panel, "AdsText", new Vector2(0, 1.15f), "More from the makers of CityCab", BodySize, Muted);
        Button(runtime, panel, "CloseMoreGames", new Vector2(3.5f, 1.6f), new Vector2(0.56f, 0.56f), null, "close", root,
            nameof(ServerIconAD.CancelMoreGames), style: ButtonStyle.Secondary);
        var slots = new Entity[6];
        for (int i = 0; i < slots.Length; i++)
        {
            var position = new Vector2(-2.4f + i % 3 * 2.4f, 0.2f - i / 3 * 1.65f);
            slots[i] = IconSlot(runtime, panel, i, position);
        }
        panel.SetActive(false);
        promo.AdsPanel = panel;
        promo.iconsPlacements = slots;
        return promo;
    }

    private static Entity IconSlot(Runtime runtime, Entity panel, int index, Vector2 position)
    {
        var slot = Place(runtime, panel, "Icon" + index, position);
        Panel(runtime, slot, "IconTile", Vector2.Zero, new Vector2(1.5f, 1.5f), Ink, depth: 2);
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

    private static void BuildStreet(Runtime runtime)
    {
        var set = new Entity(runtime, "Backdrop");
        Backdrop.Block(runtime, set, "Street", new Vector3(0, -0.05f, 10), new Vector3(60, 0.1f, 40), Color.Hex(0x2B2D33));
        Backdrop.Block(runtime, set, "Pavement", new Vector3(0, 0, 16), new Vector3(60, 0.2f, 4), Color.Hex(0x55575E));
        var towers = new (float X, float H, uint Rgb)[] { (-9, 9, 0x3B4A6B), (-4.5f, 13, 0x5A3F5E), (0.5f, 7, 0x2F5A5A), (5, 11, 0x4C4A6E), (9.5f, 8, 0x6B4A3B) };
        foreach (var (x, h, rgb) in towers)
        {
            Backdrop.Block(runtime, set, "Tower", new Vector3(x, 0, 20), new Vector3(4, h, 4), Color.Hex(rgb));
            Backdrop.Lamp(runtime, set, "Windows", new Vector3(x, h * 0.8f, 17.9f), new Vector3(3f, 0.3f, 0.1f), Color.Hex(0xF6D77A));
        }
        Backdrop.Lamp(runtime, set, "StreetLamp", new Vector3(6.5f, 0, 14), new Vector3(0.15f, 4, 0.15f), Color.Hex(0xFFE9A8));
        var car = CarFactory.Build(runtime, 1, "MenuCar", withPhysics: false, parent: set);
        car.Root.Transform.LocalPosition = new Vector3(2.2f, CarFactory.RideHeight, 9);
        car.Root.Transform.LocalEulerAngles = new Vector3(0, -35, 0);
        Backdrop.Camera(runtime, ObjectNames.Camera, new Vector3(0, 2.2f, 0), new Vector3(6, 0, 0), Color.Hex(0x1D2540));
    }

    private static Entity ExitDialog(Runtime runtime, Entity overlay, Entity menu)
    {
        var dialog = Place(runtime, overlay, ObjectNames.Dialog, Vector2.Zero);
        dialog.AddComponent<UiWindow>();
        Dimmer(runtime, dialog);
        Panel(runtime, dialog, "DialogFrame", Vector2.Zero, new Vector2(5f, 2.4f), depth: 1);
        Label(runtime, dialog, "DialogTitle", new Vector2(0, 0.6f), "Leave CityCab?", HeadingSize, bold: true);
        Label(runtime, dialog, "DialogText", new Vector2(0, 0.15f), "Your coins and cars are saved.", BodySize, Muted);
        Button(runtime, dialog, "Yes", new Vector2(-1.1f, -0.6f), new Vector2(1.8f, 0.56f), "Yes", "check", menu, nameof(MainMenuScript.BtnYes), style: ButtonStyle.Danger, shortcut: Key.Enter);
        Button(runtime, dialog, "No", new Vector2(1.1f, -0.6f), new Vector2(1.8f, 0.56f), "No", "close", menu, nameof(MainMenuScript.BtnNo), style: ButtonStyle.Secondary);
        dialog.SetActive(false);
        return dialog;
    }

    private static Entity PolicyWindow(Runtime runtime, Entity overlay, Entity menu)
    {
        var window = Place(runtime, overlay, "PrivacyPolicy", Vector2.Zero);
        window.AddComponent<UiWindow>();
        Dimmer(runtime, window);
        Panel(runtime, window, "PolicyFrame", Vector2.Zero, new Vector2(7.2f, 3.6f), depth: 1);
        Label(runtime, window, "PolicyTitle", new Vector2(0, 1.2f), "Your privacy", HeadingSize, bold: true);
        Label(runtime, window, "PolicyText1", new Vector2(0, 0.6f), "CityCab shows ads to stay free.", BodySize, Muted);
        Label(runtime, window, "PolicyText2", new Vector2(0, 0.25f), "With your consent they may be chosen to suit you.", BodySize, Muted);
        Label(runtime, window, "PolicyText3", new Vector2(0, -0.1f), "Our privacy policy tells you more.", BodySize, Muted);
        Button(runtime, window, "SiteLink", new Vector2(-1.5f, -0.95f), new Vector2(2.6f, 0.6f), "Policy", "info", menu, nameof(MainMenuScript.BtnSiteLink), style: ButtonStyle.Secondary);
        Button(runtime, window, "Accept", new Vector2(1.5f, -0.95f), new Vector2(2.6f, 0.6f), "Accept", "check", menu, nameof(MainMenuScript.BtnAccept), shortcut: Key.Enter);
        window.SetActive(false);
        return window;
    }
}
