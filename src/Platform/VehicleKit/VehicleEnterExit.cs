using System.Collections;
using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Input;
using CityCab.Engine.Logging;
using CityCab.Engine.Objects;
using CityCab.Engine.Physics;
using CityCab.Engine.Time;

namespace CityCab.Platform.VehicleKit;

/// <summary>
/// Seats the first-person walker in the car and lets it out again. The walker is an entity with a
/// <see cref="BoxCollider"/> whose first child is its view; while seated it rides as a child of the car.
/// </summary>
public sealed class VehicleEnterExit : Component
{
    public static readonly Vector3 SeatPosition = new(-0.36f, -0.27f, -0.39f);
    public static readonly Vector3 DefaultGetOutOffset = new(-2.5f, 0, 0);
    public const string GetOutPointName = "Get Out Position";

    public CarController? Car { get; set; }
    /// <summary>The object carrying the car camera; on only while someone drives.</summary>
    public Entity? CameraObject { get; set; }
    public Entity? Walker { get; set; }
    public Entity? Dashboard { get; set; }
    public Entity? GetOutPoint { get; set; }
    public float GuardTime { get; set; } = 1f;
    /// <summary>Whether getting out leaves the engine running.</summary>
    public bool KeepEngineRunning { get; set; }

    /// <summary>The game's door state; getting out through <see cref="OutFromCar"/> needs an open door.</summary>
    public Func<bool> IsDoorOpen { get; set; } = () => true;

    /// <summary>Called with true on getting in and false on getting out (the game keeps its record from it).</summary>
    public Action<bool>? SeatedChanged { get; set; }

    private Entity? _seatedWalker;
    private Routine? _guardRoutine;

    public bool Seated { get; private set; }
    /// <summary>Latched on getting in; cleared on getting out.</summary>
    public bool Entered { get; private set; }
    /// <summary>Up for <see cref="GuardTime"/> after getting in, so one press does not get in and out at once.</summary>
    public bool Guarded { get; private set; }

    protected override void OnCreate()
    {
        Car ??= Entity.GetComponent<CarController>();
        if (GetOutPoint is null)
        {
            GetOutPoint = new Entity(Runtime, GetOutPointName, Entity);
            GetOutPoint.Transform.LocalPosition = DefaultGetOutOffset;
        }
    }

    // The level calls the seat step by this name.
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006", Justification = "Name fixed by the level's contract")]
    public void sitInCar()
    {
        if (Walker is null) { Runtime.Log.Error($"'{Entity.Name}' has no walker to seat"); return; }
        _guardRoutine = StartRoutine(Entering(Walker));
    }

    public void OutFromCar()
    {
        if (!IsDoorOpen()) return;
        GetOutAndClear();
    }

    protected override void OnFrame()
    {
        if (!Seated)
        {
            if (Car is not null) Car.HasControl = false;
            return;
        }
        if (Entered && !Guarded && Runtime.Input.Pressed(InputAction.JumpOut)) GetOutAndClear();
    }

    private IEnumerator Entering(Entity walker)
    {
        _seatedWalker = walker;
        if (Entered || Guarded) yield break;
        GetIn(walker);
        Entered = true;
        Guarded = true;
        yield return Wait.Seconds(GuardTime);
        Guarded = false;
    }

    private void GetIn(Entity walker)
    {
        Seated = true;
        SeatedChanged?.Invoke(true);

        var collider = walker.GetComponent<BoxCollider>();
        if (collider is not null) collider.Enabled = false;
        if (walker.Transform.ChildCount > 0) walker.GetChild(0).SetActive(false);

        if (CameraObject is not null)
        {
            CameraObject.SetActive(true);
            var cam = CameraObject.GetComponent<CarCamera>();
            if (cam is not null)
            {
                cam.ResetToFirstView();
                cam.Target = Transform;
            }
        }

        walker.Transform.SetParent(Transform, keepWorld: false);
        walker.Transform.LocalPosition = SeatPosition;
        walker.Transform.LocalRotation = Quaternion.Identity;

        if (Car is not null)
        {
            Car.HasControl = true;
            if (!Car.EngineRunning) Car.StartEngine();
        }
        Dashboard?.SetActive(true);
        Runtime.Input.PointerLocked = false;
    }

    private void GetOutAndClear()
    {
        GetOut();
        Entered = false;
        Guarded = false;
        if (_guardRoutine is not null) StopRoutine(_guardRoutine);
        _guardRoutine = null;
    }

    private void GetOut()
    {
        Seated = false;
        SeatedChanged?.Invoke(false);

        var walker = _seatedWalker ?? Walker;
        if (walker is not null)
        {
            walker.Transform.SetParent(null, keepWorld: true);
            var point = GetOutPoint?.Transform ?? Transform;
            walker.Transform.SetPositionAndRotation(point.Position, point.Rotation);
            walker.Transform.EulerAngles = new Vector3(0, walker.Transform.EulerAngles.Y, 0);
        }

        CameraObject?.SetActive(false);
        if (walker is not null)
        {
            if (walker.Transform.ChildCount > 0) walker.GetChild(0).SetActive(true);
            var collider = walker.GetComponent<BoxCollider>();
            if (collider is not null) collider.Enabled = true;
        }

        if (Car is not null)
        {
            Car.HasControl = false;
            if (!KeepEngineRunning) Car.StopEngine();
        }
        Dashboard?.SetActive(false);
        Runtime.Input.PointerLocked = true;
    }
}
