namespace Ringbolt.Desktop.Input;

/// <summary>
/// Window input that comes before the game runs: from the first picture, which shows while the scene is still being
/// built, to the first game frame. The window is polled meanwhile to keep it answering, and every poll starts the
/// window library's input afresh, so what it heard would be gone by the first frame. Each poll's sample that carries
/// something (a press, a release, a change of what is held) is kept here instead, in order, and the first game
/// frames are fed one kept sample each, ahead of the live input (which waits behind them meanwhile when it carries
/// something too): every tap and key reaches the game in the order given, a tap shorter than a poll as a press and a
/// release. Allocates nothing once made.
/// </summary>
public sealed class EarlyInput
{
    /// <summary>Samples kept at the most; more (a poll every 16 ms for over a second, each with new input) merge
    /// into the newest.</summary>
    public const int Capacity = 64;

    readonly WindowSample[] _ring = new WindowSample[Capacity];
    int _head, _count;
    /// <summary>What the newest kept sample holds (all up before any).</summary>
    readonly WindowSample _newest = new();

    public EarlyInput()
    {
        for (int i = 0; i < _ring.Length; i++) _ring[i] = new WindowSample();
    }

    /// <summary>Samples waiting for a game frame.</summary>
    public int Count => _count;

    /// <summary>Keeps a copy of <paramref name="s"/> when it carries anything the game would see.</summary>
    public void Keep(WindowSample s)
    {
        if (!Carries(s)) return;
        if (_count == Capacity)
        {
            Merge(_ring[(_head + _count - 1) % Capacity], s);
        }
        else
        {
            s.CopyTo(_ring[(_head + _count) % Capacity]);
            _count++;
        }
        s.CopyTo(_newest);
    }

    /// <summary>The sample a game frame reads: the oldest kept one, with <paramref name="live"/> kept behind the
    /// rest; <paramref name="live"/> itself once none waits.</summary>
    public WindowSample Next(WindowSample live)
    {
        if (_count == 0) return live;
        Keep(live);
        var oldest = _ring[_head];
        _head = (_head + 1) % Capacity;
        _count--;
        return oldest;
    }

    /// <summary>A press or release noted, or anything held otherwise than in the newest kept sample.</summary>
    bool Carries(WindowSample s)
    {
        if (s.MousePressed || s.MouseReleased || s.MouseDown != _newest.MouseDown || s.Touching != _newest.Touching) return true;
        for (int i = 0; i < WindowSample.KeyCodes; i++)
            if (s.KeyPressed[i] || s.KeyReleased[i] || s.KeyPressedWithAlt[i] || s.KeyDown[i] != _newest.KeyDown[i]) return true;
        for (int i = 0; i < s.PadDown.Length; i++)
            if (s.PadDown[i] != _newest.PadDown[i]) return true;
        return false;
    }

    /// <summary>Adds <paramref name="s"/>'s presses and releases to <paramref name="into"/>, whose held state and
    /// place become <paramref name="s"/>'s.</summary>
    static void Merge(WindowSample into, WindowSample s)
    {
        into.MousePressed |= s.MousePressed;
        into.MouseReleased |= s.MouseReleased;
        into.MouseDown = s.MouseDown;
        into.Touching = s.Touching;
        into.Position = s.Position;
        for (int i = 0; i < WindowSample.KeyCodes; i++)
        {
            into.KeyPressed[i] |= s.KeyPressed[i];
            into.KeyReleased[i] |= s.KeyReleased[i];
            into.KeyPressedWithAlt[i] |= s.KeyPressedWithAlt[i];
            into.KeyDown[i] = s.KeyDown[i];
        }
        Array.Copy(s.PadDown, into.PadDown, s.PadDown.Length);
    }
}
