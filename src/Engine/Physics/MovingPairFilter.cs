using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace CityCab.Engine;

/// <summary>
/// Only pairs with a dynamic body can change anything: kinematic bodies (the walker, a gate, a car held still)
/// resting among thousands of static boxes would otherwise keep the narrow phase busy for nothing.
/// </summary>
internal sealed class MovingPairFilter : IBroadPhaseFilter
{
    public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
        => a is not RigidBodyShape sa || b is not RigidBodyShape sb
           || sa.RigidBody.MotionType == MotionType.Dynamic || sb.RigidBody.MotionType == MotionType.Dynamic;
}
