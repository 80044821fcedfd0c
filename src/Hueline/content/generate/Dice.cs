namespace Hueline.Content.Generate;

/// <summary>
/// The generator's own random source (SplitMix64): the same seed gives the same numbers on every
/// machine and runtime, which neither <see cref="Random"/> nor hash order promises.
/// </summary>
public sealed class Dice
{
    private ulong _state;

    public Dice(ulong seed) => _state = seed;

    public ulong Next()
    {
        var z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>A whole number in [0, n).</summary>
    public int Below(int n) => n <= 1 ? 0 : (int)(Next() % (ulong)n);

    /// <summary>A whole number in [lo, hi].</summary>
    public int Between(int lo, int hi) => lo + Below(hi - lo + 1);

    /// <summary>A number in [lo, hi) on a grid of 1/1024, so it is exact in binary.</summary>
    public double Range(double lo, double hi) => lo + (hi - lo) * Below(1024) / 1024.0;

    public bool Chance(int percent) => Below(100) < percent;

    public T Pick<T>(IReadOnlyList<T> items) => items[Below(items.Count)];

    /// <summary>A fresh source for a part of the picture, so adding a part never shifts the others' numbers.</summary>
    public Dice Fork(ulong salt) => new(Next() ^ (salt * 0xD1B54A32D192ED03UL));
}

/// <summary>
/// Sine and cosine from additions and multiplications only, which IEEE arithmetic rounds the same way
/// everywhere (the runtime's own functions may differ in the last bit between platforms).
/// Angles are in turns.
/// </summary>
public static class Turns
{
    public static double Sin(double turns)
    {
        var t = turns - Math.Floor(turns);
        // Quarter of the circle and the angle within it.
        var q = (int)(t * 4);
        var x = (t * 4 - q) * (Math.PI / 2);
        return q switch
        {
            0 => SinQ(x),
            1 => SinQ(Math.PI / 2 - x),
            2 => -SinQ(x),
            _ => -SinQ(Math.PI / 2 - x),
        };
    }

    public static double Cos(double turns) => Sin(turns + 0.25);

    // Taylor series to x^15 on [0, pi/2]: error below 1e-12.
    private static double SinQ(double x)
    {
        var x2 = x * x;
        var term = x;
        var sum = x;
        for (var n = 1; n <= 7; n++)
        {
            term = -term * x2 / ((2 * n) * (2 * n + 1));
            sum += term;
        }
        return sum;
    }
}
