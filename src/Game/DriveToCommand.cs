using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Automation;
using CityCab.Engine.Logging;
using CityCab.Engine.Objects;
using CityCab.Engine.Physics;
using CityCab.Game.Scenes;
using CityCab.Game.State;
using CityCab.Platform.AiDriver;

namespace CityCab.Game;

/// <summary>
/// The end-to-end scripts' <c>drive-to NAME</c>: the AI driver takes the player's car along the streets to the
/// active object of that name (a trailing * picks the nearest active object whose name starts so) and stops there.
/// A place with a zone of its own (a pick-up bay, a fuel station) is reached only with the car standing inside
/// that zone; a drive that cannot get there ends in an error naming the place. Scripts only; normal play never
/// drives the player's car. <c>drive-to NAME novice</c> drives there with the keys as a new player does
/// (<see cref="NoviceDriver"/>).
/// </summary>
public static class DriveToCommand
{
    public const float StopRadius = 2.5f;
    public const float TimeoutSeconds = 150f;
    /// <summary>
    /// A place off the streets (a cash machine on the pavement) is as near as the car gets once it has stood
    /// blocked this long within <see cref="CloseEnough"/> of it, before the driver would back off and try again.
    /// A place with a zone ends the drive so once the car stands blocked inside the zone.
    /// </summary>
    public const float BlockedSeconds = 3f;
    public const float CloseEnough = 12f;

    public const string Novice = "novice";

    public static void Register() => ScriptCommands.Register("drive-to", 1, 2, CheckDriver, Create);

    private static string? CheckDriver(string[] args)
        => args.Length < 2 || args[1] == Novice ? null : $"'drive-to' takes a place and optionally '{Novice}', got '{args[1]}'";

    private static IScriptStep Create(Runtime runtime, string[] args)
    {
        string name = args[0];
        if (args.Length > 1) return new NoviceDriver(runtime, name);
        AiCarDriver? driver = null;
        Entity? target = null;
        BoxCollider? zone = null;
        bool started = false;
        return new WaitUntilStep(() =>
        {
            if (!started)
            {
                started = true;
                var car = runtime.Find(ObjectNames.PlayerCar);
                target = car is null ? null : ScriptTarget.Find(runtime, name, car.Transform.Position);
                if (target is null || car is null)
                {
                    runtime.Log.Error($"drive-to: no active object '{name}'{(car is null ? " and no Player_Car" : "")}");
                    return true;
                }
                zone = ZoneOf(target);
                driver = car.GetComponent<AiCarDriver>() ?? car.AddComponent<AiCarDriver>();
                driver.Roads ??= GameplayScene.PartsIn(runtime)?.Layout.Roads;
                driver.DriveTo(target.Transform, StopRadius);
            }
            if (driver is null) return true;
            if (driver.Arrived && (zone is null || Inside(zone, driver.Transform.Position))) return true;
            return StoppedShort(driver, target!, zone);
        }, TimeoutSeconds, () => $"the car arrives at {target?.Name ?? name}{(zone is null ? "" : " inside its zone")}{Where(driver, target)}");
    }

    /// <summary>Where the car stands, for a drive that did not get there.</summary>
    private static string Where(AiCarDriver? driver, Entity? target)
    {
        if (driver is null || target is null) return "";
        var gap = target.Transform.Position - driver.Transform.Position;
        gap.Y = 0;
        var p = driver.Transform.Position;
        return FormattableString.Invariant($" (the car stands {gap.Length():0.0} m from it at {p.X:0.0}, {p.Z:0.0})");
    }

    /// <summary>The place's own trigger box, which the game's zone checks against, or null for a place without one.</summary>
    internal static BoxCollider? ZoneOf(Entity target)
    {
        var box = target.GetComponent<BoxCollider>();
        return box is { IsTrigger: true, Enabled: true } ? box : null;
    }

    /// <summary>Whether the car's centre stands over the zone's box (its height is left out: the box stands on the road).</summary>
    internal static bool Inside(BoxCollider zone, Vector3 position)
    {
        var local = zone.Transform.InverseTransformPoint(position) - zone.Center;
        // A margin keeps the car's centre clear of the box's edge, so its body is in the volume too.
        const float margin = 0.5f;
        return MathF.Abs(local.X) <= zone.Size.X * 0.5f - margin && MathF.Abs(local.Z) <= zone.Size.Z * 0.5f - margin;
    }

    private static bool StoppedShort(AiCarDriver driver, Entity target, BoxCollider? zone)
    {
        if (driver.BlockedFor < BlockedSeconds) return false;
        if (zone is not null)
        {
            // Short of a zone is not there: the driver backs off and plans round until the timeout.
            if (!Inside(zone, driver.Transform.Position)) return false;
        }
        else
        {
            var gap = target.Transform.Position - driver.Transform.Position;
            gap.Y = 0;
            if (gap.Length() > CloseEnough) return false;
        }
        // Switched off, the driver hands the wheel back as on arrival.
        driver.Enabled = false;
        return true;
    }
}
