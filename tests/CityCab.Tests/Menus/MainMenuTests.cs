using CityCab.Engine;
using CityCab.Game.Menus;
using CityCab.Game.Scenes;
using CityCab.Game.State;
using CityCab.Tests.Support;

namespace CityCab.Tests.Menus;

[Collection(GameStaticsCollection.Name)]
public sealed class MainMenuTests : IDisposable
{
    private readonly FrontEndWorld _game;

    public MainMenuTests()
    {
        GameStatics.ResetAll();
        _game = new FrontEndWorld();
    }

    public void Dispose() => _game.Dispose();

    private MainMenuScript Menu => _game.Get("MainMenu").GetComponent<MainMenuScript>()!;

    [Fact]
    public void First_start_asks_for_consent_and_blocks_the_menu_until_accepted()
    {
        _game.Open(SceneNames.MainMenu);

        Assert.True(_game.IsShown("PrivacyPolicy"));
        Assert.Equal(1, _game.Prefs.GetInt(PrefKeys.ConsentSet));
        Assert.Equal(1f, _game.Get("AudioSource").GetComponent<AudioSource>()!.Volume);

        _game.Tap("Play");
        _game.Tap("Exit");
        _game.HoldKey(Key.Escape, 3);
        Assert.Equal(SceneNames.MainMenu, _game.Scene);
        Assert.False(_game.IsShown("Dialog"));
        Assert.False(_game.IsShown("Loading"));

        _game.Tap("Accept");
        Assert.Equal(1, _game.Prefs.GetInt(PrefKeys.Policy));
        Assert.False(_game.IsShown("PrivacyPolicy"));

        _game.Tap("Play");
        Assert.Equal(SceneNames.Garage, _game.Scene);
    }

    [Fact]
    public void Start_after_acceptance_shows_no_window_and_leaves_consent_unwritten()
    {
        _game.Prefs.SetInt(PrefKeys.Policy, 1);
        _game.Open(SceneNames.MainMenu);

        Assert.False(_game.IsShown("PrivacyPolicy"));
        Assert.False(_game.Prefs.HasKey(PrefKeys.ConsentSet));
        Assert.True(Menu.btnPress);
    }

    [Fact]
    public void Holding_back_opens_the_exit_dialog_once_and_No_makes_the_menu_live_again()
    {
        _game.Prefs.SetInt(PrefKeys.Policy, 1);
        _game.Open(SceneNames.MainMenu);

        _game.HoldKey(Key.Escape, 5);
        Assert.True(_game.IsShown("Dialog"));
        Assert.False(Menu.btnPress);

        _game.Tap("No");
        Assert.False(_game.IsShown("Dialog"));
        Assert.True(Menu.btnPress);

        _game.HoldKey(Key.Escape, 2);
        Assert.True(_game.IsShown("Dialog"));

        _game.Tap("Yes");
        Assert.True(_game.Runtime.App.QuitRequested);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Back_key_does_nothing_while_the_privacy_window_is_open(bool reopened)
    {
        if (reopened) _game.Prefs.SetInt(PrefKeys.Policy, 1);
        _game.Open(SceneNames.MainMenu);
        if (reopened) _game.Tap("Privacy");

        _game.HoldKey(Key.Escape, 3);
        _game.Tap("Privacy");

        Assert.True(_game.IsShown("PrivacyPolicy"));
        Assert.False(_game.IsShown("Dialog"));
        Assert.True(Menu.isPress && Menu.isPolicyPress);
    }

    [Fact]
    public void Reopened_privacy_window_leaves_Play_live_and_Accept_closes_it()
    {
        _game.Prefs.SetInt(PrefKeys.Policy, 1);
        _game.Open(SceneNames.MainMenu);
        _game.Tap("Privacy");
        Assert.True(Menu.btnPress);

        _game.Tap("Accept");
        Assert.False(_game.IsShown("PrivacyPolicy"));
        Assert.False(Menu.isPolicyPress);

        _game.Tap("Play");
        Assert.Equal(SceneNames.Garage, _game.Scene);
    }

    [Fact]
    public void Play_does_nothing_while_the_exit_dialog_is_open()
    {
        _game.Prefs.SetInt(PrefKeys.Policy, 1);
        _game.Open(SceneNames.MainMenu);
        _game.Tap("Exit");

        _game.Tap("Play");
        _game.World.Frames(2);

        Assert.Equal(SceneNames.MainMenu, _game.Scene);
        Assert.False(_game.IsShown("Loading"));
    }

    [Fact]
    public void Policy_link_opens_the_configured_page()
    {
        _game.Open(SceneNames.MainMenu);

        _game.Tap("SiteLink");

        Assert.Equal(["https://citycab.example/privacy"], _game.Runtime.App.OpenedUrls);
    }

    [Fact]
    public void Enter_accepts_the_consent_window()
    {
        _game.Open(SceneNames.MainMenu);

        _game.HoldKey(Key.Enter, 1);

        Assert.Equal(1, _game.Prefs.GetInt(PrefKeys.Policy));
        Assert.False(_game.IsShown("PrivacyPolicy"));
    }

    [Fact]
    public void Menu_creates_the_ad_and_cross_promotion_managers_and_keeps_one_of_each()
    {
        _game.Open(SceneNames.MainMenu);
        var first = CityCab.Game.Services.ServerIconAD.serverAdInstance;
        Assert.NotNull(first);

        _game.Tap("Accept");
        _game.Tap("Play");
        _game.Tap("Back");
        Assert.True(_game.RunUntilScene(SceneNames.MainMenu));
        _game.World.Frames(1);

        Assert.Same(first, CityCab.Game.Services.ServerIconAD.serverAdInstance);
        Assert.Single(_game.Runtime.Scenes.Persistent.Entities, e => e.Name == "ServerIconAD");
    }
}
