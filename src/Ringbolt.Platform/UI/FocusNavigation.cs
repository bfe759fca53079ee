using System.Numerics;

namespace Ringbolt.Platform;

/// <summary>
/// Where a key moves a highlight among buttons: Tab through them in order, an arrow to the nearest one it points at.
/// Buttons are given by index through two callbacks (is it shown; where is its centre, in UI units), so callers keep
/// their own lists and nothing is allocated per key.
/// </summary>
public static class FocusNavigation
{
    /// <summary>The next shown index after <paramref name="from"/> going <paramref name="step"/> (+1 or -1), wrapping
    /// round; <paramref name="from"/> itself when no other is shown.</summary>
    public static int Next(int from, int step, int count, Func<int, bool> shown)
    {
        for (int k = 1; k <= count; k++)
        {
            int i = (((from + step * k) % count) + count) % count;
            if (shown(i)) return i;
        }
        return from;
    }

    /// <summary>The shown index nearest to <paramref name="from"/> in direction <paramref name="dir"/>: the one
    /// ahead with the least distance along the way plus twice the distance across it. None ahead: the one farthest
    /// back, nearest the same line (the highlight wraps round). <paramref name="from"/> itself when no other is shown.</summary>
    public static int Towards(int from, Vector2 dir, int count, Func<int, bool> shown, Func<int, Vector2> centre)
    {
        if (from < 0 || from >= count || !shown(from)) return Next(-1, +1, count, shown);
        var here = centre(from);
        var across = new Vector2(-dir.Y, dir.X);
        int best = -1, wrap = -1;
        float bestScore = float.MaxValue, wrapScore = float.MaxValue;
        for (int i = 0; i < count; i++)
        {
            if (i == from || !shown(i)) continue;
            var d = centre(i) - here;
            float along = Vector2.Dot(d, dir), side = MathF.Abs(Vector2.Dot(d, across));
            float score = along + 2f * side;
            if (along > 1f)
            {
                if (score < bestScore) { bestScore = score; best = i; }
            }
            else if (along < -1f && score < wrapScore) { wrapScore = score; wrap = i; }
        }
        return best >= 0 ? best : wrap >= 0 ? wrap : from;
    }

    /// <summary>The direction an arrow key (W, A, S, D, the d-pad) pressed this frame points, read through
    /// <paramref name="down"/>; zero when none.</summary>
    public static Vector2 ArrowDown(Func<Key, bool> down)
    {
        if (down(Key.Up) || down(Key.W)) return new Vector2(0, 1);
        if (down(Key.Down) || down(Key.S)) return new Vector2(0, -1);
        if (down(Key.Left) || down(Key.A)) return new Vector2(-1, 0);
        if (down(Key.Right) || down(Key.D)) return new Vector2(1, 0);
        return Vector2.Zero;
    }
}
