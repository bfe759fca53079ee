using Ringbolt.Game.Content;
using Ringbolt.Platform;
using Ringbolt.Platform.Testing;
using Xunit.Abstractions;

namespace Ringbolt.Game.Tests.Content.Scene;

/// <summary>
/// The shipped run scene over many runs, headless, with a scripted player who starts runs, holds fast or slow or
/// lets go, pauses and resumes, opens the gift and the prize draw from the end panel when they are offered, and
/// replays: once warm, no screen allocates per frame. A scene reload (each replay) is not a per-frame cost and is
/// counted apart; copies reused across runs play exactly as new ones.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class ShippedAllocationTests(ITestOutputHelper output)
{
    /// <summary>Plays the way described above, one decision per frame, from a generator of its own.</summary>
    internal sealed class ScriptedPlayer(TestHost host, ulong seed)
    {
        private readonly Rng _rng = new(seed);
        private string _screen = "";
        private int _frames;
        private int _nextChange;
        private bool _holding;
        private bool _visited;
        public int Runs { get; private set; }

        public void Step(ScreenAllocations meter)
        {
            var gm = GameManager.Instance!;
            string screen = HostHooks.Screen;
            if (!ReferenceEquals(screen, _screen)) { _screen = screen; _frames = 0; _nextChange = 0; }
            _frames++;
            switch (screen)
            {
                case "start" when _frames == 30:
                    host.PointerDown(270, 300);
                    Frame(meter);
                    host.PointerUp(270, 300);
                    break;
                case "run" when _frames >= _nextChange:
                    _nextChange = _frames + 20 + (int)(_rng.Value() * 60);
                    float r = _rng.Value();
                    if (r < 0.1f) gm.pausePanel!.Show();
                    else if (r < 0.35f) Release();
                    else { host.PointerDown(r < 0.7f ? 100 : 450, 600); _holding = true; }
                    break;
                case "pause" when _frames >= 90 && !gm.pausePanel!.CountingDown:
                    host.PointerDown(270, 480);                     // a tap resumes, within a measured frame
                    Frame(meter);
                    host.PointerUp(270, 480);
                    break;
                case "crash":
                    Release();
                    break;
                case "end panel" when _frames == 150:
                    var shown = gm.endPanel!.shown;
                    if (!_visited && shown.gift) { _visited = true; gm.endPanel.ButtonGift(); }
                    else if (!_visited && shown.prize) { _visited = true; gm.endPanel.ButtonGacha(); }
                    else { Runs++; _visited = false; gm.endPanel.ButtonReplay(); }
                    break;
                case "gift" when _frames == 40:
                    gm.giftPanel!.PrizeButton();
                    break;
                case "gift" when _frames == 100:
                    gm.giftPanel!.CloseButton();                  // none due yet
                    break;
                case "gift reveal" when _frames == 150:
                    gm.giftPanel!.CloseButton();
                    break;
                case "prize draw" when _frames == 40:
                    gm.prizePanel!.PrizeButton();
                    break;
                case "prize reveal" when _frames == 150:
                    gm.prizePanel!.CloseButton();
                    break;
            }
            Frame(meter);
        }

        private void Release()
        {
            if (!_holding) return;
            _holding = false;
            host.PointerUp();
        }

        private void Frame(ScreenAllocations meter)
        {
            meter.BeginFrame();
            host.Step();
            meter.EndFrame(HostHooks.Screen);
        }
    }

    [Fact]
    public void Long_play_of_the_shipped_scene_allocates_nothing_per_frame_on_any_screen()
    {
        // Coins for prize draws, a gift due: every screen comes up.
        using var host = ShippedScene.Load(seed: 11, withDataFolder: false, beforeLoad: e => e.Settings.SetInt(CoinManager.PPK_COINS, 2000));
        // Debug lines are kept by the test host; the game's own shipped level keeps warnings only (a debug line
        // is a string made for the log, not a cost of the game).
        host.Log.MinimumLevel = LogLevel.Warning;
        var player = new ScriptedPlayer(host, 5);

        // Three rounds of runs; each screen's figure is the least over the rounds: what a frame allocates shows in
        // every round, while a one-time cost (code moving up a compilation tier on a busy machine) shows in one.
        var warm = new ScreenAllocations(host.Engine.Scenes, settlingScreen: "other");
        while (player.Runs < 20) player.Step(warm);
        var rounds = new List<ScreenAllocations>();
        for (int round = 0; round < 3; round++)
        {
            var meter = new ScreenAllocations(host.Engine.Scenes, settlingScreen: "other");
            meter.BeginSteady();
            int until = player.Runs + 4;
            for (int frame = 0; player.Runs < until && frame < 100_000; frame++) player.Step(meter);
            rounds.Add(meter);
            output.WriteLine($"round {round}:\n" + meter.Describe("  "));
        }

        var screens = rounds.SelectMany(r => r.Screens).Select(t => t.Name).Distinct().ToList();
        output.WriteLine("screens: " + string.Join(", ", screens) + "; warm-up:\n" + warm.Describe("  "));
        foreach (var expected in new[] { "start", "run", "pause", "crash", "end panel", "gift", "prize draw", "prize reveal" })
            Assert.Contains(expected, screens);
        Assert.True(rounds.All(r => r.Reloads.Frames > 0), "no replay in a round");

        // The screens where the game only plays on, and the crash: nothing at all in the least round.
        foreach (var steady in new[] { "run", "pause", "crash", "gift", "gift reveal", "prize draw" })
        {
            if (!screens.Contains(steady)) continue;
            long least = rounds.Min(r => r.Screens.FirstOrDefault(t => t.Name == steady)?.Bytes ?? 0);
            Assert.True(least == 0, $"{steady} allocated {least} B in its least round");
        }
        // The others allocate only in the moments something happens (a run starts, a car is added the first time
        // its template has no spare copy, the crash picture is written, the end panel decides its banners, a prize
        // car is shown): a few frames in a round of four runs and thousands of frames, never every frame.
        foreach (var screen in screens)
        {
            var leastFrames = rounds.Min(r => r.Screens.FirstOrDefault(t => t.Name == screen)?.FramesAllocating ?? 0);
            Assert.True(leastFrames <= 5 * 4, $"{screen}: {leastFrames} frames allocating in its least round of four runs");
        }
    }

    [Fact]
    public void Runs_played_on_reused_cars_verify_as_runs_of_a_fresh_scene()
    {
        // Eight runs in one session: from the second on, the traffic, the player's car and the scenery are copies
        // handed out again. Each run, verified alone on a fresh engine (new copies everywhere), gives the same
        // state every sixty frames, the same score, coins and length.
        GameStatics.Reset();
        int spares = 0;
        var runs = Ringbolt.Game.Tests.Replays.ReplayRunTests.Play(seed: 9, runs: 8, atEnd: engine =>
        {
            for (int i = 0; i < Models.OpponentCarCount; i++) spares += engine.Templates.Get(GameTemplates.OpponentTemplate(i)).spareCopies;
            for (int i = 0; i < Models.AnimalCount; i++) spares += engine.Templates.Get(GameTemplates.AnimalTemplate(i)).spareCopies;
        });
        Assert.True(spares > 0, "no traffic copy was kept for reuse");
        foreach (var (replay, seen) in runs)
        {
            var v = Ringbolt.Game.Replays.ReplayVerifier.Verify(replay);
            Assert.True(v.Ok, v.Error + $" (first divergent frame {v.FirstDivergentFrame})");
            Assert.Equal(replay.Checkpoints, v.Checkpoints);
            Assert.Equal((seen.Score, seen.Coins, seen.Frames), (v.Score, v.Coins, v.Frames));
        }
        GameStatics.Reset();
    }
}
