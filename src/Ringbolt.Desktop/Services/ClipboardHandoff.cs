using System.Diagnostics;
using Ringbolt.Platform;

namespace Ringbolt.Desktop.Services;

/// <summary>
/// Puts text, or a PNG picture, on the desktop's clipboard through a clipboard program, which goes on serving it
/// after the game quits (a window's own clipboard on X11 dies with the window): <c>wl-copy</c> under Wayland, else
/// <c>xclip</c>, else <c>xsel</c> under X11. Where none is installed, or the program fails, text goes on the window's
/// own clipboard. Pictures go as <c>image/png</c> where the program takes a type (wl-copy, xclip); xsel takes text
/// only. The programs are started with an argument list (never through a shell); the data goes in on their input.
/// </summary>
public sealed class ClipboardHandoff
{
    /// <summary>How a clipboard program is run: its name, the arguments for text and for a PNG (null: text only).</summary>
    public sealed record ClipboardProgram(string Name, string[] TextArguments, string[]? PictureArguments);

    public static readonly ClipboardProgram WlCopy = new("wl-copy", ["--type", "text/plain;charset=utf-8"], ["--type", "image/png"]);
    public static readonly ClipboardProgram XClip = new("xclip", ["-selection", "clipboard", "-in"], ["-selection", "clipboard", "-target", "image/png", "-in"]);
    public static readonly ClipboardProgram XSel = new("xsel", ["--clipboard", "--input"], null);

    readonly Func<string, bool> _windowClipboard;
    readonly Log _log;
    readonly Func<ProcessStartInfo, byte[], bool> _run;
    readonly IReadOnlyDictionary<string, string>? _environment;
    bool _warned;

    /// <param name="windowClipboard">The window's own clipboard: puts text there, true when it then holds it.</param>
    /// <param name="program">The clipboard program to use; by default the first of <see cref="Find"/>.</param>
    /// <param name="run">Starts a program, feeds it the bytes and says whether it succeeded (tests stand in here).</param>
    /// <param name="environment">Variables set for the program (a test's own display); null: the game's own.</param>
    public ClipboardHandoff(Func<string, bool> windowClipboard, Log log, ClipboardProgram? program = null,
        Func<ProcessStartInfo, byte[], bool>? run = null, IReadOnlyDictionary<string, string>? environment = null)
    {
        _environment = environment;
        _windowClipboard = windowClipboard;
        _log = log;
        Program = program ?? Find(Environment.GetEnvironmentVariable, OnPath);
        _run = run ?? RunProgram;
    }

    /// <summary>The clipboard program in use, or null for the window's own clipboard.</summary>
    public ClipboardProgram? Program { get; }

    /// <summary>The program for this desktop: wl-copy under Wayland, else xclip or xsel under X11; null for none.</summary>
    public static ClipboardProgram? Find(Func<string, string?> env, Func<string, bool> installed)
    {
        if (!string.IsNullOrEmpty(env("WAYLAND_DISPLAY")) && installed(WlCopy.Name)) return WlCopy;
        if (string.IsNullOrEmpty(env("DISPLAY"))) return null;
        if (installed(XClip.Name)) return XClip;
        if (installed(XSel.Name)) return XSel;
        return null;
    }

    /// <summary>Puts <paramref name="text"/> on the clipboard; true when it is there.</summary>
    public bool SetText(string text)
    {
        if (Program is { } p && Hand(p, p.TextArguments, System.Text.Encoding.UTF8.GetBytes(text))) return true;
        return _windowClipboard(text);
    }

    /// <summary>Puts a PNG picture on the clipboard as an image; false where the program takes no image or there is none.</summary>
    public bool SetPicture(byte[] png) =>
        Program is { PictureArguments: { } arguments } p && Hand(p, arguments, png);

    bool Hand(ClipboardProgram program, string[] arguments, byte[] data)
    {
        var start = new ProcessStartInfo(program.Name)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
            RedirectStandardInput = true,
            // Its own output and errors go to pipes of ours, never to the game's output, which the program's
            // background half would otherwise hold open long after the game has quit.
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in arguments) start.ArgumentList.Add(a);
        if (_environment is not null)
            foreach (var (name, value) in _environment) start.Environment[name] = value;
        try
        {
            if (_run(start, data)) return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            if (!_warned) _log.Warning($"Clipboard: {program.Name} failed: {e.Message}");
            _warned = true;
            return false;
        }
        if (!_warned) _log.Warning($"Clipboard: {program.Name} did not take the data; using the window's clipboard");
        _warned = true;
        return false;
    }

    /// <summary>Starts the program, writes the data to its input and waits for it to hand the data to its
    /// background half (which it does at once); true on exit code 0.</summary>
    static bool RunProgram(ProcessStartInfo start, byte[] data)
    {
        using var p = Process.Start(start) ?? throw new InvalidOperationException("not started");
        try
        {
            using (var input = p.StandardInput.BaseStream)
                input.Write(data);
        }
        catch (IOException)
        {
            // It went away before reading everything: its exit code says how it ended.
        }
        if (!p.WaitForExit(5000))
        {
            try { p.Kill(); } catch (InvalidOperationException) { }
            return false;
        }
        return p.ExitCode == 0;
    }

    static bool OnPath(string program)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, program))) return true;
        return false;
    }
}
