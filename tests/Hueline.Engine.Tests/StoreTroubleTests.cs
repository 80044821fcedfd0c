using System.Diagnostics;
using Microsoft.Data.Sqlite;

namespace Hueline.Engine.Tests;

/// <summary>
/// A store that another program locks, a folder the game may not write and a file that is a folder:
/// none of them is a broken store, none loses what is stored, and the frames go on.
/// </summary>
public sealed class StoreTroubleTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "hueline-trouble-" + Guid.NewGuid().ToString("N"));
    private string DbPath => Path.Combine(_dir, PrefsStore.FileName);

    public void Dispose()
    {
        Immutable(false);
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private HeadlessHost OpenHost()
    {
        var host = new HeadlessHost();
        PrefsStore.OpenIn(_dir);
        return host;
    }

    private void Seed()
    {
        using var host = OpenHost();
        PrefsStore.SetInt("SET_LEVEL_NUM", 42);
        PrefsStore.SetInt("CHARACTER_ID", 7);
        PrefsStore.SetString("NPAValue", "kept");
    }

    private SqliteConnection Lock(bool exclusiveMode)
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DbPath, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        // Exclusive locking mode keeps even readers out, as a program holding the file would; without
        // it, the WAL write lock keeps out only other writers.
        cmd.CommandText = exclusiveMode ? "PRAGMA locking_mode=EXCLUSIVE;" : "SELECT 1;";
        cmd.ExecuteNonQuery();
        cmd.CommandText = "BEGIN EXCLUSIVE;";
        cmd.ExecuteNonQuery();
        cmd.CommandText = "INSERT INTO prefs (key, kind, value) VALUES ('holder', 0, 1) ON CONFLICT(key) DO NOTHING;";
        cmd.ExecuteNonQuery();
        return c;
    }

    [Theory]
    [InlineData(true)]  // locked before the game starts: nothing can be read
    [InlineData(false)] // locked while playing: only writing is held back
    public void A_locked_store_loses_nothing_keeps_the_frames_going_and_commits_when_the_lock_goes(bool atStart)
    {
        Seed();
        using var log = Log.Capture();
        var holder = atStart ? Lock(exclusiveMode: true) : null;
        int framesWhileLocked;
        using (var host = OpenHost())
        {
            var store = PrefsStore.Instance;
            Assert.Equal(atStart ? PrefsStore.Backing.Locked : PrefsStore.Backing.Database, store.State);
            holder ??= Lock(exclusiveMode: false);
            // What a fresh start writes when it reads nothing: a default over a value it could not read.
            if (atStart) Assert.Equal(0, PrefsStore.GetInt("SET_LEVEL_NUM"));
            PrefsStore.SetInt("SET_LEVEL_NUM", atStart ? 1 : 43);
            // The holder lets go once the store has met the lock while frames ran: it has said so, it
            // holds changes back, and a frame has ended with its worker still at the database (a
            // retry, when the lock was there from the start). The frames run meanwhile.
            var trouble = atStart ? "is locked by another program" : "commit failed";
            var clock = Stopwatch.StartNew();
            framesWhileLocked = 0;
            var held = 0;
            var workedBehindFrames = false;
            while (!(held > 0 && workedBehindFrames && log.Lines.Any(l => l.Contains(trouble))))
            {
                Assert.True(clock.Elapsed < TimeSpan.FromMinutes(1), $"the store never met the lock while frames ran ({framesWhileLocked} frames)");
                PrefsStore.SetInt("LevelAppears", ++framesWhileLocked);
                host.Frame();
                held = Math.Max(held, store.Unsaved);
                workedBehindFrames |= store.Working;
                Thread.Sleep(2);
            }
            holder.Dispose();
            // A frame that waited on the lock would leave a handful here, not hundreds.
            Assert.True(framesWhileLocked > 100, $"only {framesWhileLocked} frames ran while the store was locked");
            Assert.True(held > 0, "nothing was held back while the store was locked");
            // The retry comes on the store's own clock: wait for it in wall time, not a count of frames.
            clock.Restart();
            while ((store.State != PrefsStore.Backing.Database || store.Unsaved > 0) && clock.Elapsed < TimeSpan.FromMinutes(1))
            {
                host.Frame();
                Thread.Sleep(10);
            }
            Assert.Equal((PrefsStore.Backing.Database, 0), (store.State, store.Unsaved));
        }
        Assert.Contains(log.Lines, l => l.Contains(atStart ? "is locked by another program" : "commit failed"));
        Assert.DoesNotContain(log.Lines, l => l.Contains("moved aside"));

        using (OpenHost())
        {
            // The stored level outlived the blind default; a level really played while open was kept.
            Assert.Equal(atStart ? 42 : 43, PrefsStore.GetInt("SET_LEVEL_NUM"));
            Assert.Equal(7, PrefsStore.GetInt("CHARACTER_ID"));
            Assert.Equal("kept", PrefsStore.GetString("NPAValue"));
            Assert.Equal(framesWhileLocked, PrefsStore.GetInt("LevelAppears"));
        }
    }

    /// <summary>Makes the folder and its database unwritable, even for root (which chmod does not stop).</summary>
    private bool Immutable(bool on)
    {
        if (!Directory.Exists(_dir)) return false;
        var targets = Directory.GetFiles(_dir).Append(_dir).ToArray();
        if (Environment.UserName == "root" || !OperatingSystem.IsLinux())
        {
            var psi = new ProcessStartInfo("chattr") { RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(on ? "+i" : "-i");
            foreach (var t in targets) psi.ArgumentList.Add(t);
            try
            {
                using var p = Process.Start(psi)!;
                p.WaitForExit();
            }
            catch (System.ComponentModel.Win32Exception) { }
        }
        else
        {
            foreach (var t in targets)
                File.SetUnixFileMode(t, on ? UnixFileMode.UserRead | UnixFileMode.UserExecute : UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        if (!on) return true;
        try
        {
            File.WriteAllText(Path.Combine(_dir, "probe"), "");
            File.Delete(Path.Combine(_dir, "probe"));
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true;
        }
    }

    [SkippableFact]
    public void A_read_only_folder_is_played_from_and_says_once_that_progress_cannot_be_saved()
    {
        Seed();
        Skip.IfNot(Immutable(true), "this machine cannot make a folder read-only for this user");
        using var log = Log.Capture();
        using (var host = OpenHost())
        {
            Assert.Equal(PrefsStore.Backing.ReadOnly, PrefsStore.Instance.State);
            Assert.Equal(42, PrefsStore.GetInt("SET_LEVEL_NUM"));
            for (var i = 0; i < 5; i++)
            {
                PrefsStore.SetInt("SET_LEVEL_NUM", 43 + i);
                host.Frame();
            }
            Assert.Equal(47, PrefsStore.GetInt("SET_LEVEL_NUM"));
        }
        Assert.Equal($"prefs store: '{_dir}' is read-only; playing from the 3 stored values, but progress cannot be saved", Assert.Single(log.Lines));
        Immutable(false);
        using (OpenHost()) Assert.Equal(42, PrefsStore.GetInt("SET_LEVEL_NUM"));
    }

    [Fact]
    public void A_folder_in_the_place_of_the_database_is_left_alone_and_said_so()
    {
        Directory.CreateDirectory(DbPath);
        File.WriteAllText(Path.Combine(DbPath, "keep.txt"), "mine");
        using var log = Log.Capture();
        using (var host = OpenHost())
        {
            Assert.Equal(PrefsStore.Backing.Memory, PrefsStore.Instance.State);
            PrefsStore.SetInt("x", 1);
            host.Frame();
            Assert.Equal(1, PrefsStore.GetInt("x"));
        }
        Assert.Equal($"prefs store: '{DbPath}' is a folder, not a database; it was left as it is, and progress is kept in memory only", Assert.Single(log.Lines));
        Assert.Equal("mine", File.ReadAllText(Path.Combine(DbPath, "keep.txt")));
        Assert.Empty(Directory.GetFileSystemEntries(_dir, "*.broken-*"));
    }
}
