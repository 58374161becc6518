using CityCab.Engine;

namespace CityCab.Platform.AiDriver;

/// <summary>Steers its car towards a target transform along the streets.</summary>
public sealed class AiCarDriver : Component
{
    public Transform? Target { get; set; }
}
