using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Objects;
using CityCab.Engine.Physics;

namespace CityCab.Platform.AiDriver;

/// <summary>How fast a driven car may go: slower for turns, for a stop, for what moves ahead and near the player's car; and the pedals that hold a speed.</summary>
internal static class SpeedPolicy
{
    /// <summary>The braking the limits count on, in m/s².</summary>
    public const float Deceleration = 3f;
    /// <summary>Room kept to whatever stands in the lane ahead, bumper to bumper.</summary>
    private const float SafeGap = 2.5f;

    public static float StoppingSpeed(float distance) => MathF.Sqrt(2f * Deceleration * MathF.Max(0f, distance));

    /// <summary>Slower for the sharper turns within the next stretch of route.</summary>
    public static float ForTurns(AiCarDriver driver, Vector3 pos)
    {
        var route = driver.Line.Points;
        int segment = driver.Line.Segment;
        float window = 18f + 1.5f * driver.CruiseSpeed;
        float turn = 0, travelled = MathUtil.Flat(route[Math.Min(segment + 1, route.Count - 1)] - pos).Length();
        for (int i = segment + 1; i < route.Count - 1 && travelled < window; i++)
        {
            var a = MathUtil.Flat(route[i] - route[i - 1]);
            var b = MathUtil.Flat(route[i + 1] - route[i]);
            if (a.LengthSquared() > 1e-4f && b.LengthSquared() > 1e-4f)
                turn = MathF.Max(turn, MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1f, 1f)));
            travelled += b.Length();
        }
        float sharpness = MathUtil.Clamp01(turn / (MathF.PI * 0.5f));
        return driver.CruiseSpeed + (driver.CornerSpeed - driver.CruiseSpeed) * sharpness;
    }

    /// <summary>The speed that still stops short of a car (or anything that moves) in the lane ahead, seen by a box swept forward.</summary>
    public static float GapAhead(AiCarDriver driver)
    {
        var t = driver.Transform;
        float reach = 4f + MathF.Abs(driver.Car!.ForwardSpeed) * 1.8f;
        var origin = t.Position + t.Forward * (driver.HalfLength + 0.3f);
        if (!driver.Runtime.Physics.Queries.BoxCast(origin, new Vector3(0.9f, 0.35f, 0.2f), t.Rotation, t.Forward, reach, driver.Body, out var hit)) return float.MaxValue;
        if (hit.Collider.AttachedRigidbody is null) return float.MaxValue;
        return StoppingSpeed(hit.Distance - SafeGap);
    }

    /// <summary>Slow enough, near the car given way to, to stop short of it whatever it does.</summary>
    public static float CautionNear(AiCarDriver driver, Vector3 pos)
    {
        var other = driver.GiveWayTo;
        if (other is null || other.Entity.IsDestroyed) return float.MaxValue;
        var local = driver.Transform.InverseTransformDirection(other.Position - pos);
        if (local.Z < 0 || MathF.Abs(local.X) > 6f) return float.MaxValue;
        return MathF.Max(StoppingSpeed(local.Z - driver.StopRadius - 2f), 2.5f);
    }

    /// <summary>Throttle and brake that bring <paramref name="speed"/> to <paramref name="limit"/> and hold it there.</summary>
    public static (float Throttle, float Brake) Pedals(float speed, float limit)
    {
        if (speed < limit - 0.3f) return (Math.Clamp((limit - speed) * 0.4f, 0.25f, 1f), 0f);
        if (speed > limit + 0.5f || limit < 0.3f) return (0f, Math.Clamp((speed - limit) * 0.3f, limit < 0.3f ? 1f : 0.1f, 1f));
        return (0.1f, 0f);
    }
}
