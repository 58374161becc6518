using System.Diagnostics;
using CityCab.Engine.App;
using CityCab.Engine.Audio;
using CityCab.Engine.Input;
using CityCab.Engine.Logging;
using CityCab.Engine.Objects;
using CityCab.Engine.Operations;
using CityCab.Engine.Particles;
using CityCab.Engine.Physics;
using CityCab.Engine.Scenes;
using CityCab.Engine.Storage;
using CityCab.Engine.Time;
using CityCab.Engine.Tweens;
using CityCab.Engine.Ui;
using CityCab.Engine.Web;

namespace CityCab.Engine;

/// <summary>Settings of one run of the engine.</summary>
public sealed record RuntimeOptions
{
    public int? Seed { get; init; }
    /// <summary>Folder of the saved progress and the log; null keeps progress in memory only.</summary>
    public string? DataDirectory { get; init; } = DefaultDataDirectory();
    public string PackageId { get; init; } = "com.citycab.taxi";
    /// <summary>Size of the virtual screen in pixels; the window letterboxes to its aspect.</summary>
    public int ScreenWidth { get; init; } = 1280;
    public int ScreenHeight { get; init; } = 720;
    public bool LogToConsole { get; init; } = true;
    /// <summary>The saved keys the game and its plugins use: all that is read of an oversized save (null: every key).</summary>
    public IReadOnlySet<string>? SavedKeys { get; init; }

    public static string DefaultDataDirectory()
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root)) root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "CityCab");
    }
}

/// <summary>
/// One engine instance: the scenes, their entities and every service the components use. A frame
/// (<see cref="Tick"/>) runs: pending starts, fixed physics steps with collision and trigger callbacks,
/// pointer dispatch, frame callbacks, waiting routines, tweens, late-frame callbacks, deferred destroys,
/// then scene switches. Everything runs on the calling thread.
/// </summary>
public sealed class Runtime : IDisposable
{
    private readonly List<Component> _frameList = new();
    private readonly List<Component> _pendingStart = new();
    private readonly List<Component> _pendingCreate = new();
    private readonly List<Entity> _destroyQueue = new();
    private readonly List<Component> _scratch = new();
    private readonly Stopwatch _workClock = new();
    private readonly Lazy<PhysicsWorld> _physics;
    private bool _frameListDirty = true;

    public Runtime(RuntimeOptions? options = null)
    {
        Options = options ?? new RuntimeOptions();
        var data = Options.DataDirectory;
        if (data is not null) Directory.CreateDirectory(data);
        Log = new Log(data is null ? null : Path.Combine(data, "citycab.log"), Options.LogToConsole);
        Random = Options.Seed is int seed ? new Random(seed) : new Random();
        Time = new GameClock();
        Scenes = new SceneManager(this);
        Routines = new RoutineScheduler(this);
        Operations = new OperationBinder(this);
        Tweens = new TweenSystem(this);
        Input = new InputState(Options.ScreenWidth, Options.ScreenHeight);
        Ui = new UiSystem(this);
        Audio = new AudioSystem(this);
        Prefs = new PreferenceStore(data is null ? null : Path.Combine(data, "prefs.json"), Log, Options.SavedKeys);
        App = new AppServices(this);
        Settings = new PlayerSettings();
        Input.Actions = Settings.Bindings;
        // Made at first use: the simulation takes a good part of start-up to set up, which a window can start
        // on another thread alongside its own work.
        _physics = new Lazy<PhysicsWorld>(() => new PhysicsWorld(this));
        Services = new Services(this);
        Web = new WebService(App);
        Particles = new ParticleRegistry();
    }

    public RuntimeOptions Options { get; }
    public Log Log { get; }
    public Random Random { get; }
    public GameClock Time { get; }
    public SceneManager Scenes { get; }
    public RoutineScheduler Routines { get; }
    public OperationBinder Operations { get; }
    public TweenSystem Tweens { get; }
    public InputState Input { get; }
    public UiSystem Ui { get; }
    public AudioSystem Audio { get; }
    public PreferenceStore Prefs { get; }
    public AppServices App { get; }
    public PlayerSettings Settings { get; }
    public PhysicsWorld Physics => _physics.Value;
    public Services Services { get; }
    public WebService Web { get; }
    public ParticleRegistry Particles { get; }

    /// <summary>Milliseconds of the last frame's own work (everything in <see cref="Tick"/>).</summary>
    public double LastFrameMilliseconds { get; private set; }

    /// <summary>Components whose frame callbacks run, in creation order (rebuilt only when the set changes).</summary>
    internal List<Component> FrameComponents
    {
        get
        {
            if (_frameListDirty) RebuildFrameList();
            return _frameList;
        }
    }

    /// <summary>The first active entity of that name in the active scene, else among the persistent ones.</summary>
    public Entity? Find(string name) => Scenes.Active.FindActive(name) ?? Scenes.Persistent.FindActive(name);

    /// <summary>Runs one frame of <paramref name="deltaSeconds"/> real time.</summary>
    public void Tick(float deltaSeconds)
    {
        _workClock.Restart();
        Time.BeginFrame(deltaSeconds);
        RunPendingCreates();
        RunPendingStarts();
        // Before anything reads the keys: a window in front of the whole game takes them all.
        if (Ui.KeysTaken) Input.WithholdKeys();
        Physics.Advance(Time.DeltaTime);
        Ui.DispatchPointer();
        var list = FrameComponents;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.IsActiveAndEnabled || !c.Started) continue;
            Guard(c, "frame", static x => x.OnFrame());
        }
        Routines.Advance();
        Tweens.Advance(Time.DeltaTime);
        list = FrameComponents;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.IsActiveAndEnabled || !c.Started) continue;
            Guard(c, "late frame", static x => x.OnLateFrame());
        }
        FlushDestroys();
        Scenes.EndOfFrame();
        Audio.EndOfFrame();
        Input.EndOfFrame();
        Time.EndFrame();
        _workClock.Stop();
        LastFrameMilliseconds = _workClock.Elapsed.TotalMilliseconds;
    }

    /// <summary>Calls one callback; a fault stops only that step and is logged with the component and object.</summary>
    public void Guard(Component c, string step, Action<Component> call)
    {
        try { call(c); }
        catch (Exception ex) { Log.Fault(c, step, ex); }
    }

    public void Guard<TArg>(Component c, string step, TArg arg, Action<Component, TArg> call)
    {
        try { call(c, arg); }
        catch (Exception ex) { Log.Fault(c, step, ex); }
    }

    /// <summary>Keeps a root entity (and its children) alive across scene loads.</summary>
    public void DontDestroyOnLoad(Entity e) => Scenes.MakePersistent(e);

    /// <summary>Destroys at the end of the frame.</summary>
    public void Destroy(Entity e)
    {
        if (e.IsDestroyed || e.PendingDestroy) return;
        e.PendingDestroy = true;
        _destroyQueue.Add(e);
    }

    /// <summary>Destroys at once: callbacks run now and the entity is gone from every lookup.</summary>
    public void DestroyImmediate(Entity e)
    {
        if (e.IsDestroyed) return;
        bool wasActive = e.ActiveInHierarchy;
        if (wasActive) PropagateActivation(e, false);
        DestroyTree(e);
        e.Transform.DetachForDestroy();
    }

    private void DestroyTree(Entity e)
    {
        for (int i = e.Transform.ChildCount - 1; i >= 0; i--) DestroyTree(e.GetChild(i));
        var comps = e.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.Created) Guard(c, "destroy", static x => x.OnDestroy());
            c.IsRemoved = true;
            Routines.StopAll(c);
            Tweens.KillAll(e);
        }
        e.MarkDestroyed();
        e.Scene.Remove(e);
        _frameListDirty = true;
    }

    internal void RemoveComponentNow(Component c)
    {
        if (c.Activated) { c.Activated = false; Guard(c, "deactivate", static x => x.OnDeactivate()); Physics.FlushEndedOverlaps(); }
        if (c.Created) Guard(c, "destroy", static x => x.OnDestroy());
        c.IsRemoved = true;
        c.Entity.Scene.Registry.Remove(c);
        Routines.StopAll(c);
        _frameListDirty = true;
    }

    internal void ComponentAdded(Component c)
    {
        _frameListDirty = true;
        // Components added while a scene is being built wait for the switch; later ones are live at once.
        if (c.Entity.Scene == Scenes.Active || c.Entity.Scene == Scenes.Persistent)
        {
            if (c.Entity.ActiveInHierarchy) Activate(c);
        }
    }

    /// <summary>
    /// Counts every change of what may be shown: an entity made active or inactive, a renderer enabled or
    /// disabled. A reader of many renderers (the merged static world) looks them over again only after it moved.
    /// </summary>
    public int ShownVersion { get; private set; }

    internal void ComponentEnabledChanged(Component c)
    {
        if (c is Rendering.MeshRenderer) ShownVersion++;
        if (!c.Entity.ActiveInHierarchy || !c.Created) return;
        if (c.Enabled && !c.Activated)
        {
            Activate(c);
        }
        else if (!c.Enabled && c.Activated)
        {
            c.Activated = false;
            Guard(c, "deactivate", static x => x.OnDeactivate());
            Physics.FlushEndedOverlaps();
        }
    }

    private void Activate(Component c)
    {
        if (c.IsRemoved) return;
        if (!c.Created)
        {
            c.Created = true;
            Guard(c, "create", static x => x.OnCreate());
            if (!c.Started) _pendingStart.Add(c);
        }
        if (c.Enabled && !c.Activated && c.Entity.ActiveInHierarchy && !c.IsRemoved)
        {
            c.Activated = true;
            Guard(c, "activate", static x => x.OnActivate());
        }
    }

    internal void PropagateActivation(Entity root, bool active)
    {
        ShownVersion++;
        if (root.Scene != Scenes.Active && root.Scene != Scenes.Persistent) return;
        _scratch.Clear();
        Collect(root, _scratch);
        for (int i = 0; i < _scratch.Count; i++)
        {
            var c = _scratch[i];
            if (active)
            {
                if (c.Entity.ActiveInHierarchy) Activate(c);
            }
            else if (c.Activated)
            {
                c.Activated = false;
                Guard(c, "deactivate", static x => x.OnDeactivate());
                Routines.StopAll(c);
            }
        }
        _scratch.Clear();
        if (!active) Physics.EntityDeactivated(root);
    }

    private static void Collect(Entity e, List<Component> into)
    {
        var comps = e.Components;
        for (int i = 0; i < comps.Count; i++) into.Add(comps[i]);
        for (int i = 0; i < e.Transform.ChildCount; i++) Collect(e.GetChild(i), into);
    }

    internal void UnloadScene(Scene scene)
    {
        var roots = new List<Entity>();
        foreach (var e in scene.Entities) if (e.Parent is null) roots.Add(e);
        foreach (var root in roots) DestroyImmediate(root);
        _pendingStart.RemoveAll(static c => c.IsRemoved);
        _destroyQueue.RemoveAll(static e => e.IsDestroyed);
        Operations.Prune();
        Ui.SceneUnloaded();
        Audio.SceneUnloaded();
    }

    internal void SceneSwitchedIn(Scene scene)
    {
        _frameListDirty = true;
        Input.SceneSwitched();
        // Creation runs for every component of the new scene before any of them starts.
        _pendingCreate.Clear();
        foreach (var e in scene.Entities)
        {
            if (e.ActiveInHierarchy)
                foreach (var c in e.Components) _pendingCreate.Add(c);
        }
        // Entities the builder kept alive across loads moved to the persistent set before they were created.
        foreach (var e in Scenes.Persistent.Entities)
        {
            if (e.ActiveInHierarchy)
            {
                foreach (var c in e.Components)
                    if (!c.Created) _pendingCreate.Add(c);
            }
        }

        RunPendingCreates();
        Physics.SceneSwitchedIn(scene);
    }

    private void RunPendingCreates()
    {
        if (_pendingCreate.Count == 0) return;
        for (int i = 0; i < _pendingCreate.Count; i++)
        {
            var c = _pendingCreate[i];
            if (c.Created || c.IsRemoved || !c.Entity.ActiveInHierarchy) continue;
            c.Created = true;
            Guard(c, "create", static x => x.OnCreate());
            _pendingStart.Add(c);
        }
        for (int i = 0; i < _pendingCreate.Count; i++)
        {
            var c = _pendingCreate[i];
            if (c.Created && c.Enabled && !c.Activated && !c.IsRemoved && c.Entity.ActiveInHierarchy)
            {
                c.Activated = true;
                Guard(c, "activate", static x => x.OnActivate());
            }
        }
        _pendingCreate.Clear();
    }

    private void RunPendingStarts()
    {
        // Starting a component may create others; they start in the same pass.
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            if (c.Started || c.IsRemoved) continue;
            if (!c.Entity.ActiveInHierarchy || !c.Enabled) continue;
            c.Started = true;
            Guard(c, "scene start", static x => x.OnSceneStart());
        }
        _pendingStart.RemoveAll(static c => c.Started || c.IsRemoved);
    }

    private void FlushDestroys()
    {
        for (int i = 0; i < _destroyQueue.Count; i++) DestroyImmediate(_destroyQueue[i]);
        _destroyQueue.Clear();
    }

    private void RebuildFrameList()
    {
        _frameList.Clear();
        AddFrom(Scenes.Persistent);
        AddFrom(Scenes.Active);
        _frameListDirty = false;

        void AddFrom(Scene s)
        {
            var entities = s.Entities;
            for (int i = 0; i < entities.Count; i++)
            {
                var comps = entities[i].Components;
                for (int j = 0; j < comps.Count; j++)
                    if (!comps[j].IsRemoved && comps[j].HasFrameWork) _frameList.Add(comps[j]);
            }
        }
    }

    /// <summary>Raised once as the run ends, before the services close: the last chance to flush buffers.</summary>
    public event Action? Stopping;

    public void Dispose()
    {
        var stopping = Stopping;
        Stopping = null;
        stopping?.Invoke();
        Audio.Dispose();
        if (_physics.IsValueCreated) Physics.Dispose();
        Web.Dispose();
        Log.Dispose();
    }
}
