/*
 * Runs the board's SQL on PostgreSQL; each query method opens its own connection from the shared
 * data source and disposes it on return. Data moves in one direction: SubmitAsync spends a ticket
 * and stores a 'queued' submission, LoadQueuedAsync fetches it for checking, and FinishAsync
 * settles it as 'verified' or 'refused', adding a run when it passed. The boards are computed from
 * the runs at each read, so no stored ranking has to be kept in step. Competing requests are
 * settled by conditions in the SQL and by unique keys, and the loser usually sees false or null.
 */
using Npgsql;
using NpgsqlTypes;

namespace Ringbolt.Board.Data;

public sealed record PlayerRow(Guid Id, string Name);
/// <summary>
/// UsedAt is null until SubmitAsync spends the ticket.
/// </summary>
public sealed record TicketRow(Guid Id, Guid PlayerId, ulong Seed, string Build, DateTime IssuedAt, DateTime ExpiresAt, DateTime? UsedAt);
/// <summary>
/// RunId and Score come from the run, not the submission, so both are null while it is queued or
/// when it was refused. ClaimedScore is only what the upload stated.
/// </summary>
public sealed record SubmissionRow(Guid Id, Guid TicketId, Guid PlayerId, DateTime ReceivedAt, int? ClaimedScore, string State,
    string? Reason, long? RunId, int? Score);
public sealed record BoardEntry(long Rank, Guid PlayerId, string Name, int Score, DateTime AchievedAt, long RunId);

/// <summary>Every statement the board runs, each with its values passed as parameters (never spliced into the
/// text).</summary>
public sealed class BoardStore
{
    private readonly NpgsqlDataSource _db;

    public BoardStore(NpgsqlDataSource db) => _db = db;

    public NpgsqlDataSource DataSource => _db;

    /// <summary>
    /// Parameters are unnamed, so the first value is $1, the second $2, and their order must follow
    /// the SQL. A caller with values but no transaction still passes null for tx before them. A
    /// null value is sent as SQL NULL.
    /// </summary>
    private static NpgsqlCommand Cmd(NpgsqlConnection conn, string sql, NpgsqlTransaction? tx = null, params object?[] values)
    {
        var c = new NpgsqlCommand(sql, conn, tx);
        foreach (var v in values) c.Parameters.Add(new NpgsqlParameter { Value = v ?? DBNull.Value });
        return c;
    }

    private async Task<NpgsqlConnection> Open(CancellationToken ct) => await _db.OpenConnectionAsync(ct);

    /// <summary>Adds a player; false when the name (without regard to case) is taken.</summary>
    public async Task<bool> CreatePlayerAsync(Guid id, string name, string nameKey, byte[] tokenHash, DateTime now, CancellationToken ct)
    {
        await using var conn = await Open(ct);
        await using var c = Cmd(conn,
            "insert into players (id, token_hash, name, name_key, created_at) values ($1, $2, $3, $4, $5) on conflict (name_key) do nothing",
            null, id, tokenHash, name, nameKey, now);
        // A taken name key inserts nothing, so the count is 0 and the answer false. The conflict
        // clause covers name_key alone; breaking another constraint throws.
        return await c.ExecuteNonQueryAsync(ct) == 1;
    }

    /// <summary>
    /// Finds the row by equality, which works because Tokens.Hash is unsalted and gives the same
    /// bytes for the same token. Null when no player has that hash.
    /// </summary>
    public async Task<PlayerRow?> FindPlayerByTokenAsync(byte[] tokenHash, CancellationToken ct)
    {
        await using var conn = await Open(ct);
        await using var c = Cmd(conn, "select id, name from players where token_hash = $1", null, tokenHash);
        await using var r = await c.ExecuteReaderAsync(ct);
        return await r.ReadAsync(ct) ? new PlayerRow(r.GetGuid(0), r.GetString(1)) : null;
    }

    public async Task<PlayerRow?> FindPlayerAsync(Guid id, CancellationToken ct)
    {
        await using var conn = await Open(ct);
        await using var c = Cmd(conn, "select id, name from players where id = $1", null, id);
        await using var r = await c.ExecuteReaderAsync(ct);
        return await r.ReadAsync(ct) ? new PlayerRow(r.GetGuid(0), r.GetString(1)) : null;
    }

    /// <summary>Renames a player; false when another player holds the name.</summary>
    public async Task<bool> RenameAsync(Guid id, string name, string nameKey, CancellationToken ct)
    {
        await using var conn = await Open(ct);
        // The id <> $1 test lets players change the case of their own name: "Bob" and "BOB" share
        // the key "BOB". An unknown id updates no row and so also gives false.
        await using var c = Cmd(conn,
            "update players set name = $2, name_key = $3 where id = $1 and not exists (select 1 from players where name_key = $3 and id <> $1)",
            null, id, name, nameKey);
        // Two renames to one name can both pass the "not exists" test before either commits. The
        // unique key then stops the second, which is reported as a taken name.
        try { return await c.ExecuteNonQueryAsync(ct) == 1; }
        catch (PostgresException e) when (e.SqlState == PostgresErrorCodes.UniqueViolation) { return false; }
    }

    public async Task CreateTicketAsync(TicketRow t, CancellationToken ct)
    {
        await using var conn = await Open(ct);
        // PostgreSQL's bigint is signed, so the seed's 64 bits are reinterpreted, not converted:
        // 18446744073709551615 is stored as -1. Reading must cast back the same way, as
        // FindTicketAsync and LoadQueuedAsync do.
        await using var c = Cmd(conn,
            "insert into tickets (id, player_id, seed, build, issued_at, expires_at) values ($1, $2, $3, $4, $5, $6)",
            null, t.Id, t.PlayerId, unchecked((long)t.Seed), t.Build, t.IssuedAt, t.ExpiresAt);
        await c.ExecuteNonQueryAsync(ct);
    }

    public async Task<TicketRow?> FindTicketAsync(Guid id, CancellationToken ct)
    {
        await using var conn = await Open(ct);
        await using var c = Cmd(conn, "select id, player_id, seed, build, issued_at, expires_at, used_at from tickets where id = $1", null, id);
        await using var r = await c.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) return null;
        return new TicketRow(r.GetGuid(0), r.GetGuid(1), unchecked((ulong)r.GetInt64(2)), r.GetString(3),
            r.GetDateTime(4), r.GetDateTime(5), r.IsDBNull(6) ? null : r.GetDateTime(6));
    }

    /// <summary>Marks the ticket used and stores the submission, in one transaction committed before this
    /// returns. False when the ticket was used meanwhile (nothing is stored then).</summary>
    public async Task<bool> SubmitAsync(Guid submissionId, Guid ticketId, Guid playerId, DateTime now, int? claimedScore,
        double recordedSeconds, byte[] replay, CancellationToken ct)
    {
        await using var conn = await Open(ct);
        await using var tx = await conn.BeginTransactionAsync(ct);
        // The "used_at is null" condition decides between two uploads with one ticket: the second
        // waits for the first's row lock, then matches no row once that has committed. An unknown
        // ticket gives false as well. The ticket's owner and expiry are not part of the condition,
        // so they are the caller's to check beforehand.
        await using (var c = Cmd(conn, "update tickets set used_at = $2 where id = $1 and used_at is null", tx, ticketId, now))
        {
            if (await c.ExecuteNonQueryAsync(ct) != 1)
            {
                await tx.RollbackAsync(ct);
                return false;
            }
        }
        // If this insert throws, the transaction is disposed without a commit and the ticket's
        // mark is rolled back with it, so the ticket can still be used.
        await using (var c = Cmd(conn,
            "insert into submissions (id, ticket_id, player_id, received_at, claimed_score, recorded_seconds, replay, state) " +
            "values ($1, $2, $3, $4, $5, $6, $7, 'queued')", tx, submissionId, ticketId, playerId, now, claimedScore, recordedSeconds, replay))
            await c.ExecuteNonQueryAsync(ct);
        await tx.CommitAsync(ct);
        return true;
    }

    /// <summary>The submission made with a ticket, with its replay: to answer an upload sent again (its first answer
    /// lost) with what became of it.</summary>
    public async Task<(Guid Id, Guid PlayerId, byte[] Replay)?> SubmissionOfTicketAsync(Guid ticketId, CancellationToken ct)
    {
        await using var conn = await Open(ct);
        // Reads one row at most, which is enough because SubmitAsync stores a single submission
        // per ticket.
        await using var c = Cmd(conn, "select id, player_id, replay from submissions where ticket_id = $1", null, ticketId);
        await using var r = await c.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) return null;
        return (r.GetGuid(0), r.GetGuid(1), (byte[])r[2]);
    }

    /// <summary>
    /// Null for an unknown id and also for a submission already settled, so an id handed over again
    /// after its verdict brings no new work. The seed is taken from the ticket, so the check uses
    /// the seed the server issued and not one from the upload.
    /// </summary>
    public async Task<(byte[] Replay, int? ClaimedScore, ulong Seed, DateTime ReceivedAt, Guid PlayerId)?> LoadQueuedAsync(Guid id, CancellationToken ct)
    {
        await using var conn = await Open(ct);
        await using var c = Cmd(conn,
            "select s.replay, s.claimed_score, t.seed, s.received_at, s.player_id from submissions s join tickets t on t.id = s.ticket_id " +
            "where s.id = $1 and s.state = 'queued'", null, id);
        await using var r = await c.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) return null;
        return ((byte[])r[0], r.IsDBNull(1) ? null : r.GetInt32(1), unchecked((ulong)r.GetInt64(2)), r.GetDateTime(3), r.GetGuid(4));
    }

    /// <summary>Stores the verdict: a ranked run and the submission's state, in one transaction.</summary>
    public async Task<long?> FinishAsync(Guid id, Guid playerId, bool ok, string? reason, int score, int coins, int frames,
        double gameSeconds, string stateHash, string build, DateTime achievedAt, DateTime now, CancellationToken ct)
    {
        // The run and the new state are committed together, so a reader does not find a 'verified'
        // submission whose run is still missing. achievedAt decides the run's period and its place
        // among equal scores, while now only records when the verdict was stored.
        await using var conn = await Open(ct);
        await using var tx = await conn.BeginTransactionAsync(ct);
        long? runId = null;
        if (ok)
        {
            await using var c = Cmd(conn,
                "insert into runs (submission_id, player_id, score, coins, frames, game_seconds, state_hash, build, achieved_at) " +
                "values ($1, $2, $3, $4, $5, $6, $7, $8, $9) on conflict (submission_id) do nothing returning id",
                tx, id, playerId, score, coins, frames, gameSeconds, stateHash, build, achievedAt);
            // When the submission already has a run, the insert returns no row and the scalar is
            // null. A null result therefore means that no run was added by this call, not
            // necessarily that the replay was refused.
            runId = (long?)await c.ExecuteScalarAsync(ct);
        }
        // The state condition leaves a settled submission's state, reason and finish time as they
        // are when a verdict arrives twice.
        await using (var c = Cmd(conn, "update submissions set state = $2, reason = $3, finished_at = $4 where id = $1 and state = 'queued'",
            tx, id, ok ? "verified" : "refused", reason, now))
            await c.ExecuteNonQueryAsync(ct);
        await tx.CommitAsync(ct);
        return runId;
    }

    public async Task<SubmissionRow?> FindSubmissionAsync(Guid id, CancellationToken ct)
    {
        await using var conn = await Open(ct);
        // The left join keeps submissions that have no run; their last two columns are null.
        await using var c = Cmd(conn,
            "select s.id, s.ticket_id, s.player_id, s.received_at, s.claimed_score, s.state, s.reason, r.id, r.score " +
            "from submissions s left join runs r on r.submission_id = s.id where s.id = $1", null, id);
        await using var r = await c.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) return null;
        return new SubmissionRow(r.GetGuid(0), r.GetGuid(1), r.GetGuid(2), r.GetDateTime(3), r.IsDBNull(4) ? null : r.GetInt32(4),
            r.GetString(5), r.IsDBNull(6) ? null : r.GetString(6), r.IsDBNull(7) ? null : r.GetInt64(7), r.IsDBNull(8) ? null : r.GetInt32(8));
    }

    /// <summary>
    /// Lists, oldest first, what SubmitAsync committed and FinishAsync has not settled. Since the
    /// state lives in the database, waiting work can be found again after a restart.
    /// </summary>
    public async Task<List<Guid>> QueuedSubmissionsAsync(CancellationToken ct)
    {
        await using var conn = await Open(ct);
        await using var c = Cmd(conn, "select id from submissions where state = 'queued' order by received_at");
        await using var r = await c.ExecuteReaderAsync(ct);
        var list = new List<Guid>();
        while (await r.ReadAsync(ct)) list.Add(r.GetGuid(0));
        return list;
    }

    // Each player's best run since the period's start, ranked by score, then the earlier run, then the first stored.
    private const string Ranked =
        "with best as (select distinct on (player_id) player_id, score, achieved_at, id from runs where achieved_at >= $1 " +
        "order by player_id, score desc, achieved_at, id), " +
        "ranked as (select b.*, row_number() over (order by score desc, achieved_at, id) as rk from best b) ";

    /// <summary>
    /// Reads by position, so the select lists in TopAsync and AroundAsync must both keep the order
    /// rank, player id, name, score, time, run id.
    /// </summary>
    private static async Task<List<BoardEntry>> ReadEntries(NpgsqlCommand c, CancellationToken ct)
    {
        await using var r = await c.ExecuteReaderAsync(ct);
        var list = new List<BoardEntry>();
        while (await r.ReadAsync(ct))
            list.Add(new BoardEntry(r.GetInt64(0), r.GetGuid(1), r.GetString(2), r.GetInt32(3), r.GetDateTime(4), r.GetInt64(5)));
        return list;
    }

    /// <summary>
    /// Each player appears once and no rank is shared. If A has runs of 50 and 70, and B an earlier
    /// 70, then B is 1 and A is 2, and A's 50 is dropped. At most count entries come back. Ranked
    /// uses $1 for the period's start, so since must stay the first value.
    /// </summary>
    public async Task<List<BoardEntry>> TopAsync(DateTime since, int count, CancellationToken ct)
    {
        await using var conn = await Open(ct);
        await using var c = Cmd(conn, Ranked +
            "select k.rk, p.id, p.name, k.score, k.achieved_at, k.id from ranked k join players p on p.id = k.player_id " +
            "where k.rk <= $2 order by k.rk", null, since, (long)count);
        return await ReadEntries(c, ct);
    }

    /// <summary>The player's entry and up to <paramref name="around"/> entries above and below it; empty when the
    /// player has no run in the period.</summary>
    public async Task<List<BoardEntry>> AroundAsync(DateTime since, Guid playerId, int around, CancellationToken ct)
    {
        await using var conn = await Open(ct);
        // The leading comma continues the "with" list that Ranked opens. For a player ranked 2 and
        // around 3, the range is -1 to 5, which yields ranks 1 to 5; nothing is added below to
        // make up for the missing places above. Without a run in the period, "mine" is empty and
        // the cross join returns nothing.
        await using var c = Cmd(conn, Ranked +
            ", mine as (select rk from ranked where player_id = $2) " +
            "select k.rk, p.id, p.name, k.score, k.achieved_at, k.id from ranked k join players p on p.id = k.player_id, mine m " +
            "where k.rk between m.rk - $3 and m.rk + $3 order by k.rk", null, since, playerId, (long)around);
        return await ReadEntries(c, ct);
    }

    public async Task<BoardEntry?> BestAsync(DateTime since, Guid playerId, CancellationToken ct)
    {
        // With 0 around, the range shrinks to the player's own rank, so the list holds one entry
        // or none. The rank is still the one among all players.
        var list = await AroundAsync(since, playerId, 0, ct);
        return list.Count > 0 ? list[0] : null;
    }

    /// <summary>The replay of a ranked run.</summary>
    public async Task<byte[]?> ReplayAsync(long runId, CancellationToken ct)
    {
        await using var conn = await Open(ct);
        // Goes through runs, so only a submission that earned a run can be reached. An unknown run
        // gives null.
        await using var c = Cmd(conn, "select s.replay from runs r join submissions s on s.id = r.submission_id where r.id = $1", null, runId);
        return await c.ExecuteScalarAsync(ct) as byte[];
    }

    /// <summary>
    /// An unreachable database shows as an exception from opening or querying, not as false, so
    /// callers have to catch it.
    /// </summary>
    public async Task<bool> PingAsync(CancellationToken ct)
    {
        await using var conn = await Open(ct);
        await using var c = Cmd(conn, "select 1");
        return (int)(await c.ExecuteScalarAsync(ct))! == 1;
    }
}
