/*
 * Pins down in which frame, and at which point of it, a coroutine resumes for each kind of wait,
 * and how routines are stopped. A test makes a TestHost first, then a behaviour to run routines
 * on, steps a known number of frames and compares the frame numbers that were written down. Most
 * of the evidence goes through Record, which writes into the same Journal as the probes, so the
 * order of entries also shows the order of phases inside a frame. Routines started before the
 * first step begin in frame 0.
 */
using System.Collections;
using Ringbolt.Platform.Testing;
using Ringbolt.Platform.Tests.Testing;

namespace Ringbolt.Platform.Tests.Timing;

[Collection(EngineCollection.Name)]
public class CoroutineTests
{
    /// <summary>A behaviour to run routines on; records nothing itself.</summary>
    private sealed class Runner : Behaviour
    {
        /// <summary>
        /// The first number added is the frame of the start itself, because the first step runs
        /// inside the start call. The loop has no end of its own, so it runs until something stops
        /// it.
        /// </summary>
        public IEnumerator Named(List<int> frames)
        {
            while (true)
            {
                frames.Add(Time.frameCount);
                yield return null;
            }
        }
    }

    private static Runner MakeRunner() => new GameObject("runner").AddComponent<Runner>();

    /// <summary>
    /// Yields the given waits in turn and writes one "begin" entry plus one "resumed" entry per
    /// wait, so two waits that both complete leave three entries. The label before the colon is
    /// what Journal.Of filters on. Two or more nulls arrive as elements of the array, but a lone
    /// null argument would be taken as the array itself and break the loop, so a single one-frame
    /// wait needs an explicit array.
    /// </summary>
    private static IEnumerator Record(Journal journal, string what, params object?[] waits)
    {
        journal.Add($"{what}:begin@{Time.frameCount}");
        foreach (var w in waits)
        {
            yield return w;
            journal.Add($"{what}:resumed@{Time.frameCount}");
        }
    }

    [Fact]
    public void FirstStepRunsInsideStartCoroutineAndNullResumesInTheNextFramesRoutinePhase()
    {
        using var host = new TestHost();
        // The journal must exist before the probe is made, since the probe picks up the current
        // journal in its field initializer.
        var journal = new Journal();
        var probe = Probes.Make("p");
        probe.onUpdate = p =>
        {
            if (Time.frameCount != 1) return;
            journal.Add("p:starting");
            p.StartCoroutine(Record(journal, "r", null, null));
            journal.Add("p:started");
        };

        host.Frames(3);

        var e = journal.Entries;
        // Neighbouring indexes prove that the first step ran between the two marks, inside the
        // StartCoroutine call, with nothing else recorded in between.
        Assert.Equal(e.IndexOf("p:starting") + 1, e.IndexOf("r:begin@1"));
        Assert.Equal(e.IndexOf("r:begin@1") + 1, e.IndexOf("p:started"));
        // Routines resume after the updates and before the late updates.
        Assert.Equal(e.IndexOf("p:update@2") + 1, e.IndexOf("r:resumed@2"));
        Assert.Equal(e.IndexOf("r:resumed@2") + 1, e.IndexOf("p:late@2"));
        Assert.Contains("r:resumed@3", e);
    }

    /// <summary>
    /// Sixteen pairs, some where the wait is a whole number of frames (0.5 s at 0.1) and some where
    /// it falls between two (0.25 s at 0.1), as only the latter leave a remainder that could be
    /// carried over.
    /// </summary>
    public static TheoryData<float, float> FrameTimesAndWaits()
    {
        var data = new TheoryData<float, float>();
        foreach (var dt in new[] { 1f / 20f, 1f / 30f, 1f / 60f, 0.1f })
            foreach (var wait in new[] { 0.25f, 0.3f, 0.5f, 1f })
                data.Add(dt, wait);
        return data;
    }

    [Theory]
    [MemberData(nameof(FrameTimesAndWaits))]
    public void WaitForSecondsResumesInTheFirstFrameThatReachedItsTimeWithoutCarryOver(float frameTime, float seconds)
    {
        using var host = new TestHost(frameTime);
        var runner = MakeRunner();
        var resumed = new List<int>();
        // Frames needed to reach the wait, rounded up: 0.25 / 0.1 = 2.5 gives 3. The small
        // subtraction keeps a quotient that float rounding pushed just above a whole number from
        // costing an extra frame. With 3 per wait the routine resumes at 3, 6 and 9; carrying the
        // leftover would give 3, 5 and 8.
        int perWait = (int)System.Math.Ceiling(seconds / frameTime - 1e-4);
        runner.StartCoroutine(Loop());
        // One frame beyond the third resumption, so that a fourth coming too early would show up
        // in the list.
        host.Frames(3 * perWait + 1);

        // Each wait counts from the frame it was yielded in, so the leftover of one wait is not taken into the next.
        Assert.Equal([perWait, 2 * perWait, 3 * perWait], resumed);

        IEnumerator Loop()
        {
            while (true)
            {
                yield return Wait.Seconds(seconds);
                resumed.Add(Time.frameCount);
                Assert.True(Time.time + 1e-4f >= resumed.Count * perWait * frameTime);
            }
        }
    }

    [Fact]
    public void ZeroSecondWaitStillResumesInALaterFrame()
    {
        using var host = new TestHost();
        var journal = new Journal();
        var probe = Probes.Make("p");
        probe.recordUpdates = false;
        probe.onUpdate = p =>
        {
            // Started from Update, before the routine phase of the same frame, so a wait of zero
            // could already count as over in frame 1. Expecting frame 2 shows that it does not,
            // for the pooled and the plain wait alike.
            if (Time.frameCount == 1) p.StartCoroutine(Record(journal, "pooled", Wait.Seconds(0)));
            if (Time.frameCount == 1) p.StartCoroutine(Record(journal, "plain", new WaitForSeconds(0)));
        };

        host.Frames(3);

        Assert.Equal(["begin@1", "resumed@2"], journal.Of("pooled"));
        Assert.Equal(["begin@1", "resumed@2"], journal.Of("plain"));
    }

    private sealed class PooledWaiter : Behaviour
    {
        public int resumes;

        protected internal override void Start() => StartCoroutine(Loop());

        /// <summary>
        /// One pass takes about six frames at the default step: three for 0.05 s, two for 0.02 s of
        /// real time and one for the null. The 360 frames of the test thus give about 60 resumes,
        /// well above the 40 asked for.
        /// </summary>
        private IEnumerator Loop()
        {
            while (true)
            {
                yield return Wait.Seconds(0.05f);
                resumes++;
                yield return Wait.RealSeconds(0.02f);
                yield return null;
            }
        }
    }

    [Fact]
    public void PooledWaitsAllocateNothingOnceRunning()
    {
        using var host = new TestHost();
        var waiters = new List<PooledWaiter>();
        for (int i = 0; i < 20; i++) waiters.Add(new GameObject("w").AddComponent<PooledWaiter>());
        // Warm-up: the allocations of starting the routines and of their first passes must be over
        // before the first reading.
        host.Frames(60);

        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Frames(300);
        // Read before the assertions, whose own allocations on this thread would otherwise be
        // counted.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.All(waiters, w => Assert.True(w.resumes > 40));
    }

    [Fact]
    public void RealTimeWaitsRunWhileTheGameClockIsStoppedAndGameTimeWaitsDoNot()
    {
        using var host = new TestHost();
        var journal = new Journal();
        var runner = MakeRunner();
        // Moves to frame 1 with the clock running, so that both routines begin there and the stop
        // comes before either has waited.
        host.Step();
        host.Engine.Time.timeScale = 0;
        runner.StartCoroutine(Record(journal, "real", Wait.RealSeconds(0.5f)));
        runner.StartCoroutine(Record(journal, "game", Wait.Seconds(0.5f)));

        host.Frames(60);
        // Half a second is 30 frames at the default step, so the real-time wait that began in
        // frame 1 ends in frame 31.
        Assert.Equal(["begin@1", "resumed@31"], journal.Of("real"));
        Assert.Equal(["begin@1"], journal.Of("game"));

        host.Engine.Time.timeScale = 1;
        host.Frames(40);
        // The stopped clock covers frames 2 to 61. The game-time wait then still needs its full 30
        // frames, which ends it in frame 91.
        Assert.Equal(["begin@1", "resumed@91"], journal.Of("game"));
    }

    private sealed class RecordingRenderer(Journal journal) : IRenderBackend
    {
        /// <summary>
        /// Leaves a mark in the shared journal at the moment of drawing, so entries before and
        /// after it can be told apart.
        /// </summary>
        public void Render(Engine engine) => journal.Add("renderer:render@" + engine.Time.frameCount);
        public void RenderCamera(Engine engine, Camera camera) { }
        public void ReadPixels(RenderTexture? source, Texture2D into) { }
    }

    [Fact]
    public void EndOfFrameWaitResumesAfterDrawingInTheSameFrame()
    {
        using var host = new TestHost();
        var journal = new Journal();
        host.Engine.Renderer = new RecordingRenderer(journal);
        var probe = Probes.Make("p");
        probe.onUpdate = p =>
        {
            // The first wait is yielded before frame 2 is drawn and ends in that frame. The second
            // is yielded after the drawing, so it has to wait for frame 3, and the null then leads
            // to frame 4.
            if (Time.frameCount == 2) p.StartCoroutine(Record(journal, "r", Wait.EndOfFrame, Wait.EndOfFrame, null));
        };

        host.Frames(4);

        var e = journal.Entries;
        Assert.Equal(["begin@2", "resumed@2", "resumed@3", "resumed@4"], journal.Of("r"));
        Assert.True(e.IndexOf("p:late@2") < e.IndexOf("renderer:render@2"));
        Assert.Equal(e.IndexOf("renderer:render@2") + 1, e.IndexOf("r:resumed@2"));
        Assert.Equal(e.IndexOf("renderer:render@3") + 1, e.IndexOf("r:resumed@3"));
    }

    [Fact]
    public void WaitUntilResumesInTheFirstFrameWhereTheConditionHolds()
    {
        using var host = new TestHost();
        var journal = new Journal();
        bool ready = false;
        var probe = Probes.Make("p");
        probe.recordUpdates = false;
        // The flag is set in the Update of frame 5, and routines run after the updates, so the
        // condition is seen in that same frame.
        probe.onUpdate = _ => { if (Time.frameCount == 5) ready = true; };
        probe.StartCoroutine(Record(journal, "r", new WaitUntil(() => ready)));

        host.Frames(4);
        Assert.Equal(["begin@0"], journal.Of("r"));
        host.Frames(2);
        Assert.Equal(["begin@0", "resumed@5"], journal.Of("r"));
    }

    [Fact]
    public void RoutineWaitingForAnotherResumesOnlyAfterItFinished()
    {
        using var host = new TestHost(0.1f);
        var journal = new Journal();
        var runner = MakeRunner();
        runner.StartCoroutine(Outer());
        host.Frames(10);

        var inner = journal.Of("inner");
        var nested = journal.Of("nested");
        Assert.Equal(["begin@0", "resumed@1", "resumed@2", "resumed@3"], inner);
        int innerEnd = 3, outerResumed = int.Parse(journal.Of("outer")[1].Split('@')[1]);
        // Accepts a resumption in the frame the inner routine ended or in the one after; what
        // matters is that it never comes earlier.
        Assert.InRange(outerResumed, innerEnd, innerEnd + 1);
        // The nested routine starts in the frame where the outer one went on, and 0.2 s at 0.1 per
        // frame is two frames.
        Assert.Equal(["begin@" + outerResumed, "resumed@" + (outerResumed + 2)], nested);
        int afterNested = int.Parse(journal.Of("outer")[2].Split('@')[1]);
        Assert.InRange(afterNested, outerResumed + 2, outerResumed + 3);

        IEnumerator Outer()
        {
            journal.Add("outer:begin@" + Time.frameCount);
            yield return runner.StartCoroutine(Record(journal, "inner", null, null, null));
            journal.Add("outer:resumed@" + Time.frameCount);
            // Yields the bare enumerator without StartCoroutine: the engine runs it to its end
            // before the outer routine goes on.
            yield return Record(journal, "nested", Wait.Seconds(0.2f));
            journal.Add("outer:resumed@" + Time.frameCount);
        }
    }

    [Fact]
    public void RoutinesStopByHandleByNameAndAllAtOnce()
    {
        using var host = new TestHost();
        var runner = MakeRunner();
        var byHandle = new List<int>();
        var byName = new List<int>();
        var other = new List<int>();
        var handle = runner.StartCoroutine(runner.Named(byHandle));
        // Started by method name with its argument, which is what lets StopCoroutine("Named") find
        // it later.
        var named = runner.StartCoroutine("Named", byName);
        Assert.NotNull(named);
        runner.StartCoroutine(runner.Named(other));
        host.Frames(2);

        runner.StopCoroutine(handle);
        Assert.False(handle.IsRunning);
        host.Step();
        // The handle stops just its own routine: frame 3 is missing here but present in the list
        // of the one started by name.
        Assert.Equal([0, 1, 2], byHandle);
        Assert.Equal([0, 1, 2, 3], byName);

        runner.StopCoroutine("Named");
        Assert.False(named!.IsRunning);
        host.Step();
        Assert.Equal([0, 1, 2, 3], byName);
        // This routine runs the same method but was started from an enumerator, so stopping by
        // name leaves it running and it records frame 4.
        Assert.Equal([0, 1, 2, 3, 4], other);

        runner.StopAllCoroutines();
        host.Step();
        Assert.Equal([0, 1, 2, 3, 4], other);
        Assert.Equal(0, host.Engine.Scheduler.RunningCount);
    }
}
