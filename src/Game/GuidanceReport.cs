using System.Text.Json;
using CityCab.Engine;
using CityCab.Game.Level;
using CityCab.Game.Scenes;
using CityCab.Game.World;

namespace CityCab.Game;

/// <summary>
/// The run report's "hud" (goal line, coins, bank and the latest toasts as shown), "route" (its goal, length
/// and points) and "speedKmh" sections, written only in a gameplay scene.
/// </summary>
public static class GuidanceReport
{
    public static void Write(Utf8JsonWriter w, Runtime runtime)
    {
        if (GameplayScene.PartsIn(runtime) is not { } parts) return;
        var guidance = parts.Hud.Guidance;
        w.WriteStartObject("hud");
        w.WriteString("goal", guidance.GoalLine.Text);
        w.WriteString("coins", parts.Hud.CoinsLabel.Text);
        w.WriteString("bank", guidance.BankLabel.Text);
        w.WriteStartArray("toasts");
        if (parts.Controller.GetComponent<HudFeedback>() is { } feedback)
        {
            foreach (var (text, frame) in feedback.Toasts)
            {
                w.WriteStartObject();
                w.WriteString("text", text);
                w.WriteNumber("frame", frame);
                w.WriteEndObject();
            }
        }
        w.WriteEndArray();
        w.WriteEndObject();

        var guide = parts.Controller.GetComponent<RouteGuide>();
        w.WriteStartObject("route");
        if (guide?.Goal is { } goal) w.WriteString("goal", goal.Name);
        else w.WriteNull("goal");
        w.WriteNumber("lengthMeters", MathF.Round(guide?.LengthMeters ?? 0f, 1));
        w.WriteNumber("points", guide?.Points.Count ?? 0);
        w.WriteEndObject();

        w.WriteNumber("speedKmh", MathF.Round(parts.Car.Controller.SpeedKmh, 1));
    }
}
