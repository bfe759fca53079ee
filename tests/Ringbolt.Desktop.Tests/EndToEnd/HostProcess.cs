using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Ringbolt.Desktop.Tests.EndToEnd;

/// <summary>
/// The built desktop host running as a child process, with its output collected line by line.
/// Disposing kills it if it still runs.
/// </summary>
public sealed class HostProcess : IDisposable
{
    readonly Process _process;
    readonly List<string> _lines = new();
    readonly List<string> _outLines = new();
    readonly object _gate = new();

    HostProcess(Process process)
    {
        _process = process;
        _process.OutputDataReceived += (_, e) => Collect(e.Data, standardOutput: true);
        _process.ErrorDataReceived += (_, e) => Collect(e.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public int Id => _process.Id;

    /// <summary>
    /// Starts the host built next to the tests, with <paramref name="display"/> as DISPLAY (null: unset) and any
    /// further environment variables given.
    /// </summary>
    public static HostProcess Start(string? display, IReadOnlyList<string> args,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        var info = new ProcessStartInfo(DotnetPath())
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Ringbolt.dll"));
        foreach (var a in args) info.ArgumentList.Add(a);
        if (display is null) info.Environment.Remove("DISPLAY");
        else info.Environment["DISPLAY"] = display;
        if (environment is not null)
            foreach (var (name, value) in environment) info.Environment[name] = value;
        return new HostProcess(Process.Start(info) ?? throw new InvalidOperationException("could not start the host"));
    }

    /// <summary>Everything the host wrote so far (stdout and stderr interleaved as they arrived).</summary>
    public string Output
    {
        get { lock (_gate) return string.Join('\n', _lines); }
    }

    /// <summary>What the host wrote on its standard output alone (results, not diagnostics), line by line.</summary>
    public IReadOnlyList<string> StandardOutput
    {
        get { lock (_gate) return _outLines.ToArray(); }
    }

    /// <summary>Waits until a line matches <paramref name="pattern"/>; fails the test with the output on timeout or exit.</summary>
    public Match WaitForLine(string pattern, int timeoutMs = 15000)
    {
        var regex = new Regex(pattern);
        var deadline = Stopwatch.StartNew();
        int seen = 0;
        while (true)
        {
            lock (_gate)
            {
                for (; seen < _lines.Count; seen++)
                {
                    var m = regex.Match(_lines[seen]);
                    if (m.Success) return m;
                }
            }
            if (_process.HasExited)
            {
                _process.WaitForExit(); // drains the output readers
                lock (_gate)
                    for (; seen < _lines.Count; seen++)
                    {
                        var m = regex.Match(_lines[seen]);
                        if (m.Success) return m;
                    }
                Assert.Fail($"host exited ({_process.ExitCode}) before writing /{pattern}/. Output:\n{Output}");
            }
            if (deadline.ElapsedMilliseconds > timeoutMs)
                Assert.Fail($"no line /{pattern}/ within {timeoutMs} ms. Output:\n{Output}");
            Thread.Sleep(20);
        }
    }

    /// <summary>Waits until <paramref name="count"/> lines match <paramref name="pattern"/>; fails the test on timeout or exit.</summary>
    public void WaitForLines(string pattern, int count, int timeoutMs = 15000)
    {
        var regex = new Regex(pattern);
        var deadline = Stopwatch.StartNew();
        while (true)
        {
            int n = 0;
            lock (_gate)
                foreach (var line in _lines) if (regex.IsMatch(line)) n++;
            if (n >= count) return;
            if (_process.HasExited) Assert.Fail($"host exited ({_process.ExitCode}) with {n} of {count} lines /{pattern}/. Output:\n{Output}");
            if (deadline.ElapsedMilliseconds > timeoutMs) Assert.Fail($"{n} of {count} lines /{pattern}/ within {timeoutMs} ms. Output:\n{Output}");
            Thread.Sleep(20);
        }
    }

    /// <summary>Waits for the host to exit by itself and returns its exit code; fails the test on timeout.</summary>
    public int WaitForExit(int timeoutMs = 30000)
    {
        if (!_process.WaitForExit(timeoutMs))
            Assert.Fail($"host still running after {timeoutMs} ms. Output:\n{Output}");
        _process.WaitForExit();
        return _process.ExitCode;
    }

    /// <summary>Ends the host at once with signal 9 (no clean-up of its own runs) and waits until it is gone.</summary>
    public void Kill9()
    {
        _process.Kill(); // SIGKILL on Unix
        _process.WaitForExit();
    }

    void Collect(string? line, bool standardOutput = false)
    {
        if (line is null) return;
        lock (_gate)
        {
            _lines.Add(line);
            if (standardOutput) _outLines.Add(line);
        }
    }

    static string DotnetPath()
    {
        string? self = Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        string? root = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        return string.IsNullOrEmpty(root) ? "dotnet" : root;
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill();
                _process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { /* already gone */ }
        _process.Dispose();
    }
}
