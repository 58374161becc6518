using System.Numerics;
using CityCab.Engine.Objects;
using CityCab.Engine.Particles;
using CityCab.Platform.VehicleKit;

namespace CityCab.Game.World;

/// <summary>
/// Lays a dark strip behind each rear wheel on the ground while the car skids (<see cref="CarEffects.Skid"/>):
/// one strip a little more than half a metre long at a time, joined end to end, darker the harder the skid.
/// The strips go into the scene's <see cref="GroundMarks"/>, which fades them out.
/// </summary>
public sealed class TyreMarks : Component
{
    /// <summary>Length (m) a wheel rolls before its strip is laid, and the strip's width.</summary>
    public const float StripLength = 0.6f, Width = 0.24f;
    // Lifted off the road so the strip does not flicker into it.
    private const float Lift = 0.025f;
    private const float MaxStep = 4f;

    public GroundMarks? Marks { get; set; }

    private CarController? _car;
    private CarEffects? _feel;
    private readonly Vector3[] _lastLeft = new Vector3[2], _lastRight = new Vector3[2];
    private readonly bool[] _open = new bool[2];

    protected override void OnCreate()
    {
        _car = Entity.GetComponent<CarController>();
        _feel = Entity.GetComponent<CarEffects>();
    }

    protected override void OnFrame()
    {
        if (_car is null || _feel is null || Marks is null) return;
        int rear = 0;
        var wheels = _car.Wheels;
        for (int i = 0; i < wheels.Length && rear < 2; i++)
        {
            var w = wheels[i];
            if (w.Front) continue;
            Follow(rear++, w);
        }
    }

    private void Follow(int k, CarWheel wheel)
    {
        float skid = _feel!.Skid;
        if (skid <= 0 || !wheel.Grounded || wheel.Pivot is null)
        {
            _open[k] = false;
            return;
        }
        var up = Transform.Up;
        var contact = wheel.Pivot.Position - up * (wheel.Radius - Lift);
        var across = Transform.Right * (Width / 2);
        var left = contact - across;
        var right = contact + across;
        if (!_open[k])
        {
            _open[k] = true;
            _lastLeft[k] = left;
            _lastRight[k] = right;
            return;
        }
        float moved = Vector3.DistanceSquared((_lastLeft[k] + _lastRight[k]) / 2, contact);
        if (moved < StripLength * StripLength) return;
        // A car set down elsewhere (the service station, a recovery) starts a new strip there, not one across town.
        if (moved < MaxStep * MaxStep) Marks!.Add(_lastLeft[k], _lastRight[k], left, right, 0.45f + 0.55f * skid);
        _lastLeft[k] = left;
        _lastRight[k] = right;
    }
}
