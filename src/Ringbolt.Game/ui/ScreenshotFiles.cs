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
    public static PictureWrite WriteCapture(string fileName, Texture2D texture, ShareCard? card = null) =>
        WriteCapture(fileName, texture, card, null);

    private static PictureWrite WriteCapture(string fileName, Texture2D texture, ShareCard? card, (int, int, DateTime)? cardOf)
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
        // The copy reuses the buffer of an earlier picture once that one is encoded: a crash writes two (the bare
        // picture, then the share card), so two spare buffers are kept and a run makes no large garbage.
        int length = texture.pixels.Length;
        var pixels = TakeSpare(length) ?? new byte[length];
        Buffer.BlockCopy(texture.pixels, 0, pixels, 0, length);
        int width = texture.width, height = texture.height;
        var format = texture.format;
        return Queue(new Job(path, pixels, width, height, format, engine.Files, engine.Log, card, cardOf));
    }

    /// <summary>As <see cref="WriteCapture(string, Texture2D, ShareCard?)"/> with the share card of a run that ended
    /// now (see <see cref="ShareCard.Now"/>), made with the write, away from the frame loop.</summary>
    public static PictureWrite WriteShareCard(string fileName, Texture2D texture, int score, int best)
    {
        var day = Time.utcNow.ToLocalTime();
        return WriteCapture(fileName, texture, null, (score, best, day));
    }

    // ---- The writer: one thread, the writes one after another in the order given. A write is a number; its answer
    // waits in a ring of the last answers. Nothing is made on the frame thread per write once the queue has grown. ----

    private readonly record struct Job(string Path, byte[] Pixels, int Width, int Height, TextureFormat Format,
        FileStore Files, Log Log, ShareCard? Card, (int Score, int Best, DateTime Day)? CardOf = null);

    private const int AnswersKept = 64;
    private static readonly object Gate = new();
    private static readonly Queue<Job> Jobs = new();
    private static readonly long[] AnswerOf = new long[AnswersKept];
    private static readonly bool[] Answers = new bool[AnswersKept];
    private static long _given, _finished;
    private static Thread? _writer;
    private static readonly byte[]?[] Spares = new byte[]?[2];

    private static byte[]? TakeSpare(int length)
    {
        for (int i = 0; i < Spares.Length; i++)
            if (Interlocked.Exchange(ref Spares[i], null) is { } spare)
            {
                if (spare.Length == length) return spare;
            }
        return null;
    }

    private static PictureWrite Queue(in Job job)
    {
        lock (Gate)
        {
            Jobs.Enqueue(job);
            long ticket = ++_given;
            if (_writer is null)
            {
                _writer = new Thread(WriteAll) { IsBackground = true, Name = "Picture writer" };
                _writer.Start();
            }
            Monitor.PulseAll(Gate);
            return new PictureWrite(ticket);
        }
    }

    private static void WriteAll()
    {
        while (true)
        {
            Job job;
            lock (Gate)
            {
                while (Jobs.Count == 0) Monitor.Wait(Gate);
                job = Jobs.Dequeue();
            }
            bool ok = Write(job);
            lock (Gate)
            {
                long ticket = ++_finished;
                AnswerOf[ticket % AnswersKept] = ticket;
                Answers[ticket % AnswersKept] = ok;
                Monitor.PulseAll(Gate);
            }
        }
    }

    private static bool Write(in Job job)
    {
        try
        {
            var card = job.Card ?? (job.CardOf is { } c ? new ShareCard(c.Score, c.Best, c.Day) : null);
            card?.Draw(job.Pixels, job.Width, job.Height, job.Format == TextureFormat.RGB24 ? 3 : 4);
            job.Files.WriteAllBytes(job.Path, Png.Encode(job.Width, job.Height, job.Pixels, job.Format));
            return true;
        }
        catch (Exception e)
        {
            job.Log.Warning($"Could not write the picture {job.Path}: {e.Message}");
            return false;
        }
        finally
        {
            for (int i = 0; i < Spares.Length; i++)
                if (Interlocked.CompareExchange(ref Spares[i], job.Pixels, null) is null) break;
        }
    }

    /// <summary>Whether write <paramref name="ticket"/> has finished.</summary>
    internal static bool Finished(long ticket) => Interlocked.Read(ref _finished) >= ticket;

    /// <summary>Whether write <paramref name="ticket"/> put its file on the disk (false while it runs; false too for a
    /// write older than the last 64, whose file later writes have replaced since).</summary>
    internal static bool Succeeded(long ticket)
    {
        lock (Gate) return _finished >= ticket && AnswerOf[ticket % AnswersKept] == ticket && Answers[ticket % AnswersKept];
    }

    /// <summary>Blocks until every picture write started so far has finished (tests, and before the process ends).</summary>
    public static void WaitForPendingWrites()
    {
        // At most about 30 s without a write finishing (the game reads no clock: waits of 0.1 s are counted).
        lock (Gate)
        {
            long given = _given;
            for (int quiet = 0; _finished < given && quiet < 300;)
                if (!Monitor.Wait(Gate, 100)) quiet++;
        }
    }

    internal static void ResetStatics()
    {
        WaitForPendingWrites();
        Array.Clear(Spares);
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

/// <summary>A picture on its way to the disk (<c>default</c>: no write, done and not written).</summary>
public readonly struct PictureWrite
{
    // The write's number with the writer, or 0 for an answer known at once.
    private readonly long _ticket;
    private readonly bool _result;

    internal PictureWrite(long ticket) => (_ticket, _result) = (ticket, false);
    private PictureWrite(bool result) => (_ticket, _result) = (0, result);

    internal static readonly PictureWrite Done = new(true);
    internal static readonly PictureWrite Failed = new(false);

    /// <summary>Whether the write has finished, well or not.</summary>
    public bool IsDone => _ticket == 0 || ScreenshotFiles.Finished(_ticket);

    /// <summary>Whether the file is on the disk (false while the write runs).</summary>
    public bool Succeeded => _ticket == 0 ? _result : ScreenshotFiles.Succeeded(_ticket);
}
