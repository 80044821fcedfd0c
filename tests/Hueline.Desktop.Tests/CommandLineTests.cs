namespace Hueline.Desktop.Tests;

public class CommandLineTests
{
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
        var (code, output) = DesktopRun.Shell($"dotnet {Q(DesktopRun.Executable)} --data-dir {Q(dir.FullName)} {args}");
        Assert.Equal(2, code);
        Assert.Contains(reason, output);
        Assert.Contains("Usage: hueline", output);
    }
}
