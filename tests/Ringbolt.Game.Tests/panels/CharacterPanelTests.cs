/*
 * Drives the car selection panel through the same pointer, key and wheel input that a player uses,
 * and checks what it shows and stores. `Open` builds a game with a chosen current car and roster
 * and enters the panel from the start panel; `Stroke` makes a press, drag and release and waits
 * for the row to settle; `AssertCentred` then compares the row, labels and scales with one index.
 * A move takes several frames, so a test waits until `IsMoving` is false before it judges the
 * result. Selecting another unlocked car replaces the game manager, which is how tests notice the
 * restart.
 */
using System.Numerics;
using Ringbolt.Platform;

namespace Ringbolt.Game.Tests.Panels;

/// <summary>The car selection panel: the carousel under pointer strokes, keys and the wheel; selecting; reopening;
/// and an empty or mismatched showcase.</summary>
[Collection(GameCollection.Name)]
public sealed class CharacterPanelTests
{
    /// <summary>
    /// Settings key that holds the id of the current car; `Open` writes it and the selection tests
    /// read it back.
    /// </summary>
    private const string CurrentKey = "TARN_CURRENT_CHARACTER";
    private static readonly Vector3 StageOrigin = new(0, 60, 0);
    /// <summary>A window pixel over no button of the panel (between the car and the select button).</summary>
    private static readonly Vector2 Empty = new(270, 600);

    /// <summary>
    /// The locked car sits in the middle, so one swipe from 001 lands on a locked car and two reach
    /// another unlocked one. Two cars are unlocked, which is the "2" passed to `AssertCentred`.
    /// </summary>
    private static readonly (string id, bool unlocked)[] ThreeCars = { ("001", true), ("002", false), ("003", true) };

    /// <summary>
    /// Starts a game whose stored car is `current` and returns it with the panel open. The setting
    /// is written before the scene loads, so the game finds it at its start. A null `showcase`
    /// shows the three cars, while an empty array shows none. The caller disposes of the fixture.
    /// </summary>
    private static GameFixture Open(string current, (string id, bool unlocked)[]? roster = null, string[]? showcase = null)
    {
        var f = new GameFixture(new RunOptions
        {
            Roster = roster ?? ThreeCars,
            Showcase = showcase,
            BeforeLoad = g => g.Settings.SetString(CurrentKey, current),
        });
        f.Gm.startPanel!.ButtonCharacter();
        f.Step();
        return f;
    }

    /// <summary>
    /// Where the row's anchor rests when car `i` is centred. The whole row shifts by 0.56 to the
    /// left per car, so for car 2 the anchor lies at (-1.12, 59.8, -0.8).
    /// </summary>
    private static Vector3 RowPoint(int i) => StageOrigin + new Vector3(-i * 0.56f, -0.2f, -0.8f);

    /// <summary>
    /// A running total since the fixture began, so tests take it before an action and compare the
    /// difference.
    /// </summary>
    private static int Ticks(GameFixture f) => f.Audio.Count("oneshot", "tick");

    /// <summary>Presses at <see cref="Empty"/>, moves by each offset in turn (one frame each, still held), releases,
    /// and steps until the row has settled.</summary>
    private static void Stroke(GameFixture f, params float[] offsets)
    {
        // Press, each move and release get a frame of their own; without the steps between them
        // the panel would not meet them as separate stages of a stroke.
        f.Host.PointerDown(Empty.X, Empty.Y);
        f.Step();
        foreach (var dx in offsets)
        {
            f.Host.PointerMove(Empty.X + dx, Empty.Y);
            f.Step();
        }
        f.Host.PointerUp();
        f.Step();
        // The limit of 120 frames turns a row that never stops into a failed test instead of an
        // endless loop.
        Assert.True(f.StepUntil(() => !f.CharacterPanel.IsMoving, 120), "the row never settled");
        f.Step();
    }

    /// <summary>
    /// Checks the settled state for one centred car. The anchor is compared exactly, so a finished
    /// move must end on the slot itself. The label pairs the unlocked cars of the roster with the
    /// number of cars on show: "2/3" for the full row, but "2/1" when only 001 is shown. An empty
    /// row cannot be checked here, since `Players[index]` would throw.
    /// </summary>
    private static void AssertCentred(GameFixture f, int index, string unlockedCount)
    {
        var p = f.CharacterPanel;
        Assert.Equal(index, p.IndexSelect);
        Assert.Equal(RowPoint(index), p.characterAnchor!.position);
        var car = p.Players[index];
        Assert.Equal("Car " + car.id, p.characterName!.text);
        Assert.Equal($"{unlockedCount}/{p.characterTemplates.Count}", p.countLabel!.text);
        Assert.Equal(car.isLock ? CharacterPanel.LockSprite : CharacterPanel.UnlockedSprite, p.selButtonBg!.spriteName);
        // The centred car alone has the large scale, so a neighbour left large by an earlier move
        // is caught too.
        for (int i = 0; i < p.Players.Count; i++)
            Assert.Equal(i == index ? CharacterPanel.CentreScale : CharacterPanel.SideScale, p.Players[i].transform.localScale.X, 1e-4f);
    }

    /// <summary>
    /// Offsets count from the point of the press, not from the previous move, so -20 then -60 is a
    /// drag of 60 pixels. A negative one drags the row left and brings up the next car. The pairs
    /// 39 and 41 sit on either side of the 40 pixel threshold.
    /// </summary>
    public static TheoryData<string, string[]?, float[], int> Strokes => new()
    {
        // current car, showcase (null: 001 002 003), pointer offsets while held, centred index after
        { "002", null, new[] { -39f }, 1 },
        { "002", null, new[] { -41f }, 2 },
        { "002", null, new[] { -200f }, 2 },
        { "002", null, new[] { 39f }, 1 },
        { "002", null, new[] { 41f }, 0 },
        { "002", null, new[] { 200f }, 0 },
        { "002", null, new[] { -200f, -400f, -600f }, 2 },   // one car per swipe however far the finger goes
        { "002", null, new[] { -20f, -60f }, 2 },            // decided once past 40 pixels
        { "002", null, Array.Empty<float>(), 1 },           // a tap
        { "003", null, new[] { -200f }, 2 },                // clamped at the end
        { "001", null, new[] { 200f }, 0 },                 // clamped at the start
        { "001", new[] { "001" }, new[] { -200f }, 0 },     // one car only
        { "001", new[] { "001" }, new[] { 200f }, 0 },
        { "001", new[] { "001" }, Array.Empty<float>(), 0 },
    };

    [Theory]
    [MemberData(nameof(Strokes))]
    public void A_stroke_moves_the_row_by_at_most_one_car_and_ticks_once(string current, string[]? showcase, float[] offsets, int index)
    {
        using var f = Open(current, showcase: showcase);
        // Taken after opening, so that sounds made on the way into the panel do not count.
        int ticks = Ticks(f);
        Stroke(f, offsets);
        AssertCentred(f, index, "2");
        // One tick is due even where the index stays the same, as after a tap or a swipe beyond
        // the end of the row.
        Assert.Equal(ticks + 1, Ticks(f));
        Assert.True(f.CharacterPanel.gameObject.activeSelf);
    }

    [Fact]
    public void Swiping_to_a_locked_car_shows_the_lock_and_select_does_nothing()
    {
        using var f = Open("001");
        Stroke(f, -100);
        var p = f.CharacterPanel;
        Assert.True(p.Selected!.isLock);
        // The lock shows on the car itself through its material's shader; the unlocked neighbour
        // must keep the lit one.
        Assert.Same(Shader.Locked, p.Selected.characterMesh!.sharedMaterial!.shader);
        Assert.Same(Shader.Lit, p.Players[0].characterMesh!.sharedMaterial!.shader);
        Assert.Equal(CharacterPanel.LockedText, p.selButtonText!.text);
        int loads = f.Loads;

        p.CharacterSel();
        f.Frames(5);
        Assert.True(p.gameObject.activeSelf);
        // Neither the stored car nor the number of scene loads may change, so a refused selection
        // leaves no trace.
        Assert.Equal("001", f.Settings.GetString(CurrentKey));
        Assert.Equal(loads, f.Loads);
    }

    [Fact]
    public void Selecting_the_current_car_goes_back_to_the_start_panel_without_a_restart()
    {
        using var f = Open("001");
        Assert.False(f.Gm.startPanel!.gameObject.activeSelf);
        // The showroom covers the run view, whose camera rests meanwhile.
        Assert.False(f.Camera.enabled);
        // An equal count afterwards proves that the scene was not loaded again.
        int loads = f.Loads;
        f.CharacterPanel.CharacterSel();
        f.Frames(5);
        Assert.False(f.CharacterPanel.gameObject.activeSelf);
        Assert.True(f.Gm.startPanel.gameObject.activeSelf);
        Assert.Equal(loads, f.Loads);
        // The showroom's light has to go out with the panel, and the run camera that rested
        // meanwhile comes back on.
        Assert.False(f.CharacterPanel.characterLight!.gameObject.activeSelf);
        Assert.True(f.Camera.enabled);
    }

    [Fact]
    public void Selecting_another_unlocked_car_stores_it_at_once_and_the_next_run_drives_it()
    {
        // Declared before the fixture, so it is disposed of after it and the folder outlives the
        // game that writes to it.
        using var folder = new TempDataFolder();
        using var f = new GameFixture(new RunOptions { Roster = ThreeCars, DataFolder = folder.Path });
        f.Gm.startPanel!.ButtonCharacter();
        f.Step();
        // Two strokes are needed because one moves a single car, and the locked 002 lies between
        // 001 and 003.
        Stroke(f, -100);
        Stroke(f, -100);
        // Kept to tell the new game manager from this one, since the restart puts another object
        // in `GameManager.Instance`.
        var old = f.Gm;
        f.CharacterPanel.CharacterSel();
        // Read from the data folder before another frame runs, so the choice must already be
        // written when `CharacterSel` returns.
        Assert.Equal("003", folder.ReadBack().GetString(CurrentKey));

        // The panel hid itself; the restart runs on the game manager all the same.
        Assert.True(f.StepUntil(() => GameManager.Instance is { } g && g != old && g.GameState == GameState.Prepare, 10),
            "the run scene was not reloaded");
        Assert.Equal("Car003", f.Car.gameObject.name.Replace("(Clone)", ""));
        Assert.True(f.Camera.enabled);
        // Starting a run shows that the reloaded scene can be played, not just that it was loaded.
        f.StartRun();
    }

    [Fact]
    public void Reopening_centres_the_current_car_at_once_after_swiping_away()
    {
        using var f = Open("002");
        Stroke(f, -100);
        // Done by hand because `Stroke` waits for the row to settle, and the panel has to be
        // closed in mid-move with the pointer still down. The first stroke went to car 2, so this
        // drag to the right is on its way back.
        f.Host.PointerDown(Empty.X, Empty.Y);
        f.Step();
        f.Host.PointerMove(Empty.X + 100, Empty.Y);
        f.Step();
        f.Step();
        Assert.True(f.CharacterPanel.IsMoving, $"index {f.CharacterPanel.IndexSelect} anchor {f.CharacterPanel.characterAnchor!.position}");
        f.CharacterPanel.ButtonClose();
        f.Host.PointerUp();
        f.Step();
        Assert.True(f.Gm.startPanel!.gameObject.activeSelf);

        f.Gm.startPanel.ButtonCharacter();
        AssertCentred(f, 1, "2");   // in the same frame, no move in between
        Assert.False(f.CharacterPanel.IsMoving);
    }

    /// <summary>
    /// The tests start at index 1, so a key that works leads to 2 or 0 and neither end of the row
    /// can hide a missing move.
    /// </summary>
    public static TheoryData<Key, int> MoveKeys => new()
    {
        { Key.Right, 2 }, { Key.D, 2 }, { Key.GamepadRightShoulder, 2 },
        { Key.Left, 0 }, { Key.A, 0 }, { Key.GamepadLeftShoulder, 0 },
    };

    [Theory]
    [MemberData(nameof(MoveKeys))]
    public void A_key_moves_one_car_with_one_tick(Key key, int index)
    {
        using var f = Open("002");
        int ticks = Ticks(f);
        f.Host.Key(key, true);
        f.Step();
        f.Host.Key(key, false);
        Assert.True(f.StepUntil(() => !f.CharacterPanel.IsMoving, 120));
        // A few idle frames after the move would bring to light a repeated step or a late second
        // tick.
        f.Frames(3);
        AssertCentred(f, index, "2");
        Assert.Equal(ticks + 1, Ticks(f));
    }

    [Theory]
    [InlineData(2, 2)]
    [InlineData(4, 2)]   // clamped at the end of the row
    public void Keys_pressed_during_a_move_add_up_and_follow_it(int presses, int index)
    {
        using var f = Open("001");
        int ticks = Ticks(f);
        // The first press starts a move and the later ones fall into it, as the check on
        // `IsMoving` confirms. With four presses the first goes to car 1 and the other three are
        // held at car 2, the last.
        for (int i = 0; i < presses; i++)
        {
            f.Host.Key(Key.Right, true);
            f.Step();
            f.Host.Key(Key.Right, false);
            f.Step();
            Assert.True(f.CharacterPanel.IsMoving);
        }
        // Twice the usual limit, as two moves follow one another.
        Assert.True(f.StepUntil(() => !f.CharacterPanel.IsMoving, 240));
        f.Frames(3);
        AssertCentred(f, index, "2");
        Assert.Equal(2, Ticks(f) - ticks);   // the first move, then one move for all the queued steps
    }

    [Fact]
    public void The_mouse_wheel_moves_one_car_per_notch_direction()
    {
        using var f = Open("002");
        f.Engine.Input.FeedScroll(-1);
        f.Step();
        Assert.True(f.StepUntil(() => !f.CharacterPanel.IsMoving, 120));
        AssertCentred(f, 2, "2");
        // Only the sign of the scroll counts, not its size: from car 2 an amount of 2 goes back to
        // car 1, where two steps would have reached car 0.
        f.Engine.Input.FeedScroll(2);
        f.Step();
        Assert.True(f.StepUntil(() => !f.CharacterPanel.IsMoving, 120));
        AssertCentred(f, 1, "2");
    }

    [Fact]
    public void Escape_closes_and_Enter_on_the_current_car_returns_without_starting_a_run()
    {
        using var f = Open("001");
        f.Host.Key(Key.Escape, true);
        // The key is held for one frame and released in the next, and that single press must close
        // the panel.
        f.Step();
        f.Host.Key(Key.Escape, false);
        f.Step();
        Assert.False(f.CharacterPanel.gameObject.activeSelf);
        Assert.True(f.Gm.startPanel!.gameObject.activeSelf);

        f.Gm.startPanel.ButtonCharacter();
        f.Step();
        // Enter also taps the middle of the view; that tap must not start the run behind the start panel.
        f.Host.Key(Key.Enter, true);
        f.Frames(2);
        f.Host.Key(Key.Enter, false);
        f.Frames(5);
        Assert.False(f.CharacterPanel.gameObject.activeSelf);
        Assert.True(f.Gm.startPanel.gameObject.activeSelf);
        Assert.Equal(GameState.Prepare, f.Gm.GameState);
    }

    [Fact]
    public void Enter_on_another_unlocked_car_selects_it()
    {
        using var f = Open("001");
        Stroke(f, -100);
        Stroke(f, -100);
        // The old manager is kept for comparison; a different instance means that the selection
        // restarted the game.
        var old = f.Gm;
        f.Host.Key(Key.Enter, true);
        f.Step();
        f.Host.Key(Key.Enter, false);
        Assert.True(f.StepUntil(() => GameManager.Instance is { } g && g != old, 10));
        Assert.Equal("003", f.Settings.GetString(CurrentKey));
    }

    [Fact]
    public void A_stored_car_missing_from_the_showcase_leaves_the_first_car_centred_and_large()
    {
        // The id 777 belongs to no car in the roster, so the panel falls back on index 0; the
        // stroke afterwards shows that the row still moves normally.
        using var f = Open("777");
        AssertCentred(f, 0, "2");
        Stroke(f, -100);
        AssertCentred(f, 1, "2");
    }

    [Fact]
    public void An_empty_showcase_shows_an_empty_panel_that_still_closes()
    {
        using var f = Open("001", showcase: Array.Empty<string>());
        var p = f.CharacterPanel;
        // A swipe, a tap, a key and a selection are tried in turn with no car to act on: none may
        // throw, close the panel or pick anything.
        Stroke(f, -100);
        Stroke(f);
        f.Host.Key(Key.Right, true);
        f.Step();
        f.Host.Key(Key.Right, false);
        f.Frames(3);
        p.CharacterSel();
        f.Step();
        Assert.Null(p.Selected);
        Assert.Equal("", p.characterName!.text);
        // The first number comes from the roster and the second from the empty showcase, so two
        // unlocked cars stand against none on show.
        Assert.Equal("2/0", p.countLabel!.text);
        // With nothing selected, the button wears the lock as it does for a locked car.
        Assert.Equal(CharacterPanel.LockSprite, p.selButtonBg!.spriteName);
        Assert.True(p.gameObject.activeSelf);
        p.ButtonClose();
        f.Step();
        Assert.True(f.Gm.startPanel!.gameObject.activeSelf);
    }

    [Fact]
    public void A_tap_while_the_panel_is_shown_does_not_start_the_run()
    {
        using var f = Open("001");
        f.Tap(Empty);
        // The extra frames give a run started by mistake the time to show in the game state.
        f.Frames(3);
        Assert.Equal(GameState.Prepare, f.Gm.GameState);
        Assert.True(f.CharacterPanel.gameObject.activeSelf);
    }
}
