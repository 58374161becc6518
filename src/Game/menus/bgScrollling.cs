using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Logging;
using CityCab.Engine.Objects;
using CityCab.Engine.Particles;
using CityCab.Engine.Rendering;

namespace CityCab.Game.Menus;

/// <summary>
/// Scrolls the main texture of its renderer's material sideways with game time and starts the backdrop's
/// two particle effects. The material is shared, so everything made of it scrolls alike; the starting
/// offset comes back when the component is disabled.
/// </summary>
public sealed class bgScrollling : Component
{
    public float speed;
    public Vector2 savedOffset;

    private Material? _material;

    protected override void OnSceneStart()
    {
        _material = Entity.GetComponent<MeshRenderer>()!.Material;
        savedOffset = _material.GetTextureOffset(Material.MainTextureProperty);
        PlayOnTop("collision");
        PlayOnTop("partical1");
    }

    private void PlayOnTop(string name)
    {
        var particles = Find(name)!.GetComponent<ParticleSystem>()!;
        particles.SortingOrder = 50;
        particles.Play();
    }

    protected override void OnFrame()
    {
        float x = (float)(Runtime.Time.Time * speed % 1.0);
        if (x < 0) x += 1f;
        // Written every frame, so it goes to the debug level, which the log file leaves out unless asked.
        Runtime.Log.Debug("X1 :", x);
        _material!.SetTextureOffset(Material.MainTextureProperty, new Vector2(x, 0f));
    }

    protected override void OnDeactivate() => _material?.SetTextureOffset(Material.MainTextureProperty, savedOffset);
}
