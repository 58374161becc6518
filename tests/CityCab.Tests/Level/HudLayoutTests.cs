using CityCab.Engine;
using CityCab.Engine.Objects;
using CityCab.Engine.Ui;
using CityCab.Tests.Support;

namespace CityCab.Tests.Level;

/// <summary>The HUD on screens of other shapes: its edge pieces keep to their edges and every control stays on the screen.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class HudLayoutTests
{
    public HudLayoutTests() => GameStatics.ResetAll();

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1600, 900)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    public void The_controls_keep_to_their_edges_and_inside_the_screen(int width, int height)
    {
        using var s = LevelScene.Start(new() { Screen = (width, height), Guidance = true });
        s.World.Seconds(2f);
        float hw = s.Runtime.Ui.HalfWidth;

        // The coin panel and the pause button slide in from above at their fixed distance from the side edges.
        Assert.Equal(1.9f, s.Hud.TotalCoins.Transform.LocalPosition.Y, 3);
        Assert.Equal(1.9f, s.Hud.Pause.Transform.LocalPosition.Y, 3);
        Assert.Equal(0.95f, s.Hud.TotalCoins.Transform.LocalPosition.X + hw, 3);
        Assert.Equal(0.5f, hw - s.Hud.Pause.Transform.LocalPosition.X, 3);
        Assert.Equal(0.95f, hw - s.Hud.Map.Transform.LocalPosition.X, 3);

        var buttons = new List<UiButton>();
        s.Hud.DrivingCanvas.GetComponentsInChildren(buttons);
        s.Hud.OnFootCanvas.GetComponentsInChildren(buttons);
        Assert.NotEmpty(buttons);
        foreach (var b in buttons)
        {
            var (c, size) = b.Rect;
            Assert.True(c.X - size.X / 2 >= -hw && c.X + size.X / 2 <= hw && c.Y - size.Y / 2 >= -2.5f && c.Y + size.Y / 2 <= 2.5f,
                $"{b.Entity.Name} at {c} ({size}) leaves a {width}x{height} screen");
        }
        // Steering on the left half, the pedals on the right, whatever the width.
        Assert.True(s.Hud.Driving.SteerRight!.Rect.Center.X < 0 && s.Hud.Driving.Brake!.Rect.Center.X > 0);
    }
}
