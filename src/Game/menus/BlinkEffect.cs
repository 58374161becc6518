using System.Collections;
using CityCab.Engine;
using CityCab.Engine.Objects;
using CityCab.Engine.Rendering;
using CityCab.Engine.Time;
using CityCab.Engine.Ui;

namespace CityCab.Game.Menus;

/// <summary>Blinks its sprite between clear and opaque white, each phase lasting a random 0.5 to 1 s.</summary>
public sealed class BlinkEffect : Component
{
    public float time;

    // Its own generator: the game's seeded one is kept for the game, so a seeded run plays the same however
    // long a blinking screen stayed open; seeded from the run's seed, the blinking repeats too.
    private Random _random = null!;

    protected override void OnCreate() => _random = Runtime.Options.Seed is int seed ? new Random(seed) : new Random();

    protected override void OnActivate() => StartRoutine(Blink());

    private IEnumerator Blink()
    {
        var sprite = Entity.GetComponent<UiSprite>()!;
        var wait = new GameDelay();
        while (true)
        {
            sprite.Color = Color.White.WithAlpha(0f);
            wait.Seconds = time = NextInterval();
            yield return wait;
            sprite.Color = Color.White;
            wait.Seconds = time = NextInterval();
            yield return wait;
        }
    }

    private float NextInterval() => 0.5f + 0.5f * _random.NextSingle();
}
