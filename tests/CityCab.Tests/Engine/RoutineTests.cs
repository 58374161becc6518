/*
 * Checks how component routines and named invokes are timed in a test world. Make loads a
 * one-entity scene, steps one frame and hands back the world with its Waiter. The routine tests
 * then start a routine, move time on with Seconds or Frames, and read Marks, the list in which a
 * routine writes a word after each wait it gets through.
 */
using System.Collections;
using CityCab.Engine;
using CityCab.Engine.Objects;
using CityCab.Engine.Operations;
using CityCab.Engine.Time;
using CityCab.Tests.Support;

namespace CityCab.Tests.Engine;

public sealed class RoutineTests
{
    private sealed class Waiter : Component
    {
        public readonly List<string> Marks = new();
        public IEnumerator GameTime()
        {
            yield return Wait.Seconds(1f);
            Marks.Add("game");
        }
        public IEnumerator RealTime()
        {
            yield return Wait.Realtime(1f);
            Marks.Add("real");
        }
        public IEnumerator TwoFrames()
        {
            yield return null;
            Marks.Add("one");
            yield return null;
            Marks.Add("two");
        }
    }

    /// <summary>
    /// Passes ownership of the world to the caller, which is why the tests bind it to a using
    /// variable straight away.
    /// </summary>
    private static (TestWorld, Waiter) Make()
    {
        var w = new TestWorld();
        Waiter c = null!;
        w.Load(rt => c = new Entity(rt, "W").AddComponent<Waiter>());
        w.Frames(1);
        return (w, c);
    }

    [Fact]
    public void Game_time_waits_stand_still_at_time_scale_zero_and_real_time_waits_do_not()
    {
        var (w, c) = Make();
        using var _ = w;
        c.StartRoutine(c.GameTime());
        c.StartRoutine(c.RealTime());
        // Both waits are one second long. The two seconds that follow are real time only, so the
        // game wait still has its full second left when the scale returns to 1.
        w.Runtime.Time.Scale = 0;
        w.Seconds(2f);
        Assert.Equal(["real"], c.Marks);
        w.Runtime.Time.Scale = 1;
        // 0.9 s falls short of the one-second wait and the next 0.2 s brings it to 1.1 s, so the
        // mark must appear between the two checks.
        w.Seconds(0.9f);
        Assert.Equal(["real"], c.Marks);
        w.Seconds(0.2f);
        Assert.Equal(["real", "game"], c.Marks);
    }

    [Fact]
    public void Yielding_null_waits_exactly_one_frame()
    {
        var (w, c) = Make();
        using var _ = w;
        c.StartRoutine(c.TwoFrames());
        Assert.Empty(c.Marks);
        w.Frames(1);
        Assert.Equal(["one"], c.Marks);
        w.Frames(1);
        Assert.Equal(["one", "two"], c.Marks);
    }

    [Fact]
    public void A_routine_stops_when_its_entity_is_deactivated_and_does_not_resume()
    {
        var (w, c) = Make();
        using var _ = w;
        c.StartRoutine(c.GameTime());
        w.Seconds(0.5f);
        c.Entity.SetActive(false);
        w.Seconds(1f);
        c.Entity.SetActive(true);
        // With the 0.5 s before the switch-off, this gives 1.5 s of active time. A routine that
        // was only paused would have marked by now, so an empty list shows it was dropped.
        w.Seconds(1f);
        Assert.Empty(c.Marks);
    }

    [Fact]
    public void Invoke_by_name_runs_after_the_delay_and_an_unknown_name_is_an_error()
    {
        var (w, c) = Make();
        using var _ = w;
        int calls = 0;
        var counter = c.Entity.AddComponent<Counter>();
        counter.OnHit = () => calls++;
        counter.Invoke(nameof(Counter.Hit), 1f);
        w.Seconds(0.9f);
        Assert.Equal(0, calls);
        w.Seconds(0.2f);
        Assert.Equal(1, calls);
        // The name is checked when Invoke is called; no time has to pass for the exception.
        Assert.Throws<SceneDataException>(() => counter.Invoke("NoSuchOperation", 1f));
    }

    private sealed class Counter : Component
    {
        public Action? OnHit;
        public void Hit() => OnHit?.Invoke();
    }
}
