using System.Reflection;
using CityCab.Engine.Logging;
using CityCab.Engine.Objects;
using CityCab.Engine.Scenes;
using CityCab.Engine.Ui;

namespace CityCab.Engine.Operations;

/// <summary>Raised when scene data names an operation that no component of the target entity has.</summary>
public sealed class SceneDataException(string message) : Exception(message);

/// <summary>
/// Resolves operations named as text (button bindings, tween completions, delayed calls) to the public
/// method of a component: no parameter, or one int parameter. Button bindings are checked when a scene
/// is built, so a wrong name fails the build instead of a tap.
/// </summary>
public sealed class OperationBinder
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    private readonly Runtime _runtime;
    private readonly Dictionary<(Component, string), Action> _plain = new();
    private readonly Dictionary<(Component, string), Action<int>> _withInt = new();

    internal OperationBinder(Runtime runtime) => _runtime = runtime;

    /// <summary>The operation of that name on <paramref name="component"/>; throws <see cref="SceneDataException"/> when it has none.</summary>
    public Action Resolve(Component component, string name)
    {
        if (_plain.TryGetValue((component, name), out var a)) return a;
        var m = component.GetType().GetMethod(name, Flags, Type.EmptyTypes)
            ?? throw new SceneDataException($"'{component.Entity.Name}' ({component.GetType().Name}) has no operation '{name}'");
        a = m.ReturnType == typeof(System.Collections.IEnumerator)
            ? () => component.StartRoutine((System.Collections.IEnumerator)m.Invoke(component, null)!)
            : m.CreateDelegate<Action>(component);
        _plain[(component, name)] = a;
        return a;
    }

    public Action<int> ResolveWithInt(Component component, string name)
    {
        if (_withInt.TryGetValue((component, name), out var a)) return a;
        var m = component.GetType().GetMethod(name, Flags, [typeof(int)])
            ?? throw new SceneDataException($"'{component.Entity.Name}' ({component.GetType().Name}) has no operation '{name}(int)'");
        a = m.CreateDelegate<Action<int>>(component);
        _withInt[(component, name)] = a;
        return a;
    }

    /// <summary>Finds the operation on any component of <paramref name="target"/>.</summary>
    public Action Resolve(Entity target, string name) => Resolve(FindOwner(target, name, false), name);

    public Action<int> ResolveWithInt(Entity target, string name) => ResolveWithInt(FindOwner(target, name, true), name);

    /// <summary>Like <see cref="Resolve(Entity,string)"/>, but a missing name is logged and null returned (run-time requests).</summary>
    public Action? TryResolve(Entity target, string name)
    {
        try { return Resolve(target, name); }
        catch (SceneDataException ex) { _runtime.Log.Error(ex.Message); return null; }
    }

    private static Component FindOwner(Entity target, string name, bool withInt)
    {
        var types = withInt ? new[] { typeof(int) } : Type.EmptyTypes;
        foreach (var c in target.Components)
        {
            if (c.GetType().GetMethod(name, Flags, types) is not null && c.GetType().GetMethod(name, Flags, types)!.DeclaringType != typeof(Component))
                return c;
        }

        throw new SceneDataException($"'{target.Name}' has no component with the operation '{name}{(withInt ? "(int)" : "")}'");
    }

    /// <summary>Binds every button of the scene; the first unknown name fails the load with a clear message.</summary>
    internal void ValidateScene(Scene scene)
    {
        foreach (var e in scene.Entities)
        {
            foreach (var c in e.Components)
                if (c is UiButton b) b.Bind();
        }
    }

    /// <summary>Drops the bindings of components that are gone (called when a scene unloads).</summary>
    internal void Prune()
    {
        foreach (var key in _plain.Keys.ToList()) if (key.Item1.IsRemoved) _plain.Remove(key);
        foreach (var key in _withInt.Keys.ToList()) if (key.Item1.IsRemoved) _withInt.Remove(key);
    }
}
