using Microsoft.Data.Sqlite;
using Shardfall.Web.Services;

namespace Shardfall.Web.Tests.Services;

/// <summary>The store's transactions: work that fails half-way leaves nothing behind and the next one runs.</summary>
public sealed class ServicesStoreTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "sf-store-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void Work_that_throws_half_way_is_rolled_back_and_the_store_goes_on()
    {
        using ServicesStore store = ServicesStore.Open(_folder, null);
        var alice = new AccountRow("a1", "Alice", [1], [2], 1);
        // A fault in the work after a write.
        Assert.Throws<InvalidOperationException>(() => store.Transact<int>(tx =>
        {
            tx.AddAccount(alice, 0);
            throw new InvalidOperationException("a bug in the work");
        }));
        // A statement the database refuses after one it took: the same id twice.
        Assert.Throws<SqliteException>(() => store.Transact(tx =>
        {
            tx.AddShare("s1", "a1", 0);
            tx.AddShare("s1", "a1", 0);
            return 0;
        }));
        Assert.True(store.Transact(tx => tx.AccountByName("alice") is null && tx.ShareOwnerName("s1") is null));

        Assert.True(store.Transact(tx => tx.AddAccount(alice, 0)));
        store.Transact(tx =>
        {
            tx.AddShare("s1", "a1", 0);
            return 0;
        });
        Assert.Equal("Alice", store.Single(tx => tx.ShareOwnerName("s1")));
    }
}
