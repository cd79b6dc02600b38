using System.Data.Common;

namespace Qel.Services.Storage;

/// <summary>
/// One schema step: its statements, written once for both engines with the type tokens of
/// <see cref="SqlDialect"/>; a step that cannot be written the same way gives PostgreSQL its own text.
/// </summary>
public sealed record Migration(int Version, string Name, string Sql, string? PostgresSql = null)
{
    public string For(DatabaseEngine engine) =>
        SqlDialect.Schema(engine, engine == DatabaseEngine.Postgres && PostgresSql is not null ? PostgresSql : Sql);
}

/// <summary>
/// The schema's history in order. Each step runs once, in its own transaction, and bumps the stored
/// version; a new table or column is a new entry at the end, never an edit of an applied one.
/// </summary>
public static class Migrations
{
    /// <summary>Held by the node that migrates a PostgreSQL database, so nodes starting together apply each step once.</summary>
    const long PostgresLock = 0x51454C5F53434845;

    public static IReadOnlyList<Migration> Steps { get; } =
    [
        new(1, "accounts, highlights, votes, reports, bans and settings", """
            CREATE TABLE settings (key TEXT PRIMARY KEY, value TEXT NOT NULL);
            CREATE TABLE bans (kind TEXT NOT NULL, id_hash {bytes} NOT NULL, added_at TEXT NOT NULL, PRIMARY KEY (kind, id_hash));
            CREATE TABLE accounts (
                id {id},
                user_key {bytes} NOT NULL UNIQUE,
                friend_code TEXT NOT NULL UNIQUE,
                display_name TEXT NOT NULL DEFAULT '',
                status INTEGER NOT NULL DEFAULT 1,
                status_by_operator INTEGER NOT NULL DEFAULT 0,
                account_type INTEGER NOT NULL DEFAULT 0,
                theme INTEGER NOT NULL DEFAULT 3,
                avatar TEXT NOT NULL DEFAULT '',
                ss_counter INTEGER NOT NULL DEFAULT 0,
                ss_ratio {real} NOT NULL DEFAULT 0,
                has_screenshot INTEGER NOT NULL DEFAULT 0,
                cloud_data TEXT,
                friends TEXT NOT NULL DEFAULT '',
                votes_profile INTEGER NOT NULL DEFAULT 0,
                votes_ss INTEGER NOT NULL DEFAULT 0,
                votes_highlights INTEGER NOT NULL DEFAULT 0,
                strikes INTEGER NOT NULL DEFAULT 0,
                allowance_day TEXT NOT NULL DEFAULT '',
                left_votes_profile INTEGER NOT NULL DEFAULT 0,
                left_votes_ss INTEGER NOT NULL DEFAULT 0,
                left_votes_highlights INTEGER NOT NULL DEFAULT 0,
                left_reports INTEGER NOT NULL DEFAULT 0,
                left_uploads INTEGER NOT NULL DEFAULT 0,
                left_downloads INTEGER NOT NULL DEFAULT 0,
                left_ss_updates INTEGER NOT NULL DEFAULT 0,
                last_game INTEGER NOT NULL DEFAULT 1,
                created_at TEXT NOT NULL,
                last_online TEXT NOT NULL
            );
            CREATE INDEX accounts_by_votes ON accounts ((votes_profile + votes_ss + votes_highlights) DESC);
            CREATE TABLE highlights (
                account_id {ref} NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
                game INTEGER NOT NULL,
                text TEXT NOT NULL,
                PRIMARY KEY (account_id, game)
            );
            CREATE TABLE votes (
                id {id},
                voter_id {ref} NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
                target_id {ref} NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
                category INTEGER NOT NULL,
                cast_at TEXT NOT NULL
            );
            CREATE TABLE reports (
                id {id},
                reporter_id {ref} NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
                target_id {ref} NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
                reporter_name TEXT NOT NULL,
                filed_at TEXT NOT NULL
            );
            """),
        // Moderation: staff roles, the ids seen at sign-ins (as ban hashes), who counts as a voter or
        // reporter, the reports queue, operator tokens and the audit log.
        new(2, "staff roles, sign-in ids, trust of votes and reports, the reports queue, operator tokens and the audit log", """
            ALTER TABLE accounts ADD COLUMN role INTEGER NOT NULL DEFAULT 0;
            ALTER TABLE accounts ADD COLUMN role_until TEXT NOT NULL DEFAULT '';
            ALTER TABLE accounts ADD COLUMN holder_key TEXT NOT NULL DEFAULT '';
            ALTER TABLE accounts ADD COLUMN lift_serial INTEGER NOT NULL DEFAULT 0;
            ALTER TABLE accounts ADD COLUMN status_changed_at TEXT NOT NULL DEFAULT '';
            CREATE TABLE sign_ins (
                account_id {ref} NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
                kind TEXT NOT NULL,
                id_hash {bytes} NOT NULL,
                last_seen TEXT NOT NULL,
                PRIMARY KEY (account_id, kind, id_hash)
            );
            CREATE INDEX sign_ins_by_id ON sign_ins (kind, id_hash);
            ALTER TABLE votes ADD COLUMN counted INTEGER NOT NULL DEFAULT 1;
            ALTER TABLE votes ADD COLUMN device_hash {bytes};
            ALTER TABLE votes ADD COLUMN address_hash {bytes};
            ALTER TABLE reports ADD COLUMN counted INTEGER NOT NULL DEFAULT 1;
            ALTER TABLE reports ADD COLUMN device_hash {bytes};
            ALTER TABLE reports ADD COLUMN address_hash {bytes};
            ALTER TABLE reports ADD COLUMN resolved_at TEXT;
            ALTER TABLE reports ADD COLUMN resolved_by TEXT;
            ALTER TABLE reports ADD COLUMN outcome TEXT;
            CREATE TABLE operator_tokens (
                id {id},
                name TEXT NOT NULL UNIQUE,
                token_hash {bytes} NOT NULL UNIQUE,
                created_at TEXT NOT NULL,
                revoked_at TEXT
            );
            CREATE TABLE audit (
                id {id},
                at TEXT NOT NULL,
                actor TEXT NOT NULL,
                action TEXT NOT NULL,
                account_id {ref} REFERENCES accounts(id) ON DELETE SET NULL
            );
            CREATE INDEX audit_by_account ON audit (account_id, id);
            CREATE TABLE console_sessions (
                id_hash {bytes} PRIMARY KEY,
                operator TEXT NOT NULL,
                form_token TEXT NOT NULL,
                expires_at TEXT NOT NULL
            );
            CREATE TABLE console_failures (
                address_hash {bytes} NOT NULL,
                at TEXT NOT NULL
            );
            CREATE INDEX console_failures_by_address ON console_failures (address_hash, at);
            CREATE TABLE console_lockouts (address_hash {bytes} PRIMARY KEY, until TEXT NOT NULL);
            """),
        new(3, "screenshot pairing, stored pictures and the server key's check value", """
            CREATE TABLE screenshot_waiting (
                friend_code TEXT NOT NULL,
                hash TEXT NOT NULL,
                uploaded_at TEXT NOT NULL,
                data {bytes},
                PRIMARY KEY (friend_code, hash)
            );
            CREATE INDEX screenshot_waiting_by_time ON screenshot_waiting (uploaded_at);
            CREATE TABLE screenshot_expected (friend_code TEXT PRIMARY KEY, hash TEXT NOT NULL, claimed_at TEXT NOT NULL);
            CREATE TABLE pictures (friend_code TEXT PRIMARY KEY, data {bytes} NOT NULL, stored_at TEXT NOT NULL);
            CREATE TABLE service_facts (name TEXT PRIMARY KEY, value TEXT NOT NULL);
            """),
    ];

    public static int Latest => Steps[^1].Version;

    /// <summary>Brings the database to the latest version; refuses one made by a newer program.</summary>
    public static void Apply(DbConnection connection)
    {
        var engine = SqlDialect.EngineOf(connection);
        while (true)
        {
            using var transaction = connection.BeginTransaction();
            if (engine == DatabaseEngine.Postgres)
                ServicesDatabase.Execute(connection, transaction, "SELECT pg_advisory_xact_lock($lock);", ("$lock", PostgresLock));
            ServicesDatabase.Execute(connection, transaction, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL);");
            ServicesDatabase.Execute(connection, transaction,
                "INSERT INTO schema_version (version) SELECT 0 WHERE NOT EXISTS (SELECT 1 FROM schema_version);");
            var version = (int)ServicesDatabase.Number(connection, transaction, "SELECT version FROM schema_version;");
            if (version > Latest) throw new InvalidOperationException($"database schema {version} is newer than this program ({Latest})");
            if (version == Latest)
            {
                transaction.Commit();
                return;
            }
            var step = Steps.First(s => s.Version == version + 1);
            ServicesDatabase.Execute(connection, transaction, step.For(engine));
            ServicesDatabase.Execute(connection, transaction, "UPDATE schema_version SET version = $v;", ("$v", step.Version));
            transaction.Commit();
        }
    }

    /// <summary>The stored version, for readiness: a node older than its database must not serve.</summary>
    public static int Stored(DbConnection connection) =>
        (int)ServicesDatabase.Number(connection, null, "SELECT version FROM schema_version;");
}
