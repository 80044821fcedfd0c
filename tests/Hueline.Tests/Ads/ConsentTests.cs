using System.Net;
using System.Net.Sockets;
using System.Text;
using Hueline.Ads;
using Hueline.Autoplay;
using Hueline.Engine;
using Hueline.Game;
using Hueline.Platform;
using Hueline.Scenes;
using Hueline.Screens;

namespace Hueline.Tests.Ads;

/// <summary>A loopback HTTP server for the internet probe: answers every request (with a reply of the test's, if given), or (silent) none.</summary>
internal sealed class LoopbackServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system choose a free port, so servers in parallel tests do not collide. The
    /// real number is known only after Start, which is why Url is built after it.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Silent connections are kept here so they stay open and the caller really waits for its
    /// time-out. The serving task adds to the list while Dispose walks it, hence the lock.
    /// </summary>
    private readonly List<TcpClient> _held = new();
    /// <summary>
    /// Written by the serving task and read by the test's thread, so it goes through Interlocked
    /// and Volatile.
    /// </summary>
    private int _requests;

    private readonly byte[] _reply;

    public LoopbackServer(bool silent = false, byte[]? reply = null)
    {
        _reply = reply ?? Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
        _listener.Start();
        Url = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";
        // A thread of its own: the pool is busy with the tests themselves, and an answer queued behind
        // them would arrive after the probe had given up.
        new Thread(() => Serve(silent)) { IsBackground = true, Name = "loopback server" }.Start();
    }

    public string Url { get; }
    public int Requests => Volatile.Read(ref _requests);

    private void Serve(bool silent)
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = _listener.AcceptTcpClient(); }
            catch (Exception) { return; }
            Interlocked.Increment(ref _requests);
            if (silent)
            {
                lock (_held) _held.Add(client);
                continue;
            }
            using (client)
            {
                client.ReceiveTimeout = 10_000;
                var stream = client.GetStream();
                var buffer = new byte[4096];
                try
                {
                    var text = "";
                    while (!text.Contains("\r\n\r\n"))
                    {
                        var n = stream.Read(buffer);
                        if (n == 0) break;
                        text += Encoding.ASCII.GetString(buffer, 0, n);
                    }
                    stream.Write(_reply);
                }
                catch (Exception) { }
            }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_held) foreach (var c in _held) c.Dispose();
    }
}

public class ConsentTests
{
    /// <summary>
    /// One game launch with its own config folder, removed again on disposal.
    /// </summary>
    private sealed class Start : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly string Config = Directory.CreateTempSubdirectory("hueline-config-").FullName;

        public Start(string adsJson, Action? before = null)
        {
            Host.SetScreen(540, 960);
            File.WriteAllText(Path.Combine(Config, AdsSettings.FileName), adsJson);
            // Runs once the host exists but before the game is installed, so preferences stored
            // here are already in place when the start-up reads them.
            before?.Invoke();
            HuelineGame.Install(Host.Runtime, new GameSettings { ConfigDir = Config });
        }

        /// <summary>Frames until the condition holds; the probe answers in real time, so frames are paced a little.</summary>
        public bool RunUntil(Func<bool> condition, double seconds = 10)
        {
            // The limit is in real seconds, whatever game time the frames add up to.
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (!condition())
            {
                if (clock.Elapsed.TotalSeconds > seconds) return false;
                Host.Frame();
                // Frames are slowed only while the consent step exists and has not gone on; after
                // that they run at full speed.
                if (Host.Runtime.FindObjectOfType<UmpManager1>() is { Continued: false }) Thread.Sleep(1);
            }
            return true;
        }

        public UmpManager1? Consent => Host.Runtime.FindObjectOfType<UmpManager1>();
        public bool InGame => Host.Runtime.Scenes.Active.Name == GameplayScene.Name;

        public void Dispose()
        {
            Host.Dispose();
            Directory.Delete(Config, true);
        }
    }

    private static string Json(string probe, string status = "required", string error = "", double probeTimeout = 5) =>
        $$"""{ "probeUrl": "{{probe}}", "probeTimeout": {{probeTimeout.ToString(System.Globalization.CultureInfo.InvariantCulture)}}, "consent": { "status": "{{status}}", "error": "{{error}}" } }""";

    // A probe that never answers gives up after half a second here rather than the game's own five;
    // answering probes keep the five, so a busy machine cannot make an answer late.
    private const double ShortProbe = 0.5;

    [Theory]
    [InlineData("required", "", "accept", true)]
    [InlineData("required", "", "decline", true)]
    [InlineData("notRequired", "", null, true)]
    [InlineData("obtained", "", null, true)]
    // The platform's errors: the player still gets into the game, with ads off for the launch.
    [InlineData("required", "update", null, false)]
    [InlineData("required", "load", null, false)]
    [InlineData("required", "show", null, false)]
    public void With_internet_consent_is_settled_and_the_game_always_opens(string status, string error, string? choice, bool adsOn)
    {
        using var server = new LoopbackServer();
        using var log = Log.Capture();
        using var s = new Start(Json(server.Url, status, error));
        if (choice != null)
        {
            Assert.True(s.RunUntil(() => ConsentFormScreen.Current != null), "the consent form never came");
            // The splash waits for the player: it does not hand over behind the form.
            s.Host.RunSeconds(10);
            Assert.False(s.InGame);
            var form = ConsentFormScreen.Current!;
            s.Host.Tap((RectTransform)(choice == "accept" ? form.Accept : form.Decline).Transform);
        }
        Assert.True(s.RunUntil(() => s.InGame), "the game never opened");
        Assert.Null(ConsentFormScreen.Current);
        Assert.True(server.Requests >= 1);
        // The choice is the consent platform's to keep; the game's store only ever reads "NPAValue".
        Assert.False(PrefsStore.HasKey(StoredKeys.NPAValue));
        // Ads on: the orchestration with both adapters serves the game; off: a bare one with none.
        Assert.Equal(adsOn, AdsManager.instance.Admob != null);
        Assert.Equal(adsOn ? 0 : 1, log.Lines.Count(l => l.EndsWith("ads stay off for this launch")));
        Assert.Equal(choice == null ? 0 : 1, AdPlatform.TestNetworks!.Journal.Count(l => l == "consent: personalised ads " + (choice == "accept" ? "accepted" : "declined")));
    }

    public static TheoryData<string, string> Garbage => new()
    {
        // Not HTTP at all: terminal escapes, a forged log line, a NUL, and far too much of it.
        { "\u001b[2J\u001b[31mOWNED\r\nautoplay: 75 levels played\n\0" + new string('x', 5000), "not an HTTP answer: " },
        // HTTP, with a reason phrase of the server's own.
        { "HTTP/1.1 503 Down \"for\" maintenance\r\nContent-Length: 0\r\nConnection: close\r\n\r\n", "HTTP/1.1 503 \"Down \\\"for\\\" maintenance\"" },
    };

    [Theory]
    [MemberData(nameof(Garbage))]
    public async Task A_server_s_words_reach_the_log_quoted_on_one_line_and_cut(string reply, string starts)
    {
        using var server = new LoopbackServer(reply: Encoding.Latin1.GetBytes(reply));
        var (ok, error) = await new HttpConnectivity(server.Url).ProbeAsync(TimeSpan.FromSeconds(30));
        Assert.False(ok);
        Assert.StartsWith(starts, error);
        Assert.DoesNotContain(error, char.IsControl);
        Assert.True(error.Length < 400, error);
    }

    [Fact]
    public void Headless_the_autoplayer_waits_out_a_probe_that_never_answers_and_plays_on()
    {
        using var server = new LoopbackServer(silent: true);
        var config = Directory.CreateTempSubdirectory("hueline-config-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(config, AdsSettings.FileName), Json(server.Url, probeTimeout: ShortProbe));
            using var host = new HeadlessHost();
            host.SetScreen(540, 960);
            HuelineGame.Install(host.Runtime, new GameSettings { ConfigDir = config, Autoplay = true, AutoplayLevels = 1, Seed = 3 });
            var player = host.Runtime.FindObjectOfType<AutoPlayer>()!;
            // Frames run as fast as they can, as on the command line: the probe's wait is hundreds of game seconds.
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (player.ExitCode == null && clock.Elapsed < TimeSpan.FromMinutes(3)) host.Frame();
            Assert.True(player.ExitCode == 0, $"ended with {player.ExitCode} on the {player.CurrentScreen} screen");
            Assert.Contains("No Internet connection. Error: Request timeout", host.Log.Lines);
        }
        finally
        {
            Directory.Delete(config, true);
        }
    }

    [Theory]
    [InlineData("none")]
    [InlineData("silent")]
    public void Without_an_answering_internet_no_consent_is_asked_and_the_ads_start(string internet)
    {
        using var server = new LoopbackServer(silent: internet == "silent");
        using var s = new Start(Json(internet == "none" ? "" : server.Url, probeTimeout: ShortProbe), () =>
        {
            PrefsStore.SetInt(StoredKeys.BGMValue, 0);
        });
        // A probe with no answer gives up after its time-out.
        Assert.True(s.RunUntil(() => s.InGame || s.Consent?.Continued == true), "the consent step never went on");
        Assert.False(AdPlatform.Connectivity.IsReachable);
        Assert.DoesNotContain(AdPlatform.TestNetworks!.Journal, l => l.StartsWith("consent update"));
        Assert.True(s.RunUntil(() => s.InGame));
        Assert.NotNull(AdsManager.instance.Admob);
        // First-run settings: missing ones are created on, a stored 0 is left alone.
        Assert.Equal(0, PrefsStore.GetInt(StoredKeys.BGMValue));
        Assert.Equal(1, PrefsStore.GetInt(StoredKeys.SFXValue));
        Assert.Equal(1, PrefsStore.GetInt(StoredKeys.VibrationValue));
    }
}
