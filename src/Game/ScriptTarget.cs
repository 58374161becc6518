using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Objects;

namespace CityCab.Game;

/// <summary>
/// The place a scripted drive or walk heads for: the active object of that name, or with a trailing * the
/// nearest active object whose name starts so (the nearest fuel station, not the first one built).
/// </summary>
public static class ScriptTarget
{
    public static Entity? Find(Runtime runtime, string name, Vector3 from)
    {
        if (!name.EndsWith('*')) return runtime.Find(name);
        var prefix = name[..^1];
        Entity? nearest = null;
        float best = float.MaxValue;
        var entities = runtime.Scenes.Active.Entities;
        for (int i = 0; i < entities.Count; i++)
        {
            var e = entities[i];
            if (!e.ActiveInHierarchy || !e.Name.StartsWith(prefix, StringComparison.Ordinal)) continue;
            float d = Vector3.DistanceSquared(e.Transform.Position, from);
            if (d < best)
            {
                best = d;
                nearest = e;
            }
        }
        return nearest;
    }
}
