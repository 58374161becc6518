using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Logging;
using CityCab.Engine.Objects;
using CityCab.Engine.Ui;
using CityCab.Game.Scenes;
using CityCab.Game.State;
using CityCab.Tests.Support;

namespace CityCab.Tests.Menus;

/// <summary>
/// What a player sees on the menus and the HUD panels: every button can be reached above the ad strip, and its
/// caption fits. A caption is drawn half the button's height tall, so its room comes from the width.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class ScreenLayoutTests : FrontEndTest
{
    // The ad strip is 0.4 units tall along the bottom edge of the 5-unit-high screen.
    private const float BannerTop = -2.1f;
    // A bold character is at most about 0.4 of the button's height wide; an icon takes 0.9 of it.
    private const float CharWidth = 0.4f;
    private const float IconWidth = 0.9f;

    public ScreenLayoutTests() => App.Prefs.SetInt(PrefKeys.Policy, 1);

    private static List<UiButton> Buttons(Entity root)
    {
        var all = new List<UiButton>();
        root.GetComponentsInChildren(all);
        // Screen-wide shades catch stray taps; they are not buttons a player reads.
        return all.FindAll(b => b.Entity.ActiveInHierarchy && b.Size.Y < 5f);
    }

    private static void AssertCaptionFits(UiButton button)
    {
        var frame = button.Entity.GetComponent<UiSprite>()?.Frame;
        if (frame?.Text is not { } text) return;
        var (_, size) = button.Rect;
        float side = MathF.Min(size.X, size.Y);
        float needed = text.Length * CharWidth * side + (frame.Icon is null ? 0f : IconWidth * side);
        Assert.True(needed <= size.X, $"'{button.Entity.Name}' is {size.X:0.00} wide; its caption '{text}' needs {needed:0.00}");
    }

    public static TheoryData<string, string[]> Menus => new()
    {
        { SceneNames.MainMenu, [] },
        { SceneNames.Garage, [] },
        { SceneNames.Garage, ["btnRight"] },
        { SceneNames.Selection, [] },
        { SceneNames.Selection, ["ModeLevels", "Select"] },
        { SceneNames.AdsTest, [] },
    };

    [Theory]
    [MemberData(nameof(Menus))]
    public void Menu_buttons_stand_above_the_ad_strip_and_fit_their_captions(string scene, string[] taps)
    {
        App.Open(scene);
        foreach (var name in taps) App.Tap(name);
        App.World.Seconds(1.5f);

        var buttons = new List<UiButton>();
        foreach (var root in App.Runtime.Scenes.Active.Entities)
            if (root.Parent is null && root.ActiveSelf) buttons.AddRange(Buttons(root));
        Assert.NotEmpty(buttons);
        foreach (var b in buttons)
        {
            var (c, size) = b.Rect;
            Assert.True(c.Y - size.Y / 2 >= BannerTop, $"'{b.Entity.Name}' reaches down to {c.Y - size.Y / 2:0.00}, under the ad strip");
            AssertCaptionFits(b);
        }
        AssertTextDrawsOverItsPanels();
    }

    /// <summary>No panel drawn after a text covers it: the text would show through the panel's fill, faded or hidden.</summary>
    private void AssertTextDrawsOverItsPanels()
    {
        var draw = App.Runtime.Ui.DrawList;
        for (int i = 0; i < draw.Count; i++)
        {
            if (draw[i] is not UiLabel label || string.IsNullOrEmpty(label.Text)) continue;
            var (at, _) = label.Rect;
            for (int j = i + 1; j < draw.Count; j++)
            {
                if (draw[j] is UiSprite cover && cover.Rect.Size.Y < 5f && cover.Contains(at))
                    Assert.Fail($"'{cover.Entity.Name}' is drawn over the text '{label.Text}'");
            }
        }
    }

    [Fact]
    public void The_not_enough_coins_popup_shows_its_text_over_its_frame()
    {
        App.Open(SceneNames.Garage);
        App.Tap("btnRight");
        App.World.Seconds(1f);
        App.Tap("Buy2");

        Assert.True(App.IsShown("NoCoinsPopup"));
        AssertTextDrawsOverItsPanels();
    }

    [Fact]
    public void Every_hud_popup_and_offer_keeps_its_buttons_inside_its_panel_with_room_for_the_caption()
    {
        App.Open(SceneNames.LevelMode);
        var hud = GameplayScene.PartsIn(App.Runtime)!.Hud;
        foreach (var panel in hud.Popups.Concat(hud.Templates))
        {
            panel.SetActive(true);
            // A popup is a shade with the panel inside it; an offer is the panel itself.
            var frame = panel.FindChild("Panel") ?? panel;
            var (pc, ps) = frame.GetComponent<UiSprite>()!.Rect;
            foreach (var b in Buttons(panel))
            {
                var (c, size) = b.Rect;
                Assert.True(MathF.Abs(c.X - pc.X) + size.X / 2 <= ps.X / 2 && MathF.Abs(c.Y - pc.Y) + size.Y / 2 <= ps.Y / 2,
                    $"'{b.Entity.Name}' of '{panel.Name}' sticks out of its panel");
                AssertCaptionFits(b);
            }
            panel.SetActive(false);
        }
        Assert.Empty(App.Runtime.Log.Errors);
    }

    private static (Vector2 Min, Vector2 Max) Box(UiElement e)
    {
        var (c, size) = e.Rect;
        return (c - size / 2, c + size / 2);
    }

    [Theory]
    [InlineData("ModeLevels")]
    [InlineData("ModeFree")]
    public void A_mode_cards_line_sits_inside_the_card_so_its_highlight_frames_it(string card)
    {
        App.Open(SceneNames.Selection);
        var (min, max) = Box(App.Button(card));
        var (hintMin, hintMax) = Box(App.Get(card + "Hint").GetComponent<UiLabel>()!);
        Assert.True(hintMin.X >= min.X && hintMax.X <= max.X && hintMin.Y >= min.Y && hintMax.Y <= max.Y, $"{card}'s line spans {hintMin}..{hintMax}, the card {min}..{max}");
    }

    [Fact]
    public void Each_settings_value_keeps_clear_of_its_arrows_and_shrinks_a_long_value_into_that_room()
    {
        App.Open(SceneNames.MainMenu);
        App.Click("Settings");
        for (int row = 0; row < Game.Menus.SettingsPanel.RowCount; row++)
        {
            var e = App.Get("SettingRow" + row);
            var value = e.FindChild("Value")!.GetComponent<UiLabel>()!;
            float left = Box(e.FindChild("Down")!.GetComponent<UiButton>()!).Max.X;
            float right = Box(e.FindChild("Up")!.GetComponent<UiButton>()!).Min.X;
            var (min, max) = Box(value);
            Assert.True(min.X > left + 0.05f && max.X < right - 0.05f, $"row {row}: the value spans {min.X:0.00}..{max.X:0.00} between arrows at {left:0.00} and {right:0.00}");
            Assert.True(value.FitWidth);
        }
    }
}
