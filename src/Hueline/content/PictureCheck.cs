using System.Diagnostics;
using System.Globalization;
using Hueline.Engine;

namespace Hueline.Content;

/// <summary>
/// Imports picture files outside the catalogue and says, one line each, whether they load and how long
/// the import took: the check a picture author (or a player's own file) goes through.
/// </summary>
public static class PictureCheck
{
    /// <returns>0 when every file loads, else 1.</returns>
    public static int Run(IReadOnlyList<string> files)
    {
        var failed = 0;
        foreach (var file in files)
        {
            var name = Path.GetFileName(file);
            var clock = Stopwatch.StartNew();
            var picture = PictureLoader.Load(file, name);
            var ms = clock.Elapsed.TotalMilliseconds.ToString("0.0", CultureInfo.InvariantCulture);
            if (picture == null)
            {
                failed++;
                Console.WriteLine($"{name}: rejected in {ms} ms");
                continue;
            }
            var points = picture.Areas.Sum(a => a.Rings.Sum(r => r.Count)) + picture.Outlines.Sum(o => o.Points.Count);
            Console.WriteLine($"{name}: loaded in {ms} ms ({picture.Areas.Count} areas, {picture.Outlines.Count} outlines, {picture.Decor.Count} decorations, {points} points)");
        }
        return failed == 0 ? 0 : 1;
    }
}
