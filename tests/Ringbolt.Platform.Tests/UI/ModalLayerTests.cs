/*
 * Checks the two layers that lie over the normal UI: modal dialogs, which keep input from what is
 * below them, and toasts, which show short messages for a limited time. The modal tests put a
 * probe and a button under the dialogs and compare what the probe counted with what was fed in.
 * The toast tests step frames and then read the layer's own state or search the engine's widget
 * list for the labels and sprites it made. Both layers are reached through static calls, so a
 * TestHost must exist before a dialog is opened or a toast shown.
 */
using System.Numerics;
using Ringbolt.Platform.Testing;
using Ringbolt.Platform.Tests.Testing;

namespace Ringbolt.Platform.Tests.UI;

[Collection(EngineCollection.Name)]
public class ModalLayerTests
{
    /// <summary>What a panel under the modal sees each frame: its button's clicks, taps on the view and keys.</summary>
    private sealed class PanelProbe : Behaviour
    {
        /// <summary>
        /// The callback set up in Panel raises clicks; Update counts the rest. held grows by one
        /// for each frame the pointer is down, not for each press.
        /// </summary>
        public int clicks, viewTaps, escapes, enterUps, held, scrolls;
        protected internal override void Update()
        {
            if (Platform.Input.scrollDelta != 0) scrolls++;
            // A release counts as a view tap only with no UI object under the pointer, so a tap on
            // the button is not counted here as well.
            if (Platform.Input.pointerReleased && UiInput.hoveredObject is null) viewTaps++;
            if (Platform.Input.GetKeyDown(Key.Escape)) escapes++;
            if (Platform.Input.GetKeyUp(Key.Enter)) enterUps++;
            if (Platform.Input.pointerHeld) held++;
        }
    }

    /// <summary>
    /// Builds the UI that lies under the modals. The button stays at the origin, so pixel (270,
    /// 480) of a 540 x 960 window hits it.
    /// </summary>
    private static (PanelProbe probe, UIButton button) Panel()
    {
        new GameObject("ui").AddComponent<UIRoot>();
        var go = new GameObject("panelButton");
        var sprite = go.AddComponent<UISprite>();
        sprite.width = 200; sprite.height = 100;   // UI (0, 0): window centre
        var button = go.AddComponent<UIButton>();
        var probe = new GameObject("probe").AddComponent<PanelProbe>();
        button.onClick.Add(() => probe.clicks++);
        return (probe, button);
    }

    [Fact]
    public void An_open_dialog_takes_every_tap_and_key_and_the_keys_that_close_it_never_reach_the_panel()
    {
        using var host = new TestHost(width: 540, height: 960);
        var (probe, _) = Panel();
        host.Step();

        var dialog = Modals.Open(new DialogModal("Title", "Message", "OK"));
        host.Tap(270, 480);            // on the panel's button, under the dialog's backdrop
        host.Frames(3);
        host.Tap(20, 20);              // the game view's corner, under the backdrop too
        host.Frames(3);
        host.Engine.Input.FeedScroll(-1); // a wheel notch over the dialog moves nothing under it
        host.Frames(2);
        Assert.Equal(0, probe.scrolls);
        host.Key(Key.Escape, true);
        host.Step();
        Assert.False(dialog.IsOpen);   // Escape closed it...
        // Escape is still down while no dialog is open. These frames would show the probe a fresh
        // key press if the held key were handed on to the panel.
        host.Frames(2);
        host.Key(Key.Escape, false);
        host.Frames(2);
        Assert.Equal((0, 0, 0, 0), (probe.clicks, probe.viewTaps, probe.escapes, probe.held)); // ...and nothing else saw it

        var again = Modals.Open(new DialogModal("Title", "Message", "OK"));
        host.Key(Key.Enter, true);
        host.Step();
        host.Key(Key.Enter, false);
        host.Frames(2);
        // Checked only after the key is released, so the test does not settle whether press or
        // release closes the dialog. Either way the probe must miss the release.
        Assert.False(again.IsOpen);
        Assert.Equal(0, probe.enterUps);

        // With the layer empty and every key let go, the panel hears input again.
        host.Tap(270, 480);
        host.Frames(3);
        // The same tap counted nothing under the backdrop, so this also shows that the zeros above
        // came from the modal and not from a deaf probe.
        Assert.Equal(1, probe.clicks);
    }

    [Fact]
    public void The_dialog_button_closes_it_and_only_the_top_modal_takes_clicks()
    {
        using var host = new TestHost(width: 540, height: 960);
        Panel();
        host.Step();
        var lower = Modals.Open(new DialogModal("Lower", "under", "OK"));
        var upper = Modals.Open(new DialogModal("Upper", "over", "OK"));
        int closed = 0;
        upper.Closed += () => closed++;

        var button = FindButton(host, "Upper");
        // Worked out while the upper dialog is still open, because its button cannot be looked up
        // once it has closed and the pixel is needed again below.
        var px = host.Engine.Ui.UiToScreen(ButtonCentre(button));
        host.Tap(px.X, px.Y);
        host.Frames(3);
        Assert.False(upper.IsOpen);
        Assert.True(lower.IsOpen);
        Assert.Equal(1, closed);
        Assert.Same(lower, host.Engine.Ui.Modals.Top);

        host.Tap(px.X, px.Y);          // the lower dialog's button sits at the same place
        host.Frames(3);
        Assert.False(host.Engine.Ui.Modals.IsOpen);
    }

    [Fact]
    public void Modals_and_toasts_outlive_a_scene_load()
    {
        using var host = new TestHost();
        host.Engine.Scenes.Register("A", () => new GameObject("a"));
        host.Engine.Scenes.LoadScene("A");
        host.Step();
        var dialog = Modals.Open(new DialogModal("T", "M", "OK"));
        Toasts.Show("hello", 5f);
        // Loading the running scene again replaces its objects; the dialog and toast were created
        // after the first load, so they would go too if they belonged to the scene.
        host.Engine.Scenes.LoadScene("A");
        host.Frames(2);
        Assert.True(dialog.IsOpen);
        Assert.NotNull(GameObject.Find("DialogModal"));
        Assert.Equal(1, host.Engine.Ui.Toasts.Count);
    }

    /// <summary>
    /// Finds the label whose text equals the title, then takes the child named "Button" under the
    /// same parent. Titles must therefore differ between open dialogs, and the label and button
    /// must stay siblings.
    /// </summary>
    private static UIButton FindButton(TestHost host, string title)
    {
        foreach (var w in host.Engine.Ui.widgets)
            if (w is UILabel { text: var t } && t == title)
                return w.transform.parent!.gameObject.transform.Find("Button")!.gameObject.GetComponent<UIButton>()!;
        throw new InvalidOperationException("no dialog " + title);
    }

    /// <summary>
    /// The midpoint of the widget's corners, in UI units; callers convert it with UiToScreen before
    /// tapping.
    /// </summary>
    private static Vector2 ButtonCentre(UIButton b)
    {
        var (min, max) = b.GetComponent<UIWidget>()!.UiRect;
        return (min + max) * 0.5f;
    }
}

[Collection(EngineCollection.Name)]
public class ToastTests
{
    [Fact]
    public void Toasts_fade_in_stay_fade_out_and_go_by_real_time_even_with_the_game_clock_stopped()
    {
        using var host = new TestHost(frameTime: 0.05f);
        host.Step();
        Time.timeScale = 0f;
        Toasts.Show("Saved", 2f);
        var toasts = host.Engine.Ui.Toasts;
        // (seconds since shown, expected alpha) with 0.15 s fade-in and 0.4 s fade-out
        var timeline = new (float at, float alpha)[] { (0.05f, 1f / 3f), (0.15f, 1f), (1.0f, 1f), (1.8f, 0.5f), (1.95f, 0.125f) };
        // Fade-out starts at 2 - 0.4 = 1.6 s, so 1.8 s leaves 0.2 / 0.4 = 0.5 and 1.95 s leaves
        // 0.05 / 0.4 = 0.125.
        float t = 0;
        foreach (var (at, alpha) in timeline)
        {
            // The small margin absorbs rounding in the summed 0.05 steps, which could otherwise
            // cause one step too many.
            while (t < at - 1e-4f) { host.Step(); t += 0.05f; }
            Assert.Equal(1, toasts.Count);
            Assert.Equal(alpha, toasts.AlphaAt(0), 0.01f);
        }
        // Two more steps reach 2.05 s, past the 2 s lifetime.
        host.Frames(2);
        Assert.Equal(0, toasts.Count);
        Assert.Null(GameObject.Find("Toast"));
    }

    [Fact]
    public void Toasts_stack_newest_lowest_and_the_oldest_makes_room()
    {
        using var host = new TestHost();
        host.Step();
        // One more than fits, so "toast 1" has to go and "toast 2" becomes the oldest, at index 0.
        for (int i = 1; i <= ToastLayer.MaxVisible + 1; i++) Toasts.Show($"toast {i}", 10f);
        host.Frames(30);
        var toasts = host.Engine.Ui.Toasts;
        Assert.Equal(ToastLayer.MaxVisible, toasts.Count);
        Assert.Equal("toast 2", toasts.TextAt(0));
        float previousY = float.MaxValue;
        // Relies on the widget list giving toast labels from oldest to newest; the height must
        // then fall from each label to the next.
        foreach (var w in host.Engine.Ui.widgets)
        {
            if (w is not UILabel label || !label.text.StartsWith("toast")) continue;
            Assert.True(label.transform.position.Y < previousY, "each newer toast sits below the older ones");
            previousY = label.transform.position.Y;
        }
    }

    /// <summary>A shown button of 300 x 110 UI units centred at <paramref name="centre"/>.</summary>
    private static (float x0, float y0, float x1, float y1) PlaceButton(Vector2 centre, bool shown = true)
    {
        var go = new GameObject("Button");
        go.transform.position = new Vector3(centre, 0);
        var sprite = go.AddComponent<UISprite>();
        sprite.width = 300;
        sprite.height = 110;
        go.AddComponent<UIButton>();
        go.SetActive(shown);
        // Half of 300 and half of 110 on each side of the centre, so this must change with the
        // sprite size above. A centre of (0, -410) gives y from -465 to -355.
        return (centre.X - 150, centre.Y - 55, centre.X + 150, centre.Y + 55);
    }

    /// <summary>
    /// Joins the rectangles of the toast sprites into one box. It starts from reversed extremes so
    /// that the first sprite sets all four edges; with no toast sprite the box stays reversed.
    /// </summary>
    private static (float x0, float y0, float x1, float y1) ToastBox(ToastLayer toasts, TestHost host)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var w in host.Engine.Ui.widgets)
        {
            if (w is not UISprite s || s.spriteName != ModalStyle.ToastSprite) continue;
            var (min, max) = s.UiRect;
            x0 = MathF.Min(x0, min.X); y0 = MathF.Min(y0, min.Y); x1 = MathF.Max(x1, max.X); y1 = MathF.Max(y1, max.Y);
        }
        return (x0, y0, x1, y1);
    }

    /// <summary>
    /// Boxes overlap only if they do so on both axes. The comparisons are strict, so boxes that
    /// merely share an edge do not count.
    /// </summary>
    private static bool Overlap((float x0, float y0, float x1, float y1) a, (float x0, float y0, float x1, float y1) b) =>
        a.x0 < b.x1 && b.x0 < a.x1 && a.y0 < b.y1 && b.y0 < a.y1;

    [Theory]
    // Buttons where the stack would stand (UI centres), and whether the stack may stay at the bottom.
    [InlineData(new float[0], true)]
    [InlineData(new[] { 0f, -410f }, false)]                 // a button across the bottom band (PLAY AGAIN)
    [InlineData(new[] { 0f, -410f, 0f, 470f }, false)]       // ... and one across the top band
    [InlineData(new[] { 0f, -410f, 0f, 470f, 0f, -190f }, false)]
    public void Toasts_stand_where_they_hide_no_shown_button(float[] centres, bool staysAtBottom)
    {
        using var host = new TestHost();
        new GameObject("ui").AddComponent<UIRoot>();
        var boxes = new List<(float, float, float, float)>();
        // The array holds x, y pairs, hence the step of two; an empty array places no shown
        // button.
        for (int i = 0; i < centres.Length; i += 2) boxes.Add(PlaceButton(new Vector2(centres[i], centres[i + 1])));
        // A hidden button is no reason to move.
        PlaceButton(new Vector2(0, 300), shown: false);
        host.Step();
        Toasts.Show("Picture saved to ~/Pictures/Ringbolt-2026.png", 5f);
        host.Frames(30);
        var toasts = host.Engine.Ui.Toasts;
        var (_, hh) = host.Engine.Ui.VisibleHalfSize;
        // With a half height of 640 the limit is -440, so the stack's lower edge must be under it
        // exactly when the case expects the stack to stay at the bottom.
        Assert.Equal(staysAtBottom, toasts.StackBottom < -hh + 200f);
        var box = ToastBox(toasts, host);
        foreach (var b in boxes) Assert.False(Overlap(box, b), $"the toast {box} hides the button {b}");
    }

    [Fact]
    public void A_toast_with_an_icon_makes_room_for_it_beside_the_text()
    {
        using var host = new TestHost();
        host.Step();
        // Both toasts have the same text, so a difference in width can only come from the icon.
        Toasts.Show("Warming Up", 4f, "icon_star");
        Toasts.Show("Warming Up", 4f);
        host.Step();
        var toasts = host.Engine.Ui.Toasts;
        Assert.Equal("icon_star", toasts.IconAt(0));
        Assert.Null(toasts.IconAt(1));
        var widths = new List<float>();
        foreach (var w in host.Engine.Ui.widgets)
            if (w is UISprite s && s.spriteName == ModalStyle.ToastSprite) widths.Add(s.width);
        Assert.True(widths.Max() > widths.Min(), "the toast with the icon is wider");
    }

    /// <summary>
    /// Columns count characters. With 9 columns "three four" needs 10 and is split; a word longer
    /// than the line is cut at the limit; and a given line break stays even where the joined text
    /// would fit.
    /// </summary>
    [Theory]
    [InlineData("short", 10, "short")]
    [InlineData("one two three four", 9, "one two\nthree\nfour")]
    [InlineData("abcdefghijkl", 5, "abcde\nfghij\nkl")]
    [InlineData("keep\nbreaks here", 20, "keep\nbreaks here")]
    public void Long_lines_wrap_at_spaces(string text, int columns, string expected) =>
        Assert.Equal(expected, ToastLayer.Wrap(text, columns));
}
