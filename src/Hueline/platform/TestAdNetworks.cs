/*
 * Simulates two ad networks and a consent service inside the game's window, beside a connectivity
 * probe that sends real HTTP requests. TestAdNetworks builds the parts and lends them what they
 * share: the settings, one random source, the overlay and the journal. Delayed answers go through
 * its After into the AdClock of the current runtime, and come back when AdvanceTimers finds them
 * due. A load waits out its latency and then asks LoadFills; a full-screen show asks ShowWorks and
 * needs the shared overlay to be free, whichever network calls. Full-screen loads fill only once
 * their network has been initialised.
 */
using System.Globalization;
using Hueline.Analytics;
using Hueline.Engine;

namespace Hueline.Platform;

/// <summary>Real-time delayed calls of the test networks; scene changes and tween kills leave them alone.</summary>
public sealed class AdClock : IFrameSystem
{
    /// <summary>
    /// Due is measured on the Now scale. Seq is the order of queueing and decides who runs first
    /// among entries that are due together.
    /// </summary>
    private readonly List<(double Due, long Seq, Action Act)> _queue = new();
    private long _seq;

    /// <summary>
    /// Sum of the unscaled frame times so far, starting at 0. It stands still between calls of
    /// AdvanceTimers, so everything queued within one frame counts its delay from the same moment.
    /// </summary>
    public double Now { get; private set; }

    /// <summary>
    /// Never runs the action inside this call, even for a zero delay; a negative delay counts as
    /// zero. Callers rely on this to have their own method return before the answer arrives.
    /// </summary>
    public void After(double seconds, Action action) => _queue.Add((Now + Math.Max(0, seconds), _seq++, action));

    /// <summary>
    /// Only the unscaled time is used, so a paused or slowed game does not hold the ads back.
    /// </summary>
    public void AdvanceTimers(float deltaTime, float unscaledDeltaTime)
    {
        Now += unscaledDeltaTime;
        // The list is searched afresh after each action, because an action may queue more. Now is
        // fixed during the pass: a zero-delay entry added by an action still runs in this pass,
        // while one with a real delay waits for a later frame.
        while (true)
        {
            var next = -1;
            // Picks the earliest queued of the due entries, not the earliest due. If A is queued
            // first for 0.3 and B second for 0.1, a frame that jumps from 0 to 0.5 runs A before
            // B; with short frames B comes first.
            for (var i = 0; i < _queue.Count; i++)
                if (_queue[i].Due <= Now && (next < 0 || _queue[i].Seq < _queue[next].Seq)) next = i;
            if (next < 0) return;
            var act = _queue[next].Act;
            // Taken out before it runs, so an action that throws is not repeated and one that
            // queues more cannot shift the index.
            _queue.RemoveAt(next);
            // A failing callback is logged here so that the other due entries still get their
            // turn.
            try { act(); }
            catch (Exception e) { Log.Error($"test ad network: {e.GetType().Name}: {e.Message}"); }
        }
    }
}

/// <summary>
/// The desktop's ad services: one local test network per ad network, the in-window consent form and the
/// real internet probe. Loads fill or fail after the configured latency, by fill rate and scripted
/// outcomes, so every retry and back-off path of the adapters runs; shows draw a marked test ad in the window.
/// </summary>
public sealed class TestAdNetworks : IAdServices
{
    public const string NetworkName = "Hueline Test Network";

    /// <summary>
    /// Shared by both networks. With a seed the draws repeat from run to run only if the loads also
    /// finish in the same order, since each draw moves the sequence on.
    /// </summary>
    private readonly Random _random;
    /// <summary>
    /// May hold an overlay that has since been destroyed, so it is read through Screen or
    /// ExistingScreen, which check IsAlive.
    /// </summary>
    private TestAdScreen? _screen;

    /// <param name="connectivity">The internet probe; by default a real one to the configured address.</param>
    public TestAdNetworks(AdsSettings settings, string? dataDir, IConnectivity? connectivity = null)
    {
        Settings = settings;
        _random = settings.Seed is { } seed ? new Random(seed) : new Random();
        AdMob = new TestAdMob(this);
        Max = new TestMax(this);
        // The saved consent choice is read during construction, so the data folder must be known
        // by now.
        Consent = new TestConsent(this, dataDir);
        Connectivity = connectivity ?? new HttpConnectivity(settings.ProbeUrl);
    }

    public AdsSettings Settings { get; }
    public IAdMobNetwork AdMob { get; }
    public IMaxNetwork Max { get; }
    public IConsentPlatform Consent { get; }
    public IConnectivity Connectivity { get; }

    /// <summary>Every request and outcome, one line each ("admob interstitial load: filled"), for tests and the log.</summary>
    public List<string> Journal { get; } = new();

    /// <summary>The overlay that draws the test ads, made on first use.</summary>
    public TestAdScreen Screen => _screen is { IsAlive: true } s ? s : _screen = TestAdScreen.Create();

    /// <summary>The overlay if one has been made and is still there; never makes one.</summary>
    public TestAdScreen? ExistingScreen => _screen is { IsAlive: true } s ? s : null;

    /// <summary>
    /// The clock is looked up at each call, so the action belongs to the runtime that is current
    /// then. Throws when none is running.
    /// </summary>
    internal void After(double seconds, Action action) =>
        (Runtime.Current ?? throw new InvalidOperationException("no runtime is running")).GetSystem<AdClock>().After(seconds, action);

    /// <summary>
    /// Journal lines keep the order in which things happened, and tests may compare their text, so
    /// a changed wording is a changed result.
    /// </summary>
    internal void Note(string line)
    {
        Journal.Add(line);
        Log.Debug("test ads: " + line);
    }

    /// <summary>Draws the outcome of a load: scripted failures first, then the fill rate.</summary>
    internal bool LoadFills(TestAdBehaviour b)
    {
        // -1 fails every load and is never counted down. A positive count is used up one load at a
        // time: with 2, two loads fail and the third is left to the fill rate.
        if (b.FailLoads == -1) return false;
        if (b.FailLoads > 0)
        {
            b.FailLoads--;
            return false;
        }
        // NextDouble gives at least 0 and less than 1, so a rate of 0 never fills and a rate of 1
        // always does. Scripted failures return earlier and draw no number.
        return _random.NextDouble() < b.FillRate;
    }

    /// <summary>
    /// Shows have no random part: -1 fails each one, a positive count fails that many, and
    /// otherwise the show works.
    /// </summary>
    internal bool ShowWorks(TestAdBehaviour b)
    {
        if (b.FailShows == -1) return false;
        if (b.FailShows <= 0) return true;
        b.FailShows--;
        return false;
    }

    internal static string Label(TestAdFormat f) => f switch
    {
        TestAdFormat.Banner => "横幅广告",
        TestAdFormat.Mrec => "中矩形广告",
        TestAdFormat.Interstitial => "插屏广告",
        TestAdFormat.Rewarded => "激励视频",
        _ => "开屏广告",
    };
}

// ---- the first network ------------------------------------------------------------------------------

internal sealed class TestAdMob : IAdMobNetwork
{
    private readonly TestAdNetworks _net;
    /// <summary>
    /// Read when a load's latency has run out, not when the load is asked for. A load requested at
    /// 0.05 with a latency of 0.3 ends at 0.35 and finds a network that became ready at 0.2.
    /// </summary>
    private bool _ready;

    public TestAdMob(TestAdNetworks net) => _net = net;

    public bool RaiseAdEventsOnMainThread { get; set; }

    private TestNetworkSettings Config => _net.Settings.AdMob;

    public void Initialize(Action onReady)
    {
        _net.Note("admob initialise");
        // The first start takes 0.2 seconds. Once ready, a repeated call is answered with no delay
        // but still through the clock, and each caller gets its own onReady.
        _net.After(_ready ? 0 : 0.2, () =>
        {
            _ready = true;
            onReady();
        });
    }

    /// <summary>
    /// An empty id for a format without a configured one; Load later turns that into a "no ad unit
    /// id" failure.
    /// </summary>
    public string TestUnitId(TestAdFormat format) => Config.TestUnitIds.TryGetValue(format, out var id) ? id : "";

    /// <summary>
    /// The medium rectangle takes the Mrec behaviour and name, and any other size those of Banner.
    /// Nothing is loaded until the view's own Load is called.
    /// </summary>
    public IAdMobBannerView CreateBanner(string unitId, AdSizeKind size, AdPosition position) =>
        new TestBannerView(_net, Config[size == AdSizeKind.MediumRectangle ? TestAdFormat.Mrec : TestAdFormat.Banner], unitId, size, position,
            size == AdSizeKind.MediumRectangle ? TestAdFormat.Mrec : TestAdFormat.Banner);

    /// <summary>
    /// The callback gets either an ad and no error, or no ad and an error text; the rewarded and
    /// app-open loads below keep the same rule.
    /// </summary>
    public void LoadInterstitial(string unitId, Action<IAdMobFullScreenAd?, string?> done) =>
        Load(TestAdFormat.Interstitial, unitId, ad => done(ad, null), e => done(null, e));

    public void LoadRewarded(string unitId, Action<IAdMobRewardedAd?, string?> done) =>
        Load(TestAdFormat.Rewarded, unitId, ad => done(ad, null), e => done(null, e));

    public void LoadAppOpen(string unitId, Action<IAdMobFullScreenAd?, string?> done) =>
        Load(TestAdFormat.AppOpen, unitId, ad => done(ad, null), e => done(null, e));

    private void Load(TestAdFormat format, string unitId, Action<TestFullScreenAd> filled, Action<string> failed)
    {
        var b = Config[format];
        var name = AdsSettings.JsonName(format);
        _net.After(b.Latency, () =>
        {
            // LoadFills comes last on purpose of order: a load that fails for want of a start or a
            // unit id uses up neither a scripted failure nor a random draw.
            if (!_ready || string.IsNullOrEmpty(unitId) || !_net.LoadFills(b))
            {
                // Tests the causes in the same order as the condition above, so the message names
                // the first one that applied.
                var error = !_ready ? "the network is not initialised" : string.IsNullOrEmpty(unitId) ? "no ad unit id" : "No fill (test network)";
                _net.Note($"admob {name} load: failed");
                failed(error);
                return;
            }
            _net.Note($"admob {name} load: filled");
            filled(new TestFullScreenAd(_net, b, format, unitId));
        });
    }
}

/// <summary>
/// A banner that is visible as soon as it has loaded, unless Hide was called: _hidden starts false,
/// so no call of Show is needed.
/// </summary>
internal sealed class TestBannerView : IAdMobBannerView
{
    private readonly TestAdNetworks _net;
    private readonly TestAdBehaviour _b;
    private readonly string _unitId;
    private readonly AdSizeKind _size;
    private readonly AdPosition _position;
    private readonly TestAdFormat _format;
    /// <summary>
    /// The first three decide visibility in Refresh. _impressionPending is set by each filled load
    /// and cleared when that load is first seen.
    /// </summary>
    private bool _loaded, _hidden, _destroyed, _impressionPending;

    public TestBannerView(TestAdNetworks net, TestAdBehaviour b, string unitId, AdSizeKind size, AdPosition position, TestAdFormat format)
    {
        (_net, _b, _unitId, _size, _position, _format) = (net, b, unitId, size, position, format);
    }

    public event Action? Loaded;
    public event Action<string>? LoadFailed;
    public event Action<AdValue>? Paid;
    public event Action? Impression, Clicked, Opened, Closed;

    public string ResponseInfo { get; private set; } = "";

    public void Load()
    {
        var name = AdsSettings.JsonName(_format);
        _net.After(_b.Latency, () =>
        {
            // Destroyed while the load was under way: no event is raised and no scripted failure
            // is used up.
            if (_destroyed) return;
            if (string.IsNullOrEmpty(_unitId) || !_net.LoadFills(_b))
            {
                _net.Note($"admob {name} load: failed");
                LoadFailed?.Invoke("No fill (test network)");
                return;
            }
            _net.Note($"admob {name} load: filled");
            _loaded = true;
            _impressionPending = true;
            ResponseInfo = $"{TestAdNetworks.NetworkName}, unit {_unitId}";
            // Raised before the banner is drawn, so a handler that calls Hide keeps it off the
            // screen, with the impression still pending until Show.
            Loaded?.Invoke();
            Refresh();
        });
    }

    public void Show()
    {
        if (_destroyed) return;
        _hidden = false;
        Refresh();
    }

    public void Hide()
    {
        if (_destroyed) return;
        _hidden = true;
        Refresh();
    }

    /// <summary>
    /// Final: Show, Hide and pending loads check the flag and do nothing afterwards.
    /// </summary>
    public void Destroy()
    {
        _destroyed = true;
        _net.Screen.RemoveBanner(this);
    }

    private void Refresh()
    {
        var visible = _loaded && !_hidden && !_destroyed;
        // The view itself identifies its banner on the overlay, which is how Destroy removes the
        // right one.
        _net.Screen.SetBanner(this, visible, new BannerLook("AdMob", _format, _size, _position, null), OnClick);
        if (!visible || !_impressionPending) return;
        // One impression per load, when the player first sees it.
        _impressionPending = false;
        // The pending flag is already cleared here, so a handler that hides and shows the banner
        // again does not cause a second impression.
        Impression?.Invoke();
        // The amount is passed in millionths of the currency unit: a Revenue of 0.0125 becomes
        // 12500.
        Paid?.Invoke(new AdValue((long)Math.Round(_b.Revenue * 1_000_000), 1, "USD"));
    }

    // A click on a test banner opens nothing, so its full-screen content opens and closes at once.
    private void OnClick()
    {
        Clicked?.Invoke();
        Opened?.Invoke();
        Closed?.Invoke();
    }
}

/// <summary>
/// One filled ad, good for a single show; the same class serves all three full-screen formats.
/// </summary>
internal sealed class TestFullScreenAd : IAdMobRewardedAd
{
    private readonly TestAdNetworks _net;
    private readonly TestAdBehaviour _b;
    private readonly TestAdFormat _format;
    private readonly string _unitId;
    private bool _used, _destroyed;

    public TestFullScreenAd(TestAdNetworks net, TestAdBehaviour b, TestAdFormat format, string unitId)
    {
        (_net, _b, _format, _unitId) = (net, b, format, unitId);
        ResponseInfo = $"{TestAdNetworks.NetworkName}, unit {unitId}";
    }

    public event Action? Clicked, Opened, Closed, Impression;
    public event Action<string>? Failed;
    public event Action<AdValue>? Paid;

    public string ResponseInfo { get; }

    public bool CanShowAd() => !_used && !_destroyed;

    public void Show() => Present(null);

    public void Show(Action<AdReward> onReward) => Present(onReward);

    /// <summary>
    /// Only bars later shows. An ad already on the screen stays there and still reports its close.
    /// </summary>
    public void Destroy() => _destroyed = true;

    private void Present(Action<AdReward>? onReward)
    {
        var name = AdsSettings.JsonName(_format);
        if (!CanShowAd())
        {
            _net.Note($"admob {name} show: failed (already shown)");
            // Sent through the clock so that Show has returned before the caller hears of the
            // failure.
            _net.After(0, () => Failed?.Invoke("The ad has already been shown or destroyed."));
            return;
        }
        // Set before the outcome is known, so a failed show spends the ad too and the caller has
        // to load a new one.
        _used = true;
        // ShowWorks is asked first, so a scripted failure is used up even while another
        // full-screen ad covers the window.
        if (!_net.ShowWorks(_b) || _net.Screen.FullScreenShowing)
        {
            _net.Note($"admob {name} show: failed");
            _net.After(0, () => Failed?.Invoke("The ad failed to show (test network)."));
            return;
        }
        _net.Note($"admob {name} show");
        // The screen reports clicks, rewards and the close through these callbacks. Only the
        // rewarded format gets a reward callback, and that does nothing when Show was called
        // without a handler.
        _net.Screen.Present(new FullScreenRequest("AdMob", _format, _unitId,
            Clicked: () => Clicked?.Invoke(),
            Rewarded: _format == TestAdFormat.Rewarded ? () => onReward?.Invoke(new AdReward(10, "coins")) : null,
            Closed: () =>
            {
                _net.Note($"admob {name} closed");
                Closed?.Invoke();
            }));
        // These three are raised inside Show, after the ad was handed to the screen; Closed comes
        // from the screen's callback instead.
        Opened?.Invoke();
        Impression?.Invoke();
        Paid?.Invoke(new AdValue((long)Math.Round(_b.Revenue * 1_000_000), 1, "USD"));
    }
}

// ---- the mediation network -------------------------------------------------------------------------

internal sealed class TestMax : IMaxNetwork
{
    private readonly TestAdNetworks _net;
    /// <summary>
    /// Keys of filled ads not yet shown. Being a set, it holds one ad per format and unit, however
    /// many loads have filled.
    /// </summary>
    private readonly HashSet<string> _ready = new();
    private readonly Dictionary<string, BannerState> _banners = new();
    private string _key = "";
    /// <summary>
    /// Set once a start is accepted and not reset, so a second InitializeSdk during the wait cannot
    /// raise the event twice.
    /// </summary>
    private bool _initialising;
    private Action? _initialised;

    /// <summary>
    /// The object's identity matters as well as its values: it tells a current load from an
    /// outdated one, and it is the banner's key on the overlay.
    /// </summary>
    private sealed class BannerState
    {
        public AdPosition Position;
        public Color Background = Color.Clear;
        public bool Loaded, Visible, ImpressionPending;
    }

    public TestMax(TestAdNetworks net) => _net = net;

    /// <summary>A subscriber that comes after the start still hears of it, on the next frame.</summary>
    public event Action? SdkInitialized
    {
        add
        {
            _initialised += value;
            // Only the new handler is queued, so earlier subscribers are not called again.
            if (IsInitialized && value != null) _net.After(0, value);
        }
        remove => _initialised -= value;
    }

    public bool IsInitialized { get; private set; }
    public MaxAdEvents Banner { get; } = new();
    public MaxAdEvents Interstitial { get; } = new();
    public MaxAdEvents Rewarded { get; } = new();
    public MaxAdEvents AppOpen { get; } = new();

    private TestNetworkSettings Config => _net.Settings.Max;

    public void SetSdkKey(string key) => _key = key ?? "";

    public void InitializeSdk()
    {
        if (IsInitialized || _initialising) return;
        // Returns before _initialising is set, so the start can be tried again after SetSdkKey.
        if (string.IsNullOrEmpty(_key))
        {
            Log.Warning("max test network: no SDK key set, not starting");
            return;
        }
        _initialising = true;
        _net.Note("max initialise");
        _net.After(0.3, () =>
        {
            // Set before the handlers run, because CreateBanner refuses to work until it is true
            // and handlers may well call it.
            IsInitialized = true;
            _initialised?.Invoke();
        });
    }

    public string TestUnitId(TestAdFormat format) => Config.TestUnitIds.TryGetValue(format, out var id) ? id : "";

    private static string FormatName(TestAdFormat f) => f switch
    {
        TestAdFormat.Banner => "BANNER",
        TestAdFormat.Interstitial => "INTER",
        TestAdFormat.Rewarded => "REWARDED",
        TestAdFormat.AppOpen => "APPOPEN",
        _ => "MREC",
    };

    /// <summary>
    /// Revenue is passed on as configured here, not in millionths as the first network reports it.
    /// </summary>
    private MaxAdInfo Info(string unitId, TestAdFormat f) => new(unitId, FormatName(f), TestAdNetworks.NetworkName, Config[f].Revenue);

    // ---- banner

    public void CreateBanner(string unitId, AdPosition position)
    {
        // Refused with a log line alone; no load-failed event follows.
        if (!IsInitialized) { Log.Warning("max test network: banner created before the SDK started"); return; }
        // Replaces any earlier state of this unit. The new banner starts hidden, so it needs
        // ShowBanner as well as a filled load before it appears.
        var state = _banners[unitId] = new BannerState { Position = position };
        var b = Config[TestAdFormat.Banner];
        _net.After(b.Latency, () =>
        {
            // Creating the same unit again during the latency puts another state in the
            // dictionary; the older load then sees that it is outdated and ends without an event.
            if (!_banners.TryGetValue(unitId, out var s) || s != state) return;
            if (!_net.LoadFills(b))
            {
                _net.Note("max banner load: failed");
                Banner.RaiseLoadFailed(unitId, "No fill (test network)");
                return;
            }
            _net.Note("max banner load: filled");
            s.Loaded = true;
            s.ImpressionPending = true;
            // A handler may call ShowBanner here. That draws the banner and clears the pending
            // impression, so the refresh that follows does not report revenue twice.
            Banner.RaiseLoaded(Info(unitId, TestAdFormat.Banner));
            RefreshBanner(unitId);
        });
    }

    public void SetBannerExtraParameter(string unitId, string key, string value) => _net.Note($"max banner {key}={value}");

    public void SetBannerBackgroundColor(string unitId, Color color)
    {
        // Only stored: the colour reaches the overlay with the next refresh, so it is best set
        // before ShowBanner.
        if (_banners.TryGetValue(unitId, out var s)) s.Background = color;
    }

    public void ShowBanner(string unitId)
    {
        if (!_banners.TryGetValue(unitId, out var s)) return;
        // Remembered even when the load has not finished; the banner then appears when it fills.
        s.Visible = true;
        RefreshBanner(unitId);
    }

    public void HideBanner(string unitId)
    {
        if (!_banners.TryGetValue(unitId, out var s)) return;
        s.Visible = false;
        RefreshBanner(unitId);
    }

    private void RefreshBanner(string unitId)
    {
        // The unit must be in the dictionary, or this throws; callers look it up first.
        var s = _banners[unitId];
        var visible = s.Loaded && s.Visible;
        _net.Screen.SetBanner(s, visible, new BannerLook("MAX", TestAdFormat.Banner, AdSizeKind.AnchoredAdaptive, s.Position, s.Background),
            () => Banner.RaiseClicked(Info(unitId, TestAdFormat.Banner)));
        if (!visible || !s.ImpressionPending) return;
        s.ImpressionPending = false;
        Banner.RaiseRevenuePaid(Info(unitId, TestAdFormat.Banner));
    }

    // ---- full-screen formats

    public void LoadInterstitial(string unitId) => Load(TestAdFormat.Interstitial, unitId, Interstitial);
    public bool IsInterstitialReady(string unitId) => _ready.Contains(Key(TestAdFormat.Interstitial, unitId));
    public void ShowInterstitial(string unitId) => ShowFull(TestAdFormat.Interstitial, unitId, Interstitial);

    public void LoadRewarded(string unitId) => Load(TestAdFormat.Rewarded, unitId, Rewarded);
    public bool IsRewardedReady(string unitId) => _ready.Contains(Key(TestAdFormat.Rewarded, unitId));
    public void ShowRewarded(string unitId) => ShowFull(TestAdFormat.Rewarded, unitId, Rewarded);

    public void LoadAppOpen(string unitId) => Load(TestAdFormat.AppOpen, unitId, AppOpen);
    public void ShowAppOpen(string unitId) => ShowFull(TestAdFormat.AppOpen, unitId, AppOpen);

    /// <summary>
    /// The format is part of the key, so one unit id used for two formats keeps two separate ads,
    /// such as "Rewarded|x" and "Interstitial|x".
    /// </summary>
    private static string Key(TestAdFormat f, string unitId) => f + "|" + unitId;

    private void Load(TestAdFormat format, string unitId, MaxAdEvents events)
    {
        var b = Config[format];
        var name = AdsSettings.JsonName(format);
        _net.After(b.Latency, () =>
        {
            if (!IsInitialized || string.IsNullOrEmpty(unitId) || !_net.LoadFills(b))
            {
                _net.Note($"max {name} load: failed");
                events.RaiseLoadFailed(unitId, IsInitialized ? "No fill (test network)" : "the SDK is not initialised");
                return;
            }
            _net.Note($"max {name} load: filled");
            // Marked ready before the event, so a handler can show the ad straight away.
            _ready.Add(Key(format, unitId));
            events.RaiseLoaded(Info(unitId, format));
        });
    }

    private void ShowFull(TestAdFormat format, string unitId, MaxAdEvents events)
    {
        var name = AdsSettings.JsonName(format);
        var info = Info(unitId, format);
        // Remove both tests for a ready ad and takes it, so any attempt spends it, even one that
        // fails below.
        var wasReady = _ready.Remove(Key(format, unitId));
        // Without a ready ad ShowWorks is not asked, which leaves a scripted failure for a show
        // that could have worked. The same wasReady chooses the error text.
        if (!wasReady || !_net.ShowWorks(Config[format]) || _net.Screen.FullScreenShowing)
        {
            _net.Note($"max {name} show: failed");
            _net.After(0, () => events.RaiseDisplayFailed(info, wasReady ? "The ad failed to show (test network)." : "No ad is ready."));
            return;
        }
        _net.Note($"max {name} show");
        _net.Screen.Present(new FullScreenRequest("MAX", format, unitId,
            Clicked: () => events.RaiseClicked(info),
            Rewarded: format == TestAdFormat.Rewarded ? () => events.RaiseReceivedReward(info, new AdReward(10, "coins")) : null,
            Closed: () =>
            {
                _net.Note($"max {name} closed");
                events.RaiseHidden(info);
            }));
        events.RaiseDisplayed(info);
        events.RaiseRevenuePaid(info);
    }
}

// ---- consent ---------------------------------------------------------------------------------------

/// <summary>
/// The consent stand-in: answers with the scripted status until the player chooses on the in-window
/// form, then keeps the choice in <c>consent.json</c> in the data folder (not among the game's keys).
/// </summary>
internal sealed class TestConsent : IConsentPlatform
{
    public const string FileName = "consent.json";
    /// <summary>The most of the file that is read: the choice is one field.</summary>
    public const int MaxBytes = 64 << 10;

    private readonly TestAdNetworks _net;
    private readonly string? _path;
    /// <summary>
    /// Not saved: each launch reports an unknown status until an update succeeds, even when a
    /// choice was read from the file.
    /// </summary>
    private bool _updated;

    public TestConsent(TestAdNetworks net, string? dataDir)
    {
        _net = net;
        // Without a data folder there is no path, and a choice lasts only as long as this object.
        // ReadChoice needs the path, so it is set first.
        _path = string.IsNullOrEmpty(dataDir) ? null : Path.Combine(dataDir, FileName);
        PersonalisedAds = ReadChoice();
    }

    /// <summary>
    /// Null means that no choice is known; false is a real answer, that personalised ads were
    /// declined.
    /// </summary>
    public bool? PersonalisedAds { get; private set; }

    private ConsentScript Script => _net.Settings.Consent;

    /// <summary>
    /// A known choice, accepted or declined, turns the scripted status into Obtained, except where
    /// the script says NotRequired, which stands. Before the first successful update the answer is
    /// Unknown whatever the file held.
    /// </summary>
    public ConsentStatus Status => !_updated ? ConsentStatus.Unknown
        : PersonalisedAds != null && Script.Status != ConsentStatus.NotRequired ? ConsentStatus.Obtained
        : Script.Status;

    public void Update(ConsentRequestParameters request, Action<string?> done)
    {
        _net.Note($"consent update (geography {request.DebugSettings.Geography})");
        _net.After(0.1, () =>
        {
            // A scripted failure returns before _updated is set, so the status stays as it was.
            if (Script.Error == "update")
            {
                done("Consent information could not be updated (test script).");
                return;
            }
            _updated = true;
            done(null);
        });
    }

    public bool IsConsentFormAvailable() => _updated && Script.FormAvailable;

    public void LoadForm(Action<IConsentForm?, string?> done) => _net.After(0.1, () =>
    {
        if (Script.Error == "load") done(null, "The consent form could not be loaded (test script).");
        else if (!Script.FormAvailable) done(null, "No consent form is available.");
        else done(new Form(this), null);
    });

    private sealed class Form : IConsentForm
    {
        private readonly TestConsent _owner;
        private bool _shown;

        public Form(TestConsent owner) => _owner = owner;

        public void Show(Action<string?> dismissed)
        {
            if (_shown)
            {
                _owner._net.After(0, () => dismissed("This form has already been shown."));
                return;
            }
            // Set before the scripted error is checked, so a form that failed to show is spent as
            // well and must be loaded again.
            _shown = true;
            if (_owner.Script.Error == "show")
            {
                _owner._net.After(0, () => dismissed("The consent form could not be shown (test script)."));
                return;
            }
            ConsentFormScreen.Show(choice =>
            {
                // A null choice leaves the earlier one in place. Choose runs before dismissed, so
                // the caller already sees the new status in its callback.
                if (choice != null) _owner.Choose(choice.Value);
                dismissed(null);
            });
        }
    }

    private void Choose(bool personalised)
    {
        // Set before the file is written: if writing is not allowed or fails, the choice still
        // holds in memory.
        PersonalisedAds = personalised;
        _net.Note(personalised ? "consent: personalised ads accepted" : "consent: personalised ads declined");
        if (_path == null || !DataFolder.Allows(_path)) return;
        try
        {
            // The field name and the plain true or false must match what ReadChoice accepts.
            File.WriteAllText(_path, personalised ? "{ \"personalised\": true }\n" : "{ \"personalised\": false }\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write($"consent: cannot keep the choice in {_path} ({e.Message}); it holds for this launch");
        }
    }

    private bool? ReadChoice()
    {
        if (_path == null || !File.Exists(_path)) return null;
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(SmallFile.ReadText(_path, MaxBytes));
            // The root kind is tested first because TryGetProperty throws on anything but an
            // object. Only a JSON boolean counts: { "personalised": "true" } holds a string, so it
            // is logged and treated as no choice.
            if (doc.RootElement.ValueKind == System.Text.Json.JsonValueKind.Object
                && doc.RootElement.TryGetProperty("personalised", out var p)
                && p.ValueKind is System.Text.Json.JsonValueKind.True or System.Text.Json.JsonValueKind.False)
                return p.GetBoolean();
            Log.Write($"consent: {_path} holds no choice; asking again");
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Write($"consent: {_path} is unreadable ({e.Message}); asking again");
        }
        return null;
    }
}

// ---- the internet probe ----------------------------------------------------------------------------

/// <summary>A real HEAD request to the configured address; its last answer is the reachability state.</summary>
public sealed class HttpConnectivity : IConnectivity
{
    /// <summary>
    /// One client serves all probes so that connections are reused. Redirects are not followed, so
    /// a 3xx answer reaches ProbeAsync as it is and counts as reachable.
    /// </summary>
    private static readonly HttpClient Client = new(new SocketsHttpHandler { AllowAutoRedirect = false, UseProxy = false })
    {
        // The client sets no limit of its own; each probe brings one through its token.
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private readonly string _url;
    /// <summary>
    /// Volatile because ProbeAsync may go on to write it from a pool thread while the game reads it
    /// from another.
    /// </summary>
    private volatile bool _reachable;

    public HttpConnectivity(string url) => _url = url;

    /// <summary>
    /// False until a probe has succeeded; reading it sends nothing.
    /// </summary>
    public bool IsReachable => _reachable;

    public async Task<(bool Success, string Error)> ProbeAsync(TimeSpan timeout, CancellationToken cancel = default)
    {
        if (string.IsNullOrEmpty(_url))
        {
            _reachable = false;
            return (false, "no probe address is configured");
        }
        // Joins the caller's token with the time limit, so whichever comes first stops the
        // request.
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        limit.CancelAfter(timeout);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Head, _url);
            using var response = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
            // 204 and 302 count as reachable, 404 and 503 do not.
            var ok = (int)response.StatusCode is >= 200 and < 400;
            _reachable = ok;
            // The reason phrase is the server's own text: quoted and cut, so it cannot forge log lines.
            return ok ? (true, "") : (false, "HTTP/1.1 " + ((int)response.StatusCode).ToString(CultureInfo.InvariantCulture) + " " + Log.Quote(response.ReasonPhrase));
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            // Reached only when the caller did not cancel, so it was the time limit. A
            // cancellation by the caller passes on as an exception and leaves the last
            // reachability state unchanged.
            _reachable = false;
            return (false, "Request timeout");
        }
        catch (HttpRequestException e)
        {
            _reachable = false;
            // An answer that is not HTTP comes back inside the message, raw bytes and all.
            return (false, e.HttpRequestError is HttpRequestError.InvalidResponse or HttpRequestError.ResponseEnded
                ? "not an HTTP answer: " + Log.Quote(e.Message)
                : e.Message);
        }
    }
}
