using System.Diagnostics;
using CityCab.Engine.Logging;
using CityCab.Engine.Objects;

namespace CityCab.Engine.Scenes;

/// <summary>A scene that can be loaded: its name, build index and the builder that lays out its entities.</summary>
/// <remarks>
/// The builder yields its progress (0..1) between chunks of work; a background load runs chunks each frame
/// until <see cref="SceneManager.BuildBudget"/> is spent.
/// </remarks>
public sealed record SceneDefinition(string Name, int BuildIndex, Func<Runtime, IEnumerable<float>> Build);

/// <summary>A background scene load: poll <see cref="IsDone"/> and <see cref="Progress"/> once per frame.</summary>
public sealed class SceneLoad
{
    internal SceneLoad(SceneDefinition definition) => Definition = definition;

    public SceneDefinition Definition { get; }
    public bool IsDone { get; internal set; }
    public float Progress { get; internal set; }
    internal IEnumerator<float>? Steps { get; set; }
    internal Scene? Staging { get; set; }
    internal int StepCount { get; set; }
}

/// <summary>Registry of scenes by name and build index; loads at once or in the background.</summary>
public sealed class SceneManager
{
    private readonly Runtime _runtime;
    private readonly Dictionary<string, SceneDefinition> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<int, SceneDefinition> _byIndex = new();
    private SceneDefinition? _pendingSync;
    private SceneLoad? _async;
    private Scene? _building;

    internal SceneManager(Runtime runtime)
    {
        _runtime = runtime;
        Persistent = new Scene("(persistent)", -1);
        Active = new Scene("(empty)", -1);
    }

    public Scene Active { get; private set; }

    /// <summary>Entities kept alive across scene loads.</summary>
    public Scene Persistent { get; }

    /// <summary>Where new entities go: the scene being built, else the active scene.</summary>
    public Scene TargetScene => _building ?? Active;

    public int ActiveBuildIndex => Active.BuildIndex;
    public string ActiveName => Active.Name;
    public bool IsLoading => _async is not null || _pendingSync is not null;

    /// <summary>
    /// Build time a background load may take per frame: chunks run until it is spent, at least one per frame,
    /// so the running scene keeps its frames while the load does not wait a whole frame for every small chunk.
    /// </summary>
    public TimeSpan BuildBudget { get; set; } = TimeSpan.FromMilliseconds(10);

    /// <summary>Raised after a scene has been switched in and its entities created.</summary>
    public event Action<Scene>? Loaded;

    public void Register(SceneDefinition definition)
    {
        _byName[definition.Name] = definition;
        _byIndex[definition.BuildIndex] = definition;
    }

    public bool Has(string name) => _byName.ContainsKey(name);

    public IEnumerable<SceneDefinition> Definitions => _byName.Values;

    /// <summary>Loads at the end of the current frame; the rest of the calling step still runs.</summary>
    public void Load(string name)
    {
        if (!_byName.TryGetValue(name, out var def)) { _runtime.Log.Error($"Scene '{name}' is not registered"); return; }
        _pendingSync = def;
    }

    public void Load(int buildIndex)
    {
        if (!_byIndex.TryGetValue(buildIndex, out var def)) { _runtime.Log.Error($"No scene has build index {buildIndex}"); return; }
        _pendingSync = def;
    }

    /// <summary>Builds the scene a few chunks per frame while the current one keeps running, then switches to it.</summary>
    public SceneLoad? LoadAsync(string name)
    {
        if (!_byName.TryGetValue(name, out var def)) { _runtime.Log.Error($"Scene '{name}' is not registered"); return null; }
        if (_async is not null) return _async;
        _async = new SceneLoad(def);
        return _async;
    }

    /// <summary>Builds and switches to a scene immediately (start-up, tests).</summary>
    public void LoadNow(string name)
    {
        if (!_byName.TryGetValue(name, out var def)) throw new ArgumentException($"Scene '{name}' is not registered", nameof(name));
        SwitchTo(BuildAll(def));
    }

    internal void MoveToScene(Entity e, Scene scene)
    {
        e.Scene.Remove(e);
        e.Scene = scene;
        scene.Add(e);
        for (int i = 0; i < e.Transform.ChildCount; i++) MoveToScene(e.GetChild(i), scene);
    }

    internal void MakePersistent(Entity root)
    {
        if (root.Parent is not null) root.Transform.SetParent(null);
        if (root.Scene != Persistent) MoveToScene(root, Persistent);
    }

    /// <summary>A frame's share of a background load; finished loads and requested loads switch here.</summary>
    internal void EndOfFrame()
    {
        if (_pendingSync is not null)
        {
            var def = _pendingSync;
            _pendingSync = null;
            _async = null;
            SwitchTo(BuildAll(def));
            return;
        }
        if (_async is null) return;
        var load = _async;
        load.Staging ??= new Scene(load.Definition.Name, load.Definition.BuildIndex);
        long start = Stopwatch.GetTimestamp();
        bool more;
        do more = BuildStep(load);
        while (more && Stopwatch.GetElapsedTime(start) < BuildBudget);
        if (more) return;
        load.Progress = 1f;
        load.IsDone = true;
        _async = null;
        SwitchTo(load.Staging);
    }

    private Scene BuildAll(SceneDefinition def)
    {
        var load = new SceneLoad(def) { Staging = new Scene(def.Name, def.BuildIndex) };
        while (BuildStep(load)) { }
        return load.Staging;
    }

    /// <summary>
    /// Runs the next chunk of a scene's builder; false once it has ended. A builder that throws ends there like
    /// any other faulting step: the scene keeps what was built, and the log names the step and the last object made.
    /// </summary>
    private bool BuildStep(SceneLoad load)
    {
        var scene = load.Staging!;
        _building = scene;
        load.StepCount++;
        try
        {
            load.Steps ??= load.Definition.Build(_runtime).GetEnumerator();
            if (load.Steps.MoveNext())
            {
                load.Progress = Math.Clamp(load.Steps.Current, load.Progress, 0.99f);
                return true;
            }
            load.Steps.Dispose();
            return false;
        }
        catch (Exception ex)
        {
            var last = scene.Entities.Count > 0 ? $"'{scene.Entities[^1].Name}'" : "no object yet";
            _runtime.Log.Error($"Scene '{scene.Name}' failed in build step {load.StepCount} (last object made: {last}): {ex.GetType().Name}: {ex.Message}; it runs with what was built");
            return false;
        }
        finally { _building = null; }
    }

    private void SwitchTo(Scene scene)
    {
        _runtime.Operations.ValidateScene(scene);
        var old = Active;
        _runtime.UnloadScene(old);
        Active = scene;
        _runtime.SceneSwitchedIn(scene);
        Loaded?.Invoke(scene);
    }
}
