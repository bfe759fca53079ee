/*
 * Gives the board tests a PostgreSQL server and hands out a new database on it per call. The
 * constructor either takes the connection string from the environment or makes a temporary
 * directory and has a script start a cluster there. Only in the second case is the directory field
 * set, and disposal uses it to decide whether there is anything to stop and delete.
 */
using System.Diagnostics;
using Npgsql;

namespace Ringbolt.Board.Tests;

/// <summary>
/// The real PostgreSQL the board tests run against. ./test.sh starts a throwaway cluster and names it in
/// RINGBOLT_BOARD_TEST_DB; run alone (dotnet test), the fixture starts one itself with the same script and removes
/// it at the end. Each test gets a database of its own on it.
/// </summary>
public sealed class PgCluster : IDisposable
{
    private readonly string? _ownDir;
    private int _next;

    public string ConnectionString { get; }

    public PgCluster()
    {
        var given = Environment.GetEnvironmentVariable("RINGBOLT_BOARD_TEST_DB");
        if (!string.IsNullOrEmpty(given))
        {
            ConnectionString = given;
            return;
        }
        _ownDir = Path.Combine(Path.GetTempPath(), "ringbolt-board-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_ownDir);
        // Mode 711: other accounts may pass through to a path they know but cannot list the
        // directory. The call is not supported on Windows.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(_ownDir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute
            | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute);
        ConnectionString = Script("start").Trim();
    }

    private string Script(string verb)
    {
        var psi = new ProcessStartInfo(Path.Combine(RepoRoot(), "scripts", "board", "pgcluster.sh"))
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(verb);
        psi.ArgumentList.Add(Path.Combine(_ownDir!, "cluster"));
        using var p = Process.Start(psi)!;
        // Read to the end before waiting: a script that fills the pipe would otherwise block while
        // this process waits for its exit.
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"pgcluster.sh {verb} failed ({p.ExitCode})");
        return output;
    }

    public static string RepoRoot()
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d is not null && !File.Exists(Path.Combine(d.FullName, "Ringbolt.slnx"))) d = d.Parent;
        return d?.FullName ?? throw new InvalidOperationException("repository root not found");
    }

    /// <summary>A new empty database; its connection string.</summary>
    public string NewDatabase()
    {
        // For example t_4711_1_3fa90c12. Lower-case letters, digits and underscores need no
        // quoting in the SQL, and the counter is atomic, so parallel callers get different
        // numbers.
        var name = $"t_{Environment.ProcessId}_{Interlocked.Increment(ref _next)}_{Guid.NewGuid().ToString("N")[..8]}";
        using (var conn = new NpgsqlConnection(ConnectionString))
        {
            conn.Open();
            using var c = new NpgsqlCommand($"create database {name}", conn);
            c.ExecuteNonQuery();
        }
        return new NpgsqlConnectionStringBuilder(ConnectionString) { Database = name }.ConnectionString;
    }

    public void Dispose()
    {
        if (_ownDir is null) return;
        // Closes idle pooled connections before the server is stopped. A failing stop script is
        // swallowed so that the directory is still deleted.
        NpgsqlConnection.ClearAllPools();
        try { Script("stop"); } catch (InvalidOperationException) { }
        try { Directory.Delete(_ownDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

[CollectionDefinition(Name)]
public sealed class PgCollection : ICollectionFixture<PgCluster>
{
    public const string Name = "PostgreSQL";
}
