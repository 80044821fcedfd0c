namespace Hueline.Engine;

/// <summary>
/// A thread-safe cache bounded by bytes that evicts the least recently used entries first. An entry
/// the owner says is in use (a render still under way) is never evicted; an evicted value that is
/// still alive elsewhere (a sprite a scene holds) is found again rather than made twice, so dropping
/// it costs nothing while it is shown and frees it once nothing draws it.
/// </summary>
public sealed class SizedCache<TKey, TValue> : ICacheFigures where TKey : notnull where TValue : class
{
    private sealed class Node
    {
        public required TKey Key;
        public required TValue Value;
        public long Bytes;
        public Node? Prev, Next;
    }

    private readonly object _gate = new();
    private readonly Dictionary<TKey, Node> _map;
    // Evicted values, weakly: one a scene still holds comes back instead of being made again.
    private readonly Dictionary<TKey, WeakReference<TValue>> _evicted;
    private readonly Func<TValue, long> _sizeOf;
    private readonly Func<TValue, bool>? _inUse;
    private Node? _head, _tail; // head: most recently used
    private long _bytes;
    private int _evictions, _revived;

    /// <param name="name">Shown in <c>--stats</c>.</param>
    /// <param name="capacityBytes">Entries are evicted, oldest use first, while the sum is above it.</param>
    /// <param name="sizeOf">An entry's bytes, read when it is added and when <see cref="Remeasure"/> asks.</param>
    /// <param name="inUse">Entries for which it is true stay whatever their age.</param>
    public SizedCache(string name, long capacityBytes, Func<TValue, long> sizeOf, Func<TValue, bool>? inUse = null,
        IEqualityComparer<TKey>? comparer = null, bool register = true)
    {
        Name = name;
        CapacityBytes = capacityBytes;
        _sizeOf = sizeOf;
        _inUse = inUse;
        _map = new Dictionary<TKey, Node>(comparer);
        _evicted = new Dictionary<TKey, WeakReference<TValue>>(comparer);
        if (register) CacheFigures.Register(this);
    }

    public string Name { get; }

    /// <summary>Settable so a host can size caches from its device after they were made.</summary>
    public long CapacityBytes
    {
        get { lock (_gate) return _capacity; }
        set { lock (_gate) { _capacity = Math.Max(0, value); Trim(); } }
    }
    private long _capacity;

    public long Bytes { get { lock (_gate) return _bytes; } }
    public int Count { get { lock (_gate) return _map.Count; } }
    public int Evictions { get { lock (_gate) return _evictions; } }
    public int Revived { get { lock (_gate) return _revived; } }

    public bool TryGet(TKey key, out TValue value)
    {
        lock (_gate)
        {
            if (_map.TryGetValue(key, out var node))
            {
                MoveToFront(node);
                value = node.Value;
                return true;
            }
            if (_evicted.TryGetValue(key, out var weak))
            {
                _evicted.Remove(key);
                if (weak.TryGetTarget(out var alive))
                {
                    _revived++;
                    Insert(key, alive);
                    value = alive;
                    return true;
                }
            }
            value = null!;
            return false;
        }
    }

    /// <summary>
    /// The cached value, or <paramref name="make"/>'s under the lock, so two threads asking at once
    /// get one value. Keep <paramref name="make"/> cheap (start a task); heavy work belongs outside.
    /// </summary>
    public TValue GetOrAdd(TKey key, Func<TKey, TValue> make)
    {
        lock (_gate)
        {
            if (TryGet(key, out var v)) return v;
            v = make(key);
            Insert(key, v);
            return v;
        }
    }

    /// <summary>
    /// The cached value, or <paramref name="make"/>'s made outside the lock (heavy work: a render);
    /// two threads asking at once may both make it, and both get the one kept first.
    /// </summary>
    public TValue GetOrMake(TKey key, Func<TKey, TValue> make)
    {
        if (TryGet(key, out var v)) return v;
        var made = make(key);
        lock (_gate)
        {
            if (TryGet(key, out v)) return v;
            Insert(key, made);
            return made;
        }
    }

    /// <summary>Adds or replaces the value; returns what the cache now holds for the key.</summary>
    public TValue Set(TKey key, TValue value)
    {
        lock (_gate)
        {
            Remove(key);
            Insert(key, value);
            return value;
        }
    }

    /// <summary>Reads the entry's size again (a task that finished) and evicts if it grew past the bound.</summary>
    public void Remeasure(TKey key)
    {
        lock (_gate)
        {
            if (!_map.TryGetValue(key, out var node)) return;
            _bytes -= node.Bytes;
            node.Bytes = Math.Max(0, _sizeOf(node.Value));
            _bytes += node.Bytes;
            Trim();
        }
    }

    public bool Remove(TKey key)
    {
        lock (_gate)
        {
            _evicted.Remove(key);
            if (!_map.Remove(key, out var node)) return false;
            Unlink(node);
            _bytes -= node.Bytes;
            return true;
        }
    }

    public void Clear()
    {
        lock (_gate)
        {
            _map.Clear();
            _evicted.Clear();
            _head = _tail = null;
            _bytes = 0;
        }
    }

    private void Insert(TKey key, TValue value)
    {
        var node = new Node { Key = key, Value = value, Bytes = Math.Max(0, _sizeOf(value)) };
        _map[key] = node;
        _bytes += node.Bytes;
        LinkFront(node);
        Trim();
    }

    /// <summary>Evicts from the oldest use, skipping entries in use, until the bytes fit; the newest always stays.</summary>
    private void Trim()
    {
        if (_bytes <= _capacity) return;
        var node = _tail;
        while (_bytes > _capacity && node != null && node != _head)
        {
            var prev = node.Prev;
            if (_inUse?.Invoke(node.Value) != true)
            {
                _map.Remove(node.Key);
                Unlink(node);
                _bytes -= node.Bytes;
                _evictions++;
                _evicted[node.Key] = new WeakReference<TValue>(node.Value);
            }
            node = prev;
        }
        if (_evicted.Count > 4 * (_map.Count + 16)) PruneEvicted();
    }

    private void PruneEvicted()
    {
        List<TKey>? dead = null;
        foreach (var (k, w) in _evicted)
            if (!w.TryGetTarget(out _)) (dead ??= new()).Add(k);
        if (dead != null) foreach (var k in dead) _evicted.Remove(k);
    }

    private void MoveToFront(Node node)
    {
        if (node == _head) return;
        Unlink(node);
        LinkFront(node);
    }

    private void LinkFront(Node node)
    {
        node.Prev = null;
        node.Next = _head;
        if (_head != null) _head.Prev = node;
        _head = node;
        _tail ??= node;
    }

    private void Unlink(Node node)
    {
        if (node.Prev != null) node.Prev.Next = node.Next; else _head = node.Next;
        if (node.Next != null) node.Next.Prev = node.Prev; else _tail = node.Prev;
        node.Prev = node.Next = null;
    }

    public CacheFigure Figure()
    {
        lock (_gate) return new CacheFigure(Name, _map.Count, _bytes, _capacity, _evictions, _revived);
    }
}

public readonly record struct CacheFigure(string Name, int Entries, long Bytes, long CapacityBytes, int Evictions, int Revived);

public interface ICacheFigures
{
    string Name { get; }
    long CapacityBytes { get; set; }
    CacheFigure Figure();
}

/// <summary>
/// The process's caches, for <c>--stats</c> and for sizing them all from the device's memory. The
/// budget is one share of the device's memory, split by each cache's weight, so a small phone keeps
/// fewer pictures around rather than running out.
/// </summary>
public static class CacheFigures
{
    private static readonly object Gate = new();
    private static readonly List<(ICacheFigures Cache, double Share)> All = new();
    private static long _budget = BudgetFor(DeviceProfile.Default.TotalMemoryMb);

    /// <summary>
    /// The bytes all caches together may keep on a device with this much memory: 1/64 of it, 24 to
    /// 256 MB. Enough on a desktop for the sets that do not grow (the gallery's tiles, the pens) and a
    /// dozen pictures around the current one.
    /// </summary>
    public static long BudgetFor(long totalMemoryMb) => Math.Clamp(totalMemoryMb / 64, 24, 256) * 1024 * 1024;

    public static long Budget { get { lock (Gate) return _budget; } }

    /// <summary>A cache's bound: its share of the budget.</summary>
    public static long Share(double share) => (long)(Budget * share);

    internal static void Register(ICacheFigures cache)
    {
        lock (Gate) All.Add((cache, -1));
    }

    /// <summary>Gives the cache a share of the budget, now and whenever the budget is set again.</summary>
    public static T Sized<T>(T cache, double share) where T : ICacheFigures
    {
        lock (Gate)
        {
            var i = All.FindIndex(c => ReferenceEquals(c.Cache, cache));
            if (i >= 0) All[i] = (cache, share); else All.Add((cache, share));
            cache.CapacityBytes = (long)(_budget * share);
        }
        return cache;
    }

    /// <summary>Sizes every cache from the budget (the host sets it once it knows the device's memory).</summary>
    public static void SetBudget(long bytes)
    {
        lock (Gate)
        {
            _budget = bytes;
            foreach (var (cache, share) in All)
                if (share >= 0) cache.CapacityBytes = (long)(bytes * share);
        }
    }

    public static List<CacheFigure> Figures()
    {
        lock (Gate) return All.Select(c => c.Cache.Figure()).ToList();
    }

    /// <summary>Bytes of a texture's pixels (the CPU copy; the GPU keeps one more of each drawn one).</summary>
    public static long Bytes(Texture? t) => t == null ? 0 : (long)t.Width * t.Height * 4;

    public static long Bytes(Sprite? s) => Bytes(s?.Texture);
}
