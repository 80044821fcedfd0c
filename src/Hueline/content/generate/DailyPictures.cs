using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Hueline.Engine;

namespace Hueline.Content.Generate;

/// <summary>
/// The picture of each calendar day: the date seeds the generator, and the day has its own picture id
/// (<see cref="FirstId"/> + days since 2020-01-01), above the shipped gallery and the player's own
/// pictures, so its progress and album entries never meet theirs. Pictures are made on a worker and
/// kept for the run; the catalogue's loader waits for a worker already on it.
/// </summary>
public static class DailyPictures
{
    public const int FirstId = 100_000;
    public static readonly DateOnly Epoch = new(2020, 1, 1);
    /// <summary>Days from the epoch a picture is made for (to the year 2299).</summary>
    public const int Days = 102_000;
    /// <summary>Days of the calendar the gallery offers, today included.</summary>
    public const int CalendarDays = 30;

    public static bool IsDaily(int id) => id is >= FirstId and < FirstId + Days;
    public static int IdOf(DateOnly day) => FirstId + (day.DayNumber - Epoch.DayNumber);
    public static DateOnly DayOf(int id) => Epoch.AddDays(id - FirstId);
    public static bool InRange(DateOnly day) => day >= Epoch && IsDaily(IdOf(day));

    /// <summary>The seed of a day: its date as a number, yyyymmdd.</summary>
    public static ulong SeedOf(DateOnly day) => (ulong)(day.Year * 10000 + day.Month * 100 + day.Day);

    public static string Key(DateOnly day) => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>
    /// The kind of a day: every kind once in each run of eight days (the order shuffled by the run's
    /// number), and never the same kind two days running.
    /// </summary>
    public static PictureKind KindOf(DateOnly day)
    {
        var kinds = PictureGenerator.Kinds;
        var n = day.DayNumber - Epoch.DayNumber;
        var run = Math.DivRem(n, kinds.Length, out var place);
        if (place < 0) (run, place) = (run - 1, place + kinds.Length);
        var order = Order(run);
        if (place <= 1 && Order(run - 1)[^1] == order[0]) (order[0], order[1]) = (order[1], order[0]);
        return order[place];
    }

    private static PictureKind[] Order(int run)
    {
        var order = PictureGenerator.Kinds.ToArray();
        var dice = new Dice((ulong)(uint)run * 0x9E3779B97F4A7C15UL + 7);
        for (var i = order.Length - 1; i > 0; i--)
        {
            var j = dice.Below(i + 1);
            (order[i], order[j]) = (order[j], order[i]);
        }
        return order;
    }

    public static string Title(DateOnly day) => $"{Key(day)} {KindOf(day).ToString().ToLowerInvariant()}";

    public static string Display(DateOnly day) => $"daily/{Key(day)}.svg";

    /// <summary>The day's picture file, made afresh.</summary>
    public static string Text(DateOnly day) => PictureGenerator.Generate(SeedOf(day), KindOf(day), Title(day), Display(day)).Text;

    private static readonly ConcurrentDictionary<int, Task<Picture?>> Made = new();

    /// <summary>Milliseconds the last pictures took to make and load (for --stats and the note).</summary>
    public static double LastMilliseconds { get; private set; }

    /// <summary>Starts making the day's picture on a worker, unless it is made or under way.</summary>
    public static Task<Picture?> Prepare(DateOnly day) => Made.GetOrAdd(IdOf(day), _ => Task.Run(() => Make(day)));

    public static Picture? Make(DateOnly day)
    {
        var clock = Stopwatch.StartNew();
        try
        {
            var picture = PictureGenerator.Generate(SeedOf(day), KindOf(day), Title(day), Display(day)).Picture;
            LastMilliseconds = clock.Elapsed.TotalMilliseconds;
            return picture;
        }
        catch (PictureError e)
        {
            Log.Error($"picture {Display(day)}: {e.Element}: {e.Message}");
            return null;
        }
    }

    /// <summary>Days before today whose pictures stay registered, so the album can draw what was painted on them.</summary>
    public const int RegisteredDays = 400;

    /// <summary>
    /// Registers the days up to today as gallery pictures played by the player ("Categories/1/" + id),
    /// and the next day, so a run over midnight still finds its picture. Nothing is made until asked for.
    /// </summary>
    public static void Register(ResourceCatalogue catalogue, DateOnly today)
    {
        for (var k = -RegisteredDays; k <= 1; k++)
        {
            var day = today.AddDays(k);
            if (!InRange(day)) continue;
            var id = IdOf(day);
            catalogue.Register(GameResources.GalleryCategory + id, () =>
            {
                var picture = Prepare(day).GetAwaiter().GetResult();
                return picture == null ? null : PictureTemplate.CreatePrefab(picture, () => catalogue.Load<Prefab>(GameResources.Particle), colouredForThePlayer: false);
            });
            catalogue.Register($"Pictures/gallery/{id}", () => Prepare(day).GetAwaiter().GetResult());
        }
    }
}
