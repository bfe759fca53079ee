/*
 * Tests AtomicFile.Target, which replaces a file's whole content by way of a temporary file beside
 * it. Each rule runs once per write path that Ways offers, inside a temporary folder of its own,
 * and then the folder is searched for leftovers.
 */
namespace Ringbolt.Platform.Tests;

/// <summary>
/// A kept write target goes straight to the system calls on Linux and through the managed file API on the other
/// systems. Both ways run here, so the way this machine does not ship is still held to the same rules.
/// </summary>
public class AtomicTargetTests : IDisposable
{
    private readonly TempFolder _dir = new();

    /// <summary>
    /// xUnit builds a new instance for each case and disposes it afterwards, so no case sees
    /// another's files.
    /// </summary>
    public void Dispose() => _dir.Dispose();

    public static TheoryData<bool> Ways()
    {
        var ways = new TheoryData<bool> { false };
        // The direct way is offered on Linux only; the managed way runs everywhere.
        if (OperatingSystem.IsLinux()) ways.Add(true);
        return ways;
    }

    private string[] Temps(string folder) => Directory.GetFiles(folder, "*" + AtomicFile.TempSuffix);

    [Theory, MemberData(nameof(Ways))]
    public void Writes_CreateTheFolder_ReplaceTheFileWhole_AndLeaveNoTemporaryFile(bool direct)
    {
        string folder = Path.Combine(_dir.Path, "new", "folder");
        string path = Path.Combine(folder, "settings.json");
        var target = new AtomicFile.Target(path, direct);

        target.Write([1, 2, 3]);
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(path));
        // The second content is shorter, so bytes left over from the first would show.
        target.Write([9]);
        Assert.Equal(new byte[] { 9 }, File.ReadAllBytes(path));
        Assert.Empty(Temps(folder));
    }

    [Theory, MemberData(nameof(Ways))]
    public void AFolderInTheFilesPlace_FailsWithAnIOError_KeepsTheFolder_AndLeavesNoTemporaryFile(bool direct)
    {
        string path = Path.Combine(_dir.Path, "x.json");
        // The target path is itself a folder, and the inner one keeps it from being empty.
        Directory.CreateDirectory(Path.Combine(path, "inside"));
        var target = new AtomicFile.Target(path, direct);

        var error = Record.Exception(() => target.Write([2]));

        // Subclasses of IOException count too, which Assert.Throws would not allow.
        Assert.True(error is IOException, error?.ToString() ?? "no exception");
        Assert.True(Directory.Exists(Path.Combine(path, "inside")));
        Assert.Empty(Temps(_dir.Path));
    }

    [Theory, MemberData(nameof(Ways))]
    public void TemporaryFilesACrashLeftBeside_TheFile_AreRemovedByTheFirstWrite(bool direct)
    {
        string path = Path.Combine(_dir.Path, "settings.json");
        File.WriteAllBytes(AtomicFile.TempPathFor(path), [7]);
        // Belongs to another target in the same folder, so the cleanup must leave it alone.
        File.WriteAllBytes(AtomicFile.TempPathFor(Path.Combine(_dir.Path, "other.json")), [8]);
        var target = new AtomicFile.Target(path, direct);

        target.Write([1]);

        Assert.Equal(new byte[] { 1 }, File.ReadAllBytes(path));
        var left = Assert.Single(Temps(_dir.Path));
        Assert.StartsWith(Path.Combine(_dir.Path, "other.json."), left);
    }
}
