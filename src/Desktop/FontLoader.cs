using CityCab.Engine.Rendering;

namespace CityCab.Desktop;

/// <summary>The glyphs of a font and their atlas image, made on the CPU and not yet a texture.</summary>
internal readonly record struct FontPixels(Font Font, Image Atlas);

/// <summary>
/// Loads a TrueType font into a glyph texture with its smaller sizes made on the CPU: text is drawn well
/// below the size its glyphs are rasterised at, and software GL takes a tenth of a second to make the
/// smaller sizes of a texture this large itself.
/// </summary>
internal static unsafe class FontLoader
{
    /// <summary>Clear pixels around each glyph, so the smaller sizes do not blend neighbours.</summary>
    private const int GlyphPadding = 4;

    /// <summary>The glyphs and their atlas with its smaller sizes; needs no GL, so it may run on any thread.</summary>
    public static FontPixels Rasterise(string path, int size, int[] codepoints)
    {
        var file = File.ReadAllBytes(path);
        var font = new Font { BaseSize = size, GlyphCount = codepoints.Length, GlyphPadding = GlyphPadding };
        fixed (byte* data = file)
        fixed (int* points = codepoints)
            font.Glyphs = Raylib.LoadFontData(data, file.Length, size, points, codepoints.Length, FontType.Default);
        Rectangle* recs;
        var atlas = Raylib.GenImageFontAtlas(font.Glyphs, &recs, codepoints.Length, size, GlyphPadding, 0);
        font.Recs = recs;
        AddMipmaps(ref atlas);
        return new FontPixels(font, atlas);
    }

    /// <summary>Makes the atlas a texture (on the GL thread) and frees the image.</summary>
    public static Font Upload(FontPixels pixels)
    {
        var (font, atlas) = pixels;
        font.Texture = Raylib.LoadTextureFromImage(atlas);
        Raylib.UnloadImage(atlas);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return font;
    }

    /// <summary>Appends each half size below the image (2x2 averages, down to 1 pixel) as raylib stores them.</summary>
    private static void AddMipmaps(ref Image image)
    {
        if (image.Format != PixelFormat.UncompressedGrayAlpha) return;
        const int channels = 2;
        int width = image.Width, height = image.Height, levels = 1, total = width * height;
        for (int w = width, h = height; w > 1 || h > 1; levels++)
        {
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
            total += w * h;
        }
        var all = (byte*)Raylib.MemAlloc((uint)(total * channels));
        Buffer.MemoryCopy(image.Data, all, total * channels, width * height * channels);
        byte* source = all;
        for (int level = 1; level < levels; level++)
        {
            int w = Math.Max(1, width / 2), h = Math.Max(1, height / 2);
            byte* target = source + width * height * channels;
            for (int y = 0; y < h; y++)
            {
                int y0 = Math.Min(2 * y, height - 1), y1 = Math.Min(2 * y + 1, height - 1);
                for (int x = 0; x < w; x++)
                {
                    int x0 = Math.Min(2 * x, width - 1), x1 = Math.Min(2 * x + 1, width - 1);
                    for (int c = 0; c < channels; c++)
                    {
                        int sum = source[(y0 * width + x0) * channels + c] + source[(y0 * width + x1) * channels + c]
                                + source[(y1 * width + x0) * channels + c] + source[(y1 * width + x1) * channels + c];
                        target[(y * w + x) * channels + c] = (byte)((sum + 2) / 4);
                    }
                }
            }
            source = target;
            width = w;
            height = h;
        }
        Raylib.MemFree(image.Data);
        image.Data = all;
        image.Mipmaps = levels;
    }
}
