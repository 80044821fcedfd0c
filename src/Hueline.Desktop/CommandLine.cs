/*
 * Turns the argument list into an Options record, or throws CommandLineError with a message for
 * the user. Parse walks the arguments once, replacing the record with a changed copy for each
 * option, and small helpers check values as they are taken. Rules that join two options are tested
 * after the walk, so the order of options on the line does not matter to them. A nullable property
 * left null means the option was not given, which lets the caller choose a default that depends on
 * other options.
 */
using System.Globalization;
using Hueline.Engine;

namespace Hueline.Desktop;

/// <summary>
/// Carries one line for the user; the program prints it above the usage text and exits with 2.
/// </summary>
public sealed class CommandLineError(string message) : Exception(message);

/// <summary>The parsed command line.</summary>
public sealed record Options
{
    public string? DataDir { get; init; }
    /// <summary>
    /// The default size is also written out in Usage, so change both together; the same holds for
    /// the other defaults named there.
    /// </summary>
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public bool Fullscreen { get; init; }
    public bool Antialias { get; init; } = true;
    public string? Device { get; init; }
    public bool Mute { get; init; }
    public LogLevel LogLevel { get; init; } = LogLevel.Info;
    public bool Headless { get; init; }
    /// <summary>
    /// Null means no limit was given; a window run with a screenshot and no other quitting rule
    /// then gets 120 frames.
    /// </summary>
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }
    public string? QuitFile { get; init; }
    public int? QuitAfterQuiet { get; init; }
    public string? Script { get; init; }
    public string? ContactSheet { get; init; }
    /// <summary>With --contact-sheet: the generated days' pictures instead of the shipped ones.</summary>
    public (DateOnly From, DateOnly To)? Days { get; init; }
    /// <summary>Opens that day's picture, as if it were today.</summary>
    public DateOnly? Daily { get; init; }
    /// <summary>
    /// Parse appends one entry for each --check-picture, keeping order and duplicates; empty means
    /// no check was asked for.
    /// </summary>
    public IReadOnlyList<string> CheckPictures { get; init; } = Array.Empty<string>();
    public string? ExportAlbum { get; init; }
    public bool Timelapse { get; init; }
    public int AutoplayUndos { get; init; }
    public string? Import { get; init; }
    public string? ImportName { get; init; }
    public string? Language { get; init; }
    public int? Seed { get; init; }
    public string? Scene { get; init; }
    public int? Gallery { get; init; }
    public bool DumpPrefs { get; init; }
    public bool Stats { get; init; }
    public bool VerifyQuiet { get; init; }
    public bool Autoplay { get; init; }
    /// <summary>
    /// Zero is both the default and an accepted value, so --autoplay-wrong 0 equals plain
    /// --autoplay.
    /// </summary>
    public int AutoplayWrong { get; init; }
    /// <summary>
    /// Zero means no levels run: the option takes at least 1, so callers test for a value above 0.
    /// </summary>
    public int AutoplayLevels { get; init; }
    public string? AdsFile { get; init; }
    public string? AdPreview { get; init; }
    public bool AutoplayGallery { get; init; }
    public int? Level { get; init; }
    public bool Help { get; init; }
    public bool Version { get; init; }

    /// <summary>
    /// Only the exact lower-case codes pass; ZH is an error, not a fallback. A null Language
    /// therefore comes only from leaving the option out.
    /// </summary>
    private static string LanguageCode(string value) =>
        value is "zh" or "en" ? value : throw new CommandLineError($"--lang takes zh or en, not '{value}'");

    /// <summary>
    /// Shown for --help and after command-line errors. The text is not tied to the switch in Parse,
    /// so a new option must be added in both places. The closing quotes set the indentation that is
    /// stripped from each line.
    /// </summary>
    public const string Usage = """
        Usage: hueline [options]

          --windowed              play in a window (the default)
          --fullscreen            play full screen
          --size WxH              window size in pixels (default 540x960)
          --antialias on|off      smooth edges by multisampling (default on)
          --device NAME|FILE      substitute a device profile: phone, tall, tablet, lowend,
                                  or a key=value file (see README.md)
          --data-dir DIR          keep data, config and log under DIR
          --mute                  no sound
          --lang zh|en            interface language (default: the player's choice, Chinese at first)
          --log-level LEVEL       debug, info, warning or error (default info)
          --headless              run without a window (needs --frames)
          --frames N              quit after N frames
          --screenshot PATH       write a PNG of the last frame (window only; default 120 frames)
          --quit-file PATH        quit once PATH exists (window only; with --screenshot, no
                                  default frame count)
          --quit-after-quiet N    quit after N frames at the quiet frame rate (window only)
          --script FILE           play timed pointer events from FILE (see README.md)
          --seed N                seed the random source
          --contact-sheet PATH    render every picture (line art and coloured) into one PNG
                                  and quit, without a window
          --days FROM..TO         with --contact-sheet: the generated pictures of those days
                                  instead (dates as 2027-01-03, at most 400 days)
          --daily DATE            play as if today were DATE (2027-01-03): the gallery's today
                                  tile, its calendar and streak count from it, and that day's
                                  picture opens first (with --scene, only the day is set)
          --check-picture FILE    import FILE (repeatable), print whether it loads and how
                                  long that took, and quit, without a window
          --import FILE|FOLDER    turn an SVG illustration (or every .svg in FOLDER) into a
                                  picture of your own in the gallery, and quit
          --name TEXT             with --import FILE: the picture's name (default: the file's)
          --export-album DIR      save every finished picture of the album as a PNG in DIR
                                  and quit, without a window
          --timelapse             with --export-album: each picture's film as an animated GIF
                                  beside its PNG (512x512, 12.5 frames a second)
          --scene NAME            open scene NAME first (Gameplay, Demo, PicturePreview …)
          --gallery ID            open gallery picture ID directly
          --autoplay              let the autoplayer play (pointer events only, correct colours)
          --autoplay-wrong N      like --autoplay, choosing a wrong colour for the first N areas
          --autoplay-undo N       like --autoplay, pressing undo N times (1 or 2) on the way
          --autoplay-levels N     play N levels in a row through every screen (ads included), then
                                  quit: 0 when done, 1 with the screen it was stuck on
          --ads FILE              read the test-ad settings from FILE instead of ads.json
          --ad-preview FORMAT     show one test ad once the game is up: banner, mrec, interstitial,
                                  rewarded, appopen or consent
          --autoplay-gallery      let the autoplayer colour every gallery picture it can open,
                                  one after another from the gallery panel
          --level N               start at main-line level number N, on its picture (unlocks gallery tiles)
          --dump-prefs            print the store as key=value lines at exit
          --stats                 print frame figures at exit (intervals, time per phase,
                                  allocations, the longest frame; see README.md)
          --verify-quiet          draw each frame that was drawn only where it changed (quiet or
                                  not) whole as well, and report frames that differ (a developer check)
          --help                  show this text
          --version               show the version
        """;

    /// <summary>
    /// Reads from left to right; for a repeated single-value option the last one wins, so --size
    /// 540x960 --size 800x600 gives 800 by 600. An empty list returns the defaults, and the first
    /// error found throws.
    /// </summary>
    public static Options Parse(IReadOnlyList<string> args)
    {
        var o = new Options();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            // Takes the argument after the current option and moves i onto it, so the loop does
            // not read it as an option. A following word that starts with -- counts as a missing
            // value: for --frames --mute the error names --frames. A single dash passes, so -5
            // gets as far as the number check.
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--")) throw new CommandLineError($"{a} needs a value");
                return args[++i];
            }
            // Rejects text, overflow and anything under min with one message. --frames 0 throws
            // because its minimum is 1; --seed 0 passes because its minimum is 0.
            int Int(int min)
            {
                var v = Value();
                if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < min)
                    throw new CommandLineError($"{a} needs a whole number of at least {min}, not '{v}'");
                return n;
            }
            // Value and Int move i while an arm runs, so the order of reads matters. The
            // --log-level arm names args[i] in its error after Value has moved i onto the bad
            // level. The --ad-preview arm looks one ahead without moving, and calls Value only
            // once the format is known. The autoplay variants also turn on Autoplay, so they work
            // without the plain option.
            o = a switch
            {
                "--windowed" => o with { Fullscreen = false },
                "--fullscreen" => o with { Fullscreen = true },
                "--size" => ParseSize(o, Value()),
                "--antialias" => Value() switch
                {
                    "on" => o with { Antialias = true },
                    "off" => o with { Antialias = false },
                    var v => throw new CommandLineError($"--antialias needs on or off, not '{v}'"),
                },
                "--device" => o with { Device = Value() },
                "--data-dir" => o with { DataDir = Value() },
                "--mute" => o with { Mute = true },
                "--log-level" => Log.TryParseLevel(Value(), out var lvl) ? o with { LogLevel = lvl } : throw new CommandLineError($"unknown log level '{args[i]}'"),
                "--headless" => o with { Headless = true },
                "--frames" => o with { Frames = Int(1) },
                "--screenshot" => o with { Screenshot = Value() },
                "--quit-file" => o with { QuitFile = Value() },
                "--quit-after-quiet" => o with { QuitAfterQuiet = Int(1) },
                "--script" => o with { Script = Value() },
                "--seed" => o with { Seed = Int(0) },
                "--contact-sheet" => o with { ContactSheet = Value() },
                "--days" => o with { Days = ParseDays(Value()) },
                "--daily" => o with { Daily = ParseDate("--daily", Value()) },
                "--check-picture" => o with { CheckPictures = o.CheckPictures.Append(Value()).ToArray() },
                "--export-album" => o with { ExportAlbum = Value() },
                "--timelapse" => o with { Timelapse = true },
                "--import" => o with { Import = Value() },
                "--name" => o with { ImportName = Value() },
                "--lang" => o with { Language = LanguageCode(Value()) },
                "--scene" => o with { Scene = Value() },
                "--gallery" => o with { Gallery = Int(0) },
                "--dump-prefs" => o with { DumpPrefs = true },
                "--stats" => o with { Stats = true },
                "--verify-quiet" => o with { VerifyQuiet = true },
                "--autoplay" => o with { Autoplay = true },
                "--autoplay-wrong" => o with { Autoplay = true, AutoplayWrong = Int(0) },
                "--autoplay-undo" => o with { Autoplay = true, AutoplayUndos = Int(0) },
                "--autoplay-levels" => o with { Autoplay = true, AutoplayLevels = Int(1) },
                "--ads" => o with { AdsFile = Value() },
                "--ad-preview" => Array.IndexOf(Hueline.Platform.TestAdPreview.Formats, args[i + 1 < args.Count ? i + 1 : i]) >= 0
                    ? o with { AdPreview = Value() }
                    : throw new CommandLineError($"--ad-preview needs one of {string.Join(", ", Hueline.Platform.TestAdPreview.Formats)}"),
                "--autoplay-gallery" => o with { Autoplay = true, AutoplayGallery = true },
                "--level" => o with { Level = Int(1) },
                "--help" or "-h" => o with { Help = true },
                "--version" => o with { Version = true },
                _ => throw new CommandLineError($"unknown option '{a}'"),
            };
        }
        // A run without a window needs an end of its own: a frame count, or an autoplay run that
        // reports when it is done. Help and version are exempt because the program answers them
        // before a run starts.
        if (o.Headless && o.Frames == null && o.AutoplayLevels == 0 && !o.AutoplayGallery && !o.Help && !o.Version)
            throw new CommandLineError("--headless needs --frames N (or --autoplay-levels N)");
        if (o.Days != null && o.ContactSheet == null) throw new CommandLineError("--days goes with --contact-sheet PATH");
        if (o.Daily != null && o.Gallery != null) throw new CommandLineError("--daily and --gallery each open a picture; give one");
        if (o.ImportName != null && o.Import == null) throw new CommandLineError("--name goes with --import FILE");
        if (o.Timelapse && o.ExportAlbum == null) throw new CommandLineError("--timelapse goes with --export-album DIR");
        // The headless host is given no screenshot path, quit file or quiet limit, so these three
        // options are refused instead of having no effect.
        if (o.Headless && o.Screenshot != null) throw new CommandLineError("--screenshot needs a window (drop --headless)");
        if (o.Headless && o.QuitFile != null) throw new CommandLineError("--quit-file needs a window (drop --headless)");
        if (o.Headless && o.QuitAfterQuiet != null) throw new CommandLineError("--quit-after-quiet needs a window (drop --headless)");
        return o;
    }

    /// <summary>Ascending ids as runs: "0–8, 12".</summary>
    public static string IdRanges(IReadOnlyList<int> ids)
    {
        if (ids.Count == 0) return "none (no gallery pictures found)";
        var parts = new List<string>();
        for (var i = 0; i < ids.Count; i++)
        {
            // Marks the first id of a run; the inner loop moves i to the last one, and the outer
            // i++ steps past it. A gap, a repeat or a lower id ends the run, so two ascending
            // lists joined together can still be printed.
            var start = ids[i];
            while (i + 1 < ids.Count && ids[i + 1] == ids[i] + 1) i++;
            // A lone id stands alone, a pair is listed, and three or more become a range: 0, 1, 2,
            // 4, 5, 9 gives "0–2, 4, 5, 9".
            parts.Add(ids[i] == start ? $"{start}" : ids[i] == start + 1 ? $"{start}, {ids[i]}" : $"{start}–{ids[i]}");
        }
        return string.Join(", ", parts);
    }

    /// <summary>
    /// Form and range must both hold: 2027-1-3 fails the exact pattern, and a well-formed date
    /// still fails if InRange refuses it. The option name is passed in so that --daily and --days
    /// each name themselves in the error.
    /// </summary>
    private static DateOnly ParseDate(string option, string v)
    {
        if (DateOnly.TryParseExact(v, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day) && Hueline.Content.Generate.DailyPictures.InRange(day))
            return day;
        throw new CommandLineError($"{option} needs a date from 2020-01-01 on, as 2027-01-03, not '{v}'");
    }

    /// <summary>
    /// Each half goes through ParseDate, so a missing one, as in "2027-01-01..", fails there as an
    /// empty date.
    /// </summary>
    private static (DateOnly, DateOnly) ParseDays(string v)
    {
        var parts = v.Split("..");
        if (parts.Length != 2) throw new CommandLineError($"--days needs FROM..TO (2027-01-01..2027-01-30), not '{v}'");
        var (from, to) = (ParseDate("--days", parts[0]), ParseDate("--days", parts[1]));
        // Both ends count, so a difference of 399 days is the full 400 and a difference of 400 is
        // refused. The same day twice is a valid range of one day.
        if (to < from || to.DayNumber - from.DayNumber >= 400) throw new CommandLineError($"--days needs FROM before TO and at most 400 days, not '{v}'");
        return (from, to);
    }

    /// <summary>
    /// Needs exactly two numbers, each from 100 to 8192 inclusive. Lower-casing first lets 540X960
    /// through; 540x960x2 splits into three parts and fails, and 90x960 fails on its width.
    /// </summary>
    private static Options ParseSize(Options o, string v)
    {
        var parts = v.ToLowerInvariant().Split('x');
        if (parts.Length == 2 && int.TryParse(parts[0], out var w) && int.TryParse(parts[1], out var h) && w >= 100 && h >= 100 && w <= 8192 && h <= 8192)
            return o with { Width = w, Height = h };
        throw new CommandLineError($"--size needs WxH (for example 540x960), not '{v}'");
    }
}
