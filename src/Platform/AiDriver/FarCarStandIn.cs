using System.Numerics;
using CityCab.Engine.Objects;
using CityCab.Platform.VehicleKit;

namespace CityCab.Platform.AiDriver;

/// <summary>
/// Stands in for a driven car further than <see cref="AiCarDriver.FarDistance"/> from the player's: carries
/// it along its route, kinematic, at the speed the turns and the stop allow, and hands it back to the full
/// simulation, rolling at that speed, once it comes nearer.
/// </summary>
internal sealed class FarCarStandIn(AiCarDriver driver)
{
    private float _fullFor;

    public bool Cruising { get; private set; }
    /// <summary>The speed the car is carried at.</summary>
    public float Speed { get; private set; }

    /// <summary>Carries the car this frame when it is far; true then (the inputs are set). Near, wakes a carried car.</summary>
    public bool Carry(CarController car, Vector3 pos, Vector3 goal, float dt)
    {
        _fullFor -= dt;
        if (IsFar(pos) && Cruise(car, pos, goal, dt)) return true;
        if (Cruising) Wake();
        return false;
    }

    // A little nearer wakes the car than puts it to sleep, so one on the edge does not switch every frame.
    private bool IsFar(Vector3 pos)
    {
        if (driver.GiveWayTo is not { } other || driver.DrivingTo || driver.Body is null || _fullFor > 0) return false;
        float limit = Cruising ? driver.FarDistance - 10f : driver.FarDistance;
        return Vector3.DistanceSquared(pos, other.Position) > limit * limit;
    }

    /// <summary>
    /// Carries the car along its route at the speed the turns and the stop allow, as the full car would drive
    /// it. A way on that lies behind (a new target) is the full car's to take, turning round: false then, and
    /// the full car drives for a few seconds.
    /// </summary>
    private bool Cruise(CarController car, Vector3 pos, Vector3 goal, float dt)
    {
        AiCarDriver.SetInputs(car, 0, 0, 0);
        if (!Cruising)
        {
            Cruising = true;
            Speed = MathF.Max(0, car.ForwardSpeed);
            driver.Body!.IsKinematic = true;
            driver.Junction.Release();
        }
        float remaining = MathUtil.Flat(goal - pos).Length() - driver.StopRadius;
        float limit = remaining <= 0 ? 0 : MathF.Min(MathF.Min(driver.CruiseSpeed, SpeedPolicy.ForTurns(driver, pos)), SpeedPolicy.StoppingSpeed(remaining));
        Speed = limit > Speed ? MathF.Min(limit, Speed + 2.5f * dt) : MathF.Max(limit, Speed - SpeedPolicy.Deceleration * 2f * dt);
        driver.Arrived = remaining <= 0 && Speed < 0.3f;
        if (driver.Arrived || remaining <= 0) return true;
        var look = driver.Line.PointAhead(pos, 6f);
        var ahead = look + new Vector3(0, CarFactory.RideHeight, 0) - pos;
        float length = ahead.Length();
        var t = driver.Transform;
        if (length < 0.5f || t.InverseTransformDirection(ahead).Z < 0)
        {
            _fullFor = AiCarDriver.TurnRoundSeconds + AiCarDriver.BackingSeconds;
            return false;
        }
        t.Position = pos + ahead * MathF.Min(1f, Speed * dt / length);
        float yaw = MathF.Atan2(ahead.X, ahead.Z) * MathUtil.Rad2Deg;
        var facing = MathUtil.FromEuler(0, yaw, 0);
        t.Rotation = Quaternion.Slerp(t.Rotation, facing, MathUtil.Clamp01(4f * dt));
        return true;
    }

    /// <summary>Hands the car back to the full simulation, rolling on at the speed it was carried.</summary>
    private void Wake()
    {
        Cruising = false;
        driver.Body!.IsKinematic = false;
        driver.Body.Velocity = driver.Transform.Forward * Speed;
        driver.Jam.BlockedFor = 0;
    }
}
