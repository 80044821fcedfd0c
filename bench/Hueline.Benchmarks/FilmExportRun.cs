using System.Diagnostics;
using System.Globalization;
using Hueline.Autoplay;
using Hueline.Content;
using Hueline.Engine;
using Hueline.PlayerFiles;

namespace Hueline.Benchmarks;

/// <summary>
/// What a finished picture's film costs to export: the autoplayer plays a picture (a wrong pick and
/// two undos on the way), then its GIF is written at 512² (the default) and at 2048² (the size of
/// the saved picture), three times each; wall time, file size and the process's peak memory.
/// </summary>
public static class FilmExportRun
{
    public static int Run(string[] args)
    {
        Log.ToConsole = false;
        var picture = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 0;
        var root = Directory.CreateTempSubdirectory("hueline-bench-film-").FullName;
        try
        {
            using var host = new HeadlessHost(ColourDrag.ThisMachine);
            host.SetScreen(540, 960);
            HuelineGame.Install(host.Runtime, new GameSettings
            {
                DataDir = root, ConfigDir = root, Autoplay = true, AutoplayWrong = 1, AutoplayUndos = 2, Level = picture + 1,
            });
            var player = host.Runtime.FindObjectOfType<AutoPlayer>()!;
            if (!host.RunUntil(() => player.Finished, 120_000))
            {
                Console.Error.WriteLine("the autoplayer never finished the picture");
                return 1;
            }
            host.RunSeconds(1f);
            var entry = Album.Current.Entries[0];
            var events = entry.Play()!.Events;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"picture main/{entry.Id}: {entry.Areas} areas, {events.Count} events ({events.Count(e => e.Kind == PlayEventKind.Stroke)} brush samples), recording {entry.Recording!.Length} bytes in an entry of {new FileInfo(Directory.GetFiles(Path.Combine(root, Album.FolderName), "*.json")[0]).Length} bytes"));
            foreach (var side in new[] { FilmExport.DefaultSide, PictureExport.ExportSide })
            for (var run = 0; run < 3; run++)
            {
                var started = Stopwatch.GetTimestamp();
                var path = FilmExport.Write(entry, Path.Combine(root, "out"), replace: true, side: side)!;
                var seconds = Stopwatch.GetElapsedTime(started).TotalSeconds;
                host.Frame(); // the film's objects end with the frame, as after a save in play
                using var process = Process.GetCurrentProcess();
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"film {side}x{side}: {seconds:0.00} s, {new FileInfo(path).Length / 1024} KB, peak resident {process.PeakWorkingSet64 >> 20} MB"));
            }
            return 0;
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
