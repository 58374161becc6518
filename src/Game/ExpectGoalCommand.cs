using CityCab.Engine;
using CityCab.Engine.Automation;
using CityCab.Engine.Logging;
using CityCab.Game.Scenes;
using CityCab.Game.World;

namespace CityCab.Game;

/// <summary>
/// The end-to-end scripts' <c>expect-goal KIND</c> (pick-up, drop-off, finish, atm, back-to-taxi): waits until
/// the goal line leads to that kind of place (or to a fuel station or an ATM on the way to it), and logs an error with the line as shown when it does not within
/// <see cref="TimeoutSeconds"/>. A soak checks with it that every horn did what it was for, at the line where
/// it did not, instead of counting on timings. Scripts only.
/// </summary>
public static class ExpectGoalCommand
{
    public const float TimeoutSeconds = 5f;

    private static readonly (string Name, GoalKind Kind)[] Kinds =
    [
        ("pick-up", GoalKind.PickUp), ("drop-off", GoalKind.DropOff), ("finish", GoalKind.Finish),
        ("atm", GoalKind.Atm), ("back-to-taxi", GoalKind.BackToTaxi),
    ];

    public static void Register() => ScriptCommands.Register("expect-goal", 1, Create);

    private static IScriptStep Create(Runtime runtime, string[] args)
    {
        var kind = KindOf(args[0]);
        if (kind is null)
        {
            runtime.Log.Error($"expect-goal: '{args[0]}' is no goal (pick-up, drop-off, finish, atm or back-to-taxi)");
            return new WaitUntilStep(static () => true, 0f, "");
        }
        return new WaitUntilStep(() => Leads(Guide(runtime), kind.Value), TimeoutSeconds,
            () => $"the goal is a {args[0]}, but the goal line reads '{GameplayScene.PartsIn(runtime)?.Hud.Guidance.GoalLine.Text ?? "(no level)"}'");
    }

    // A detour for fuel or cash shown on the goal line still has the job's goal beneath it.
    private static bool Leads(RouteGuide? guide, GoalKind kind)
        => guide is not null && (guide.Kind == kind || (guide.Kind is GoalKind.Fuel or GoalKind.Atm && guide.JobKind() == kind));

    private static RouteGuide? Guide(Runtime runtime) => GameplayScene.PartsIn(runtime)?.Controller.GetComponent<RouteGuide>();

    internal static GoalKind? KindOf(string name)
    {
        foreach (var (n, k) in Kinds)
            if (string.Equals(n, name, StringComparison.OrdinalIgnoreCase)) return k;
        return null;
    }
}
