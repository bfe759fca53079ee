/*
 * Drives the shipped car panel and the separate selection scene through a headless host. The
 * constructor loads the run scene, and the tests then reach the panel by tapping real button
 * positions or by calling the manager and panel directly. They compare what is shown with the
 * manager's own roster, follow the additive scene as it loads and unloads, and measure allocation
 * while the panel stays open.
 */
using System.Numerics;
using Ringbolt.Game.Content;
using Ringbolt.Platform;
using Ringbolt.Platform.Testing;

namespace Ringbolt.Game.Tests.Content.Scene;

/// <summary>The shipped car panel and showroom: reached from the start panel's car button, showing every roster car,
/// and its stage out of sight whenever the panel is hidden.</summary>
public sealed class SelectionSceneTests : IDisposable
{
    private readonly TestHost _host;

    /// <summary>
    /// xUnit makes a new instance for each test, so each one starts from a freshly loaded scene,
    /// and Dispose ends that scene's host.
    /// </summary>
    public SelectionSceneTests()
    {
        _host = ShippedScene.Load(frameTime: 1f / 30f, seed: 7);
    }

    public void Dispose() => _host.Dispose();

    private static GameManager Gm => GameManager.Instance!;

    /// <summary>
    /// Converts the widget's position from UI space to screen pixels, so taps keep landing on the
    /// button if the layout moves it.
    /// </summary>
    private Vector2 PixelOf(GameObject widget)
    {
        var p = widget.transform.position;
        return _host.Engine.Ui.UiToScreen(new Vector2(p.X, p.Y));
    }

    /// <summary>
    /// Press and release each get a step of their own, so the engine sees the pointer down in one
    /// frame and up in the next.
    /// </summary>
    private void Tap(Vector2 px)
    {
        _host.PointerDown(px.X, px.Y);
        _host.Step();
        _host.PointerUp(px.X, px.Y);
        _host.Step();
    }

    [Fact]
    public void Car_button_opens_a_showroom_of_every_roster_car_and_close_puts_it_away()
    {
        var panel = Gm.characterPanel ?? throw new InvalidOperationException("the run scene has no car panel");
        var stage = panel.characterLight!.gameObject;
        Assert.False(stage.activeInHierarchy);
        Assert.DoesNotContain(_host.Engine.Graphics.cameras, c => c.isActiveAndEnabled && c.gameObject == stage.transform.Find("ShowroomCamera")?.gameObject);

        var button = Gm.startPanel!.transform.Find("CarButton") ?? throw new InvalidOperationException("no car button");
        Tap(PixelOf(button.gameObject));
        Assert.True(panel.gameObject.activeInHierarchy);
        Assert.False(Gm.startPanel.gameObject.activeSelf);
        Assert.True(stage.activeInHierarchy);
        // Still Prepare: the tap that opened the panel must not also count as the tap that starts
        // a run.
        Assert.Equal(GameState.Prepare, Gm.GameState);

        Assert.Equal(Gm.playerCharacters.Select(c => c.id), panel.Players.Select(c => c.id));
        Assert.Equal("001", panel.Selected!.id);
        Assert.Equal("Zippy", panel.characterName!.text);
        // The label counts from one, so the first car of the roster reads "1/" followed by the
        // roster's length.
        Assert.Equal($"1/{Gm.playerCharacters.Length}", panel.countLabel!.text);
        // The centred car is in the showroom camera's view, in the middle of the window.
        var cam = stage.GetComponentInChildren<Camera>()!;
        var v = cam.WorldToViewportPoint(panel.Selected.transform.position);
        Assert.InRange(v.X, 0.45f, 0.55f);
        Assert.InRange(v.Y, 0.3f, 0.7f);
        // Z is the depth in front of the camera. A point behind it could still give X and Y within
        // range, so the sign is checked as well.
        Assert.True(v.Z > 0);

        var close = panel.transform.Find("CloseButton")!;
        Tap(PixelOf(close.gameObject));
        Assert.False(panel.gameObject.activeSelf);
        Assert.False(stage.activeInHierarchy);
        Assert.True(Gm.startPanel.gameObject.activeSelf);
        Assert.Equal(GameState.Prepare, Gm.GameState);
    }

    [Fact]
    public void Selection_scene_loads_on_top_with_the_whole_row_and_unloads()
    {
        Gm.LoadSelectCarScene();
        // The load takes some steps to finish. The limit of 10 makes a load that never completes
        // fail here instead of hanging.
        Assert.True(_host.StepUntil(() => _host.Engine.Scenes.LoadedScenes.Any(s => s.name == GameScenes.CharacterSelection), 10));
        _host.Step();
        var cars = new List<Character>();
        _host.Engine.World.FindAll(cars);
        // The search covers the whole world with the run scene still loaded, so the equal count
        // also shows that it found no extra Character there.
        Assert.Equal(Models.PlayerCarCount, cars.Count);
        Gm.UnloadSelectCarScene();
        Assert.True(_host.StepUntil(() => !_host.Engine.Scenes.LoadedScenes.Any(s => s.name == GameScenes.CharacterSelection), 10));
    }

    [Fact]
    public void The_open_car_panel_allocates_nothing_per_frame()
    {
        // Cars spinning, the carousel waiting for a press, the pointer held still over the row.
        Gm.startPanel!.ButtonCharacter();
        // Runs the panel for 120 frames first, so that one-time costs of opening it fall outside
        // the measured 300.
        _host.Frames(120);
        // This counter covers the current thread only, so allocations on other threads are not
        // part of the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        _host.Frames(300);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
    }
}
