using System.Text.Json;
using CityCab.Game.Level;

namespace CityCab.Game;

/// <summary>The run report's "jobs" section: how far the taxi job cycle of the running level has got.</summary>
public static class JobsReport
{
    public static void Write(Utf8JsonWriter w)
    {
        var jobs = Game_Controller.Static;
        bool running = jobs is not null && !jobs.Entity.IsDestroyed;
        w.WriteStartObject("jobs");
        w.WriteNumber("deliveriesCompleted", running ? jobs!.DeliveriesCompleted : 0);
        w.WriteEndObject();
    }
}
