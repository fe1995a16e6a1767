/*
 * Exercises a store whose database is opened by a delegate while the caller carries on. It covers
 * an open that is held back and one that fails.
 */
using Kucheh.Platform.Storage;

namespace Kucheh.Platform.Tests.Storage;

public sealed class OpeningStoreTests
{
    [Fact]
    public void Reads_and_writes_wait_for_the_open_and_a_failed_open_throws_where_it_is_joined()
    {
        using var dir = new TempFolder();
        var gate = new ManualResetEventSlim();
        using (var store = new OpeningStore(() => { gate.Wait(); return SqliteStore.Open(dir.File("settings.db")); }))
        {
            // The delegate waits on this gate, so getting here at all shows that the constructor
            // did not wait for the open.
            gate.Set();
            store.SetInt("Coin", 1200);
            Assert.Equal(1200, store.GetInt("Coin"));
            store.EndFrame();
        }
        using (var again = new OpeningStore(() => SqliteStore.Open(dir.File("settings.db")))) Assert.Equal(1200, again.GetInt("Coin"));

        // A directory at the database path makes the open fail.
        Directory.CreateDirectory(dir.File("folder.db"));
        var broken = new OpeningStore(() => SqliteStore.Open(dir.File("folder.db")));
        Assert.Throws<StoreOpenException>(broken.Join);
        Assert.Throws<StoreOpenException>(() => broken.GetInt("Coin"));
        broken.Flush();     // nothing to flush and nothing to close: the start-up error is reported once, by Join
        broken.Dispose();
    }
}
