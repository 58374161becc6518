namespace CityCab.Engine;

/// <summary>Surface of a mesh: a colour and shader keywords ("_EMISSION" makes it glow).</summary>
public sealed class Material
{
    public const string EmissionKeyword = "_EMISSION";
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

    public void EnableKeyword(string keyword) => _keywords.Add(keyword);
    public void DisableKeyword(string keyword) => _keywords.Remove(keyword);
    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);
    public bool Emissive => _keywords.Contains(EmissionKeyword);
}
