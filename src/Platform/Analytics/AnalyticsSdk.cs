using CityCab.Engine;

namespace CityCab.Platform.Analytics;

public enum AdAction { Show, FailedShow, Clicked, Undefined }

public enum AdType { Interstitial, Banner, RewardedVideo }

/// <summary>One recorded event: a design event (id and value) or an ad event (action, type, network, placement).</summary>
public sealed record AnalyticsEvent(string Kind, string Id, float Value, AdAction Action = AdAction.Undefined, AdType AdType = AdType.Interstitial, string Network = "", string Placement = "");

/// <summary>
/// The analytics service of the game. Events are kept in memory and written to the log; there is no
/// upload, so nothing about the player leaves the machine.
/// </summary>
public static class AnalyticsSdk
{
    private const int KeepEvents = 1000;
    private static Log? _log;

    public static int InitializeCount { get; private set; }
    public static List<AnalyticsEvent> Events { get; } = new();

    internal static void ResetStatics()
    {
        _log = null;
        InitializeCount = 0;
        Events.Clear();
    }

    public static void Initialize(Log target)
    {
        _log = target;
        InitializeCount++;
        target.Info("Analytics initialised");
    }

    public static void NewDesignEvent(string eventId, float value)
        => Record(new AnalyticsEvent("design", eventId, value), $"Analytics design event '{eventId}' = {value}");

    public static void NewAdEvent(AdAction action, AdType type, string network, string placement)
        => Record(new AnalyticsEvent("ad", "", 0, action, type, network, placement), $"Analytics ad event {action} {type} {network} '{placement}'");

    private static void Record(AnalyticsEvent e, string line)
    {
        Events.Add(e);
        if (Events.Count > KeepEvents) Events.RemoveRange(0, Events.Count - KeepEvents);
        _log?.Info(line);
    }
}
