using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Shardfall.Web.Storage;

/// <summary>
/// Opens one SQLite database of the server's data folder: write-ahead logging, the schema made or brought up to date
/// on open, and a file that is not a database kept aside under a new name before a new one is made.
/// </summary>
public static class ServerDatabase
{
    /// <summary>SQLite's "not a database" and "corrupt" result codes.</summary>
    private static readonly int[] _damaged = [26, 11];

    /// <summary>
    /// Opens <paramref name="fileName"/> in <paramref name="dataPath"/>. <paramref name="migrations"/>[i] brings the
    /// schema from version i to i + 1; each runs once, in its own transaction, and the version is kept in the
    /// file's user_version.
    /// </summary>
    /// <param name="dataPath">The server's data folder, created when missing.</param>
    /// <param name="fileName">The database file's name in it.</param>
    /// <param name="migrations">The schema steps, oldest first.</param>
    /// <param name="warn">Told when a damaged file was moved aside.</param>
    public static SqliteConnection Open(string dataPath, string fileName, IReadOnlyList<string> migrations,
        Action<string>? warn)
    {
        Directory.CreateDirectory(dataPath);
        string path = Path.Combine(dataPath, fileName);
        try
        {
            return OpenAndMigrate(path, migrations);
        }
        catch (SqliteException e) when (_damaged.Contains(e.SqliteErrorCode))
        {
            string aside = KeepAside(path);
            warn?.Invoke($"{fileName} was not a usable database ({e.Message}); kept as {Path.GetFileName(aside)}, "
                + "starting a new one.");
            return OpenAndMigrate(path, migrations);
        }
    }

    /// <summary>Bytes the database takes on disk, its write-ahead log included.</summary>
    public static long SizeOnDisk(string path)
    {
        long size = 0;
        foreach (string part in new[] { path, path + "-wal" })
        {
            var info = new FileInfo(part);
            if (info.Exists)
            {
                size += info.Length;
            }
        }
        return size;
    }

    private static SqliteConnection OpenAndMigrate(string path, IReadOnlyList<string> migrations)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // One connection per database, held by its single writer.
            Pooling = false,
        }.ToString());
        try
        {
            connection.Open();
            Execute(connection, "PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL; PRAGMA busy_timeout=5000;");
            long version = Scalar(connection, "PRAGMA user_version;");
            for (long v = version; v < migrations.Count; v++)
            {
                using SqliteTransaction transaction = connection.BeginTransaction();
                Execute(connection, migrations[(int)v], transaction);
                Execute(connection, $"PRAGMA user_version={(v + 1).ToString(CultureInfo.InvariantCulture)};",
                    transaction);
                transaction.Commit();
            }
            // Reading the schema touches every page header a damaged file would fail on.
            Scalar(connection, "SELECT count(*) FROM sqlite_schema;");
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private static void Execute(SqliteConnection connection, string sql, SqliteTransaction? transaction = null)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        command.ExecuteNonQuery();
    }

    private static long Scalar(SqliteConnection connection, string sql)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        return Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    private static string KeepAside(string path)
    {
        string stem = $"{path}.damaged-{DateTime.UtcNow:yyyyMMddHHmmssfff}";
        string aside = stem;
        for (int n = 2; File.Exists(aside); n++)
        {
            aside = $"{stem}-{n}";
        }
        File.Move(path, aside);
        foreach (string sidecar in new[] { "-wal", "-shm" })
        {
            if (File.Exists(path + sidecar))
            {
                File.Move(path + sidecar, aside + sidecar);
            }
        }
        return aside;
    }
}
