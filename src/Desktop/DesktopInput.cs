/*
 * Carries one frame of device state from raylib into the engine's InputState. The window loop
 * calls Read before it ticks the engine, so the tick works on the current frame's input. Fixed
 * tables pair the engine's keys, buttons and axes with raylib's; Read polls through them and
 * writes held and released states alike. Cursor capture goes the other way: the engine asks for it
 * through PointerCaptured, and Read carries it out.
 */
using CityCab.Engine.App;
using CityCab.Engine.Input;
using CityCab.Engine.Tweens;

using EngineAxis = CityCab.Engine.Input.GamepadAxis;
using EngineButton = CityCab.Engine.Input.GamepadButton;
using RlAxis = Raylib_cs.GamepadAxis;
using RlButton = Raylib_cs.GamepadButton;

namespace CityCab.Desktop;

/// <summary>Reads the keyboard, mouse and first gamepad into the engine's input state each frame.</summary>
internal sealed class DesktopInput
{
    private static readonly (Key Key, KeyboardKey Raylib)[] Keys = BuildKeys();
    private static readonly (EngineButton Button, RlButton Raylib)[] Buttons =
    [
        (EngineButton.South, RlButton.RightFaceDown), (EngineButton.East, RlButton.RightFaceRight),
        (EngineButton.West, RlButton.RightFaceLeft), (EngineButton.North, RlButton.RightFaceUp),
        (EngineButton.LeftShoulder, RlButton.LeftTrigger1), (EngineButton.RightShoulder, RlButton.RightTrigger1),
        (EngineButton.Start, RlButton.MiddleRight), (EngineButton.Select, RlButton.MiddleLeft),
        (EngineButton.DpadUp, RlButton.LeftFaceUp), (EngineButton.DpadDown, RlButton.LeftFaceDown),
        (EngineButton.DpadLeft, RlButton.LeftFaceLeft), (EngineButton.DpadRight, RlButton.LeftFaceRight),
    ];
    private static readonly (EngineAxis Axis, RlAxis Raylib)[] Axes =
    [
        (EngineAxis.LeftX, RlAxis.LeftX), (EngineAxis.LeftY, RlAxis.LeftY), (EngineAxis.RightX, RlAxis.RightX),
        (EngineAxis.RightY, RlAxis.RightY), (EngineAxis.LeftTrigger, RlAxis.LeftTrigger), (EngineAxis.RightTrigger, RlAxis.RightTrigger),
    ];

    /// <summary>
    /// The capture state last applied to the cursor, kept so that raylib is called only when it
    /// changes; false matches the free cursor of a new window.
    /// </summary>
    private bool _locked;

    /// <summary>Copies this frame's device state; <paramref name="toVirtual"/> maps window pixels to the virtual screen.</summary>
    public void Read(InputState input, PlayerSettings settings, Func<Vector2, Vector2> toVirtual)
    {
        input.Focused = Raylib.IsWindowFocused();
        foreach (var (key, rl) in Keys) input.SetKey(key, Raylib.IsKeyDown(rl));
        input.SetPointer(toVirtual(Raylib.GetMousePosition()), Raylib.IsMouseButtonDown(MouseButton.Left));
        // The backend's own edges: the engine taps on a press and release reported in the same frame too.
        input.SetPointerEdges(Raylib.IsMouseButtonPressed(MouseButton.Left), Raylib.IsMouseButtonReleased(MouseButton.Left));
        input.Wheel = Raylib.GetMouseWheelMove();

        // The cursor is captured for mouse look only while no window needs it.
        if (input.PointerCaptured != _locked)
        {
            _locked = input.PointerCaptured;
            if (_locked) Raylib.DisableCursor();
            else Raylib.EnableCursor();
        }
        float look = settings.LookSensitivity;
        // With a sensitivity of 0.5, a mouse move of (10, 4) gives (5, 2), or (5, -2) with
        // inverted look. While the cursor is free the delta is zero, so pointing at a menu adds no
        // look movement.
        input.LookDelta = _locked ? Raylib.GetMouseDelta() * new Vector2(look, settings.InvertLook ? -look : look) : Vector2.Zero;

        bool pad = Raylib.IsGamepadAvailable(0);
        input.GamepadConnected = pad;
        // Without a pad the axes go to 0 and the buttons to released, so unplugging it in
        // mid-press leaves nothing held.
        foreach (var (axis, rl) in Axes) input.SetAxis(axis, pad ? Raylib.GetGamepadAxisMovement(0, rl) : 0);
        foreach (var (button, rl) in Buttons) input.SetButton(button, pad && Raylib.IsGamepadButtonDown(0, rl));
    }

    private static (Key, KeyboardKey)[] BuildKeys()
    {
        var keys = new List<(Key, KeyboardKey)>();
        foreach (var key in Enum.GetValues<Key>())
        {
            var name = key.ToString();
            // Digits are paired by offset because their names differ: D7 becomes Zero plus 7,
            // which is raylib's Seven. This relies on D0 to D9 being consecutive in Key. Other
            // keys are paired by exact name.
            KeyboardKey rl = key switch
            {
                Key.None => KeyboardKey.Null,
                >= Key.D0 and <= Key.D9 => KeyboardKey.Zero + (key - Key.D0),
                _ => Enum.TryParse<KeyboardKey>(name, out var k) ? k : KeyboardKey.Null,
            };
            // A key with no raylib key of the same name is left out, so Read does not set it.
            if (rl != KeyboardKey.Null) keys.Add((key, rl));
        }
        return keys.ToArray();
    }
}
