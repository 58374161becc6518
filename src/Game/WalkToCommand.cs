using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Automation;
using CityCab.Engine.Input;
using CityCab.Engine.Objects;
using CityCab.Engine.Physics;
using CityCab.Game.State;

namespace CityCab.Game;

/// <summary>
/// The end-to-end scripts' <c>walk-to NAME</c>: the player on foot turns to the named active object (a trailing *
/// picks the nearest whose name starts so) and walks straight at it until within <see cref="StopRadius"/>, or
/// until it stands pressed against it (a car or a booth is wider than that). Scripts only.
/// </summary>
public static class WalkToCommand
{
    public const float StopRadius = 1.5f;
    /// <summary>Standing blocked this close to the target counts as having reached it.</summary>
    public const float AgainstRadius = 4f;
    public const float TimeoutSeconds = 60f;

    public static void Register() => ScriptCommands.Register("walk-to", 1, static (runtime, args) => new WalkStep(runtime, args[0]));

    private sealed class WalkStep(Runtime runtime, string name) : IScriptStep
    {
        private const float BlockedCheckSeconds = 0.5f;
        private Entity? _walker;
        private Entity? _target;
        private bool _started;
        private float _elapsed;
        private float _sinceCheck;
        private Vector3 _checkedAt;

        public bool Advance(ScriptContext context)
        {
            if (!_started)
            {
                _started = true;
                _walker = runtime.Find(ObjectNames.Walker);
                if (_walker is null || _walker.Parent is not null || _walker.GetComponent<BoxCollider>() is not { Enabled: true })
                {
                    context.Error($"walk-to {name}: the player is not on foot");
                    return true;
                }
                _target = ScriptTarget.Find(runtime, name, _walker.Transform.Position);
                if (_target is null)
                {
                    context.Error($"walk-to: no active object '{name}'");
                    return true;
                }
                _checkedAt = _walker.Transform.Position;
            }
            var walker = _walker!.Transform;
            var to = _target!.Transform.Position - walker.Position;
            to.Y = 0;
            float distance = to.Length();
            if (distance <= StopRadius || Blocked(walker.Position, distance, context.DeltaSeconds)) return Stop(context);
            if (_elapsed >= TimeoutSeconds)
            {
                context.Error($"timed out after {TimeoutSeconds:0} s walking to {name}");
                return Stop(context);
            }
            _elapsed += context.DeltaSeconds;
            walker.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(to.X, to.Z));
            context.Runtime.Input.SetKey(context.Runtime.Input.Actions.Primary(InputAction.WalkForward), true);
            return false;
        }

        /// <summary>Near the target and hardly moved over the last half second: pressed against it.</summary>
        private bool Blocked(Vector3 at, float distance, float dt)
        {
            _sinceCheck += dt;
            if (_sinceCheck < BlockedCheckSeconds) return false;
            _sinceCheck = 0;
            var moved = Vector3.Distance(at with { Y = 0 }, _checkedAt with { Y = 0 });
            _checkedAt = at;
            return distance <= AgainstRadius && moved < 0.2f;
        }

        private static bool Stop(ScriptContext context)
        {
            context.Runtime.Input.SetKey(context.Runtime.Input.Actions.Primary(InputAction.WalkForward), false);
            return true;
        }
    }
}
