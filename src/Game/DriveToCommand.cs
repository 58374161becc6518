using CityCab.Engine;
using CityCab.Engine.Automation;
using CityCab.Game.Scenes;
using CityCab.Platform.AiDriver;

namespace CityCab.Game;

/// <summary>
/// The end-to-end scripts' <c>drive-to NAME</c>: the AI driver takes the player's car along the streets to the
/// active object of that name (a trailing * picks the nearest active object whose name starts so) and stops there;
/// <c>drive-to NAME novice</c> drives there with the keys as a new player does (<see cref="NoviceDriver"/>).
/// Scripts only; normal play never drives the player's car.
/// </summary>
public static class DriveToCommand
{
    public const float StopRadius = 2.5f;
    public const float TimeoutSeconds = 150f;
    /// <summary>
    /// A place off the streets (a cash machine on the pavement) is as near as the car gets once it has stood
    /// blocked this long within <see cref="CloseEnough"/> of it, before the driver would back off and try again.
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
                driver = car.GetComponent<AiCarDriver>() ?? car.AddComponent<AiCarDriver>();
                driver.Roads ??= GameplayScene.PartsIn(runtime)?.Layout.Roads;
                driver.DriveTo(target.Transform, StopRadius);
            }
            return driver is null || driver.Arrived || StoppedShort(driver, target!);
        }, TimeoutSeconds, $"the car arrives at {name}");
    }

    private static bool StoppedShort(AiCarDriver driver, Entity target)
    {
        var gap = target.Transform.Position - driver.Transform.Position;
        gap.Y = 0;
        if (driver.BlockedFor < BlockedSeconds || gap.Length() > CloseEnough) return false;
        // Switched off, the driver hands the wheel back as on arrival.
        driver.Enabled = false;
        return true;
    }
}
