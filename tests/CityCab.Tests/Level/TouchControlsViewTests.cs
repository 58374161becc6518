/*
 * Builds a canvas holding a single gas button and its view in a headless world, then feeds it raw
 * input to check when the touch controls shrink and when they come back. The constructor prepares
 * that scene for each test and Dispose tears the world down. Pointer clicks go through Click,
 * which turns UI coordinates into screen ones.
 */
using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Input;
using CityCab.Engine.Objects;
using CityCab.Engine.Rendering;
using CityCab.Engine.Ui;
using CityCab.Game.Scenes.Gameplay;
using CityCab.Tests.Support;

namespace CityCab.Tests.Level;

public sealed class TouchControlsViewTests : IDisposable
{
    private readonly TestWorld _world = new();
    private TouchControlsView _view = null!;
    private UiButton _gas = null!;
    private int _taps;

    public TouchControlsViewTests()
    {
        _world.Load(rt =>
        {
            var canvas = new Entity(rt, "DrivingControls");
            canvas.AddComponent<UiCanvas>();
            var gas = new Entity(rt, "BtnGas", canvas);
            gas.Transform.LocalPosition = new Vector3(3.5f, -1.5f, 0);
            _gas = gas.AddComponent<UiButton>();
            _gas.Size = new Vector2(0.8f, 1.2f);
            _gas.Clicked += () => _taps++;
            gas.AddComponent<UiSprite>().Size = _gas.Size;
            _view = canvas.AddComponent<TouchControlsView>();
            _view.Controls = [_gas];
        });
        // The components start in this frame, so Controls has to be filled before it.
        _world.Frames(1);
    }

    public void Dispose() => _world.Dispose();

    private InputState Input => _world.Runtime.Input;

    /// <summary>
    /// Press and release land on separate frames, so the UI sees the pointer go down before it goes
    /// up.
    /// </summary>
    private void Click(Vector2 ui)
    {
        Input.SetPointer(_world.Runtime.Ui.UiToScreen(ui), true);
        _world.Frames(1);
        Input.SetPointer(_world.Runtime.Ui.UiToScreen(ui), false);
        _world.Frames(1);
    }

    [Fact]
    public void Driving_with_keys_shrinks_the_touch_controls_and_a_click_on_the_road_brings_them_back()
    {
        Input.SetKey(Key.W, true);
        _world.Frames(2);
        Input.SetKey(Key.W, false);
        _world.Frames(1);
        // The key is already up here, so the compact state outlasts the input that caused it.
        Assert.True(_view.Compact);
        Assert.Equal(TouchControlsView.CompactScale, _gas.Transform.LocalScale.X);
        Assert.Equal(TouchControlsView.CompactAlpha, _gas.Entity.GetComponent<UiSprite>()!.Color.A);

        // Still a working button while small.
        Click(new Vector2(3.5f, -1.5f));
        Assert.Equal(1, _taps);
        Assert.True(_view.Compact);

        // The button covers x 3.1 to 3.9 and y -2.1 to -0.9, so this point misses it.
        Click(new Vector2(0, 0.5f));
        Assert.False(_view.Compact);
        Assert.Equal(1f, _gas.Transform.LocalScale.X);
    }

    [Fact]
    public void A_pad_trigger_counts_as_driving()
    {
        Input.SetAxis(GamepadAxis.RightTrigger, 0.9f);
        _world.Frames(1);
        Assert.True(_view.Compact);
    }
}
