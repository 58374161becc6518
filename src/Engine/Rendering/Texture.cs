namespace CityCab.Engine.Rendering;

/// <summary>An image in memory: <see cref="Width"/> × <see cref="Height"/> pixels, four bytes each (R, G, B, A), rows from the top.</summary>
public sealed class Texture
{
    public Texture(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    /// <summary>Copies every pixel of <paramref name="source"/>, which has this texture's size.</summary>
    public void SetPixels(Texture source)
    {
        if (source.Width != Width || source.Height != Height) throw new ArgumentException("sizes differ", nameof(source));
        source.Pixels.CopyTo(Pixels, 0);
    }
}

/// <summary>A rectangle of a texture shown as one picture, with its pivot and scale in world units.</summary>
public sealed record Sprite(Texture Texture, float X, float Y, float Width, float Height, float PivotX, float PivotY, float PixelsPerUnit)
{
    /// <summary>The whole texture, pivot at its centre.</summary>
    public static Sprite Create(Texture texture, float pixelsPerUnit = 100f)
        => new(texture, 0, 0, texture.Width, texture.Height, 0.5f, 0.5f, pixelsPerUnit);
}
