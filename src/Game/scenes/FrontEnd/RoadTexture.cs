using CityCab.Engine.Rendering;

namespace CityCab.Game.Scenes.FrontEnd;

/// <summary>One tile of road seen from above, along its width: kerb lines at the edges and a dashed centre line.</summary>
public static class RoadTexture
{
    public const int Size = 128;

    public static Texture Build()
    {
        var t = new Texture(Size, Size);
        var asphalt = Color.Hex(0x34363D);
        // A little grain, so the scrolling reads even between the markings.
        uint seed = 12345;
        for (int i = 0; i < Size * Size; i++)
        {
            seed = seed * 1664525u + 1013904223u;
            Put(t, i, asphalt.Scaled(0.9f + 0.2f * ((seed >> 24) / 255f)));
        }
        var kerb = Color.Hex(0xD9D9D2);
        Fill(t, 0, 6, Size, 4, kerb);
        Fill(t, 0, Size - 10, Size, 4, kerb);
        Fill(t, 0, Size / 2 - 2, Size / 2, 4, Color.Hex(0xF2C230));
        return t;
    }

    private static void Fill(Texture t, int x, int y, int width, int height, Color color)
    {
        for (int row = y; row < y + height; row++)
        {
            for (int col = x; col < x + width; col++) Put(t, row * Size + col, color);
        }
    }

    private static void Put(Texture t, int pixel, Color c)
    {
        t.Pixels[pixel * 4] = Byte(c.R);
        t.Pixels[pixel * 4 + 1] = Byte(c.G);
        t.Pixels[pixel * 4 + 2] = Byte(c.B);
        t.Pixels[pixel * 4 + 3] = Byte(c.A);
    }

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
