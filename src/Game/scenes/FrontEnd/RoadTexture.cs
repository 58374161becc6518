using CityCab.Engine;

namespace CityCab.Game.Scenes.FrontEnd;

/// <summary>One tile of road seen from above, along its width: kerb lines at the edges and a dashed centre line.</summary>
public static class RoadTexture
{
    public const int Size = 128;

    public static Texture Build()
    {
        var t = new Texture("Road", Size, Size);
        var asphalt = Color.Hex(0x34363D);
        t.Fill(0, 0, Size, Size, asphalt);
        // A little grain, so the scrolling reads even between the markings.
        uint seed = 12345;
        for (int i = 0; i < t.Pixels.Length; i++)
        {
            seed = seed * 1664525u + 1013904223u;
            float k = 0.9f + 0.2f * ((seed >> 24) / 255f);
            t.Pixels[i] = asphalt.Scaled(k);
        }
        t.Fill(0, 6, Size, 4, Color.Hex(0xD9D9D2));
        t.Fill(0, Size - 10, Size, 4, Color.Hex(0xD9D9D2));
        t.Fill(0, Size / 2 - 2, Size / 2, 4, Color.Hex(0xF2C230));
        return t;
    }
}
