namespace Hueline.Engine;

/// <summary>
/// The one random source the game draws from, one per runtime (a process-wide one without a runtime);
/// seedable so tests and scripts replay, and games side by side never draw from each other's.
/// </summary>
public static class GameRandom
{
    private sealed class Source : IFrameSystem
    {
        public readonly object Gate = new();
        public Random Random = new();
    }

    private static readonly Source Shared = new();

    private static Source Current => Runtime.Current?.GetSystem<Source>() ?? Shared;

    public static void Seed(int seed)
    {
        var s = Current;
        lock (s.Gate) s.Random = new Random(seed);
    }

    public static void Reseed()
    {
        var s = Current;
        lock (s.Gate) s.Random = new Random();
    }

    /// <summary>Integer in [min, max).</summary>
    public static int Range(int min, int max)
    {
        if (max <= min) return min;
        var s = Current;
        lock (s.Gate) return s.Random.Next(min, max);
    }

    /// <summary>Float in [min, max].</summary>
    public static float Range(float min, float max)
    {
        var s = Current;
        lock (s.Gate) return min + (float)s.Random.NextDouble() * (max - min);
    }

    public static float Value
    {
        get
        {
            var s = Current;
            lock (s.Gate) return (float)s.Random.NextDouble();
        }
    }

    public static void Shuffle<T>(IList<T> list)
    {
        var s = Current;
        lock (s.Gate)
        {
            for (var i = list.Count - 1; i > 0; i--)
            {
                var j = s.Random.Next(i + 1);
                (list[i], list[j]) = (list[j], list[i]);
            }
        }
    }
}
