using System.Diagnostics;
using System.Globalization;
using Hueline.Content.Generate;
using Hueline.Engine;

namespace Hueline.Benchmarks;

/// <summary>What making a day's picture costs on its worker: generated, cut into areas and loaded, one day at a time.</summary>
public static class DailyCases
{
    /// <summary>Prints <c>daily picture: p50 / p90 / max</c> over 60 days, after a warm-up day.</summary>
    public static int Quick()
    {
        Log.ToConsole = false;
        DailyPictures.Make(new DateOnly(2026, 12, 31));
        var ms = new List<double>();
        var slowest = "";
        for (var k = 0; k < 60; k++)
        {
            var day = new DateOnly(2027, 1, 1).AddDays(k);
            var sw = Stopwatch.StartNew();
            DailyPictures.Make(day);
            var t = sw.Elapsed.TotalMilliseconds;
            if (ms.Count == 0 || t > ms.Max()) slowest = $"{DailyPictures.Key(day)} ({DailyPictures.KindOf(day).ToString().ToLowerInvariant()})";
            ms.Add(t);
        }
        ms.Sort();
        // Beside it, what loading a shipped gallery picture costs (the level's own load in the gallery's scene).
        var content = Hueline.Content.GameResources.FindContent();
        var loads = new List<(double Ms, int Id)>();
        if (content != null)
            foreach (var id in Hueline.Content.GameResources.PictureIds(content, "gallery"))
            {
                var sw = Stopwatch.StartNew();
                Hueline.Content.PictureLoader.Load(Path.Combine(content, "pictures", "gallery", $"{id}.svg"), $"gallery/{id}.svg");
                loads.Add((sw.Elapsed.TotalMilliseconds, id));
            }
        loads.Sort();
        if (loads.Count > 0)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"gallery picture load: p50 {loads[loads.Count / 2].Ms:0} ms, max {loads[^1].Ms:0} ms (gallery/{loads[^1].Id}.svg)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"daily picture: p50 {ms[ms.Count / 2]:0} ms, p90 {ms[ms.Count * 9 / 10]:0} ms, max {ms[^1]:0} ms over {ms.Count} days (slowest {slowest})"));
        return 0;
    }
}
