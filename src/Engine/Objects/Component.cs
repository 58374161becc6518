using System.Collections;
using CityCab.Engine.Input;
using CityCab.Engine.Physics;
using CityCab.Engine.Time;

namespace CityCab.Engine.Objects;

/// <summary>
/// Behaviour attached to an entity. The runtime calls, in this order:
/// <see cref="OnCreate"/> (when the entity is first active after the scene is built, or at once when added later),
/// <see cref="OnActivate"/> (each time it becomes active), <see cref="OnSceneStart"/> (once, before its first frame),
/// then per frame: physics steps with collision and trigger callbacks, pointer callbacks, <see cref="OnFrame"/>,
/// waiting routines, tweens, <see cref="OnLateFrame"/>; <see cref="OnDeactivate"/> when it stops being active,
/// and <see cref="OnDestroy"/> last.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    public Entity Entity { get; internal set; } = null!;
    public Transform Transform => Entity.Transform;
    public Runtime Runtime => Entity.Runtime;
    public string Name => Entity.Name;

    internal bool Created { get; set; }
    internal bool Started { get; set; }
    internal bool Activated { get; set; }
    internal bool IsRemoved { get; set; }
    /// <summary>Place among its entity's components, in the order they were added.</summary>
    internal int Order { get; set; }

    private static readonly Dictionary<Type, bool> FrameWorkByType = new();

    /// <summary>Whether this component's class overrides a frame callback (others are left out of the frame loop).</summary>
    internal bool HasFrameWork
    {
        get
        {
            var type = GetType();
            lock (FrameWorkByType)
            {
                if (FrameWorkByType.TryGetValue(type, out bool has)) return has;
                const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public;
                has = type.GetMethod(nameof(OnFrame), flags)!.DeclaringType != typeof(Component)
                   || type.GetMethod(nameof(OnLateFrame), flags)!.DeclaringType != typeof(Component);
                FrameWorkByType[type] = has;
                return has;
            }
        }
    }

    /// <summary>A disabled component gets no frame callbacks; its entity may stay active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Runtime.ComponentEnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && Entity.ActiveInHierarchy && !IsRemoved;

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnActivate() { }
    protected internal virtual void OnSceneStart() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnLateFrame() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerLeave(Collider other) { }
    protected internal virtual void OnCollision(Collision collision) { }
    protected internal virtual void OnPointerDown(PointerEvent e) { }
    protected internal virtual void OnPointerDrag(PointerEvent e) { }
    protected internal virtual void OnPointerUp(PointerEvent e) { }
    protected internal virtual void OnDeactivate() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Starts a waiting routine owned by this component; it stops when the entity is deactivated or destroyed.</summary>
    public Routine StartRoutine(IEnumerator routine) => Runtime.Routines.Start(this, routine);

    public void StopRoutine(Routine routine) => Runtime.Routines.Stop(routine);

    public void StopAllRoutines() => Runtime.Routines.StopAll(this);

    /// <summary>Runs an operation of this component by name after a delay in game time.</summary>
    public void Invoke(string operation, float delaySeconds)
    {
        var call = Runtime.Operations.Resolve(this, operation);
        StartRoutine(InvokeLater(call, delaySeconds));
    }

    private static IEnumerator InvokeLater(Action call, float delay)
    {
        yield return Wait.Seconds(delay);
        call();
    }

    public Entity? Find(string name) => Runtime.Find(name);
}
