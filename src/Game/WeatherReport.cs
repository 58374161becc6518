using System.Text.Json;
using CityCab.Engine;
using CityCab.Game.Scenes.Gameplay;
using CityCab.Game.World;

namespace CityCab.Game;

/// <summary>The run report's "weather" section: the rain, the roads' wetness, the harbour's fog bank and whether it changes, in a gameplay scene.</summary>
public static class WeatherReport
{
    public static void Write(Utf8JsonWriter w, Runtime runtime)
    {
        if (runtime.Find(WeatherWiring.Name)?.GetComponent<Weather>() is not { } weather) return;
        w.WriteStartObject("weather");
        w.WriteString("now", weather.Now.ToString().ToLowerInvariant());
        w.WriteNumber("rain", MathF.Round(weather.Rain, 2));
        w.WriteNumber("wetness", MathF.Round(weather.Wetness, 2));
        w.WriteNumber("fogBank", MathF.Round(weather.FogBank, 2));
        w.WriteBoolean("changing", weather.Changing);
        w.WriteEndObject();
    }
}
