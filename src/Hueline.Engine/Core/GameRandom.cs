namespace Hueline.Engine;

/// <summary>The one random source the game draws from; seedable so tests and scripts replay.</summary>
public static class GameRandom
{
    private static readonly object Gate = new();
    private static Random _shared = new();

    public static void Seed(int seed) { lock (Gate) _shared = new Random(seed); }
    public static void Reseed() { lock (Gate) _shared = new Random(); }

    /// <summary>Integer in [min, max).</summary>
    public static int Range(int min, int max)
    {
        if (max <= min) return min;
        lock (Gate) return _shared.Next(min, max);
    }

    /// <summary>Float in [min, max].</summary>
    public static float Range(float min, float max)
    {
        lock (Gate) return min + (float)_shared.NextDouble() * (max - min);
    }

    public static float Value { get { lock (Gate) return (float)_shared.NextDouble(); } }

    public static void Shuffle<T>(IList<T> list)
    {
        lock (Gate)
        {
            for (var i = list.Count - 1; i > 0; i--)
            {
                var j = _shared.Next(i + 1);
                (list[i], list[j]) = (list[j], list[i]);
            }
        }
    }
}
