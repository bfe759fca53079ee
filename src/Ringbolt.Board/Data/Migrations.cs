/*
 * Brings a PostgreSQL database up to the schema the board needs. ApplyAsync does everything on one
 * connection: it takes the lock, reads the highest version recorded in schema_version, runs the
 * steps above it in turn and releases the lock. Each step's SQL and its version row commit
 * together, so a step that fails leaves neither behind and is tried again at the next start.
 */
using Npgsql;

namespace Ringbolt.Board.Data;

/// <summary>The schema, as numbered steps applied in order at start-up, each in its own transaction, under an
/// advisory lock so that two servers starting together on one database do not both apply a step.</summary>
public static class Migrations
{
    /// <summary>
    /// The loop in ApplyAsync takes these in array order without sorting, so versions must rise
    /// from 1 without repeats. A step is skipped by its number alone: editing the SQL of one
    /// already recorded changes nothing on that database, so a schema change needs a new, higher
    /// number at the end.
    /// </summary>
    public static readonly (int Version, string Sql)[] Steps =
    {
        (1, """
            create table players (
              id uuid primary key,
              token_hash bytea not null unique,
              name text not null,
              name_key text not null unique,
              created_at timestamptz not null
            );
            create table tickets (
              id uuid primary key,
              player_id uuid not null references players (id),
              seed bigint not null,
              build text not null,
              issued_at timestamptz not null,
              expires_at timestamptz not null,
              used_at timestamptz
            );
            create index tickets_player on tickets (player_id, issued_at);
            create table submissions (
              id uuid primary key,
              ticket_id uuid not null unique references tickets (id),
              player_id uuid not null references players (id),
              received_at timestamptz not null,
              claimed_score integer,
              recorded_seconds double precision not null,
              replay bytea not null,
              state text not null check (state in ('queued', 'verified', 'refused')),
              reason text,
              finished_at timestamptz
            );
            create index submissions_queued on submissions (received_at) where state = 'queued';
            create table runs (
              id bigserial primary key,
              submission_id uuid not null unique references submissions (id),
              player_id uuid not null references players (id),
              score integer not null,
              coins integer not null,
              frames integer not null,
              game_seconds double precision not null,
              state_hash text not null,
              build text not null,
              achieved_at timestamptz not null
            );
            create index runs_period on runs (achieved_at, score desc);
            create index runs_player_best on runs (player_id, score desc, achieved_at, id);
            create index runs_score on runs (score desc, achieved_at, id);
            """),
    };

    public static async Task ApplyAsync(NpgsqlDataSource db, CancellationToken ct = default)
    {
        // An advisory lock belongs to the session that took it, so locking, the steps and
        // unlocking must share this connection.
        await using var conn = await db.OpenConnectionAsync(ct);
        // Waits here while another session holds the lock. The number must match the one in the
        // unlock below.
        await using (var c = new NpgsqlCommand("select pg_advisory_lock(7316001)", conn)) await c.ExecuteNonQueryAsync(ct);
        try
        {
            await using (var c = new NpgsqlCommand(
                "create table if not exists schema_version (version integer primary key, applied_at timestamptz not null default now())", conn))
                await c.ExecuteNonQueryAsync(ct);
            int current;
            // On an empty table max gives null, which coalesce turns into 0, so step 1 and those
            // after it run.
            await using (var c = new NpgsqlCommand("select coalesce(max(version), 0) from schema_version", conn))
                current = (int)(await c.ExecuteScalarAsync(ct))!;
            foreach (var (version, sql) in Steps)
            {
                if (version <= current) continue;
                await using var tx = await conn.BeginTransactionAsync(ct);
                await using (var c = new NpgsqlCommand(sql, conn, tx)) await c.ExecuteNonQueryAsync(ct);
                // Uses the step's own transaction: if this insert or the commit fails, disposing
                // tx rolls the step's tables back too.
                await using (var c = new NpgsqlCommand("insert into schema_version (version) values ($1)", conn, tx))
                {
                    c.Parameters.AddWithValue(version);
                    await c.ExecuteNonQueryAsync(ct);
                }
                await tx.CommitAsync(ct);
            }
        }
        finally
        {
            // Runs after failure or cancellation as well, and without ct, since a cancelled token
            // would stop the unlock from being sent.
            await using var c = new NpgsqlCommand("select pg_advisory_unlock(7316001)", conn);
            await c.ExecuteNonQueryAsync(CancellationToken.None);
        }
    }
}
