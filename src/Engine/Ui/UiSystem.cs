using System.Numerics;

namespace CityCab.Engine;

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
        for (int i = 0; i < _canvases.Count; i++) Walk(_canvases[i].Entity, _canvases[i].SortOrder, null, ref index);
        _draw.Sort(ByDrawOrder);
    }

    private void CollectCanvases(Scene scene)
    {
        var list = scene.Registry.Canvases;
        for (int i = 0; i < list.Count; i++)
            if (list[i].IsActiveAndEnabled) _canvases.Add(list[i]);
    }

    private void Walk(Entity e, int canvasOrder, UiWindow? window, ref int index)
    {
        if (!e.ActiveInHierarchy) return;
        var comps = e.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not UiWindow w || !w.Enabled || w.IsRemoved) continue;
            _windowOpen = true;
            _keysTaken |= w.TakesEveryKey;
            if (!w.Modal) continue;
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
                if (el is UiButton b) b.Window = window;
                _draw.Add(el);
            }
        }
        for (int i = 0; i < e.Transform.ChildCount; i++)
        {
            var child = e.GetChild(i);
            if (child.GetComponent<UiCanvas>() is null) Walk(child, canvasOrder, window, ref index);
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

        // While a window is open only its own buttons answer keys; taps still reach what the window leaves uncovered.
        var top = _topWindow;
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
