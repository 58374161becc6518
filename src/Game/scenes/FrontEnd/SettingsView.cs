using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Input;
using CityCab.Engine.Objects;
using CityCab.Engine.Ui;
using CityCab.Game.Menus;
using static CityCab.Game.Scenes.FrontEnd.FrontEndLook;
using static CityCab.Engine.Ui.UiBuild;

namespace CityCab.Game.Scenes.FrontEnd;

/// <summary>
/// Builds the settings window and the controls card on a canvas of their own, above every menu and popup.
/// The panel's component goes on <paramref name="host"/> so the scene's "Settings" button can call it there.
/// </summary>
public static class SettingsView
{
    public const int SortOrder = 20;
    private const float ColumnX = 2.0f;
    private const float RowStep = 0.4f;
    // Four display rows fit above the frame's lower edge a little closer together.
    private const float DisplayTop = -0.54f, DisplayStep = 0.375f;
    private const float RowText = 0.15f;
    /// <summary>A caption too long for the row's text size fits before the arrows a little smaller.</summary>
    private const float LongCaption = 0.125f;
    private static readonly Vector2 RowSize = new(3.8f, 0.36f);

    /// <summary>The controls card's lines that no key binding changes: the mouse, the pad's sticks, the keys every screen keeps.</summary>
    public static readonly (string Action, string Keys)[] FixedControls =
    [
        ("Look around on foot", "mouse"),
        ("With a pad", "stick steers, triggers drive"),
        ("Back, confirm", "Esc or pad B, Enter or pad A"),
        ("Fullscreen", "F11"),
    ];

    /// <summary>The controls card's columns of rebindable actions, each under its heading.</summary>
    public static readonly (string Heading, InputAction[] Actions)[][] ControlColumns =
    [
        [("Driving", [InputAction.Throttle, InputAction.BrakeReverse, InputAction.SteerLeft, InputAction.SteerRight, InputAction.Handbrake,
            InputAction.CameraView, InputAction.JumpOut, InputAction.ResetCar, InputAction.WheelSteering, InputAction.ButtonSteering, InputAction.TiltSteering])],
        [("In the car and on foot", [InputAction.Horn, InputAction.LeftDoor, InputAction.RightDoor, InputAction.Trunk, InputAction.GetInOut, InputAction.Pause, InputAction.Map]),
         ("On foot", [InputAction.WalkForward, InputAction.WalkBack, InputAction.WalkLeft, InputAction.WalkRight, InputAction.Run, InputAction.Jump, InputAction.TurnLeft, InputAction.TurnRight])],
    ];

    // The page sits this far below the middle, clear of a banner along the top of a menu.
    private const float Below = 0.18f;

    public static SettingsPanel Build(Runtime runtime, Entity host)
    {
        var panel = host.AddComponent<SettingsPanel>();
        var canvas = MenuCanvas(runtime, "SettingsCanvas", SortOrder);
        var window = Node(canvas, "SettingsWindow", Vector2.Zero);
        // The arrows pick and change the rows; Tab walks the buttons.
        window.AddComponent<UiWindow>().OwnArrows = true;
        Dimmer(window);
        // Clear of a banner along the top edge.
        Panel(window, "SettingsFrame", new Vector2(0, -0.2f), new Vector2(8.1f, 4.3f), PanelFill, PanelBorder, 1);
        Label(window, "SettingsTitle", new Vector2(0, 1.73f), 0, "Settings", HeadingSize, Text, bold: true);

        var highlight = Panel(window, "RowHighlight", Vector2.Zero, RowSize + new Vector2(0.1f, 0.04f), Secondary, PanelBorder, 1);
        panel.Highlight = highlight;
        panel.Values = new UiLabel[SettingsPanel.RowCount];
        panel.Rows = new Entity[SettingsPanel.RowCount];
        Heading(runtime, window, "SoundHeading", -ColumnX, 1.4f, "Sound");
        Row(runtime, window, host, panel, SettingsPanel.MasterRow, -ColumnX, 1.0f, "Master volume");
        Row(runtime, window, host, panel, SettingsPanel.MusicRow, -ColumnX, 1.0f - RowStep, "Music");
        Row(runtime, window, host, panel, SettingsPanel.EffectsRow, -ColumnX, 1.0f - 2 * RowStep, "Effects");
        Heading(runtime, window, "DisplayHeading", -ColumnX, -0.16f, "Display");
        Row(runtime, window, host, panel, SettingsPanel.DisplayRow, -ColumnX, DisplayTop, "Mode");
        Row(runtime, window, host, panel, SettingsPanel.SizeRow, -ColumnX, DisplayTop - DisplayStep, "Window size");
        Row(runtime, window, host, panel, SettingsPanel.SyncRow, -ColumnX, DisplayTop - 2 * DisplayStep, "Vertical sync");
        Row(runtime, window, host, panel, SettingsPanel.SmoothRow, -ColumnX, DisplayTop - 3 * DisplayStep, "Smooth edges");
        Heading(runtime, window, "ControlsHeading", ColumnX, 1.4f, "Mouse and keys");
        Row(runtime, window, host, panel, SettingsPanel.LookRow, ColumnX, 1.0f, "Mouse look");
        Row(runtime, window, host, panel, SettingsPanel.InvertRow, ColumnX, 1.0f - RowStep, "Invert mouse");
        Row(runtime, window, host, panel, SettingsPanel.SteeringRow, ColumnX, 1.0f - 2 * RowStep, "Key steering");
        Row(runtime, window, host, panel, SettingsPanel.ViewRow, ColumnX, 1.0f - 3 * RowStep, "View on getting in", LongCaption);
        Row(runtime, window, host, panel, SettingsPanel.DayRow, ColumnX, 1.0f - 4 * RowStep, "Time of day");
        Row(runtime, window, host, panel, SettingsPanel.WeatherRow, ColumnX, 1.0f - 5 * RowStep, "Weather");
        Label(window, "SettingsHint", new Vector2(ColumnX, -1.34f), 0, "Arrow keys pick and change a row", RowText, Muted);
        MenuButton(window, "BtnControls", new Vector2(ColumnX - 0.95f, -1.84f), new Vector2(1.8f, 0.46f), "Controls", "info", host, nameof(SettingsPanel.OpenControls), style: ButtonStyle.Secondary);
        MenuButton(window, "BtnSettingsDone", new Vector2(ColumnX + 0.95f, -1.84f), new Vector2(1.8f, 0.46f), "Done", "check", host, nameof(SettingsPanel.CloseSettings), shortcut: Key.Escape).FirstFocus = true;
        window.SetActive(false);
        panel.Window = window;
        panel.ControlsCard = ControlsCard(runtime, host);
        return panel;
    }

    private static void Heading(Runtime runtime, Entity window, string name, float x, float y, string text)
        => LeftAligned(Label(window, name, new Vector2(x, y), 0, text, BodySize, Taxi, bold: true), x - RowSize.X / 2 + 0.1f);

    private static void Row(Runtime runtime, Entity window, Entity host, SettingsPanel panel, int row, float x, float y, string caption, float captionSize = RowText)
    {
        var e = Node(window, "SettingRow" + row, new Vector2(x, y));
        LeftAligned(Label(e, "Caption", Vector2.Zero, 0, caption, captionSize, Text), -RowSize.X / 2 + 0.1f);
        var arrow = new Vector2(0.4f, 0.3f);
        const float downX = 0.1f, upX = 1.68f;
        MenuButton(e, "Down", new Vector2(downX, 0), arrow, null, "left", host, nameof(SettingsPanel.SettingDown), argument: row, style: ButtonStyle.Secondary);
        // The value sits between the arrows with a margin on each side; a long one ("2560 × 1440") is set smaller.
        var value = Label(e, "Value", new Vector2((downX + upX) / 2, 0), 0, "", RowText, Text, bold: true);
        value.Size = new Vector2(upX - downX - arrow.X - 0.16f, RowText * 1.4f);
        value.FitWidth = true;
        MenuButton(e, "Up", new Vector2(upX, 0), arrow, null, "right", host, nameof(SettingsPanel.SettingUp), argument: row, style: ButtonStyle.Secondary);
        panel.Values[row] = value;
        panel.Rows[row] = e;
    }

    /// <summary>Starts a label's text at <paramref name="left"/> (in its parent's units).</summary>
    private static void LeftAligned(UiLabel label, float left)
    {
        label.Align = TextAlign.Left;
        label.Size = new Vector2(1.7f, label.Size.Y);
        label.Transform.LocalPosition = new Vector3(left + label.Size.X / 2, label.Transform.LocalPosition.Y, 0);
    }

    private static Entity ControlsCard(Runtime runtime, Entity host)
    {
        // A canvas above the settings: within one canvas the settings' labels would draw over the card.
        var canvas = MenuCanvas(runtime, "ControlsCanvas", SortOrder + 1);
        var card = Node(canvas, "ControlsCard", Vector2.Zero);
        // The page's arrows pick its rows; Tab walks its buttons.
        card.AddComponent<UiWindow>().OwnArrows = true;
        Dimmer(card);
        // Opaque: the settings window stands right behind it.
        Panel(card, "ControlsFrame", new Vector2(0, -Below), new Vector2(8.7f, 4.3f), PanelFill.WithAlpha(1f), PanelBorder, 1);
        Label(card, "ControlsTitle", new Vector2(0, 1.93f - Below), 0, "Controls", HeadingSize, Text, bold: true);
        var page = card.AddComponent<ControlsPage>();
        int count = ActionMap.Defaults.Length;
        page.Keys = new UiLabel[count];
        page.Rows = new Entity[count];
        page.Highlight = Panel(card, "ControlsHighlight", Vector2.Zero, ControlRow + new Vector2(0.06f, 0.02f), Secondary, PanelBorder, 1);
        page.Columns = new InputAction[ControlColumns.Length][];
        const float top = 1.55f - Below, step = 0.18f, text = 0.12f;
        float bottom = top;
        for (int c = 0; c < ControlColumns.Length; c++)
        {
            float x = c == 0 ? -ControlX : ControlX, y = top;
            var walk = new List<InputAction>();
            foreach (var (heading, actions) in ControlColumns[c])
            {
                var head = Label(card, "ControlsHeading" + c + walk.Count, new Vector2(x, y), 0, heading, text, Taxi, align: TextAlign.Left, bold: true);
                head.Size = new Vector2(ControlRow.X - 0.1f, head.Size.Y);
                y -= step;
                foreach (var action in actions)
                {
                    ControlRowOf(runtime, card, page, action, new Vector2(x, y), text);
                    walk.Add(action);
                    y -= step;
                }
                y -= 0.04f;
            }
            page.Columns[c] = [.. walk];
            if (c == 0) bottom = y;
        }
        // Under the driving column: what the player cannot rebind, then the line that says what a rebinding did.
        for (int i = 0; i < FixedControls.Length; i++)
        {
            var y = bottom - 0.04f - i * step;
            var what = Label(card, "Fixed" + i, new Vector2(-ControlX - 1.0f, y), 0, FixedControls[i].Action, text, Muted, align: TextAlign.Left);
            what.Size = new Vector2(2.0f, what.Size.Y);
            var keys = Label(card, "FixedKeys" + i, new Vector2(-ControlX + 1.0f, y), 0, FixedControls[i].Keys, text, Text, align: TextAlign.Left, bold: true);
            keys.Size = new Vector2(2.0f, keys.Size.Y);
            keys.FitWidth = true;
        }
        var message = Label(card, "ControlsMessage", new Vector2(-ControlX, bottom - 0.16f - FixedControls.Length * step), 0, "", text, Taxi, bold: true);
        message.Size = new Vector2(ControlRow.X, message.Size.Y);
        message.FitWidth = true;
        page.Message = message;
        page.Buttons =
        [
            MenuButton(card, "BtnResetControls", new Vector2(-1.45f, -1.8f - Below), new Vector2(2.6f, 0.36f), "Reset to defaults", "replay", card, nameof(ControlsPage.ResetToDefaults), style: ButtonStyle.Secondary),
            MenuButton(card, "BtnControlsClose", new Vector2(1.45f, -1.8f - Below), new Vector2(2.4f, 0.36f), "Got it", "check", host, nameof(SettingsPanel.CloseControls), shortcut: Key.Escape),
        ];
        card.SetActive(false);
        return card;
    }

    private const float ControlX = 2.15f;
    private static readonly Vector2 ControlRow = new(4.1f, 0.18f);

    /// <summary>One action's row: a flat button (a click asks for its new key) with the action's name and its keys.</summary>
    private static void ControlRowOf(Runtime runtime, Entity card, ControlsPage page, InputAction action, Vector2 at, float text)
    {
        var row = Node(card, "ControlRow" + action, at);
        var button = row.AddComponent<UiButton>().Bind(card, nameof(ControlsPage.Rebind), (int)action);
        button.Size = ControlRow;
        button.Depth = 1;
        var name = Label(row, "Action", new Vector2(-ControlRow.X / 2 + 0.05f + 1.0f, 0), 0, ActionMap.Default(action).Name, text, Muted, align: TextAlign.Left);
        name.Size = new Vector2(2.0f, name.Size.Y);
        var keys = Label(row, "Keys", new Vector2(ControlRow.X / 2 - 1.0f, 0), 0, "", text, Text, align: TextAlign.Right, bold: true);
        keys.Size = new Vector2(1.95f, keys.Size.Y);
        keys.FitWidth = true;
        page.Keys[(int)action] = keys;
        page.Rows[(int)action] = row;
    }
}
