using System.Globalization;
using Ringbolt.Platform;

namespace Ringbolt.Desktop.Services;

/// <summary>
/// The desktop's share sheet. The picture is copied, as a new dated file, into the user's pictures folder (the XDG
/// pictures folder, else ~/Pictures, else the data folder); the text goes on the clipboard; a toast says exactly
/// what was done. A missing picture or a clipboard that did not take the text is said as such, never reported as
/// shared. The game's icon (asked for when there is no crash picture) is drawn when it is not shipped as a file.
/// </summary>
public sealed class PicturesShare : IShareSheet
{
    public const string IconFileName = "Icon-144.png";

    /// <summary>What one share did, for the toast and for tests.</summary>
    public readonly record struct Outcome(string? SavedPicture, bool PictureMissing, bool TextCopied, string Message);

    readonly Func<string?> _picturesFolder;
    readonly Func<string, bool> _setClipboard;
    readonly Action<string> _toast;
    readonly Log _log;
    readonly Func<DateTime> _now;

    /// <param name="picturesFolder">Where pictures go (<see cref="PicturesFolder"/> in the game).</param>
    /// <param name="setClipboard">Puts text on the clipboard; true only when the clipboard then holds it.</param>
    /// <param name="toast">Shows the message in the window.</param>
    public PicturesShare(Func<string?> picturesFolder, Func<string, bool> setClipboard, Action<string> toast, Log log, Func<DateTime> localNow)
    {
        _picturesFolder = picturesFolder;
        _setClipboard = setClipboard;
        _toast = toast;
        _log = log;
        _now = localNow;
    }

    public Outcome? Last { get; private set; }

    /// <summary>Puts a PNG picture on the clipboard as an image (true when it is there); used for a share with no
    /// text, whose picture is then what a paste brings. Null where the clipboard takes text only.</summary>
    public Func<byte[], bool>? CopyPicture { get; init; }

    public void Share(string filePath, string subject, string text)
    {
        var outcome = Run(filePath, text);
        Last = outcome;
        _log.Debug("Share: " + outcome.Message.Replace('\n', ' '));
        _toast(outcome.Message);
    }

    Outcome Run(string filePath, string text)
    {
        string source = filePath.StartsWith("file://", StringComparison.Ordinal) ? filePath["file://".Length..] : filePath;
        string? saved = null;
        bool missing = false;
        string? pictureProblem = null;
        byte[]? bytes = ReadPicture(source, out missing);
        if (bytes is not null)
        {
            try
            {
                saved = SaveDated(bytes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                pictureProblem = "could not save the picture";
                _log.Warning("Share: could not save the picture: " + e.Message);
            }
        }

        bool copied = false, pictureCopied = false;
        try
        {
            if (text.Length > 0) copied = _setClipboard(text);
            else if (bytes is not null && CopyPicture is { } copyPicture) pictureCopied = copied = copyPicture(bytes);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _log.Warning("Share: the clipboard failed: " + e.Message);
        }

        string picturePart = saved is not null ? "Picture saved in " + Tilde(Path.GetDirectoryName(saved)!) + " as " + Path.GetFileName(saved)
            : missing ? "No picture to share" : "Picture not shared: " + (pictureProblem ?? "it could not be read");
        string textPart = pictureCopied ? "picture copied: paste it to share"
            : copied ? "text copied: paste it to share" : "the text could not be copied";
        string message = saved is null && !copied ? "Nothing shared: " + Lower(picturePart) + ", and " + textPart
            : picturePart + "\n" + char.ToUpperInvariant(textPart[0]) + textPart[1..];
        return new Outcome(saved, missing, copied, message);
    }

    static string Tilde(string folder)
    {
        string? home = Environment.GetEnvironmentVariable("HOME");
        if (!string.IsNullOrEmpty(home) && home != "/" && folder.StartsWith(home, StringComparison.Ordinal))
            return "~" + folder[home.TrimEnd('/').Length..];
        return folder;
    }

    static string Lower(string s) => char.ToLowerInvariant(s[0]) + s[1..];

    /// <summary>The largest picture shared; a crash picture is a few hundred kilobytes.</summary>
    const int MaxPictureBytes = 64 << 20;

    byte[]? ReadPicture(string path, out bool missing)
    {
        missing = false;
        // Only a regular file is read: a FIFO or device in the picture's place would never end.
        byte[]? bytes = AtomicFile.Read(path, MaxPictureBytes, out string problem);
        if (bytes is not null) return bytes;
        if (problem.Length > 0)
        {
            _log.Warning("Share: could not read " + path + ": " + problem);
            return null;
        }
        if (Path.GetFileName(path) == IconFileName)
        {
            const int size = 144;
            return Png.Encode(size, size, Rendering.IconArt.Rgba(size), TextureFormat.RGBA32);
        }
        missing = true;
        return null;
    }

    string SaveDated(byte[] bytes)
    {
        string folder = _picturesFolder() ?? throw new IOException("no pictures folder");
        Directory.CreateDirectory(folder);
        string stem = "Ringbolt-" + _now().ToString("yyyy-MM-dd-HHmmss", CultureInfo.InvariantCulture);
        // Written whole to a temporary file and then renamed, never over a file already there: a full disk leaves
        // nothing behind in the player's folder, never a cut-off picture.
        for (int n = 1; n < 1000; n++)
        {
            string path = Path.Combine(folder, n == 1 ? stem + ".png" : $"{stem}-{n}.png");
            if (Path.Exists(path)) continue;
            if (AtomicFile.WriteNew(path, bytes)) return path;
        }
        throw new IOException("every name for the picture is taken");
    }

    /// <summary>
    /// The user's pictures folder as the runtime finds it (on Linux <c>XDG_PICTURES_DIR</c> from the environment,
    /// else from <c>user-dirs.dirs</c> under <c>XDG_CONFIG_HOME</c> or <c>~/.config</c>, else <c>~/Pictures</c>).
    /// A pictures folder set to the home folder itself means none; <c>~/Pictures</c> is used only when it exists;
    /// failing both, <paramref name="dataFolder"/>. <paramref name="known"/> and <paramref name="home"/> stand in for
    /// the runtime's answers in tests.
    /// </summary>
    public static string PicturesFolder(string dataFolder, string? known = null, string? home = null, Func<string, bool>? exists = null)
    {
        known ??= UserDirsReadable()
            ? Environment.GetFolderPath(Environment.SpecialFolder.MyPictures, Environment.SpecialFolderOption.DoNotVerify)
            : Environment.GetEnvironmentVariable("XDG_PICTURES_DIR") ?? "";
        home ??= Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        exists ??= Directory.Exists;
        string homeFolder = home.Length > 1 ? home.TrimEnd('/') : home;
        string defaultPictures = homeFolder.Length == 0 ? "" : Path.Combine(homeFolder, "Pictures");
        string chosen = known.Length > 1 ? known.TrimEnd('/') : known;
        if (Path.IsPathFullyQualified(chosen) && chosen != homeFolder && (chosen != defaultPictures || exists(chosen))) return chosen;
        if (defaultPictures.Length > 0 && exists(defaultPictures)) return defaultPictures;
        return dataFolder;
    }

    /// <summary>Whether the user-dirs file the runtime reads for the pictures folder is absent or a regular file. The
    /// runtime reads it with a plain open: a FIFO in its place would hold the game up for ever, so then it is not
    /// asked.</summary>
    internal static bool UserDirsReadable()
    {
        if (!OperatingSystem.IsLinux()) return true;
        string? config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(config) || config[0] != '/')
        {
            string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
            config = Path.Combine(home, ".config");
        }
        string dirs = Path.Combine(config, "user-dirs.dirs");
        return !AtomicFile.IsOccupiedByNonFile(dirs) || Directory.Exists(dirs);
    }
}
