using System.Numerics;
using CityCab.Engine;
using static CityCab.Game.Scenes.Gameplay.HudKit;
using static CityCab.Game.Scenes.UiParts;

namespace CityCab.Game.Scenes.Gameplay;

/// <summary>
/// The parts of the HUD that tell a player where to go and what they earned: the goal line, the bank
/// beside the coins, the speedometer, the toasts with the sum that flies to the bank, the distance at the
/// minimap's pointer, the hint to withdraw, and the controls card of the first start.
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
    Entity ControlsCard)
{
    public static GuidanceHud Build(Runtime rt, Entity root, Entity coins, Entity map, Entity driving, float hw)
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

        var toastCanvas = new Entity(rt, "Toasts");
        toastCanvas.AddComponent<UiCanvas>().SortOrder = 5;
        var toast = Panel(rt, "Toast", toastCanvas, 0, 0.95f, 4.6f, 0.5f, Go.Scaled(0.6f));
        var toastText = Label(rt, "ToastText", toast, 0, 0, "", 0.22f, width: 4.4f, bold: true);
        toast.SetActive(false);
        var flying = Label(rt, "FlyingSum", toastCanvas, 0, 0.95f, "", 0.3f, width: 1.6f, bold: true);
        flying.Color = Taxi;
        flying.Entity.SetActive(false);

        var pointer = Label(rt, "PointerDistance", map, 0, 0, "", 0.16f, width: 1.0f, depth: 3, bold: true);
        pointer.Entity.SetActive(false);

        return new GuidanceHud(goalLine, bank, bankLabel, speed, toast, toastText, flying, pointer, hint, BuildControlsCard(rt, hw));
    }

    /// <summary>The first start's card of controls, over everything until any key or a click dismisses it.</summary>
    private static Entity BuildControlsCard(Runtime rt, float hw)
    {
        var canvas = new Entity(rt, "ControlsCard");
        canvas.AddComponent<UiCanvas>().SortOrder = 40;
        // A shade only, no blocker: a click on a button below both acts and puts the card away.
        Sprite(Node(rt, "Shade", canvas, 0, 0), new Vector2(hw * 2f + 0.2f, 5.2f), new SpriteFrame("shade", Shade, SpriteShape.Rect));
        // A plain card: at this size a bordered panel's frame would take over the screen.
        var panel = Node(rt, "Card", canvas, 0, 0);
        Sprite(panel, new Vector2(6.8f, 3.9f), new SpriteFrame("Card", NavyDeep.WithAlpha(0.96f), SpriteShape.Rect), 1);
        Sprite(Node(rt, "Stripe", panel, 0, 1.9f), new Vector2(6.8f, 0.1f), new SpriteFrame("Stripe", Taxi, SpriteShape.Rect), 2);
        Label(rt, "Title", panel, 0, 1.45f, "How to drive your taxi", 0.26f, width: 6f, depth: 3, bold: true);
        (string Title, string Text)[] rows =
        [
            ("Keys", "W A S D or arrows drive · Space handbrake · H horn"),
            ("", "Q / R doors · F get in or out · C camera · Esc pause"),
            ("Mouse", "look around on foot · click the on-screen buttons"),
            ("Pad", "left stick steers · triggers drive and brake"),
            ("Job", "follow the cyan route · stop in the ring · sound the horn"),
        ];
        for (int i = 0; i < rows.Length; i++)
        {
            float y = 0.85f - i * 0.42f;
            Label(rt, "Row" + i, panel, -2.55f, y, rows[i].Title, 0.16f, TextAlign.Left, 1.0f, depth: 3, bold: true).Color = Taxi;
            Label(rt, "Text" + i, panel, 0.4f, y, rows[i].Text, 0.13f, TextAlign.Left, 4.9f, depth: 3);
        }
        Label(rt, "Dismiss", panel, 0, -1.5f, "Press any key to start", 0.2f, width: 6f, depth: 3, bold: true);
        canvas.SetActive(false);
        return canvas;
    }
}
