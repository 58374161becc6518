using System.Numerics;
using CityCab.Engine;
using CityCab.Game.Menus;
using static CityCab.Game.Scenes.FrontEnd.FrontEndLook;
using static CityCab.Game.Scenes.UiParts;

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

    /// <summary>The controls card's lines: what the player does, and with which keys, mouse or pad.</summary>
    public static readonly (string Action, string Keys)[] Controls =
    [
        ("Drive and steer", "W A S D or arrow keys"),
        ("With a pad", "left stick steers, triggers drive"),
        ("Handbrake", "Space"),
        ("Horn", "H"),
        ("Doors, trunk", "Q / R, T"),
        ("Get in or out", "F (with a door open)"),
        ("Jump out at once", "E"),
        ("Camera view, city map", "C, M"),
        ("Walk, run, jump", "W A S D, Shift, Space"),
        ("Look around", "mouse (arrow keys turn)"),
        ("Reset a stuck car", "Backspace or pad Select"),
        ("Steering: wheel, arrows, tilt", "1 / 2 / 3"),
        ("Pause, back / confirm", "Escape or pad B / Enter or pad A"),
        ("Fullscreen", "F11"),
    ];

    public static SettingsPanel Build(Runtime runtime, Entity host)
    {
        var panel = host.AddComponent<SettingsPanel>();
        var canvas = Canvas(runtime, "SettingsCanvas", SortOrder);
        var window = Place(runtime, canvas, "SettingsWindow", Vector2.Zero);
        // The arrows pick and change the rows; Tab walks the buttons.
        window.AddComponent<UiWindow>().OwnArrows = true;
        Dimmer(runtime, window);
        Panel(runtime, window, "SettingsFrame", Vector2.Zero, new Vector2(8.1f, 4.3f), depth: 1);
        Label(runtime, window, "SettingsTitle", new Vector2(0, 1.85f), "Settings", HeadingSize, bold: true);

        var highlight = Panel(runtime, window, "RowHighlight", Vector2.Zero, RowSize + new Vector2(0.1f, 0.04f), Secondary, depth: 1);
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
        Label(runtime, window, "SettingsHint", new Vector2(ColumnX, -0.58f), "Arrow keys pick and change a row", RowText, Muted);
        Button(runtime, window, "BtnControls", new Vector2(ColumnX, -1.0f), new Vector2(3.0f, 0.46f), "Controls", "info", host, nameof(SettingsPanel.OpenControls), style: ButtonStyle.Secondary);
        Button(runtime, window, "BtnSettingsDone", new Vector2(ColumnX, -1.6f), new Vector2(3.0f, 0.5f), "Done", "check", host, nameof(SettingsPanel.CloseSettings), shortcut: Key.Escape).FirstFocus = true;
        window.SetActive(false);
        panel.Window = window;
        panel.ControlsCard = ControlsCard(runtime, host);
        return panel;
    }

    private static void Heading(Runtime runtime, Entity window, string name, float x, float y, string text)
        => LeftAligned(Label(runtime, window, name, new Vector2(x, y), text, BodySize, Taxi, bold: true), x - RowSize.X / 2 + 0.1f);

    private static void Row(Runtime runtime, Entity window, Entity host, SettingsPanel panel, int row, float x, float y, string caption, float captionSize = RowText)
    {
        var e = Place(runtime, window, "SettingRow" + row, new Vector2(x, y));
        LeftAligned(Label(runtime, e, "Caption", Vector2.Zero, caption, captionSize), -RowSize.X / 2 + 0.1f);
        var arrow = new Vector2(0.4f, 0.3f);
        const float downX = 0.1f, upX = 1.68f;
        Button(runtime, e, "Down", new Vector2(downX, 0), arrow, null, "left", host, nameof(SettingsPanel.SettingDown), row, ButtonStyle.Secondary);
        // The value sits between the arrows with a margin on each side; a long one ("2560 × 1440") is set smaller.
        var value = Label(runtime, e, "Value", new Vector2((downX + upX) / 2, 0), "", RowText, bold: true);
        value.Size = new Vector2(upX - downX - arrow.X - 0.16f, RowText * 1.4f);
        value.FitWidth = true;
        Button(runtime, e, "Up", new Vector2(upX, 0), arrow, null, "right", host, nameof(SettingsPanel.SettingUp), row, ButtonStyle.Secondary);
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
        var canvas = Canvas(runtime, "ControlsCanvas", SortOrder + 1);
        var card = Place(runtime, canvas, "ControlsCard", Vector2.Zero);
        card.AddComponent<UiWindow>();
        Dimmer(runtime, card);
        Panel(runtime, card, "ControlsFrame", Vector2.Zero, new Vector2(7.7f, 4.3f), depth: 1);
        Label(runtime, card, "ControlsTitle", new Vector2(0, 1.85f), "Controls", HeadingSize, bold: true);
        const float top = 1.45f, step = 0.215f, text = 0.13f;
        for (int i = 0; i < Controls.Length; i++)
        {
            float y = top - i * step;
            // The action ends and the keys start on either side of a gap at the centre.
            var action = Label(runtime, card, "Action" + i, new Vector2(-1.8f, y), Controls[i].Action, text, Muted, align: TextAlign.Right);
            action.Size = new Vector2(3.4f, action.Size.Y);
            var keys = Label(runtime, card, "Keys" + i, new Vector2(1.9f, y), Controls[i].Keys, text, bold: true, align: TextAlign.Left);
            keys.Size = new Vector2(3.6f, keys.Size.Y);
        }
        Button(runtime, card, "BtnControlsClose", new Vector2(0, -1.82f), new Vector2(2.4f, 0.44f), "Got it", "check", host, nameof(SettingsPanel.CloseControls), shortcut: Key.Escape);
        card.SetActive(false);
        return card;
    }
}
