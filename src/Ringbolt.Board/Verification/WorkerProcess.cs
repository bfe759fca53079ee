/*
 * Keeps a child process that replays runs and turns each exchange with it into a WorkerVerdict.
 * VerifyAsync starts the child when none is alive, sends one frame and reads one back using
 * VerifyWorker's framing. Answers are matched to replays only by their order on the pipes, so
 * calls on one instance must not overlap; VerifyQueue gives each work loop its own.
 */
using System.Diagnostics;
using System.Text.Json;
using Ringbolt.Game.Replays;

namespace Ringbolt.Board.Verification;

/// <summary>One verification worker process, started on first use and again after it died or hung.</summary>
public sealed class WorkerProcess : IDisposable
{
    private readonly string _file;
    private readonly string[] _args;
    private readonly TimeSpan _timeout;
    /// <summary>
    /// Null before the first replay and after Kill or Dispose; VerifyAsync takes null as the sign
    /// to start a child.
    /// </summary>
    private Process? _process;

    public WorkerProcess(string file, string[] args, TimeSpan timeout)
    {
        _file = file;
        _args = args;
        _timeout = timeout;
    }

    /// <summary>How the board starts its own workers: the same program with <c>--verify-worker</c>.</summary>
    public static (string File, string[] Args) SelfCommand()
    {
        var dll = typeof(WorkerProcess).Assembly.Location;
        var host = System.Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        // Falls back in steps: the variable, then the running executable if it is dotnet itself,
        // then "dotnet" from the search path, as when the board was started through its own
        // executable.
        if (string.IsNullOrEmpty(host))
        {
            var p = System.Environment.ProcessPath;
            host = p is not null && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        }
        return (host, new[] { "exec", dll, "--verify-worker" });
    }

    private Process Start()
    {
        // Standard input and output carry the frames. Standard error is inherited, so the worker's
        // messages appear with the board's and no pipe has to be drained.
        var psi = new ProcessStartInfo(_file)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = false,
            UseShellExecute = false,
        };
        foreach (var a in _args) psi.ArgumentList.Add(a);
        // The runtime set up for the simulation (see HeadlessRuntime; ./bench.sh --shipped measures it).
        HeadlessRuntime.Apply(psi.Environment);
        return Process.Start(psi) ?? throw new InvalidOperationException("the verification worker did not start");
    }

    /// <summary>Replays one run in the worker. A worker that dies or takes longer than the time limit is ended
    /// and the run is refused with that reason.</summary>
    public async Task<WorkerVerdict> VerifyAsync(byte[] replay, CancellationToken ct)
    {
        // HasExited catches a child that died after its last answer.
        if (_process is null || _process.HasExited)
        {
            _process?.Dispose();
            _process = Start();
        }
        // A local copy, because Kill sets the field to null while the task below may still be
        // using the process.
        var p = _process;
        // The pipe reads and writes block, so they run on a pool thread, and the time limit is put
        // on the wait instead.
        var work = Task.Run(() =>
        {
            VerifyWorker.WriteFrame(p.StandardInput.BaseStream, replay);
            var answer = VerifyWorker.ReadFrame(p.StandardOutput.BaseStream, ReplayFile.MaxBytes)
                ?? throw new EndOfStreamException("the verification worker ended");
            return JsonSerializer.Deserialize<WorkerVerdict>(answer)!;
        }, CancellationToken.None);
        try
        {
            // Giving up the wait does not stop the task; after a timeout it is Kill that ends the
            // child and with it the blocked read. Cancellation through ct is not caught here and
            // goes to the caller.
            return await work.WaitAsync(_timeout, ct);
        }
        catch (TimeoutException)
        {
            // The child must go before this returns, or its late answer would be read as the
            // verdict on the next replay.
            Kill();
            // No measurement came back from the child, so the full time limit is reported as its
            // processor time.
            return new WorkerVerdict(false, "the replay took too long to verify", 0, 0, 0, 0, "", "", _timeout.TotalMilliseconds);
        }
        catch (Exception e) when (e is IOException or EndOfStreamException or InvalidDataException or JsonException)
        {
            Kill();
            return new WorkerVerdict(false, "the replay could not be played (the verifier stopped)", 0, 0, 0, 0, "", "", 0);
        }
    }

    private void Kill()
    {
        // Thrown when there is no longer a process to kill, which is the state wanted here.
        try { _process?.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        _process?.Dispose();
        _process = null;
    }

    public void Dispose()
    {
        if (_process is null) return;
        try
        {
            // End of input makes VerifyWorker.Run return, so an idle worker exits by itself; one
            // still busy after two seconds is killed.
            _process.StandardInput.Close();
            if (!_process.WaitForExit(2000)) _process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException) { }
        catch (IOException) { }
        _process.Dispose();
        _process = null;
    }
}
