using System.Threading.Channels;
using Microsoft.Data.Sqlite;
using Shardfall.Web.Storage;

namespace Shardfall.Web.Analytics;

/// <summary>What the store did with a batch.</summary>
/// <param name="Stored">Events new to the store.</param>
/// <param name="Duplicates">Events it already held (a resent batch).</param>
public readonly record struct StoreResult(int Stored, int Duplicates);

/// <summary>
/// The analytics database "analytics.db": one writer thread inserts each batch in one transaction with bound
/// parameters; (install, sequence) is unique, so a resent batch is stored once. The server's clock stamps each event.
/// </summary>
public sealed class EventStore : IAsyncDisposable
{
    /// <summary>The database file's name in the server's data folder.</summary>
    public const string FileName = "analytics.db";

    internal static readonly string[] Migrations =
    [
        """
        CREATE TABLE events(
            install TEXT NOT NULL,
            seq INTEGER NOT NULL,
            name TEXT NOT NULL,
            params TEXT NOT NULL,
            received_ms INTEGER NOT NULL,
            PRIMARY KEY (install, seq)
        ) WITHOUT ROWID;
        CREATE INDEX events_by_name ON events(name, received_ms);
        """,
    ];

    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _insert;
    private readonly Channel<Pending> _queue = Channel.CreateBounded<Pending>(
        new BoundedChannelOptions(256) { SingleReader = true, FullMode = BoundedChannelFullMode.Wait });
    private readonly Task _writer;
    private readonly long _maxBytes;
    private readonly TimeProvider _clock;
    private long _sizeOnDisk;

    private EventStore(SqliteConnection connection, string path, long maxBytes, TimeProvider clock)
    {
        _connection = connection;
        Path = path;
        _maxBytes = maxBytes;
        _clock = clock;
        _insert = connection.CreateCommand();
        _insert.CommandText = "INSERT OR IGNORE INTO events(install, seq, name, params, received_ms) "
            + "VALUES ($install, $seq, $name, $params, $received);";
        foreach (string name in new[] { "$install", "$seq", "$name", "$params", "$received" })
        {
            _insert.Parameters.Add(new SqliteParameter { ParameterName = name });
        }
        _sizeOnDisk = ServerDatabase.SizeOnDisk(path);
        _writer = Task.Factory.StartNew(WriteLoop, CancellationToken.None, TaskCreationOptions.LongRunning,
            TaskScheduler.Default).Unwrap();
    }

    /// <summary>Where the database file is.</summary>
    public string Path { get; }

    /// <summary>Whether the store has reached its size cap and takes nothing more.</summary>
    public bool IsFull => Volatile.Read(ref _sizeOnDisk) >= _maxBytes;

    /// <summary>Opens (or makes) the store in <paramref name="dataPath"/>.</summary>
    public static EventStore Open(string dataPath, long maxBytes, Action<string>? warn, TimeProvider? clock = null)
    {
        SqliteConnection connection = ServerDatabase.Open(dataPath, FileName, Migrations, warn);
        return new EventStore(connection, System.IO.Path.Combine(dataPath, FileName), maxBytes,
            clock ?? TimeProvider.System);
    }

    /// <summary>Queues <paramref name="events"/> for the writer and completes when they are committed.</summary>
    /// <exception cref="SqliteException">The database refused the batch (disk full, damaged); nothing of it is kept.</exception>
    public async Task<StoreResult> WriteAsync(List<StoredEvent> events, CancellationToken cancel = default)
    {
        var pending = new Pending(events);
        await _queue.Writer.WriteAsync(pending, cancel).ConfigureAwait(false);
        return await pending.Done.Task.ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        await _writer.ConfigureAwait(false);
        _insert.Dispose();
        await _connection.DisposeAsync().ConfigureAwait(false);
    }

    private async Task WriteLoop()
    {
        await foreach (Pending batch in _queue.Reader.ReadAllAsync().ConfigureAwait(false))
        {
            try
            {
                batch.Done.SetResult(Insert(batch.Events));
            }
            catch (SqliteException e)
            {
                batch.Done.SetException(e);
            }
            Volatile.Write(ref _sizeOnDisk, ServerDatabase.SizeOnDisk(Path));
        }
    }

    private StoreResult Insert(List<StoredEvent> events)
    {
        long now = _clock.GetUtcNow().ToUnixTimeMilliseconds();
        int stored = 0;
        using SqliteTransaction transaction = _connection.BeginTransaction();
        _insert.Transaction = transaction;
        SqliteParameterCollection p = _insert.Parameters;
        foreach (StoredEvent e in events)
        {
            p[0].Value = e.Install;
            p[1].Value = e.Sequence;
            p[2].Value = e.Name;
            p[3].Value = e.Parameters;
            p[4].Value = now;
            stored += _insert.ExecuteNonQuery();
        }
        transaction.Commit();
        return new StoreResult(stored, events.Count - stored);
    }

    private sealed class Pending(List<StoredEvent> events)
    {
        public List<StoredEvent> Events { get; } = events;

        public TaskCompletionSource<StoreResult> Done { get; } =
            new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
