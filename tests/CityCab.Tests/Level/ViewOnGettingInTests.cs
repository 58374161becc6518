/*
 * Plays a whole level to check that the settings row for the car view decides the camera once the
 * player is in the car. One case leaves the default, Wheel; the other changes it to Chase through
 * the pause panel with keys alone.
 */
using CityCab.Engine;
using CityCab.Engine.Input;
using CityCab.Game.Menus;
using CityCab.Platform.VehicleKit;
using CityCab.Tests.Support;

namespace CityCab.Tests.Level;

[Collection(GameStaticsCollection.Name)]
public sealed class ViewOnGettingInTests
{
    public ViewOnGettingInTests() => GameStatics.ResetAll();

    [Theory]
    [InlineData(false, CarCameraView.Wheel)]
    [InlineData(true, CarCameraView.Chase)]
    public void Getting_in_ends_in_the_view_chosen_in_the_settings(bool chooseChase, CarCameraView expected)
    {
        using var s = LevelScene.Start();
        s.Frames(2);
        var panel = s.Controller<SettingsPanel>();
        if (chooseChase)
        {
            // From the pause panel's settings: down to its row, then change it.
            s.Press(Key.Escape);
            s.Tap("BtnSettings");
            // The selection starts on row zero, so ViewRow presses of Down reach the row; Right
            // then changes that row's value.
            for (int i = 0; i < SettingsPanel.ViewRow; i++) s.Press(Key.Down);
            Assert.Equal("Wheel", panel.Values[SettingsPanel.ViewRow].Text);
            s.Press(Key.Right);
            Assert.Equal("Chase", panel.Values[SettingsPanel.ViewRow].Text);
            s.Press(Key.Escape);
            s.Press(Key.Escape);
        }
        Assert.Equal(chooseChase, s.Runtime.Settings.ChaseViewOnGettingIn);

        s.Press(Key.Q);
        s.Press(Key.F);

        Assert.True(s.Game.isInCar);
        Assert.Equal(expected, s.Level.cam!.GetComponent<CarCamera>()!.View);
    }
}
