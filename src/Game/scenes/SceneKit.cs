using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Objects;
using CityCab.Engine.Physics;
using CityCab.Engine.Rendering;

namespace CityCab.Game.Scenes;

/// <summary>
/// Scene pieces made of primitives: one material per colour for a whole build, and the few ways a shaped
/// piece is put in place (standing solid, free-floating visual, or a part of a parent).
/// </summary>
public sealed class SceneKit(string materialPrefix)
{
    // Glowing and flat materials of one colour share the dictionary; the glow bit sits above the 24 colour bits.
    private const uint GlowKey = 0x1000000u, NightKey = 0x2000000u, PoolKey = 0x4000000u;
    private readonly Dictionary<uint, Material> _materials = new();

    /// <summary>The flat material of a colour; every piece of that colour shares it, so they batch together.</summary>
    public Material Mat(uint rgb)
    {
        if (!_materials.TryGetValue(rgb, out var m)) _materials[rgb] = m = new Material($"{materialPrefix}{rgb:X6}", Color.Hex(rgb));
        return m;
    }

    /// <summary>The shared glowing material of a colour.</summary>
    public Material Glow(uint rgb)
    {
        if (_materials.TryGetValue(rgb | GlowKey, out var m)) return m;
        return _materials[rgb | GlowKey] = NewGlow($"{materialPrefix}Glow{rgb:X6}", Color.Hex(rgb));
    }

    /// <summary>The shared material of a colour that lights up warm after dark (a lit window).</summary>
    public Material LitAtNight(uint rgb)
    {
        if (_materials.TryGetValue(rgb | NightKey, out var m)) return m;
        return _materials[rgb | NightKey] = new Material($"{materialPrefix}Night{rgb:X6}", Color.Hex(rgb)) { NightGlow = 1f };
    }

    /// <summary>The shared patch of light of a colour, cast after dark (a street lamp's pool).</summary>
    public Material NightLight(uint rgb)
    {
        if (_materials.TryGetValue(rgb | PoolKey, out var m)) return m;
        return _materials[rgb | PoolKey] = new Material($"{materialPrefix}Light{rgb:X6}", Color.Hex(rgb)) { NightLight = true };
    }

    /// <summary>A glowing material of its own, for a piece whose glow is animated apart from the others.</summary>
    public static Material NewGlow(string name, Color colour)
    {
        var m = new Material(name, colour, colour);
        m.EnableKeyword(Material.EmissionKeyword);
        return m;
    }

    /// <summary>An empty entity placed and turned (about y) relative to its parent.</summary>
    public static Entity Pivot(Entity parent, string name, Vector3 local, float yaw = 0, bool isStatic = true)
    {
        var e = new Entity(parent.Runtime, name, parent) { IsStatic = isStatic };
        e.Transform.LocalPosition = local;
        e.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
        return e;
    }

    /// <summary>A moving part at its parent's origin; <paramref name="offset"/> moves the shape within it.</summary>
    public static MeshRenderer Part(Entity parent, string name, Primitive shape, Vector3 size, Material material, Vector3 offset = default)
    {
        var r = Piece(parent, name, shape, size, material, isStatic: false);
        r.Offset = offset;
        return r;
    }

    /// <summary>
    /// Friction of walls, buildings and posts: low, so a car that meets one at a shallow angle slides along it
    /// and glances off instead of being dragged round into it. (The simulation takes the higher of two
    /// touching surfaces' friction, so the cars' bodies are as slick.)
    /// </summary>
    public const float FaceFriction = 0.1f;

    /// <summary>A static solid standing on <paramref name="at"/> (its base), world-aligned.</summary>
    public static Entity Solid(Entity parent, string name, Vector3 at, Vector3 size, Material material, Primitive shape = Primitive.Box)
    {
        var r = Piece(parent, name, shape, size, material, isStatic: true);
        r.Transform.LocalPosition = at;
        r.Offset = new Vector3(0, size.Y * 0.5f, 0);
        var col = r.Entity.AddComponent<BoxCollider>();
        col.Size = size;
        col.Center = r.Offset;
        col.Friction = FaceFriction;
        return r.Entity;
    }

    /// <summary>A static piece without a collider, centred on <paramref name="centre"/> (world).</summary>
    public static Entity Visual(Entity parent, string name, Vector3 centre, Vector3 size, Material material, Primitive shape = Primitive.Box)
    {
        var r = Piece(parent, name, shape, size, material, isStatic: true);
        r.Transform.Position = centre;
        return r.Entity;
    }

    /// <summary>A static solid standing on <paramref name="local"/> in its parent's frame, turned with it.</summary>
    public static Entity LocalSolid(Entity parent, string name, Vector3 local, Vector3 size, Material material)
    {
        var e = Solid(parent, name, Vector3.Zero, size, material);
        e.Transform.LocalPosition = local;
        e.Transform.LocalRotation = Quaternion.Identity;
        return e;
    }

    /// <summary>A shape without a collider centred on <paramref name="local"/> in its parent's frame; static when the parent is.</summary>
    public static Entity LocalVisual(Entity parent, string name, Vector3 local, Vector3 size, Material material, Primitive shape = Primitive.Box)
    {
        var r = Piece(parent, name, shape, size, material, parent.IsStatic);
        r.Transform.LocalPosition = local;
        return r.Entity;
    }

    /// <summary>A trigger volume on an entity, <paramref name="centre"/> in its frame.</summary>
    public static BoxCollider Trigger(Entity e, Vector3 size, Vector3 centre)
    {
        var trigger = e.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = size;
        trigger.Center = centre;
        return trigger;
    }

    private static MeshRenderer Piece(Entity parent, string name, Primitive shape, Vector3 size, Material material, bool isStatic)
    {
        var r = new Entity(parent.Runtime, name, parent) { IsStatic = isStatic }.AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.Size = size;
        r.Material = material;
        return r;
    }
}
