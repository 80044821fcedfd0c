/*
 * Checks who may hold a data folder and when paths under it may be written. Claims are tried
 * against a holder in this process, against a child process that is killed, and after the folder
 * was removed or moved away under its holder. The child is this same test assembly, started with
 * the arguments that lead ChildProcess to claim the folder and sleep.
 */
using System.Diagnostics;

namespace Hueline.Engine.Tests;

/// <summary>One game per data folder, by the system's own lock: a second claim is told, a dead holder's lock never counts.</summary>
public sealed class DataFolderTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so no two cases share a folder or a lock.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("hueline-folder-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void A_second_claim_is_told_while_the_first_holds_and_a_lock_file_left_behind_never_blocks()
    {
        using var log = Log.Capture();
        var first = DataFolder.Claim(_dir, out _);
        Assert.NotNull(first);
        Assert.Null(DataFolder.Claim(_dir, out var heldBy));
        Assert.Equal($"another copy of the game is using the data folder {_dir}", heldBy);
        Assert.Contains(log.Lines, l => l.Contains(heldBy!));
        // Disposing ends the hold but leaves the lock file, which sets up the claim below.
        first!.Dispose();
        // The file stays where it was, as after a crash; only a lock someone holds counts.
        Assert.True(File.Exists(Path.Combine(_dir, DataFolder.LockName)));
        using var again = DataFolder.Claim(_dir, out heldBy);
        Assert.NotNull(again);
        Assert.Null(heldBy);
    }

    [Fact]
    public void A_game_killed_without_warning_lets_go_of_the_folder()
    {
        // The dotnet command line sets this variable to its own host; without it, the one on the
        // path is used.
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(typeof(ChildProcess).Assembly.Location);
        psi.ArgumentList.Add("folder-holder");
        psi.ArgumentList.Add(_dir);
        using var child = Process.Start(psi)!;
        child.ErrorDataReceived += (_, _) => { };
        child.BeginErrorReadLine();
        try
        {
            // Reading the line blocks until the child has tried its claim, so the claim below
            // cannot come first. A child that was refused prints the reason instead and fails
            // here.
            Assert.Equal("held", child.StandardOutput.ReadLine());
            Assert.Null(DataFolder.Claim(_dir, out var heldBy));
            Assert.NotNull(heldBy);
        }
        finally
        {
            child.Kill(entireProcessTree: true); // SIGKILL: nothing of the child's runs after it
            // The claim that follows needs the process gone, since the system frees the lock only
            // at its end.
            child.WaitForExit();
        }
        using var after = DataFolder.Claim(_dir, out _);
        Assert.NotNull(after);
    }

    [Theory]
    [InlineData("removed")]
    [InlineData("moved")]
    public void A_folder_removed_or_moved_is_told_once_and_nothing_under_it_is_allowed_after(string how)
    {
        using var log = Log.Capture();
        var state = Path.Combine(_dir, "state");
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        // The state folder goes in with the claim, which ties it to the data folder: its paths are
        // refused as well once that is lost.
        using var folder = DataFolder.Claim(data, out _, state)!;
        Assert.False(folder.Check());
        Assert.True(DataFolder.Allows(Path.Combine(data, "prefs.db")));
        var elsewhere = Path.Combine(_dir, "elsewhere");
        if (how == "removed") Directory.Delete(data, true);
        else Directory.Move(data, elsewhere);
        // With a folder at the same path again, a check that only asked whether the path exists
        // would miss the loss.
        Directory.CreateDirectory(data); // made again in its place, as a careless writer would
        Assert.True(folder.Check());
        // Only the check that finds the loss returns true; later ones return false, while Lost
        // keeps the reason.
        Assert.False(folder.Check());
        Assert.Equal($"the data folder was {how}", folder.Lost);
        Assert.Single(log.Lines, l => l.Contains("data folder: the data folder was " + how));
        if (how == "moved" && OperatingSystem.IsLinux()) Assert.Equal(elsewhere, folder.MovedTo);
        Assert.False(DataFolder.Allows(Path.Combine(data, "album", "x.json")));
        Assert.False(DataFolder.Allows(Path.Combine(state, "tiles", "t.tile")));
        // A path outside both the data and the state folder stays allowed after the loss.
        Assert.True(DataFolder.Allows(Path.Combine(_dir, "other", "file")));
    }
}
