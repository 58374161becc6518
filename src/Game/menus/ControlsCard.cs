using CityCab.Engine;
using CityCab.Engine.Input;
using CityCab.Engine.Objects;

namespace CityCab.Game.Menus;

/// <summary>
/// Opens the settings' controls card over the first level of a first start (while the player's settings say
/// it is due); any key, pad button or click puts it away, and the settings remember that it was seen.
/// </summary>
public sealed class ControlsCard : Component
{
    private static readonly Key[] Keys = Enum.GetValues<Key>();
    private static readonly GamepadButton[] PadButtons = Enum.GetValues<GamepadButton>();

    public SettingsPanel? Settings { get; set; }

    private bool _firstRun;
    private bool _openedThisFrame;

    /// <summary>The card stands open as the first start's card (not opened from the settings).</summary>
    public bool Showing => _firstRun && Settings?.ControlsCard is { ActiveSelf: true };

    protected override void OnSceneStart()
    {
        if (Settings?.ControlsCard is null || !Runtime.Settings.ShowControlsCard) return;
        Settings.OpenControls();
        _firstRun = true;
        _openedThisFrame = true;
    }

    protected override void OnFrame()
    {
        if (!_firstRun) return;
        if (!Showing)
        {
            // Closed by its own button.
            _firstRun = false;
            return;
        }
        // A press that opened the level must not close the card in the same frame.
        if (_openedThisFrame)
        {
            _openedThisFrame = false;
            return;
        }
        if (!AnyPress(Runtime.Input)) return;
        _firstRun = false;
        Settings!.CloseControls();
    }

    private static bool AnyPress(InputState input)
    {
        if (input.PointerPressed) return true;
        for (int i = 1; i < Keys.Length; i++)
        {
            if (input.Pressed(Keys[i])) return true;
        }
        for (int i = 0; i < PadButtons.Length; i++)
        {
            if (input.ButtonPressed(PadButtons[i])) return true;
        }
        return false;
    }
}
