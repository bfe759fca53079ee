/*
 * These tests exercise a file store rooted at one folder, covering reads, writes, deletes and
 * listings through relative and absolute paths. The test class is constructed anew for each test
 * case, so each gets its own temporary root, removed again in Dispose. Several tests also look for
 * names ending in the atomic writer's temporary suffix, because neither a finished nor a failed
 * write may leave such a file behind.
 */
namespace Ringbolt.Platform.Tests;

public class FileStoreTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly FileStore _store;

    public FileStoreTests() => _store = new FileStore(_dir.Path);

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void WritesCreateFoldersAndReadBackThroughRelativeAndAbsolutePaths()
    {
        _store.WriteAllBytes("ghosts/track1/best.bin", [1, 2, 3]);

        string absolute = _store.Combine("ghosts", "track1", "best.bin");
        Assert.Equal(Path.Combine(_dir.Path, "ghosts", "track1", "best.bin"), absolute);
        Assert.True(_store.Exists("ghosts/track1/best.bin"));
        Assert.True(_store.Exists(absolute));
        Assert.Equal(new byte[] { 1, 2, 3 }, _store.ReadAllBytes("ghosts/track1/best.bin"));
        Assert.Equal(new byte[] { 1, 2, 3 }, _store.ReadAllBytes(absolute));

        _store.WriteAllBytes(absolute, [9]);
        Assert.Equal(new byte[] { 9 }, _store.ReadAllBytes(absolute));
        // Both the first write and the overwrite have happened by now, and neither may leave its
        // temporary file in the target's folder.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(absolute)!, "*" + AtomicFile.TempSuffix));
    }

    /// <summary>
    /// The second path lacks its parent folders too, and that must look the same to a caller as a
    /// missing file.
    /// </summary>
    [Theory]
    [InlineData("nothing.bin")]
    [InlineData("no/such/folder/nothing.bin")]
    public void MissingFilesReadAsNullAndDeleteAsFalse(string path)
    {
        Assert.Null(_store.ReadAllBytes(path));
        Assert.False(_store.Exists(path));
        Assert.False(_store.Delete(path));
    }

    [Fact]
    public void DeleteRemovesOnlyFiles()
    {
        _store.WriteAllBytes("a.bin", [1]);
        Directory.CreateDirectory(_store.Combine("folder"));

        Assert.True(_store.Delete("a.bin"));
        Assert.False(_store.Exists("a.bin"));
        Assert.False(_store.Delete("folder"));
        Assert.True(Directory.Exists(_store.Combine("folder")));
    }

    [Fact]
    public void ListGivesSortedFilesDirectlyInTheFolder()
    {
        _store.WriteAllBytes("saves/b.json", [1]);
        _store.WriteAllBytes("saves/a.json", [1]);
        _store.WriteAllBytes("saves/C.json", [1]);
        _store.WriteAllBytes("saves/notes.txt", [1]);
        _store.WriteAllBytes("saves/deeper/d.json", [1]);
        File.WriteAllBytes(AtomicFile.TempPathFor(_store.Combine("saves", "e.json")), [1]); // left by a crash

        // The order is ordinal, so "C.json" comes before "a.json" because capitals sort first. The
        // file in the subfolder and the leftover temporary file are both left out.
        Assert.Equal(
            new[] { "C.json", "a.json", "b.json", "notes.txt" },
            _store.List("saves").Select(Path.GetFileName));
        Assert.Equal(
            new[] { _store.Combine("saves", "C.json"), _store.Combine("saves", "a.json"), _store.Combine("saves", "b.json") },
            _store.List("saves", "*.json"));
        Assert.Empty(_store.List("missing"));
    }

    [Fact]
    public void ARootGivenRelativeBecomesAbsolute()
    {
        string relative = Path.GetRelativePath(Environment.CurrentDirectory, _dir.Path);
        var store = new FileStore(relative);
        Assert.Equal(_dir.Path, store.Root);
        Assert.Equal(_dir.Path, store.Combine());
    }

    [Fact]
    public void AFailedWriteThrowsAndLeavesNoTemporaryFile()
    {
        _store.WriteAllBytes("keep.bin", [1]);
        // A folder with something inside it now occupies the target name, so the write cannot
        // replace it and has to fail.
        Directory.CreateDirectory(_store.Combine("x.bin", "inside"));

        var error = Record.Exception(() => _store.WriteAllBytes("x.bin", [2]));
        // Which of the two exception types arrives depends on the platform, so either is accepted.
        Assert.True(error is IOException or UnauthorizedAccessException, error?.ToString() ?? "no exception");
        Assert.True(Directory.Exists(_store.Combine("x.bin", "inside")));
        Assert.Equal(new byte[] { 1 }, _store.ReadAllBytes("keep.bin"));
        Assert.Empty(Directory.GetFiles(_dir.Path, "*" + AtomicFile.TempSuffix));
    }

    [Fact]
    public async Task Reading_a_fifo_throws_at_once_instead_of_blocking()
    {
        if (OperatingSystem.IsWindows()) return;
        string fifo = _store.Combine("pipe.bin");
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", fifo)) await mkfifo.WaitForExitAsync();

        // Opening a FIFO for reading normally blocks until a writer appears, so the read runs on
        // another thread and the timed wait below turns a hang into a failure.
        var read = Task.Run(() => Record.Exception(() => _store.ReadAllBytes("pipe.bin")));
        Assert.IsType<IOException>(await read.WaitAsync(TimeSpan.FromSeconds(10)));
    }
}
