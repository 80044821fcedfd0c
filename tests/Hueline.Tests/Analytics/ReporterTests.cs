/*
 * Checks what the GameAnalytics, AppMetrica and Adjust reporters hand to the sink for a given
 * call. Nearly all tests follow one path: create a host, put a RecordingSink into the static
 * AnalyticsSink.Current, call a reporter and inspect the recorded parameters; the JSON and ad type
 * mappings are called directly. Where a call must send nothing, it is mixed with calls that do
 * send, and the exact event count shows that it was dropped.
 */
using System.Text.Json;
using Hueline.Analytics;
using Hueline.Engine;
using Hueline.Platform;

namespace Hueline.Tests.Analytics;

public class ReporterTests
{
    /// <summary>
    /// Each word obeys the character rules by itself, so a refusal can only come from the reserved
    /// list.
    /// </summary>
    public static TheoryData<string> Keywords => new(
        "event_category", "event_action", "event_label", "event_value", "transaction_id", "affiliation", "value",
        "currency", "tax", "shipping", "coupon", "item_name", "item_id", "item_brand", "item_category",
        "item_variant", "item_list_name", "item_list_id", "index");

    /// <summary>
    /// The comparison is case-sensitive, unlike the one for Firebase names: value is refused and
    /// VALUE passes.
    /// </summary>
    [Theory]
    [MemberData(nameof(Keywords))]
    public void Reserved_keywords_are_refused_but_only_as_written(string keyword)
    {
        using var host = new HeadlessHost();
        var handler = new SceneObject("GA").AddComponent<GameAnalyticsHandler>();
        Assert.False(handler.IsValidEventName(keyword));
        Assert.Contains("Event name '" + keyword + "' is a reserved keyword and cannot be used.", host.Log.Lines);
        Assert.True(handler.IsValidEventName(keyword.ToUpperInvariant()));
    }

    /// <summary>
    /// Spaces turn into underscores before the name is checked, so Pen picked is sent as
    /// design:Pen_picked. Other characters are not repaired: a hyphen or a letter beyond ASCII
    /// drops the event and leaves a log line.
    /// </summary>
    [Theory]
    [InlineData("Pen picked", "design:Pen_picked", true)]
    [InlineData("value", null, false)]
    [InlineData("Pen-picked", null, false)]
    [InlineData("Stift_ü", null, false)]
    public void Design_events_replace_spaces_and_drop_bad_names(string id, string? sent, bool ok)
    {
        using var host = new HeadlessHost();
        var sink = new RecordingSink();
        AnalyticsSink.Current = sink;
        var handler = new SceneObject("GA").AddComponent<GameAnalyticsHandler>();
        handler.LogDesignEvent(id, 3f);
        if (ok)
        {
            var e = Assert.Single(sink.Events);
            Assert.Equal(sent, e.Name);
            Assert.Equal(3f, e.Params!["value"]);
        }
        else
        {
            // Either message will do, since the rows cover both reasons for refusal: the reserved
            // word and the bad characters.
            Assert.Empty(sink.Events);
            Assert.Contains(host.Log.Lines, l => l.StartsWith("Event name '") &&
                (l.EndsWith("is a reserved keyword and cannot be used.") || l.EndsWith("Only alphanumeric characters and underscores are allowed.")));
        }
    }

    /// <summary>
    /// A score of -1 stands for no score and leaves the key out altogether, while 0 is a real score
    /// and is sent.
    /// </summary>
    [Theory]
    [InlineData(-1, false)]
    [InlineData(0, true)]
    public void Progression_events_carry_a_score_only_when_one_is_given(int score, bool hasScore)
    {
        using var host = new HeadlessHost();
        var sink = new RecordingSink();
        AnalyticsSink.Current = sink;
        // No handler is added here; the test relies on the static instance property to supply one.
        GameAnalyticsHandler.instance.LogProgressionEvent(GAProgressionStatus.Complete, "Complete Level 4", null, "a b", score);
        var e = Assert.Single(sink.Events);
        Assert.Equal(("gameanalytics", "progression"), (e.Service, e.Name));
        Assert.Equal("Complete", e.Params!["status"]);
        Assert.Equal("Complete_Level_4", e.Params["progression01"]);
        // The indexer throws on a missing key, so the null part must still be present with a null
        // value; only the score may be absent.
        Assert.Null(e.Params["progression02"]);
        Assert.Equal("a_b", e.Params["progression03"]);
        Assert.Equal(hasScore, e.Params.ContainsKey("score"));
    }

    /// <summary>
    /// The last element is the value and those before it are keys, each one level deeper: a, b, c
    /// gives b to c inside a. A single element has no key and becomes a plain JSON string.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Level_7", "Start" }, """{"Level_7":"Start"}""")]
    [InlineData(new[] { "a", "b", "c" }, """{"a":{"b":"c"}}""")]
    [InlineData(new[] { "a" }, "\"a\"")]
    [InlineData(new[] { "say \"hi\"", "back\\slash" }, """{"say \u0022hi\u0022":"back\\slash"}""")]
    public void Custom_event_params_become_nested_json(string[] elements, string json)
    {
        var text = AppmetricaAnalytics.GetJsonFromParams(elements);
        Assert.Equal(JsonDocument.Parse(json).RootElement.ToString(), JsonDocument.Parse(text).RootElement.ToString());
    }

    /// <summary>
    /// The empty and the null array come first and must return before anything is sent, leaving one
    /// event for three calls.
    /// </summary>
    [Fact]
    public void A_level_start_reports_GameData_with_the_level_json_and_empty_params_report_nothing()
    {
        using var host = new HeadlessHost();
        var sink = new RecordingSink();
        AnalyticsSink.Current = sink;
        AppmetricaAnalytics.ReportCustomEvent(AnalyticsType.GameData, Array.Empty<string>());
        AppmetricaAnalytics.ReportCustomEvent(AnalyticsType.GameData, null);
        AppmetricaAnalytics.ReportCustomEvent(AnalyticsType.GameData, new[] { "Level_7", "Start" });
        var e = Assert.Single(sink.Events);
        Assert.Equal(("appmetrica", "GameData"), (e.Service, e.Name));
        Assert.Equal("""{"Level_7":"Start"}""", e.Params!["value"]);
    }

    /// <summary>
    /// App-open ads have no type of their own and share Other with values outside the enum, such as
    /// 9, which must not throw.
    /// </summary>
    [Theory]
    [InlineData(AdFormat.Banner, AppMetricaAdType.Banner)]
    [InlineData(AdFormat.MREC, AppMetricaAdType.Mrec)]
    [InlineData(AdFormat.Interstitial, AppMetricaAdType.Interstitial)]
    [InlineData(AdFormat.Rewarded, AppMetricaAdType.Rewarded)]
    [InlineData(AdFormat.AppOpen, AppMetricaAdType.Other)]
    [InlineData(AdFormat.NativeAd, AppMetricaAdType.Native)]
    [InlineData((AdFormat)9, AppMetricaAdType.Other)]
    public void Ad_formats_map_to_the_milestone_ad_types(AdFormat format, AppMetricaAdType type)
    {
        Assert.Equal(type, AppmetricaAnalytics.GetAdType(format));
        // GetValues returns the members sorted by value, so this pins six values from 0 to 5
        // without gaps; which name holds which number is not checked.
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 }, Enum.GetValues<AppMetricaAdType>().Select(t => (int)t));
    }

    [Fact]
    public void AdMob_revenue_is_micros_in_single_precision_taken_as_US_dollars()
    {
        using var host = new HeadlessHost();
        var sink = new RecordingSink();
        AnalyticsSink.Current = sink;
        var adjust = new SceneObject("Adjust").AddComponent<AdjustCustomEvent>();
        Assert.Same(adjust, AdjustCustomEvent.Instance);
        // Micros are millionths: 2,500,000 / 1,000,000 = 2.5. The currency given is EUR on
        // purpose, to show that the reports carry USD whatever the value says, without converting
        // the amount.
        var value = new AdValue(2_500_000, 1, "EUR");
        adjust.SendAdmobRevEvent(value);
        AppmetricaAnalytics.ReportRevenue_Admob(value, AdFormat.Rewarded, "unit-1", "Main_Reward");
        // The two null calls must add nothing, which the count of two events confirms.
        AppmetricaAnalytics.ReportRevenue_Admob(null, AdFormat.Rewarded, "unit-1", "x");
        adjust.SendAdmobRevEvent(null);
        var events = sink.Events.ToArray();
        Assert.Equal(2, events.Length);
        var a = events[0].Params!;
        Assert.Equal(("adjust", "admob_sdk", 2.5, "USD"), (events[0].Service, a["source"], a["revenue"], a["currency"]));
        var m = events[1].Params!;
        Assert.Equal((2.5, "USD", "Rewarded", "Admob_Native", "unit-1", "main_reward"),
            (m["revenue"], m["currency"], m["ad_type"], m["ad_network"], m["ad_unit_id"], m["ad_placement_name"]));
        // Single precision keeps about seven digits, so the last ones of a large value are lost.
        Assert.Equal((double)(123_456_789f / 1_000_000f), AppmetricaAnalytics.MicrosToDollars(123_456_789));
        // As a float, 123,456,789 is already rounded to 123,456,792 before the division, because
        // neighbouring floats are 8 apart at that size.
        Assert.NotEqual(123.456789, AppmetricaAnalytics.MicrosToDollars(123_456_789));
    }

    /// <summary>
    /// MREC and native ads get no placement name even when one is passed, and an empty name is
    /// reported as null. The key is present in each case, since the indexer would throw without it.
    /// </summary>
    [Theory]
    [InlineData(AdFormat.Rewarded, "Main_Unit", "main_unit")]
    [InlineData(AdFormat.MREC, "Main_Unit", null)]
    [InlineData(AdFormat.NativeAd, "Main_Unit", null)]
    [InlineData(AdFormat.Banner, "", null)]
    [InlineData(AdFormat.Banner, null, null)]
    public void Placement_names_are_lower_case_and_only_for_full_formats(AdFormat format, string? placement, string? name)
    {
        using var host = new HeadlessHost();
        var sink = new RecordingSink();
        AnalyticsSink.Current = sink;
        AppmetricaAnalytics.ReportRevenue_Admob(new AdValue(1, 0, "USD"), format, "u", placement);
        Assert.Equal(name, sink.Events.Single().Params!["ad_placement_name"]);
    }

    [Fact]
    public void A_MAX_rewarded_impression_keeps_its_id_for_the_attribution_unit_and_lowers_it_for_the_placement()
    {
        using var host = new HeadlessHost();
        var sink = new RecordingSink();
        AnalyticsSink.Current = sink;
        var adjust = new SceneObject("Adjust").AddComponent<AdjustCustomEvent>();
        // MAX gives revenue in whole dollars, so 0.0125 goes through undivided, unlike the AdMob
        // micros. The mixed-case id makes a wrong change of case visible.
        var info = new MaxAdInfo("AbC123xYz", "REWARDED", "NetworkX", 0.0125);
        adjust.SendMaxRevEvent(info.AdUnitIdentifier, info);
        AppmetricaAnalytics.ReportRevenue_Applovin(info, AdFormat.Rewarded, info.AdUnitIdentifier);
        AppmetricaAnalytics.ReportRevenue_Applovin(null, AdFormat.Rewarded, "x");
        var events = sink.Events.ToArray();
        Assert.Equal(2, events.Length);
        var a = events[0].Params!;
        // The attribution unit joins the format label and the ad unit id with an underscore,
        // leaving the case alone: REWARDED_AbC123xYz. The AppMetrica report below has no separate
        // placement argument and uses the id in lower case.
        Assert.Equal(("applovin_max_sdk", 0.0125, "USD", "NetworkX", "REWARDED_AbC123xYz"),
            (a["source"], a["revenue"], a["currency"], a["network"], a["unit"]));
        var m = events[1].Params!;
        Assert.Equal((0.0125, "Rewarded", "NetworkX", "AbC123xYz", "abc123xyz"),
            (m["revenue"], m["ad_type"], m["ad_network"], m["ad_unit_id"], m["ad_placement_name"]));
    }
}
