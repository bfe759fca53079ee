using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

// The floor the game is measured against: a window opened the way a bare Raylib program opens it (no flags, so no
// multisampling), that only clears and presents. Prints when its first frame was shown, counted from the process
// start like the game's own launch figure, and the clear-only frame times.
// Usage: Ringbolt.BareWindow [--width W] [--height H] [--frames N]
int width = 540, height = 960, frames = 300;
for (int i = 0; i + 1 < args.Length; i += 2)
{
    int v = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
    switch (args[i])
    {
        case "--width": width = v; break;
        case "--height": height = v; break;
        case "--frames": frames = v; break;
        default: Console.Error.WriteLine($"unknown argument {args[i]}"); return 2;
    }
}

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(width, height, "bare");
Raylib.BeginDrawing();
Raylib.ClearBackground(new Color(30, 34, 40, 255));
Raylib.EndDrawing();
double first = (DateTime.UtcNow - Process.GetCurrentProcess().StartTime.ToUniversalTime()).TotalSeconds;

var times = new double[frames];
var clock = Stopwatch.StartNew();
long last = clock.ElapsedTicks;
for (int i = 0; i < frames; i++)
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(30, 34, 40, 255));
    Raylib.EndDrawing();
    long now = clock.ElapsedTicks;
    times[i] = (now - last) / (double)Stopwatch.Frequency;
    last = now;
}
Raylib.CloseWindow();
Array.Sort(times);
double total = times.Sum();
var inv = CultureInfo.InvariantCulture;
Console.WriteLine(string.Create(inv, $"bare launch: first frame {first:F3} s after process start"));
Console.WriteLine(string.Create(inv, $"bare clear-only: {frames} frames, {frames / total:F1} fps, p50 {times[frames / 2] * 1000:F3} ms"));
return 0;
