using CityCab.Engine.Rendering;

namespace CityCab.Desktop;

/// <summary>
/// One large texture that keeps the finished pictures of UI elements, packed in shelves, so that a frame
/// draws each label or panel as a single quad instead of re-drawing its glyphs, outline and rounded edges.
/// Pictures are stored with premultiplied alpha, which is what composites correctly when drawn again.
/// When the shelves are full everything is dropped and repainted as it is next needed.
/// </summary>
internal sealed class UiAtlas : IDisposable
{
    private const int GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlOne = 1, GlFuncAdd = 0x8006;
    /// <summary>Slots are rounded up to this, so a label whose text changes keeps its slot.</summary>
    private const int Grain = 16;

    private readonly RenderTexture2D _texture;
    private int _shelfY, _shelfHeight, _cursorX;

    public UiAtlas(int size)
    {
        Size = size;
        _texture = Raylib.LoadRenderTexture(size, size);
        Raylib.SetTextureFilter(_texture.Texture, TextureFilter.Bilinear);
        Clear();
    }

    public int Size { get; }
    public Texture2D Texture => _texture.Texture;

    /// <summary>Bumped by <see cref="Clear"/>: slots handed out before are gone.</summary>
    public int Generation { get; private set; }

    /// <summary>A free slot of at least that many pixels, or false when the atlas is full.</summary>
    public bool TryAllocate(int width, int height, out Rectangle slot)
    {
        width = (width + Grain - 1) / Grain * Grain;
        height = (height + Grain - 1) / Grain * Grain;
        slot = default;
        if (width > Size || height > Size) return false;
        if (_cursorX + width > Size)
        {
            _shelfY += _shelfHeight;
            _shelfHeight = 0;
            _cursorX = 0;
        }
        if (_shelfY + height > Size) return false;
        slot = new Rectangle(_cursorX, _shelfY, width, height);
        _cursorX += width;
        _shelfHeight = Math.Max(_shelfHeight, height);
        return true;
    }

    public void Clear()
    {
        _shelfY = _shelfHeight = _cursorX = 0;
        Generation++;
        Raylib.BeginTextureMode(_texture);
        Raylib.ClearBackground(new RlColor(0, 0, 0, 0));
        Raylib.EndTextureMode();
    }

    /// <summary>Draws from here on go into the atlas, in its pixels, composited to premultiplied alpha.</summary>
    public void BeginPainting()
    {
        Raylib.BeginTextureMode(_texture);
        // Icons are drawn from triangles of either winding, as the screen pass draws them.
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
    }

    /// <summary>Empties a slot before it is painted again.</summary>
    public static void Erase(Rectangle slot)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawRectangleRec(slot, new RlColor(0, 0, 0, 0));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    public static void EndPainting()
    {
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>The texture rectangle of a slot's part (render textures are stored bottom-up).</summary>
    public Rectangle Source(Rectangle part) => new(part.X, Size - part.Y - part.Height, part.Width, -part.Height);

    public void Dispose() => Raylib.UnloadRenderTexture(_texture);
}
