/*
 * Checks the JSON run report by building a small scene in a test world, writing the report to
 * memory and reading it back. The Report helper does the writing and parsing, so a test only sets
 * up the world, the frame stats and the record it wants to see. One test pins the whole layout,
 * one the live counts, and one a run without frames. World state must be in place before Report is
 * called, since the report is taken at that moment.
 */
using System.Numerics;
using System.Text.Json;
using CityCab.Engine;
using CityCab.Engine.App;
using CityCab.Engine.Automation;
using CityCab.Engine.Logging;
using CityCab.Engine.Objects;
using CityCab.Engine.Time;
using CityCab.Engine.Tweens;
using CityCab.Tests.Support;

namespace CityCab.Tests.Automation;

public sealed class RunReportTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no scene, pref or logged
    /// error carries over through this field.
    /// </summary>
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    private JsonElement Report(FrameStats stats, params KeyValuePair<string, object?>[] record)
    {
        using var stream = new MemoryStream();
        RunReport.Write(stream, _world.Runtime, stats, record);
        // Clone detaches the element from its JsonDocument, so callers can keep it after the
        // document goes out of scope.
        return JsonDocument.Parse(stream.ToArray()).RootElement.Clone();
    }

    [Fact]
    public void Holds_scene_time_scale_record_prefs_objects_errors_and_frames()
    {
        _world.Load(rt =>
        {
            var parent = new Entity(rt, "Parent");
            parent.Transform.Position = new Vector3(1, 2, 3);
            var child = new Entity(rt, "Child", parent);
            child.Transform.LocalPosition = new Vector3(0, 1, 0);
            // Only the parent is switched off, yet Child must be reported as inactive: the
            // report's active value takes in the parents, not just the object's own switch.
            parent.SetActive(false);
        }, name: "Report Scene");
        _world.Runtime.DontDestroyOnLoad(new Entity(_world.Runtime, "Keeper"));
        _world.Runtime.Prefs.SetInt("myPoints", 250);
        _world.Runtime.Prefs.SetInt("ATM", 300);
        _world.Runtime.Log.Error("something broke");
        _world.Runtime.App.UrlOpener = AppServices.NoOpener;
        _world.Runtime.App.OpenUrl("https://example.test/page?id=1");
        var stats = new FrameStats();
        // The mean is (1 + 2 + 3 + 10) / 4 = 4, and with so few frames the 99th percentile is the
        // largest, 10.
        foreach (var ms in new[] { 1.0, 2.0, 3.0, 10.0 }) stats.Add(ms);

        var json = Report(stats, new("car", 2), new("isInCar", true), new("link", null), new("boolyesno", "yes"));

        // The comparison covers the order of the sections as well as their names, so adding,
        // renaming or moving one fails here.
        Assert.Equal(["scene", "timeScale", "gameManager", "prefs", "objects", "openedUrls", "errors", "errorCount", "counts", "frames"], json.EnumerateObject().Select(p => p.Name));
        Assert.Equal(["https://example.test/page?id=1"], json.GetProperty("openedUrls").EnumerateArray().Select(e => e.GetString()));
        Assert.Equal("Report Scene", json.GetProperty("scene").GetString());
        Assert.Equal(1, json.GetProperty("timeScale").GetDouble());
        // Comparing serialised text checks value types and order too: 2 stays a number, true a
        // boolean, null is written out. The record keeps the order given, while the prefs below
        // come out with ATM before myPoints although it was set later.
        Assert.Equal("""{"car":2,"isInCar":true,"link":null,"boolyesno":"yes"}""", JsonSerializer.Serialize(json.GetProperty("gameManager")));
        Assert.Equal("""{"ATM":300,"myPoints":250}""", JsonSerializer.Serialize(json.GetProperty("prefs")));
        // ToDictionary throws on a repeated name, so a doubly listed object fails here. The key
        // check relies on the dictionary returning keys as they were added, with the kept object
        // ahead of the scene's own.
        var objects = json.GetProperty("objects").EnumerateArray().ToDictionary(o => o.GetProperty("name").GetString()!);
        Assert.Equal(["Keeper", "Parent", "Child"], objects.Keys);
        Assert.False(objects["Child"].GetProperty("active").GetBoolean());
        // Child's position is in world space: parent (1, 2, 3) plus local (0, 1, 0) gives (1, 3,
        // 3).
        Assert.Equal([1f, 3f, 3f], objects["Child"].GetProperty("position").EnumerateArray().Select(v => v.GetSingle()));
        Assert.True(objects["Keeper"].GetProperty("active").GetBoolean());
        Assert.Equal(["something broke"], json.GetProperty("errors").EnumerateArray().Select(e => e.GetString()));
        Assert.Equal(1, json.GetProperty("errorCount").GetInt32());
        var counts = json.GetProperty("counts");
        Assert.True(counts.GetProperty("heapBytes").GetInt64() > 0);
        Assert.Equal(3, counts.GetProperty("entities").GetInt32());
        var frames = json.GetProperty("frames");
        Assert.Equal(4, frames.GetProperty("count").GetInt32());
        Assert.Equal(4.0, frames.GetProperty("meanMs").GetDouble());
        Assert.Equal(10.0, frames.GetProperty("p99Ms").GetDouble());
    }

    /// <summary>
    /// Its wait of 60 s far outlasts the two frames the test runs, so the routine is still there to
    /// be counted.
    /// </summary>
    private sealed class Sleeper : Component
    {
        protected internal override void OnSceneStart() => StartRoutine(Sleep());

        private static System.Collections.IEnumerator Sleep()
        {
            yield return Wait.Seconds(60f);
        }
    }

    [Fact]
    public void Counts_the_running_routines_and_tweens_and_every_entity()
    {
        _world.Load(rt =>
        {
            var mover = new Entity(rt, "Mover");
            _ = new Entity(rt, "Child", mover);
            mover.AddComponent<Sleeper>();
            rt.Tweens.Start(mover, TweenRequest.Move(Axes.All, new Vector3(0, 5, 0), 30f));
        });
        _world.Runtime.DontDestroyOnLoad(new Entity(_world.Runtime, "Keeper"));
        _world.Frames(2);

        var counts = Report(new FrameStats()).GetProperty("counts");

        // Mover, Child and Keeper make 3: children count, and so does the entity kept outside the
        // loaded scene.
        Assert.Equal(3, counts.GetProperty("entities").GetInt32());
        Assert.Equal(1, counts.GetProperty("routines").GetInt32());
        Assert.Equal(1, counts.GetProperty("tweens").GetInt32());
    }

    [Fact]
    public void An_empty_run_reports_zero_frames()
    {
        // With no samples the count and the percentile must both come out as plain 0, without a
        // failure on the empty list.
        var frames = Report(new FrameStats()).GetProperty("frames");

        Assert.Equal(0, frames.GetProperty("count").GetInt32());
        Assert.Equal(0, frames.GetProperty("p99Ms").GetDouble());
    }
}
