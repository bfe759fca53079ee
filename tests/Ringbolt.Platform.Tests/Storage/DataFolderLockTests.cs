using System.Diagnostics;

namespace Ringbolt.Platform.Tests;

public sealed class DataFolderLockTests
{
    [Fact]
    public void A_held_folder_refuses_a_second_holder_until_the_first_lets_go()
    {
        using var folder = new TempFolder();
        var first = DataFolderLock.TryAcquire(folder.Path, out var o1, out _);
        Assert.Equal(DataFolderLock.Outcome.Acquired, o1);
        Assert.NotNull(first);
        Assert.Null(DataFolderLock.TryAcquire(folder.Path, out var o2, out _));
        Assert.Equal(DataFolderLock.Outcome.HeldElsewhere, o2);
        first!.Dispose();
        using var again = DataFolderLock.TryAcquire(folder.Path, out var o3, out _);
        Assert.Equal(DataFolderLock.Outcome.Acquired, o3);
        if (OperatingSystem.IsWindows()) return;
        // Read by another program: this runtime's own opens take a shared lock and would be refused.
        using var cat = Process.Start(new ProcessStartInfo("cat", [folder.File(DataFolderLock.FileName)]) { RedirectStandardOutput = true })!;
        Assert.Equal(Environment.ProcessId.ToString(), cat.StandardOutput.ReadToEnd().Trim());
    }

    /// <summary>Another process holds the lock, then dies by kill -9: the kernel has let go, nothing stale is left.</summary>
    [Fact]
    public void A_lock_held_by_a_process_killed_with_signal_9_is_free_at_once()
    {
        if (OperatingSystem.IsWindows() || !File.Exists("/usr/bin/flock")) return; // util-linux's flock holds it for us
        using var folder = new TempFolder();
        string path = folder.File(DataFolderLock.FileName);
        File.WriteAllText(path, "");
        // The shell takes the lock on its own descriptor, then becomes "sleep" (same process) still holding it.
        using var holder = Process.Start(new ProcessStartInfo("/bin/sh", ["-c", $"exec 9>>'{path}'; /usr/bin/flock -x 9; exec sleep 60"]) { UseShellExecute = false })!;
        var waited = Stopwatch.StartNew();
        DataFolderLock.Outcome outcome;
        // The holder takes the lock soon after it starts; until then our attempt may still win.
        while (true)
        {
            using var probe = DataFolderLock.TryAcquire(folder.Path, out outcome, out _);
            if (outcome == DataFolderLock.Outcome.HeldElsewhere || waited.Elapsed > TimeSpan.FromSeconds(20)) break;
            probe?.Dispose();
            Thread.Sleep(20);
        }
        Assert.Equal(DataFolderLock.Outcome.HeldElsewhere, outcome);
        holder.Kill(); // SIGKILL
        holder.WaitForExit();
        using var mine = DataFolderLock.TryAcquire(folder.Path, out outcome, out _);
        Assert.Equal(DataFolderLock.Outcome.Acquired, outcome);
    }

    /// <summary>Something planted at the lock's name is moved aside, never followed or waited on.</summary>
    [Theory]
    [InlineData("a link to an outside file")]
    [InlineData("a FIFO")]
    [InlineData("a folder")]
    public async Task Something_other_than_a_file_at_the_name_is_moved_aside_and_the_lock_taken(string what)
    {
        if (OperatingSystem.IsWindows()) return;
        using var folder = new TempFolder();
        string path = folder.File(DataFolderLock.FileName);
        string outside = folder.File("outside.txt");
        File.WriteAllText(outside, "the player's own file");
        switch (what)
        {
            case "a link to an outside file": File.CreateSymbolicLink(path, outside); break;
            case "a FIFO": using (var p = Process.Start("mkfifo", path)) p.WaitForExit(); break;
            default: Directory.CreateDirectory(path); break;
        }
        var acquiring = Task.Run(() =>
        {
            var taken = DataFolderLock.TryAcquire(folder.Path, out var o, out string _);
            return (taken, o);
        });
        // A blocked open never returns: the wait's time-out fails the test instead of hanging it.
        var (held, outcome) = await acquiring.WaitAsync(TimeSpan.FromSeconds(10));
        using var holding = held;
        Assert.Equal(DataFolderLock.Outcome.Acquired, outcome);
        Assert.Equal("the player's own file", File.ReadAllText(outside));
        Assert.True(File.Exists(path + ".corrupt-1") || Directory.Exists(path + ".corrupt-1") || new FileInfo(path + ".corrupt-1").LinkTarget is not null);
    }
}
