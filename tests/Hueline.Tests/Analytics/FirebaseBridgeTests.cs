/*
 * Tests the bridge that carries game events to the Firebase service and remote settings into the
 * stored preferences. Event names are checked against the naming rules, then followed from the
 * logging call through a worker and the dispatcher's queue to a recording sink. The settings tests
 * go through StartWith, which runs a bridge against a temporary folder until both stored values
 * change. Order matters in the setup: the host comes first, then the static sink or configuration,
 * and the bridge component last.
 */
using Hueline.Analytics;
using Hueline.Engine;
using Hueline.Game;
using Hueline.Platform;

namespace Hueline.Tests.Analytics;

public class FirebaseBridgeTests
{
    /// <summary>
    /// Entries must be lower case, because the test derives the upper-case form itself, and at most
    /// 38 characters long, because it also expects the name plus "_x" to pass the limit of 40.
    /// </summary>
    public static readonly string[] ReservedNames =
    {
        "ad_activeview", "ad_click", "ad_exposure", "ad_impression", "ad_query", "ad_reward", "adunit_exposure",
        "app_background", "app_clear_data", "app_exception", "app_remove", "app_store_refund",
        "app_store_subscription_cancel", "app_store_subscription_convert", "app_store_subscription_renew",
        "app_update", "app_upgrade", "dynamic_link_app_open", "dynamic_link_app_update", "dynamic_link_first_open",
        "error", "first_open", "first_visit", "in_app_purchase", "notification_dismiss", "notification_foreground",
        "notification_open", "notification_receive", "os_update", "session_start", "session_start_with_rollout",
        "user_engagement",
    };

    public static TheoryData<string> Reserved => new(ReservedNames);

    /// <summary>
    /// A valid name starts with a letter, Ü included, and goes on with letters, digits and
    /// underscores. Reserved names and the prefixes ga_, google_ and firebase_ are refused whatever
    /// their case, but a prefix counts only at the start, so gallery_ga_x passes. The trailing line
    /// break has its own row because a .NET pattern ending in $ would still match it.
    /// </summary>
    [Theory]
    [InlineData("Level_12_Start", true)]
    [InlineData("Tap_Undo", true)]
    [InlineData("Über_1", true)]
    [InlineData("Gallery_Img_3_UnLocked", true)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("1_Level", false)]
    [InlineData("_Level", false)]
    [InlineData("Level 1", false)]
    [InlineData("Level-1", false)]
    [InlineData("Level_1\n", false)]
    [InlineData("Session_Start", false)]
    [InlineData("GA_Level", false)]
    [InlineData("Firebase_x", false)]
    [InlineData("google_x", false)]
    [InlineData("gallery_ga_x", true)]
    public void Event_names_follow_the_naming_rules(string? name, bool valid) =>
        Assert.Equal(valid, InitializeFirebase_CB.IsValidEventName(name));

    /// <summary>
    /// The limit counts the leading letter: L and 39 more make 40, which passes, and one more is
    /// refused.
    /// </summary>
    [Theory]
    [InlineData(40, true)]
    [InlineData(41, false)]
    public void Names_may_be_40_characters_long(int length, bool valid) =>
        Assert.Equal(valid, InitializeFirebase_CB.IsValidEventName("L" + new string('a', length - 1)));

    [Theory]
    [MemberData(nameof(Reserved))]
    public void Every_reserved_name_is_refused_in_any_case(string name)
    {
        Assert.False(InitializeFirebase_CB.IsValidEventName(name));
        // The invariant form keeps the test independent of the machine's culture: under Turkish
        // rules the i in ad_click would become a dotted capital and no longer match.
        Assert.False(InitializeFirebase_CB.IsValidEventName(name.ToUpperInvariant()));
        // Only the exact name is reserved: a longer one built on it passes.
        Assert.True(InitializeFirebase_CB.IsValidEventName(name + "_x"));
    }

    [Fact]
    public void Names_are_checked_off_the_main_thread_and_sent_on_it_by_the_dispatcher()
    {
        using var host = new HeadlessHost();
        var sink = new RecordingSink();
        AnalyticsSink.Current = sink;
        var bridge = new SceneObject("Firebase").AddComponent<InitializeFirebase_CB>();
        // Kept to compare with the thread the sink records, which must be this one although a
        // worker checks the name.
        var main = Environment.CurrentManagedThreadId;

        bridge.LogFirebaseEvent("Level_3_Start");
        // The refused name queues a result too, its error line for the log, which is why the wait
        // below expects two pending entries and the sink later holds one event.
        bridge.LogFirebaseEvent("Level 3");
        // The worker queues its results; nothing is sent until the frame drains the queue.
        Assert.True(SpinWait.SpinUntil(() => host.Runtime.Dispatcher.Pending == 2, TimeSpan.FromSeconds(30)));
        Assert.Empty(sink.Events);

        host.Frame();
        var sent = Assert.Single(sink.Events);
        Assert.Equal(("firebase", "Level_3_Start", main), (sent.Service, sent.Name, sent.Thread));
        Assert.Null(sent.Params);
        Assert.Contains("Firebase Event Error: Level 3", host.Log.Lines);
    }

    [Fact]
    public void Events_of_one_frame_reach_the_service_in_the_order_they_were_logged()
    {
        using var host = new HeadlessHost();
        var sink = new RecordingSink();
        AnalyticsSink.Current = sink;
        var bridge = new SceneObject("Firebase").AddComponent<InitializeFirebase_CB>();
        var names = Enumerable.Range(0, 300).Select(i => $"Event_{i}").ToArray();
        foreach (var n in names) bridge.LogFirebaseEvent(n);
        // Nothing waits for the worker here, so this one frame has to deliver all 300 events, in
        // logging order.
        host.Frame();
        Assert.Equal(names, sink.Events.Select(e => e.Name));
    }

    [Fact]
    public void The_static_call_reaches_the_bridge_and_does_nothing_without_one()
    {
        using var host = new HeadlessHost();
        var sink = new RecordingSink();
        AnalyticsSink.Current = sink;
        // The field is static and may still hold a bridge from another test, so it is cleared to
        // get a known start.
        InitializeFirebase_CB._Instance = null;
        // Dropped for good, not kept for a later bridge: the final list holds Pen_Btn_Click alone.
        InitializeFirebase_CB.Log("Tap_Undo");
        var bridge = new SceneObject("Firebase").AddComponent<InitializeFirebase_CB>();
        InitializeFirebase_CB.Log("Pen_Btn_Click");
        Assert.True(host.RunUntil(() => !sink.Events.IsEmpty, 100_000));
        Assert.Equal(new[] { "Pen_Btn_Click" }, sink.Events.Select(e => e.Name));
        // The test never assigns the new bridge; adding the component is enough to register it.
        Assert.Same(bridge, InitializeFirebase_CB._Instance);
    }

    /// <summary>
    /// Only 0 and 1 keep their value. Larger numbers and text that is no number become 2, so both 5
    /// and often are stored as 2.
    /// </summary>
    [Theory]
    [InlineData("0", 0)]
    [InlineData("1", 1)]
    [InlineData("2", 2)]
    [InlineData("5", 2)]
    [InlineData("often", 2)]
    [InlineData("", 2)]
    public void Ads_frequency_maps_to_0_1_or_2(string value, int stored) =>
        Assert.Equal(stored, InitializeFirebase_CB.AdsFrequencyOf(value));

    /// <summary>
    /// A value other than 0 switches logging on, even one that is no number: yes is stored as 1.
    /// </summary>
    [Theory]
    [InlineData("0", 0)]
    [InlineData("1", 1)]
    [InlineData("yes", 1)]
    public void Logs_need_maps_to_0_or_1(string value, int stored) =>
        Assert.Equal(stored, InitializeFirebase_CB.LogsNeedOf(value));

    /// <summary>
    /// Null text leaves the folder without a file. The values from before must be ones the fetch
    /// cannot produce, as the wait ends only when both have changed: 7 works because the mappings
    /// give 0 to 2 and 0 or 1, while starting from 1 with a file that says 1 would run into the
    /// timeout.
    /// </summary>
    private static (int Ads, int Logs, InitializeFirebase_CB Bridge) StartWith(string? fileText, int adsBefore = 7, int logsBefore = 7)
    {
        var dir = Directory.CreateTempSubdirectory("hueline-remote-").FullName;
        if (fileText != null) File.WriteAllText(Path.Combine(dir, DesktopRemoteConfig.FileName), fileText);
        using var host = new HeadlessHost();
        // Set before the bridge is added, so that its fetch reads this folder.
        RemoteConfig.Current = DesktopRemoteConfig.InFolder(dir, TimeSpan.Zero);
        // Values of an earlier launch: the fetch must overwrite them, defaults included.
        PrefsStore.SetInt(StoredKeys.Ads_Frequency, adsBefore);
        PrefsStore.SetInt(StoredKeys.LogsNeed, logsBefore);
        var bridge = new SceneObject("Firebase").AddComponent<InitializeFirebase_CB>();
        Assert.True(host.RunUntil(() => PrefsStore.GetInt(StoredKeys.Ads_Frequency) != adsBefore
                                        && PrefsStore.GetInt(StoredKeys.LogsNeed) != logsBefore, TimeSpan.FromSeconds(60)));
        // Preferences are read while the host is still running; the bridge outlives it, and
        // callers only look at its TestA and TestB.
        var result = (PrefsStore.GetInt(StoredKeys.Ads_Frequency), PrefsStore.GetInt(StoredKeys.LogsNeed), bridge);
        Directory.Delete(dir, true);
        return result;
    }

    [Fact]
    public void A_good_file_fills_the_stored_settings()
    {
        // A value may be a JSON string or a number. The bridge keeps the text as fetched, 5, while
        // the stored setting is the mapped one, 2.
        var (ads, logs, bridge) = StartWith("""{ "Ads_Frequency": "5", "LogsNeed": 1 }""");
        Assert.Equal((2, 1), (ads, logs));
        Assert.Equal(("5", "1"), (bridge.TestA, bridge.TestB));
    }

    [Theory]
    [InlineData(null, "not found")]
    [InlineData("{ not json", "unreadable")]
    [InlineData("[1, 2]", "unreadable")]
    [InlineData("""{ "LogsNeed": { "x": 1 } }""", "unreadable")]
    [InlineData("oversized", "is 1 MB, more than the 1 MB read")] // valid, but no configuration is that long
    public void A_missing_or_bad_file_stores_the_defaults_and_says_so(string? text, string said)
    {
        // Opened before StartWith so that it catches what is logged during the fetch.
        using var log = Log.Capture();
        // Attribute arguments must be constants, so the row holds a marker that is swapped for the
        // long text here. The padding alone fills MaxBytes and the JSON around it goes just past,
        // which is why the message shows both sizes as 1 MB.
        if (text == "oversized") text = $$"""{ "LogsNeed": 1, "pad": "{{new string('x', DesktopRemoteConfig.MaxBytes)}}" }""";
        var (ads, logs, bridge) = StartWith(text);
        // Zero shows that the defaults were used: unreadable text passed through the mappings
        // would have given 2 and 1.
        Assert.Equal((0, 0), (ads, logs));
        Assert.Equal(("0", "0"), (bridge.TestA, bridge.TestB));
        Assert.Contains(log.Lines, l => l.StartsWith("remote config: ") && l.Contains(said) && l.EndsWith("using defaults"));
    }

    [Fact]
    public void Only_the_keys_in_the_file_replace_their_defaults()
    {
        // LogsNeed is absent from the file, yet it goes from 7 to its default 0 and does not keep
        // the earlier value.
        var (ads, logs, _) = StartWith("""{ "Ads_Frequency": 1 }""", adsBefore: 7, logsBefore: 7);
        Assert.Equal((1, 0), (ads, logs));
    }
}
