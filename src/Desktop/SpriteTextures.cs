using CityCab.Engine.Rendering;
using Raylib_cs;

namespace CityCab.Desktop;

/// <summary>
/// GPU textures of pictures made at run time (downloaded icons), uploaded on first draw. The game keeps such
/// pictures for the whole run, so they are unloaded only with the window.
/// </summary>
internal sealed unsafe class SpriteTextures : IDisposable
{
    private readonly Dictionary<Texture, Texture2D> _uploaded = new(ReferenceEqualityComparer.Instance);

    public void Draw(Sprite sprite, Rectangle target, Raylib_cs.Color tint)
    {
        var source = new Rectangle(sprite.X, sprite.Y, sprite.Width, sprite.Height);
        Raylib.DrawTexturePro(Upload(sprite.Texture), source, target, System.Numerics.Vector2.Zero, 0f, tint);
    }

    private Texture2D Upload(Texture picture)
    {
        if (_uploaded.TryGetValue(picture, out var texture)) return texture;
        fixed (byte* pixels = picture.Pixels)
        {
            var image = new Image
            {
                Data = pixels,
                Width = picture.Width,
                Height = picture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            texture = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        _uploaded.Add(picture, texture);
        return texture;
    }

    public void Dispose()
    {
        foreach (var texture in _uploaded.Values) Raylib.UnloadTexture(texture);
        _uploaded.Clear();
    }
}
