using System.Text;
using Ringbolt.Platform;

namespace Ringbolt.Game;

/// <summary>
/// The crash pictures the game writes into the player's data folder, and the one clean-up of them at the first start
/// of a process. Every picture goes through <see cref="WriteCapture"/>, which first notes the file's name in a small
/// record beside it (<see cref="RecordFileName"/>); the clean-up deletes only files named in that record, so a data
/// folder pointed at the player's own pictures loses nothing.
/// </summary>
public static class ScreenshotFiles
{
    /// <summary>The names of the pictures this game has written, one a line, in the data folder.</summary>
    public const string RecordFileName = "captures.list";

    /// <summary>The game writes two or three names; a record is read only this far, and keeps at most this many.</summary>
    public const int MaxRecordBytes = 64 << 10;
    public const int MaxRecordNames = 256;

    /// <summary>
    /// Writes <paramref name="texture"/> as a PNG file <paramref name="fileName"/> in the data folder, replacing any file
    /// of that name, and marks the texture changed so it is uploaded for display. Encoding a screen-sized picture takes
    /// longer than a frame, so it happens away from the frame loop, on a copy of the pixels taken now; writes run one
    /// after another and each replaces the file whole (a reader never sees a torn file). The answer tells when the file
    /// is there, or that it could not be written (read-only folder, full disk: one warning, no exception). A run without
    /// a data folder keeps everything in memory: nothing reaches the disk and the write succeeds at once.
    /// With a <paramref name="card"/>, the file is the share card: the card is drawn on the copy, away from the frame
    /// loop too, and the texture itself stays the bare picture.
    /// </summary>
    public static PictureWrite WriteCapture(string fileName, Texture2D texture, ShareCard? card = null)
    {
        var engine = Engine.Current;
        Debug.Log($"CaptureCam.WriteCapture:{fileName} path:{PathOf(fileName)}");
        texture.MarkChanged();
        if (engine.DataFolder is null) return PictureWrite.Done;
        string path = PathOfCached(fileName);
        try { Remember(fileName); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Could not write the picture {path}: {e.Message}");
            return PictureWrite.Failed;
        }
        // The copy reuses the buffer of the last picture once that one is encoded: a picture a run makes no large
        // garbage, and no more than one spare buffer is ever kept.
        int length = texture.pixels.Length;
        var pixels = Interlocked.Exchange(ref _spare, null) is { } spare && spare.Length == length ? spare : new byte[length];
        Buffer.BlockCopy(texture.pixels, 0, pixels, 0, length);
        int width = texture.width, height = texture.height;
        var format = texture.format;
        var files = engine.Files;
        var log = engine.Log;
        lock (Gate)
        {
            var previous = _tail;
            var task = previous.ContinueWith(_ =>
            {
                try
                {
                    card?.Draw(pixels, width, height, format == TextureFormat.RGB24 ? 3 : 4);
                    files.WriteAllBytes(path, Png.Encode(width, height, pixels, format));
                    return true;
                }
                catch (Exception e)
                {
                    log.Warning($"Could not write the picture {path}: {e.Message}");
                    return false;
                }
                finally
                {
                    Interlocked.CompareExchange(ref _spare, pixels, null);
                }
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
            _tail = task;
            return new PictureWrite(task);
        }
    }

    private static readonly object Gate = new();
    private static byte[]? _spare;
    private static Task _tail = Task.CompletedTask;

    /// <summary>Blocks until every picture write started so far has finished (tests, and before the process ends).</summary>
    public static void WaitForPendingWrites()
    {
        Task tail;
        lock (Gate) tail = _tail;
        try { tail.Wait(TimeSpan.FromSeconds(30)); }
        catch (AggregateException) { /* each write reports its own failure */ }
    }

    internal static void ResetStatics()
    {
        WaitForPendingWrites();
        _spare = null;
        ForgetRecorded();
    }

    private static void ForgetRecorded()
    {
        _recordedRoot = null;
        Recorded.Clear();
        (_lastRoot, _lastName, _lastPath) = (null, null, null);
    }

    /// <summary>The full path of <paramref name="fileName"/> in the data folder.</summary>
    public static string PathOf(string fileName) => Path.Combine(Application.persistentDataPath, fileName);

    // The picture written at every crash has the same name in the same folder: its path is made once.
    private static string? _lastRoot, _lastName, _lastPath;

    private static string PathOfCached(string fileName)
    {
        string root = Application.persistentDataPath;
        if (!ReferenceEquals(root, _lastRoot) || !string.Equals(fileName, _lastName, StringComparison.Ordinal))
            (_lastRoot, _lastName, _lastPath) = (root, fileName, PathOf(fileName));
        return _lastPath!;
    }

    // Names this process has seen in the record of the data folder it records in (the record is read only for a name
    // not yet seen there: a crash picture written again and again reads nothing).
    private static string? _recordedRoot;
    private static readonly HashSet<string> Recorded = new(StringComparer.Ordinal);

    /// <summary>
    /// Deletes the ".png" files (extension exactly so) directly in the data folder that this game wrote, as told by
    /// the record; subfolders, other names, symbolic links and files the game never wrote stay. Never throws.
    /// </summary>
    public static void DeleteOwnPictures()
    {
        var engine = Engine.Current;
        if (engine.DataFolder is null) return;
        var own = ReadRecord(out _);
        if (own.Count == 0) return;
        var kept = new List<string>();
        foreach (var name in own)
        {
            // Only a plain name: a record line can never reach outside the folder.
            if (name != Path.GetFileName(name) || !string.Equals(Path.GetExtension(name), ".png", StringComparison.Ordinal))
                continue;
            string path = Path.Combine(engine.Files.Root, name);
            try
            {
                var info = new FileInfo(path);
                if (!info.Exists) continue;
                if (info.LinkTarget is not null || (info.Attributes & FileAttributes.ReparsePoint) != 0) continue;
                if (!engine.Files.Delete(path)) kept.Add(name);
                else Debug.Log($"Deleted old picture {name}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                kept.Add(name);
            }
        }
        ForgetRecorded();
        try { WriteRecord(kept); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* the next clean-up tries again */ }
    }

    private static void Remember(string fileName)
    {
        string root = Engine.Current.Files.Root;
        if (!string.Equals(root, _recordedRoot, StringComparison.Ordinal)) { Recorded.Clear(); _recordedRoot = root; }
        if (Recorded.Contains(fileName)) return;
        var own = ReadRecord(out bool trimmed);
        if (!own.Contains(fileName) || trimmed)
        {
            own.Remove(fileName);
            if (own.Count >= MaxRecordNames) own.RemoveRange(0, own.Count - MaxRecordNames + 1);
            own.Add(fileName);
            WriteRecord(own);
        }
        Recorded.Add(fileName);
    }

    /// <summary>The names in the record, each once, in order: read only as far as <see cref="MaxRecordBytes"/> and
    /// kept to the first <see cref="MaxRecordNames"/>, in one pass (<paramref name="trimmed"/> says the file held more
    /// or repeated names, so that writing it back shrinks it).</summary>
    private static List<string> ReadRecord(out bool trimmed)
    {
        trimmed = false;
        var list = new List<string>();
        byte[]? bytes;
        bool cut;
        try { bytes = Engine.Current.Files.ReadStart(RecordFileName, MaxRecordBytes, out cut); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return list; }
        if (bytes is null) return list;
        var text = Encoding.UTF8.GetString(bytes);
        var lines = text.Split('\n');
        // A file cut at the limit ends in a part of a name: leave it out.
        int count = cut ? lines.Length - 1 : lines.Length;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < count; i++)
        {
            var name = lines[i].Trim();
            if (name.Length == 0) continue;
            if (seen.Add(name)) list.Add(name);
            else trimmed = true;
        }
        if (list.Count > MaxRecordNames)
        {
            list.RemoveRange(MaxRecordNames, list.Count - MaxRecordNames);
            trimmed = true;
        }
        trimmed |= cut;
        return list;
    }

    private static void WriteRecord(List<string> names)
    {
        var files = Engine.Current.Files;
        if (names.Count == 0)
        {
            files.Delete(RecordFileName);
            return;
        }
        files.WriteAllBytes(RecordFileName, Encoding.UTF8.GetBytes(string.Join('\n', names) + "\n"));
    }
}

/// <summary>A picture on its way to the disk.</summary>
public sealed class PictureWrite
{
    private readonly Task<bool>? _task;
    private readonly bool _result;

    internal PictureWrite(Task<bool> task) => _task = task;
    private PictureWrite(bool result) => _result = result;

    internal static readonly PictureWrite Done = new(true);
    internal static readonly PictureWrite Failed = new(false);

    /// <summary>Whether the write has finished, well or not.</summary>
    public bool IsDone => _task is null || _task.IsCompleted;

    /// <summary>Whether the file is on the disk (false while the write runs).</summary>
    public bool Succeeded => _task is null ? _result : _task.IsCompletedSuccessfully && _task.Result;
}
