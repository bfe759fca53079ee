using System.Globalization;
using System.Text;
using System.Text.Json;
using Ringbolt.Platform;

namespace Ringbolt.Desktop;

/// <summary>A window's or a monitor area's rectangle in desktop pixels (the window's is its drawing area).</summary>
public readonly record struct WindowRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;
    public int Bottom => Y + Height;

    /// <summary>How many pixels of this rectangle lie inside <paramref name="other"/>.</summary>
    public long Overlap(WindowRect other)
    {
        long w = Math.Min(Right, other.Right) - Math.Max(X, other.X);
        long h = Math.Min(Bottom, other.Bottom) - Math.Max(Y, other.Y);
        return w > 0 && h > 0 ? w * h : 0;
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Width}x{Height} at {X},{Y}");
}

/// <summary>
/// Where the window opens and how big: the first time from the desktop's content scale, within the monitor's work
/// area (the part panels and docks leave free) and in the game's portrait shape; afterwards where the player left
/// it, as long as it is still on a screen. The place is kept in <see cref="FileName"/> in the state folder.
/// </summary>
public static class WindowPlacement
{
    /// <summary>The smallest window the player can drag it to: the game's portrait shape at half its first size.</summary>
    public const int MinWidth = 270;
    public const int MinHeight = 480;

    public const string FileName = "window.json";

    /// <summary>Room kept free around the window for the title bar and frame the desktop adds (at scale 1).</summary>
    const int FrameWidth = 16;
    const int FrameHeight = 48;

    /// <summary>Of a remembered window, at least this much of its top strip (where the title bar is) must be on a screen.</summary>
    const int VisibleStripWidth = 96;
    const int VisibleStripHeight = 24;

    /// <summary>
    /// The first window: <paramref name="width"/> x <paramref name="height"/> times the desktop's content scale,
    /// made smaller, keeping its shape, until it and its frame fit <paramref name="work"/>; centred there.
    /// </summary>
    public static WindowRect First(int width, int height, float scale, WindowRect work)
    {
        if (!float.IsFinite(scale) || scale < 1f) scale = 1f;
        scale = Math.Min(scale, 4f);
        double w = width * scale, h = height * scale;
        double roomW = Math.Max(1, work.Width - FrameWidth * scale), roomH = Math.Max(1, work.Height - FrameHeight * scale);
        double fit = Math.Min(1.0, Math.Min(roomW / w, roomH / h));
        int outW = Math.Max(1, (int)Math.Floor(w * fit)), outH = Math.Max(1, (int)Math.Floor(h * fit));
        // Centred with its frame: the title bar takes most of the room kept above and below.
        double frameH = FrameHeight * scale;
        int top = work.Y + (int)Math.Max(0, Math.Min((work.Height - outH - frameH) / 2 + frameH * 2 / 3, work.Height - outH));
        return new WindowRect(work.X + (work.Width - outW) / 2, top, outW, outH);
    }

    /// <summary>
    /// A remembered window as it may open again: unchanged when its top strip (the title bar) is on one of
    /// <paramref name="workAreas"/> and it lies within the desktop, even across two monitors; cut to the work area
    /// its top strip lies most on when bigger than that, and moved back inside the desktop where it hangs out; null
    /// when too little of its top strip is on a screen any more (a monitor was unplugged, the desktop shrank) or
    /// when it is far smaller than the minimum.
    /// </summary>
    public static WindowRect? KeepOnScreen(WindowRect saved, IReadOnlyList<WindowRect> workAreas)
    {
        if (saved.Width < MinWidth / 2 || saved.Height < MinHeight / 2 || workAreas.Count == 0) return null;
        var strip = new WindowRect(saved.X, saved.Y, saved.Width, Math.Min(saved.Height, VisibleStripHeight));
        WindowRect? best = null;
        long bestOverlap = 0;
        foreach (var area in workAreas)
        {
            long overlap = strip.Overlap(area);
            if (overlap <= bestOverlap) continue;
            bestOverlap = overlap;
            best = area;
        }
        if (best is not { } home || bestOverlap < (long)Math.Min(VisibleStripWidth, saved.Width) * Math.Min(VisibleStripHeight, saved.Height))
            return null;
        int left = workAreas.Min(a => a.X), right = workAreas.Max(a => a.Right);
        int top = workAreas.Min(a => a.Y), bottom = workAreas.Max(a => a.Bottom);
        int w = Math.Min(saved.Width, home.Width), h = Math.Min(saved.Height, home.Height);
        if (w < saved.Width || h < saved.Height) return new WindowRect(Math.Clamp(saved.X, home.X, home.Right - w), Math.Clamp(saved.Y, home.Y, home.Bottom - h), w, h);
        return new WindowRect(Math.Clamp(saved.X, left, right - w), Math.Clamp(saved.Y, top, bottom - h), w, h);
    }

    /// <summary>The remembered window, or null when there is none or the file does not read well (said once).</summary>
    public static WindowRect? Load(string path, Action<string> warn)
    {
        var bytes = AtomicFile.Read(path, 4096, out string problem);
        if (bytes is null)
        {
            if (problem.Length > 0 && File.Exists(path)) warn("Window place: " + problem);
            return null;
        }
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            return new WindowRect(root.GetProperty("x").GetInt32(), root.GetProperty("y").GetInt32(),
                root.GetProperty("width").GetInt32(), root.GetProperty("height").GetInt32());
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            warn("Window place: " + Path.GetFileName(path) + " does not read as a window place; opening at the first size");
            return null;
        }
    }

    /// <summary>Keeps <paramref name="rect"/> for the next launch (replacing the file atomically).</summary>
    public static void Save(string path, WindowRect rect, Action<string> warn)
    {
        string json = string.Create(CultureInfo.InvariantCulture,
            $"{{\"x\": {rect.X}, \"y\": {rect.Y}, \"width\": {rect.Width}, \"height\": {rect.Height}}}\n");
        try { AtomicFile.Write(path, Encoding.UTF8.GetBytes(json)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warn("Window place: could not be kept: " + e.Message);
        }
    }
}
