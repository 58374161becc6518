/*
 * Tests two trigger zones: water, which fails the level when the car enters, and the finish area,
 * which on its own only notes the car in its once flag. A zone is added to the started scene, a
 * tagged body is set down in it, and a frame runs so that the physics step reports the contact.
 */
using System.Numerics;
using CityCab.Game.Level;
using CityCab.Platform;
using CityCab.Tests.Support;

namespace CityCab.Tests.Level;

[Collection(GameStaticsCollection.Name)]
public sealed class LevelEndZoneTests
{
    public LevelEndZoneTests() => GameStatics.ResetAll();

    [Fact]
    public void Driving_into_water_fails_the_level_once()
    {
        using var s = LevelScene.Start();
        s.Frames(1);
        var water = s.Zone<WaterGameOver>("Water", Vector3.Zero);

        s.DriveInto(water.Entity);
        s.Frames(1);
        Assert.True(s.Game.gameover);
        Assert.True(s.Shown(GamePlayScript.Popup.Failed));
        Assert.Equal("Into the water", s.Hud.Popups[GamePlayScript.Popup.Failed].FindChild("Panel/Reason")!.GetComponent<CityCab.Engine.Ui.UiLabel>()!.Text);
        Assert.False(s.Hud.Map.ActiveSelf);
        Assert.Equal(1, s.InterstitialShows);
        Assert.Equal(1, s.Runtime.App.VibrationCount);

        // Leaving and coming back makes a second entry, which must add neither an ad nor a
        // vibration.
        s.DriveAway();
        s.DriveInto(water.Entity);
        Assert.Equal(1, s.InterstitialShows);
        Assert.Equal(1, s.Runtime.App.VibrationCount);
    }

    /// <summary>
    /// The walker's tag and a lower-case spelling are both refused, so the comparison is
    /// case-sensitive.
    /// </summary>
    [Theory]
    [InlineData(Tags.Human)]
    [InlineData("player")]
    public void Only_the_tag_Player_counts_in_the_water(string tag)
    {
        using var s = LevelScene.Start();
        s.Frames(1);
        var water = s.Zone<WaterGameOver>("Water", Vector3.Zero);
        s.MoveInto(s.Body(tag), water.Entity);
        Assert.False(water.once);
        Assert.False(s.Game.gameover);
    }

    [Fact]
    public void The_finish_area_only_records_the_car()
    {
        using var s = LevelScene.Start();
        s.Frames(1);
        var finish = s.Zone<winCollider>("Check_Point1", Vector3.Zero);
        s.MoveInto(s.Body(Tags.Human), finish.Entity);
        Assert.False(finish.once);
        s.DriveInto(finish.Entity);
        Assert.True(finish.once);
        s.Frames(2);
        Assert.False(s.Game.win);
        Assert.Equal(0, s.InterstitialShows);
        Assert.All(s.Hud.Popups, p => Assert.False(p.ActiveSelf));
    }
}
