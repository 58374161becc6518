using System.Collections;
using CityCab.Engine.Objects;
using CityCab.Engine.Time;

namespace CityCab.Game.Menus;

/// <summary>Alternates its two lights, one of them on at a time, switching every 0.5 s.</summary>
public sealed class lightScript : Component
{
    public Entity[] lights = [];

    protected override void OnActivate() => StartRoutine(Alternate());

    private IEnumerator Alternate()
    {
        var wait = Wait.Seconds(0.5f);
        while (true)
        {
            lights[0].SetActive(true);
            lights[1].SetActive(false);
            yield return wait;
            lights[0].SetActive(false);
            lights[1].SetActive(true);
            yield return wait;
        }
    }
}
