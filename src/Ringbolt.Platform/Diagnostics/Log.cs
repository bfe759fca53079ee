using System.Collections;
using System.Text;

namespace Ringbolt.Platform;

public enum LogLevel { Debug, Warning, Error }

/// <summary>One kept log line: its level and the message as written (without time stamp or level tag).</summary>
public readonly record struct LogLine(LogLevel Level, string Message);

/// <summary>
/// The game's log. Every line at or above <see cref="MinimumLevel"/> is kept in a bounded ring
/// (for tests and an in-game console), raised through <see cref="LineWritten"/>, echoed to the standard error
/// when asked (the standard output is left to a program's results), and appended to the log file when one is given.
/// The file is opened for append on the first line written, its folder created when missing, and each
/// line is flushed at once so a crash keeps everything written before it. It is capped: at the size limit it is
/// renamed to "name.1" and a new one begins, so the last two files are kept across launches. Problems with the file or
/// console are swallowed: writing a line never throws (exceptions from <see cref="LineWritten"/>
/// handlers do reach the caller). Safe to call from several threads.
/// </summary>
public sealed class Log : IDisposable
{
    /// <summary>1 MB: a launch's log is a few kilobytes, so the two files hold many launches.</summary>
    public const long DefaultMaxFileBytes = 1 << 20;

    private readonly string? _filePath;
    private readonly bool _echoToConsole;
    private readonly LineRing _lines;
    private readonly object _gate = new();
    private readonly StringBuilder _format = new(128);
    private readonly long _maxFileBytes;
    private StreamWriter? _writer;
    private long _fileBytes;
    private bool _fileUnavailable;
    private bool _disposed;

    /// <param name="filePath">Log file to append to, or null for no file.</param>
    /// <param name="echoToConsole">Also print every line to the standard error.</param>
    /// <param name="keepLines">How many of the latest lines <see cref="Lines"/> keeps (at least 1).</param>
    /// <param name="maxFileBytes">When the file reaches this size it becomes "name.1" (replacing the one before)
    /// and a fresh file starts, so the log on disk never holds more than about twice this.</param>
    public Log(string? filePath = null, bool echoToConsole = false, int keepLines = 2000, long maxFileBytes = DefaultMaxFileBytes)
    {
        _maxFileBytes = System.Math.Max(1024, maxFileBytes);
        _filePath = string.IsNullOrWhiteSpace(filePath) ? null : filePath;
        _fileUnavailable = _filePath is null;
        _echoToConsole = echoToConsole;
        _lines = new LineRing(System.Math.Max(1, keepLines));
    }

    /// <summary>Lines below this level are dropped everywhere (ring, event, console and file). Default Debug.</summary>
    public LogLevel MinimumLevel { get; set; } = LogLevel.Debug;

    /// <summary>
    /// Time in seconds since launch, used for the time stamp of console and file lines.
    /// The log never reads the wall clock itself; the default always returns 0.
    /// </summary>
    public Func<double> Clock { get; set; } = static () => 0.0;

    /// <summary>Raised for every line that passes <see cref="MinimumLevel"/>, after it is kept and written.</summary>
    public event Action<LogLevel, string>? LineWritten;

    /// <summary>The last kept lines, oldest first. A live view: it changes as lines are written.</summary>
    public IReadOnlyList<LogLine> Lines => _lines;

    public void Debug(string message) => Write(LogLevel.Debug, message);

    /// <summary>A debug line made of parts (<c>log.Debug($"...")</c>): its text is made only when debug lines are kept,
    /// so a line said at every event costs nothing at the shipped level.</summary>
    public void Debug([System.Runtime.CompilerServices.InterpolatedStringHandlerArgument("")] ref LogDebugLine line)
    {
        if (line.Enabled) Write(LogLevel.Debug, line.ToStringAndClear());
    }

    /// <summary>Whether debug lines are kept (a line built by hand can be skipped when not).</summary>
    public bool KeepsDebug => MinimumLevel <= LogLevel.Debug;
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel) return;
        message ??= string.Empty;

        lock (_gate)
        {
            _lines.Add(new LogLine(level, message));
            bool toFile = !_fileUnavailable && !_disposed;
            if (toFile || _echoToConsole)
            {
                string text = Format(level, message);
                if (toFile) WriteToFile(text);
                if (_echoToConsole)
                {
                    try { Console.Error.WriteLine(text); }
                    catch (Exception) { /* a closed console must not stop the game */ }
                }
            }
        }

        LineWritten?.Invoke(level, message);
    }

    /// <summary>Whether a kept line has exactly this message.</summary>
    public bool Contains(string message) => Count(message) > 0;

    /// <summary>How many kept lines have exactly this message.</summary>
    public int Count(string message)
    {
        lock (_gate)
        {
            int n = 0;
            for (int i = 0; i < _lines.Count; i++)
                if (string.Equals(_lines[i].Message, message, StringComparison.Ordinal)) n++;
            return n;
        }
    }

    /// <summary>Forgets the kept lines (the file is not touched).</summary>
    public void ClearLines()
    {
        lock (_gate) _lines.Clear();
    }

    /// <summary>Closes the file. Lines written afterwards are still kept and echoed, but not written to the file.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            try { _writer?.Dispose(); }
            catch (Exception) { /* closing must not throw either */ }
            _writer = null;
        }
    }

    private string Format(LogLevel level, string message)
    {
        double seconds;
        try { seconds = Clock(); }
        catch (Exception) { seconds = 0; }
        if (!double.IsFinite(seconds) || seconds < 0) seconds = 0;

        long totalMs = (long)System.Math.Min(seconds * 1000.0, long.MaxValue / 2);
        long hours = totalMs / 3_600_000;
        int minutes = (int)(totalMs / 60_000 % 60);
        int secs = (int)(totalMs / 1000 % 60);
        int ms = (int)(totalMs % 1000);

        var sb = _format.Clear();
        AppendPadded(sb, hours, 2).Append(':');
        AppendPadded(sb, minutes, 2).Append(':');
        AppendPadded(sb, secs, 2).Append('.');
        AppendPadded(sb, ms, 3)
          .Append(level switch { LogLevel.Warning => " [W] ", LogLevel.Error => " [E] ", _ => " [D] " })
          .Append(message);
        return sb.ToString();
    }

    private static StringBuilder AppendPadded(StringBuilder sb, long value, int digits)
    {
        long limit = 1;
        for (int i = 1; i < digits; i++) limit *= 10;
        for (; limit > 1 && value < limit; limit /= 10) sb.Append('0');
        return sb.Append(value);
    }

    private void WriteToFile(string text)
    {
        try
        {
            if (_writer is not null && _fileBytes >= _maxFileBytes)
            {
                _writer.Dispose();
                _writer = null;
                Rotate(Path.GetFullPath(_filePath!));
            }
            if (_writer is null)
            {
                string full = Path.GetFullPath(_filePath!);
                string? folder = Path.GetDirectoryName(full);
                if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
                // A FIFO or device in the file's place would block the open or swallow the lines: no file then.
                if (NativeFiles.IsOccupiedByNonFile(full)) throw new IOException($"{full} is not a regular file");
                if (File.Exists(full) && new FileInfo(full).Length >= _maxFileBytes) Rotate(full);
                var stream = new FileStream(full, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
                _fileBytes = stream.Length;
                _writer = new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false)) { AutoFlush = true };
            }
            _writer.WriteLine(text);
            _fileBytes += Encoding.UTF8.GetByteCount(text) + 1;
        }
        catch (Exception)
        {
            // The file cannot be opened or written: give up on it for the rest of the run.
            _fileUnavailable = true;
            try { _writer?.Dispose(); } catch (Exception) { }
            _writer = null;
        }
    }

    /// <summary>The full file becomes "name.1", replacing the older one; if that fails, writing carries on in it.</summary>
    private static void Rotate(string full)
    {
        try { File.Move(full, full + ".1", overwrite: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Fixed-capacity ring of lines; index 0 is the oldest kept line.</summary>
    private sealed class LineRing : IReadOnlyList<LogLine>
    {
        private readonly LogLine[] _items;
        private int _start;
        private int _count;

        public LineRing(int capacity) => _items = new LogLine[capacity];

        public int Count => _count;

        public LogLine this[int index]
        {
            get
            {
                if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
                return _items[(_start + index) % _items.Length];
            }
        }

        public void Add(LogLine line)
        {
            if (_count < _items.Length)
            {
                _items[(_start + _count) % _items.Length] = line;
                _count++;
            }
            else
            {
                _items[_start] = line;
                _start = (_start + 1) % _items.Length;
            }
        }

        public void Clear()
        {
            Array.Clear(_items);
            _start = 0;
            _count = 0;
        }

        public IEnumerator<LogLine> GetEnumerator()
        {
            for (int i = 0; i < _count; i++) yield return this[i];
        }

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }
}

/// <summary>Builds a <see cref="Log.Debug(ref LogDebugLine)"/> or <see cref="Debug.Log(ref LogDebugLine)"/> line
/// only when that log (the running engine's, for the second) keeps debug lines, as an interpolated string (in the
/// current culture) would.</summary>
[System.Runtime.CompilerServices.InterpolatedStringHandler]
public ref struct LogDebugLine
{
    private System.Runtime.CompilerServices.DefaultInterpolatedStringHandler _text;

    public LogDebugLine(int literalLength, int formattedCount, out bool enabled)
        : this(literalLength, formattedCount, Engine.Current.Log, out enabled) { }

    public LogDebugLine(int literalLength, int formattedCount, Log log, out bool enabled)
    {
        enabled = Enabled = log.KeepsDebug;
        _text = enabled ? new System.Runtime.CompilerServices.DefaultInterpolatedStringHandler(literalLength, formattedCount) : default;
    }

    internal bool Enabled { get; }

    public void AppendLiteral(string s) => _text.AppendLiteral(s);
    public void AppendFormatted<T>(T value) => _text.AppendFormatted(value);
    public void AppendFormatted<T>(T value, string? format) => _text.AppendFormatted(value, format);
    public void AppendFormatted<T>(T value, int alignment) => _text.AppendFormatted(value, alignment);
    public void AppendFormatted<T>(T value, int alignment, string? format) => _text.AppendFormatted(value, alignment, format);
    public void AppendFormatted(string? value) => _text.AppendFormatted(value);
    public void AppendFormatted(ReadOnlySpan<char> value) => _text.AppendFormatted(value);

    internal string ToStringAndClear() => _text.ToStringAndClear();
}
