using Hueline.Ads;
using Hueline.Analytics;
using Hueline.Engine;
using Hueline.Platform;
using Hueline.Tests.Analytics;

namespace Hueline.Tests.Ads;

/// <summary>An internet whose answer the test sets.</summary>
internal sealed class FakeConnectivity : IConnectivity
{
    public bool IsReachable { get; set; } = true;

    public Task<(bool Success, string Error)> ProbeAsync(TimeSpan timeout, CancellationToken cancel = default) =>
        Task.FromResult((IsReachable, IsReachable ? "" : "unreachable"));
}

/// <summary>A remote configuration whose fetch never arrives, so what a test stored stays stored.</summary>
internal sealed class UnansweredRemoteConfig : IRemoteConfig
{
    public void SetDefaults(IReadOnlyDictionary<string, string> defaults) { }
    public Task<bool> FetchAndActivateAsync() => new TaskCompletionSource<bool>().Task;
    public string GetString(string key) => "";
}

/// <summary>
/// The ads object of the start-up scene on its own headless runtime, over the local test networks with
/// a test-set internet, the event bridge and a recording analytics sink.
/// </summary>
internal sealed class AdsFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly TestAdNetworks Net;
    public readonly FakeConnectivity Internet = new();
    public readonly RecordingSink Sink = new();
    public readonly AdsManager Ads;
    public readonly SceneObject AdsObject;

    /// <param name="totalMemoryMb">The device's total memory (the default profile otherwise).</param>
    /// <param name="configure">Changes to the default test-network settings (instant loads unless set).</param>
    public AdsFixture(long totalMemoryMb = 8192, Action<AdsSettings>? configure = null, bool start = true, Action? beforeStart = null)
    {
        Host = new HeadlessHost(DeviceProfile.Default with { TotalMemoryMb = totalMemoryMb });
        AnalyticsSink.Current = Sink;
        RemoteConfig.Current = new UnansweredRemoteConfig();
        var settings = new AdsSettings { CloseDelay = 1, RewardedSeconds = 2 };
        foreach (var network in new[] { settings.AdMob, settings.Max })
        foreach (var b in network.Formats.Values) b.Latency = 0;
        configure?.Invoke(settings);
        Net = new TestAdNetworks(settings, null, Internet);
        AdPlatform.Use(Net);
        var firebase = new SceneObject("Firebase");
        firebase.AddComponent<InitializeFirebase_CB>();
        new SceneObject("Adjust").AddComponent<AdjustCustomEvent>();
        AdsObject = Scenes.AdsObject.Build();
        Ads = AdsObject.GetComponent<AdsManager>()!;
        beforeStart?.Invoke();
        if (start) AdsObject.SetActive(true);
        Host.Frame();
    }

    public IntitializeAdmob Admob => Ads.Admob!;
    public Max_Ad_Manager Max => Ads.maxAdManager!;
    public TestAdScreen Screen => Net.Screen;

    /// <summary>How many times the networks logged exactly this line.</summary>
    public int Count(string line) => Net.Journal.Count(l => l == line);

    public void Run(float seconds) => Host.RunSeconds(seconds);

    /// <summary>Runs past the start-up (both networks and their first loads, the rewarded ones included).</summary>
    public void RunPastStartUp() => Run(20);

    /// <summary>Makes an interstitial due at once.</summary>
    public void Due()
    {
        Ads.play_ad = true;
        Ads.IsPlay_Count = false;
    }

    /// <summary>Taps the full-screen ad's close button once it is offered.</summary>
    public void Close()
    {
        Assert.True(Host.RunUntil(() => Screen.CloseButton != null, 2000), "no close button came");
        Host.Tap((RectTransform)Screen.CloseButton!.Transform);
    }

    /// <summary>Firebase events that reached the sink, in order (bridge events arrive a little later).</summary>
    public string[] Firebase() => Sink.Events.Where(e => e.Service == "firebase").Select(e => e.Name).ToArray();

    public bool WaitForFirebase(string name, int count = 1) => Host.RunUntil(() => Firebase().Count(n => n == name) >= count, 5000);

    public void Dispose() => Host.Dispose();
}
