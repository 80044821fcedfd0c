using System.Collections;
using System.Text.RegularExpressions;
using Hueline.Engine;
using Hueline.Game;
using Hueline.Platform;

namespace Hueline.Analytics;

/// <summary>
/// The single door to the event service and the remote settings: starts them, copies "Ads_Frequency"
/// and "LogsNeed" into the store, and sends parameterless named events after checking their names.
/// </summary>
public sealed class InitializeFirebase_CB : Component
{
    public const string Service = "firebase";

    public static InitializeFirebase_CB? _Instance { get => Instances.Get<InitializeFirebase_CB>(); set => Instances.Set(value); }

    /// <summary>The last fetched "Ads_Frequency".</summary>
    public string TestA = "";
    /// <summary>The last fetched "LogsNeed".</summary>
    public string TestB = "";

    private static readonly string[] Reserved =
    {
        "ad_activeview", "ad_click", "ad_exposure", "ad_impression", "ad_query", "ad_reward", "adunit_exposure",
        "app_background", "app_clear_data", "app_exception", "app_remove", "app_store_refund",
        "app_store_subscription_cancel", "app_store_subscription_convert", "app_store_subscription_renew",
        "app_update", "app_upgrade", "dynamic_link_app_open", "dynamic_link_app_update", "dynamic_link_first_open",
        "error", "first_open", "first_visit", "in_app_purchase", "notification_dismiss", "notification_foreground",
        "notification_open", "notification_receive", "os_update", "session_start", "session_start_with_rollout",
        "user_engagement",
    };

    private static readonly HashSet<string> ReservedNames = new(Reserved, StringComparer.OrdinalIgnoreCase);
    // "$" would also accept a trailing line break, so the whole name is anchored.
    private static readonly Regex Word = new(@"\A\w+\z", RegexOptions.CultureInvariant);
    private static readonly Regex ReservedPrefix = new("^(firebase_|google_|ga_)", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant);

    // Captured on the main thread so worker threads never touch the runtime's statics.
    private MainThreadDispatcher? _dispatcher;
    private IAnalyticsSink _sink = NullAnalyticsSink.Instance;
    private IRemoteConfig? _config;

    protected override void Awake()
    {
        _Instance = this;
        _dispatcher = SceneObject.Runtime.Dispatcher;
        _sink = AnalyticsSink.Current;
    }

    protected override void Start() => StartRoutine(StartUp());

    private IEnumerator StartUp()
    {
        yield return Wait.Seconds(0);
        InitializeFirebase();
    }

    /// <summary>Dependency check, then defaults (on the task's thread), then the fetch on the main thread.</summary>
    public void InitializeFirebase()
    {
        _config = RemoteConfig.Current;
        var config = _config;
        var dispatcher = _dispatcher!;
        try
        {
            // The desktop has no dependencies to fix; the check still completes on a worker like the real one.
            dispatcher.BeginWork();
            Task.Run(() => { }).ContinueWith(_ =>
            {
                try
                {
                    config.SetDefaults(new Dictionary<string, string>
                    {
                        [StoredKeys.Ads_Frequency] = "0",
                        [StoredKeys.LogsNeed] = "0",
                    });
                    dispatcher.Post(FetchCompletePopUp);
                }
                finally { dispatcher.EndWork(); }
            }, TaskScheduler.Default);
        }
        catch (Exception e)
        {
            Engine.Log.Write(e.Message);
        }
    }

    /// <summary>Fetches and activates, then stores the two settings on the main thread, fetched or not.</summary>
    public void FetchCompletePopUp()
    {
        var config = _config ??= RemoteConfig.Current;
        var dispatcher = _dispatcher!;
        // Posted on the fetching thread itself, before it reports its work done.
        config.FetchAndActivateAsync().ContinueWith(_ => dispatcher.Post(() =>
        {
            // A bridge replaced meanwhile leaves the settings to the one that replaced it.
            if (IsAlive) StoreSettings(config);
        }), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private void StoreSettings(IRemoteConfig config)
    {
        TestA = config.GetString(StoredKeys.Ads_Frequency);
        PrefsStore.SetInt(StoredKeys.Ads_Frequency, AdsFrequencyOf(TestA));
        TestB = config.GetString(StoredKeys.LogsNeed);
        PrefsStore.SetInt(StoredKeys.LogsNeed, LogsNeedOf(TestB));
    }

    /// <summary>"0" → 0, "1" → 1, anything else → 2.</summary>
    public static int AdsFrequencyOf(string value) => value switch { "0" => 0, "1" => 1, _ => 2 };

    /// <summary>"0" → 0, anything else → 1.</summary>
    public static int LogsNeedOf(string value) => value == "0" ? 0 : 1;

    /// <summary>Reports a parameterless event; returns at once. Names are checked on a worker thread.</summary>
    public void LogFirebaseEvent(string CustomEvent)
    {
        _dispatcher?.BeginWork();
        bool start;
        lock (_checks)
        {
            _checks.Enqueue(CustomEvent);
            start = !_checking;
            _checking = true;
        }
        if (start) ThreadPool.QueueUserWorkItem(_ => CheckInOrder());
    }

    // One worker at a time takes the names in call order: two events of one frame must not swap
    // places on their way to the service, as they would on two racing workers.
    private readonly Queue<string> _checks = new();
    private bool _checking;

    private void CheckInOrder()
    {
        while (true)
        {
            string name;
            lock (_checks)
            {
                if (_checks.Count == 0)
                {
                    _checking = false;
                    return;
                }
                name = _checks.Dequeue();
            }
            try { HandleLoggingInBackground(name); }
            finally { _dispatcher?.EndWork(); }
        }
    }

    /// <summary>The worker half: checks the name, then hands the send (or the refusal) to the main thread.</summary>
    public void HandleLoggingInBackground(object? customEventObject)
    {
        var name = customEventObject as string ?? "";
        var valid = IsValidEventName(name);
        var sink = _sink;
        _dispatcher?.Post(() =>
        {
            if (valid)
            {
                sink.Send(Service, name, null);
                Engine.Log.Write("Firebase LogEvent " + name);
            }
            else
            {
                Engine.Log.Write("Firebase Event Error: " + name);
            }
        });
    }

    public static bool IsValidEventName(string? eventName)
    {
        if (string.IsNullOrEmpty(eventName)) return false;
        if (eventName.Length > 40) return false;
        if (!char.IsLetter(eventName[0])) return false;
        if (!Word.IsMatch(eventName)) return false;
        if (ReservedNames.Contains(eventName)) return false;
        return !ReservedPrefix.IsMatch(eventName);
    }

    /// <summary>Events with parameters that the event service takes at once, without the name check.</summary>
    public static void LogEventDirect(string name, IReadOnlyDictionary<string, object?>? parameters = null) =>
        AnalyticsSink.Send(Service, name, parameters);

    /// <summary>For a test button only: proves crash reporting end to end.</summary>
    public void ForceCrash()
    {
        Engine.Log.Write("Forcing a crash for testing purposes");
        throw new InvalidOperationException("Forced crash for testing Firebase Crashlytics");
    }

    /// <summary>An event with one string parameter goes out directly, like the other parameterised events.</summary>
    public void LogFirebaseEvent(string CustomEvent, string parameter, string value) =>
        LogEventDirect(CustomEvent, new Dictionary<string, object?> { [parameter] = value });

    /// <summary>Reports a named event when the bridge exists (callers test that it still does).</summary>
    public static void Log(string name)
    {
        if (_Instance != null && _Instance.IsAlive) _Instance.LogFirebaseEvent(name);
    }

    /// <summary>The same, for an event that carries one string parameter.</summary>
    public static void Log(string name, string parameter, string value)
    {
        if (_Instance != null && _Instance.IsAlive) _Instance.LogFirebaseEvent(name, parameter, value);
    }
}
