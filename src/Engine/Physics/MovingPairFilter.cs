using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace CityCab.Engine.Physics;

/// <summary>
/// Only pairs with a dynamic body can change anything: kinematic bodies (the walker, a gate, a car held still)
/// resting among thousands of static boxes would otherwise keep the narrow phase busy for nothing. Bodies that
/// touch only the static world (<see cref="Rigidbody.CollidesWithBodies"/> off) never pair with another body.
/// </summary>
internal sealed class MovingPairFilter : IBroadPhaseFilter
{
    public HashSet<JBody> SceneryOnly { get; } = new();

    public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        if (a is not RigidBodyShape sa || b is not RigidBodyShape sb) return true;
        var ba = sa.RigidBody;
        var bb = sb.RigidBody;
        if (ba.MotionType != MotionType.Dynamic && bb.MotionType != MotionType.Dynamic) return false;
        if (SceneryOnly.Count == 0) return true;
        return !(SceneryOnly.Contains(ba) && bb.MotionType != MotionType.Static) && !(SceneryOnly.Contains(bb) && ba.MotionType != MotionType.Static);
    }
}
