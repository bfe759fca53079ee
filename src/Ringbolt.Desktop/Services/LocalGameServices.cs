using System.Globalization;
using Microsoft.Data.Sqlite;
using Ringbolt.Platform;

namespace Ringbolt.Desktop.Services;

/// <summary>One row of a leaderboard: a player's best and when it was set.</summary>
public readonly record struct LeaderboardRow(int Rank, string PlayerId, string PlayerName, long Score, DateTime AtUtc);

/// <summary>One record in a player's history: a new best and its date.</summary>
public readonly record struct RecordRow(long Score, DateTime AtUtc);

/// <summary>An achievement's stored progress (percent) and, once complete, when it was.</summary>
public readonly record struct AchievementRow(string Id, double Progress, DateTime? UnlockedUtc);

/// <summary>
/// The desktop's game services: a local store in the data folder ("game-services.db", SQLite) with the local
/// player's profile, leaderboards that keep each player's best score plus a dated history of new records, and
/// achievement progress. Signing in and reports answer on a later frame, as a real service would: their answers are
/// delivered by <see cref="Tick"/>. The screens open as in-window modals through <see cref="ShowLeaderboard"/> and
/// <see cref="ShowAchievements"/>.
/// <para>The database is opened, and written, away from the frame thread (one job after another), so a slow or
/// locked file never holds up a frame. Only a file that SQLite finds corrupt, that is not a database, or that holds
/// tables of another layout is set aside (renamed with ".corrupt-", the time and, when that name is taken, a
/// number; its journal goes with it) with one log line, and a fresh one is started. A database that is busy (another
/// program holds its lock), on a full disk or that cannot be opened for any other reason is left exactly as it is:
/// the board is skipped until the next launch, with one log line. Every write happens in answer to a report, never
/// per frame.</para>
/// </summary>
public sealed class LocalGameServices : ISocialPlatform, IDisposable
{
    public const string FileName = "game-services.db";
    const int SchemaVersion = 1;
    /// <summary>How long a statement waits for another program's lock before the board gives up (seconds).</summary>
    const int BusySeconds = 2;

    /// <summary>The tables of our layout and the columns each must have.</summary>
    static readonly (string Table, string[] Columns)[] Layout =
    [
        ("player", ["id", "name", "created_utc"]),
        ("best_score", ["leaderboard", "player", "score", "at_utc"]),
        ("record", ["id", "leaderboard", "player", "score", "at_utc"]),
        ("achievement", ["id", "player", "progress", "unlocked_utc"]),
    ];

    readonly string _path;
    readonly Log _log;
    readonly Func<DateTime> _utcNow;
    readonly string _playerId;
    readonly string _playerName;
    readonly Action<Action> _runInBackground;
    readonly object _answersGate = new();
    readonly object _dbGate = new();
    readonly List<Answer> _answers = new();
    readonly List<Answer> _running = new();
    // The reports waiting for the background, in the order given; each is taken by one run of _reportNext.
    readonly Queue<Report> _reports = new();
    readonly Action _reportNext;
    // The worker that runs the background jobs one after another (made at the first job).
    readonly Queue<Action> _jobs = new();
    long _jobsGiven, _jobsDone;
    Thread? _worker;
    bool _closing;
    SqliteConnection? _db;
    /// <summary>Set once the database could not be had: the board is skipped until the next launch.</summary>
    volatile bool _unavailable;
    volatile bool _opened;
    bool _activated;
    volatile bool _authenticated;
    bool _disposed;

    /// <summary>An answer due on the frame thread: <see cref="Done"/> is told <see cref="Ok"/>; a sign-in's answer
    /// also sets whether the player is signed in.</summary>
    readonly record struct Answer(Action<bool> Done, bool Ok, bool SignIn = false);

    /// <summary>A score (<see cref="AchievementId"/> null) or an achievement's progress to store.</summary>
    readonly record struct Report(string? AchievementId, string Board, long Score, double Progress, DateTime At, Action<bool> Done);

    /// <summary>Opens the leaderboard screen (set by the host; tests record the call).</summary>
    public Action<LocalGameServices>? ShowLeaderboard { get; set; }
    public Action<LocalGameServices>? ShowAchievements { get; set; }

    /// <param name="runInBackground">Runs database work away from the frame thread, one job after another, in the
    /// order given; null for a worker of its own. Tests pass a runner that works at once or when they say.</param>
    public LocalGameServices(string dataFolder, string playerId, string playerName, Log log, Func<DateTime> utcNow,
        Action<Action>? runInBackground = null)
    {
        _path = Path.Combine(dataFolder, FileName);
        _playerId = playerId;
        _playerName = playerName;
        _log = log;
        _utcNow = utcNow;
        _runInBackground = runInBackground ?? Serially;
        _reportNext = ReportNext;
    }

    /// <summary>Hands <paramref name="work"/> to the worker thread, after the jobs given before it. Nothing is made
    /// per job once the queue has grown to its most.</summary>
    void Serially(Action work)
    {
        lock (_jobs)
        {
            if (_closing) return; // closed: the database is gone, nothing would be stored
            _jobs.Enqueue(work);
            _jobsGiven++;
            if (_worker is null)
            {
                _worker = new Thread(Work) { IsBackground = true, Name = "Game services" };
                _worker.Start();
            }
            Monitor.PulseAll(_jobs);
        }
    }

    void Work()
    {
        while (true)
        {
            Action job;
            lock (_jobs)
            {
                while (_jobs.Count == 0)
                {
                    if (_closing) return;
                    Monitor.Wait(_jobs);
                }
                job = _jobs.Dequeue();
            }
            try { job(); }
            catch (Exception e) { _log.Warning($"Game services: a background job failed: {e.Message}"); }
            lock (_jobs)
            {
                _jobsDone++;
                Monitor.PulseAll(_jobs);
            }
        }
    }

    /// <summary>Blocks until the database work handed out so far has finished (tests, and closing).</summary>
    public void WaitForPendingWork(TimeSpan timeout)
    {
        long deadline = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        lock (_jobs)
        {
            long given = _jobsGiven;
            while (_jobsDone < given)
            {
                long left = deadline - Environment.TickCount64;
                if (left <= 0) return;
                Monitor.Wait(_jobs, (int)Math.Min(left, int.MaxValue));
            }
        }
    }

    /// <summary>Whether the board was given up for this launch (busy, full disk, cannot be opened).</summary>
    public bool Unavailable => _unavailable;

    public string PlayerId => _playerId;
    public string DatabasePath => _path;

    // ---- ISocialPlatform ----

    /// <summary>Starts opening the database in the background; returns at once.</summary>
    public void Activate()
    {
        if (_activated) return;
        _activated = true;
        _runInBackground(() => Open());
    }

    public bool LocalUserAuthenticated => _authenticated;

    public void Authenticate(Action<bool> done)
    {
        Activate();
        _runInBackground(() =>
        {
            bool ok = Try("sign in", db =>
            {
                using var cmd = db.CreateCommand();
                cmd.CommandText = "INSERT INTO player(id, name, created_utc) VALUES ($id, $name, $at) " +
                                  "ON CONFLICT(id) DO UPDATE SET name = excluded.name";
                cmd.Parameters.AddWithValue("$id", _playerId);
                cmd.Parameters.AddWithValue("$name", _playerName);
                cmd.Parameters.AddWithValue("$at", Stamp(_utcNow()));
                cmd.ExecuteNonQuery();
            });
            Later(new Answer(done, ok, SignIn: true));
        });
    }

    /// <summary>Keeps the higher of the stored best and <paramref name="score"/>; a new best also goes into the
    /// history. Reporting the same best again changes nothing. Not signed in: answers false and stores nothing.</summary>
    public void ReportScore(long score, string leaderboardId, Action<bool> done)
    {
        if (!_authenticated) { Later(new Answer(done, false)); return; }
        Enqueue(new Report(null, leaderboardId, score, 0, _utcNow(), done));
    }

    /// <summary>Keeps the highest progress reported (0 to 100); reaching 100 dates the unlock.</summary>
    public void ReportProgress(string achievementId, double progress, Action<bool> done)
    {
        double p = double.IsFinite(progress) ? Math.Clamp(progress, 0.0, 100.0) : 0.0;
        if (!_authenticated) { Later(new Answer(done, false)); return; }
        Enqueue(new Report(achievementId, "", 0, p, _utcNow(), done));
    }

    // Reports come at every crash, on the frame thread: they wait in a queue for the background, which a delegate
    // made once takes them from, so a report makes nothing there.
    void Enqueue(in Report report)
    {
        lock (_reports) _reports.Enqueue(report);
        _runInBackground(_reportNext);
    }

    void ReportNext()
    {
        Report r;
        lock (_reports) r = _reports.Dequeue();
        bool ok = r.AchievementId is null ? StoreScore(r) : StoreProgress(r);
        Later(new Answer(r.Done, ok));
    }

    bool StoreScore(Report r) => Try("report a score", db =>
    {
        using var tx = db.BeginTransaction();
        using var cmd = db.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "INSERT INTO best_score(leaderboard, player, score, at_utc) VALUES ($board, $player, $score, $at) " +
                          "ON CONFLICT(leaderboard, player) DO UPDATE SET score = excluded.score, at_utc = excluded.at_utc " +
                          "WHERE excluded.score > best_score.score";
        cmd.Parameters.AddWithValue("$board", r.Board);
        cmd.Parameters.AddWithValue("$player", _playerId);
        cmd.Parameters.AddWithValue("$score", r.Score);
        cmd.Parameters.AddWithValue("$at", Stamp(r.At));
        if (cmd.ExecuteNonQuery() > 0)
        {
            cmd.CommandText = "INSERT INTO record(leaderboard, player, score, at_utc) VALUES ($board, $player, $score, $at)";
            cmd.ExecuteNonQuery();
        }
        tx.Commit();
    });

    bool StoreProgress(Report r) => Try("report achievement progress", db =>
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = "INSERT INTO achievement(id, player, progress, unlocked_utc) VALUES ($id, $player, $p, $unlocked) " +
                          "ON CONFLICT(id, player) DO UPDATE SET progress = excluded.progress, " +
                          "unlocked_utc = COALESCE(achievement.unlocked_utc, excluded.unlocked_utc) " +
                          "WHERE excluded.progress > achievement.progress";
        cmd.Parameters.AddWithValue("$id", r.AchievementId);
        cmd.Parameters.AddWithValue("$player", _playerId);
        cmd.Parameters.AddWithValue("$p", r.Progress);
        cmd.Parameters.AddWithValue("$unlocked", r.Progress >= 100.0 ? Stamp(r.At) : DBNull.Value);
        cmd.ExecuteNonQuery();
    });

    public void ShowLeaderboardUI() => ShowLeaderboard?.Invoke(this);
    public void ShowAchievementsUI() => ShowAchievements?.Invoke(this);

    /// <summary>Delivers the answers that came due since the last frame; call once per frame on the frame thread.</summary>
    public void Tick()
    {
        lock (_answersGate)
        {
            if (_answers.Count == 0) return;
            _running.AddRange(_answers);
            _answers.Clear();
        }
        foreach (var answer in _running)
        {
            if (answer.SignIn) _authenticated = answer.Ok;
            answer.Done(answer.Ok);
        }
        _running.Clear();
    }

    void Later(in Answer answer)
    {
        lock (_answersGate) _answers.Add(answer);
    }

    // ---- Reading for the screens ----

    /// <summary>The ids of the leaderboards that have scores, in name order.</summary>
    public List<string> Leaderboards()
    {
        var boards = new List<string>();
        Read("read the leaderboards", db =>
        {
            using var cmd = db.CreateCommand();
            cmd.CommandText = "SELECT DISTINCT leaderboard FROM best_score ORDER BY leaderboard";
            using var r = cmd.ExecuteReader();
            while (r.Read()) boards.Add(r.GetString(0));
        });
        return boards;
    }

    /// <summary>The best <paramref name="count"/> of a board, highest first (ties: the earlier date first).</summary>
    public List<LeaderboardRow> Top(string leaderboardId, int count = 10)
    {
        var rows = new List<LeaderboardRow>();
        Read("read a leaderboard", db =>
        {
            using var cmd = db.CreateCommand();
            cmd.CommandText = "SELECT b.player, COALESCE(p.name, b.player), b.score, b.at_utc FROM best_score b " +
                              "LEFT JOIN player p ON p.id = b.player WHERE b.leaderboard = $board " +
                              "ORDER BY b.score DESC, b.at_utc ASC LIMIT $n";
            cmd.Parameters.AddWithValue("$board", leaderboardId);
            cmd.Parameters.AddWithValue("$n", count);
            using var r = cmd.ExecuteReader();
            int rank = 0;
            while (r.Read()) rows.Add(new LeaderboardRow(++rank, r.GetString(0), r.GetString(1), r.GetInt64(2), Parse(r.GetString(3))));
        });
        return rows;
    }

    /// <summary>The local player's new records on a board, latest first.</summary>
    public List<RecordRow> Records(string leaderboardId, int count = 10)
    {
        var rows = new List<RecordRow>();
        Read("read the record history", db =>
        {
            using var cmd = db.CreateCommand();
            cmd.CommandText = "SELECT score, at_utc FROM record WHERE leaderboard = $board AND player = $player " +
                              "ORDER BY id DESC LIMIT $n";
            cmd.Parameters.AddWithValue("$board", leaderboardId);
            cmd.Parameters.AddWithValue("$player", _playerId);
            cmd.Parameters.AddWithValue("$n", count);
            using var r = cmd.ExecuteReader();
            while (r.Read()) rows.Add(new RecordRow(r.GetInt64(0), Parse(r.GetString(1))));
        });
        return rows;
    }

    /// <summary>The local player's achievement progress by id.</summary>
    public Dictionary<string, AchievementRow> Achievements()
    {
        var rows = new Dictionary<string, AchievementRow>();
        Read("read the achievements", db =>
        {
            using var cmd = db.CreateCommand();
            cmd.CommandText = "SELECT id, progress, unlocked_utc FROM achievement WHERE player = $player";
            cmd.Parameters.AddWithValue("$player", _playerId);
            using var r = cmd.ExecuteReader();
            while (r.Read())
                rows[r.GetString(0)] = new AchievementRow(r.GetString(0), r.GetDouble(1), r.IsDBNull(2) ? null : Parse(r.GetString(2)));
        });
        return rows;
    }

    // ---- The database ----

    /// <summary>SQLite's own word on the file: only "corrupt" and "not a database" mean the file is bad. Busy,
    /// locked, full, read-only, cannot open, I/O errors and the rest are about the moment, not the file.</summary>
    internal static bool MeansBadFile(int sqliteErrorCode) => (sqliteErrorCode & 0xFF) is 11 /* SQLITE_CORRUPT */ or 26 /* SQLITE_NOTADB */;

    /// <summary>Opens the database (once), making its tables; a file that is not a database of ours is set aside and a
    /// fresh one made. False when no database can be had this launch (said once in the log).</summary>
    bool Open()
    {
        lock (_dbGate)
        {
            if (_db is not null) return true;
            if (_unavailable || _disposed) return false;
            for (int attempt = 0; attempt < 2; attempt++)
            {
                SqliteConnection? db = null;
                // A FIFO, socket or device in the file's place would hold the database's reads for ever: it is no
                // database, and moving it aside loses nothing. (A folder there is left alone: it may be the player's.)
                if (!Directory.Exists(_path) && AtomicFile.IsOccupiedByNonFile(_path))
                {
                    if (attempt == 0 && SetAside("it is not a regular file")) continue;
                    return GiveUp("it is not a regular file");
                }
                try
                {
                    Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
                    db = new SqliteConnection(new SqliteConnectionStringBuilder
                    {
                        DataSource = _path,
                        Pooling = false,
                        DefaultTimeout = BusySeconds,
                    }.ToString());
                    db.Open();
                    using (var busy = db.CreateCommand())
                    {
                        busy.CommandText = $"PRAGMA busy_timeout = {BusySeconds * 1000}";
                        busy.ExecuteNonQuery();
                    }
                    if (NotOurs(db) is string why)
                    {
                        db.Dispose();
                        db = null;
                        if (attempt == 0 && SetAside(why)) continue;
                        return GiveUp("it is not a database of this game and could not be set aside");
                    }
                    CreateSchema(db);
                    _db = db;
                    _opened = true;
                    return true;
                }
                catch (SqliteException e) when (MeansBadFile(e.SqliteErrorCode))
                {
                    db?.Dispose();
                    if (attempt == 0 && File.Exists(_path) && SetAside(e.Message)) continue;
                    return GiveUp(e.Message);
                }
                catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
                {
                    // Busy, locked, full disk, no permission: the file is kept as it is for the next launch.
                    db?.Dispose();
                    return GiveUp(e.Message);
                }
            }
            return GiveUp("a fresh one could not be started");
        }
    }

    bool GiveUp(string why)
    {
        _unavailable = true;
        _log.Warning($"Game services: the board is skipped until the next launch; {_path} could not be used: {why}");
        return false;
    }

    /// <summary>Why the open file is not a database of ours (the integrity check failed, tables of another layout,
    /// a newer layout), or null when it is ours or empty. SQLite errors that mean "corrupt" are thrown.</summary>
    static string? NotOurs(SqliteConnection db)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = "PRAGMA quick_check";
        var answer = cmd.ExecuteScalar() as string;
        if (answer != "ok") return "the integrity check said: " + answer;

        cmd.CommandText = "PRAGMA user_version";
        long version = Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
        if (version > SchemaVersion) return $"its layout (version {version}) is newer than this game's ({SchemaVersion})";
        foreach (var (table, columns) in Layout)
        {
            cmd.CommandText = "SELECT name FROM pragma_table_info($table)";
            cmd.Parameters.Clear();
            cmd.Parameters.AddWithValue("$table", table);
            var have = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
            using (var r = cmd.ExecuteReader())
                while (r.Read()) have.Add(r.GetString(0));
            if (have.Count == 0) continue; // made below
            foreach (var column in columns)
                if (!have.Contains(column)) return $"its table {table} has another layout (no column {column})";
        }
        return null;
    }

    /// <summary>Renames the file (and its journal, with the same suffix) to a name not yet taken; never overwrites.</summary>
    bool SetAside(string why)
    {
        string stem = _path + ".corrupt-" + _utcNow().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        SqliteConnection.ClearAllPools();
        for (int n = 1; n < 1000; n++)
        {
            string aside = n == 1 ? stem : $"{stem}-{n}";
            if (File.Exists(aside) || Directory.Exists(aside)) continue;
            try
            {
                File.Move(_path, aside, overwrite: false);
            }
            catch (IOException) when (File.Exists(aside))
            {
                continue; // taken meanwhile
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log.Warning($"Game services: {_path} is not a database of this game ({why}) and could not be set aside: {e.Message}");
                return false;
            }
            foreach (var extra in new[] { "-wal", "-shm", "-journal" })
            {
                try
                {
                    if (File.Exists(_path + extra)) File.Move(_path + extra, aside + extra, overwrite: false);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    _log.Warning($"Game services: could not move {_path + extra} beside {aside}: {e.Message}");
                }
            }
            _log.Warning($"Game services: {_path} is not a database of this game ({why}); set aside as {Path.GetFileName(aside)}, starting a fresh one");
            return true;
        }
        _log.Warning($"Game services: {_path} is not a database of this game ({why}) and every set-aside name is taken");
        return false;
    }

    static void CreateSchema(SqliteConnection db)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText =
            """
            CREATE TABLE IF NOT EXISTS player(id TEXT PRIMARY KEY, name TEXT NOT NULL, created_utc TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS best_score(leaderboard TEXT NOT NULL, player TEXT NOT NULL, score INTEGER NOT NULL,
                at_utc TEXT NOT NULL, PRIMARY KEY(leaderboard, player));
            CREATE TABLE IF NOT EXISTS record(id INTEGER PRIMARY KEY AUTOINCREMENT, leaderboard TEXT NOT NULL,
                player TEXT NOT NULL, score INTEGER NOT NULL, at_utc TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS achievement(id TEXT NOT NULL, player TEXT NOT NULL, progress REAL NOT NULL,
                unlocked_utc TEXT, PRIMARY KEY(id, player));
            """;
        cmd.ExecuteNonQuery();
        cmd.CommandText = $"PRAGMA user_version = {SchemaVersion}";
        cmd.ExecuteNonQuery();
    }

    /// <summary>Runs <paramref name="work"/> on the open database. On the frame thread (the screens' reads) it never
    /// opens the file itself: until the background open is done the screens show an empty board.</summary>
    bool Try(string what, Action<SqliteConnection> work, bool mayOpen = true)
    {
        lock (_dbGate)
        {
            if (_db is null && (!mayOpen || !Open())) return false;
            try
            {
                work(_db!);
                return true;
            }
            catch (SqliteException e)
            {
                _log.Warning($"Game services: could not {what}: {e.Message}");
                return false;
            }
        }
    }

    /// <summary>A read for the screens, on the frame thread: the open database only.</summary>
    bool Read(string what, Action<SqliteConnection> work)
    {
        if (!_opened) return false;
        return Try(what, work, mayOpen: false);
    }

    static string Stamp(DateTime utc) => utc.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);

    static DateTime Parse(string stamp) =>
        DateTime.TryParse(stamp, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var t)
            ? t : DateTime.MinValue;

    public void Dispose()
    {
        WaitForPendingWork(TimeSpan.FromSeconds(5));
        lock (_jobs)
        {
            _closing = true;
            Monitor.PulseAll(_jobs);
        }
        // A job still stuck on the file after that (a disk that no longer answers) keeps its connection: closing the
        // game does not wait for it.
        if (!Monitor.TryEnter(_dbGate, TimeSpan.FromSeconds(1))) return;
        try
        {
            _disposed = true;
            _db?.Dispose();
            _db = null;
        }
        finally
        {
            Monitor.Exit(_dbGate);
        }
    }
}
