using System.Collections;
using CityCab.Engine;

namespace CityCab.Game.World;

/// <summary>Blinks the glow of its first material: one second on, one second off.</summary>
public sealed class arrowGlow : Component
{
    protected override void OnSceneStart() => StartRoutine(glow());

    public IEnumerator glow()
    {
        var material = Entity.GetComponent<MeshRenderer>()!.Material;
        while (true)
        {
            material.EnableKeyword(Material.EmissionKeyword);
            yield return Wait.Seconds(1f);
            material.DisableKeyword(Material.EmissionKeyword);
            yield return Wait.Seconds(1f);
        }
    }
}
