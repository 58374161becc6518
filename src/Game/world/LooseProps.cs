using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Objects;
using CityCab.Engine.Physics;
using CityCab.Engine.Rendering;

namespace CityCab.Game.World;

/// <summary>
/// A fixed pool of loose props, a few of each kind, made with the city: a knocked <see cref="StreetProp"/>
/// is switched off and one of these falls in its place. After <see cref="LieSeconds"/> it lies still and no
/// longer collides; once neither it nor the prop's place is in sight of the camera, it goes back to the
/// pool and the prop stands again. A long run knocking props over makes nothing new.
/// </summary>
public sealed class LooseProps : Component
{
    public const float LieSeconds = 4f;
    /// <summary>Beyond this many metres from the camera a place is out of sight (deep in the fog).</summary>
    public const float OutOfSightDistance = 70f;
    /// <summary>Nearer than this a place counts as seen even behind the camera: the chase view turns.</summary>
    private const float NearDistance = 15f;

    private sealed class Loose(StreetPropKind kind, Entity entity)
    {
        public StreetPropKind Kind { get; } = kind;
        public Entity Entity { get; } = entity;
        public Rigidbody Body { get; } = entity.GetComponent<Rigidbody>()!;
        public BoxCollider Collider { get; } = entity.GetComponent<BoxCollider>()!;
        public StreetProp? Owner;
        public double Since;
    }

    private readonly List<Loose> _pool = new();
    private int _busy;

    /// <summary>Props knocked over and not yet back in their places.</summary>
    public int Knocked => _busy;

    /// <summary>Adds a loose prop of <paramref name="kind"/>: a moving entity with a body and one box, switched off.</summary>
    public void Add(StreetPropKind kind, Entity loose)
    {
        loose.SetActive(false);
        _pool.Add(new Loose(kind, loose));
    }

    /// <summary>Puts a loose prop where <paramref name="prop"/> stands, sets it moving and switches the prop off.</summary>
    public void Knock(StreetProp prop, Vector3 velocity, Vector3 spin)
    {
        var loose = Free(prop.Kind);
        if (loose is null) return;
        var t = prop.Transform;
        loose.Entity.Transform.SetPositionAndRotation(t.Position, t.Rotation);
        loose.Owner = prop;
        loose.Since = Runtime.Time.Time;
        _busy++;
        loose.Collider.Enabled = true;
        loose.Body.IsKinematic = false;
        loose.Entity.SetActive(true);
        loose.Body.Velocity = velocity;
        loose.Body.AngularVelocity = spin;
        prop.Entity.SetActive(false);
    }

    /// <summary>A loose prop of the kind not in use, else the one knocked longest ago, whose prop stands again at once.</summary>
    private Loose? Free(StreetPropKind kind)
    {
        Loose? oldest = null;
        for (int i = 0; i < _pool.Count; i++)
        {
            var l = _pool[i];
            if (l.Kind != kind) continue;
            if (l.Owner is null) return l;
            if (oldest is null || l.Since < oldest.Since) oldest = l;
        }
        if (oldest is not null) Return(oldest);
        return oldest;
    }

    protected override void OnFrame()
    {
        if (_busy == 0) return;
        double now = Runtime.Time.Time;
        var camera = Camera.Main(Runtime);
        for (int i = 0; i < _pool.Count; i++)
        {
            var l = _pool[i];
            if (l.Owner is null || now - l.Since < LieSeconds) continue;
            if (!l.Body.IsKinematic)
            {
                // Lying still where it fell, and nothing runs into it any more.
                l.Body.IsKinematic = true;
                l.Collider.Enabled = false;
            }
            if (OutOfSight(camera, l.Entity.Transform.Position) && OutOfSight(camera, l.Owner.Transform.Position)) Return(l);
        }
    }

    private static bool OutOfSight(Camera? camera, Vector3 place)
    {
        if (camera is null) return true;
        var eye = camera.Transform.Position;
        var to = place - eye;
        float d = to.Length();
        return d > OutOfSightDistance || (d > NearDistance && Vector3.Dot(to, camera.Transform.Forward) < 0);
    }

    private void Return(Loose l)
    {
        var owner = l.Owner;
        l.Owner = null;
        _busy--;
        l.Entity.SetActive(false);
        owner?.Entity.SetActive(true);
    }
}
