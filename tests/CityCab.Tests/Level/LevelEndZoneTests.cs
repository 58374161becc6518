using CityCab.Game.Level;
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
        var water = new CityCab.Engine.Entity(s.Runtime, "Water").AddComponent<WaterGameOver>();
        var car = s.Car.Root.GetComponent<CityCab.Engine.BoxCollider>()!;

        s.Enter(water, car);
        s.Frames(1);
        Assert.True(s.Game.gameover);
        Assert.True(s.Shown(1));
        Assert.False(s.Hud.Map.ActiveSelf);
        Assert.Equal(1, s.InterstitialShows);
        Assert.Equal(1, s.Runtime.App.VibrationCount);

        s.Enter(water, car);
        Assert.Equal(1, s.InterstitialShows);
        Assert.Equal(1, s.Runtime.App.VibrationCount);
    }

    [Theory]
    [InlineData("Human")]
    [InlineData("player")]
    public void Only_the_tag_Player_counts_in_the_water(string tag)
    {
        using var s = LevelScene.Start();
        s.Frames(1);
        var water = new CityCab.Engine.Entity(s.Runtime, "Water").AddComponent<WaterGameOver>();
        s.Enter(water, s.Body(tag));
        Assert.False(water.once);
        Assert.False(s.Game.gameover);
    }

    [Fact]
    public void The_finish_area_only_records_the_car()
    {
        using var s = LevelScene.Start();
        s.Frames(1);
        var finish = new CityCab.Engine.Entity(s.Runtime, "Check_Point1").AddComponent<winCollider>();
        s.Enter(finish, s.Body("Human"));
        Assert.False(finish.once);
        s.Enter(finish, s.Body("Player"));
        Assert.True(finish.once);
        s.Frames(2);
        Assert.False(s.Game.win);
        Assert.Equal(0, s.InterstitialShows);
        Assert.All(s.Hud.Popups, p => Assert.False(p.ActiveSelf));
    }
}
