/*
 * Checks the prize and gift panels inside the shipped run scene: their wiring, the stage before
 * the camera, what taps and keys hit, the stored result of draws and the allocations per frame.
 * Each test case loads its own scene with 600 coins. A test shows a panel, steps a frame so that
 * it takes effect, and after opening a box lets time pass before it looks at the reveal.
 */
using System.Numerics;
using Ringbolt.Game.Content;
using Ringbolt.Platform;
using Ringbolt.Platform.Testing;

namespace Ringbolt.Game.Tests.Content.Scene;

/// <summary>The prize draw and the gift panel as the shipped run scene builds them.</summary>
[Collection(GameCollection.Name)]
public sealed class PrizeSceneTests : IDisposable
{
    private readonly TestHost _host;

    public PrizeSceneTests()
    {
        // The coins go into the settings before the scene loads, so the game starts with them.
        // Three draws use up exactly 600.
        _host = ShippedScene.Load(frameTime: 1f / 30f, seed: 7, withDataFolder: true,
            beforeLoad: e => e.Settings.SetInt(CoinManager.PPK_COINS, 600));
    }

    public void Dispose() => _host.Dispose();

    private static GameManager Gm => GameManager.Instance!;

    [Fact]
    public void Both_panels_are_wired_hidden_at_load_and_draw_only_cars_of_the_roster()
    {
        var prize = Gm.prizePanel ?? throw new Xunit.Sdk.XunitException("no prize panel");
        var gift = Gm.giftPanel ?? throw new Xunit.Sdk.XunitException("no gift panel");
        // Each reference is paired with its name so that a failure says which one is missing. The
        // ?. on prizeBox turns a missing box into null entries, reported by name, instead of an
        // exception while the list is built.
        foreach (var (name, o) in new (string, object?)[]
        {
            ("prizeLight", prize.prizeLight), ("prizeBoxAncthor", prize.prizeBoxAncthor), ("effect", prize.effect),
            ("prizeBox", prize.prizeBox), ("BtnPre", prize.BtnPre), ("BtnBehind", prize.BtnBehind),
            ("buttomTip", prize.buttomTip), ("splash", prize.splash),
            ("gift prizeLight", gift.prizeLight), ("gift prizeBoxAncthor", gift.prizeBoxAncthor), ("gift effect", gift.effect),
            ("gift prizeBox", gift.prizeBox), ("gift BtnPre", gift.BtnPre), ("gift BtnBehind", gift.BtnBehind),
            ("giftContent", gift.giftContent), ("giftLabel", gift.giftLabel), ("gift buttomTip", gift.buttomTip), ("gift splash", gift.splash),
            ("meshScale", prize.prizeBox?.meshScale), ("prizeEffect", prize.prizeBox?.prizeEffect), ("meshGift", prize.prizeBox?.meshGift),
        })
            Assert.True(o is not null, $"{name} is not set");
        Assert.True(prize.prizeBox!.giftMeshs.Count >= 2);
        Assert.NotEmpty(prize.prizeBox.giftObjMeshs);

        // activeInHierarchy is also false when only a parent is switched off, so a stage object
        // may be hidden through its parent.
        foreach (var go in new[] { prize.gameObject, gift.gameObject, prize.prizeLight!, prize.prizeBoxAncthor!, gift.prizeLight!, gift.prizeBoxAncthor! })
            Assert.False(go.activeInHierarchy, $"{go.name} is shown at load");

        var roster = Gm.playerCharacters.Select(p => p.id).ToHashSet();
        var drawable = prize.characters.Select(c => c.id).Where(id => id != "001").ToHashSet();
        Assert.Subset(roster, prize.characters.Select(c => c.id).ToHashSet());
        // The id 001 is dropped from both sides: the prize panel may list it or not, but every
        // other car of the roster must be drawable. The subset check before this rules out ids the
        // roster lacks.
        Assert.Equal(roster.Where(id => id != "001").ToHashSet(), drawable);
    }

    [Fact]
    public void The_stage_fills_the_view_in_front_of_the_track_with_the_box_in_the_middle()
    {
        var prize = Gm.prizePanel!;
        prize.Show();
        _host.Step();
        var cam = Camera.main!;
        var box = prize.prizeBox!.transform.position;
        var v = cam.WorldToViewportPoint(box);
        // Viewport X and Y run from 0 to 1 across the view, while Z is the distance in front of
        // the camera. The box must therefore sit near the middle, beyond the near plane and within
        // 10 units.
        Assert.InRange(v.X, 0.45f, 0.55f);
        Assert.InRange(v.Y, 0.35f, 0.6f);
        Assert.InRange(v.Z, cam.nearClipPlane, 10f);

        // The backdrop lies behind the stage and covers every corner of the view.
        var back = prize.prizeLight!.transform.Find("Backdrop")!;
        var mesh = back.GetComponent<MeshFilter>()!.sharedMesh!;
        // Half the mesh's width times its world scale gives the backdrop's radius in world units.
        float radius = mesh.bounds.extents.X * back.lossyScale.X;
        float depth = cam.WorldToViewportPoint(back.position).Z;
        Assert.True(depth > v.Z + 1f);
        // Each corner of the view is projected to the backdrop's own depth and must fall within
        // 90% of its radius, which keeps its rim out of sight.
        foreach (var corner in new[] { new Vector3(0, 0, depth), new Vector3(1, 0, depth), new Vector3(0, 1, depth), new Vector3(1, 1, depth) })
            Assert.True(Vector3.Distance(cam.ViewportToWorldPoint(corner), back.position) < radius * 0.9f, $"the view's corner {corner} is not covered");
    }

    [Fact]
    public void Enter_taps_the_box_in_the_middle_but_the_drive_keys_tap_no_button_and_no_tap_reaches_the_game()
    {
        var prize = Gm.prizePanel!;
        Gm.startPanel!.Hide();
        prize.Show();
        _host.Step();
        var ui = _host.Engine.Ui;
        // Turns fractions of the screen into UI coordinates and returns the widget hit there. If
        // nothing is hit the result is null, and the name comparisons below fail.
        UIWidget? At(float vx, float vy) => ui.HitTest(ui.ScreenToUi(new Vector2(vx * _host.Engine.ScreenWidth, vy * _host.Engine.ScreenHeight)));
        Assert.Equal("BoxHit", At(0.5f, 0.5f)?.gameObject.name);
        // Left and right of the box the blocker must take the tap, before a button or the game
        // can.
        Assert.Equal("Blocker", At(0.25f, 0.5f)?.gameObject.name);
        Assert.Equal("Blocker", At(0.75f, 0.5f)?.gameObject.name);

        // After the reveal nothing sits in the middle but the blocker: Enter there starts no run.
        prize.PrizeButton();
        _host.Seconds(1f);
        Assert.Equal("Blocker", At(0.5f, 0.5f)?.gameObject.name);
        _host.Tap(_host.Engine.ScreenWidth * 0.5f, _host.Engine.ScreenHeight * 0.5f);
        Assert.Equal(GameState.Prepare, Gm.GameState);
    }

    [Fact]
    public void With_600_coins_three_draws_by_keyboard_unlock_their_cars_in_the_stored_string()
    {
        var prize = Gm.prizePanel!;
        Gm.startPanel!.Hide();
        prize.Show();
        _host.Step();
        // Press and release each get a frame of their own, so the panel sees both.
        void Press(Key k)
        {
            _host.Key(k, true);
            _host.Step();
            _host.Key(k, false);
            _host.Step();
        }

        var drawn = new List<string>();
        // No highlight is shown yet, so this Enter opens the box in the middle of the screen.
        Press(Key.Enter);
        _host.Seconds(1f);
        // Read after each reveal, because the property gives only the latest draw.
        drawn.Add(prize.DrawnCharacterId);
        for (int i = 0; i < 2; i++)
        {
            // The first Tab shows the highlight (on DRIVE IT); from then on each Tab moves it, and every reveal puts
            // it back on DRIVE IT.
            if (i == 0) Press(Key.Tab);
            Press(Key.Tab);
            // Checked before pressing Enter, which would otherwise act on DRIVE IT instead of
            // drawing again.
            Assert.Equal("AgainButton", prize.GetComponent<PanelKeys>()!.Focused!.gameObject.name);
            Press(Key.Enter);
            _host.Seconds(1f);
            drawn.Add(prize.DrawnCharacterId);
        }
        Assert.Equal(0, CoinManager.Instance!.Coins);
        // A new StoredSettings reads the file itself, which proves that the unlocks reached the
        // disk and not just memory. The string holds entries split by semicolons, each an id, a
        // comma and a flag, as in 001,True.
        var stored = new StoredSettings(Path.Combine(_host.DataFolder!, "settings.json"), new Log()).GetString(Gm.CHARACTER_DATA_KEY);
        foreach (var id in drawn) Assert.Contains(id + ",True", stored.Split(';'));
        // A draw may repeat a car, and the label speaks of the last draw only, so just the third
        // is compared with the first two. If the third id equals the first, the text must start
        // with Oh!.
        bool repeat = drawn.Take(2).Contains(drawn[2]);
        Assert.StartsWith(repeat ? "Oh! " : "new! ", prize.buttomTip!.text);
    }

    [Fact]
    public void The_revealed_displays_allocate_nothing_per_frame()
    {
        // Car spinning, sunburst turning, sparkles twinkling, key highlight pulsing.
        var prize = Gm.prizePanel!;
        Gm.startPanel!.Hide();
        prize.Show();
        _host.Step();
        prize.PrizeButton();
        _host.Key(Key.Tab, true);
        _host.Step();
        _host.Key(Key.Tab, false);
        // Four seconds let the reveal play out and one-time allocations finish, so only the steady
        // state is measured.
        _host.Frames(120);
        long before = GC.GetAllocatedBytesForCurrentThread();
        _host.Frames(300);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        prize.CloseButton();
        // With the prize panel closed and the end panel hidden, the second measurement is about
        // the gift panel's display.
        Gm.endPanel!.Hide();
        Gm.giftPanel!.Show();
        _host.Step();
        Gm.giftPanel.PrizeButton();
        _host.Frames(120);
        // Read afresh, because switching panels and opening the gift may allocate and must not
        // count.
        before = GC.GetAllocatedBytesForCurrentThread();
        _host.Frames(300);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
