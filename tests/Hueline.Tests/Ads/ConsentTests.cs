/*
 * Runs the game's start-up against a loopback internet probe and checks how consent is settled,
 * whether the game opens and whether ads are on. LoopbackServer either answers each request or
 * accepts it and stays silent; Start writes the ads settings, installs the game on a headless host
 * and runs its frames. One test covers the consent statuses, the player's choices and the
 * platform's errors, the other a probe that gets no answer.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Hueline.Ads;
using Hueline.Engine;
using Hueline.Game;
using Hueline.Platform;
using Hueline.Scenes;
using Hueline.Screens;

namespace Hueline.Tests.Ads;

/// <summary>A loopback HTTP server for the internet probe: answers every request, or (silent) none.</summary>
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

    public LoopbackServer(bool silent = false)
    {
        _listener.Start();
        Url = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";
        _ = Task.Run(() => Serve(silent));
    }

    public string Url { get; }
    public int Requests => Volatile.Read(ref _requests);

    private async Task Serve(bool silent)
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            // A cancelled token or a stopped listener ends the pending accept with an exception,
            // which is the normal way out of the loop.
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            // Counted on accept, before anything is read, so silent connections count too.
            Interlocked.Increment(ref _requests);
            if (silent)
            {
                lock (_held) _held.Add(client);
                continue;
            }
            using (client)
            {
                var stream = client.GetStream();
                var buffer = new byte[4096];
                // A client that drops its connection midway must not end the loop, so errors stay
                // within this one request.
                try
                {
                    var text = "";
                    // The request headers end with an empty line and may arrive in several pieces,
                    // so text is gathered until that line shows up. A read of 0 bytes means the
                    // client has finished sending.
                    while (!text.Contains("\r\n\r\n"))
                    {
                        var n = await stream.ReadAsync(buffer, _stop.Token);
                        if (n == 0) break;
                        text += Encoding.ASCII.GetString(buffer, 0, n);
                    }
                    // The zero length tells the client that the reply is complete without a body.
                    var reply = Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
                    await stream.WriteAsync(reply, _stop.Token);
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

    private static string Json(string probe, string status = "required", string error = "") =>
        $$"""{ "probeUrl": "{{probe}}", "consent": { "status": "{{status}}", "error": "{{error}}" } }""";

    /// <summary>
    /// A null choice marks the rows where no form is expected. The error rows all use the required
    /// status, so it is the error alone that turns the ads off.
    /// </summary>
    [Theory]
    [InlineData("required", "", "accept", "0", true)]
    [InlineData("required", "", "decline", "1", true)]
    [InlineData("notRequired", "", null, "", true)]
    [InlineData("obtained", "", null, "", true)]
    // The platform's errors: the player still gets into the game, with ads off for the launch.
    [InlineData("required", "update", null, "", false)]
    [InlineData("required", "load", null, "", false)]
    [InlineData("required", "show", null, "", false)]
    public void With_internet_consent_is_settled_and_the_game_always_opens(string status, string error, string? choice, string npa, bool adsOn)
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
        // At least one request, as the number of probes is not fixed here.
        Assert.True(server.Requests >= 1);
        // The stored value follows the button: accepting gives 0 and declining gives 1.
        Assert.Equal(npa, PrefsStore.GetString(StoredKeys.NPAValue));
        // Ads on: the orchestration with both adapters serves the game; off: a bare one with none.
        Assert.Equal(adsOn, AdsManager.instance.Admob != null);
        Assert.Equal(adsOn ? 0 : 1, log.Lines.Count(l => l.EndsWith("ads stay off for this launch")));
        // The personalisation choice is journalled once when the player taps a button, and not at
        // all when no form was answered.
        Assert.Equal(choice != null ? 1 : 0, AdPlatform.TestNetworks!.Journal.Count(l => l.StartsWith("consent: personalised")));
    }

    [Theory]
    [InlineData("none")]
    [InlineData("silent")]
    public void Without_an_answering_internet_no_consent_is_asked_and_the_ads_start(string internet)
    {
        // The server is started in both rows, but only the silent one passes its address to the
        // game.
        using var server = new LoopbackServer(silent: internet == "silent");
        using var s = new Start(Json(internet == "none" ? "" : server.Url), () =>
        {
            // Stored before the install, to prove below that the first-run defaults do not
            // overwrite an existing 0.
            PrefsStore.SetInt(StoredKeys.BGMValue, 0);
        });
        // A probe with no answer gives up after its 5 s time-out.
        Assert.True(s.RunUntil(() => s.InGame || s.Consent?.Continued == true), "the consent step never went on");
        // Reachability is checked before the run goes on into the game, and the empty consent
        // journal shows that the step was skipped rather than failed.
        Assert.False(AdPlatform.Connectivity.IsReachable);
        Assert.DoesNotContain(AdPlatform.TestNetworks!.Journal, l => l.StartsWith("consent update"));
        Assert.True(s.RunUntil(() => s.InGame));
        // Unlike a consent error, an unreachable internet leaves the ad adapters in place.
        Assert.NotNull(AdsManager.instance.Admob);
        // First-run settings: missing ones are created on, a stored 0 is left alone.
        Assert.Equal(0, PrefsStore.GetInt(StoredKeys.BGMValue));
        Assert.Equal(1, PrefsStore.GetInt(StoredKeys.SFXValue));
        Assert.Equal(1, PrefsStore.GetInt(StoredKeys.VibrationValue));
    }
}
