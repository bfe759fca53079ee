/*
 * Compares reusable Routine objects with ordinary iterator routines and checks their end
 * notification, reuse and allocations. Counting is the hand-written twin of Compiled: both write a
 * step, then yield, so their journals can be compared entry by entry. Its state lives in plain
 * fields that the caller sets before a start, and its ended counter shows how often the engine
 * reported the end. The pool tests rely on that same end to get an object back for the next start.
 */
using System.Collections;
using Ringbolt.Platform.Testing;
using Ringbolt.Platform.Tests.Testing;

namespace Ringbolt.Platform.Tests.Timing;

/// <summary>Routine objects started again and unkept starts: they run exactly as compiler-made routines do, hear
/// once when they have ended, and starting one allocates nothing.</summary>
[Collection(EngineCollection.Name)]
public class RoutineObjectTests
{
    private sealed class Runner : Behaviour { }

    /// <summary>Counts to <see cref="steps"/>, yielding <see cref="wait"/> after each count, as <see cref="Compiled"/> does.</summary>
    private sealed class Counting : Routine
    {
        /// <summary>Where each step is written; none (for the allocation test) when null.</summary>
        public List<string>? journal;
        public string name = "";
        public int steps;
        public float wait;
        public int done;
        public int ended;

        /// <summary>
        /// Each call makes one step and leaves the next wait in Current; false ends the routine.
        /// With steps = 2 the first two calls return true and the third returns false. Nothing in
        /// this class sets done back, so a caller that starts the object again has to do it.
        /// </summary>
        public override bool MoveNext()
        {
            if (done == steps) return false;
            // With no journal the argument is not evaluated either, so no string is built and the
            // allocation test measures only the engine.
            journal?.Add($"{name}{done}@{Time.frameCount}");
            done++;
            Current = wait > 0 ? Wait.Seconds(wait) : null;
            return true;
        }

        /// <summary>
        /// Counts the call, then passes it on so that the base class still does its own work at the
        /// end of a routine.
        /// </summary>
        protected override void Ended()
        {
            ended++;
            base.Ended();
        }
    }

    private static IEnumerator Compiled(List<string> journal, string name, int steps, float wait)
    {
        for (int i = 0; i < steps; i++)
        {
            journal.Add($"{name}{i}@{Time.frameCount}");
            yield return wait > 0 ? Wait.Seconds(wait) : null;
        }
    }

    [Theory]
    [InlineData(1, 0f)]
    [InlineData(3, 0f)]
    [InlineData(4, 0.05f)]
    [InlineData(0, 0f)]
    public void A_routine_object_keeps_the_steps_of_the_compiled_routine(int steps, float wait)
    {
        var compiled = new List<string>();
        var objects = new List<string>();
        // The first host is disposed before the second is made, because the current engine is
        // process-wide. Both runs start at frame 0 with equal steps, so even the frame numbers in
        // the entries must match.
        using (var host = new TestHost())
        {
            var runner = new GameObject("r").AddComponent<Runner>();
            runner.StartCoroutine(Compiled(compiled, "s", steps, wait));
            host.Frames(30);
        }
        using (var host = new TestHost())
        {
            var runner = new GameObject("r").AddComponent<Runner>();
            runner.RunCoroutine(new Counting { journal = objects, name = "s", steps = steps, wait = wait });
            host.Frames(30);
        }
        Assert.Equal(compiled, objects);
    }

    [Fact]
    public void Ended_comes_once_whether_it_finished_was_stopped_or_lost_its_object()
    {
        using var host = new TestHost();
        var journal = new List<string>();
        var runner = new GameObject("r").AddComponent<Runner>();
        // Four routines for four endings: running out of steps after some frames, being stopped by
        // handle, losing the active object, and finishing within the start call.
        var finishes = new Counting { journal = journal, steps = 2 };
        var stopped = new Counting { journal = journal, steps = 100 };
        var deactivated = new Counting { journal = journal, steps = 100 };
        var other = new GameObject("o").AddComponent<Runner>();
        var atOnce = new Counting { journal = journal, steps = 0 };

        runner.RunCoroutine(finishes);
        var kept = runner.StartCoroutine(stopped);
        other.RunCoroutine(deactivated);
        runner.RunCoroutine(atOnce);
        Assert.Equal(1, atOnce.ended);                     // finished in its first step: ended at once
        Assert.False(atOnce.IsRunning);
        Assert.True(stopped.IsRunning);

        host.Frames(1);
        runner.StopCoroutine(kept);
        other.gameObject.SetActive(false);
        // Gives the two-step routine time to run out, and gives a second notification for the
        // others the chance to show up in the counts.
        host.Frames(5);

        Assert.Equal(new[] { 1, 1, 1, 1 }, new[] { finishes.ended, stopped.ended, deactivated.ended, atOnce.ended });
        Assert.False(finishes.IsRunning || stopped.IsRunning || deactivated.IsRunning);
        Assert.False(kept.IsRunning);
        Assert.Equal(2, stopped.done);                      // its first step and one resumption, then it was stopped

        // Ended, each can run again from where its values say.
        stopped.done = 0;
        // With done at 0 and steps at 1 the restart makes one step at once and ends on its next
        // resumption, raising the count from 1 to 2.
        stopped.steps = 1;
        runner.RunCoroutine(stopped);
        host.Frames(2);
        Assert.Equal(2, stopped.ended);
    }

    [Fact]
    public void A_routine_object_runs_once_at_a_time_and_a_pool_hands_out_another()
    {
        using var host = new TestHost();
        var runner = new GameObject("r").AddComponent<Runner>();
        var r = new Counting { journal = new List<string>(), steps = 10 };
        runner.RunCoroutine(r);
        Assert.Throws<InvalidOperationException>(() => runner.RunCoroutine(r));
        // Still 1 from the first start: the refused second start did not advance the running
        // routine.
        Assert.Equal(1, r.done);

        var pool = new RoutinePool<Counting>();
        var a = pool.Get();
        a.journal = new List<string>();
        a.steps = 3;
        runner.RunCoroutine(a);
        // The first object is still running here, so the pool has to supply a different one.
        var b = pool.Get();
        Assert.NotSame(a, b);
        host.Frames(5);
        // Three steps end on the third frame, so five frames are enough. The other object was
        // taken but never run, so it has not come back.
        Assert.Same(a, pool.Get());                         // back in the pool once it ended
    }

    [Fact]
    public void Starting_pooled_routines_allocates_nothing_once_warm()
    {
        using var host = new TestHost();
        var runner = new GameObject("r").AddComponent<Runner>();
        var pool = new RoutinePool<Counting>();
        // Starts 20 routines that end inside the start call and 20 that last two waits of 0.05 s,
        // about six frames. Several bursts therefore overlap, and the pool has to hold enough
        // objects for all of them. Steps and done are set on each one because a reused object can
        // carry values from its last run.
        void Burst()
        {
            for (int i = 0; i < 20; i++)
            {
                var r = pool.Get();
                r.steps = 0;                               // ends in its first step
                r.done = 0;
                runner.RunCoroutine(r);
                var w = pool.Get();
                w.steps = 2;
                w.done = 0;
                w.wait = 0.05f;
                w.name = "w";
                runner.RunCoroutine(w);
            }
        }
        // Warm-up with the same load as the measured windows, then idle frames so that every
        // routine has ended and is back in the pool.
        for (int i = 0; i < 30; i++) { Burst(); host.Step(); }
        host.Frames(30);

        // The smallest of three windows counts, so a one-off allocation in one of them does not
        // fail the test, while a cost that comes with every start shows in all three.
        long least = long.MaxValue;
        for (int window = 0; window < 3; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 30; i++) { Burst(); host.Step(); }
            host.Frames(30);
            least = System.Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
    }
}
