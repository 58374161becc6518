using CityCab.Engine;
using CityCab.Engine.Input;
using CityCab.Engine.Objects;
using CityCab.Engine.Ui;

namespace CityCab.Game.Menus;

/// <summary>
/// The controls card as a page of rebindable keys: each row is an action with its keys. A click on a row,
/// or Enter on the row picked with the arrow keys, asks for a key; the next key pressed binds it (a key that
/// another action holds where this one answers is swapped, or refused when the swap would clash) and Escape
/// cancels. "Reset to defaults" brings every default key back. The line under the rows says what happened.
/// </summary>
public sealed class ControlsPage : Component
{
    /// <summary>The key label of each action's row, by action.</summary>
    public UiLabel[] Keys { get; set; } = [];
    /// <summary>The row of each action, by action; the highlight moves onto the picked one.</summary>
    public Entity[] Rows { get; set; } = [];
    /// <summary>The actions of each column, top to bottom, as the arrow keys walk them.</summary>
    public InputAction[][] Columns { get; set; } = [];
    public Entity? Highlight { get; set; }
    public UiLabel? Message { get; set; }
    /// <summary>The page's buttons (close, reset), greyed while a key is awaited.</summary>
    public UiButton[] Buttons { get; set; } = [];

    public InputAction Selected { get; private set; }
    /// <summary>The action waiting for its new key, or null.</summary>
    public InputAction? Waiting { get; private set; }

    private int _column, _row;
    private Action? _onChanged;

    protected override void OnCreate()
    {
        _onChanged = Refresh;
        Runtime.Settings.Bindings.Rebound += _onChanged;
    }

    protected override void OnDestroy() => Runtime.Settings.Bindings.Rebound -= _onChanged;

    protected override void OnActivate()
    {
        Stop();
        _column = _row = 0;
        Pick();
        Say("Click a row or press Enter on it to change its key");
        Refresh();
    }

    protected override void OnDeactivate() => Stop();

    protected override void OnFrame()
    {
        if (Runtime.Ui.TopWindow?.Entity != Entity) return;
        var input = Runtime.Input;
        if (Waiting is InputAction action)
        {
            // The page takes every key while it waits, so the new key reaches nothing else (not the car under
            // the pause panel either), now or until it is released.
            var key = input.NewlyPressedKey();
            if (key == Key.None) return;
            if (key == Key.Escape)
            {
                Stop();
                Say($"{ActionMap.Default(action).Name} keeps {ActionMap.KeyName(Runtime.Settings.Bindings.Primary(action))}");
                return;
            }
            var said = Runtime.Settings.Bindings.Rebind(action, key);
            Stop();
            Say(said);
            return;
        }
        if (Columns.Length == 0) return;
        if (input.Pressed(Key.Up)) Move(0, -1);
        if (input.Pressed(Key.Down)) Move(0, 1);
        if (input.Pressed(Key.Left)) Move(-1, 0);
        if (input.Pressed(Key.Right)) Move(1, 0);
        if (input.Pressed(Key.Enter))
        {
            input.Consume(Key.Enter);
            Rebind((int)Selected);
        }
    }

    /// <summary>Asks for the next key for the action (a row's button).</summary>
    public void Rebind(int action)
    {
        if (action < 0 || action >= Rows.Length) return;
        Stop();
        var a = (InputAction)action;
        Select(a);
        Waiting = a;
        TakeEveryKey(true);
        Keys[action].Text = "press a key";
        Say($"Press a key for {ActionMap.Default(a).Name}... (Esc cancels)");
    }

    /// <summary>Every action back on its default keys (the page's button).</summary>
    public void ResetToDefaults()
    {
        Stop();
        Runtime.Settings.Bindings.ResetToDefaults();
        Say("Every key is back on its default");
    }

    private void Stop()
    {
        if (Waiting is InputAction a && (int)a < Keys.Length) Keys[(int)a].Text = Runtime.Settings.Bindings.Describe(a);
        Waiting = null;
        TakeEveryKey(false);
    }

    private void TakeEveryKey(bool take)
    {
        if (Entity.GetComponent<UiWindow>() is { } window) window.TakesEveryKey = take;
        foreach (var b in Buttons) b.Enabled = !take;
    }

    private void Move(int columns, int rows)
    {
        _column = Math.Clamp(_column + columns, 0, Columns.Length - 1);
        _row = Math.Clamp(_row + rows, 0, Columns[_column].Length - 1);
        Pick();
    }

    private void Pick()
    {
        if (Columns.Length == 0) return;
        _row = Math.Clamp(_row, 0, Columns[_column].Length - 1);
        Select(Columns[_column][_row]);
    }

    private void Select(InputAction action)
    {
        Selected = action;
        for (int c = 0; c < Columns.Length; c++)
        {
            int r = Array.IndexOf(Columns[c], action);
            if (r >= 0) (_column, _row) = (c, r);
        }
        if (Highlight is not null && (int)action < Rows.Length) Highlight.Transform.Position = Rows[(int)action].Transform.Position;
    }

    private void Say(string text)
    {
        if (Message is not null) Message.Text = text;
    }

    private void Refresh()
    {
        var bindings = Runtime.Settings.Bindings;
        for (int i = 0; i < Keys.Length; i++)
        {
            if (Waiting != (InputAction)i) Keys[i].Text = bindings.Describe((InputAction)i);
        }
    }
}
