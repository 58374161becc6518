/*
 * Checks the easing curves, the tween runner and the Euler conversion. The tween tests get a world
 * and one entity from Make, hand a TweenRequest to Runtime.Tweens.Start, step time and read the
 * transform, the number of running tweens, or the count kept by Ticks. Start may return a new
 * tween, the one already running, or null when there is nothing left to do, and several tests
 * depend on which of these it is.
 */
using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Objects;
using CityCab.Engine.Tweens;
using CityCab.Tests.Support;

namespace CityCab.Tests.Engine;

public sealed class TweenTests
{
    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.EaseOutBack)]
    [InlineData(Ease.EaseOutElastic)]
    [InlineData(Ease.EaseOutSine)]
    public void Every_ease_starts_at_zero_and_ends_at_one(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 5);
    }

    [Fact]
    public void Eases_have_their_shapes()
    {
        Assert.Equal(0.5f, Easing.Evaluate(Ease.Linear, 0.5f), 5);
        // The sine ease is sin(t * pi / 2), so half way gives sin(pi / 4), about 0.707.
        Assert.Equal(MathF.Sin(MathF.PI / 4), Easing.Evaluate(Ease.EaseOutSine, 0.5f), 5);
        // Back overshoots past the target before settling; elastic oscillates around it.
        Assert.Contains(Enumerable.Range(1, 99), i => Easing.Evaluate(Ease.EaseOutBack, i / 100f) > 1.05f);
        // Samples t from 0.01 to 0.99, leaving out the two ends where the curve is pinned to 0 and
        // 1.
        var elastic = Enumerable.Range(1, 99).Select(i => Easing.Evaluate(Ease.EaseOutElastic, i / 100f)).ToList();
        Assert.Contains(elastic, v => v > 1.1f);
        Assert.Contains(elastic, v => v < 1f && v > 0.8f);
    }

    private sealed class Ticks : Component
    {
        public int Count;
        /// <summary>
        /// Tweens call this by name on their completion target, so the component must sit on the
        /// entity passed to OnComplete.
        /// </summary>
        public void Done() => Count++;
    }

    private static (TestWorld, Entity, Ticks) Make()
    {
        var w = new TestWorld();
        Entity e = null!;
        Ticks t = null!;
        w.Load(rt =>
        {
            e = new Entity(rt, "Mover");
            t = e.AddComponent<Ticks>();
        });
        w.Frames(1);
        return (w, e, t);
    }

    [Fact]
    public void A_move_on_one_axis_reaches_its_target_and_leaves_the_other_axes()
    {
        var (w, e, t) = Make();
        using var _ = w;
        e.Transform.LocalPosition = new Vector3(3, 4, 5);
        // The target vector has zeros in X and Z; with Axes.Y they must be ignored, leaving 3 and
        // 5 untouched.
        w.Runtime.Tweens.Start(e, TweenRequest.Move(Axes.Y, new Vector3(0, 1.9f, 0), 0.5f, space: Space.Local).OnComplete(e, nameof(Ticks.Done)));
        w.Seconds(0.25f);
        // Half of the 0.5 s has passed, so Y is half way from 4 to 1.9, which is 2.95. One decimal
        // leaves room for the frame step.
        Assert.Equal(4f + (1.9f - 4f) * 0.5f, e.Transform.LocalPosition.Y, 1);
        w.Seconds(0.3f);
        // 0.55 s is past the end, and the exact comparison requires the tween to finish on the
        // target value itself.
        Assert.Equal(new Vector3(3, 1.9f, 5), e.Transform.LocalPosition);
        Assert.Equal(1, t.Count);
    }

    [Fact]
    public void A_tween_reissued_every_frame_towards_the_same_target_still_ends_on_it()
    {
        var (w, e, _) = Make();
        using var __ = w;
        var request = TweenRequest.Move(Axes.Y, new Vector3(0, 4, 0), 0.5f, Ease.EaseOutElastic, Space.Local);
        for (int i = 0; i < 60; i++)
        {
            // Every pass asks again while the first tween may still be running. If each call began
            // a fresh 0.5 s ease from the current position, the move would never get past its
            // first frame of easing.
            w.Runtime.Tweens.Start(e, request);
            w.Frames(1);
        }
        Assert.Equal(4f, e.Transform.LocalPosition.Y, 4);
    }

    /// <summary>
    /// The cases pin down what makes two requests the same: axis target and space count, the ease
    /// does not. The entity has no parent, so the world and local targets are the same point, and
    /// still the differing space starts a new tween.
    /// </summary>
    public static TheoryData<string, TweenRequest, TweenRequest, bool> Repeats => new()
    {
        // Second request, and whether it leaves the first tween running as the one tween.
        { "same move again", Slide(Ease.Linear), Slide(Ease.Linear), true },
        { "same target, other ease", Slide(Ease.Linear), Slide(Ease.EaseOutElastic), true },
        { "other target", Slide(Ease.Linear), TweenRequest.Move(Axes.Y, new Vector3(0, 8, 0), 0.5f, space: Space.Local), false },
        { "same target in the other space", Slide(Ease.Linear), TweenRequest.Move(Axes.Y, new Vector3(0, 4, 0), 0.5f, space: Space.World), false },
        { "same looping turn again", Spin(), Spin(), false },
    };

    private static TweenRequest Slide(Ease ease) => TweenRequest.Move(Axes.Y, new Vector3(0, 4, 0), 0.5f, ease, Space.Local);

    /// <summary>
    /// A full turn ends in the orientation it began with, so a looping request cannot be judged by
    /// whether its target is reached.
    /// </summary>
    private static TweenRequest Spin() => TweenRequest.Rotate(Axes.Y, new Vector3(0, 360, 0), 4f, space: Space.Local).Looping(LoopType.Loop);

    [Theory]
    [MemberData(nameof(Repeats))]
    public void A_request_a_running_tween_already_aims_at_is_that_tween_and_looping_ones_always_start(string repeat, TweenRequest first, TweenRequest second, bool kept)
    {
        var (w, e, _) = Make();
        using var __ = w;
        var running = w.Runtime.Tweens.Start(e, first);
        // Gets the first tween under way without ending its 0.5 s; a finished one would leave
        // nothing for the second request to match.
        w.Frames(3);

        var again = w.Runtime.Tweens.Start(e, second);

        Assert.True(kept == ReferenceEquals(running, again), repeat);
        // A kept tween must still be running, and a replaced one must be marked finished as soon
        // as its successor starts.
        Assert.True(kept != running!.IsFinished, repeat);
        w.Frames(1);
        // One in every case: either the first tween carried on, or it was dropped for the second.
        // Two tweens never drive the same move side by side.
        Assert.Equal(1, w.Runtime.Tweens.Count);
    }

    [Fact]
    public void A_move_to_where_the_entity_already_is_is_done_at_once_but_a_looping_turn_there_still_starts()
    {
        var (w, e, _) = Make();
        using var __ = w;
        // Only Y matches the request. X and Z differ from its zeros but are not among the moved
        // axes, so the entity counts as being there already.
        e.Transform.LocalPosition = new Vector3(1, 4, 2);

        Assert.Null(w.Runtime.Tweens.Start(e, Slide(Ease.EaseOutElastic)));
        Assert.Equal(0, w.Runtime.Tweens.Count);
        Assert.NotNull(w.Runtime.Tweens.Start(e, TweenRequest.Move(Axes.Y, new Vector3(0, 4, 0), 1f, space: Space.Local).Looping(LoopType.PingPong)));
    }

    [Fact]
    public void A_move_re_requested_every_frame_allocates_nothing_once_it_has_arrived()
    {
        var (w, e, _) = Make();
        using var __ = w;
        var request = Slide(Ease.EaseOutElastic);
        // Brings the entity to its target and gets one-time allocations out of the way, so the
        // second loop measures only the settled state.
        for (int i = 0; i < 60; i++)
        {
            w.Runtime.Tweens.Start(e, request);
            w.Frames(1);
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 60; i++)
        {
            w.Runtime.Tweens.Start(e, request);
            w.Frames(1);
        }

        // The measured loop steps whole frames too, so an allocation on this thread anywhere in
        // the frame fails the test, not only one in Start.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(0, w.Runtime.Tweens.Count);
    }

    [Fact]
    public void A_loop_restarts_from_its_start_and_calls_the_completion_every_cycle()
    {
        var (w, e, t) = Make();
        using var _ = w;
        // With TimeIsSpeed the 50 is degrees per second, so one cycle of 1080 degrees takes 1080 /
        // 50 = 21.6 s.
        w.Runtime.Tweens.Start(e, new TweenRequest(TweenKind.Rotate, Axes.Y, new Vector3(0, 1080, 0), 50f, TimeIsSpeed: true, Loop: LoopType.Loop, Space: Space.Local, CompleteTarget: e, CompleteOperation: nameof(Ticks.Done)));
        // Two cycles are 43.2 s; the extra second gives 44.2 s, well short of the third end at
        // 64.8 s, so exactly two completions are due.
        w.Seconds(21.6f * 2 + 1f);
        Assert.Equal(2, t.Count);
    }

    [Fact]
    public void Ping_pong_runs_there_and_back_with_a_completion_per_leg()
    {
        var (w, e, t) = Make();
        using var _ = w;
        // The duration is per leg: one second up to 2, one second back to 0, with Done called at
        // both turning points.
        w.Runtime.Tweens.Start(e, TweenRequest.Move(Axes.Y, new Vector3(0, 2, 0), 1f, space: Space.Local).Looping(LoopType.PingPong).OnComplete(e, nameof(Ticks.Done)));
        w.Seconds(1f);
        Assert.Equal(2f, e.Transform.LocalPosition.Y, 3);
        w.Seconds(1f);
        Assert.Equal(0f, e.Transform.LocalPosition.Y, 3);
        Assert.Equal(2, t.Count);
    }

    [Fact]
    public void Tweens_run_in_game_time_and_honour_their_delay()
    {
        var (w, e, _) = Make();
        using var __ = w;
        w.Runtime.Tweens.Start(e, TweenRequest.Scale(Axes.All, new Vector3(2, 2, 2), 2f).After(1f));
        // Uses up just the delay, so the scale must still be 1 when the clock is stopped.
        w.Seconds(1f);
        Assert.Equal(1f, e.Transform.LocalScale.X, 3);
        w.Runtime.Time.Scale = 0;
        w.Seconds(5f);
        Assert.Equal(1f, e.Transform.LocalScale.X, 2);
        w.Runtime.Time.Scale = 1;
        // The stopped five seconds counted for nothing, so the full two seconds of tween are still
        // to run; 2.1 s covers them.
        w.Seconds(2.1f);
        Assert.Equal(new Vector3(2, 2, 2), e.Transform.LocalScale);
    }

    [Fact]
    public void Euler_angles_round_trip_in_the_scene_convention()
    {
        foreach (var euler in new[] { new Vector3(0, 50, 0), new Vector3(35, 0, 180), new Vector3(0, 18.22f, 0), new Vector3(0, 0, 7), new Vector3(10, 270, 0) })
        {
            var back = MathUtil.ToEuler(MathUtil.FromEuler(euler));
            var q1 = MathUtil.FromEuler(euler);
            // Compares rotations, not angles, because different triples can name the same
            // rotation, as 270 and -90 degrees do. The absolute value is needed since q and -q are
            // also the same rotation.
            var q2 = MathUtil.FromEuler(back);
            Assert.True(MathF.Abs(Quaternion.Dot(q1, q2)) > 0.9999f, $"{euler} came back as {back}");
        }
        // +90 about y turns the forward axis to the right.
        var right = Vector3.Transform(Vector3.UnitZ, MathUtil.FromEuler(0, 90, 0));
        Assert.Equal(1f, right.X, 4);
    }
}
