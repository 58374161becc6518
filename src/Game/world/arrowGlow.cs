using System.Collections;
using CityCab.Engine.Objects;
using CityCab.Engine.Rendering;
using CityCab.Engine.Time;

namespace CityCab.Game.World;

/// <summary>Blinks the glow of its first material: one second on, one second off.</summary>
public sealed class arrowGlow : Component
{
    protected override void OnSceneStart() => StartRoutine(glow());

    public IEnumerator glow()
    {
        var material = Entity.GetComponent<MeshRenderer>()!.Material;
        // One wait serves every half of the blink, so the endless routine allocates nothing after its start.
        var second = Wait.Seconds(1f);
        while (true)
        {
            material.EnableKeyword(Material.EmissionKeyword);
            yield return second;
            material.DisableKeyword(Material.EmissionKeyword);
            yield return second;
        }
    }
}
