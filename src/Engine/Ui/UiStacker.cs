using System.Numerics;
using CityCab.Engine.Objects;

namespace CityCab.Engine.Ui;

/// <summary>Stands elements in a row or a column with even gaps between them, sized by their own elements.</summary>
public static class UiStacker
{
    /// <summary>
    /// Stands <paramref name="items"/> downwards from <paramref name="top"/> (the first one's top edge), each
    /// centred on its x; returns the y of the last one's bottom edge.
    /// </summary>
    public static float Column(Vector2 top, float spacing, params ReadOnlySpan<Entity> items)
    {
        float y = top.Y;
        for (int i = 0; i < items.Length; i++)
        {
            float h = SizeOf(items[i]).Y;
            items[i].Transform.LocalPosition = new Vector3(top.X, y - h / 2, 0);
            y -= h + spacing;
        }
        return items.Length == 0 ? top.Y : y + spacing;
    }

    /// <summary>Stands <paramref name="items"/> left to right, the whole row centred on <paramref name="centre"/>; returns its width.</summary>
    public static float Row(Vector2 centre, float spacing, params ReadOnlySpan<Entity> items)
    {
        float width = 0;
        for (int i = 0; i < items.Length; i++) width += SizeOf(items[i]).X + (i > 0 ? spacing : 0);
        float x = centre.X - width / 2;
        for (int i = 0; i < items.Length; i++)
        {
            float w = SizeOf(items[i]).X;
            items[i].Transform.LocalPosition = new Vector3(x + w / 2, centre.Y, 0);
            x += w + spacing;
        }
        return width;
    }

    /// <summary>The size of the entity's element (the first, which is its face), or nothing for a bare entity.</summary>
    public static Vector2 SizeOf(Entity e) => e.GetComponent<UiElement>()?.Size ?? Vector2.Zero;
}
