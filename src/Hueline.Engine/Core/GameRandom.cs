namespace Hueline.Engine;

/// <summary>The one random source the game draws from; seedable so tests and scripts replay.</summary>
public static class GameRandom
{
    [ThreadStatic] private static Random? _threadFallback;
    private static Random _shared = new();

    public static void Seed(int seed) => _shared = new Random(seed);
    public static void Reseed() => _shared = new Random();

    private static Random Source => Environment.CurrentManagedThreadId == Runtime.MainThreadId ? _shared : (_threadFallback ??= new Random());

    /// <summary>Integer in [min, max).</summary>
    public static int Range(int min, int max) => max <= min ? min : Source.Next(min, max);

    /// <summary>Float in [min, max].</summary>
    public static float Range(float min, float max) => min + (float)Source.NextDouble() * (max - min);

    public static float Value => (float)Source.NextDouble();

    public static void Shuffle<T>(IList<T> list)
    {
        for (var i = list.Count - 1; i > 0; i--)
        {
            var j = Source.Next(i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }
}
