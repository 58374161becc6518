using System.Numerics;
using CityCab.Desktop;
using CityCab.Engine.Objects;
using CityCab.Engine.Rendering;
using CityCab.Tests.Support;

namespace CityCab.Tests.Desktop;

/// <summary>What the 3D view leaves out: outside the view, past the fog, and too small to see.</summary>
public sealed class ViewVolumeTests : IDisposable
{
    private const int Height = 720;
    private readonly TestWorld _world = new();
    private Camera _camera = null!;

    public ViewVolumeTests()
    {
        _world.Load(rt =>
        {
            var e = new Entity(rt, "Camera");
            _camera = e.AddComponent<Camera>();
            _camera.FieldOfView = 60f;
        });
    }

    public void Dispose() => _world.Dispose();

    // At 60° and 720 pixels a unit of radius at unit depth covers 360 / tan 30° ≈ 623.5 pixels.
    [Theory]
    [InlineData(0.4f, 20f, true)]      // a wheel close by
    [InlineData(0.4f, 80f, true)]      // 3.1 px
    [InlineData(0.4f, 90f, false)]     // 2.8 px: a far car's wheel
    [InlineData(2.5f, 280f, true)]     // a car at the end of the fog, 5.6 px
    [InlineData(1f, -5f, false)]       // behind the camera
    [InlineData(1f, 0.5f, true)]       // around the camera, too near to measure
    [InlineData(40f, 320f, true)]      // a block of the city reaching into the fog
    [InlineData(10f, 330f, false)]     // wholly past the fog
    public void A_sphere_ahead_is_drawn_only_when_in_view_within_the_fog_and_big_enough(float radius, float ahead, bool drawn)
    {
        var volume = new ViewVolume(_camera, 16f / 9, 300f, Height);

        Assert.Equal(drawn, volume.Contains(_camera.Transform.Position + _camera.Transform.Forward * ahead, radius, 300f));
    }

    [Theory]
    [InlineData(0.1f, false)]
    [InlineData(0.3f, true)]
    public void A_top_down_map_keeps_things_down_to_a_pixel(float radius, bool drawn)
    {
        _camera.Orthographic = true;
        _camera.OrthographicSize = 100f;
        // 720 pixels for 200 m: 3.6 pixels a metre.
        var volume = new ViewVolume(_camera, 1f, 300f, Height);

        Assert.Equal(drawn, volume.Contains(_camera.Transform.Position + _camera.Transform.Forward * 50, radius, 300f));
    }
}
