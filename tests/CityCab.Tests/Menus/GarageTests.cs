using CityCab.Engine;
using CityCab.Game.Menus;
using CityCab.Game.Scenes;
using CityCab.Game.State;
using CityCab.Tests.Support;

namespace CityCab.Tests.Menus;

[Collection(GameStaticsCollection.Name)]
public sealed class GarageTests : IDisposable
{
    private readonly FrontEndWorld _game;

    public GarageTests()
    {
        GameStatics.ResetAll();
        _game = new FrontEndWorld();
    }

    public void Dispose() => _game.Dispose();

    private CarSelection Garage => _game.Get("Garage").GetComponent<CarSelection>()!;
    private float CameraX => _game.Get("Camera").Transform.Position.X;
    private string CoinText => _game.Get("Coins").GetComponent<UiLabel>()!.Text;

    private void StepRight()
    {
        _game.Tap("btnRight");
        _game.World.Seconds(1.1f);
    }

    [Fact]
    public void Fresh_install_owns_car_one_and_keeps_the_other_locks()
    {
        GameManager.Instance.car = 3;
        _game.Open(SceneNames.Garage);

        Assert.Equal(1, _game.Prefs.GetInt(PrefKeys.Car1));
        Assert.Equal(1, GameManager.Instance.car);
        Assert.False(_game.IsShown("Lock1"));
        Assert.True(_game.IsShown("Lock2") && _game.IsShown("Lock3") && _game.IsShown("Lock4"));
        Assert.Equal("0", CoinText);
        Assert.Equal(9.3f, CameraX, 3);
    }

    [Fact]
    public void Arrows_switch_themselves_off_at_the_ends_of_the_row()
    {
        _game.Open(SceneNames.Garage);

        _game.Tap("btnLeft");
        _game.World.Seconds(1.1f);
        Assert.False(_game.Button("btnLeft").Enabled);
        Assert.Equal(0, Garage.Count);
        Assert.Equal(9.3f, CameraX, 3);

        StepRight();
        Assert.True(_game.Button("btnLeft").Enabled);
        StepRight();
        StepRight();
        Assert.Equal(-13.2f, CameraX, 3);

        _game.Tap("btnRight");
        _game.World.Seconds(1.1f);
        Assert.False(_game.Button("btnRight").Enabled);
        Assert.Equal(3, Garage.Count);
        Assert.Equal(4, GameManager.Instance.car);
        Assert.Equal(-13.2f, CameraX, 3);
    }

    [Fact]
    public void Stepping_right_to_a_locked_car_slides_the_camera_and_shows_only_its_lock()
    {
        _game.Open(SceneNames.Garage);

        _game.Tap("btnRight");
        Assert.False(_game.Button("btnRight").Enabled);
        Assert.True(_game.Button("btnLeft").Enabled);
        Assert.Equal(2, GameManager.Instance.car);
        Assert.True(_game.IsShown("Lock2"));
        Assert.False(_game.IsShown("Lock3") || _game.IsShown("Lock4") || _game.IsShown("Lock1"));
        _game.World.Seconds(0.5f);
        Assert.InRange(CameraX, 1.7f, 9.2f);

        _game.World.Seconds(0.6f);
        Assert.Equal(1.6f, CameraX, 3);
        Assert.True(_game.Button("btnRight").Enabled);
        Assert.True(_game.Button("btnLeft").Enabled);
    }

    [Theory]
    [InlineData(2500, 3, 500, true)]
    [InlineData(2999, 4, 2999, false)]
    [InlineData(1200, 2, 0, true)]
    public void Buying_takes_the_price_from_the_coins_or_shows_the_popup(int coins, int car, int left, bool bought)
    {
        _game.Prefs.SetInt(PrefKeys.MyPoints, coins);
        _game.Open(SceneNames.Garage);

        Garage.buyCar(car);
        _game.World.Frames(1);

        Assert.Equal(left, _game.Prefs.GetInt(PrefKeys.MyPoints));
        Assert.Equal(bought ? 1 : 0, _game.Prefs.GetInt("Car" + car));
        Assert.Equal(bought, !_game.IsShown("Lock" + car));
        Assert.Equal(left.ToString(System.Globalization.CultureInfo.InvariantCulture), CoinText);
        Assert.Equal(!bought, _game.IsShown("NoCoinsPopup"));
        _game.World.Seconds(1.05f);
        Assert.False(_game.IsShown("NoCoinsPopup"));
    }

    [Fact]
    public void Coin_label_follows_the_balance_on_the_next_frame()
    {
        _game.Open(SceneNames.Garage);

        _game.Prefs.SetInt(PrefKeys.MyPoints, 4321);
        _game.World.Frames(1);

        Assert.Equal("4321", CoinText);
    }

    [Fact]
    public void Choosing_a_locked_car_does_nothing()
    {
        _game.Open(SceneNames.Garage);
        StepRight();

        _game.Tap("Select");
        _game.World.Frames(3);

        Assert.Equal(SceneNames.Garage, _game.Scene);
        Assert.False(_game.IsShown("LoadingMenu"));
        Assert.True(_game.Button("Back").Enabled);
    }

    [Fact]
    public void Choosing_an_owned_car_switches_the_buttons_off_and_carries_the_car_to_the_selection()
    {
        _game.Prefs.SetInt(PrefKeys.Car2, 1);
        _game.Open(SceneNames.Garage);
        StepRight();

        _game.Button("Select").Tap();

        Assert.True(_game.IsShown("LoadingMenu"));
        foreach (var name in new[] { "Select", "Back", "btnLeft", "btnRight" }) Assert.False(_game.Button(name).Enabled);
        _game.Button("Back").Tap();
        Assert.True(_game.RunUntilScene(SceneNames.Selection));
        Assert.Equal(2, GameManager.Instance.car);
    }

    [Fact]
    public void Back_shows_the_loading_image_and_returns_to_the_menu()
    {
        _game.Open(SceneNames.Garage);

        _game.HoldKey(Key.Escape, 1);

        Assert.True(_game.RunUntilScene(SceneNames.MainMenu));
    }
}
