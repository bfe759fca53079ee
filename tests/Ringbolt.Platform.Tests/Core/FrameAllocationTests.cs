/*
 * Runs a scene of spinning objects, routines, timed calls, looping tweens, a resting pointer,
 * moving trigger contacts and particles, and measures the bytes the current thread allocates while
 * frames pass. The scene first runs 300 frames unmeasured, then three windows of 200 frames are
 * measured. Counters kept by the behaviours then prove that the work went on during the measured
 * frames.
 */
using System.Collections;
using System.Numerics;
using Ringbolt.Platform.Testing;
using Ringbolt.Platform.Tests.Testing;

namespace Ringbolt.Platform.Tests.Core;

/// <summary>The frame loop allocates nothing once a busy scene is running.</summary>
[Collection(EngineCollection.Name)]
public class FrameAllocationTests
{
    private sealed class Spinner : Behaviour
    {
        public float speed = 90;
        protected internal override void Update() => transform.Rotate(0, speed * Time.deltaTime, 0);
        protected internal override void LateUpdate() => transform.localScale = Vector3.One;
    }

    private sealed class Pulse : Behaviour
    {
        public int routineResumes;
        public int timedCalls;

        protected internal override void Start()
        {
            StartCoroutine(Beat());
            InvokeRepeating(nameof(Tick), 0.05f, 0.1f);
        }

        /// <summary>
        /// Alternates a timed wait with a one-frame wait, so both ways of resuming a routine are
        /// under measurement.
        /// </summary>
        private IEnumerator Beat()
        {
            while (true)
            {
                yield return Wait.Seconds(0.07f);
                routineResumes++;
                yield return null;
            }
        }

        private void Tick() => timedCalls++;
    }

    private sealed class Shuttle : Behaviour
    {
        public float range = 6;
        public float speed = 25;
        private float _phase;

        protected internal override void Update()
        {
            // Dividing by range makes speed the peak speed in units per second, whatever the
            // range. With speed 25, range 6 and a step of 1/60 the phase grows by about 0.069,
            // which moves the object at most about 0.42 in a frame.
            _phase += Time.deltaTime * speed / range;
            var p = transform.position;
            transform.position = new Vector3(p.X, p.Y, MathF.Sin(_phase) * range);
        }
    }

    private sealed class Counter : Behaviour
    {
        public int contacts;
        protected internal override void OnTriggerEnter(Collider other) => contacts++;
    }

    [Fact]
    public void BusySceneAllocatesNothingPerFrame()
    {
        using var host = new TestHost(1f / 60f);
        for (int i = 0; i < 20; i++) new GameObject("spinner").AddComponent<Spinner>();
        var pulses = new List<Pulse>();
        for (int i = 0; i < 10; i++) pulses.Add(new GameObject("pulse").AddComponent<Pulse>());

        new GameObject("ui").AddComponent<UIRoot>();
        for (int i = 0; i < 5; i++)
        {
            var w = new GameObject("tween");
            w.AddComponent<UISprite>().raycastTarget = true;
            var move = w.AddComponent<TweenPosition>();
            move.to = new Vector3(50, 0, 0);
            move.style = TweenStyle.Loop;
            var fade = w.AddComponent<TweenAlpha>();
            fade.from = 0;
            fade.style = TweenStyle.PingPong;
            fade.ignoreTimeScale = false;
        }
        host.PointerMove(270, 480);

        var triggers = new List<Counter>();
        for (int i = 0; i < 5; i++)
        {
            var gate = new GameObject("gate");
            // Gate i shares its x with car i, and the z values -4, -2, 0, 2 and 4 lie inside the
            // car's sweep of -6 to 6. Even the slowest car, at speed 15, needs about 2.5 seconds
            // for a full swing, less than one window of 200 frames, so contacts keep coming.
            gate.transform.position = new Vector3(i * 3, 0, (i - 2) * 2);
            var col = gate.AddComponent<BoxCollider>();
            col.isTrigger = true;
            col.size = new Vector3(2, 2, 0.2f);
            triggers.Add(gate.AddComponent<Counter>());
        }
        for (int i = 0; i < 5; i++)
        {
            var car = new GameObject("car");
            car.transform.position = new Vector3(i * 3, 0, 0);
            car.AddComponent<Rigidbody>().isKinematic = true;
            car.AddComponent<BoxCollider>();
            car.AddComponent<Shuttle>().speed = 15 + i * 5;
        }
        var smoke = new GameObject("smoke").AddComponent<ParticleSystem>();
        smoke.Play();

        host.Frames(300);
        // Counts are taken after the warm-up, so the checks at the end speak only of the measured
        // frames, and outside the windows, so the sums add nothing to the measurement.
        int contactsBefore = triggers.Sum(t => t.contacts);
        int callsBefore = pulses.Sum(p => p.timedCalls);
        int resumesBefore = pulses.Sum(p => p.routineResumes);

        // The least of three windows of 200 frames: an allocation made per frame shows in every window, while a
        // one-time cost of the runtime itself (code moving up a compilation tier on a busy machine) shows in one.
        long allocated = long.MaxValue;
        for (int window = 0; window < 3; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Frames(200);
            // Windows of 0, 4096 and 0 bytes give 0, while 24 bytes in each frame would leave at
            // least 4800.
            allocated = System.Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, allocated);
        // A scene that had gone idle would also allocate nothing, so these checks keep the zero
        // from being an empty result.
        Assert.True(triggers.Sum(t => t.contacts) > contactsBefore, "no trigger contacts in the measured frames");
        Assert.True(pulses.Sum(p => p.timedCalls) > callsBefore, "no timed calls in the measured frames");
        Assert.True(pulses.Sum(p => p.routineResumes) > resumesBefore, "no routine resumed in the measured frames");
        Assert.NotNull(UiInput.hoveredObject);
    }
}
