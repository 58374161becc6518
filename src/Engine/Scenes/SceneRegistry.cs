using CityCab.Engine.Objects;
using CityCab.Engine.Rendering;
using CityCab.Engine.Ui;

namespace CityCab.Engine.Scenes;

/// <summary>
/// The cameras, canvases and renderers of one scene, filed as components are added, removed or moved to
/// another scene, so that drawing a frame reads these lists instead of walking every entity. Each list keeps
/// the scene's creation order (entity, then component), the order a walk over the scene would meet them in;
/// whether an entry is active is read from it (<see cref="Component.IsActiveAndEnabled"/> is a field read).
/// </summary>
public sealed class SceneRegistry
{
    private readonly List<Camera> _cameras = new();
    private readonly List<UiCanvas> _canvases = new();
    private readonly List<MeshRenderer> _moving = new();
    private readonly List<MeshRenderer> _static = new();
    private readonly List<GroundShadow> _shadows = new();

    internal SceneRegistry() { }

    public IReadOnlyList<Camera> Cameras => _cameras;
    public IReadOnlyList<UiCanvas> Canvases => _canvases;
    /// <summary>Renderers on entities that may move.</summary>
    public IReadOnlyList<MeshRenderer> MovingRenderers => _moving;
    /// <summary>Renderers on entities marked <see cref="Entity.IsStatic"/>.</summary>
    public IReadOnlyList<MeshRenderer> StaticRenderers => _static;
    /// <summary>The soft shades under cars and people.</summary>
    public IReadOnlyList<GroundShadow> Shadows => _shadows;

    /// <summary>Bumped when <see cref="StaticRenderers"/> changes, so the merged world is rebuilt only then.</summary>
    public int StaticVersion { get; private set; }

    /// <summary>Orders two components as a walk over their scene would meet them.</summary>
    public static int CompareOrder(Component a, Component b)
    {
        int c = a.Entity.SceneOrder.CompareTo(b.Entity.SceneOrder);
        return c != 0 ? c : a.Order.CompareTo(b.Order);
    }

    internal void Add(Component c)
    {
        if (c.IsRemoved) return;
        switch (c)
        {
            case Camera camera: Insert(_cameras, camera); break;
            case UiCanvas canvas: Insert(_canvases, canvas); break;
            case MeshRenderer r when r.Entity.IsStatic: Insert(_static, r); StaticVersion++; break;
            case MeshRenderer r: Insert(_moving, r); break;
            case GroundShadow s: Insert(_shadows, s); break;
        }
    }

    internal void Remove(Component c)
    {
        switch (c)
        {
            case Camera camera: Take(_cameras, camera); break;
            case UiCanvas canvas: Take(_canvases, canvas); break;
            case MeshRenderer r when r.Entity.IsStatic: if (Take(_static, r)) StaticVersion++; break;
            case MeshRenderer r: Take(_moving, r); break;
            case GroundShadow s: Take(_shadows, s); break;
        }
    }

    internal void AddAll(Entity e)
    {
        var comps = e.Components;
        for (int i = 0; i < comps.Count; i++) Add(comps[i]);
    }

    internal void RemoveAll(Entity e)
    {
        var comps = e.Components;
        for (int i = 0; i < comps.Count; i++) Remove(comps[i]);
    }

    private static void Insert<T>(List<T> list, T item) where T : Component
    {
        // Almost everything is added in creation order, so the end is tried first.
        int at = list.Count;
        if (at > 0 && CompareOrder(list[at - 1], item) >= 0)
        {
            at = Find(list, item);
            if (at >= 0) return;
            at = ~at;
        }
        list.Insert(at, item);
    }

    private static bool Take<T>(List<T> list, T item) where T : Component
    {
        int at = Find(list, item);
        if (at < 0 || list[at] != item) return false;
        list.RemoveAt(at);
        return true;
    }

    private static int Find<T>(List<T> list, T item) where T : Component
    {
        int lo = 0, hi = list.Count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            int c = CompareOrder(list[mid], item);
            if (c == 0) return mid;
            if (c < 0) lo = mid + 1;
            else hi = mid - 1;
        }
        return ~lo;
    }
}
