using System.Numerics;

namespace CityCab.Engine;

public enum Key
{
    None, A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    Space, Enter, Escape, Tab, Backspace, LeftShift, RightShift, LeftControl, RightControl, LeftAlt,
    Up, Down, Left, Right, F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

public enum GamepadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger }

public enum GamepadButton { South, East, West, North, LeftShoulder, RightShoulder, Start, Select, DpadUp, DpadDown, DpadLeft, DpadRight }

public enum TouchPhase { Began, Moved, Stationary, Ended }

public readonly record struct Touch(int FingerId, Vector2 Position, TouchPhase Phase);

/// <summary>A pointer event on an object's collider or on a button.</summary>
public readonly record struct PointerEvent(Vector2 ScreenPosition, Vector2 Delta);

/// <summary>
/// Keyboard, pointer and gamepad state of the current frame, written by the backend (or a script) before the
/// frame runs. The mouse is the primary pointer and also touch finger 0. Positions are virtual-screen pixels.
/// </summary>
public sealed class InputState
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;
    private readonly bool[] _keys = new bool[KeyCount];
    private readonly bool[] _previousKeys = new bool[KeyCount];
    private readonly float[] _axes = new float[Enum.GetValues<GamepadAxis>().Length];
    private readonly bool[] _pad = new bool[Enum.GetValues<GamepadButton>().Length];
    private readonly bool[] _previousPad = new bool[Enum.GetValues<GamepadButton>().Length];
    private bool _pointer, _previousPointer;
    private Vector2 _previousPointerPosition;

    internal InputState(int width, int height)
    {
        ScreenWidth = width;
        ScreenHeight = height;
    }

    public int ScreenWidth { get; }
    public int ScreenHeight { get; }
    public Vector2 PointerPosition { get; private set; }
    public Vector2 PointerDelta => PointerPosition - _previousPointerPosition;
    /// <summary>Mouse movement reported while the pointer is locked (mouse look).</summary>
    public Vector2 LookDelta { get; set; }
    public float Wheel { get; set; }
    public bool GamepadConnected { get; set; }

    /// <summary>Asked by the game (first-person look); the backend hides and captures the cursor.</summary>
    public bool PointerLocked { get; set; }

    /// <summary>A desktop window is always landscape; setting an orientation is accepted and changes nothing.</summary>
    public string Orientation { get => "LandscapeLeft"; set { } }

    public bool Held(Key k) => _keys[(int)k];
    public bool Pressed(Key k) => _keys[(int)k] && !_previousKeys[(int)k];
    public bool Released(Key k) => !_keys[(int)k] && _previousKeys[(int)k];

    /// <summary>The back key (Escape), held.</summary>
    public bool BackHeld => Held(Key.Escape);

    public bool PointerHeld => _pointer;
    public bool PointerPressed => _pointer && !_previousPointer;
    public bool PointerReleased => !_pointer && _previousPointer;

    public float Axis(GamepadAxis a) => _axes[(int)a];
    public bool ButtonHeld(GamepadButton b) => _pad[(int)b];
    public bool ButtonPressed(GamepadButton b) => _pad[(int)b] && !_previousPad[(int)b];

    /// <summary>Finger 0 is the mouse; no other touches exist on the desktop.</summary>
    public int TouchCount => _pointer || _previousPointer ? 1 : 0;

    public Touch GetTouch(int index)
    {
        var phase = PointerPressed ? TouchPhase.Began
            : PointerReleased ? TouchPhase.Ended
            : PointerDelta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary;
        return new Touch(0, PointerPosition, phase);
    }

    // --- written by the backend or a script ---

    public void SetKey(Key k, bool down) => _keys[(int)k] = down;
    public void SetPointer(Vector2 position, bool down)
    {
        PointerPosition = position;
        _pointer = down;
    }
    public void SetPointerPosition(Vector2 position) => PointerPosition = position;
    public void SetPointerButton(bool down) => _pointer = down;
    public void SetAxis(GamepadAxis a, float value) => _axes[(int)a] = Math.Clamp(value, -1f, 1f);
    public void SetButton(GamepadButton b, bool down) => _pad[(int)b] = down;

    internal void EndOfFrame()
    {
        Array.Copy(_keys, _previousKeys, _keys.Length);
        Array.Copy(_pad, _previousPad, _pad.Length);
        _previousPointer = _pointer;
        _previousPointerPosition = PointerPosition;
        LookDelta = Vector2.Zero;
        Wheel = 0;
    }
}
