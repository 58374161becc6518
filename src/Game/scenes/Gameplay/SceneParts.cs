using CityCab.Engine.Objects;

namespace CityCab.Game.Scenes.Gameplay;

/// <summary>Keeps what the gameplay scene built on its controller, for the script commands, tests and benchmarks that drive it.</summary>
public sealed class SceneParts : Component
{
    public GameplayScene.Parts? Parts { get; internal set; }
}
