/*
 * Builds the ad test screen as an iterator, so nothing is created until the caller steps through
 * it. The ad manager and the rewarded video come first, then the panel entity with its script,
 * then the canvas whose buttons call operations on one of those two entities. The script's two
 * counter labels are handed over last, before the only yield, so a single step builds the whole
 * screen.
 */
using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Objects;
using CityCab.Engine.Rendering;
using CityCab.Engine.Ui;
using CityCab.Game.Scenes.FrontEnd;
using CityCab.Game.Services;
using static CityCab.Engine.Ui.UiBuild;
using static CityCab.Game.Scenes.FrontEnd.FrontEndLook;

namespace CityCab.Game.Scenes;

/// <summary>"AdsTest": the ad test panel, reached only with --scene, to try every ad path by hand.</summary>
public static class AdsTestScene
{
    public static IEnumerable<float> Build(Runtime runtime)
    {
        runtime.Scenes.TargetScene.Environment.Sky = Color.Hex(0x1D2540);
        // A run started here has no menu before it: this copy of the manager stays, one made earlier wins.
        MainMenuScene.AdManager(runtime);
        var video = new Entity(runtime, "RewardedVideo");
        video.AddComponent<RewardedVideo>().activeScene = ActiveScene.MainMenu;
        Backdrop.Camera(runtime, "Camera", new Vector3(0, 2.2f, 0), new Vector3(6, 0, 0), Color.Hex(0x1D2540));

        var panel = new Entity(runtime, "AdsCalling");
        var script = panel.AddComponent<AdsCallingScript>();
        var canvas = MenuCanvas(runtime, "AdsTestCanvas");
        Panel(canvas, "TestFrame", new Vector2(0, 0.1f), new Vector2(7.6f, 4.2f), PanelFill, PanelBorder);
        Label(canvas, "Heading", new Vector2(0, 1.8f), 0, "Ad test panel", HeadingSize, Text, bold: true);

        // Each button is bound to an entity and the name of an operation on it, so the target has
        // to carry the component that declares that method. The two rewarded rows share the name
        // ShowRewardedAd and differ in target: the panel's script or the video's own component.
        var rows = new (string Name, string Text, string Icon, Entity Target, string Operation)[]
        {
            ("BtnInitialize", "Initialise", "check", panel, nameof(AdsCallingScript.InitializeAds)),
            ("BtnInterstitial", "Interstitial", "play", panel, nameof(AdsCallingScript.ShowIntersitial)),
            ("BtnShowBanner", "Banner on", "up", panel, nameof(AdsCallingScript.ShowBanner)),
            ("BtnHideBanner", "Banner off", "close", panel, nameof(AdsCallingScript.HideBanner)),
            ("BtnRewarded", "Rewarded", "star", panel, nameof(AdsCallingScript.ShowRewardedAd)),
            ("BtnRewardedVideo", "Video ad", "star", video, nameof(RewardedVideo.ShowRewardedAd)),
        };
        for (int i = 0; i < rows.Length; i++)
        {
            var (name, text, icon, target, operation) = rows[i];
            // Two columns of three: i = 4 lands in the right column at y = 1.0 - 1 * 0.85 = 0.15.
            // A seventh row would repeat i = 3's position and cover that button.
            var position = new Vector2(i < 3 ? -1.85f : 1.85f, 1.0f - i % 3 * 0.85f);
            MenuButton(canvas, name, position, new Vector2(3.4f, 0.56f), text, icon, target, operation, style: i == 0 ? ButtonStyle.Primary : ButtonStyle.Secondary);
        }
        Label(canvas, "SuccessCaption", new Vector2(-2.4f, -1.45f), 0, "Rewards", BodySize, Muted);
        script.successCount = Label(canvas, "SuccessCount", new Vector2(-1.3f, -1.45f), 0, "0", HeadingSize, Taxi, bold: true);
        Label(canvas, "FailCaption", new Vector2(1.3f, -1.45f), 0, "Fails", BodySize, Muted);
        script.failCOunt = Label(canvas, "FailCount", new Vector2(2.3f, -1.45f), 0, "0", HeadingSize, Danger, bold: true);
        yield return 1f;
    }
}
