namespace CityCab.Engine;

/// <summary>The particle systems that are active now, kept as they activate and deactivate, for the renderer.</summary>
public sealed class ParticleRegistry
{
    private readonly List<ParticleSystem> _active = new();

    public IReadOnlyList<ParticleSystem> Active => _active;

    internal void Add(ParticleSystem system)
    {
        if (!_active.Contains(system)) _active.Add(system);
    }

    internal void Remove(ParticleSystem system) => _active.Remove(system);
}
