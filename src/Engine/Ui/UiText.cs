namespace CityCab.Engine.Ui;

/// <summary>
/// How wide a text is set, in UI units, worked out from the UI font's letter widths by kind of letter. The same
/// in a window and headless, so a layout is the same in both; the renderer still sets a text smaller that
/// would spill over a label with <see cref="UiLabel.FitWidth"/>.
/// </summary>
public static class UiText
{
    // A letter of FontSize is drawn from a font this much taller (the glyph box around its capitals).
    private const float EmPerFontSize = 1f / 0.72f;
    // The renderer adds a fortieth of the em between letters.
    private const float Spacing = 1f / 40f;

    public static float Width(string text, float fontSize)
    {
        float em = 0;
        foreach (char c in text) em += Advance(c) + Spacing;
        return em * fontSize * EmPerFontSize;
    }

    /// <summary>A letter's advance in ems, for the bold sans face the game draws in.</summary>
    public static float Advance(char c) => c switch
    {
        ' ' => 0.35f,
        'i' or 'j' or 'l' or 'I' or 'J' or '.' or ',' or ':' or ';' or '!' or '\'' or '|' => 0.35f,
        'f' or 't' or 'r' or '(' or ')' or '-' => 0.5f,
        'm' or 'w' or 'M' or 'W' or '—' => 1.02f,
        >= 'A' and <= 'Z' => 0.77f,
        >= '0' and <= '9' => 0.7f,
        >= 'a' and <= 'z' => 0.67f,
        _ => 0.72f,
    };
}
