using System.Numerics;
using CityCab.Engine.Objects;

namespace CityCab.Engine.Tweens;

public enum TweenKind { Move, Rotate, Scale }

public enum LoopType { None, Loop, PingPong }

public enum Space { Local, World }

[Flags]
public enum Axes
{
    None = 0,
    X = 1,
    Y = 2,
    Z = 4,
    XY = X | Y,
    XZ = X | Z,
    All = X | Y | Z,
}

/// <summary>
/// A request to the tween library: move, rotate (Euler degrees, may exceed 360) or scale an entity's named
/// axes to a target, over a duration or at a speed, after an optional delay, with an ease and a loop type.
/// The completion operation (named on an entity) is called at the end of every cycle.
/// </summary>
public sealed class Tween
{
    internal Tween() { }

    public Entity Target { get; internal set; } = null!;
    public TweenKind Kind { get; internal set; }
    public Axes Axes { get; internal set; }
    public Vector3 From { get; internal set; }
    public Vector3 To { get; internal set; }
    public float Duration { get; internal set; }
    public float Delay { get; internal set; }
    public Ease Ease { get; internal set; }
    public LoopType Loop { get; internal set; }
    public Space Space { get; internal set; }
    public Action? OnComplete { get; internal set; }
    public bool IsFinished { get; internal set; }
    internal float Elapsed { get; set; }
    internal bool Reversed { get; set; }
    internal bool Started { get; set; }
    internal float Speed { get; set; }
}

/// <summary>Fluent description of a tween, started with <see cref="TweenSystem.Start"/>.</summary>
public readonly record struct TweenRequest(
    TweenKind Kind,
    Axes Axes,
    Vector3 To,
    float Time,
    bool TimeIsSpeed = false,
    Ease Ease = Ease.Linear,
    LoopType Loop = LoopType.None,
    Space Space = Space.World,
    float Delay = 0f,
    Entity? CompleteTarget = null,
    string? CompleteOperation = null)
{
    public static TweenRequest Move(Axes axes, Vector3 to, float seconds, Ease ease = Ease.Linear, Space space = Space.World)
        => new(TweenKind.Move, axes, to, seconds, false, ease, LoopType.None, space);

    public static TweenRequest Rotate(Axes axes, Vector3 to, float seconds, Ease ease = Ease.Linear, Space space = Space.World)
        => new(TweenKind.Rotate, axes, to, seconds, false, ease, LoopType.None, space);

    public static TweenRequest Scale(Axes axes, Vector3 to, float seconds, Ease ease = Ease.Linear)
        => new(TweenKind.Scale, axes, to, seconds, false, ease, LoopType.None, Space.Local);

    public TweenRequest AtSpeed() => this with { TimeIsSpeed = true };
    public TweenRequest Looping(LoopType loop) => this with { Loop = loop };
    public TweenRequest After(float delay) => this with { Delay = delay };
    public TweenRequest OnComplete(Entity target, string operation) => this with { CompleteTarget = target, CompleteOperation = operation };
}
