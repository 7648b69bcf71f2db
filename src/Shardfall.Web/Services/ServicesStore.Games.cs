using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Shardfall.Web.Services;

/// <summary>One row of a leaderboard as answered.</summary>
internal readonly record struct ScoreRow(long Rank, string Name, long Score);

/// <summary>An account as stored: its password only as a salted PBKDF2 hash.</summary>
internal sealed record AccountRow(string Id, string Name, byte[] Salt, byte[] Hash, int Iterations);

internal sealed partial class ServicesStore
{
    private const string GamesSchema =
        """
        CREATE TABLE unlocks(device TEXT NOT NULL, id TEXT NOT NULL, progress REAL NOT NULL, first_ms INTEGER,
            PRIMARY KEY(device, id)) WITHOUT ROWID;
        CREATE TABLE scores(board TEXT NOT NULL, device TEXT NOT NULL, name TEXT NOT NULL, best INTEGER NOT NULL,
            time_ms INTEGER NOT NULL, PRIMARY KEY(board, device)) WITHOUT ROWID;
        CREATE INDEX scores_rank ON scores(board, best DESC, time_ms, device);
        CREATE TABLE accounts(id TEXT PRIMARY KEY, name TEXT NOT NULL COLLATE NOCASE UNIQUE, salt BLOB NOT NULL,
            hash BLOB NOT NULL, iterations INTEGER NOT NULL, created_ms INTEGER NOT NULL) WITHOUT ROWID;
        CREATE TABLE tokens(hash BLOB PRIMARY KEY, account TEXT NOT NULL, device TEXT NOT NULL, scopes TEXT NOT NULL,
            created_ms INTEGER NOT NULL) WITHOUT ROWID;
        CREATE INDEX tokens_owner ON tokens(account, device);
        CREATE TABLE shares(id TEXT PRIMARY KEY, account TEXT NOT NULL, created_ms INTEGER NOT NULL) WITHOUT ROWID;
        """;

    internal readonly partial struct Tx
    {
        /// <summary>
        /// Keeps the highest progress of an achievement for a device, stamping the first time it reached 100.
        /// Returns whether this report was its unlock.
        /// </summary>
        public bool Progress(string device, string id, double progress, long nowMs)
        {
            object? before = Scalar("SELECT first_ms FROM unlocks WHERE device = $a AND id = $b;", device, id);
            Run("INSERT INTO unlocks(device, id, progress, first_ms) VALUES ($a, $b, $c, $d) "
                + "ON CONFLICT(device, id) DO UPDATE SET progress = max(progress, excluded.progress), "
                + "first_ms = coalesce(first_ms, excluded.first_ms);",
                device, id, progress, progress >= 100 ? nowMs : null);
            return before is null && progress >= 100;
        }

        /// <summary>This device's achievements: id, highest progress and the unlock time (null while locked).</summary>
        public List<(string Id, double Progress, long? UnlockedMs)> Achievements(string device)
        {
            var list = new List<(string, double, long?)>();
            using SqliteDataReader r = Command("SELECT id, progress, first_ms FROM unlocks WHERE device = $a ORDER BY id;",
                device).ExecuteReader();
            while (r.Read())
            {
                list.Add((r.GetString(0), r.GetDouble(1), r.IsDBNull(2) ? null : r.GetInt64(2)));
            }
            return list;
        }

        /// <summary>
        /// Keeps a device's best score on a board (the time of the best, for ties) and its latest name; returns the
        /// best now held.
        /// </summary>
        public long Submit(string board, string device, string name, long score, long nowMs) =>
            Convert.ToInt64(Scalar("INSERT INTO scores(board, device, name, best, time_ms) VALUES ($a, $b, $c, $d, $e) "
                + "ON CONFLICT(board, device) DO UPDATE SET name = excluded.name, "
                + "time_ms = CASE WHEN excluded.best > best THEN excluded.time_ms ELSE time_ms END, "
                + "best = max(best, excluded.best) RETURNING best;",
                board, device, name, score, nowMs), CultureInfo.InvariantCulture);

        /// <summary>The first <paramref name="count"/> of a board: higher scores first, an earlier best first on a tie.</summary>
        public List<ScoreRow> Top(string board, int count)
        {
            var list = new List<ScoreRow>(count);
            using SqliteDataReader r = Command("SELECT name, best FROM scores WHERE board = $a "
                + "ORDER BY best DESC, time_ms, device LIMIT $b;", board, count).ExecuteReader();
            while (r.Read())
            {
                list.Add(new ScoreRow(list.Count + 1, r.GetString(0), r.GetInt64(1)));
            }
            return list;
        }

        /// <summary>A device's place on a board, or null when it has no score there.</summary>
        public ScoreRow? Rank(string board, string device)
        {
            string name;
            long best;
            long time;
            using (SqliteDataReader r = Command("SELECT name, best, time_ms FROM scores WHERE board = $a AND device = $b;",
                board, device).ExecuteReader())
            {
                if (!r.Read())
                {
                    return null;
                }
                (name, best, time) = (r.GetString(0), r.GetInt64(1), r.GetInt64(2));
            }
            long ahead = Convert.ToInt64(Scalar("SELECT count(*) FROM scores WHERE board = $a AND (best > $b "
                + "OR (best = $b AND (time_ms < $c OR (time_ms = $c AND device < $d))));", board, best, time, device),
                CultureInfo.InvariantCulture);
            return new ScoreRow(ahead + 1, name, best);
        }

        /// <summary>How many devices have a score on a board.</summary>
        public long Players(string board) =>
            Convert.ToInt64(Scalar("SELECT count(*) FROM scores WHERE board = $a;", board), CultureInfo.InvariantCulture);

        public AccountRow? AccountByName(string name)
        {
            using SqliteDataReader r = Command("SELECT id, name, salt, hash, iterations FROM accounts WHERE name = $a;",
                name).ExecuteReader();
            return r.Read() ? ReadAccount(r) : null;
        }

        public AccountRow? AccountById(string id)
        {
            using SqliteDataReader r = Command("SELECT id, name, salt, hash, iterations FROM accounts WHERE id = $a;",
                id).ExecuteReader();
            return r.Read() ? ReadAccount(r) : null;
        }

        /// <summary>Adds an account; false when the name (in any letter case) is taken.</summary>
        public bool AddAccount(AccountRow account, long nowMs)
        {
            if (AccountByName(account.Name) is not null)
            {
                return false;
            }
            Run("INSERT INTO accounts(id, name, salt, hash, iterations, created_ms) VALUES ($a, $b, $c, $d, $e, $f);",
                account.Id, account.Name, account.Salt, account.Hash, account.Iterations, nowMs);
            return true;
        }

        /// <summary>Replaces the tokens of an account on a device with one whose hash is <paramref name="hash"/>.</summary>
        public void IssueToken(byte[] hash, string account, string device, string scopes, long nowMs)
        {
            Run("DELETE FROM tokens WHERE account = $a AND device = $b;", account, device);
            Run("INSERT INTO tokens(hash, account, device, scopes, created_ms) VALUES ($a, $b, $c, $d, $e);",
                hash, account, device, scopes, nowMs);
        }

        /// <summary>The account a token hash was issued to on <paramref name="device"/>, or null.</summary>
        public string? TokenAccount(byte[] hash, string device) =>
            Scalar("SELECT account FROM tokens WHERE hash = $a AND device = $b;", hash, device) as string;

        public void AddShare(string id, string account, long nowMs) =>
            Run("INSERT INTO shares(id, account, created_ms) VALUES ($a, $b, $c);", id, account, nowMs);

        /// <summary>The name of the account that made share page <paramref name="id"/>, or null for no such page.</summary>
        public string? ShareOwnerName(string id) =>
            Scalar("SELECT a.name FROM shares s JOIN accounts a ON a.id = s.account WHERE s.id = $a;", id) as string;

        private static AccountRow ReadAccount(SqliteDataReader r) =>
            new(r.GetString(0), r.GetString(1), (byte[])r.GetValue(2), (byte[])r.GetValue(3), r.GetInt32(4));
    }
}
