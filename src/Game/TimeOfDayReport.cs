using System.Text.Json;
using CityCab.Engine;
using CityCab.Game.Level;
using CityCab.Game.Scenes;

namespace CityCab.Game;

/// <summary>The run report's "timeOfDay" section: the hour shown and whether the hours pass, only in a gameplay scene.</summary>
public static class TimeOfDayReport
{
    public static void Write(Utf8JsonWriter w, Runtime runtime)
    {
        if (GameplayScene.PartsIn(runtime)?.Controller.GetComponent<TimeOfDay>() is not { } clock) return;
        w.WriteStartObject("timeOfDay");
        w.WriteNumber("hour", MathF.Round(clock.Hour, 2));
        w.WriteBoolean("changing", clock.Changing);
        w.WriteEndObject();
    }
}
