using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Ui;
using CityCab.Game.State;
using CityCab.Tests.Support;

namespace CityCab.Tests.Menus;

/// <summary>The banner along the top edge, where the ad manager asks for it, and nothing of the menus under it.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class BannerPlacementTests : FrontEndTest
{
    private (Vector2 Center, Vector2 Size) Banner()
    {
        Assert.True(App.World.FramesUntil(() => App.IsShown("Banner")), "no banner came");
        return App.Get("Banner").GetComponent<UiButton>()!.Rect;
    }

    /// <summary>Every button and label of the scene shown now that overlaps the banner's strip.</summary>
    private List<string> Under((Vector2 Center, Vector2 Size) banner)
    {
        float bottom = banner.Center.Y - banner.Size.Y / 2;
        var under = new List<string>();
        foreach (var e in App.Runtime.Scenes.Active.Entities)
        {
            if (!e.ActiveInHierarchy) continue;
            UiElement? element = e.GetComponent<UiButton>() is { Enabled: true } b ? b : e.GetComponent<UiLabel>() is { Enabled: true } l && l.Text.Length > 0 ? l : null;
            if (element is null) continue;
            var (center, size) = element.Rect;
            // Dimmers and backdrops cover the whole screen on purpose.
            if (size.Y >= 4.9f) continue;
            if (center.Y + size.Y / 2 > bottom + 0.01f) under.Add(e.Name);
        }
        return under;
    }

    [Fact]
    public void The_banner_runs_along_the_top_and_no_menu_button_or_text_lies_under_it()
    {
        App.Open(SceneNames.MainMenu);
        App.Tap("Accept");
        var banner = Banner();
        Assert.True(banner.Center.Y - banner.Size.Y / 2 > 2f, $"the banner is not at the top edge: {banner}");
        Assert.Empty(Under(banner));
        App.Tap("HowToPlay");
        Assert.Empty(Under(banner));
        App.Tap("CloseTips");
        App.Tap("Settings");
        Assert.Empty(Under(banner));
        App.Tap("BtnSettingsDone");

        App.Tap("Play");
        Assert.True(App.RunUntilScene(SceneNames.Garage));
        App.World.Frames(2);
        Assert.True(App.IsShown("Banner"));
        Assert.Empty(Under(banner));

        App.Open(SceneNames.Levels);
        App.World.Frames(2);
        Assert.Empty(Under(banner));
    }
}
