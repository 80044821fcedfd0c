using System.Diagnostics;
using System.Globalization;
using Hueline.Content;
using Hueline.Engine;
using Hueline.Game;

namespace Hueline.Benchmarks;

/// <summary>
/// What moving on to the next picture costs: the game is installed headless on "Gameplay", and Next
/// is tapped five times; each tap is timed frame by frame until the new picture's pen is ready. The
/// player spends seconds on a picture, so the next one's preparation on a worker is let finish first.
/// Also the cost of preparing each picture file (parse, triangulation, midpoints, decorations).
/// </summary>
public static class LevelStart
{
    public static int Quick()
    {
        Log.ToConsole = false;
        var content = GameResources.FindContent();
        if (content == null)
        {
            Console.Error.WriteLine("content folder not found");
            return 1;
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"level-start: {WorstFrame(content):0.000} ms worst frame"));
        foreach (var (name, ms) in PictureLoads(content).OrderByDescending(p => p.Ms).Take(5))
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"load {name}: {ms:0.000} ms"));
        return 0;
    }

    private static double WorstFrame(string content)
    {
        var data = Path.Combine(Path.GetTempPath(), "hueline-bench-" + Environment.ProcessId);
        try
        {
            using var host = new HeadlessHost(ColourDrag.ThisMachine);
            host.SetScreen(1080, 1920);
            HuelineGame.Install(host.Runtime, new GameSettings { DataDir = data, ConfigDir = data, FirstScene = "Gameplay" });
            host.Runtime.Stats = new FrameStats();
            host.RunFrames(10);
            var worst = 0.0;
            for (var level = 0; level < 5; level++)
            {
                var manager = LevelManager.Instance!;
                WaitForWorkers(content, manager.characterIndex);
                var previous = manager.currentCharacter;
                manager.LoadNextCharacter();
                for (var frame = 0; frame < 30; frame++)
                {
                    worst = Math.Max(worst, TimedFrame(host));
                    if (LevelManager.Instance is { currentCharacter: { } c } && c != previous && c.IsAlive) break;
                }
                // What the level leaves for its first frames counts too.
                for (var frame = 0; frame < 3; frame++) worst = Math.Max(worst, TimedFrame(host));
                // A player's seconds on the picture: the collection the level change leaves for a second
                // into the new level runs then, as in play, not in the next tap's frames.
                host.RunSeconds(1.5f);
            }
            if (Environment.GetEnvironmentVariable("LEVEL_STATS") != null) foreach (var l in host.Runtime.Stats.Report()) Console.WriteLine(l);
            return worst;
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static double TimedFrame(HeadlessHost host)
    {
        var t = Stopwatch.GetTimestamp();
        host.Frame();
        return Stopwatch.GetElapsedTime(t).TotalMilliseconds;
    }

    // What a player's seconds on a picture give the workers: the next picture and its preview ready.
    private static void WaitForWorkers(string content, int current)
    {
        var next = LevelManager.NextCharacterId(current);
        PictureCache.Prepare(Path.Combine(content, "pictures", "main", $"{next}.svg"), $"main/{next}.svg").Wait();
        PictureImages.Preview(content, "main", next, Scenes.GameplayScene.PreviewSide).Wait();
    }

    private static IEnumerable<(string Name, double Ms)> PictureLoads(string content)
    {
        foreach (var id in GameResources.PictureIds(content, "main"))
        {
            var file = Path.Combine(content, "pictures", "main", $"{id}.svg");
            var t = Stopwatch.GetTimestamp();
            var picture = PictureLoader.Load(file, $"main/{id}.svg");
            if (picture != null) foreach (var d in picture.Decor) PictureRenderer.DecorSprite(d);
            yield return ($"main/{id}.svg", Stopwatch.GetElapsedTime(t).TotalMilliseconds);
        }
    }
}
