/*
 * Checks how tweens move and fade objects over time, and how they end, repeat and react to a
 * stopped clock. Most tests use MakeSlide with frames of 0.1 s, so that positions can be worked
 * out from the number of steps. Tweens advance only when the host steps a frame, and the first
 * step already moves them. Looping and finishing are read from the position, the enabled flag and
 * the callbacks.
 */
using System.Numerics;
using Ringbolt.Platform.Testing;
using Ringbolt.Platform.Tests.Testing;

namespace Ringbolt.Platform.Tests.UI;

[Collection(EngineCollection.Name)]
public class TweenTests
{
    /// <summary>
    /// Moves x from 0 to 100 in a straight line. With the default 0.5 s and 0.1 s frames that is 20
    /// units a step, done after five.
    /// </summary>
    private static TweenPosition MakeSlide(float duration = 0.5f)
    {
        var go = new GameObject("slide");
        var tw = go.AddComponent<TweenPosition>();
        tw.from = Vector3.Zero;
        tw.to = new Vector3(100, 0, 0);
        tw.duration = duration;
        tw.method = TweenMethod.Linear;
        return tw;
    }

    private sealed class Receiver : Behaviour
    {
        public readonly List<string> heard = new();
        /// <summary>
        /// Called by name through callWhenFinished, so renaming it means changing that string as
        /// well. It records whether the tween was still enabled when the message came.
        /// </summary>
        private void OnSlideDone(UITweener t) => heard.Add("done " + t.gameObject.name + (t.enabled ? " enabled" : " disabled"));
    }

    [Fact]
    public void FinishedTweenSwitchesItselfOffAndNotifies()
    {
        using var host = new TestHost(0.1f);
        var tw = MakeSlide();
        var receiver = new GameObject("receiver").AddComponent<Receiver>();
        tw.eventReceiver = receiver.gameObject;
        tw.callWhenFinished = "OnSlideDone";
        var order = new List<string>();
        tw.onFinished.Add(() => order.Add("callback " + (tw.enabled ? "enabled" : "disabled")));

        host.Frames(3);
        Assert.Equal(60f, tw.transform.localPosition.X, 3);
        Assert.True(tw.enabled);
        host.Frames(2);

        Assert.Equal(100f, tw.transform.localPosition.X, 3);
        Assert.False(tw.enabled);
        // Both notifications must find the tween already disabled, so that a listener may enable
        // it again without that being undone afterwards.
        Assert.Equal(["callback disabled"], order);
        Assert.Equal(["done slide disabled"], receiver.heard);

        // Further frames must not notify a second time.
        host.Frames(5);
        Assert.Single(order);
        Assert.Single(receiver.heard);
    }

    [Fact]
    public void ResetToBeginningAndEnablePlaysFromTheStart()
    {
        using var host = new TestHost(0.1f);
        var tw = MakeSlide();
        int finished = 0;
        tw.onFinished.Add(() => finished++);
        host.Frames(6);
        Assert.False(tw.enabled);

        tw.ResetToBeginning();
        // The position is back at the start before any frame has run.
        Assert.Equal(Vector3.Zero, tw.transform.localPosition);
        tw.enabled = true;
        host.Step();
        Assert.Equal(20f, tw.transform.localPosition.X, 3);
        host.Frames(4);
        Assert.Equal(100f, tw.transform.localPosition.X, 3);
        // One finish for each run: the callback stays registered through the reset.
        Assert.Equal(2, finished);
    }

    [Fact]
    public void TweenOnUnscaledTimeRunsWhileTheClockIsStoppedAndAScaledOneWaits()
    {
        using var host = new TestHost(0.1f);
        var menu = MakeSlide();
        var game = MakeSlide();
        // Only this tween is changed; the menu one runs on unscaled time by default.
        game.ignoreTimeScale = false;
        host.Engine.Time.timeScale = 0;

        host.Frames(2);

        Assert.Equal(40f, menu.transform.localPosition.X, 3);
        Assert.Equal(0f, game.transform.localPosition.X, 3);
        host.Engine.Time.timeScale = 1;
        host.Frames(2);
        // Two steps after the clock restarts give 40, so the stopped frames were not added later.
        Assert.Equal(40f, game.transform.localPosition.X, 3);
    }

    [Fact]
    public void LoopingTweenWrapsAroundAndPingPongTurnsBack()
    {
        using var host = new TestHost(0.1f);
        var loop = MakeSlide();
        loop.style = TweenStyle.Loop;
        var ping = MakeSlide();
        ping.style = TweenStyle.PingPong;

        // Seven steps are 0.7 s, or 1.4 durations: the loop is 0.4 into its second pass, at 40,
        // while the ping-pong is 0.4 of the way back, at 60.
        host.Frames(7);

        Assert.Equal(40f, loop.transform.localPosition.X, 2);
        Assert.Equal(60f, ping.transform.localPosition.X, 2);
        Assert.True(loop.enabled && ping.enabled);
    }

    [Fact]
    public void AlphaMultipliesThroughParentWidgets()
    {
        using var host = new TestHost(0.1f);
        var panel = new GameObject("panel");
        var panelWidget = panel.AddComponent<UIWidget>();
        panelWidget.alpha = 0.5f;
        var group = panel.AddChild("group"); // no widget of its own
        var icon = group.AddChild("icon").AddComponent<UISprite>();
        icon.alpha = 0.4f;

        // 0.5 * 0.4 = 0.2, passed through a group with no widget and read before any frame has
        // run.
        Assert.Equal(0.2f, icon.finalAlpha, 5);
        Assert.Equal(0.5f, panelWidget.finalAlpha, 5);

        var fade = panel.AddComponent<TweenAlpha>();
        fade.from = 0.5f;
        fade.to = 0f;
        fade.duration = 0.2f;
        fade.method = TweenMethod.Linear;
        host.Step();
        // Halfway through the fade the panel is at 0.25, and 0.25 * 0.4 = 0.1.
        Assert.Equal(0.1f, icon.finalAlpha, 4);
        host.Step();
        Assert.Equal(0f, icon.finalAlpha, 4);
    }
}
