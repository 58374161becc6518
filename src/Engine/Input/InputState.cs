using System.Numerics;
using CityCab.Engine.Tweens;

namespace CityCab.Engine.Input;

public enum Key
{
    None, A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    Space, Enter, Escape, Tab, Backspace, LeftShift, RightShift, LeftControl, RightControl, LeftAlt,
    Up, Down, Left, Right, F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equal, KpSubtract, KpAdd,
}

public enum GamepadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger }

public enum GamepadButton { South, East, West, North, LeftShoulder, RightShoulder, Start, Select, DpadUp, DpadDown, DpadLeft, DpadRight }

public enum TouchPhase { Began, Moved, Stationary, Ended }

/// <summary>What the player touched last: the keycaps show the pad's buttons after the pad.</summary>
public enum InputDevice { Keyboard, Mouse, Pad }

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
    // Keys and buttons held when the scene switched: ignored until released, so a press acts in one scene only.
    private readonly bool[] _staleKeys = new bool[KeyCount];
    private readonly bool[] _consumedKeys = new bool[KeyCount];
    private readonly float[] _axes = new float[Enum.GetValues<GamepadAxis>().Length];
    private readonly bool[] _pad = new bool[Enum.GetValues<GamepadButton>().Length];
    private readonly bool[] _previousPad = new bool[Enum.GetValues<GamepadButton>().Length];
    private readonly bool[] _stalePad = new bool[Enum.GetValues<GamepadButton>().Length];
    private bool _withheld;
    private bool _pointer, _previousPointer;
    private bool _previousFocused = true;
    private bool _pointerDownEdge, _pointerUpEdge;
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
    public Vector2 LookDelta { get => _withheld ? Vector2.Zero : _lookDelta; set => _lookDelta = value; }
    private Vector2 _lookDelta;
    public float Wheel { get; set; }
    public bool GamepadConnected { get; set; }

    /// <summary>Asked by the game (first-person look); cleared when a scene switches in.</summary>
    public bool PointerLocked { get; set; }

    /// <summary>Whether a window (popup, dialog, panel) is open; the UI layer sets it each frame.</summary>
    public bool WindowOpen { get; internal set; }

    /// <summary>The backend hides and captures the cursor only while the game asks and no window needs the pointer.</summary>
    public bool PointerCaptured => PointerLocked && !WindowOpen;

    /// <summary>Whether the game's window has the keyboard focus; the backend reports it every frame.</summary>
    public bool Focused { get; set; } = true;

    /// <summary>The window lost the focus this frame.</summary>
    public bool FocusLost => _previousFocused && !Focused;

    /// <summary>A desktop window is always landscape; setting an orientation is accepted and changes nothing.</summary>
    public string Orientation { get => "LandscapeLeft"; set { } }

    public bool Held(Key k) => Down((int)k) && !_staleKeys[(int)k] && !_consumedKeys[(int)k] && !_withheld;
    public bool Pressed(Key k) => Held(k) && !_previousKeys[(int)k];
    public bool Released(Key k) => !Down((int)k) && _previousKeys[(int)k] && !_staleKeys[(int)k] && !_withheld;

    /// <summary>The player's keys for each action; the run's settings hand theirs in.</summary>
    public ActionMap Actions { get; set; } = new();

    /// <summary>Any of the action's keys or pad buttons is held.</summary>
    public bool Held(InputAction action)
    {
        var keys = Actions.KeyArray(action);
        for (int i = 0; i < keys.Length; i++) if (Held(keys[i])) return true;
        var buttons = ActionMap.Default(action).Buttons;
        for (int i = 0; i < buttons.Length; i++) if (ButtonHeld(buttons[i])) return true;
        return false;
    }

    /// <summary>One of the action's keys or pad buttons went down this frame.</summary>
    public bool Pressed(InputAction action)
    {
        if (PressedKey(action) != Key.None) return true;
        var buttons = ActionMap.Default(action).Buttons;
        for (int i = 0; i < buttons.Length; i++) if (ButtonPressed(buttons[i])) return true;
        return false;
    }

    /// <summary>The action's key that went down this frame, or <see cref="Key.None"/>.</summary>
    public Key PressedKey(InputAction action)
    {
        var keys = Actions.KeyArray(action);
        for (int i = 0; i < keys.Length; i++) if (Pressed(keys[i])) return keys[i];
        return Key.None;
    }

    /// <summary>
    /// The first key that went down this frame, even while keys are withheld: a window that takes every key
    /// while it asks for one (a rebinding) reads it here, and the key acts on nothing else until released.
    /// </summary>
    public Key NewlyPressedKey()
    {
        for (int i = 1; i < _keys.Length; i++)
        {
            if (_keys[i] && !_previousKeys[i] && !_staleKeys[i]) return (Key)i;
        }
        return Key.None;
    }


    /// <summary>The pad's B is the back key: it reads as Escape everywhere Escape is read.</summary>
    private bool Down(int k) => _keys[k] || (k == (int)Key.Escape && _pad[(int)GamepadButton.East]);

    /// <summary>The device the player used last (updated as each frame begins).</summary>
    public InputDevice LastDevice { get; private set; } = InputDevice.Keyboard;

    /// <summary>The back key (Escape, or the pad's B), held.</summary>
    public bool BackHeld => Held(Key.Escape);

    public bool PointerHeld => _pointer;
    public bool PointerPressed => (_pointer && !_previousPointer) || _pointerDownEdge;
    /// <summary>A click whose press and release fell in one frame reports both edges in that frame.</summary>
    public bool PointerReleased => (!_pointer && _previousPointer) || _pointerUpEdge;

    public float Axis(GamepadAxis a) => _withheld ? 0f : _axes[(int)a];
    public bool ButtonHeld(GamepadButton b) => _pad[(int)b] && !_stalePad[(int)b] && !_withheld;
    public bool ButtonPressed(GamepadButton b) => ButtonHeld(b) && !_previousPad[(int)b];

    /// <summary>Finger 0 is the mouse; no other touches exist on the desktop.</summary>
    public int TouchCount => _pointer || _previousPointer || _pointerDownEdge || _pointerUpEdge ? 1 : 0;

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
    /// <summary>The backend's own press and release edges of this frame, which catch a click shorter than a frame.</summary>
    public void SetPointerEdges(bool pressed, bool released)
    {
        _pointerDownEdge = pressed;
        _pointerUpEdge = released;
    }
    public void SetAxis(GamepadAxis a, float value) => _axes[(int)a] = Math.Clamp(value, -1f, 1f);
    public void SetButton(GamepadButton b, bool down) => _pad[(int)b] = down;

    /// <summary>
    /// For the rest of this frame no key, pad button, stick or mouse look reaches the game, and whatever is held
    /// now reads as up until released: a window in front of the whole game (an ad card) is open.
    /// </summary>
    public void WithholdKeys() => _withheld = true;

    /// <summary>The key has done its work: from now on it reads as up until it is released.</summary>
    public void Consume(Key k) => _consumedKeys[(int)k] = true;

    /// <summary>Notes which device was used this frame; a frame without input keeps the last one.</summary>
    internal void NoteDevice()
    {
        for (int i = 0; i < _keys.Length; i++)
            if (_keys[i] && !_previousKeys[i]) { LastDevice = InputDevice.Keyboard; return; }
        for (int i = 0; i < _pad.Length; i++)
            if (_pad[i] && !_previousPad[i]) { LastDevice = InputDevice.Pad; return; }
        if (MathF.Abs(_axes[(int)GamepadAxis.LeftX]) > 0.5f || MathF.Abs(_axes[(int)GamepadAxis.LeftY]) > 0.5f) { LastDevice = InputDevice.Pad; return; }
        if (PointerPressed || PointerDelta != Vector2.Zero) LastDevice = InputDevice.Mouse;
    }

    internal void SceneSwitched()
    {
        for (int i = 0; i < _keys.Length; i++) _staleKeys[i] = Down(i);
        Array.Copy(_pad, _stalePad, _pad.Length);
        PointerLocked = false;
    }

    internal void EndOfFrame()
    {
        for (int i = 0; i < _keys.Length; i++)
        {
            _staleKeys[i] = (_staleKeys[i] || _consumedKeys[i] || _withheld) && Down(i);
            _consumedKeys[i] = false;
        }
        for (int i = 0; i < _pad.Length; i++) _stalePad[i] = (_stalePad[i] || _withheld) && _pad[i];
        _withheld = false;
        for (int i = 0; i < _keys.Length; i++) _previousKeys[i] = Down(i);
        Array.Copy(_pad, _previousPad, _pad.Length);
        _previousPointer = _pointer;
        _previousFocused = Focused;
        _pointerDownEdge = _pointerUpEdge = false;
        _previousPointerPosition = PointerPosition;
        LookDelta = Vector2.Zero;
        Wheel = 0;
    }
}
