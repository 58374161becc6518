using System.Numerics;

namespace CityCab.Engine.Rendering;

/// <summary>
/// Surface of a mesh: a colour, shader keywords ("_EMISSION" makes it glow) and optionally a main texture
/// ("_MainTex") tinted by the colour, with an offset and a tiling in texture widths that the renderer applies.
/// </summary>
public sealed class Material
{
    public const string EmissionKeyword = "_EMISSION";
    public const string MainTextureProperty = "_MainTex";
    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);

    public Material(string name, Color color, Color? emission = null)
    {
        Name = name;
        Color = color;
        EmissionColor = emission ?? color;
    }

    public string Name { get; }
    public Color Color { get; set; }
    public Color EmissionColor { get; set; }
    /// <summary>0 matte .. 1 glossy; only changes the highlight.</summary>
    public float Gloss { get; set; } = 0.2f;

    public Texture? MainTexture { get; set; }
    public Vector2 MainTextureOffset { get; set; }
    /// <summary>How often the texture repeats across the surface.</summary>
    public Vector2 MainTextureScale { get; set; } = Vector2.One;

    /// <summary>The offset of a texture property; a material has "_MainTex" only, any other name is a fault of the caller.</summary>
    public Vector2 GetTextureOffset(string property) => property == MainTextureProperty
        ? MainTextureOffset
        : throw new ArgumentException($"material '{Name}' has no texture property '{property}'", nameof(property));

    public void SetTextureOffset(string property, Vector2 offset)
    {
        if (property != MainTextureProperty) throw new ArgumentException($"material '{Name}' has no texture property '{property}'", nameof(property));
        MainTextureOffset = offset;
    }

    public void EnableKeyword(string keyword) => _keywords.Add(keyword);
    public void DisableKeyword(string keyword) => _keywords.Remove(keyword);
    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);
    public bool Emissive => _keywords.Contains(EmissionKeyword);

    /// <summary>0..1: how far the surface lights up in its own warm light after dark (a lit window), whatever its colour by day.</summary>
    public float NightGlow { get; set; }

    /// <summary>
    /// A patch of light cast on what lies under it (a street lamp's pool, a headlight's beam): its colour is added
    /// to the surfaces behind it, the more the darker the hour, and by day it is not drawn at all.
    /// </summary>
    public bool NightLight { get; set; }
}
