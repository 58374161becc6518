namespace CityCab.Engine.Particles;

/// <summary>The particle systems and ground marks that are active now, kept as they activate and deactivate, for the renderer.</summary>
public sealed class ParticleRegistry
{
    private readonly List<ParticleSystem> _active = new();
    private readonly List<GroundMarks> _marks = new();

    public IReadOnlyList<ParticleSystem> Active => _active;
    public IReadOnlyList<GroundMarks> Marks => _marks;

    internal void Add(GroundMarks marks)
    {
        if (!_marks.Contains(marks)) _marks.Add(marks);
    }

    internal void Remove(GroundMarks marks) => _marks.Remove(marks);

    internal void Add(ParticleSystem system)
    {
        if (!_active.Contains(system)) _active.Add(system);
    }

    internal void Remove(ParticleSystem system) => _active.Remove(system);
}
