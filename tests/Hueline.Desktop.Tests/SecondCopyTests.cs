/*
 * Runs the game as real processes on one temporary data folder to check who may use it. A first
 * headless copy is started and left running; once its store file exists, a second copy is run and
 * has to exit with 2 and name the folder. The first is then killed, and a third run has to succeed
 * with the lock file still on disk.
 */
using System.Diagnostics;

namespace Hueline.Desktop.Tests;

/// <summary>Two copies of the game on one data folder: the second is told and leaves; a killed first one blocks nothing.</summary>
public class SecondCopyTests(XServer display) : IClassFixture<XServer>
{
    private static string Q(string s) => "'" + s.Replace("'", "'\\''") + "'";

    [SkippableFact]
    public void A_second_copy_exits_2_with_the_reason_and_a_copy_killed_with_9_leaves_no_lock_that_counts()
    {
        Skip.If(DesktopRun.SkipReason != null, DesktopRun.SkipReason);
        var dir = Directory.CreateTempSubdirectory("hueline-two-copies").FullName;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The frame count is far beyond what the test lasts, so the first copy still holds the
        // folder when the second one starts.
        foreach (var a in new[] { DesktopRun.Executable, "--data-dir", dir, "--headless", "--frames", "100000000" }) psi.ArgumentList.Add(a);
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        using var first = Process.Start(psi)!;
        // Empty handlers keep both redirected pipes drained; a full pipe would block the first
        // copy in a write.
        first.OutputDataReceived += (_, _) => { };
        first.ErrorDataReceived += (_, _) => { };
        first.BeginOutputReadLine();
        first.BeginErrorReadLine();
        try
        {
            // The store is opened after the folder is held.
            var clock = Stopwatch.StartNew();
            while (!File.Exists(Path.Combine(dir, "data", "prefs.db")) && clock.Elapsed < TimeSpan.FromSeconds(120) && !first.HasExited) Thread.Sleep(50);
            // The wait also ends when the process exits. Without this check the second run would
            // find the folder free, and its exit code would hide the real cause.
            Assert.False(first.HasExited, "the first copy stopped");
            var (code, output) = DesktopRun.Shell(display, $"dotnet {Q(DesktopRun.Executable)} --data-dir {Q(dir)} --headless --frames 5");
            Assert.True(code == 2, output);
            Assert.Contains($"hueline: another copy of the game is using the data folder {Path.Combine(dir, "data")}; close it first", output);
        }
        finally
        {
            first.Kill(entireProcessTree: true);
            // Kill does not wait for the process to end, and the system drops its lock only then.
            first.WaitForExit();
        }
        Assert.True(File.Exists(Path.Combine(dir, "data", "hueline.lock")));
        var (after, log) = DesktopRun.Shell(display, $"dotnet {Q(DesktopRun.Executable)} --data-dir {Q(dir)} --headless --frames 5");
        Assert.True(after == 0, log);
        Directory.Delete(dir, true);
    }
}
