using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Objects;
using CityCab.Engine.Physics;
using CityCab.Engine.Rendering;
using CityCab.Platform.VehicleKit;

namespace CityCab.Platform.AiDriver;

/// <summary>
/// Gets a driven car out of a jam: counts the time it stands on its way, backs it off and plans round the
/// next node after <see cref="AiCarDriver.BackOffAfter"/>, and after <see cref="AiCarDriver.RelocateAfter"/>
/// moves it to a free lane out of the camera's sight.
/// </summary>
internal sealed class JamRecovery(AiCarDriver driver)
{
    /// <summary>A car this far from where it stood blocked has got on.</summary>
    private const float ClearOfJam = 10f;

    private Vector3 _blockedAt;
    private int _backOffs;

    /// <summary>Seconds the car has stood blocked on its way.</summary>
    public float BlockedFor { get; set; }
    /// <summary>How often the car was moved out of a jam.</summary>
    public int Relocations { get; private set; }

    /// <summary>
    /// Counts the time the car stands on its way until it has got well clear of where it first stood (backing
    /// off and trying again is no progress); backs off, plans round, and at last moves it.
    /// </summary>
    public void Watch(CarController car, Vector3 pos, float speed, float dt)
    {
        var planner = driver.Planner;
        if (BlockedFor > 0 && MathUtil.Flat(pos - _blockedAt).Length() > ClearOfJam)
        {
            BlockedFor = 0;
            _backOffs = 0;
            planner.Avoid = -1;
        }
        if (MathF.Abs(speed) > 0.5f) return;
        if (BlockedFor == 0) _blockedAt = pos;
        BlockedFor += dt;
        if (BlockedFor >= driver.RelocateAfter && Relocate(car))
        {
            BlockedFor = 0;
            _backOffs = 0;
            return;
        }
        if (BlockedFor < driver.BackOffAfter * (_backOffs + 1)) return;
        _backOffs++;
        if (driver.ClearBehind()) driver.BackingFor = AiCarDriver.BackingSeconds;
        // Plan round the next node ahead, unless it is where the car is going.
        int avoid = NextNode();
        var roads = driver.Roads;
        if (avoid >= 0 && roads is not null && avoid == roads.NearestNode(driver.Target!.Position)) avoid = -1;
        planner.Avoid = avoid;
        planner.Forget();
    }

    private int NextNode()
    {
        var nodes = driver.Planner.Nodes;
        for (int i = driver.Line.Segment + 1; i < nodes.Count; i++)
            if (nodes[i] >= 0) return nodes[i];
        return -1;
    }

    /// <summary>Moves the car to a free lane that the camera cannot see, well away from it; false when none is found.</summary>
    private bool Relocate(CarController car)
    {
        var roads = driver.Roads;
        if (roads is null || roads.LaneCount == 0) return false;
        var runtime = driver.Runtime;
        var camera = Camera.Main(runtime);
        int first = runtime.Random.Next(roads.LaneCount);
        for (int k = 0; k < roads.LaneCount; k++)
        {
            var (a, b) = roads.Lane((first + k) % roads.LaneCount);
            var at = (a + b) * 0.5f;
            if (!IsHidden(camera, at) || !IsFree(at, b - a)) continue;
            var dir = Vector3.Normalize(MathUtil.Flat(b - a));
            car.PlaceAt(at + new Vector3(0, CarFactory.RideHeight, 0), MathF.Atan2(dir.X, dir.Z) * MathUtil.Rad2Deg);
            Relocations++;
            driver.Junction.Release();
            driver.Planner.Forget();
            driver.BackingFor = 0;
            driver.Planner.Avoid = -1;
            return true;
        }
        return false;
    }

    private bool IsHidden(Camera? camera, Vector3 at)
    {
        if (camera is null) return true;
        var eye = camera.Transform.Position;
        var to = at + Vector3.UnitY - eye;
        float distance = to.Length();
        if (distance < 60f) return false;
        if (Vector3.Dot(to / distance, camera.Transform.Forward) < MathF.Cos(camera.FieldOfView * MathUtil.Deg2Rad)) return true;
        return driver.Runtime.Physics.Queries.Raycast(eye, to, distance - 2f, out var hit) && hit.Collider.AttachedRigidbody is null;
    }

    /// <summary>No other body stands on the lane there.</summary>
    private bool IsFree(Vector3 at, Vector3 along)
    {
        var rotation = MathUtil.FromEuler(0, MathF.Atan2(along.X, along.Z) * MathUtil.Rad2Deg, 0);
        var centre = at + new Vector3(0, CarFactory.RideHeight + 0.4f, 0) - Vector3.Normalize(MathUtil.Flat(along)) * 6f;
        return !driver.Runtime.Physics.Queries.BoxCast(centre, new Vector3(1.5f, 0.5f, 3f), rotation, Vector3.Normalize(MathUtil.Flat(along)), 12f, driver.Body, out var hit)
            || hit.Collider.AttachedRigidbody is null;
    }
}
