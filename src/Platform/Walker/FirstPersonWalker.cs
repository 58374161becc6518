using CityCab.Engine;

namespace CityCab.Platform.Walker;

/// <summary>The player on foot: walk, run, look, gravity.</summary>
public sealed class FirstPersonWalker : Component
{
    public float WalkSpeed = 4f;
    public float RunSpeed = 8f;
}
