/*
 * Exercises the real main menu scene: the consent window, the exit dialog, the policy link, Play
 * and the promotion panel. Which start a test gets depends on the Policy preference, since 1
 * written before the scene opens skips the consent window and a missing value shows it. The
 * script's flags are checked beside what is visible, because they decide whether a tap or the back
 * key takes effect. The last tests leave the menu and return, to check what survives a scene
 * change.
 */
using CityCab.Engine;
using CityCab.Engine.Audio;
using CityCab.Engine.Input;
using CityCab.Engine.Scenes;
using CityCab.Game.Menus;
using CityCab.Game.State;
using CityCab.Tests.Support;

namespace CityCab.Tests.Menus;

[Collection(GameStaticsCollection.Name)]
public sealed class MainMenuTests : FrontEndTest
{
    /// <summary>
    /// In this script btnPress is true while the menu is live and false while the exit dialog is
    /// open.
    /// </summary>
    private MainMenuScript Menu => App.Get("MainMenu").GetComponent<MainMenuScript>()!;

    [Fact]
    public void First_start_asks_for_consent_and_blocks_the_menu_until_accepted()
    {
        App.Open(SceneNames.MainMenu);

        Assert.True(App.IsShown("PrivacyPolicy"));
        Assert.Equal(1, App.Prefs.GetInt(PrefKeys.ConsentSet));
        Assert.Equal(1f, App.Get("AudioSource").GetComponent<AudioSource>()!.Volume);

        // Play, Exit and the back key are tried in turn while the window is up, and none may
        // switch the scene or open anything.
        App.Tap("Play");
        App.Tap("Exit");
        App.HoldKey(Key.Escape, 3);
        Assert.Equal(SceneNames.MainMenu, App.Scene);
        Assert.False(App.IsShown("Dialog"));
        Assert.False(App.IsShown("Loading"));

        App.Tap("Accept");
        Assert.Equal(1, App.Prefs.GetInt(PrefKeys.Policy));
        Assert.False(App.IsShown("PrivacyPolicy"));

        App.Tap("Play");
        Assert.Equal(SceneNames.Garage, App.Scene);
    }

    [Fact]
    public void Start_after_acceptance_shows_no_window_and_leaves_consent_unwritten()
    {
        App.Prefs.SetInt(PrefKeys.Policy, 1);
        App.Open(SceneNames.MainMenu);

        Assert.False(App.IsShown("PrivacyPolicy"));
        // The consent key is written only on the path that shows the window; a start after
        // acceptance leaves it absent.
        Assert.False(App.Prefs.HasKey(PrefKeys.ConsentSet));
        Assert.True(Menu.btnPress);
    }

    [Fact]
    public void Holding_back_opens_the_exit_dialog_once_and_No_makes_the_menu_live_again()
    {
        App.Prefs.SetInt(PrefKeys.Policy, 1);
        App.Open(SceneNames.MainMenu);

        // The key stays down for five frames, yet the dialog must remain open rather than flicker
        // with each frame.
        App.HoldKey(Key.Escape, 5);
        Assert.True(App.IsShown("Dialog"));
        Assert.False(Menu.btnPress);

        App.Tap("No");
        Assert.False(App.IsShown("Dialog"));
        Assert.True(Menu.btnPress);

        App.HoldKey(Key.Escape, 2);
        Assert.True(App.IsShown("Dialog"));

        App.Tap("Yes");
        Assert.True(App.Runtime.App.QuitRequested);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Back_key_does_nothing_while_the_privacy_window_is_open(bool reopened)
    {
        // Two ways to the same window: with Policy set it opens only through the Privacy button,
        // otherwise the first start shows it.
        if (reopened) App.Prefs.SetInt(PrefKeys.Policy, 1);
        App.Open(SceneNames.MainMenu);
        if (reopened) App.Tap("Privacy");

        App.HoldKey(Key.Escape, 3);
        // Tapping Privacy again must not toggle the window shut.
        App.Tap("Privacy");

        Assert.True(App.IsShown("PrivacyPolicy"));
        Assert.False(App.IsShown("Dialog"));
        Assert.True(Menu.isPress && Menu.isPolicyPress);
    }

    [Fact]
    public void Reopened_privacy_window_leaves_Play_live_and_Accept_closes_it()
    {
        App.Prefs.SetInt(PrefKeys.Policy, 1);
        App.Open(SceneNames.MainMenu);
        App.Tap("Privacy");
        // Unlike the first-start window, a reopened one leaves the menu's own flag on.
        Assert.True(Menu.btnPress);

        App.Tap("Accept");
        Assert.False(App.IsShown("PrivacyPolicy"));
        Assert.False(Menu.isPolicyPress);

        App.Tap("Play");
        Assert.Equal(SceneNames.Garage, App.Scene);
    }

    [Fact]
    public void Play_does_nothing_while_the_exit_dialog_is_open()
    {
        App.Prefs.SetInt(PrefKeys.Policy, 1);
        App.Open(SceneNames.MainMenu);
        App.Tap("Exit");

        App.Tap("Play");
        App.World.Frames(2);

        Assert.Equal(SceneNames.MainMenu, App.Scene);
        Assert.False(App.IsShown("Loading"));
    }

    [Fact]
    public void Policy_link_opens_the_configured_page()
    {
        App.Open(SceneNames.MainMenu);

        App.Tap("SiteLink");

        // The app records each address it was asked to open, so comparing the whole list also
        // proves the link fired just once.
        Assert.Equal(["https://citycab.example/privacy"], App.Runtime.App.OpenedUrls);
    }

    [Fact]
    public void Enter_accepts_the_consent_window()
    {
        App.Open(SceneNames.MainMenu);

        App.HoldKey(Key.Enter, 1);

        Assert.Equal(1, App.Prefs.GetInt(PrefKeys.Policy));
        Assert.False(App.IsShown("PrivacyPolicy"));
    }

    [Fact]
    public void Menu_creates_the_ad_and_cross_promotion_managers_and_keeps_one_of_each()
    {
        App.Open(SceneNames.MainMenu);
        // Kept for comparison by reference after the garage round trip, which loads the menu a
        // second time.
        var first = CityCab.Game.Services.ServerIconAD.serverAdInstance;
        Assert.NotNull(first);

        App.Tap("Accept");
        App.Tap("Play");
        App.Tap("Back");
        Assert.True(App.RunUntilScene(SceneNames.MainMenu));
        App.World.Frames(1);

        Assert.Same(first, CityCab.Game.Services.ServerIconAD.serverAdInstance);
        // The manager lives among the persistent entities, where a second menu load could
        // otherwise leave a duplicate.
        Assert.Single(App.Runtime.Scenes.Persistent.Entities, e => e.Name == "ServerIconAD");
    }

    [Fact]
    public async Task More_games_opens_its_panel_on_every_visit_to_the_menu_not_only_the_first()
    {
        await using var server = await CityCab.Tests.Web.LoopbackServer.StartAsync();
        server.Text("/feed.json", "[{\"id\":1,\"bundle_id\":\"com.example.rally\",\"image_url\":\"\",\"active\":true,\"image_link\":\"\",\"hit_link\":\"\"}]");
        // The options must be in the services before the menu opens, so that its promotion manager
        // reads this local feed.
        App.Runtime.Services.Get(_ => new CityCab.Game.LaunchOptions(server.Url("/feed.json")));
        App.Open(SceneNames.MainMenu);
        App.Tap("Accept");
        var promo = CityCab.Game.Services.ServerIconAD.serverAdInstance!;
        // The feed arrives asynchronously, so frames are run until it has been read; More games is
        // tapped only after that.
        Assert.True(App.World.FramesUntil(() => promo.adsFetched), "the feed was not read");

        // Each round opens and closes the panel, then goes to the garage and back, so rounds two
        // and three meet a freshly loaded menu with the surviving manager.
        for (int visit = 1; visit <= 3; visit++)
        {
            App.Tap("MoreGames");
            Assert.True(App.IsShown("AdsPanel"), $"visit {visit}: the panel did not open");
            Assert.False(App.IsShown("MoreGames"));
            App.Tap("CloseMoreGames");
            Assert.False(App.IsShown("AdsPanel"));
            App.Tap("Play");
            Assert.True(App.RunUntilScene(SceneNames.Garage));
            App.Tap("Back");
            Assert.True(App.RunUntilScene(SceneNames.MainMenu));
            App.World.Frames(1);
        }
    }
}
