using System.Numerics;
using CityCab.Engine.Input;
using CityCab.Engine.Objects;
using CityCab.Engine.Scenes;

namespace CityCab.Engine.Ui;

/// <summary>
/// The 2D layer over the 3D view: an orthographic view <see cref="HalfHeight"/> UI units above and below the
/// centre, as wide as the screen's aspect. Keeps the draw order and gives taps to the topmost enabled button.
/// </summary>
public sealed class UiSystem
{
    public const float HalfHeight = 2.5f;

    private readonly Runtime _runtime;
    private readonly List<UiElement> _draw = new();
    private readonly List<UiCanvas> _canvases = new();
    // Sorting through an IComparer makes a new delegate on every call; a stored Comparison does not.
    private static readonly Comparison<UiElement> ByDrawOrder = DrawOrder.Compare;
    private UiButton? _pressed;
    private Entity? _pressedWorld;
    private int _builtFrame = -1;
    private UiWindow? _topWindow;
    private int _topWindowCanvas;
    private bool _windowOpen;
    private bool _keysTaken;
    private bool _navigable;
    // The buttons the focus moves between this frame: the top window's, or a menu screen's.
    private readonly List<UiButton> _focusable = new();
    private UiWindow? _focusWindow;
    private UiButton? _behind;
    private UiWindow? _behindWindow;
    private bool _focusByKeys;
    private int _stickX, _stickY;
    private const float StickPush = 0.6f;

    internal UiSystem(Runtime runtime) => _runtime = runtime;

    public float HalfWidth => HalfHeight * _runtime.Input.ScreenWidth / _runtime.Input.ScreenHeight;

    public Vector2 ScreenToUi(Vector2 pixel)
    {
        var input = _runtime.Input;
        return new Vector2((pixel.X / input.ScreenWidth * 2f - 1f) * HalfWidth, (1f - pixel.Y / input.ScreenHeight * 2f) * HalfHeight);
    }

    public Vector2 UiToScreen(Vector2 ui)
    {
        var input = _runtime.Input;
        return new Vector2((ui.X / HalfWidth + 1f) * 0.5f * input.ScreenWidth, (1f - ui.Y / HalfHeight) * 0.5f * input.ScreenHeight);
    }

    /// <summary>Active elements in draw order (bottom first); valid for the current frame.</summary>
    public List<UiElement> DrawList
    {
        get
        {
            if (_builtFrame != (int)_runtime.Time.FrameCount) Rebuild();
            return _draw;
        }
    }

    /// <summary>The topmost open modal window (the one whose buttons take key shortcuts), or null.</summary>
    public UiWindow? TopWindow
    {
        get
        {
            if (_builtFrame != (int)_runtime.Time.FrameCount) Rebuild();
            return _topWindow;
        }
    }

    /// <summary>Whether an open window takes every key this frame (see <see cref="UiWindow.TakesEveryKey"/>).</summary>
    public bool KeysTaken
    {
        get
        {
            if (_builtFrame != (int)_runtime.Time.FrameCount) Rebuild();
            return _keysTaken;
        }
    }

    private void Rebuild()
    {
        _builtFrame = (int)_runtime.Time.FrameCount;
        _draw.Clear();
        _canvases.Clear();
        _topWindow = null;
        _topWindowCanvas = int.MinValue;
        _windowOpen = false;
        _keysTaken = false;
        CollectCanvases(_runtime.Scenes.Persistent);
        CollectCanvases(_runtime.Scenes.Active);
        int index = 0;
        for (int i = 0; i < _canvases.Count; i++)
        {
            _navigable = _canvases[i].KeyNavigation;
            Walk(_canvases[i].Entity, _canvases[i].SortOrder, null, ref index);
        }
        _draw.Sort(ByDrawOrder);
    }

    private void CollectCanvases(Scene scene)
    {
        var list = scene.Registry.Canvases;
        for (int i = 0; i < list.Count; i++)
            if (list[i].IsActiveAndEnabled) _canvases.Add(list[i]);
    }

    /// <summary>The button the keys and the pad act on (Enter or A presses it); the pointer's hover moves it too.</summary>
    public UiButton? Focused { get; private set; }

    /// <summary>Whether the focus ring shows: after the keys or the pad moved the focus, or while the pointer rests on it.</summary>
    public bool FocusVisible => Focused is { IsActiveAndEnabled: true } f && !_keysTaken && (_focusByKeys || f.IsHovered);

    private void Walk(Entity e, int canvasOrder, UiWindow? window, ref int index, UiWindow? panel = null)
    {
        if (!e.ActiveInHierarchy) return;
        var comps = e.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not UiWindow w || !w.Enabled || w.IsRemoved) continue;
            _windowOpen = true;
            _keysTaken |= w.TakesEveryKey;
            if (!w.Modal)
            {
                panel = w;
                continue;
            }
            window = w;
            // Canvases are walked in the order they were made, so a later window is on top only within the same or a higher canvas.
            if (canvasOrder >= _topWindowCanvas)
            {
                _topWindow = w;
                _topWindowCanvas = canvasOrder;
            }
        }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is UiElement el && !el.IsRemoved && (el.Enabled || el is UiButton))
            {
                el.DrawIndex = index++;
                el.CanvasOrder = canvasOrder;
                if (el is UiButton b)
                {
                    b.Window = window;
                    b.Panel = panel;
                    b.OnNavigableCanvas = _navigable;
                }
                _draw.Add(el);
            }
        }
        for (int i = 0; i < e.Transform.ChildCount; i++)
        {
            var child = e.GetChild(i);
            if (child.GetComponent<UiCanvas>() is null) Walk(child, canvasOrder, window, ref index, panel);
        }
    }

    /// <summary>The topmost active, enabled button under a pixel, or null.</summary>
    public UiButton? ButtonAt(Vector2 pixel)
    {
        var ui = ScreenToUi(pixel);
        var list = DrawList;
        for (int i = list.Count - 1; i >= 0; i--)
            if (list[i] is UiButton b && b.Enabled && b.Contains(ui)) return b;
        return null;
    }

    internal void DispatchPointer()
    {
        var input = _runtime.Input;
        var pos = input.PointerPosition;
        var hovered = ButtonAt(pos);
        var list = DrawList;
        input.WindowOpen = _windowOpen;
        for (int i = 0; i < list.Count; i++) if (list[i] is UiButton b) { b.IsHovered = b == hovered; b.IsPressed = b == _pressed && input.PointerHeld; }

        var top = _topWindow;
        input.NoteDevice();
        UpdateFocusable(top, hovered, input);
        // The pad's A presses the focused button; Enter does once the focus shows, before any button whose key
        // is Enter could (until then Enter keeps to the button it is the key of, which is the first focus anyway).
        // On a panel over the game (whose keys drive) both wait until Tab has shown the focus.
        bool shown = FocusVisible;
        bool menu = top is not null || Focused is { OnNavigableCanvas: true };
        if (Focused is { Enabled: false } && _focusByKeys && input.Pressed(Key.Enter))
        {
            // Enter on a button that is off does nothing, rather than reaching the button Enter is the key of.
            input.Consume(Key.Enter);
        }
        else if (Focused is not null && !_keysTaken && ((input.ButtonPressed(GamepadButton.South) && (menu || shown)) || (input.Pressed(Key.Enter) && shown)))
        {
            var pressed = Focused;
            input.Consume(Key.Enter);
            pressed.Tap();
        }

        // While a window is open only its own buttons answer keys; taps still reach what the window leaves uncovered.
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not UiButton b || (top is not null && b.Window != top)) continue;
            var key = b.Action is InputAction action ? input.PressedKey(action) : b.Shortcut != Key.None && input.Pressed(b.Shortcut) ? b.Shortcut : Key.None;
            if (key != Key.None && b.IsActiveAndEnabled)
            {
                b.Tap();
                // A held key must not go on to act on the window or screen that this tap uncovers.
                input.Consume(key);
            }
        }

        // After the shortcuts, so an arrow that is a button's own key (the garage's) stays that button's.
        if (!_keysTaken) MoveFocus(top, input);

        var ev = new PointerEvent(pos, input.PointerDelta);
        if (input.PointerPressed)
        {
            _pressed = hovered;
            if (_pressed is not null) { _pressed.IsPressed = true; SendPointer(_pressed.Entity, 0, ev); }
            else
            {
                _pressedWorld = WorldPicker.EntityAt(_runtime, pos);
                if (_pressedWorld is not null) SendPointer(_pressedWorld, 0, ev);
            }
        }
        else if (input.PointerHeld)
        {
            if (_pressed is not null && !_pressed.IsRemoved) SendPointer(_pressed.Entity, 1, ev);
            else if (_pressedWorld is not null && !_pressedWorld.IsDestroyed) SendPointer(_pressedWorld, 1, ev);
        }
        // Not an else: a click shorter than a frame presses and releases in the same frame.
        if (input.PointerReleased)
        {
            if (_pressed is not null && !_pressed.IsRemoved)
            {
                SendPointer(_pressed.Entity, 2, ev);
                if (_pressed == hovered) _pressed.Tap();
            }
            else if (_pressedWorld is not null && !_pressedWorld.IsDestroyed)
            {
                SendPointer(_pressedWorld, 2, ev);
            }

            _pressed = null;
            _pressedWorld = null;
        }
    }

    /// <summary>Collects the buttons the focus may rest on; a focus that is hidden, disabled or elsewhere goes back to the first.</summary>
    private void UpdateFocusable(UiWindow? top, UiButton? hovered, InputState input)
    {
        _focusable.Clear();
        var list = _draw;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not UiButton b || !b.IsActiveAndEnabled || !b.Presses) continue;
            // Behind every window: a menu screen's buttons and those of a panel open over the game (an offer at a stop).
            if (top is not null ? b.Window == top : b.Window is null && (b.OnNavigableCanvas || b.Panel is not null)) _focusable.Add(b);
        }
        if (top != _focusWindow)
        {
            // Back from a window, the focus returns to the button that opened it (one window deep).
            var restore = top == _behindWindow ? _behind : null;
            _behind = Focused;
            _behindWindow = _focusWindow;
            _focusWindow = top;
            Focused = restore;
        }
        // A button switched off under the focus (the garage's arrow while the camera slides) keeps it, unshown,
        // so the player's place is not lost; a hidden one gives it back to the first.
        if (Focused is { } f && !_focusable.Contains(f) && !(f.Entity.ActiveInHierarchy && !f.IsRemoved && !f.Enabled && f.Window == top)) Focused = null;
        if (hovered is not null && input.PointerDelta != Vector2.Zero && _focusable.Contains(hovered))
        {
            Focused = hovered;
            _focusByKeys = false;
        }
        Focused ??= FirstFocus();
    }

    /// <summary>The button marked first, else the one Enter presses, else the first in reading order.</summary>
    private UiButton? FirstFocus()
    {
        UiButton? enter = null, first = null;
        for (int i = 0; i < _focusable.Count; i++)
        {
            var b = _focusable[i];
            if (b.FirstFocus) return b;
            if (enter is null && b.Shortcut == Key.Enter) enter = b;
            if (first is null || ReadingOrder(b, first) < 0) first = b;
        }
        return enter ?? first;
    }

    private void MoveFocus(UiWindow? top, InputState input)
    {
        if (_focusable.Count == 0 || Focused is null) return;
        var key = Key.None;
        var move = Vector2.Zero;
        if (input.Pressed(Key.Tab))
        {
            key = Key.Tab;
        }
        // The arrows and the pad move the focus of a window or a menu screen; over the game they drive, so Tab alone does.
        else if (top is not null ? !top.OwnArrows : Focused.OnNavigableCanvas)
        {
            if (input.Pressed(Key.Left) || input.ButtonPressed(GamepadButton.DpadLeft)) (key, move) = (Key.Left, -Vector2.UnitX);
            else if (input.Pressed(Key.Right) || input.ButtonPressed(GamepadButton.DpadRight)) (key, move) = (Key.Right, Vector2.UnitX);
            else if (input.Pressed(Key.Up) || input.ButtonPressed(GamepadButton.DpadUp)) (key, move) = (Key.Up, Vector2.UnitY);
            else if (input.Pressed(Key.Down) || input.ButtonPressed(GamepadButton.DpadDown)) (key, move) = (Key.Down, -Vector2.UnitY);
            else move = StickPushed(input);
        }
        if (key == Key.None && move == Vector2.Zero) return;
        if (!FocusVisible)
        {
            // The first press only shows where the focus is.
            _focusByKeys = true;
            return;
        }
        _focusByKeys = true;
        var target = key == Key.Tab ? Next(input.Held(Key.LeftShift) || input.Held(Key.RightShift)) : Toward(move);
        if (target is null || target == Focused) return;
        Focused = target;
        // Only a key that moved the focus is used up: one that moves nothing is left to the window (any key closes a card).
        if (key != Key.None) input.Consume(key);
    }

    /// <summary>A push of the stick past the middle counts once, until it comes back.</summary>
    private Vector2 StickPushed(InputState input)
    {
        float x = input.Axis(GamepadAxis.LeftX), y = -input.Axis(GamepadAxis.LeftY);
        int sx = x > StickPush ? 1 : x < -StickPush ? -1 : 0, sy = y > StickPush ? 1 : y < -StickPush ? -1 : 0;
        var move = Vector2.Zero;
        if (sx != 0 && sx != _stickX) move.X = sx;
        else if (sy != 0 && sy != _stickY) move.Y = sy;
        _stickX = sx;
        _stickY = sy;
        return move;
    }

    /// <summary>The nearest button in a direction, preferring those straight ahead; null when none lies that way.</summary>
    private UiButton? Toward(Vector2 direction)
    {
        var from = Focused!.Rect.Center;
        UiButton? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < _focusable.Count; i++)
        {
            var b = _focusable[i];
            if (b == Focused) continue;
            var v = b.Rect.Center - from;
            float along = Vector2.Dot(v, direction);
            if (along < 0.05f) continue;
            float across = MathF.Abs(v.X * direction.Y - v.Y * direction.X);
            float score = along + 2f * across;
            if (score < bestScore)
            {
                bestScore = score;
                best = b;
            }
        }
        return best;
    }

    /// <summary>The next (or previous) button in reading order, round to the first (or last).</summary>
    private UiButton Next(bool back)
    {
        var current = Focused!;
        UiButton? next = null, wrap = null;
        for (int i = 0; i < _focusable.Count; i++)
        {
            var b = _focusable[i];
            int order = ReadingOrder(b, current) * (back ? -1 : 1);
            if (order > 0 && (next is null || ReadingOrder(b, next) * (back ? -1 : 1) < 0)) next = b;
            if (wrap is null || ReadingOrder(b, wrap) * (back ? -1 : 1) < 0) wrap = b;
        }
        return next ?? wrap ?? current;
    }

    /// <summary>Top to bottom by rows a little over a button's height, then left to right.</summary>
    private static int ReadingOrder(UiButton a, UiButton b)
    {
        var pa = a.Rect.Center;
        var pb = b.Rect.Center;
        if (MathF.Abs(pa.Y - pb.Y) > 0.2f) return pa.Y > pb.Y ? -1 : 1;
        if (MathF.Abs(pa.X - pb.X) > 0.001f) return pa.X < pb.X ? -1 : 1;
        return a.DrawIndex.CompareTo(b.DrawIndex);
    }

    private void SendPointer(Entity e, int kind, PointerEvent ev)
    {
        if (!e.ActiveInHierarchy) return;
        var comps = e.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            switch (kind)
            {
                case 0: _runtime.Guard(c, "pointer down", ev, static (x, a) => x.OnPointerDown(a)); break;
                case 1: _runtime.Guard(c, "pointer drag", ev, static (x, a) => x.OnPointerDrag(a)); break;
                default: _runtime.Guard(c, "pointer up", ev, static (x, a) => x.OnPointerUp(a)); break;
            }
        }
    }

    internal void SceneUnloaded()
    {
        _pressed = null;
        _pressedWorld = null;
        _builtFrame = -1;
        _topWindow = null;
        _keysTaken = false;
        Focused = null;
        _focusWindow = null;
        _behind = null;
        _behindWindow = null;
        _focusByKeys = false;
    }

    private static class DrawOrder
    {
        public static int Compare(UiElement? a, UiElement? b)
        {
            int c = a!.CanvasOrder.CompareTo(b!.CanvasOrder);
            if (c != 0) return c;
            c = (a is UiScreenImage).CompareTo(b is UiScreenImage);
            if (c != 0) return c;
            c = a.Depth.CompareTo(b.Depth);
            return c != 0 ? c : a.DrawIndex.CompareTo(b.DrawIndex);
        }
    }
}
