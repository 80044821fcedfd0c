/*
 * Runs the built desktop program through bash and checks exit codes and printed text for usage
 * errors, headless level runs and the version. Each test skips when no display can be had, then
 * passes DesktopRun.Shell a command line with quoted paths and gets back stdout followed by stderr
 * as one string. The cases of a class share one XServer fixture. VersionTests.BuildVersion also
 * serves the install script tests.
 */
namespace Hueline.Desktop.Tests;

public class CommandLineTests(XServer display) : IClassFixture<XServer>
{
    /// <summary>
    /// Ends the single-quoted string, adds an escaped quote and opens a new one, so a'b becomes
    /// 'a'\''b' and bash reads it as one word.
    /// </summary>
    private static string Q(string s) => "'" + s.Replace("'", "'\\''") + "'";

    [SkippableTheory]
    [InlineData("--gallery 99", "--gallery 99: no such gallery picture; valid ids: 0–")]
    [InlineData("--gallery 99 --headless --frames 5", "valid ids: 0–")]
    [InlineData("--frobnicate", "unknown option '--frobnicate'")]
    [InlineData("--antialias maybe", "--antialias needs on or off, not 'maybe'")]
    public void Usage_errors_exit_2_with_the_reason_and_the_usage(string args, string reason)
    {
        Skip.If(DesktopRun.SkipReason != null, DesktopRun.SkipReason);
        var dir = Directory.CreateTempSubdirectory("hueline-usage");
        // Only the paths are quoted; args stays bare so that bash splits it into separate options.
        var (code, output) = DesktopRun.Shell(display, $"dotnet {Q(DesktopRun.Executable)} --data-dir {Q(dir.FullName)} {args}");
        Assert.Equal(2, code);
        // The expected text for a bad gallery id stops at "0–", so the highest valid id can change
        // without breaking the case.
        Assert.Contains(reason, output);
        Assert.Contains("Usage: hueline", output);
    }

    [SkippableTheory]
    // Every load and show failing: the levels still get played, headless and without --frames.
    [InlineData("--autoplay-levels 2", 0, "autoplay: 2 levels played")]
    // A run that runs out of frames says where it was.
    [InlineData("--autoplay-levels 2 --frames 60", 1, "autoplay: frame limit reached on the splash screen after 0 of 2 levels")]
    public void A_headless_levels_run_exits_0_when_done_and_1_with_the_screen_it_stopped_on(string args, int exit, string line)
    {
        Skip.If(DesktopRun.SkipReason != null, DesktopRun.SkipReason);
        var dir = Directory.CreateTempSubdirectory("hueline-levels");
        var ads = Path.Combine(dir.FullName, "ads.json");
        File.WriteAllText(ads, """
            { "probeUrl": "",
              "admob": { "banner": { "failLoads": -1 }, "mrec": { "failLoads": -1 }, "interstitial": { "failShows": -1 },
                         "rewarded": { "failLoads": -1 }, "appOpen": { "failShows": -1 } },
              "max": { "banner": { "failLoads": -1 }, "interstitial": { "failLoads": -1 }, "rewarded": { "failShows": -1 } } }
            """);
        // 300 seconds replaces the default limit of 120. A run that exceeds it comes back with
        // code -1, which matches neither expected exit code.
        var (code, output) = DesktopRun.Shell(display, $"dotnet {Q(DesktopRun.Executable)} --data-dir {Q(dir.FullName)} --ads {Q(ads)} --headless {args}", 300);
        Assert.True(exit == code, output);
        Assert.Contains(line, output);
        dir.Delete(true);
    }
}

public class VersionTests(XServer display) : IClassFixture<XServer>
{
    private static string Q(string s) => "'" + s.Replace("'", "'\\''") + "'";

    /// <summary>The one version the build sets, read from where it is set.</summary>
    internal static string BuildVersion()
    {
        var props = System.Xml.Linq.XDocument.Load(Path.Combine(DesktopRun.RepoRoot, "Directory.Build.props"));
        // Single throws on no Version element or more than one, so a second definition in the
        // props file fails the test.
        return props.Descendants("Version").Single().Value.Trim();
    }

    [SkippableFact]
    public void Version_prints_the_builds_one_version_and_each_runs_log_starts_with_it()
    {
        Skip.If(DesktopRun.SkipReason != null, DesktopRun.SkipReason);
        var version = BuildVersion();
        var (code, output) = DesktopRun.Shell(display, $"dotnet {Q(DesktopRun.Executable)} --version");
        Assert.Equal(0, code);
        Assert.Equal($"hueline {version}", output.Trim());

        var dir = Directory.CreateTempSubdirectory("hueline-version");
        // Both runs use the same data directory, so the second must append to the log: overwriting
        // it would leave one start line where two are expected.
        for (var run = 0; run < 2; run++)
        {
            (code, output) = DesktopRun.Shell(display, $"dotnet {Q(DesktopRun.Executable)} --data-dir {Q(dir.FullName)} --headless --frames 2 --mute");
            Assert.True(code == 0, output);
        }
        var lines = File.ReadAllLines(Path.Combine(dir.FullName, "state", "hueline.log"));
        Assert.StartsWith($"hueline {version} started ", lines[0]);
        Assert.Equal(2, lines.Count(l => l.StartsWith($"hueline {version} started ")));
        dir.Delete(true);
    }
}
