using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Input;
using CityCab.Engine.Objects;
using CityCab.Engine.Rendering;
using CityCab.Engine.Ui;
using static CityCab.Game.Scenes.Gameplay.HudKit;
using static CityCab.Engine.Ui.UiBuild;

namespace CityCab.Game.Scenes.Gameplay;

/// <summary>
/// The parts of the HUD that tell a player where to go and what they earned: the goal line, the bank
/// beside the coins, the speedometer, the toasts with the sum that flies to the bank, the distance at the
/// minimap's pointer, the hint to withdraw, the prompt near the taxi and the offer of a video for a full tank.
/// </summary>
public sealed record GuidanceHud(
    UiLabel GoalLine,
    Entity Bank,
    UiLabel BankLabel,
    UiLabel Speed,
    Entity Toast,
    UiLabel ToastText,
    UiLabel FlyingSum,
    UiLabel PointerLabel,
    UiLabel WithdrawHint,
    Entity TaxiPrompt,
    UiLabel TaxiPromptText,
    Entity VideoOffer,
    UiButton WatchVideo,
    UiButton CloseVideo)
{
    public static GuidanceHud Build(Runtime rt, Entity root, Entity coins, Entity map, Entity driving, Entity onFoot, float hw)
    {
        // Grows with its line up to the room between the fuel gauge and the minimap.
        var goalLine = TextPanel(root, "GoalLine", new Vector2(0, 1.38f), new Vector2(2.4f, 0.4f), "GoalText", "", 0.2f, Ink, Glass(NavyDeep), Edge,
            maxWidth: 4.2f, padding: 0.15f, bold: true, outline: NavyDeep);

        var bank = Panel(coins, "BankBalance", new Vector2(1.7f, 0), new Vector2(1.6f, 0.55f), Glass(Navy), Edge);
        Face(Node(bank, "BankIcon", new Vector2(-0.52f, 0)), new Vector2(0.42f, 0.42f), new SpriteFrame("bank", Taxi, SpriteShape.None, "bank"), 1);
        var bankLabel = Label(bank, "BankLabel", new Vector2(0.18f, 0), 1.05f, "0", 0.28f, Ink, align: TextAlign.Right, bold: true, outline: NavyDeep);
        var hint = Label(root, "WithdrawHint", Vector2.Zero, 3.9f, "", 0.17f, Ink, align: TextAlign.Left, bold: true, outline: NavyDeep);
        hint.Entity.Anchored(Anchor.TopLeft, new Vector2(2.05f, -1.5f)).SetActive(false);

        // Left of the get-out button, clear of the steering arrows.
        var speedPanel = Panel(driving, "Speedometer", new Vector2(-1.25f, -2.12f), new Vector2(1.3f, 0.46f), Glass(NavyDeep), Edge);
        var speed = Label(speedPanel, "SpeedKmh", Vector2.Zero, 1.2f, "0 km/h", 0.21f, Ink, bold: true, outline: NavyDeep);

        var (toastCanvas, toast, toastText) = Toasts(rt);
        var flying = Label(toastCanvas, "FlyingSum", new Vector2(0, 0.95f), 1.6f, "", 0.3f, Ink, bold: true, outline: NavyDeep);
        flying.Color = Taxi;
        flying.Entity.SetActive(false);

        var pointer = Label(map, "PointerDistance", Vector2.Zero, 1.0f, "", 0.16f, Ink, bold: true, outline: NavyDeep, depth: 3);
        pointer.Entity.SetActive(false);

        // Over the enter button on foot, where the eyes go to find it.
        var promptText = TextPanel(onFoot, "TaxiPrompt", new Vector2(0, -0.6f), new Vector2(2.4f, 0.42f), "TaxiPromptText", "", 0.2f, Ink, Glass(NavyDeep), Edge,
            maxWidth: 5.4f, padding: 0.15f, bold: true, outline: NavyDeep);
        var prompt = promptText.Entity.Parent!;
        prompt.SetActive(false);

        // Where the station's refill offer stands, which it replaces when neither balance pays for a refill;
        // a little lower and shorter, so the low-fuel toast that comes with it stays readable above it.
        var video = Panel(root, "VideoOffer", new Vector2(0, -0.2f), new Vector2(4.2f, 1.7f), Glass(Navy), Edge);
        Face(Node(video, "Icon", new Vector2(-1.55f, 0.48f)), new Vector2(0.5f, 0.5f), new SpriteFrame("fuel", Taxi, SpriteShape.None, "fuel"), 1);
        Label(video, "Title", new Vector2(0.25f, 0.48f), 3f, "Out of money?", 0.26f, Ink, bold: true, outline: NavyDeep);
        Label(video, "Hint", new Vector2(0, 0.0f), 3.9f, "Watch a video for a full tank", 0.21f, Ink, outline: NavyDeep);
        var watch = HudButton(video, "BtnWatchVideo", Vector2.Zero, new Vector2(1.9f, 0.46f), "play", "Watch", Go, key: Key.V);
        var close = HudButton(video, "BtnCloseVideo", Vector2.Zero, new Vector2(1.4f, 0.46f), null, "Close", Slate);
        UiStacker.Row(new Vector2(0, -0.5f), GameplayHud.AnswerGap, watch.Entity, close.Entity);
        video.AddComponent<UiWindow>().Modal = false;
        video.SetActive(false);

        return new GuidanceHud(goalLine, bank, bankLabel, speed, toast, toastText, flying, pointer, hint, prompt, promptText, video, watch, close);
    }

    /// <summary>The toast over the middle of the screen, hidden until a message comes; the garage shows its purchases in it too.</summary>
    public static (Entity Canvas, Entity Toast, UiLabel Text) Toasts(Runtime rt)
    {
        var canvas = new Entity(rt, "Toasts");
        canvas.AddComponent<UiCanvas>().SortOrder = 5;
        // Wide enough for the longest message ("Car 3 is yours: 2000 from your coins"), clear of the minimap.
        var toast = Panel(canvas, "Toast", new Vector2(0, 0.95f), new Vector2(5.0f, 0.5f), Glass(Go.Scaled(0.6f)), Edge);
        var text = Label(toast, "ToastText", Vector2.Zero, 4.8f, "", 0.19f, Ink, bold: true, outline: NavyDeep);
        toast.SetActive(false);
        return (canvas, toast, text);
    }
}
