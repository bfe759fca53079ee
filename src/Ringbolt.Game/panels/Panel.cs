using Ringbolt.Platform;

namespace Ringbolt.Game;

/// <summary>
/// A panel: a behaviour on its own scene object that <see cref="Show"/> activates and <see cref="Hide"/>
/// deactivates. Moving between panels is "hide this one, show the other" through the game manager's references.
/// <para>
/// <see cref="Show"/> runs, in this order: <see cref="CanShow"/> (false leaves everything as it is),
/// <see cref="OnShowing"/>, the activation of the panel's object (a panel that sets itself up on activation does so
/// in its <c>OnEnable</c>, which runs here), <see cref="OnShown"/>, the log line "Panel <i>TypeName</i> shown"
/// followed by <see cref="ShownDetails"/>, and last <see cref="AfterShownLine"/>. <see cref="Hide"/> deactivates the
/// object, then runs <see cref="OnHidden"/>.
/// </para>
/// <para>A new panel: one file with a subclass of this, its scene object built in <c>content/</c>, and its reference
/// on the game manager when other panels move to it.</para>
/// </summary>
public abstract class Panel : Behaviour
{
    /// <summary>Shows the panel (see the class summary for the order of the steps).</summary>
    public void Show()
    {
        if (!CanShow) return;
        OnShowing();
        gameObject.SetActive(true);
        OnShown();
        Debug.Log($"Panel {GetType().Name} shown{ShownDetails}");
        AfterShownLine();
    }

    /// <summary>Deactivates the panel's object, then <see cref="OnHidden"/>.</summary>
    public void Hide()
    {
        gameObject.SetActive(false);
        OnHidden();
    }

    /// <summary>False when showing now must change nothing (no steps, no log line).</summary>
    protected virtual bool CanShow => true;

    /// <summary>Runs before the panel's object is activated.</summary>
    protected virtual void OnShowing() { }

    /// <summary>Runs once the panel's object is active, before the log line (which may report what it decided).</summary>
    protected virtual void OnShown() { }

    /// <summary>Appended to the "Panel … shown" line (empty, or starting with a space).</summary>
    protected virtual string ShownDetails => "";

    /// <summary>Runs after the log line: work whose own log lines come after it.</summary>
    protected virtual void AfterShownLine() { }

    /// <summary>Runs after the panel's object was deactivated by <see cref="Hide"/>.</summary>
    protected virtual void OnHidden() { }
}
