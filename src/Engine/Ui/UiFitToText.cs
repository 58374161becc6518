using System.Numerics;
using CityCab.Engine.Objects;

namespace CityCab.Engine.Ui;

/// <summary>
/// A panel that grows to its label's text, so a longer line widens the panel instead of spilling over it.
/// It measures again only when the text changes, so a steady text costs nothing.
/// </summary>
public sealed class UiFitToText : Component
{
    private string? _fitted;

    public UiLabel? Label { get; set; }
    public UiSprite? Panel { get; set; }
    /// <summary>Room left either side of the text.</summary>
    public float Padding { get; set; } = 0.2f;
    public float MinWidth { get; set; }
    /// <summary>Where a growing panel stops; past it the label sets its text smaller.</summary>
    public float MaxWidth { get; set; } = float.MaxValue;

    /// <summary>The panel's width for a text <paramref name="textWidth"/> wide.</summary>
    public float WidthFor(float textWidth) => Math.Clamp(textWidth + 2 * Padding, MinWidth, MathF.Max(MinWidth, MaxWidth));

    /// <summary>Sizes the panel to the label's text now.</summary>
    public void Fit()
    {
        if (Label is null || Panel is null) return;
        _fitted = Label.Text;
        float w = WidthFor(UiText.Width(Label.Text, Label.FontSize));
        Panel.Size = new Vector2(w, Panel.Size.Y);
        Label.Size = new Vector2(w - 2 * Padding, Label.Size.Y);
    }

    protected internal override void OnLateFrame()
    {
        if (Label is not null && !ReferenceEquals(Label.Text, _fitted)) Fit();
    }
}
