using Hueline.Engine;

namespace Hueline.Platform;

/// <summary>
/// The integer side of the persistent key-value store, as the settings use it. Until the engine's
/// store is wired in, each runtime keeps its own in-memory table, so every test host starts fresh.
/// </summary>
public static class Prefs
{
    /// <summary>Replaces the backing store of the current runtime (the persistent store, a test table).</summary>
    public static IIntPrefs Store
    {
        get => Slot.Store;
        set => Slot.Store = value;
    }

    public static int GetInt(string key) => Store.GetInt(key);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);

    private static PrefsSlot Slot =>
        (Runtime.Current ?? throw new InvalidOperationException("no runtime is running")).GetSystem<PrefsSlot>();

    private sealed class PrefsSlot : IFrameSystem
    {
        public IIntPrefs Store = new MemoryPrefs();
    }
}

public interface IIntPrefs
{
    /// <summary>0 for a key that was never written.</summary>
    int GetInt(string key);
    void SetInt(string key, int value);
    bool HasKey(string key);
}

public sealed class MemoryPrefs : IIntPrefs
{
    private readonly Dictionary<string, int> _values = new();

    public int GetInt(string key) => _values.GetValueOrDefault(key);
    public void SetInt(string key, int value) => _values[key] = value;
    public bool HasKey(string key) => _values.ContainsKey(key);
}
