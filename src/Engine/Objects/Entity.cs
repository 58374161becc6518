using CityCab.Engine.Scenes;

namespace CityCab.Engine.Objects;

/// <summary>A named object of a scene: a transform, an active flag, a tag and its components.</summary>
public sealed class Entity
{
    public const string DefaultTag = "Untagged";

    private readonly List<Component> _components = new();
    private string _name;
    private bool _activeSelf = true;
    // Kept current on every change that can alter it, so hot paths read a field instead of walking up the parents.
    private bool _activeInHierarchy = true;
    private bool _isStatic;
    private int _nextComponentOrder;

    /// <summary>Creates an entity in the scene that the runtime is currently building (or the active scene).</summary>
    public Entity(Runtime runtime, string name, Entity? parent = null)
    {
        Runtime = runtime;
        _name = name;
        Transform = new Transform(this);
        Scene = parent?.Scene ?? runtime.Scenes.TargetScene;
        Scene.Add(this);
        if (parent is not null) Transform.SetParent(parent.Transform, keepWorld: false);
    }

    public Runtime Runtime { get; }
    public Transform Transform { get; }
    public Scene Scene { get; internal set; }
    public string Tag { get; set; } = DefaultTag;
    public bool IsDestroyed { get; private set; }
    internal bool PendingDestroy { get; set; }

    /// <summary>Place in its scene's creation order; registries keep their components sorted by it.</summary>
    internal int SceneOrder { get; set; }

    /// <summary>Static entities never move after the scene is built: the renderer batches them.</summary>
    public bool IsStatic
    {
        get => _isStatic;
        set
        {
            if (_isStatic == value) return;
            // The registry files renderers by this flag, so they are taken out and put back under the new one.
            Scene.Registry.RemoveAll(this);
            _isStatic = value;
            Scene.Registry.AddAll(this);
        }
    }

    public string Name
    {
        get => _name;
        set
        {
            if (_name == value) return;
            Scene.Unindex(this);
            _name = value;
            Scene.Index(this);
        }
    }

    public IReadOnlyList<Component> Components => _components;
    public Entity? Parent => Transform.Parent?.Entity;
    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;

    public Entity GetChild(int index) => Transform.GetChild(index).Entity;

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    public T AddComponent<T>(T component) where T : Component
    {
        Attach(component);
        return component;
    }

    private void Attach(Component c)
    {
        if (c.Entity is not null) throw new InvalidOperationException("a component belongs to one entity");
        c.Entity = this;
        c.Order = _nextComponentOrder++;
        _components.Add(c);
        Scene.Registry.Add(c);
        Runtime.ComponentAdded(c);
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsRemoved) return t;
        return null;
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own is not null) return own;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var found = GetChild(i).GetComponentInChildren<T>();
            if (found is not null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsRemoved) into.Add(t);
        for (int i = 0; i < Transform.ChildCount; i++) GetChild(i).GetComponentsInChildren(into);
    }

    /// <summary>Removes one component at once (its disable and destroy callbacks run first).</summary>
    public void RemoveComponent(Component c)
    {
        if (!_components.Contains(c)) return;
        Runtime.RemoveComponentNow(c);
        _components.Remove(c);
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        bool before = ActiveInHierarchy;
        _activeSelf = value;
        RefreshActiveInHierarchy();
        bool after = ActiveInHierarchy;
        if (before != after) Runtime.PropagateActivation(this, after);
    }

    /// <summary>Finds a direct or deeper child by name (path segments separated by '/').</summary>
    public Entity? FindChild(string path)
    {
        Entity current = this;
        foreach (var part in path.Split('/'))
        {
            Entity? next = null;
            for (int i = 0; i < current.Transform.ChildCount; i++)
                if (current.GetChild(i).Name == part) { next = current.GetChild(i); break; }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    internal void MarkDestroyed()
    {
        IsDestroyed = true;
        _activeInHierarchy = false;
    }

    /// <summary>Works the flag out again for this entity and everything under it.</summary>
    private void RefreshActiveInHierarchy()
    {
        _activeInHierarchy = _activeSelf && !IsDestroyed && (Parent?._activeInHierarchy ?? true);
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].Entity.RefreshActiveInHierarchy();
    }

    internal void OnReparented()
    {
        RefreshActiveInHierarchy();
        var parentScene = Parent?.Scene;
        if (parentScene is not null && parentScene != Scene) Runtime.Scenes.MoveToScene(this, parentScene);
    }

    internal void AfterReparent(bool wasActive)
    {
        bool now = ActiveInHierarchy;
        if (now != wasActive) Runtime.PropagateActivation(this, now);
    }

    public override string ToString() => _name;
}
