/*
 * Tests the generic object pool with small numbered items and a trace of the get and return
 * actions. NewPool connects the create function to a counter and both actions to the trace, so
 * tests can check which item was used and in what order. An engine runtime is created for each
 * test because the pool's warnings and errors are read from its log.
 */
using ObjectsPool;
using Vorbix.Engine;

namespace Vorbix.Game.Tests.CoreServices;

public class PoolBaseTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("vorbix-pool-").FullName;
    private readonly EngineRuntime rt;
    private readonly List<string> trace = new();
    private int made;

    public PoolBaseTests()
    {
        rt = new EngineRuntime(new EngineOptions { DataFolder = folder, Prefs = new MemoryPreferenceStore(), Seed = 1, EchoLog = false });
    }

    public void Dispose()
    {
        // The runtime is shut down before the folder it was given as its data folder is deleted.
        rt.Dispose();
        Directory.Delete(folder, true);
    }

    private sealed class Item(int id)
    {
        public int Id { get; } = id;

        public override string ToString() => "#" + Id;
    }

    /// <summary>
    /// The counter is raised before use, so the first item is #1 and its trace entries read "get#1"
    /// and "ret#1".
    /// </summary>
    private PoolBase<Item> NewPool(int preload) => new(() => new Item(++made), i => trace.Add("get" + i), i => trace.Add("ret" + i), preload);

    [Fact]
    public void Preloaded_items_are_free_and_went_through_the_return_action_once()
    {
        var pool = NewPool(3);
        Assert.Equal(3, pool.FreeCount);
        Assert.Empty(pool.Active);
        // Items made in advance pass through the return action, so they start in the same state as
        // used ones; no get action runs for them.
        Assert.Equal(["ret#1", "ret#2", "ret#3"], trace);
    }

    [Fact]
    public void Get_takes_the_oldest_free_item_and_creates_one_when_none_is_free()
    {
        var pool = NewPool(1);
        var first = pool.Get();
        var created = pool.Get();
        Assert.Equal((1, 2), (first.Id, created.Id));

        // Free items queue up: #2 is returned first and so comes out first. The count of 2 at the
        // end shows that nothing new was created.
        pool.Return(created);
        pool.Return(first);
        Assert.Same(created, pool.Get());
        Assert.Same(first, pool.Get());
        Assert.Equal(2, made);
    }

    [Fact]
    public void ReturnAll_returns_every_item_in_the_order_handed_out()
    {
        var pool = NewPool(0);
        for (int i = 0; i < 5; i++) pool.Get();
        // Drops the five "get" entries, leaving only what ReturnAll adds.
        trace.Clear();

        pool.ReturnAll();

        Assert.Equal(["ret#1", "ret#2", "ret#3", "ret#4", "ret#5"], trace);
        Assert.Empty(pool.Active);
        Assert.Equal(5, pool.FreeCount);
    }

    [Fact]
    public void Returning_an_item_that_is_already_free_is_ignored_with_a_warning()
    {
        var pool = NewPool(0);
        var item = pool.Get();
        pool.Return(item);
        pool.Return(item);

        Assert.Equal(1, pool.FreeCount);
        Assert.Single(rt.Log.Entries, e => e.Type == LogType.Warning);
        // Had the second return queued the item again, both calls would hand out the same object
        // to two users. Here the second call has to create a new one.
        var a = pool.Get();
        var b = pool.Get();
        Assert.NotSame(a, b);
    }

    [Fact]
    public void A_pool_without_a_create_function_logs_and_stays_empty()
    {
        // Asks for three items with no means to make them: the preload logs an error instead of
        // throwing, while a later Get throws because it has nothing to hand out.
        var pool = new PoolBase<Item>(null, null, null, 3);
        Assert.Equal(0, pool.FreeCount);
        Assert.Contains(rt.Log.Entries, e => e.Type == LogType.Error && e.Message == "Preload function is null");
        Assert.Throws<InvalidOperationException>(() => pool.Get());
    }
}
