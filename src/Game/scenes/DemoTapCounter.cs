using CityCab.Engine.Objects;
using CityCab.Engine.Ui;

namespace CityCab.Game.Scenes;

/// <summary>Counts taps of the demo button on its label, so a tap can be seen working.</summary>
public sealed class DemoTapCounter : Component
{
    public UiLabel? Label { get; set; }
    public int Taps { get; private set; }

    public void BtnTap()
    {
        Taps++;
        if (Label is not null) Label.Text = $"Tapped {Taps} time{(Taps == 1 ? "" : "s")}";
    }
}
