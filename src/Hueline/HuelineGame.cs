using Hueline.Content;
using Hueline.Engine;
using Hueline.Screens;
using Hueline.Scenes;
using Hueline.PlayerFiles;
using Hueline.Sound;

namespace Hueline;

/// <summary>Registers the game's scenes on a runtime and opens the first one.</summary>
public static class HuelineGame
{
    /// <summary>
    /// Every picture a game can show: the shipped ones and the player's own (registered in the catalogue
    /// by id, removed ones included, which the album may still draw). The content folder, if found.
    /// </summary>
    /// <param name="takeInDropped">Import files dropped into the pictures folder first (a game's start does; an export does not).</param>
    public static string? RegisterPictures(Runtime runtime, string? dataDir, bool takeInDropped, DateOnly? today = null)
    {
        var content = GameResources.FindContent();
        var catalogue = runtime.GetSystem<ResourceCatalogue>();
        GameResources.Register(catalogue, content);
        runtime.GetSystem<Content.Import.OwnPictures>().OpenIn(dataDir, catalogue, takeInDropped);
        Content.Generate.DailyPictures.Register(catalogue, today ?? DateOnly.FromDateTime(DateTime.Now));
        return content;
    }

    /// <summary>
    /// <c>--export-album</c>: every album entry as a PNG into <paramref name="folder"/>, without a window,
    /// through the same pictures and the same export as the album's save button. 0 when all were written.
    /// </summary>
    public static int ExportAlbum(string dataDir, string folder, TextWriter output, bool films = false)
    {
        using var host = new HeadlessHost(DeviceProfile.Default, captureLog: false);
        host.Runtime.MakeCurrent();
        RegisterPictures(host.Runtime, dataDir, takeInDropped: false);
        var album = host.Runtime.GetSystem<Album>();
        album.OpenIn(dataDir);
        var written = album.ExportAll(folder, output.WriteLine);
        output.WriteLine($"{written} of {album.Entries.Count} pictures written to {folder}");
        if (!films) return written == album.Entries.Count ? 0 : 1;
        // A picture finished before films were recorded has none; that is not a failure.
        var recorded = album.Entries.Where(e => e.Recording != null).ToList();
        var filmed = 0;
        foreach (var entry in recorded)
        {
            var started = System.Diagnostics.Stopwatch.GetTimestamp();
            var file = Content.FilmExport.Write(entry, folder, replace: true);
            // A frame ends the film's objects (and frees their textures) before the next film.
            host.Frame();
            if (file == null) continue;
            filmed++;
            output.WriteLine($"{file} ({new FileInfo(file).Length / 1024} KB, {System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds:0.0} s)");
        }
        output.WriteLine($"{filmed} of {recorded.Count} films written to {folder}" +
                         (recorded.Count < album.Entries.Count ? $" ({album.Entries.Count - recorded.Count} pictures finished before films were recorded)" : ""));
        return written == album.Entries.Count && filmed == recorded.Count ? 0 : 1;
    }

    public static void Install(Runtime runtime, GameSettings settings)
    {
        runtime.MakeCurrent();
        var stats = runtime.Stats;
        void Reached(string what) => stats?.NoteStartup($"{what} at {FrameStats.SinceProcessStart:0} ms");
        if (settings.Seed is { } seed) GameRandom.Seed(seed);
        GameSounds.Warm();
        _ = Task.Run(PenArt.Warm);
        Reached("sounds started");
        // Watched from the first frame: a folder removed or moved mid-run is told, and written no more.
        runtime.GetSystem<DataFolderWatch>().Folder = settings.Folder;
        var daily = runtime.GetSystem<DailyRecord>();
        if (settings.Daily is { } playedDay) daily.Clock = () => playedDay;
        daily.OpenIn(settings.DataDir);
        var content = RegisterPictures(runtime, settings.DataDir, takeInDropped: true, daily.PictureDay);
        if (!string.IsNullOrEmpty(settings.DataDir))
        {
            PrefsStore.OpenIn(settings.DataDir);
            Platform.AnalyticsSink.Current = new Platform.DesktopAnalyticsSink(settings.DataDir);
        }
        Reached("store open");
        runtime.GetSystem<GameState>().FirstLaunch = !PrefsStore.HasKey(Game.StoredKeys.Launched);
        PrefsStore.SetInt(Game.StoredKeys.Launched, 1);
        // Before any scene reads the level line; the level manager checks again for a store read late.
        Game.StoredValues.EnsureProgress();
        // The stored picture's preview starts rendering now, so the first level (after the splash) has it.
        if (content != null)
        {
            var current = PrefsStore.GetInt(Game.StoredKeys.CHARACTER_ID);
            _ = PictureImages.Preview(content, "main", current, GameplayScene.PreviewSide);
            GameResources.Prefetch(content, "main", current);
        }
        Platform.RemoteConfig.Current = Platform.DesktopRemoteConfig.InFolder(settings.ConfigDir);
        Platform.Browser.ConfigureFrom(settings.ConfigDir);
        InstallAds(settings);
        var options = runtime.GetSystem<PlayerOptions>();
        options.OpenIn(settings.DataDir);
        // --lang chooses for this run; otherwise the player's own choice holds.
        Texts.Use(runtime, settings.Language ?? options.Language);
        var album = runtime.GetSystem<Album>();
        album.OpenIn(settings.DataDir);
        album.PicturesFolder = string.IsNullOrEmpty(settings.PicturesDir) ? null : settings.PicturesDir;
        Reached("options and album read");
        runtime.Scenes.Register(SplashScene.Name, SplashScene.Build);
        runtime.Scenes.Register(GameplayScene.Name, GameplayScene.Build);
        runtime.Scenes.Register(GameplayScene.GalleryName, GameplayScene.BuildGallery);
        runtime.Scenes.Register(NewPenScene.Name, NewPenScene.Build);
        runtime.Scenes.Register(DemoScene.Name, DemoScene.Build);
        runtime.Scenes.Register(PicturePreviewScene.Name, PicturePreviewScene.Build);
        // With a scene of its own, --daily only sets the day.
        if (settings.Daily is { } day && settings.FirstScene == null)
        {
            _ = Content.Generate.DailyPictures.Prepare(day);
            settings = settings with { Gallery = Content.Generate.DailyPictures.IdOf(day) };
        }
        if (settings.Gallery is { } gallery)
        {
            PrefsStore.SetInt(Game.StoredKeys.GalleryCharacterIndex, gallery);
            // Leaving the picture leads to the gallery panel, as if it had been opened there.
            PrefsStore.SetInt(Game.StoredKeys.GallerySelected, 1);
            PrefsStore.SetInt(Game.StoredKeys.GalleryCharacter_FBEvent, Game.StoredKeys.GalleryFireBaseValue(gallery));
            settings = settings with { FirstScene = GameplayScene.GalleryName };
        }
        if (settings.Level is { } level)
        {
            PrefsStore.SetInt(Game.StoredKeys.SET_LEVEL_NUM, level);
            // The level's own picture, as the first round deals them: a level number over another
            // level's picture would be no way to reach a picture to look at it.
            PrefsStore.SetInt(Game.StoredKeys.CHARACTER_ID, level > 0 ? (level - 1) % Game.StoredValues.MainPictures : 0);
        }
        var first = settings.FirstScene ?? runtime.Scenes.NameOf(0);
        if (runtime.Scenes.IndexOf(first) < 0)
        {
            Log.Warning($"no scene named '{first}': starting with '{runtime.Scenes.NameOf(0)}'");
            first = runtime.Scenes.NameOf(0);
        }
        // The splash makes the reporters itself; any other way in needs them before its scene starts.
        if (first != SplashScene.Name) Analytics.AnalyticsServices.Ensure();
        Reached("services ready");
        runtime.Scenes.LoadNow(first);
        Screens.StoreNotice.Create();
        if (settings.Autoplay)
        {
            var player = Autoplay.AutoPlayer.Create(settings.AutoplayWrong, settings.AutoplayLevels);
            player.GalleryRun = settings.AutoplayGallery;
            player.Undos = settings.AutoplayUndos;
        }
        if (settings.AdPreview != null) Platform.TestAdPreview.Create(settings.AdPreview);
    }

    /// <summary>The local test-ad networks, consent and probe, configured by ads.json (or the file given).</summary>
    private static void InstallAds(GameSettings settings)
    {
        var path = settings.AdsFile ?? (string.IsNullOrEmpty(settings.ConfigDir) ? null : Path.Combine(settings.ConfigDir, Platform.AdsSettings.FileName));
        var ads = Platform.AdsSettings.Load(path);
        if (!ads.ProbeUrlConfigured && !string.IsNullOrEmpty(settings.DefaultProbeUrl)) ads.ProbeUrl = settings.DefaultProbeUrl;
        Platform.AdPlatform.Use(new Platform.TestAdNetworks(ads, string.IsNullOrEmpty(settings.DataDir) ? null : settings.DataDir));
    }
}

/// <summary>What the command line hands the game.</summary>
public sealed record GameSettings
{
    public string DataDir { get; init; } = "";
    /// <summary>The data folder as this game holds it (its lock and watch); null runs unwatched.</summary>
    public DataFolder? Folder { get; init; }
    public string ConfigDir { get; init; } = "";
    /// <summary>Where saved pictures go ("hueline/" in the player's pictures folder).</summary>
    public string PicturesDir { get; init; } = "";
    /// <summary>"zh" or "en" for this run; null keeps the player's choice.</summary>
    public string? Language { get; init; }
    public int? Seed { get; init; }
    /// <summary>Opens this scene instead of the first of the build (the demo, a developer scene).</summary>
    public string? FirstScene { get; init; }
    /// <summary>Opens this gallery picture directly.</summary>
    public int? Gallery { get; init; }
    /// <summary>Plays as if today were this day, and opens its picture.</summary>
    public DateOnly? Daily { get; init; }
    public bool Autoplay { get; init; }
    /// <summary>With the autoplayer: how many areas (the first ones) get a wrong colour.</summary>
    public int AutoplayWrong { get; init; }
    /// <summary>Undos the autoplayer presses on the way (at most two).</summary>
    public int AutoplayUndos { get; init; }
    /// <summary>With the autoplayer: play this many levels in a row, then stop (0 = one picture, then wait).</summary>
    public int AutoplayLevels { get; init; }
    /// <summary>The ad settings file; null means ads.json in the config folder.</summary>
    public string? AdsFile { get; init; }
    /// <summary>The probe address used when the ad settings name none (the executable's public page; tests leave it empty).</summary>
    public string DefaultProbeUrl { get; init; } = "";
    /// <summary>Shows one test ad of this format once the game is up (a developer aid).</summary>
    public string? AdPreview { get; init; }
    /// <summary>With the autoplayer: colour every gallery picture it can open, from the gallery panel.</summary>
    public bool AutoplayGallery { get; init; }
    /// <summary>Starts at this main-line level number (a developer convenience).</summary>
    public int? Level { get; init; }
}
