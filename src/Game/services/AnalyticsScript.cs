using CityCab.Engine;
using CityCab.Engine.Objects;
using CityCab.Platform.Analytics;

namespace CityCab.Game.Services;

/// <summary>Starts the analytics service and reports one design event each time its scene starts.</summary>
public sealed class AnalyticsScript : Component
{
    protected override void OnSceneStart()
    {
        AnalyticsSdk.Initialize(Runtime);
        AnalyticsSdk.NewDesignEvent("eventName", 50);
    }
}
