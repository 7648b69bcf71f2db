using System.Globalization;
using Microsoft.Data.Sqlite;
using Shardfall.Web.Storage;

namespace Shardfall.Web.Services;

/// <summary>A started view as stored.</summary>
internal sealed record ViewRow(string Id, string Device, string Zone, string? Offer, string? Grant, long StartedMs,
    long LengthMs, long ExpiresMs, long? CompletedMs, string? Receipt, string? Currency, int Amount);

/// <summary>
/// "services.db": registered devices (a hash of each token, never the token), started and completed views with their
/// receipts, offer credits and their claims; achievements, scores, accounts, their tokens and share pages
/// (<c>ServicesStore.Games.cs</c>). One connection, one caller at a time; statements bind every value and are
/// prepared once, then reused.
/// </summary>
internal sealed partial class ServicesStore : IDisposable
{
    public const string FileName = "services.db";

    private static readonly string[] _migrations =
    [
        AdsSchema,
        GamesSchema,
    ];

    private const string AdsSchema =
        """
        CREATE TABLE devices(id TEXT PRIMARY KEY, token_hash BLOB NOT NULL, created_ms INTEGER NOT NULL) WITHOUT ROWID;
        CREATE TABLE views(
            id TEXT PRIMARY KEY, device TEXT NOT NULL, zone TEXT NOT NULL, offer TEXT, grant_view TEXT,
            started_ms INTEGER NOT NULL, length_ms INTEGER NOT NULL, expires_ms INTEGER NOT NULL,
            completed_ms INTEGER, receipt TEXT, currency TEXT, amount INTEGER NOT NULL DEFAULT 0) WITHOUT ROWID;
        CREATE INDEX views_paid ON views(device, zone, completed_ms);
        CREATE UNIQUE INDEX views_one_doubling ON views(grant_view) WHERE grant_view IS NOT NULL AND receipt IS NOT NULL;
        CREATE TABLE credits(view TEXT PRIMARY KEY, device TEXT NOT NULL, offer TEXT NOT NULL, gems INTEGER NOT NULL,
            claim TEXT) WITHOUT ROWID;
        CREATE UNIQUE INDEX credits_once ON credits(device, offer);
        CREATE TABLE claims(id TEXT PRIMARY KEY, device TEXT NOT NULL, receipt TEXT NOT NULL, amount INTEGER NOT NULL,
            claimed_ms INTEGER NOT NULL) WITHOUT ROWID;
        """;

    private readonly SqliteConnection _db;
    private readonly Lock _lock = new();
    private readonly Dictionary<string, SqliteCommand> _prepared = new(StringComparer.Ordinal);

    private ServicesStore(SqliteConnection db, string path)
    {
        _db = db;
        Path = path;
    }

    /// <summary>The database file.</summary>
    public string Path { get; }

    public static ServicesStore Open(string dataPath, Action<string>? warn) =>
        new(ServerDatabase.Open(dataPath, FileName, _migrations, warn), System.IO.Path.Combine(dataPath, FileName));

    /// <summary>
    /// Runs <paramref name="work"/> alone, in one transaction committed when it returns and rolled back when it
    /// throws.
    /// </summary>
    /// <remarks>
    /// The transaction is begun and ended by prepared statements of our own rather than the library's transaction
    /// object, which prepares "BEGIN" and "COMMIT" anew each time: on a one-statement write that was most of the cost.
    /// </remarks>
    public T Transact<T>(Func<Tx, T> work)
    {
        lock (_lock)
        {
            Prepared("BEGIN;", 0).ExecuteNonQuery();
            T result;
            try
            {
                result = work(new Tx(this));
            }
            catch
            {
                RollBack();
                throw;
            }
            Prepared("COMMIT;", 0).ExecuteNonQuery();
            return result;
        }
    }

    public void Dispose()
    {
        lock (_lock)
        {
            foreach (SqliteCommand command in _prepared.Values)
            {
                command.Dispose();
            }
            _prepared.Clear();
            _db.Dispose();
        }
    }

    /// <summary>
    /// Runs <paramref name="work"/> alone, without a transaction of its own: for work of one statement, which SQLite
    /// makes atomic by itself, and saves the transaction's own two steps.
    /// </summary>
    public T Single<T>(Func<Tx, T> work)
    {
        lock (_lock)
        {
            return work(new Tx(this));
        }
    }

    private void RollBack()
    {
        try
        {
            Prepared("ROLLBACK;", 0).ExecuteNonQuery();
        }
        catch (SqliteException)
        {
            // SQLite already rolled back on the error itself; there is nothing left to undo.
        }
    }

    /// <summary>The command for <paramref name="sql"/>, made and prepared on first use; the caller holds the lock.</summary>
    private SqliteCommand Prepared(string sql, int parameters)
    {
        if (!_prepared.TryGetValue(sql, out SqliteCommand? command))
        {
            command = _db.CreateCommand();
            command.CommandText = sql;
            for (int i = 0; i < parameters; i++)
            {
                command.Parameters.Add(new SqliteParameter("$" + (char)('a' + i), DBNull.Value));
            }
            _prepared[sql] = command;
        }
        return command;
    }

    /// <summary>The statements of one transaction.</summary>
    internal readonly partial struct Tx(ServicesStore owner)
    {
        public byte[]? DeviceHash(string id) =>
            Scalar("SELECT token_hash FROM devices WHERE id = $a;", id) as byte[];

        public void AddDevice(string id, byte[] hash, long nowMs) =>
            Run("INSERT INTO devices(id, token_hash, created_ms) VALUES ($a, $b, $c);", id, hash, nowMs);

        public void AddView(ViewRow v) =>
            Run("INSERT INTO views(id, device, zone, offer, grant_view, started_ms, length_ms, expires_ms) "
                + "VALUES ($a, $b, $c, $d, $e, $f, $g, $h);",
                v.Id, v.Device, v.Zone, v.Offer, v.Grant, v.StartedMs, v.LengthMs, v.ExpiresMs);

        public ViewRow? View(string id)
        {
            SqliteCommand c = Command("SELECT id, device, zone, offer, grant_view, started_ms, length_ms, expires_ms, "
                + "completed_ms, receipt, currency, amount FROM views WHERE id = $a;", id);
            using SqliteDataReader r = c.ExecuteReader();
            if (!r.Read())
            {
                return null;
            }
            return new ViewRow(r.GetString(0), r.GetString(1), r.GetString(2), Text(r, 3), Text(r, 4), r.GetInt64(5),
                r.GetInt64(6), r.GetInt64(7), r.IsDBNull(8) ? null : r.GetInt64(8), Text(r, 9), Text(r, 10), r.GetInt32(11));
        }

        public void Complete(string id, long nowMs, string receipt, string? currency, int amount) =>
            Run("UPDATE views SET completed_ms = $b, receipt = $c, currency = $d, amount = $e WHERE id = $a;",
                id, nowMs, receipt, currency, amount);

        /// <summary>Paid videos (not doublings) of a zone completed after <paramref name="sinceMs"/>; gem ones when asked.</summary>
        public long PaidSince(string device, string zone, long sinceMs, bool gemsOnly) =>
            Convert.ToInt64(Scalar("SELECT count(*) FROM views WHERE device = $a AND zone = $b AND completed_ms > $c "
                + "AND receipt IS NOT NULL AND grant_view IS NULL AND amount > 0"
                + (gemsOnly ? " AND currency = 'Gem';" : ";"), device, zone, sinceMs), CultureInfo.InvariantCulture);

        public bool IsDoubled(string grant) =>
            Scalar("SELECT 1 FROM views WHERE grant_view = $a AND receipt IS NOT NULL;", grant) is not null;

        public bool HasCredit(string device, string offer) =>
            Scalar("SELECT 1 FROM credits WHERE device = $a AND offer = $b;", device, offer) is not null;

        public void AddCredit(string view, string device, string offer, int gems) =>
            Run("INSERT INTO credits(view, device, offer, gems) VALUES ($a, $b, $c, $d);", view, device, offer, gems);

        public long Unclaimed(string device) =>
            Convert.ToInt64(Scalar("SELECT coalesce(sum(gems), 0) FROM credits WHERE device = $a AND claim IS NULL;", device),
                CultureInfo.InvariantCulture);

        public (string Device, string Receipt, int Amount)? Claim(string id)
        {
            SqliteCommand c = Command("SELECT device, receipt, amount FROM claims WHERE id = $a;", id);
            using SqliteDataReader r = c.ExecuteReader();
            return r.Read() ? (r.GetString(0), r.GetString(1), r.GetInt32(2)) : null;
        }

        public void AddClaim(string id, string device, string receipt, int amount, long nowMs)
        {
            Run("UPDATE credits SET claim = $a WHERE device = $b AND claim IS NULL;", id, device);
            Run("INSERT INTO claims(id, device, receipt, amount, claimed_ms) VALUES ($a, $b, $c, $d, $e);",
                id, device, receipt, amount, nowMs);
        }

        private static string? Text(SqliteDataReader r, int i) => r.IsDBNull(i) ? null : r.GetString(i);

        private SqliteCommand Command(string sql, params object?[] values)
        {
            SqliteCommand c = owner.Prepared(sql, values.Length);
            for (int i = 0; i < values.Length; i++)
            {
                c.Parameters[i].Value = values[i] ?? DBNull.Value;
            }
            return c;
        }

        private int Run(string sql, params object?[] values) => Command(sql, values).ExecuteNonQuery();

        private object? Scalar(string sql, params object?[] values)
        {
            object? result = Command(sql, values).ExecuteScalar();
            return result is DBNull ? null : result;
        }
    }
}
