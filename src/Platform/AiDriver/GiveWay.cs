using System.Numerics;
using CityCab.Engine.Objects;
using CityCab.Engine.Physics;
using CityCab.Platform.VehicleKit;

namespace CityCab.Platform.AiDriver;

/// <summary>
/// Keeps a driven car clear of the car it gives way to (<see cref="AiCarDriver.GiveWayTo"/>, the player's):
/// out of that car's way out, and, drawing up to it as a target, a car length clear of it all round.
/// </summary>
internal sealed class GiveWay(AiCarDriver driver)
{
    /// <summary>How far ahead (or behind, reversing) the way out of the car given way to is kept free.</summary>
    private const float WayOutLength = 10f;
    /// <summary>Room beside the way out's path, on top of the car's own half width.</summary>
    private const float WayOutMargin = 0.6f;
    /// <summary>Within this distance of the car given way to, its way out is kept free.</summary>
    private const float NearOtherDistance = 14f;

    private Transform? _otherSeen;
    private CarController? _otherCar;
    private Vector2 _otherHalf = new(0.9f, 2.3f);

    /// <summary>
    /// True when the inputs are set for the car given way to; otherwise the car drives on no faster than
    /// <paramref name="limit"/> (no limit when that car is not its target or not near).
    /// </summary>
    public bool Handle(CarController car, Vector3 pos, float speed, float dt, out float limit)
    {
        limit = float.MaxValue;
        if (!NearOther(pos)) return false;
        if (driver.Target == driver.GiveWayTo) return DrawUp(car, pos, speed, out limit);
        return KeepOutOfTheWay(car, pos, speed, dt);
    }

    /// <summary>
    /// The car given way to is near enough for its way out to matter (never during a drive-to); its car and
    /// body size are looked up when it changes.
    /// </summary>
    private bool NearOther(Vector3 pos)
    {
        var other = driver.GiveWayTo;
        if (other is null || other.Entity.IsDestroyed || driver.DrivingTo) return false;
        if (MathUtil.Flat(other.Position - pos).LengthSquared() > NearOtherDistance * NearOtherDistance) return false;
        if (other != _otherSeen)
        {
            _otherSeen = other;
            _otherCar = other.Entity.GetComponent<CarController>();
            var box = other.Entity.GetComponent<BoxCollider>();
            _otherHalf = box is null ? new Vector2(0.9f, 2.3f) : new Vector2(box.Size.X, box.Size.Z) * 0.5f;
        }
        return true;
    }

    /// <summary>
    /// On its own way near the car given way to: out of that car's way out if it stands in it, and stopped
    /// short of it rather than driving into it. True when the inputs are set.
    /// </summary>
    private bool KeepOutOfTheWay(CarController car, Vector3 pos, float speed, float dt)
    {
        var other = driver.GiveWayTo!;
        if (InWayOut(other, pos))
        {
            GetOutOfTheWay(car, pos, other);
            return true;
        }
        if (speed <= -0.1f || !InWayOut(other, pos + driver.Transform.Forward * (MathF.Max(speed, 0f) * 0.6f + 1.5f))) return false;
        AiCarDriver.SetInputs(car, 0, 0, 1);
        driver.Jam.Watch(car, pos, speed, dt);
        return true;
    }

    /// <summary>
    /// Drawing up to the car given way to: stands a car length clear of it all round, backs off when it comes
    /// nearer, and gets out of its way out (the path ahead of it as it steers, or behind it as it reverses).
    /// True when the inputs are set; otherwise the car drives on towards it no faster than <paramref name="limit"/>.
    /// </summary>
    private bool DrawUp(CarController car, Vector3 pos, float speed, out float limit)
    {
        limit = float.MaxValue;
        var other = driver.GiveWayTo!;
        driver.BackingFor = 0;
        driver.Jam.BlockedFor = 0;
        float gap = GapTo(other, pos);
        if (InWayOut(other, pos))
        {
            GetOutOfTheWay(car, pos, other);
            return true;
        }
        if (gap < driver.DrawUpGap * 0.6f && driver.ClearBehind())
        {
            AiCarDriver.SetInputs(car, -0.5f, 0, 0);
            return true;
        }
        // Stop at the gap, or short of the way out when the way there crosses it.
        var ahead = pos + driver.Transform.Forward * (MathF.Max(speed, 0f) * 0.6f + 1.5f);
        if (gap <= driver.DrawUpGap || (speed > -0.1f && InWayOut(other, ahead)))
        {
            AiCarDriver.SetInputs(car, 0, 0, 1);
            driver.Arrived = MathF.Abs(speed) < 0.3f;
            return true;
        }
        limit = MathF.Max(SpeedPolicy.StoppingSpeed(gap - driver.DrawUpGap), 1f);
        return false;
    }

    /// <summary>Body-to-body distance to the other car, measured along the line between the two centres.</summary>
    private float GapTo(Transform other, Vector3 pos)
    {
        var line = MathUtil.Flat(other.Position - pos);
        float distance = line.Length();
        if (distance < 1e-3f) return 0;
        var u = line / distance;
        var t = driver.Transform;
        float mine = MathF.Abs(Vector3.Dot(u, MathUtil.Flat(t.Right))) * driver.HalfWidth + MathF.Abs(Vector3.Dot(u, MathUtil.Flat(t.Forward))) * driver.HalfLength;
        float theirs = MathF.Abs(Vector3.Dot(u, MathUtil.Flat(other.Right))) * _otherHalf.X + MathF.Abs(Vector3.Dot(u, MathUtil.Flat(other.Forward))) * _otherHalf.Y;
        return distance - mine - theirs;
    }

    /// <summary>
    /// Whether this car, standing at <paramref name="at"/>, is in the other car's way out: the path its body
    /// sweeps over the next metres at its present lock, ahead of it, or behind it while it reverses.
    /// </summary>
    private bool InWayOut(Transform other, Vector3 at)
    {
        var car = _otherCar;
        float steer = car is null ? 0f : car.SteerAngle * MathUtil.Deg2Rad;
        bool reversing = car is not null && (car.ForwardSpeed < -0.3f || car.Throttle < 0f);
        float reach = _otherHalf.X + WayOutMargin;
        var rotation = driver.Transform.Rotation;
        for (int pass = 0; pass < (reversing ? 2 : 1); pass++)
        {
            float sign = pass == 0 ? 1f : -1f;
            var p = MathUtil.Flat(other.Position);
            var fwd = Vector3.Normalize(MathUtil.Flat(other.Forward));
            float yaw = MathF.Atan2(fwd.X, fwd.Z);
            // From the bumper on, a metre at a time, turning as the wheels are turned.
            p += fwd * (_otherHalf.Y * sign);
            for (float s = 0; s <= WayOutLength; s += 1f)
            {
                if (DistanceToBody(at, rotation, p) < reach) return true;
                yaw += sign * MathF.Tan(steer) / driver.WheelBase;
                p += new Vector3(MathF.Sin(yaw), 0, MathF.Cos(yaw)) * sign;
            }
        }
        return false;
    }

    /// <summary>Flat distance from a point to this car's body, were it standing at <paramref name="at"/>.</summary>
    private float DistanceToBody(Vector3 at, Quaternion rotation, Vector3 point)
    {
        var local = Vector3.Transform(MathUtil.Flat(point - at), Quaternion.Inverse(rotation));
        float dx = MathF.Max(MathF.Abs(local.X) - driver.HalfWidth, 0f);
        float dz = MathF.Max(MathF.Abs(local.Z) - driver.HalfLength, 0f);
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    /// <summary>Backs out of the other car's way, or, with something behind, drives on out of it, turning away.</summary>
    private void GetOutOfTheWay(CarController car, Vector3 pos, Transform other)
    {
        var local = driver.Transform.InverseTransformDirection(other.Position - pos);
        if (driver.ClearBehind() && (local.Z > 0 || !ClearAheadOf(local)))
        {
            AiCarDriver.SetInputs(car, -1f, 0, 0);
            return;
        }
        if (ClearAheadOf(local))
        {
            AiCarDriver.SetInputs(car, 0.5f, local.X > 0 ? -1f : 1f, 0);
            return;
        }
        AiCarDriver.SetInputs(car, 0, 0, 1);
    }

    /// <summary>The other car (at <paramref name="local"/>, in this car's frame) is not in front of this one.</summary>
    private bool ClearAheadOf(Vector3 local) => local.Z < 0 || MathF.Abs(local.X) > driver.HalfWidth + _otherHalf.X + 0.5f;
}
