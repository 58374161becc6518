using System.Globalization;
using CityCab.Engine;
using CityCab.Engine.Automation;

namespace CityCab.Game;

/// <summary>
/// The scripts' <c>away SECONDS</c>: the player clicks into another window for that long, so the game's window
/// has no focus, then comes back to it. In a window it holds the focus away over what the window reports.
/// </summary>
public static class AwayCommand
{
    public static void Register() => ScriptCommands.Register("away", 1, static (_, args) => new AwayStep(args[0]));

    private sealed class AwayStep(string seconds) : IScriptStep
    {
        private float _left = float.NaN;

        public bool Advance(ScriptContext context)
        {
            var input = context.Runtime.Input;
            if (float.IsNaN(_left))
            {
                if (!float.TryParse(seconds, NumberStyles.Float, CultureInfo.InvariantCulture, out _left) || !(_left > 0 && _left <= 86_400))
                {
                    context.Error($"away {seconds}: needs seconds above 0 and at most a day");
                    return true;
                }
            }
            if (_left > 0)
            {
                input.Focused = false;
                _left -= context.DeltaSeconds;
                return false;
            }
            input.Focused = true;
            return true;
        }
    }
}
