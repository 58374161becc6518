using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using CityCab.Engine;
using CityCab.Engine.Logging;

namespace CityCab.Platform.Analytics;

public enum AdAction { Show, FailedShow, Clicked, Undefined }

public enum AdType { Interstitial, Banner, RewardedVideo }

/// <summary>One recorded event: a design event (id and value) or an ad event (action, type, network, placement).</summary>
public sealed record AnalyticsEvent(string Kind, string Id, float Value, AdAction Action = AdAction.Undefined, AdType AdType = AdType.Interstitial, string Network = "", string Placement = "");

/// <summary>
/// The analytics service of the game. Every event is kept in memory, written to the log and appended as one
/// JSON line to "analytics.jsonl" in the data folder; there is no upload, so nothing about the player leaves
/// the machine. Events recorded before <see cref="Initialize"/> are written once it runs.
/// </summary>
public static class AnalyticsSdk
{
    public const string FileName = "analytics.jsonl";
    private const int KeepEvents = 1000;
    private static readonly TimeSpan FlushInterval = TimeSpan.FromSeconds(3);
    private static readonly JsonWriterOptions LineOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    private static readonly List<string> Unwritten = new();
    private static Log? _log;
    private static AnalyticsFile? _file;

    public static int InitializeCount { get; private set; }
    public static List<AnalyticsEvent> Events { get; } = new();

    internal static void ResetStatics()
    {
        _file?.Dispose();
        _file = null;
        _log = null;
        InitializeCount = 0;
        Events.Clear();
        Unwritten.Clear();
    }

    public static void Initialize(Runtime runtime)
    {
        _log = runtime.Log;
        InitializeCount++;
        // A run without a data folder keeps its events in memory only.
        var path = runtime.Options.DataDirectory is { } data ? Path.Combine(data, FileName) : null;
        if (path is not null && _file?.Path != path)
        {
            _file?.Dispose();
            var opened = new AnalyticsFile(path, FlushInterval, log: runtime.Log);
            _file = opened;
            runtime.Stopping += () =>
            {
                opened.Dispose();
                if (_file == opened) _file = null;
            };
            foreach (var line in Unwritten) opened.Append(line);
            Unwritten.Clear();
        }
        runtime.Log.Info("Analytics initialised");
    }

    public static void NewDesignEvent(string eventId, float value)
        => Record(new AnalyticsEvent("design", eventId, value), $"Analytics design event '{eventId}' = {value.ToString(CultureInfo.InvariantCulture)}");

    public static void NewAdEvent(AdAction action, AdType type, string network, string placement)
        => Record(new AnalyticsEvent("ad", "", 0, action, type, network, placement), $"Analytics ad event {action} {type} {network} '{placement}'");

    private static void Record(AnalyticsEvent e, string logLine)
    {
        Events.Add(e);
        if (Events.Count > KeepEvents) Events.RemoveRange(0, Events.Count - KeepEvents);
        _log?.Info(logLine);
        var line = JsonLine(e);
        if (_file is not null) _file.Append(line);
        else if (Unwritten.Count < KeepEvents) Unwritten.Add(line);
    }

    /// <summary>{"time": UTC, "name": "design" or "ad", "fields": {…}}.</summary>
    private static string JsonLine(AnalyticsEvent e)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, LineOptions))
        {
            w.WriteStartObject();
            w.WriteString("time", DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture));
            w.WriteString("name", e.Kind);
            w.WriteStartObject("fields");
            if (e.Kind == "design")
            {
                w.WriteString("id", e.Id);
                w.WriteNumber("value", e.Value);
            }
            else
            {
                w.WriteString("action", e.Action.ToString());
                w.WriteString("type", e.AdType.ToString());
                w.WriteString("network", e.Network);
                w.WriteString("placement", e.Placement);
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }
}
