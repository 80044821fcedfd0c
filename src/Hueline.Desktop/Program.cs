/*
 * Starts the desktop game from the command line and turns the result into an exit code. Modes are
 * tried in order, and each returns when it is done: help and version, the picture tools that need
 * no data folder, import, album export, the headless run and last the window. The data folder, log
 * and lock are set up on the way, so a mode's place in this order decides what it can rely on. The
 * two game runs share one settings object and the local functions for statistics, stored values
 * and the autoplay result.
 */
using Hueline.Desktop;
using Hueline.Engine;
using Hueline.Engine.MonoGame;

FrameStats.MarkMain();
Options options;
try
{
    options = Options.Parse(args);
}
catch (CommandLineError e)
{
    // Exit code 2 is also used below for a busy folder, an unknown picture or device and an
    // unreadable script.
    Console.Error.WriteLine($"hueline: {e.Message}");
    Console.Error.WriteLine(Options.Usage);
    return 2;
}
if (options.Help)
{
    Console.WriteLine(Options.Usage);
    return 0;
}
if (options.Version)
{
    Console.WriteLine($"hueline {Hueline.GameVersion.Text}");
    return 0;
}

Log.MinLevel = options.LogLevel;
// Contact sheet, picture check and import skip this preloading; headless runs and album export
// warm the store but do not load fonts.
if (options.ContactSheet == null && options.CheckPictures.Count == 0 && options.Import == null)
{
    // What the game needs first loads beside the window's own start-up.
    PrefsStore.WarmUp();
    if (!options.Headless && options.ExportAlbum == null) FontLocator.BeginLoad();
}
// Returns before the data folder is resolved, so no lock is taken and no log opened here; the same
// goes for the picture check below.
if (options.ContactSheet != null)
{
    var content = Hueline.Content.GameResources.FindContent();
    if (content == null)
    {
        Console.Error.WriteLine("hueline: content folder not found");
        return 1;
    }
    // A null Days does not match the pattern, and the shipped pictures are drawn instead.
    if (options.Days is var (from, to))
        return Hueline.Content.ContactSheet.Write(() => Hueline.Content.Generate.DailySheet.Render(from, to), options.ContactSheet) ? 0 : 1;
    return Hueline.Content.ContactSheet.Write(content, options.ContactSheet) ? 0 : 1;
}
if (options.CheckPictures.Count > 0) return Hueline.Content.PictureCheck.Run(options.CheckPictures);
var paths = AppPaths.Resolve(options.DataDir);
try
{
    // The folders come first because the log is opened inside the state folder.
    paths.Create();
    // Each run's lines start with the version, so a player's log says which build wrote them.
    Log.OpenFile(Path.Combine(paths.State, "hueline.log"),
        $"hueline {Hueline.GameVersion.Text} started {DateTime.UtcNow:yyyy-MM-dd HH:mm:ss}Z ({System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier})");
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"hueline: cannot use data folder: {e.Message}");
    return 1;
}

// One game per data folder: a second copy would undo what the first one saves. The lock is the
// system's, so a game that was killed leaves none that counts.
DataFolder? folder = null;
// Album export claims nothing, so folder stays null for it and a running game does not stop it
// here.
if (options.ExportAlbum == null)
{
    folder = DataFolder.Claim(paths.Data, out var heldBy, options.DataDir != null ? new[] { paths.State, paths.Pictures } : Array.Empty<string>());
    if (folder == null)
    {
        Console.Error.WriteLine($"hueline: {heldBy}; close it first");
        // These runs have no window for the notice, so the printed line is all they give.
        if (options.Headless || options.Import != null) return 2;
        var busyOptions = new WindowOptions
        {
            Width = options.Width, Height = options.Height, Fullscreen = options.Fullscreen, ScreenshotPath = options.Screenshot,
            Frames = options.Frames ?? (options.Screenshot != null && options.QuitFile == null ? 120 : null),
            QuitFile = options.QuitFile == null ? null : Path.GetFullPath(options.QuitFile),
        };
        try
        {
            using var busy = new WindowHost(busyOptions, runtime => Hueline.Scenes.FolderInUseScene.Install(runtime, paths.Data, options.Language));
            busy.Run();
        }
        catch (Exception e) when (e.GetType().Name is "NoSuitableGraphicsDeviceException" or "PlatformNotSupportedException")
        {
            // The exit code is still 2 when the notice window cannot open, since the busy folder
            // is what ended the run.
            Console.Error.WriteLine($"hueline: no display or graphics device: {e.Message}");
        }
        return 2;
    }
}
// Holds the claim until the program returns. The hosts are declared later and so disposed first,
// which keeps the folder held until they are gone; a null folder is simply skipped.
using var heldFolder = folder;

if (options.Import != null) return Hueline.Content.Import.ImportCommand.Run(paths.Data, options.Import, options.ImportName, Console.Out);
if (options.Gallery is { } galleryId)
{
    // Without a content folder only the imported ids are valid. The check comes before a host is
    // built, so a wrong id ends with the list of valid ones and no window.
    var galleryIds = Hueline.Content.GameResources.FindContent() is { } root
        ? Hueline.Content.GameResources.PictureIds(root, "gallery") : new List<int>();
    galleryIds.AddRange(Hueline.Content.Import.ImportedPictures.Ids(paths.Data));
    if (!galleryIds.Contains(galleryId))
    {
        Console.Error.WriteLine($"hueline: --gallery {galleryId}: no such gallery picture; valid ids: {Options.IdRanges(galleryIds)}");
        Console.Error.WriteLine(Options.Usage);
        return 2;
    }
}
DeviceProfile? device = null;
if (options.Device != null)
{
    // A preset name wins over a file of the same name; only a name that is no preset is tried as a
    // path.
    device = DeviceProfile.Preset(options.Device);
    if (device == null)
    {
        device = File.Exists(options.Device) ? DeviceProfile.FromFile(options.Device, out var err) : null;
        if (device == null)
        {
            Console.Error.WriteLine($"hueline: unknown device '{options.Device}' (phone, tall, tablet, lowend or a profile file)");
            return 2;
        }
    }
}
// The caches kept across levels are sized from the device's memory (only the memory is read here).
CacheFigures.SetBudget(CacheFigures.BudgetFor(device?.TotalMemoryMb ?? DeviceProfile.ReadTotalMemoryMb()));
Hueline.Content.TileStore.Folder = Path.Combine(paths.State, "tiles");

InputScript? script = null;
if (options.Script != null)
{
    try
    {
        // Loaded before either host exists, so a script that cannot be read ends the run without a
        // window.
        script = InputScript.Load(options.Script);
    }
    catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException)
    {
        Console.Error.WriteLine($"hueline: script: {e.Message}");
        return 2;
    }
}

// Goes to Install in both the headless and the window run. Null values stand for options that were
// not given.
var settings = new Hueline.GameSettings { DataDir = paths.Data, Folder = folder, ConfigDir = paths.Config, PicturesDir = paths.Pictures, Language = options.Language, Seed = options.Seed, FirstScene = options.Scene,
    Gallery = options.Gallery, Daily = options.Daily, Autoplay = options.Autoplay, AutoplayWrong = options.AutoplayWrong, AutoplayUndos = options.AutoplayUndos, AutoplayLevels = options.AutoplayLevels,
    AutoplayGallery = options.AutoplayGallery, Level = options.Level,
    AdsFile = options.AdsFile, AdPreview = options.AdPreview, DefaultProbeUrl = Hueline.Platform.AdsSettings.PlayerProbeUrl };

// Null unless a levels or gallery run was asked for, so plain --autoplay has no say in the exit
// code.
Hueline.Autoplay.AutoPlayer? Player(Runtime runtime) =>
    options.AutoplayLevels > 0 || options.AutoplayGallery ? runtime.FindObjectOfType<Hueline.Autoplay.AutoPlayer>() : null;

// A levels run that ran out of frames did not finish: it says where it was.
int AutoplayOutcome(Runtime runtime)
{
    // Without such a player the run counts as good; otherwise its own code is used, and a missing
    // code becomes 1.
    if (Player(runtime) is not { } player) return 0;
    if (player.ExitCode is { } code) return code;
    Log.Error($"autoplay: frame limit reached on the {player.CurrentScreen} screen after {player.LevelsDone} of {player.Levels} levels");
    return 1;
}

void PrintStats(Runtime runtime)
{
    if (runtime.Stats == null) return;
    foreach (var line in runtime.Stats.Report()) Console.WriteLine("stats: " + line);
}

void DumpPrefs()
{
    if (!options.DumpPrefs) return;
    foreach (var (key, value) in PrefsStore.Instance.Dump()) Console.WriteLine($"{key}={value}");
}

if (options.ExportAlbum != null)
{
    return Hueline.HuelineGame.ExportAlbum(paths.Data, options.ExportAlbum, Console.Out, options.Timelapse);
}

if (options.Headless)
{
    using var host = new HeadlessHost(device ?? DeviceProfile.ReadFromSystem(1080, 1920, 96), captureLog: false);
    host.Script = script;
    if (options.Mute) host.Runtime.Audio.MasterVolume = 0;
    // Created before Install so that the startup note after it has somewhere to go.
    if (options.Stats) host.Runtime.Stats = new FrameStats();
    Hueline.HuelineGame.Install(host.Runtime, settings);
    host.Runtime.Stats?.NoteStartup($"game installed at {FrameStats.SinceProcessStart:0} ms");
    // Looked up after Install, which sets the game up in this runtime.
    var player = Player(host.Runtime);
    var frames = 0;
    // With no frame limit the player's exit code ends the loop; Parse allows that only for levels
    // and gallery runs.
    for (; options.Frames == null || frames < options.Frames; frames++)
    {
        host.Frame();
        if (player?.ExitCode != null) break;
    }
    // Comes before the dump, so anything shutdown changes in the store is printed too.
    host.Runtime.Shutdown();
    PrintStats(host.Runtime);
    DumpPrefs();
    Log.Write($"headless run finished after {frames} frames");
    return AutoplayOutcome(host.Runtime);
}

// The quit file is made absolute, so a later change of working directory does not move it.
// QuitWhen looks the player up on each call and is null for other runs, which then end by the
// remaining rules or by hand.
var windowOptions = new WindowOptions
{
    Width = options.Width,
    Height = options.Height,
    Fullscreen = options.Fullscreen,
    Antialias = options.Antialias,
    // A screenshot alone ends the run after a moment; a run told when to quit waits for that.
    Frames = options.Frames ?? (options.Screenshot != null && options.QuitFile == null && options.QuitAfterQuiet == null ? 120 : null),
    ScreenshotPath = options.Screenshot,
    QuitFile = options.QuitFile == null ? null : Path.GetFullPath(options.QuitFile),
    QuitAfterQuiet = options.QuitAfterQuiet,
    Script = script,
    Device = device,
    Mute = options.Mute,
    Stats = options.Stats,
    VerifyQuiet = options.VerifyQuiet,
    IconPath = File.Exists(Path.Combine(AppContext.BaseDirectory, "icon.png")) ? Path.Combine(AppContext.BaseDirectory, "icon.png") : null,
    QuitWhen = options.AutoplayLevels > 0 || options.AutoplayGallery ? runtime => Player(runtime)?.ExitCode != null : null,
};
try
{
    // Statistics, stored values and outcome are read after Run returns but before the host is
    // disposed on leaving the block.
    using var game = new WindowHost(windowOptions, runtime => Hueline.HuelineGame.Install(runtime, settings));
    game.Run();
    game.Runtime.MakeCurrent();
    PrintStats(game.Runtime);
    DumpPrefs();
    return AutoplayOutcome(game.Runtime);
}
catch (Exception e) when (e.GetType().Name is "NoSuitableGraphicsDeviceException" or "PlatformNotSupportedException")
{
    // Only the two named exception types end here with 1; other failures pass through.
    Console.Error.WriteLine($"hueline: no display or graphics device: {e.Message} (try --headless --frames N)");
    return 1;
}
