/*
 * Checks that the prefs store keeps its values through reopening, odd keys, a garbage file and a
 * killed process. Each test gets its own temp folder, and OpenHost points the static store at it
 * for the life of one host. The persistence tests write in one host scope and read back in a later
 * one, so what they assert there came from disk rather than memory.
 */
using System.Diagnostics;

namespace Hueline.Engine.Tests;

public sealed class PrefsStoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "hueline-prefs-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// xUnit builds a new instance per test, so this runs after each one. A test that never created
    /// the folder ends in DirectoryNotFoundException, which is an IOException and is swallowed too.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private HeadlessHost OpenHost()
    {
        // A new host starts with an empty in-memory store, so OpenIn has to follow it each time;
        // without that call nothing reaches the folder.
        var host = new HeadlessHost();
        PrefsStore.OpenIn(_dir);
        return host;
    }

    /// <summary>
    /// The quote and semicolon would break a statement built by joining strings, so reading 7 back
    /// shows the key is handled as plain data.
    /// </summary>
    private const string OddKey = "it's; DROP TABLE prefs; --";

    [Fact]
    public void Values_survive_reopening_and_deletes_stick()
    {
        using (var host = OpenHost())
        {
            PrefsStore.SetInt("SET_LEVEL_NUM", 42);
            PrefsStore.SetInt("neg", int.MinValue);
            PrefsStore.SetFloat("LastFilled", 0.6f);
            PrefsStore.SetString("NPAValue", "ünï ✓");
            PrefsStore.SetInt(OddKey, 7);
            PrefsStore.SetInt("gone", 1);
            Assert.Equal(42, PrefsStore.GetInt("SET_LEVEL_NUM")); // visible before any commit
            // The frame commits what is pending, so the delete below has to remove a stored value
            // and not just cancel an unsaved one.
            host.Frame();
            PrefsStore.DeleteKey("gone");
            Assert.False(PrefsStore.HasKey("gone"));
            PrefsStore.SetInt("late", 5); // committed on shutdown, not by a frame
        }

        using (OpenHost())
        {
            Assert.Equal(42, PrefsStore.GetInt("SET_LEVEL_NUM"));
            Assert.Equal(int.MinValue, PrefsStore.GetInt("neg"));
            Assert.Equal(0.6f, PrefsStore.GetFloat("LastFilled"));
            Assert.Equal("ünï ✓", PrefsStore.GetString("NPAValue"));
            Assert.Equal(7, PrefsStore.GetInt(OddKey));
            Assert.Equal(5, PrefsStore.GetInt("late"));
            Assert.False(PrefsStore.HasKey("gone"));
            Assert.True(PrefsStore.HasKey("LastFilled"));
        }
    }

    [Theory]
    [InlineData(null)]      // never written
    [InlineData("deleted")] // written, then deleted
    [InlineData("other")]   // written with another type
    public void Absent_values_read_zero_and_empty(string? history)
    {
        using var host = OpenHost();
        if (history == "deleted")
        {
            PrefsStore.SetInt("k", 3);
            PrefsStore.SetFloat("f", 3);
            PrefsStore.SetString("s", "x");
            host.Frame();
            PrefsStore.DeleteKey("k");
            PrefsStore.DeleteKey("f");
            PrefsStore.DeleteKey("s");
        }
        // A value of another type is not converted: the string "3" reads as 0 through GetInt, yet
        // HasKey still finds the key.
        if (history == "other")
        {
            PrefsStore.SetString("k", "3");
            PrefsStore.SetString("f", "3");
            PrefsStore.SetInt("s", 3);
        }
        Assert.Equal(0, PrefsStore.GetInt("k"));
        Assert.Equal(0f, PrefsStore.GetFloat("f"));
        Assert.Equal("", PrefsStore.GetString("s"));
        Assert.Equal(history == "other", PrefsStore.HasKey("k"));
    }

    [Fact]
    public void A_store_never_opened_keeps_values_in_memory_for_its_runtime_only()
    {
        using (var host = new HeadlessHost())
        {
            PrefsStore.SetInt("SFXValue", 1);
            host.Frame();
            Assert.Equal(1, PrefsStore.GetInt("SFXValue"));
            Assert.Null(PrefsStore.Instance.Path);
        }
        using (new HeadlessHost()) Assert.False(PrefsStore.HasKey("SFXValue"));
    }

    [Fact]
    public void A_garbage_file_is_moved_aside_and_a_fresh_store_is_used()
    {
        Directory.CreateDirectory(_dir);
        var path = Path.Combine(_dir, PrefsStore.FileName);
        var garbage = new byte[8192];
        new Random(4).NextBytes(garbage);
        File.WriteAllBytes(path, garbage);

        using (var host = OpenHost())
        {
            Assert.Contains(host.Log.Lines, l => l.Contains("moved aside"));
            Assert.False(PrefsStore.HasKey("x"));
            PrefsStore.SetInt("x", 9);
            host.Frame();
        }
        var aside = Assert.Single(Directory.GetFiles(_dir, PrefsStore.FileName + ".broken-*"));
        // The bytes must match exactly: the bad file is kept whole, not truncated or overwritten.
        Assert.Equal(garbage, File.ReadAllBytes(aside));
        using (OpenHost()) Assert.Equal(9, PrefsStore.GetInt("x"));
    }

    [Fact]
    public async Task A_killed_writer_keeps_every_frame_it_finished()
    {
        // The test assembly doubles as the program to run: started with prefs-writer and a folder,
        // it prints a frame number per line.
        var testDll = typeof(ChildProcess).Assembly.Location;
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(testDll);
        psi.ArgumentList.Add("prefs-writer");
        psi.ArgumentList.Add(_dir);
        using var child = Process.Start(psi)!;
        child.ErrorDataReceived += (_, _) => { };
        // Draining stderr keeps the child from blocking on a full pipe.
        child.BeginErrorReadLine();

        // Read frame reports until well into the stream, then kill without warning.
        var lastReported = -1;
        var readTask = Task.Run(() =>
        {
            while (child.StandardOutput.ReadLine() is { } line)
            {
                lastReported = int.Parse(line);
                if (lastReported >= 300) return;
            }
        });
        var finished = await Task.WhenAny(readTask, Task.Delay(TimeSpan.FromSeconds(120))) == readTask;
        // The kill gives the child no chance to commit on shutdown, so what is found below was
        // committed by its frames.
        child.Kill(entireProcessTree: true);
        child.WaitForExit();
        Assert.True(finished, "the writer did not report 300 frames");

        using (var host = OpenHost())
        {
            Assert.DoesNotContain(host.Log.Lines, l => l.Contains("moved aside"));
            // The child runs on between the last line read and the kill, so n may be past
            // lastReported but must not be behind it.
            Assert.True(PrefsStore.GetInt("n") >= lastReported);
            for (var i = 0; i <= lastReported; i++) Assert.Equal($"v{i}", PrefsStore.GetString($"k{i}"));
        }
    }
}
