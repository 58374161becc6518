/*
 * Turns the state of a run into one JSON object, for a tool or test to read afterwards. The path
 * overload of Write opens the target through AtomicFile and hands its stream to the stream
 * overload, which writes the sections in a fixed order. A single forward-only writer is shared by
 * WriteObjects, WriteValue and the services callback, so each must leave it at the nesting depth
 * where it found it. Sections with nothing to tell, such as the level or the frame parts, are left
 * out rather than filled with zeros.
 */
using System.Text.Encodings.Web;
using System.Text.Json;
using CityCab.Engine.Logging;
using CityCab.Engine.Objects;
using CityCab.Engine.Scenes;
using CityCab.Engine.Storage;

namespace CityCab.Engine.Automation;

/// <summary>
/// The JSON written at exit for checks: the active scene, time scale, the game's record (supplied by the
/// game as name/value pairs), the level controller's state when a level is running, every saved preference,
/// what the game adds about its services, every named object, the addresses opened, the logged errors, the
/// managed heap and the engine's object counts, and frame times (in a window run with the means of their parts).
/// </summary>
public static class RunReport
{
    public static void Write(Stream stream, Runtime runtime, FrameStats stats, IEnumerable<KeyValuePair<string, object?>> gameRecord,
        IEnumerable<KeyValuePair<string, object?>>? level = null, Action<Utf8JsonWriter>? services = null)
    {
        // Relaxed escaping keeps characters such as & and + readable in addresses and messages;
        // quotes and control characters are still escaped. Disposing the writer flushes its buffer
        // but leaves the stream open for the caller.
        using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        w.WriteStartObject();
        w.WriteString("scene", runtime.Scenes.ActiveName);
        w.WriteNumber("timeScale", runtime.Time.Scale);

        w.WriteStartObject("gameManager");
        foreach (var (name, value) in gameRecord)
        {
            w.WritePropertyName(name);
            WriteValue(w, value);
        }
        w.WriteEndObject();

        // Null omits the key, while an empty sequence still gives an empty "level" object, so a
        // reader can tell the two apart.
        if (level is not null)
        {
            w.WriteStartObject("level");
            foreach (var (name, value) in level)
            {
                w.WritePropertyName(name);
                WriteValue(w, value);
            }
            w.WriteEndObject();
        }

        w.WriteStartObject("prefs");
        var keys = new List<string>(runtime.Prefs.All.Keys);
        // Ordinal order makes reports comparable line by line whatever the dictionary's order or
        // the machine's culture; "B" comes before "a".
        keys.Sort(StringComparer.Ordinal);
        foreach (var k in keys) w.WriteNumber(k, runtime.Prefs.All[k]);
        w.WriteEndObject();

        // The root object is open here, so the callback must write whole name and value pairs and
        // close whatever it opens.
        services?.Invoke(w);

        w.WriteStartArray("objects");
        WriteObjects(w, runtime.Scenes.Persistent);
        WriteObjects(w, runtime.Scenes.Active);
        w.WriteEndArray();

        w.WriteStartArray("openedUrls");
        foreach (var url in runtime.App.OpenedUrls) w.WriteStringValue(url);
        w.WriteEndArray();

        w.WriteStartArray("errors");
        foreach (var e in runtime.Log.Errors) w.WriteStringValue(e);
        w.WriteEndArray();
        w.WriteNumber("errorCount", runtime.Log.ErrorCount);
        if (runtime.Prefs.NotSavedReason is { } notSaved) w.WriteString("prefsNotSaved", notSaved);

        // What a long run must keep flat: a leak shows here first.
        w.WriteStartObject("counts");
        // Forcing a collection first keeps garbage that is merely waiting to be collected out of
        // the figure, at the cost of a pause.
        w.WriteNumber("heapBytes", GC.GetTotalMemory(forceFullCollection: true));
        // Nameless entities count here but are skipped in "objects", so this number can exceed
        // that array's length.
        w.WriteNumber("entities", runtime.Scenes.Persistent.Entities.Count + runtime.Scenes.Active.Entities.Count);
        w.WriteNumber("routines", runtime.Routines.Count);
        w.WriteNumber("tweens", runtime.Tweens.Count);
        w.WriteEndObject();

        w.WriteStartObject("frames");
        w.WriteNumber("count", stats.Count);
        w.WriteNumber("meanMs", Math.Round(stats.Mean, 4));
        w.WriteNumber("p99Ms", Math.Round(stats.P99, 4));
        w.WriteNumber("settledCount", stats.SettledCount);
        w.WriteNumber("settledMeanMs", Math.Round(stats.SettledMean, 4));
        w.WriteNumber("settledP99Ms", Math.Round(stats.SettledP99, 4));
        // Without parts the means would come out as 0 and read like measurements, so the keys are
        // left out.
        if (stats.PartCount > 0)
        {
            w.WriteNumber("worldMs", Math.Round(stats.MeanWorldMs, 4));
            w.WriteNumber("uiMs", Math.Round(stats.MeanUiMs, 4));
            w.WriteNumber("swapMs", Math.Round(stats.MeanSwapMs, 4));
            w.WriteNumber("drawCalls", Math.Round(stats.MeanDrawCalls, 1));
            w.WriteNumber("triangles", Math.Round(stats.MeanTriangles));
            w.WriteNumber("hidden", Math.Round(stats.MeanHidden, 1));
        }
        if (stats.FirstFrameMs is { } first) w.WriteNumber("firstFrameMs", Math.Round(first, 1));
        if (stats.LastSwitchMs is { } last) w.WriteNumber("lastSwitchMs", Math.Round(last, 1));
        w.WriteEndObject();
        w.WriteEndObject();
    }

    public static void Write(string path, Runtime runtime, FrameStats stats, IEnumerable<KeyValuePair<string, object?>> gameRecord,
        IEnumerable<KeyValuePair<string, object?>>? level = null, Action<Utf8JsonWriter>? services = null)
    {
        // Written beside the path and renamed into place, so a crash never leaves half a report.
        AtomicFile.Write(path, fs => Write(fs, runtime, stats, gameRecord, level, services));
    }

    /// <summary>
    /// Inactive entities are listed too, with "active" false; only nameless ones are passed over.
    /// </summary>
    private static void WriteObjects(Utf8JsonWriter w, Scene scene)
    {
        foreach (var e in scene.Entities)
        {
            if (string.IsNullOrEmpty(e.Name)) continue;
            var p = e.Transform.Position;
            w.WriteStartObject();
            w.WriteString("name", e.Name);
            w.WriteBoolean("active", e.ActiveInHierarchy);
            w.WriteStartArray("position");
            w.WriteNumberValue(Math.Round(p.X, 4));
            w.WriteNumberValue(Math.Round(p.Y, 4));
            w.WriteNumberValue(Math.Round(p.Z, 4));
            w.WriteEndArray();
            w.WriteEndObject();
        }
    }

    private static void WriteValue(Utf8JsonWriter w, object? value)
    {
        switch (value)
        {
            case null: w.WriteNullValue(); break;
            case bool b: w.WriteBooleanValue(b); break;
            case int i: w.WriteNumberValue(i); break;
            case long l: w.WriteNumberValue(l); break;
            // JSON has no NaN or infinity and the writer throws on them, so the guard lets such
            // values fall to the default case, which writes them as text.
            case float f when float.IsFinite(f): w.WriteNumberValue(f); break;
            case double d when double.IsFinite(d): w.WriteNumberValue(d); break;
            case string s: w.WriteStringValue(s); break;
            // Types without a case of their own also end up as strings: a uint 5 becomes "5", not
            // 5.
            default: w.WriteStringValue(value.ToString()); break;
        }
    }
}
