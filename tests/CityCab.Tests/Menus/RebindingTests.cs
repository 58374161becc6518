using CityCab.Engine;
using CityCab.Engine.Input;
using CityCab.Engine.Logging;
using CityCab.Engine.Objects;
using CityCab.Engine.Tweens;
using CityCab.Engine.Ui;
using CityCab.Game.Menus;
using CityCab.Game.Scenes;
using CityCab.Tests.Level;
using CityCab.Tests.Support;

namespace CityCab.Tests.Menus;

[Collection(GameStaticsCollection.Name)]
public sealed class RebindingTests : FrontEndTest
{
    private Runtime Runtime => App.Runtime;
    private ActionMap Bindings => Runtime.Settings.Bindings;
    private string Message => App.Get("ControlsMessage").GetComponent<UiLabel>()!.Text;
    private string RowKeys(InputAction action) => App.Get("ControlRow" + action).FindChild("Keys")!.GetComponent<UiLabel>()!.Text;

    /// <summary>The main menu's settings, then their controls page.</summary>
    private void OpenControlsPage()
    {
        App.Prefs.SetInt("Policy", 1);
        App.Open("0_MainMenu");
        App.Click("Settings");
        App.Click("BtnControls");
        Assert.True(App.IsShown("ControlsCard"));
    }

    private static string Keys(IReadOnlyList<Key> keys) => string.Join(" ", keys);

    [Theory]
    // A free key.
    [InlineData(InputAction.Horn, Key.G, "Horn is now on G", "G", null, null)]
    // Held where the horn answers, in the car and on foot: both give the key up for the horn's old one.
    [InlineData(InputAction.Horn, Key.W, "Horn is now on W; Throttle and Walk forward moved to H", "W", InputAction.Throttle, "H Up")]
    [InlineData(InputAction.Horn, Key.W, "Walk forward moved to H", "W", InputAction.WalkForward, "H")]
    // The same key in the other context is no clash: driving and walking keep W each.
    [InlineData(InputAction.Throttle, Key.I, "Throttle is now on I", "I Up", InputAction.WalkForward, "W")]
    [InlineData(InputAction.Throttle, Key.Up, "Throttle is now on Up", "Up", null, null)]
    // The horn would take W, which the throttle already holds: refused, nothing changes.
    [InlineData(InputAction.WalkForward, Key.H, "H is taken by Horn, and W by Throttle", "W", InputAction.Horn, "H")]
    [InlineData(InputAction.Horn, Key.F11, "F11 cannot be bound", "H", null, null)]
    [InlineData(InputAction.Horn, Key.Enter, "Enter cannot be bound", "H", null, null)]
    [InlineData(InputAction.Horn, Key.Escape, "Horn keeps H", "H", null, null)]
    public void A_click_on_a_row_then_a_key_binds_it_swaps_a_taken_one_or_says_why_not(
        InputAction action, Key key, string said, string keys, InputAction? other, string? otherKeys)
    {
        OpenControlsPage();

        App.Click("ControlRow" + action);
        Assert.Contains("Press a key for " + ActionMap.Default(action).Name, Message, StringComparison.Ordinal);
        App.HoldKey(key, 3);

        Assert.Contains(said, Message, StringComparison.Ordinal);
        Assert.Equal(keys, Keys(Bindings.KeysOf(action)));
        if (other is InputAction o) Assert.Equal(otherKeys, Keys(Bindings.KeysOf(o)));
        Assert.Equal(Bindings.Describe(action), RowKeys(action));
        // The page is still up and no longer waiting: Escape closes it, the settings stay.
        Assert.True(App.IsShown("ControlsCard"));
        App.HoldKey(Key.Escape, 2);
        Assert.False(App.IsShown("ControlsCard"));
        Assert.True(App.IsShown("SettingsWindow"));
    }

    [Fact]
    public void The_arrow_keys_pick_a_row_Enter_asks_for_its_key_and_reset_brings_every_default_back()
    {
        OpenControlsPage();
        // From the top of the driving column: over to the second column, down to the left door.
        App.HoldKey(Key.Right, 1);
        App.HoldKey(Key.Down, 1);
        App.HoldKey(Key.Enter, 1);
        App.HoldKey(Key.G, 1);
        App.Click("ControlRowJump");
        App.HoldKey(Key.J, 1);
        Assert.Equal("G", Keys(Bindings.KeysOf(InputAction.LeftDoor)));
        Assert.Equal("J", Keys(Bindings.KeysOf(InputAction.Jump)));
        Assert.Equal("G", RowKeys(InputAction.LeftDoor));

        App.Click("BtnResetControls");

        Assert.Equal("Q", Keys(Bindings.KeysOf(InputAction.LeftDoor)));
        Assert.Equal("Space", Keys(Bindings.KeysOf(InputAction.Jump)));
        Assert.Equal("Q", RowKeys(InputAction.LeftDoor));
        Assert.Contains("default", Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_car_drives_on_its_rebound_throttle_key_and_the_swapped_key_does_the_other_job()
    {
        App.Open("3_GamePlay");
        App.World.Seconds(5f);
        // The first start's controls card goes with any key; then into the car by the left door.
        App.HoldKey(Key.Space, 1);
        App.HoldKey(Key.Q, 1);
        App.HoldKey(Key.F, 1);
        var car = GameplayScene.PartsIn(Runtime)!.Car.Controller;
        var game = CityCab.Game.State.GameManager.Instance;
        Assert.True(game.isInCar);

        // Pause, the settings, the controls page: the throttle's row, then E, which the jump out gives up.
        App.HoldKey(Key.Escape, 1);
        App.Click("BtnSettings");
        App.Click("BtnControls");
        App.Click("ControlRowThrottle");
        App.HoldKey(Key.E, 10);
        Assert.Equal("Throttle is now on E; Jump out at once moved to W", Message);
        Assert.True(game.isInCar, "the key pressed for the page reaches nothing else");
        for (int i = 0; i < 3; i++) App.HoldKey(Key.Escape, 1);
        Assert.Equal(1f, Runtime.Time.Scale);

        App.HoldKey(Key.E, 120);
        Assert.True(car.SpeedKmh > 10f, $"{car.SpeedKmh:0.0} km/h on the new key");
        Assert.True(game.isInCar);
        App.HoldKey(Key.W, 1);
        Assert.False(game.isInCar);
        Assert.Empty(Runtime.Log.Errors);
    }
}

[Collection(GameStaticsCollection.Name)]
public sealed class BoundKeyTextTests
{
    public BoundKeyTextTests() => GameStatics.ResetAll();

    [Fact]
    public void The_horn_answers_its_new_key_and_its_keycap_and_hint_name_it()
    {
        using var s = LevelScene.Start();
        s.Frames(1);
        s.Press(Key.Escape);
        s.Tap("BtnSettings");
        s.Tap("BtnControls");
        s.Tap("ControlRowHorn");
        Assert.Equal(InputAction.Horn, s.Runtime.Find("ControlsCard")!.GetComponent<ControlsPage>()!.Waiting);
        Assert.Same(s.Runtime.Find("ControlsCard"), s.Runtime.Ui.TopWindow?.Entity);
        s.Press(Key.G);
        Assert.Equal(Key.G, s.Runtime.Settings.Bindings.Primary(InputAction.Horn));
        for (int i = 0; i < 3; i++) s.Press(Key.Escape);
        Assert.False(s.Level.isPause);

        s.DriveInto(s.Picks[3]);
        var hint = s.Hud.InfoBoxPick.FindChild("Hint")!.GetComponent<UiLabel>()!;
        Assert.Equal("Sound the horn (G)", hint.Text);
        static string Keycap(UiButton b) => b.Entity.FindChild("Keycap")!.GetComponent<UiSprite>()!.Frame.Text!;
        Assert.Equal("G", Keycap(s.Hud.OnFoot.Horn));

        s.Press(Key.H);
        Assert.True(s.Hud.InfoBoxPick.ActiveSelf, "the old key picks no one up");
        s.Press(Key.G);
        Assert.False(s.Hud.InfoBoxPick.ActiveSelf);
        Assert.Single(s.Drops, d => d.ActiveSelf);

        // The driving buttons, hidden while the key changed, show it once the player is in the car.
        s.Press(Key.Q);
        s.Press(Key.F);
        Assert.True(s.Game.isInCar);
        Assert.Equal("G", Keycap(s.Hud.Driving.Horn));
    }

    [Fact]
    public void The_readme_controls_table_lists_every_action_with_its_default_keys()
    {
        var readme = File.ReadAllText(Path.Combine(RepoRoot(), "README.md"));
        var map = new ActionMap();
        foreach (var entry in ActionMap.Defaults)
            Assert.Contains($"| {entry.Name} | {map.Describe(entry.Action)} |", readme, StringComparison.Ordinal);
    }

    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !(File.Exists(Path.Combine(dir.FullName, "README.md")) && Directory.Exists(Path.Combine(dir.FullName, "src")))) dir = dir.Parent;
        return dir!.FullName;
    }
}
