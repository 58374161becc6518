using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Objects;
using CityCab.Engine.Physics;
using CityCab.Engine.Rendering;
using CityCab.Platform.VehicleKit;
using CityCab.Tests.Support;

namespace CityCab.Tests.VehicleKit;

/// <summary>The wheel view from the driver's seat of each car, looked at along rays through the screen, as a player sees it.</summary>
public sealed class CockpitTests : IDisposable
{
    private readonly TestWorld _world = new();
    private CarRig _car = null!;
    private CarCamera _cam = null!;
    private Cockpit _cockpit = null!;

    public void Dispose() => _world.Dispose();

    private void Build(int model)
    {
        _world.Load(rt =>
        {
            _car = CarFactory.Build(rt, model, "Player_Car", withPhysics: false);
            _car.Root.Transform.Position = new Vector3(0, CarFactory.RideHeight, 0);
            _cockpit = CarFactory.AddCockpit(_car, model);
            var e = new Entity(rt, "Camera");
            e.AddComponent<Camera>();
            _cam = e.AddComponent<CarCamera>();
        });
        _cam.Target = _car.Root.Transform;
        _cam.SetWheelView();
        _world.Frames(1);
    }

    private Camera Lens => _cam.Entity.GetComponent<Camera>()!;

    /// <summary>The car's part that a ray through the pixel (as fractions of the screen, 0,0 top left) meets first, or null for the world outside.</summary>
    private MeshRenderer? SeenAt(float fx, float fy)
    {
        var input = _world.Runtime.Input;
        var (origin, dir) = Lens.ScreenPointToRay(new Vector2(input.ScreenWidth * fx, input.ScreenHeight * fy));
        return FirstHit(origin + dir * Lens.Near, dir);
    }

    private MeshRenderer? FirstHit(Vector3 origin, Vector3 dir)
    {
        var parts = new List<MeshRenderer>();
        _car.Root.GetComponentsInChildren(parts);
        MeshRenderer? best = null;
        float nearest = float.MaxValue;
        foreach (var part in parts)
        {
            if (!part.Entity.ActiveInHierarchy) continue;
            float d = Distance(part, origin, dir);
            if (d < nearest) { nearest = d; best = part; }
        }
        return best;
    }

    private static bool Under(MeshRenderer? part, string ancestor)
    {
        for (var e = part?.Entity; e is not null; e = e.Parent)
            if (e.Name == ancestor) return true;
        return false;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void The_wheel_view_shows_the_road_through_the_windscreen_over_the_bonnet_and_dashboard(int model)
    {
        Build(model);
        Assert.True(_cockpit.Shown);

        // The middle of the picture is the road and the town ahead (the pillars and the mirror frame it at the sides).
        for (int i = 3; i <= 5; i++)
        {
            for (int j = 3; j <= 5; j++)
                Assert.True(SeenAt(i / 8f, j / 10f) is null, $"{SeenAt(i / 8f, j / 10f)?.Entity.Name} covers the view ahead at ({i}/8, {j}/10)");
        }
        // Under it, the bonnet's edge, then the dashboard and the wheel along the bottom.
        bool bonnet = false;
        for (int j = 50; j <= 90 && !bonnet; j++) bonnet = SeenAt(0.75f, j / 100f)?.Entity.Name == "Hood";
        Assert.True(bonnet, "no bonnet in sight");
        for (int i = 1; i <= 7; i++)
            Assert.True(Under(SeenAt(i / 8f, 0.97f), "Cockpit"), $"the bottom of the picture at {i}/8 shows {SeenAt(i / 8f, 0.97f)?.Entity.Name ?? "the road"}");
        // The roof's edge frames the top.
        Assert.True(Under(SeenAt(0.5f, 0.02f), "Cockpit"), "no roof edge at the top of the picture");
        // The speedometer's dial is in plain sight, not behind the wheel or the dashboard.
        var dial = _car.Root.FindChild("Cockpit/Speedometer/Face")!.Transform.Position;
        var eye = _cam.Transform.Position;
        Assert.True(Under(FirstHit(eye, Vector3.Normalize(dial - eye)), "Speedometer"), "the speedometer is hidden");
        var screen = Lens.WorldToScreenPoint(dial);
        Assert.InRange(screen.Y, _world.Runtime.Input.ScreenHeight * 0.55f, _world.Runtime.Input.ScreenHeight * 0.95f);
    }

    [Fact]
    public void The_cockpit_shows_only_in_the_wheel_view_and_the_car_is_whole_otherwise()
    {
        Build(1);
        var cabin = _car.Root.FindChild("Cabin")!;
        Assert.False(cabin.ActiveInHierarchy);

        _cam.ResetToFirstView();
        _world.Frames(1);
        Assert.False(_cockpit.Shown);
        Assert.True(cabin.ActiveInHierarchy && _car.Root.FindChild("LeftDoor/Window")!.ActiveInHierarchy && _car.Root.FindChild("Roof Sign")!.ActiveInHierarchy);
        Assert.False(_car.Root.FindChild("Cockpit")!.ActiveInHierarchy);

        _cam.SetWheelView();
        _world.Frames(1);
        Assert.True(_cockpit.Shown);
        // Getting out switches the car camera off: from outside the car looks whole again.
        _cam.Entity.SetActive(false);
        _world.Frames(1);
        Assert.False(_cockpit.Shown);
        Assert.True(cabin.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void In_the_rain_the_wipers_sweep_across_the_view_and_park_out_of_it_when_it_stops(int model)
    {
        Build(model);
        bool BladeAhead()
        {
            for (int i = 2; i <= 6; i++)
            {
                for (int j = 4; j <= 6; j++)
                    if (SeenAt(i / 8f, j / 10f)?.Entity.Name == "Blade") return true;
            }
            return false;
        }
        Assert.False(BladeAhead(), "a parked wiper is in the view");

        _cockpit.Rain = 1f;
        bool crossed = false;
        for (int f = 0; f < 60 && !crossed; f++)
        {
            _world.Frames(1);
            crossed = BladeAhead();
        }
        Assert.True(crossed, "no wiper crossed the view in a second of rain");

        // The rain stops while the player looks from behind the car: back in the seat, the wipers lie parked.
        _cam.ResetToFirstView();
        _cockpit.Rain = 0f;
        _world.Seconds(1.5f);
        Assert.Equal(0f, _cockpit.WiperAngle);
        _cam.SetWheelView();
        _world.Seconds(1f);
        Assert.Equal(0f, _cockpit.WiperAngle);
        Assert.False(BladeAhead(), "the wipers did not park");
    }

    [Fact]
    public void Nothing_of_the_cockpit_collides()
    {
        Build(3);
        var colliders = new List<BoxCollider>();
        _car.Root.FindChild("Cockpit")!.GetComponentsInChildren(colliders);
        Assert.Empty(colliders);
    }

    /// <summary>Distance along a ray to a renderer's box (slab test in the part's own frame), or infinity.</summary>
    private static float Distance(MeshRenderer part, Vector3 origin, Vector3 dir)
    {
        var t = part.Transform;
        var inv = Quaternion.Inverse(t.Rotation);
        var scale = t.LossyScale;
        var o = Vector3.Transform(origin - t.Position, inv) / scale - part.Offset;
        var d = Vector3.Transform(dir, inv) / scale;
        var half = part.Size * 0.5f;
        float near = 0, far = 50f;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = o[axis], da = d[axis], h = half[axis];
            if (MathF.Abs(da) < 1e-8f) { if (oa < -h || oa > h) return float.PositiveInfinity; continue; }
            float t1 = (-h - oa) / da, t2 = (h - oa) / da;
            if (t1 > t2) (t1, t2) = (t2, t1);
            near = MathF.Max(near, t1);
            far = MathF.Min(far, t2);
            if (near > far) return float.PositiveInfinity;
        }
        return near;
    }
}
