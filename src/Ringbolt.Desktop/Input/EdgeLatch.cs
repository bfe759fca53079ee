namespace Ringbolt.Desktop.Input;

/// <summary>
/// Remembers, for each button or key code, whether it went down (or, used for the other edge, up) since the frame
/// last read it. The window library
/// keeps only the state at the moment it polls, so a press and release that both arrive between two polls (a quick
/// tap, or any tap during a long frame) look like nothing happened. The event callbacks note each press here and
/// the frame's input read turns "went down, is up again" into one press and one release.
/// </summary>
public sealed class EdgeLatch(int codes)
{
    readonly bool[] _pressed = new bool[codes];

    /// <summary>Notes that <paramref name="code"/> went down (codes outside the table are ignored).</summary>
    public void NotePress(int code)
    {
        if ((uint)code < (uint)_pressed.Length) _pressed[code] = true;
    }

    /// <summary>Whether <paramref name="code"/> went down since the last call for it; clears the note.</summary>
    public bool TakePress(int code)
    {
        if ((uint)code >= (uint)_pressed.Length) return false;
        bool was = _pressed[code];
        _pressed[code] = false;
        return was;
    }

    public void Clear() => Array.Clear(_pressed);
}
