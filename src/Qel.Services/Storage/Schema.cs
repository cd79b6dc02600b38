/*
 * Brings a SQLite database to the table layout this program expects, building it from nothing or
 * carrying an older one forward with its rows. The single row of schema_version holds how many
 * Steps have been applied, which is also the index of the next one to run. Migrate reads that
 * number, runs the step, stores the number plus one and commits, until the number equals Latest.
 * The foreign keys declared in the steps act only on connections that switch them on, as
 * ServicesDatabase.Connect does.
 */
using Microsoft.Data.Sqlite;

namespace Qel.Services.Storage;

/// <summary>Schema steps in order; each runs once, in its own transaction, and bumps the version.</summary>
static class Schema
{
    /// <summary>
    /// A step's position is its identity: Steps[0] takes version 0 to 1, Steps[1] takes 1 to 2. A
    /// new step therefore goes at the end; text changed in a step that a database has already
    /// passed does not reach that database, and inserting or removing one shifts the meaning of
    /// stored versions. A NOT NULL column added to an existing table needs a default, since SQLite
    /// must fill the rows already there: votes cast before the second step get counted = 1.
    /// </summary>
    static readonly string[] Steps =
    [
        """
        CREATE TABLE settings (key TEXT PRIMARY KEY, value TEXT NOT NULL);
        CREATE TABLE bans (kind TEXT NOT NULL, id_hash BLOB NOT NULL, added_at TEXT NOT NULL, PRIMARY KEY (kind, id_hash));
        CREATE TABLE accounts (
            id INTEGER PRIMARY KEY,
            user_key BLOB NOT NULL UNIQUE,
            friend_code TEXT NOT NULL UNIQUE,
            display_name TEXT NOT NULL DEFAULT '',
            status INTEGER NOT NULL DEFAULT 1,
            status_by_operator INTEGER NOT NULL DEFAULT 0,
            account_type INTEGER NOT NULL DEFAULT 0,
            theme INTEGER NOT NULL DEFAULT 3,
            avatar TEXT NOT NULL DEFAULT '',
            ss_counter INTEGER NOT NULL DEFAULT 0,
            ss_ratio REAL NOT NULL DEFAULT 0,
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
            account_id INTEGER NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            game INTEGER NOT NULL,
            text TEXT NOT NULL,
            PRIMARY KEY (account_id, game)
        );
        CREATE TABLE votes (
            id INTEGER PRIMARY KEY,
            voter_id INTEGER NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            target_id INTEGER NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            category INTEGER NOT NULL,
            cast_at TEXT NOT NULL
        );
        CREATE TABLE reports (
            id INTEGER PRIMARY KEY,
            reporter_id INTEGER NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            target_id INTEGER NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            reporter_name TEXT NOT NULL,
            filed_at TEXT NOT NULL
        );
        """,
        // Moderation: staff roles, the ids seen at sign-ins (as ban hashes), who counts as a voter or
        // reporter, the reports queue, operator tokens and the audit log.
        """
        ALTER TABLE accounts ADD COLUMN role INTEGER NOT NULL DEFAULT 0;
        ALTER TABLE accounts ADD COLUMN role_until TEXT NOT NULL DEFAULT '';
        ALTER TABLE accounts ADD COLUMN holder_key TEXT NOT NULL DEFAULT '';
        ALTER TABLE accounts ADD COLUMN lift_serial INTEGER NOT NULL DEFAULT 0;
        ALTER TABLE accounts ADD COLUMN status_changed_at TEXT NOT NULL DEFAULT '';
        CREATE TABLE sign_ins (
            account_id INTEGER NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            kind TEXT NOT NULL,
            id_hash BLOB NOT NULL,
            last_seen TEXT NOT NULL,
            PRIMARY KEY (account_id, kind, id_hash)
        );
        CREATE INDEX sign_ins_by_id ON sign_ins (kind, id_hash);
        ALTER TABLE votes ADD COLUMN counted INTEGER NOT NULL DEFAULT 1;
        ALTER TABLE votes ADD COLUMN device_hash BLOB;
        ALTER TABLE votes ADD COLUMN address_hash BLOB;
        ALTER TABLE reports ADD COLUMN counted INTEGER NOT NULL DEFAULT 1;
        ALTER TABLE reports ADD COLUMN device_hash BLOB;
        ALTER TABLE reports ADD COLUMN address_hash BLOB;
        ALTER TABLE reports ADD COLUMN resolved_at TEXT;
        ALTER TABLE reports ADD COLUMN resolved_by TEXT;
        ALTER TABLE reports ADD COLUMN outcome TEXT;
        CREATE TABLE operator_tokens (
            id INTEGER PRIMARY KEY,
            name TEXT NOT NULL UNIQUE,
            token_hash BLOB NOT NULL UNIQUE,
            created_at TEXT NOT NULL,
            revoked_at TEXT
        );
        CREATE TABLE audit (
            id INTEGER PRIMARY KEY,
            at TEXT NOT NULL,
            actor TEXT NOT NULL,
            action TEXT NOT NULL,
            account_id INTEGER REFERENCES accounts(id) ON DELETE SET NULL
        );
        CREATE INDEX audit_by_account ON audit (account_id, id);
        CREATE TABLE console_sessions (
            id_hash BLOB PRIMARY KEY,
            operator TEXT NOT NULL,
            form_token TEXT NOT NULL,
            expires_at TEXT NOT NULL
        );
        CREATE TABLE console_failures (
            address_hash BLOB NOT NULL,
            at TEXT NOT NULL
        );
        CREATE INDEX console_failures_by_address ON console_failures (address_hash, at);
        CREATE TABLE console_lockouts (address_hash BLOB PRIMARY KEY, until TEXT NOT NULL);
        """,
    ];

    /// <summary>
    /// Taken from the array so that appending a step raises it too; with two steps, a finished
    /// database stands at 2.
    /// </summary>
    public static int Latest => Steps.Length;

    /// <summary>
    /// May be called at every start, as an up-to-date database is left unchanged. When a step
    /// throws, the steps committed before it stay, and the next call resumes at the one that
    /// failed.
    /// </summary>
    public static void Migrate(SqliteConnection connection)
    {
        ServicesDatabase.Execute(connection, null, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL);");
        // deferred: false takes SQLite's write lock at once, so counting and inserting are one
        // unit: of two processes starting on the same new file, the second waits and then counts
        // one row.
        using (var start = connection.BeginTransaction(deferred: false))
        {
            // COUNT(*) arrives as a boxed long, so the pattern has to be 0L; a plain 0 is an int
            // and would not match.
            if (ServicesDatabase.Scalar(connection, start, "SELECT COUNT(*) FROM schema_version;") is 0L)
                ServicesDatabase.Execute(connection, start, "INSERT INTO schema_version (version) VALUES (0);");
            start.Commit();
        }
        while (true)
        {
            // Each pass reads the version again under the write lock, so a step another process
            // has just committed is not run twice. Leaving the block without Commit, by return or
            // by exception, rolls back.
            using var transaction = connection.BeginTransaction(deferred: false);
            var version = Convert.ToInt32(ServicesDatabase.Scalar(connection, transaction, "SELECT version FROM schema_version;"));
            // Checked before indexing: version 3 with two steps would otherwise reach past the end
            // of Steps.
            if (version > Latest) throw new InvalidOperationException($"database schema {version} is newer than this program ({Latest})");
            if (version == Latest) return;
            ServicesDatabase.Execute(connection, transaction, Steps[version]);
            // Shares the step's transaction, so tables and number change together or not at all.
            // No WHERE is needed because the table holds one row.
            ServicesDatabase.Execute(connection, transaction, "UPDATE schema_version SET version = $v;", ("$v", version + 1));
            transaction.Commit();
        }
    }
}
