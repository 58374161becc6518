using CityCab.Engine.Objects;
using CityCab.Engine.Rendering;

namespace CityCab.Engine.Scenes;

/// <summary>Look of a scene's 3D world: sky, sun, ambient light and distance fog.</summary>
public sealed class SceneEnvironment
{
    public Color Sky { get; set; } = new(0.55f, 0.75f, 0.95f);
    public Color Ground { get; set; } = new(0.35f, 0.35f, 0.35f);
    public System.Numerics.Vector3 SunDirection { get; set; } = System.Numerics.Vector3.Normalize(new(-0.4f, -1f, 0.3f));
    public Color SunColor { get; set; } = new(1f, 0.96f, 0.88f);
    public Color Ambient { get; set; } = new(0.42f, 0.45f, 0.52f);
    public Color FogColor { get; set; } = new(0.70f, 0.80f, 0.92f);
    public float FogStart { get; set; } = 120f;
    public float FogEnd { get; set; } = 420f;
    /// <summary>0 by day .. 1 deep at night: how much the windows, lamp pools and headlight beams show.</summary>
    public float Night { get; set; }
    /// <summary>How wet the ground is, 0 dry to 1 soaked: wet ground is drawn darker, mirroring the sky.</summary>
    public float Wetness { get; set; }
    /// <summary>How much cloud covers the sky, 0 none to 1: the sky is drawn towards the haze's grey.</summary>
    public float Overcast { get; set; }
    /// <summary>
    /// Where the sun's shade falls (see <see cref="ShadowStrength"/>): how far, in world x and z, a shadow lies
    /// from what casts it for each metre of height.
    /// </summary>
    public System.Numerics.Vector2 ShadowOffset { get; set; }
    /// <summary>How dark the sun's shade is, 0 (no sun: night, or the sun too low) .. 1 full sun.</summary>
    public float ShadowStrength { get; set; }
    /// <summary>The height of the ground, where the scene knows it (the city's tiles); null elsewhere.</summary>
    public GroundLevels? GroundLevels { get; set; }
}

/// <summary>The entities of one loaded scene (or of the persistent set that survives loads).</summary>
public sealed class Scene
{
    private readonly Dictionary<string, List<Entity>> _byName = new(StringComparer.Ordinal);
    private int _nextOrder;

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }
    public int BuildIndex { get; }
    public SceneEnvironment Environment { get; } = new();

    /// <summary>The scene's cameras, canvases and renderers, kept as they come and go.</summary>
    public SceneRegistry Registry { get; } = new();

    /// <summary>Every entity of the scene, in creation order.</summary>
    public List<Entity> Entities { get; } = new();

    /// <summary>Bumped when entities are added or removed, so per-frame caches can rebuild only then.</summary>
    public int Version { get; private set; }

    internal void Add(Entity e)
    {
        Entities.Add(e);
        e.SceneOrder = _nextOrder++;
        Registry.AddAll(e);
        Index(e);
        Version++;
    }

    internal void Remove(Entity e)
    {
        Entities.Remove(e);
        Registry.RemoveAll(e);
        Unindex(e);
        Version++;
    }

    /// <summary>Each name's list stays in creation order (a renamed entity takes its place), so a lookup finds what a scan of <see cref="Entities"/> would.</summary>
    internal void Index(Entity e)
    {
        if (!_byName.TryGetValue(e.Name, out var list)) _byName[e.Name] = list = new List<Entity>(1);
        int at = list.Count;
        while (at > 0 && list[at - 1].SceneOrder > e.SceneOrder) at--;
        list.Insert(at, e);
    }

    internal void Unindex(Entity e)
    {
        if (_byName.TryGetValue(e.Name, out var list)) list.Remove(e);
    }

    /// <summary>The first active entity of that name, or null.</summary>
    public Entity? FindActive(string name)
    {
        if (!_byName.TryGetValue(name, out var list)) return null;
        for (int i = 0; i < list.Count; i++)
            if (list[i].ActiveInHierarchy) return list[i];
        return null;
    }

    /// <summary>The first entity of that name, active or not.</summary>
    public Entity? FindAny(string name)
    {
        if (!_byName.TryGetValue(name, out var list)) return null;
        return list.Count > 0 ? list[0] : null;
    }
}
