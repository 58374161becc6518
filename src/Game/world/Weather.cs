using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Objects;
using CityCab.Engine.Particles;
using CityCab.Engine.Rendering;
using CityCab.Engine.Scenes;
using CityCab.Platform.VehicleKit;

namespace CityCab.Game.World;

/// <summary>
/// The town's weather: clear spells, then a drizzle, then rain, then clear again, over minutes of game time,
/// and now and then a fog bank over the harbour. The ground's wetness follows the rain, quickly as it
/// wets and slowly as it dries. It draws from a generator of its own, so a seeded run marks the same
/// fares whatever the weather. It sets the scene's fog and wetness, the player's tyres' grip, the rain
/// around the camera, the splashes at the wheels and the cockpit's wipers.
/// </summary>
public sealed class Weather : Component
{
    public enum Spell { Clear, Drizzle, Rain }

    /// <summary>Share of the tyres' grip a soaked road takes away.</summary>
    public const float WetGripLoss = 0.4f;
    /// <summary>Seconds for the rain to build to a new strength (or die away), about.</summary>
    public const float RainEase = 30f;
    /// <summary>Time constants of the ground getting wet and drying, seconds.</summary>
    public const float WettingTime = 20f, DryingTime = 150f;
    /// <summary>Within this distance of open water a fog bank is thickest; it thins out to nothing this far again.</summary>
    public const float HarbourReach = 60f;
    private const float RainStreaksPerSecond = 1400f;

    private uint _seed;
    private float _left;
    private float _strength;
    private float _fogTarget;
    private float _baseFogStart, _baseFogEnd;
    private Color _baseFogColor;
    private bool _started;

    /// <summary>Whether the weather changes by itself, or is held in rain or clear.</summary>
    public WeatherMode Mode { get; set; }
    public Spell Now { get; private set; }
    /// <summary>How hard it rains, 0 to 1.</summary>
    public float Rain { get; private set; }
    /// <summary>How wet the roads are, 0 dry to 1 soaked.</summary>
    public float Wetness { get; private set; }
    /// <summary>How thick the harbour's fog bank is, 0 none to 1 (it shows only near the water).</summary>
    public float FogBank { get; private set; }
    /// <summary>The weather changes by itself: the mode allows it and the player's setting asks for it.</summary>
    public bool Changing => Mode == WeatherMode.Changing && Runtime.Settings.ChangingWeather;

    public CarController? Car { get; set; }
    public Cockpit? Cockpit { get; set; }
    public ParticleSystem? Streaks { get; set; }
    public ParticleSystem[] Splashes { get; set; } = [];
    /// <summary>The open water's boxes on the ground (x, z of two corners), where fog banks lie.</summary>
    public (Vector2 Min, Vector2 Max)[] Harbour { get; set; } = [];

    protected override void OnCreate()
    {
        // Its own numbers, taken from the run's seed without drawing from the run's generator.
        uint seed = (uint)(Runtime.Options.Seed ?? Environment.TickCount) * 2654435761u ^ 0x6A09E667u;
        _seed = seed == 0 ? 1u : seed;
        Begin(Spell.Clear);
    }

    protected override void OnSceneStart()
    {
        var env = Entity.Scene.Environment;
        _baseFogStart = env.FogStart;
        _baseFogEnd = env.FogEnd;
        _baseFogColor = env.FogColor;
        _started = true;
    }

    protected override void OnDestroy()
    {
        if (!_started) return;
        var env = Entity.Scene.Environment;
        env.Wetness = env.Overcast = 0;
    }

    protected override void OnFrame() => Advance(Runtime.Time.DeltaTime);

    /// <summary>Moves the weather on by <paramref name="dt"/> seconds of game time and applies it.</summary>
    internal void Advance(float dt)
    {
        if (dt <= 0) return;
        float target = 0f;
        switch (Changing ? WeatherMode.Changing : Mode == WeatherMode.Rain ? WeatherMode.Rain : WeatherMode.Clear)
        {
            case WeatherMode.Changing:
                _left -= dt;
                if (_left <= 0) Begin(Now switch { Spell.Clear => Spell.Drizzle, Spell.Drizzle => Spell.Rain, _ => Spell.Clear });
                target = Now switch { Spell.Drizzle => 0.3f, Spell.Rain => _strength, _ => 0f };
                break;
            case WeatherMode.Rain:
                Now = Spell.Rain;
                Rain = Wetness = 1f;
                target = 1f;
                FogBank = 0f;
                break;
            default:
                // Always clear means dry roads at once, not a drive through yesterday's puddles.
                Now = Spell.Clear;
                Rain = Wetness = FogBank = 0f;
                break;
        }
        Rain = Toward(Rain, target, dt / RainEase);
        Wetness += (Rain - Wetness) * (1f - MathF.Exp(-dt / (Rain > Wetness ? WettingTime : DryingTime)));
        // Dried out is dry, not a trace that never quite goes (a frame's wetting is far smaller than this).
        if (Rain <= 0f && Wetness < 0.001f) Wetness = 0f;
        FogBank = Toward(FogBank, Changing ? _fogTarget : 0f, dt / 60f);
        Apply();
    }

    private void Begin(Spell spell)
    {
        Now = spell;
        _left = spell switch
        {
            Spell.Clear => 240f + 360f * Next(),
            Spell.Drizzle => 60f + 90f * Next(),
            _ => 120f + 180f * Next(),
        };
        _strength = 0.6f + 0.4f * Next();
        // A fog bank rolls in over some spells of clear or drizzle, and lifts before the rain.
        _fogTarget = spell != Spell.Rain && Next() < 0.35f ? 1f : 0f;
    }

    private void Apply()
    {
        var env = Entity.Scene.Environment;
        env.Wetness = Wetness;
        var eye = Camera.Main(Runtime)?.Transform;
        float bank = eye is null ? 0f : FogBank * Nearness(new Vector2(eye.Position.X, eye.Position.Z));
        // Rain and a fog bank close the view in (which also leaves the far blocks undrawn).
        float closeIn = 1f - 0.3f * Rain;
        env.FogStart = Lerp(_baseFogStart * (1f - 0.5f * Rain), 12f, bank);
        env.FogEnd = Lerp(_baseFogEnd * closeIn, 110f, bank);
        env.FogColor = Color.Lerp(_baseFogColor, new Color(0.64f, 0.67f, 0.71f), MathF.Max(Rain * 0.8f, bank));
        env.Overcast = MathF.Max(Math.Clamp(Rain * 1.5f, 0f, 0.85f), bank);
        if (Car is not null) Car.RoadGrip = 1f - WetGripLoss * Wetness;
        if (Cockpit is not null) Cockpit.Rain = Rain;
        if (Streaks is not null) RainAround(Streaks, eye);
        float kmh = Car is null ? 0f : MathF.Abs(Car.SpeedKmh);
        float splash = Wetness > 0.15f && kmh > 8f ? Wetness * Math.Clamp(kmh / 40f, 0f, 1.5f) : 0f;
        foreach (var s in Splashes) Run(s, splash * 80f);
    }

    private void RainAround(ParticleSystem streaks, Transform? eye)
    {
        if (eye is not null)
        {
            var ahead = eye.Forward;
            ahead.Y = 0;
            streaks.Transform.Position = eye.Position + new Vector3(0, 6f, 0) + (ahead.LengthSquared() > 1e-4f ? Vector3.Normalize(ahead) * 5f : Vector3.Zero);
        }
        Run(streaks, Rain > 0.02f ? Rain * RainStreaksPerSecond : 0f);
    }

    private static void Run(ParticleSystem system, float rate)
    {
        system.Rate = rate;
        if (rate > 0 && !system.IsPlaying) system.Play();
        else if (rate <= 0 && system.IsPlaying) system.Stop();
    }

    /// <summary>1 over the water or by it, fading to 0 at twice <see cref="HarbourReach"/> from it.</summary>
    private float Nearness(Vector2 at)
    {
        float nearest = float.MaxValue;
        foreach (var (min, max) in Harbour)
        {
            var outside = Vector2.Max(Vector2.Max(min - at, at - max), Vector2.Zero);
            nearest = MathF.Min(nearest, outside.Length());
        }
        return 1f - Math.Clamp((nearest - HarbourReach) / HarbourReach, 0f, 1f);
    }

    private static float Toward(float value, float target, float step)
        => value < target ? MathF.Min(value + step, target) : MathF.Max(value - step, target);

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private float Next()
    {
        _seed ^= _seed << 13;
        _seed ^= _seed >> 17;
        _seed ^= _seed << 5;
        return (_seed >> 8) * (1f / 16777216f);
    }
}
