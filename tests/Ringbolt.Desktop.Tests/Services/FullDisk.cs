using System.Diagnostics;

namespace Ringbolt.Desktop.Tests.Services;

/// <summary>
/// A real, tiny file system (a tmpfs of a few hundred kilobytes mounted on a fresh folder) that can be filled up, to
/// meet a full disk as a player would. Mounting needs root; <see cref="TryMount"/> gives null where it cannot be had,
/// and the tests that need it then check nothing.
/// </summary>
public sealed class FullDisk : IDisposable
{
    public string Path { get; }

    FullDisk(string path) => Path = path;

    public static FullDisk? TryMount(int kilobytes = 512)
    {
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root") return null;
        string path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "ringbolt-fulldisk-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        if (Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k", "tmpfs", path) != 0)
        {
            Directory.Delete(path);
            return null;
        }
        return new FullDisk(path);
    }

    /// <summary>Takes every byte still free (a file "filler" that can be deleted to free them again).</summary>
    public void Fill()
    {
        using var f = new FileStream(System.IO.Path.Combine(Path, "filler"), FileMode.Append, FileAccess.Write, FileShare.None, 0);
        var block = new byte[4096];
        try { while (true) f.Write(block); }
        catch (IOException) { }
    }

    public void Free() => File.Delete(System.IO.Path.Combine(Path, "filler"));

    static int Run(string program, params string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo(program, args) { RedirectStandardError = true, RedirectStandardOutput = true })!;
        p.WaitForExit();
        return p.ExitCode;
    }

    public void Dispose()
    {
        Run("umount", Path);
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}
