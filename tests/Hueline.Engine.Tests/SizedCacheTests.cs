/*
 * Tests a cache bounded by the measured size of its values, along with the memory budget and the
 * worker pool. Setting or remeasuring an entry can take the total over capacity, and older idle
 * entries are then evicted until it fits. Busy entries and the newest one are spared, so the total
 * may stay over the bound for a while. An evicted value that is still referenced elsewhere can be
 * taken back.
 */
using Hueline.Engine;

namespace Hueline.Engine.Tests;

public class SizedCacheTests
{
    private sealed class Blob(int bytes)
    {
        public int Bytes { get; } = bytes;
        public bool Busy { get; set; }
    }

    /// <summary>
    /// Size and busy state are read through callbacks, so a test can change Busy on a blob that is
    /// already cached.
    /// </summary>
    private static SizedCache<string, Blob> Make(long capacity) =>
        new("test", capacity, b => b.Bytes, b => b.Busy, register: false);

    [Fact]
    public void It_evicts_the_least_recently_used_until_the_bytes_fit()
    {
        var cache = Make(300);
        cache.Set("a", new Blob(100));
        cache.Set("b", new Blob(100));
        cache.Set("c", new Blob(100));
        Assert.True(cache.TryGet("a", out _)); // a is now the most recent; b the oldest
        // This makes 400 bytes against 300, so one entry has to go.
        cache.Set("d", new Blob(100));
        Assert.Equal(300, cache.Bytes);
        Assert.Equal(3, cache.Count);
        Assert.Equal(1, cache.Evictions);
        // b went, not a.
        Assert.True(cache.TryGet("a", out _));
        Assert.True(cache.TryGet("c", out _));
        Assert.True(cache.TryGet("d", out _));
    }

    [Fact]
    public void It_counts_bytes_not_entries()
    {
        var cache = Make(1000);
        cache.Set("big", new Blob(900));
        cache.Set("small1", new Blob(50));
        cache.Set("small2", new Blob(50));
        Assert.Equal(3, cache.Count);
        // The total would be 1050. Dropping the 900 leaves 150, so nothing else needs to go.
        cache.Set("small3", new Blob(50));
        // The big one was the oldest: it alone goes, and the three small ones stay.
        Assert.Equal(3, cache.Count);
        Assert.Equal(150, cache.Bytes);
    }

    [Fact]
    public void An_entry_in_use_is_never_evicted_however_old()
    {
        var cache = Make(200);
        var busy = new Blob(150) { Busy = true };
        cache.Set("busy", busy);
        // 150 + 100 is already over 200, so each new entry pushes out the one before it while the
        // busy blob stays.
        for (var i = 0; i < 10; i++) cache.Set($"n{i}", new Blob(100));
        Assert.True(cache.TryGet("busy", out var kept));
        Assert.Same(busy, kept);
        // Once done it goes the ordinary way.
        busy.Busy = false;
        // The total reaches 350, so n9 and then the blob go, leaving 100. The next Set brings it
        // to 200, which just fits.
        cache.Set("m", new Blob(100));
        cache.Set("k", new Blob(100));
        Assert.True(cache.Bytes <= 200);
    }

    [Fact]
    public void The_newest_entry_stays_even_when_it_alone_is_over_the_bound()
    {
        var cache = Make(100);
        var huge = cache.Set("huge", new Blob(500));
        Assert.True(cache.TryGet("huge", out var v));
        Assert.Same(huge, v);
    }

    [Fact]
    public void An_evicted_value_still_held_elsewhere_comes_back_instead_of_being_made_again()
    {
        var cache = Make(100);
        // This reference keeps the blob alive after eviction, which is what makes the revival
        // below possible.
        var held = cache.GetOrAdd("a", _ => new Blob(100));
        cache.Set("b", new Blob(100));
        Assert.Equal(1, cache.Evictions);
        var made = 0;
        var again = cache.GetOrAdd("a", _ => { made++; return new Blob(100); });
        Assert.Same(held, again);
        Assert.Equal(0, made);
        Assert.Equal(1, cache.Revived);
    }

    [Fact]
    public void A_remeasured_entry_that_grew_pushes_older_ones_out()
    {
        // Sizes live outside the cached strings, so the cache cannot see them change until
        // Remeasure is called.
        var sizes = new Dictionary<string, int> { ["a"] = 0, ["b"] = 0 };
        var cache = new SizedCache<string, string>("test", 100, s => sizes[s], register: false);
        cache.Set("a", "a");
        cache.Set("b", "b");
        sizes["a"] = 60;
        cache.Remeasure("a");
        sizes["b"] = 60;
        // 60 + 60 is over 100, so a must go, and 60 bytes in one entry remain.
        cache.Remeasure("b");
        Assert.Equal(60, cache.Bytes);
        Assert.Equal(1, cache.Count);
    }

    [Fact]
    public void Many_threads_at_once_keep_the_count_and_the_bound()
    {
        var cache = Make(10_000);
        // 500 keys of 100 bytes want 50,000 bytes where 10,000 fit, so adding, evicting and
        // removing keep colliding.
        Parallel.For(0, 20_000, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
        {
            var key = (i % 500).ToString(System.Globalization.CultureInfo.InvariantCulture);
            var b = cache.GetOrMake(key, _ => new Blob(100));
            Assert.Equal(100, b.Bytes);
            if (i % 7 == 0) cache.Remove(key);
        });
        Assert.True(cache.Bytes <= 10_000);
        // Each blob weighs 100, so any drift between entries and counted bytes shows up here.
        Assert.Equal(cache.Count * 100L, cache.Bytes);
    }

    [Fact]
    public void The_budget_follows_the_devices_memory_within_its_limits()
    {
        // 8192 gives 128, a share of 1/64. The same share would be 8 for 512 and 1024 for 65536,
        // so the first and third results come from the limits.
        Assert.Equal(24L << 20, CacheFigures.BudgetFor(512));
        Assert.Equal(128L << 20, CacheFigures.BudgetFor(8192));
        Assert.Equal(256L << 20, CacheFigures.BudgetFor(64 * 1024));
        Assert.True(CacheFigures.BudgetFor(2048) < CacheFigures.BudgetFor(8192));
    }

    [Fact]
    public async Task Background_workers_never_run_more_at_once_than_they_have_threads()
    {
        var workers = new BackgroundWorkers(2);
        var running = 0;
        var most = 0;
        var gate = new object();
        var tasks = Enumerable.Range(0, 12).Select(_ => workers.Run(() =>
        {
            // The counter and its peak change under one lock, but the sleep is outside it, so that
            // jobs can overlap.
            lock (gate) most = Math.Max(most, ++running);
            Thread.Sleep(5);
            lock (gate) running--;
            return 0;
        })).ToArray();
        await Task.WhenAll(tasks);
        // The lower bound is 1 because a loaded machine may not overlap two jobs; only the upper
        // bound is the promise.
        Assert.InRange(most, 1, 2);
        Assert.Equal(1, BackgroundWorkers.DefaultThreads(2));
        Assert.Equal(6, BackgroundWorkers.DefaultThreads(15));
    }
}
