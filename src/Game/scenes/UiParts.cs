using System.Numerics;
using CityCab.Engine;

namespace CityCab.Game.Scenes;

/// <summary>The two steps every menu and HUD builder starts from: an entity placed on the UI layer, and a one-frame sprite on it.</summary>
public static class UiParts
{
    /// <summary>An entity under <paramref name="parent"/> at a UI position.</summary>
    public static Entity Place(Runtime runtime, Entity parent, string name, Vector2 position)
    {
        var e = new Entity(runtime, name, parent);
        e.Transform.LocalPosition = new Vector3(position, 0);
        return e;
    }

    /// <summary>A sprite of one frame, in a collection named after its entity.</summary>
    public static UiSprite Sprite(Entity e, Vector2 size, SpriteFrame frame, int depth = 0)
    {
        var s = e.AddComponent<UiSprite>();
        s.Size = size;
        s.Depth = depth;
        s.Collection = new SpriteSheet(e.Name, frame);
        return s;
    }
}
