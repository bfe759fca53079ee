using System.Globalization;
using Ringbolt.Game;
using Ringbolt.Game.Content;
using Ringbolt.Game.Replays;
using Ringbolt.Platform;
using Ringbolt.Platform.Testing;

namespace Ringbolt.Bench;

/// <summary>
/// The shipped scene stepped as <see cref="Shipped"/> steps it, from the first frame, with a fingerprint of the
/// simulation: after every frame the run's state hash (<see cref="RunState"/>) and every trigger contact that began
/// (both sides' names, in order) are folded in, and the fold is printed every 5000 frames and at the end. Two builds
/// that simulate alike print the same lines; a speed-up is compared with the build before it this way.
/// With a seed the player also holds the fast or the slow half of the view for stretches of frames drawn from it
/// (so that it speeds up, slows down, and crashes into traffic as well as cruising).
/// <para>Usage: <c>Ringbolt.Bench --trace [FRAMES] [SEED]</c> (default 60000 frames, the cruising player; seed
/// 11 for the runtime).</para>
/// </summary>
public static class Trace
{
    public static int Command(string[] args)
    {
        var inv = CultureInfo.InvariantCulture;
        int frames = args.Length > 0 ? int.Parse(args[0], inv) : 60000;
        ulong? playerSeed = args.Length > 1 ? ulong.Parse(args[1], inv) : null;
        ulong seed = playerSeed ?? 11;
        var clock = new FakeRealClock();
        using var engine = new Engine(new EngineOptions { RealClock = clock, Seed = seed, Audio = new SilentAudioBackend(), ScreenWidth = 540, ScreenHeight = 960 });
        var host = new Shipped.Host(engine, clock);
        GameContent.Register(engine);
        engine.Scenes.LoadNow(GameScenes.Main);
        var player = new CruisingPlayer();
        ulong fold = 1469598103934665603UL;
        long contacts = 0;
        void Mix(ulong v) => fold = (fold ^ v) * 1099511628211UL;
        void MixText(string s) { foreach (char ch in s) Mix(ch); Mix(0xff); }
        engine.Physics.ContactProbe = (a, b) =>
        {
            contacts++;
            MixText(a.gameObject.name);
            MixText(b.gameObject.name);
        };
        var hands = playerSeed is { } ps ? new Rng(ps * 7919 + 1) : null;
        int holdFrames = 0;
        float holdX = -1;
        for (int i = 1; i <= frames; i++)
        {
            if (hands is not null && GameManager.Instance?.GameState == GameState.Playing)
            {
                if (--holdFrames <= 0)
                {
                    holdFrames = hands.Range(10, 90);
                    int pick = hands.Range(0, 3);
                    holdX = pick == 0 ? -1 : pick == 1 ? 100 : 440;
                }
                if (holdX >= 0) engine.Input.FeedPointer(true, new System.Numerics.Vector2(holdX, 600));
                else engine.Input.FeedPointer(false, new System.Numerics.Vector2(270, 600));
            }
            player.Step(host);
            Mix(RunState.Hash(engine));
            if (i % 5000 == 0 || i == frames)
                Console.WriteLine(string.Create(inv, $"trace {i}: {fold:x16} ({contacts} contacts, {player.Runs} runs, best {ScoreManager.Instance?.HighScore}, coins {CoinManager.Instance?.Coins})"));
        }
        return 0;
    }
}
