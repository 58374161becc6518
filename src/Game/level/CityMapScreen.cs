using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Input;
using CityCab.Engine.Objects;
using CityCab.Engine.Ui;
using CityCab.Game.State;

namespace CityCab.Game.Level;

/// <summary>
/// The full-screen map of the city (M, a tap on the minimap, or Map on the pause panel): the streets, the
/// player, the goal and its route, the places and the finish (what moves on it, <c>CityMapRoute</c> draws).
/// It holds the game still as the pause does, without the pause panel, and lets it run again on closing (M,
/// Escape, the pad's B or its close button); opened from the pause panel, it goes back there. Wheel, +/- and
/// the shoulder buttons zoom; a drag, the arrow keys, WASD and the stick move the view, which never leaves
/// the city.
/// </summary>
public sealed class CityMapScreen : Component
{
    /// <summary>The closest zoom, as a multiple of the zoom that shows the whole city.</summary>
    public const float MaxZoomFactor = 8f;
    /// <summary>One notch of the wheel zooms by this factor.</summary>
    public const float WheelStep = 1.25f;
    /// <summary>Held keys zoom by this factor per second.</summary>
    public const float KeyZoomPerSecond = 2.5f;
    /// <summary>Held keys move the view this many UI units per second, whatever the zoom.</summary>
    public const float PanSpeed = 3f;
    private const float StickDeadZone = 0.2f;

    public Entity? Window { get; set; }
    public UiPlan? Plan { get; set; }
    /// <summary>The backdrop behind the map: a drag that starts on it or on the map moves the view.</summary>
    public UiButton? Backdrop { get; set; }
    public GamePlayScript? Level { get; set; }
    public PlanMarker Player { get; } = new() { Shape = PlanMarkerShape.Arrow, Size = 0.32f };
    public PlanMarker GoalMarker { get; } = new() { Icon = "star", Size = 0.34f };
    public PlanMarker FinishMarker { get; } = new() { Icon = "check", Size = 0.3f };
    /// <summary>The city's corners in plan units (world x, z).</summary>
    public Vector2 CityMin { get; set; }
    public Vector2 CityMax { get; set; }

    private bool _fromPause;
    private bool _dragging;

    public bool IsOpen => Window is { ActiveSelf: true };

    /// <summary>The zoom that shows the whole city in the map's rectangle.</summary>
    public float FitZoom
    {
        get
        {
            if (Plan is null) return 1f;
            var size = Plan.Rect.Size;
            var city = CityMax - CityMin;
            return MathF.Min(size.X / MathF.Max(1f, city.X), size.Y / MathF.Max(1f, city.Y));
        }
    }

    /// <summary>Opens the map from the pause panel's Map button; closing it goes back to the panel.</summary>
    public void OpenFromPause()
    {
        if (Level is null || !Level.isPause) return;
        Open(fromPause: true);
    }

    /// <summary>Opens the map from play (M or a tap on the minimap), unless another window is up or the level is over.</summary>
    public void OpenFromPlay()
    {
        if (Level is null || IsOpen || Level.isPause || Runtime.Ui.TopWindow is not null || Runtime.Ui.KeysTaken) return;
        var g = GameManager.Instance;
        if (g.gameover || g.win || g.timeover) return;
        Open(fromPause: false);
    }

    private void Open(bool fromPause)
    {
        if (IsOpen || Window is null || Plan is null) return;
        _fromPause = fromPause;
        _dragging = false;
        if (fromPause) Level!.popups[GamePlayScript.Popup.Pause].SetActive(false);
        else Level!.PauseForMap();
        Window.SetActive(true);
        Plan.Zoom = FitZoom;
        Plan.Centre = (CityMin + CityMax) / 2;
    }

    /// <summary>Closes the map: back to play, or to the pause panel it was opened from.</summary>
    public void Close()
    {
        if (!IsOpen) return;
        Window!.SetActive(false);
        if (_fromPause) Level!.popups[GamePlayScript.Popup.Pause].SetActive(true);
        else Level!.btnResume();
    }

    protected override void OnFrame()
    {
        // Opening is the minimap's button (its key is M); only an open map has keys to read.
        if (!IsOpen) return;
        var input = Runtime.Input;
        // Escape and the pad's B (the back key) press the close button, whose key Escape is.
        if (input.PressedKey(InputAction.Map) is var key && key != Key.None)
        {
            input.Consume(key);
            Close();
            return;
        }
        Steer(input, Runtime.Time.UnscaledDeltaTime);
    }

    private void Steer(InputState input, float dt)
    {
        var plan = Plan!;
        var ui = Runtime.Ui;
        // The wheel zooms about the point under the pointer, so that point stays where it is.
        if (input.Wheel != 0)
        {
            var at = ui.ScreenToUi(input.PointerPosition);
            if (!plan.Contains(at)) at = plan.Rect.Center;
            ZoomAbout(at, MathF.Pow(WheelStep, input.Wheel));
        }
        float zoomIn = (Held(input, Key.Equal, Key.KpAdd) || input.ButtonHeld(GamepadButton.RightShoulder) ? 1f : 0f)
            - (Held(input, Key.Minus, Key.KpSubtract) || input.ButtonHeld(GamepadButton.LeftShoulder) ? 1f : 0f);
        if (zoomIn != 0) ZoomAbout(plan.Rect.Center, MathF.Pow(KeyZoomPerSecond, zoomIn * dt));

        var move = Vector2.Zero;
        if (Held(input, Key.Left, Key.A) || input.ButtonHeld(GamepadButton.DpadLeft)) move.X -= 1;
        if (Held(input, Key.Right, Key.D) || input.ButtonHeld(GamepadButton.DpadRight)) move.X += 1;
        if (Held(input, Key.Up, Key.W) || input.ButtonHeld(GamepadButton.DpadUp)) move.Y += 1;
        if (Held(input, Key.Down, Key.S) || input.ButtonHeld(GamepadButton.DpadDown)) move.Y -= 1;
        var stick = new Vector2(input.Axis(GamepadAxis.LeftX), -input.Axis(GamepadAxis.LeftY));
        if (stick.Length() > StickDeadZone) move += stick;
        if (move != Vector2.Zero) plan.Centre += move * (PanSpeed * dt / plan.Zoom);

        // A drag moves the city with the pointer; it starts only on the map or its backdrop, not on a button.
        if (input.PointerPressed)
        {
            var pressed = ui.ButtonAt(input.PointerPosition);
            _dragging = pressed is null || pressed == Backdrop;
        }
        else if (!input.PointerHeld)
        {
            _dragging = false;
        }
        if (_dragging && input.PointerHeld && input.PointerDelta != Vector2.Zero)
        {
            var delta = ui.ScreenToUi(input.PointerPosition) - ui.ScreenToUi(input.PointerPosition - input.PointerDelta);
            plan.Centre -= delta / plan.Zoom;
        }
        Clamp();
    }

    private static bool Held(InputState input, Key a, Key b) => input.Held(a) || input.Held(b);

    private void ZoomAbout(Vector2 ui, float factor)
    {
        var plan = Plan!;
        var fixedPoint = plan.ToPlan(ui);
        plan.Zoom = Math.Clamp(plan.Zoom * factor, FitZoom, FitZoom * MaxZoomFactor);
        plan.Centre = fixedPoint - (ui - plan.Rect.Center) / plan.Zoom;
    }

    /// <summary>Keeps the view over the city: an axis the view is wider than the city on stays centred.</summary>
    private void Clamp()
    {
        var plan = Plan!;
        var half = plan.Rect.Size / (2f * plan.Zoom);
        var c = plan.Centre;
        c.X = ClampAxis(c.X, CityMin.X, CityMax.X, half.X);
        c.Y = ClampAxis(c.Y, CityMin.Y, CityMax.Y, half.Y);
        plan.Centre = c;
    }

    private static float ClampAxis(float centre, float min, float max, float half)
        => max - min <= 2f * half ? (min + max) / 2f : Math.Clamp(centre, min + half, max - half);
}
