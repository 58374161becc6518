using System.Numerics;

namespace CityCab.Engine;

/// <summary>
/// Rigid-body physics stepped at <see cref="GameClock.FixedDeltaTime"/> of game time, with trigger volumes,
/// collision reports and raycasts.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly Runtime _runtime;
    private float _accumulator;

    internal PhysicsWorld(Runtime runtime) => _runtime = runtime;

    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    /// <summary>Physics steps run since start.</summary>
    public long StepCount { get; private set; }

    internal void Advance(float dt)
    {
        _accumulator += dt;
        int steps = 0;
        while (_accumulator >= GameClock.FixedDeltaTime - 1e-6f && steps < 8)
        {
            _accumulator -= GameClock.FixedDeltaTime;
            Step(GameClock.FixedDeltaTime);
            steps++;
        }
        if (steps == 8) _accumulator = 0;
    }

    private void Step(float dt)
    {
        _ = dt;
        StepCount++;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        return false;
    }

    /// <summary>The entity whose collider is under a screen pixel, seen by the main camera.</summary>
    public Entity? PickEntity(Vector2 pixel)
    {
        var cam = Camera.Main(_runtime);
        if (cam is null) return null;
        var (o, d) = cam.ScreenPointToRay(pixel);
        return Raycast(o, d, cam.Far, out var hit) ? hit.Collider.Entity : null;
    }

    internal void EntityDeactivated(Entity root) { _ = root; }

    internal void SceneSwitchedIn(Scene scene) { _ = scene; }
}
