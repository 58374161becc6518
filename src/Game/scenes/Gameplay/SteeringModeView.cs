using CityCab.Engine;
using CityCab.Engine.Objects;
using CityCab.Platform.VehicleKit;

namespace CityCab.Game.Scenes.Gameplay;

/// <summary>Shows the on-screen steering control that matches the kit's steering switches (none while tilting).</summary>
public sealed class SteeringModeView : Component
{
    public Entity? Wheel { get; set; }
    public Entity[] Arrows { get; set; } = [];

    protected override void OnFrame()
    {
        var steering = SteeringSettings.For(Runtime);
        bool useWheel = steering.SteeringWheel && !steering.Tilt;
        bool useArrows = !steering.SteeringWheel && !steering.Tilt;
        Wheel?.SetActive(useWheel);
        for (int i = 0; i < Arrows.Length; i++) Arrows[i].SetActive(useArrows);
    }
}
