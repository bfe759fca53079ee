/*
 * Checks that a device id is made once for a data folder, stored there and replaced when whatever
 * lies in the file's place is unusable. Most tests prepare the folder, call LoadOrCreateId and
 * call it again to show that the stored id is the one returned. An id is 32 lower-case hexadecimal
 * digits. Log lines are collected in _log, so a test can require silence or exactly one line.
 */
using Ringbolt.Desktop.Services;

namespace Ringbolt.Desktop.Tests.Services;

public sealed class DeviceInfoTests : IDisposable
{
    readonly TempDataFolder _folder = new("device");
    readonly List<string> _log = new();

    public void Dispose() => _folder.Dispose();

    string IdFile => Path.Combine(_folder.Path, DeviceInfo.IdFileName);

    [Fact]
    public void Id_IsMadeOnce_StoredInTheDataFolder_AndReusedLater()
    {
        string first = DeviceInfo.LoadOrCreateId(_folder.Path, _log.Add);
        string second = DeviceInfo.LoadOrCreateId(_folder.Path, _log.Add);

        Assert.Matches("^[0-9a-f]{32}$", first);
        Assert.Equal(first, second);
        Assert.Equal(first, File.ReadAllText(IdFile).Trim());
        Assert.Empty(_log);
    }

    [Fact]
    public void DifferentDataFolders_GetDifferentIds()
    {
        // This second folder is not the one _folder disposes of, so the finally block deletes it.
        // The existence check there keeps a failed load from being hidden by a failed delete.
        string other = _folder.Path + "-other";
        try
        {
            Assert.NotEqual(DeviceInfo.LoadOrCreateId(_folder.Path, _log.Add), DeviceInfo.LoadOrCreateId(other, _log.Add));
        }
        finally
        {
            if (Directory.Exists(other)) Directory.Delete(other, recursive: true);
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("not an id")]
    [InlineData("0123456789abcdef0123456789abcde")]
    [InlineData("0123456789ABCDEF0123456789ABCDEF")]
    [InlineData("0123456789abcdef0123456789abcdef0")]
    public void CorruptFile_IsReplaced_AndTheNewIdKept(string content)
    {
        Directory.CreateDirectory(_folder.Path);
        // The three digit strings each break one rule: 31 digits, upper-case letters, and 33
        // digits.
        File.WriteAllText(IdFile, content);

        string id = DeviceInfo.LoadOrCreateId(_folder.Path, _log.Add);

        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id, File.ReadAllText(IdFile).Trim());
        Assert.Equal(id, DeviceInfo.LoadOrCreateId(_folder.Path, _log.Add));
        // The id was loaded twice, so one line means the second load found a good file.
        Assert.Single(_log);
    }

    [Theory]
    [InlineData("folder")]
    [InlineData("fifo")]
    public void SomethingElseInPlaceOfTheFile_IsSetAside_AndTheNewIdKeptWithNoStrayFile(string what)
    {
        Directory.CreateDirectory(_folder.Path);
        if (what == "folder")
        {
            Directory.CreateDirectory(IdFile);
            File.WriteAllText(Path.Combine(IdFile, "inside.txt"), "mine");
        }
        else
        {
            using var mkfifo = System.Diagnostics.Process.Start("mkfifo", IdFile);
            mkfifo.WaitForExit();
            // Without this check a failed mkfifo would leave the load facing a merely missing
            // file.
            Assert.Equal(0, mkfifo.ExitCode);
        }

        string id = DeviceInfo.LoadOrCreateId(_folder.Path, _log.Add);

        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id, DeviceInfo.LoadOrCreateId(_folder.Path, _log.Add));
        Assert.Contains("moved to", Assert.Single(_log));
        // The whole folder is listed, so a leftover temporary file would fail the test. The plain
        // name sorts first because it is the start of the other.
        Assert.Equal(
            new[] { DeviceInfo.IdFileName, DeviceInfo.IdFileName + ".corrupt-1" },
            Directory.GetFileSystemEntries(_folder.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        // The inner file shows that the folder was moved with its contents. The FIFO is not read,
        // since that would block.
        if (what == "folder") Assert.Equal("mine", File.ReadAllText(Path.Combine(IdFile + ".corrupt-1", "inside.txt")));
    }

    [Fact]
    public void StoredId_WithSurroundingWhitespace_IsReadBack()
    {
        Directory.CreateDirectory(_folder.Path);
        File.WriteAllText(IdFile, "  00112233445566778899aabbccddeeff\r\n");

        Assert.Equal("00112233445566778899aabbccddeeff", DeviceInfo.LoadOrCreateId(_folder.Path, _log.Add));
    }

    [Fact]
    public void ThisMachine_IsDescribedWithoutSerials()
    {
        var info = DeviceInfo.ForThisMachine(_folder.Path, _log.Add);

        Assert.False(string.IsNullOrWhiteSpace(info.OperatingSystem));
        // The names before "desktop" are processor architectures, so a run on one that is not
        // listed here fails until it is added.
        Assert.Matches("^(X86|X64|Arm|Arm64|Wasm|S390x|LoongArch64|Armv6|Ppc64le|RiscV64) desktop$", info.Model);
        // Loading from the same folder gives the stored id, which ties the described identifier to
        // the file.
        Assert.Equal(info.UniqueIdentifier, DeviceInfo.LoadOrCreateId(_folder.Path, _log.Add));
    }
}
