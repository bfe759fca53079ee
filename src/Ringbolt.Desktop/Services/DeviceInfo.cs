using Ringbolt.Platform;
using System.Runtime.InteropServices;
using System.Security.Cryptography;

namespace Ringbolt.Desktop.Services;

/// <summary>
/// What the desktop tells the game about the device: the operating system, a model text and an identifier that
/// stays the same across launches with the same data folder. Nothing here reads hardware serials.
/// </summary>
public sealed class DeviceInfo
{
    /// <summary>Name of the file in the data folder that keeps the identifier.</summary>
    public const string IdFileName = "device-id";

    /// <summary>The operating system's own description, e.g. "Linux 6.1.0-18-amd64 #1 SMP ...".</summary>
    public string OperatingSystem { get; }

    /// <summary>Processor architecture and machine kind, e.g. "X64 desktop".</summary>
    public string Model { get; }

    /// <summary>128 random bits as 32 lowercase hex digits, made on first launch and read back afterwards.</summary>
    public string UniqueIdentifier { get; }

    public DeviceInfo(string operatingSystem, string model, string uniqueIdentifier)
    {
        OperatingSystem = operatingSystem;
        Model = model;
        UniqueIdentifier = uniqueIdentifier;
    }

    /// <summary>Describes this machine, with the identifier kept in <paramref name="dataDir"/>.</summary>
    public static DeviceInfo ForThisMachine(string dataDir, Action<string> log) =>
        new(RuntimeInformation.OSDescription, RuntimeInformation.OSArchitecture + " desktop", LoadOrCreateId(dataDir, log));

    /// <summary>
    /// Returns the identifier stored in <paramref name="dataDir"/>, or makes, stores and returns a new one when the
    /// file is missing or does not hold a valid identifier. Anything else in the file's place (a folder, a FIFO, a
    /// bad file) is set aside as "device-id.corrupt-N" first, so the new identifier can be kept. When the file cannot
    /// be written the new identifier still serves this launch (and a warning is logged); the next launch makes
    /// another. The file is replaced atomically and leaves no temporary file behind.
    /// </summary>
    public static string LoadOrCreateId(string dataDir, Action<string> log)
    {
        string path = Path.Combine(dataDir, IdFileName);
        byte[]? stored = AtomicFile.Read(path, 4096, out string problem);
        if (stored is not null)
        {
            string text = System.Text.Encoding.UTF8.GetString(stored).Trim();
            if (IsValidId(text)) return text;
            problem = "it did not hold a valid device id";
        }
        if (problem.Length > 0)
        {
            string? movedTo = AtomicFile.SetAside(path);
            log(movedTo is null
                ? $"DeviceInfo: {path} is unusable ({problem}) and could not be moved aside"
                : $"DeviceInfo: {path} is unusable ({problem}); moved to {movedTo}, making a new id");
        }

        string id = NewId();
        try
        {
            AtomicFile.Write(path, System.Text.Encoding.ASCII.GetBytes(id + "\n"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log($"DeviceInfo: could not store the device id in {path}: {e.Message}");
        }
        return id;
    }

    /// <summary>True for exactly 32 lowercase hex digits.</summary>
    public static bool IsValidId(string text)
    {
        if (text.Length != 32) return false;
        foreach (char c in text)
            if (c is not (>= '0' and <= '9' or >= 'a' and <= 'f')) return false;
        return true;
    }

    static string NewId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
}
