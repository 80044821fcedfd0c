/*
 * Makes a fresh picture for each day from the first date to the last, both included, lays them out
 * on one contact sheet, and logs how many succeeded with their area counts, kinds and timings.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Hueline.Engine;

namespace Hueline.Content.Generate;

/// <summary>The contact sheet of a run of days' pictures, for judging them beside the shipped ones.</summary>
public static class DailySheet
{
    public static Texture Render(DateOnly from, DateOnly to)
    {
        var days = Enumerable.Range(0, to.DayNumber - from.DayNumber + 1).Select(k => from.AddDays(k)).ToList();
        // The delegates may run side by side, so results gather in a concurrent bag. A day whose
        // picture failed adds nothing, which is how the count can fall short of the days asked
        // for.
        var made = new ConcurrentBag<(int Areas, double Ms, PictureKind Kind)>();
        var sheet = ContactSheet.Render(days.Select(day => (Func<Picture?>)(() =>
        {
            var clock = Stopwatch.StartNew();
            var p = DailyPictures.Make(day);
            if (p != null) made.Add((p.Areas.Count, clock.Elapsed.TotalMilliseconds, DailyPictures.KindOf(day)));
            return p;
        })).ToList());
        // Sorted so that index Count / 2 is the median: the third of four.
        var ms = made.Select(m => m.Ms).Order().ToList();
        var kinds = string.Join(", ", made.GroupBy(m => m.Kind).OrderBy(g => g.Key).Select(g => $"{g.Key.ToString().ToLowerInvariant()} {g.Count()}"));
        var inv = CultureInfo.InvariantCulture;
        Log.Write(string.Format(inv, "{0}", 
            $"days {DailyPictures.Key(from)} to {DailyPictures.Key(to)}: {made.Count} of {days.Count} pictures pass the validator" +
            (made.IsEmpty ? "" : $" ({made.Min(m => m.Areas)}–{made.Max(m => m.Areas)} areas; {kinds}; made and loaded in {ms[ms.Count / 2].ToString("0", inv)} ms median, {ms[^1].ToString("0", inv)} ms at most, {Environment.ProcessorCount} at once)")));
        return sheet;
    }
}
