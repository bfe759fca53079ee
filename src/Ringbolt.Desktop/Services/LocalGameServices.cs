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
/// <para>A database that cannot be opened or read is set aside (renamed with ".corrupt-" and the time) with one log
/// line, and a fresh one is started. Every write happens in answer to a report, never per frame.</para>
/// </summary>
public sealed class LocalGameServices : ISocialPlatform, IDisposable
{
    public const string FileName = "game-services.db";
    const int SchemaVersion = 1;

    readonly string _path;
    readonly Log _log;
    readonly Func<DateTime> _utcNow;
    readonly string _playerId;
    readonly string _playerName;
    readonly List<Action> _answers = new();
    readonly List<Action> _running = new();
    SqliteConnection? _db;
    bool _authenticated;

    /// <summary>Opens the leaderboard screen (set by the host; tests record the call).</summary>
    public Action<LocalGameServices>? ShowLeaderboard { get; set; }
    public Action<LocalGameServices>? ShowAchievements { get; set; }

    public LocalGameServices(string dataFolder, string playerId, string playerName, Log log, Func<DateTime> utcNow)
    {
        _path = Path.Combine(dataFolder, FileName);
        _playerId = playerId;
        _playerName = playerName;
        _log = log;
        _utcNow = utcNow;
    }

    public string PlayerId => _playerId;
    public string DatabasePath => _path;

    // ---- ISocialPlatform ----

    public void Activate() => Open();

    public bool LocalUserAuthenticated => _authenticated;

    public void Authenticate(Action<bool> done)
    {
        bool ok = Open() && Try("sign in", db =>
        {
            using var cmd = db.CreateCommand();
            cmd.CommandText = "INSERT INTO player(id, name, created_utc) VALUES ($id, $name, $at) " +
                              "ON CONFLICT(id) DO UPDATE SET name = excluded.name";
            cmd.Parameters.AddWithValue("$id", _playerId);
            cmd.Parameters.AddWithValue("$name", _playerName);
            cmd.Parameters.AddWithValue("$at", Stamp(_utcNow()));
            cmd.ExecuteNonQuery();
        });
        Later(() =>
        {
            _authenticated = ok;
            done(ok);
        });
    }

    /// <summary>Keeps the higher of the stored best and <paramref name="score"/>; a new best also goes into the
    /// history. Reporting the same best again changes nothing. Not signed in: answers false and stores nothing.</summary>
    public void ReportScore(long score, string leaderboardId, Action<bool> done)
    {
        bool ok = _authenticated && Try("report a score", db =>
        {
            using var tx = db.BeginTransaction();
            using var cmd = db.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText = "INSERT INTO best_score(leaderboard, player, score, at_utc) VALUES ($board, $player, $score, $at) " +
                              "ON CONFLICT(leaderboard, player) DO UPDATE SET score = excluded.score, at_utc = excluded.at_utc " +
                              "WHERE excluded.score > best_score.score";
            cmd.Parameters.AddWithValue("$board", leaderboardId);
            cmd.Parameters.AddWithValue("$player", _playerId);
            cmd.Parameters.AddWithValue("$score", score);
            cmd.Parameters.AddWithValue("$at", Stamp(_utcNow()));
            if (cmd.ExecuteNonQuery() > 0)
            {
                cmd.CommandText = "INSERT INTO record(leaderboard, player, score, at_utc) VALUES ($board, $player, $score, $at)";
                cmd.ExecuteNonQuery();
            }
            tx.Commit();
        });
        Later(() => done(ok));
    }

    /// <summary>Keeps the highest progress reported (0 to 100); reaching 100 dates the unlock.</summary>
    public void ReportProgress(string achievementId, double progress, Action<bool> done)
    {
        double p = double.IsFinite(progress) ? Math.Clamp(progress, 0.0, 100.0) : 0.0;
        bool ok = _authenticated && Try("report achievement progress", db =>
        {
            using var cmd = db.CreateCommand();
            cmd.CommandText = "INSERT INTO achievement(id, player, progress, unlocked_utc) VALUES ($id, $player, $p, $unlocked) " +
                              "ON CONFLICT(id, player) DO UPDATE SET progress = excluded.progress, " +
                              "unlocked_utc = COALESCE(achievement.unlocked_utc, excluded.unlocked_utc) " +
                              "WHERE excluded.progress > achievement.progress";
            cmd.Parameters.AddWithValue("$id", achievementId);
            cmd.Parameters.AddWithValue("$player", _playerId);
            cmd.Parameters.AddWithValue("$p", p);
            cmd.Parameters.AddWithValue("$unlocked", p >= 100.0 ? Stamp(_utcNow()) : DBNull.Value);
            cmd.ExecuteNonQuery();
        });
        Later(() => done(ok));
    }

    public void ShowLeaderboardUI() => ShowLeaderboard?.Invoke(this);
    public void ShowAchievementsUI() => ShowAchievements?.Invoke(this);

    /// <summary>Delivers the answers that came due since the last frame; call once per frame on the frame thread.</summary>
    public void Tick()
    {
        if (_answers.Count == 0) return;
        _running.AddRange(_answers);
        _answers.Clear();
        foreach (var answer in _running) answer();
        _running.Clear();
    }

    void Later(Action answer) => _answers.Add(answer);

    // ---- Reading for the screens ----

    /// <summary>The ids of the leaderboards that have scores, in name order.</summary>
    public List<string> Leaderboards()
    {
        var boards = new List<string>();
        Try("read the leaderboards", db =>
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
        Try("read a leaderboard", db =>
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
        Try("read the record history", db =>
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
        Try("read the achievements", db =>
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

    /// <summary>Opens the database (once), making its tables; a file that is not a readable database of ours is set
    /// aside and a fresh one made. False when no database can be had at all.</summary>
    bool Open()
    {
        if (_db is not null) return true;
        for (int attempt = 0; attempt < 2; attempt++)
        {
            SqliteConnection? db = null;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
                db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = _path, Pooling = false }.ToString());
                db.Open();
                using (var check = db.CreateCommand())
                {
                    check.CommandText = "PRAGMA quick_check";
                    var answer = check.ExecuteScalar() as string;
                    if (answer != "ok") throw new InvalidDataException("integrity check said: " + answer);
                }
                CreateSchema(db);
                _db = db;
                return true;
            }
            catch (Exception e) when (e is SqliteException or InvalidDataException)
            {
                db?.Dispose();
                SqliteConnection.ClearAllPools();
                if (attempt == 0 && File.Exists(_path) && SetAside(e)) continue;
                _log.Warning($"Game services: no database at {_path}: {e.Message}");
                return false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                db?.Dispose();
                _log.Warning($"Game services: cannot use {_path}: {e.Message}");
                return false;
            }
        }
        return false;
    }

    bool SetAside(Exception why)
    {
        string aside = _path + ".corrupt-" + _utcNow().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        try
        {
            File.Move(_path, aside, overwrite: true);
            foreach (var extra in new[] { "-wal", "-shm", "-journal" })
                if (File.Exists(_path + extra)) File.Delete(_path + extra);
            _log.Warning($"Game services: {_path} could not be read ({why.Message}); set aside as {Path.GetFileName(aside)}, starting a fresh one");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Game services: {_path} could not be read and could not be set aside: {e.Message}");
            return false;
        }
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

    bool Try(string what, Action<SqliteConnection> work)
    {
        if (_db is null && !Open()) return false;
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

    static string Stamp(DateTime utc) => utc.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);

    static DateTime Parse(string stamp) =>
        DateTime.TryParse(stamp, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var t)
            ? t : DateTime.MinValue;

    public void Dispose()
    {
        _db?.Dispose();
        _db = null;
    }
}
