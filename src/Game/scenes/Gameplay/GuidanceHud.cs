using System.Numerics;
using CityCab.Engine;
using static CityCab.Game.Scenes.Gameplay.HudKit;
using static CityCab.Game.Scenes.UiParts;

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
        var goalPanel = Panel(rt, "GoalLine", root, 0, 1.38f, 4.2f, 0.4f, NavyDeep);
        var goalLine = Label(rt, "GoalText", goalPanel, 0, 0, "", 0.2f, width: 4.1f, bold: true);

        var bank = Panel(rt, "BankBalance", coins, 1.7f, 0, 1.6f, 0.55f);
        Sprite(Node(rt, "BankIcon", bank, -0.52f, 0), new Vector2(0.42f, 0.42f), new SpriteFrame("bank", Taxi, SpriteShape.None, "bank"), 1);
        var bankLabel = Label(rt, "BankLabel", bank, 0.18f, 0, "0", 0.28f, TextAlign.Right, 1.05f, bold: true);
        var hint = Label(rt, "WithdrawHint", root, -hw + 2.05f, 1.0f, "", 0.17f, TextAlign.Left, 3.9f, bold: true);
        hint.Entity.SetActive(false);

        // Left of the get-out button, clear of the steering arrows.
        var speedPanel = Panel(rt, "Speedometer", driving, -1.25f, -2.12f, 1.3f, 0.46f, NavyDeep);
        var speed = Label(rt, "SpeedKmh", speedPanel, 0, 0, "0 km/h", 0.21f, width: 1.2f, bold: true);

        var (toastCanvas, toast, toastText) = Toasts(rt);
        var flying = Label(rt, "FlyingSum", toastCanvas, 0, 0.95f, "", 0.3f, width: 1.6f, bold: true);
        flying.Color = Taxi;
        flying.Entity.SetActive(false);

        var pointer = Label(rt, "PointerDistance", map, 0, 0, "", 0.16f, width: 1.0f, depth: 3, bold: true);
        pointer.Entity.SetActive(false);

        // Over the enter button on foot, where the eyes go to find it.
        var prompt = Panel(rt, "TaxiPrompt", onFoot, 0, -0.6f, 5.4f, 0.42f, NavyDeep);
        var promptText = Label(rt, "TaxiPromptText", prompt, 0, 0, "", 0.2f, width: 5.3f, bold: true);
        prompt.SetActive(false);

        // Where the station's refill offer stands, which it replaces when neither balance pays for a refill;
        // a little lower and shorter, so the low-fuel toast that comes with it stays readable above it.
        var video = Panel(rt, "VideoOffer", root, 0, -0.2f, 4.2f, 1.7f);
        Sprite(Node(rt, "Icon", video, -1.55f, 0.48f), new Vector2(0.5f, 0.5f), new SpriteFrame("fuel", Taxi, SpriteShape.None, "fuel"), 1);
        Label(rt, "Title", video, 0.25f, 0.48f, "Out of money?", 0.26f, width: 3f, bold: true);
        Label(rt, "Hint", video, 0, 0.0f, "Watch a video for a full tank", 0.21f, width: 3.9f);
        var watch = Button(rt, "BtnWatchVideo", video, -0.85f, -0.5f, new Vector2(1.9f, 0.46f), "play", "Watch", Go, key: Key.V);
        var close = Button(rt, "BtnCloseVideo", video, 1.1f, -0.5f, new Vector2(1.4f, 0.46f), null, "Close", Slate);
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
        var toast = Panel(rt, "Toast", canvas, 0, 0.95f, 5.0f, 0.5f, Go.Scaled(0.6f));
        var text = Label(rt, "ToastText", toast, 0, 0, "", 0.19f, width: 4.8f, bold: true);
        toast.SetActive(false);
        return (canvas, toast, text);
    }
}
