/*
 * Goes through the active scene's entities in their order and writes an object for each that has a
 * TrafficCar. The array is written even when there are none, so a reader finds "traffic" either
 * way.
 */
using System.Text.Json;
using CityCab.Engine;
using CityCab.Game.Scenes.City;

namespace CityCab.Game;

/// <summary>The run report's "traffic" section: one entry per computer-driven car of the running scene.</summary>
public static class TrafficReport
{
    public static void Write(Utf8JsonWriter w, Runtime runtime)
    {
        w.WriteStartArray("traffic");
        foreach (var e in runtime.Scenes.Active.Entities)
        {
            if (e.GetComponent<TrafficCar>() is not { } car) continue;
            w.WriteStartObject();
            w.WriteString("name", e.Name);
            // Midpoints round to the even digit, so 12.25 is written as 12.2.
            w.WriteNumber("distanceMeters", Math.Round(car.DistanceMeters, 1));
            w.WriteNumber("longestStandstill", Math.Round(car.LongestStandstill, 2));
            w.WriteNumber("contactsWithPlayer", car.ContactsWithPlayer);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }
}
