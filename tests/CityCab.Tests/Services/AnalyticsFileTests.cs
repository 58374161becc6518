/*
 * Checks how analytics events reach disk: as one JSON object per line, written away from the frame
 * and kept within a size cap. The first test goes through AnalyticsSdk and a running scene, and
 * reads the file once the runtime is disposed. The others drive AnalyticsFile directly with their
 * own path, interval and cap.
 */
using System.Text.Json;
using CityCab.Engine;
using CityCab.Engine.Objects;
using CityCab.Game.Services;
using CityCab.Platform.Analytics;
using CityCab.Tests.Support;

namespace CityCab.Tests.Services;

[Collection(GameStaticsCollection.Name)]
public sealed class AnalyticsFileTests : IDisposable
{
    private readonly TestWorld _world = new();

    public AnalyticsFileTests() => GameStatics.ResetAll();

    /// <summary>
    /// Resets once more after the test, so static analytics state does not outlive this world's
    /// data folder.
    /// </summary>
    public void Dispose()
    {
        GameStatics.ResetAll();
        _world.Dispose();
    }

    private string FilePath => Path.Combine(_world.DataDir, AnalyticsSdk.FileName);

    [Fact]
    public void Design_and_ad_events_reach_the_file_as_json_lines_at_the_end_of_the_run()
    {
        // Sent before the scene has initialised analytics; it must still be kept and come out as
        // the first line.
        AnalyticsSdk.NewAdEvent(AdAction.FailedShow, AdType.Interstitial, "simulated", "");
        _world.Load(rt => new Entity(rt, "Analytics").AddComponent<AnalyticsScript>());
        _world.Frames(2);
        AnalyticsSdk.NewAdEvent(AdAction.Show, AdType.Interstitial, "simulated", "");
        // Fails only if all three lines are already in the file, which would mean they were
        // written during the frame.
        Assert.False(File.Exists(FilePath) && File.ReadAllLines(FilePath).Length == 3, "written in the frame");

        // Disposing the runtime writes out what is still pending, so the file is read only
        // afterwards.
        _world.Runtime.Dispose();
        var lines = File.ReadAllLines(FilePath).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.Equal(["ad", "design", "ad"], lines.Select(l => l.GetProperty("name").GetString()));
        Assert.Equal("eventName", lines[1].GetProperty("fields").GetProperty("id").GetString());
        Assert.Equal(50, lines[1].GetProperty("fields").GetProperty("value").GetDouble());
        Assert.Equal("FailedShow", lines[0].GetProperty("fields").GetProperty("action").GetString());
        Assert.True(DateTime.TryParse(lines[2].GetProperty("time").GetString(), out _));
    }

    [Fact]
    public void The_file_is_flushed_every_few_seconds_and_moved_aside_past_its_cap()
    {
        var path = Path.Combine(_world.DataDir, "capped.jsonl");
        using var file = new AnalyticsFile(path, TimeSpan.FromMilliseconds(50), maxBytes: 200);
        file.Append(new string('a', 150));
        // No explicit flush here: the 50 ms timer alone has to create the file.
        Assert.True(SpinWait.SpinUntil(() => File.Exists(path), 5000));
        // 150 more characters would pass the 200 byte cap, so the first batch moves to ".1" and
        // this one starts a new file.
        file.Append(new string('b', 150));
        file.Flush();
        Assert.StartsWith("a", File.ReadAllText(path + ".1"));
        Assert.StartsWith("b", File.ReadAllText(path));
    }

    [Fact]
    public void An_unwritable_folder_loses_the_lines_but_never_throws()
    {
        var path = Path.Combine(_world.DataDir, "missing", "dir", "a.jsonl");
        // With an hour between timed writes, the explicit Flush below is what meets the missing
        // folder.
        using var file = new AnalyticsFile(path, TimeSpan.FromHours(1));
        file.Append("{}");
        file.Flush();
        Assert.False(File.Exists(path));
    }
}
