using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Hueline.Engine;
using Hueline.Platform;

namespace Hueline.Analytics;

/// <summary>Name of a custom event of the milestone service; the game sends only <see cref="GameData"/>.</summary>
public enum AnalyticsType { Extras = 0, GameData = 1 }

public enum GAProgressionStatus { Undefined = 0, Start = 1, Complete = 2, Fail = 3 }

public enum GAErrorSeverity { Undefined = 0, Debug = 1, Info = 2, Warning = 3, Error = 4, Critical = 5 }

/// <summary>The game's ad format as the ad code passes it.</summary>
public enum AdFormat { Banner = 0, MREC = 1, Interstitial = 2, Rewarded = 3, AppOpen = 4, NativeAd = 5 }

/// <summary>The milestone service's own ad types, with its values.</summary>
public enum AppMetricaAdType { Native = 0, Banner = 1, Rewarded = 2, Interstitial = 3, Mrec = 4, Other = 5 }

/// <summary>A paid event of the first ad network: revenue in micros of <see cref="CurrencyCode"/>.</summary>
public sealed record AdValue(long Value, int Precision, string CurrencyCode);

/// <summary>An impression record of the mediation network; revenue in US dollars.</summary>
public sealed record MaxAdInfo(string AdUnitIdentifier, string AdFormat, string NetworkName, double Revenue);

/// <summary>What the milestone service receives for one paid ad.</summary>
public sealed record AdRevenueRecord(double Revenue, string Currency, AppMetricaAdType AdType, string AdNetwork, string AdUnitId, string? AdPlacementName)
{
    public IReadOnlyDictionary<string, object?> ToParams() => new Dictionary<string, object?>
    {
        ["revenue"] = Revenue, ["currency"] = Currency, ["ad_type"] = AdType.ToString(),
        ["ad_network"] = AdNetwork, ["ad_unit_id"] = AdUnitId, ["ad_placement_name"] = AdPlacementName,
    };
}

/// <summary>Level progression, design and error events of the progression service; one handler serves the run.</summary>
public sealed class GameAnalyticsHandler : Singletons<GameAnalyticsHandler>
{
    public const string Service = "gameanalytics";

    /// <summary>Names design events may not use (compared exactly).</summary>
    public readonly HashSet<string> reservedKeywords = new(StringComparer.Ordinal)
    {
        "event_category", "event_action", "event_label", "event_value", "transaction_id", "affiliation", "value",
        "currency", "tax", "shipping", "coupon", "item_name", "item_id", "item_brand", "item_category",
        "item_variant", "item_list_name", "item_list_id", "index",
    };

    private static readonly Regex Invalid = new("[^a-zA-Z0-9_]", RegexOptions.CultureInvariant);

    protected override void Awake()
    {
        // The first handler serves the whole run; a later one leaves it be.
        if (instance == this) SceneObject.MakePersistent(SceneObject);
    }

    protected override void OnEnable() => InitializeGameAnalytics();

    public void InitializeGameAnalytics() => Engine.Log.Debug("GameAnalytics initialised");

    public void LogProgressionEvent(GAProgressionStatus status, string progression01, string? progression02, string? progression03, int score)
    {
        var p = new Dictionary<string, object?>
        {
            ["status"] = status.ToString(),
            ["progression01"] = Underscored(progression01),
            ["progression02"] = Underscored(progression02),
            ["progression03"] = Underscored(progression03),
        };
        if (score >= 0) p["score"] = score;
        AnalyticsSink.Send(Service, "progression", p);
    }

    public void LogDesignEvent(string eventId, float value)
    {
        var id = Underscored(eventId) ?? "";
        if (!IsValidEventName(id)) return;
        var p = new Dictionary<string, object?>();
        if (value >= 0) p["value"] = value;
        AnalyticsSink.Send(Service, "design:" + id, p);
    }

    public void LogErrorEvent(GAErrorSeverity severity, string message) =>
        AnalyticsSink.Send(Service, "error", new Dictionary<string, object?> { ["severity"] = severity.ToString(), ["message"] = message });

    public bool IsValidEventName(string eventName)
    {
        if (reservedKeywords.Contains(eventName))
        {
            Engine.Log.Error("Event name '" + eventName + "' is a reserved keyword and cannot be used.");
            return false;
        }
        var replaced = eventName.Replace(" ", "_");
        if (Invalid.IsMatch(replaced))
        {
            Engine.Log.Error("Event name '" + replaced + "' contains invalid characters. Only alphanumeric characters and underscores are allowed.");
            return false;
        }
        return true;
    }

    private static string? Underscored(string? name) => name?.Replace(" ", "_");
}

/// <summary>Level milestones as custom events, and ad revenue, for the milestone service.</summary>
public static class AppmetricaAnalytics
{
    public const string Service = "appmetrica";

    /// <summary>Shared buffer of <see cref="GetJsonFromParams"/>; locked, since ad callbacks may come from any thread.</summary>
    private static readonly StringBuilder stringBuilder = new();

    public static void ReportCustomEvent(AnalyticsType type, string[]? @params)
    {
        if (@params == null || @params.Length == 0) return;
        try
        {
            var json = GetJsonFromParams(@params);
            Engine.Log.Write("App Metrica LogEvent: " + type + ", " + json);
            AnalyticsSink.Send(Service, type.ToString(), new Dictionary<string, object?> { ["value"] = json });
        }
        catch (Exception e)
        {
            Engine.Log.Write("App Metrica Custom event: " + e.Message);
        }
    }

    /// <summary>
    /// a, b → {"a":"b"}; a, b, c → {"a":{"b":"c"}}; a → "a". Elements are JSON-escaped so a quote or
    /// backslash in one cannot break the text.
    /// </summary>
    public static string GetJsonFromParams(string[] @params)
    {
        lock (stringBuilder)
        {
            stringBuilder.Clear();
            for (var i = 0; i < @params.Length - 1; i++)
                stringBuilder.Append('{').Append(Quoted(@params[i])).Append(':');
            stringBuilder.Append(Quoted(@params[^1]));
            stringBuilder.Append('}', @params.Length - 1);
            return stringBuilder.ToString();
        }
    }

    private static string Quoted(string? s) => JsonSerializer.Serialize(s ?? "", Hueline.PlayerFiles.FilesJson.Default.String);

    public static void ReportRevenue_Admob(AdValue? adValue, AdFormat format, string adUnitId, string? placement)
    {
        if (adValue == null) return;
        try
        {
            // The network reports in its own currency code, but the micros are taken as US dollars.
            var record = new AdRevenueRecord(MicrosToDollars(adValue.Value), "USD", GetAdType(format), "Admob_Native",
                adUnitId, PlacementName(format, placement));
            Engine.Log.Write("App Metrica ReportRevenue_Admob Log: " + record);
            AnalyticsSink.Send(Service, "ad_revenue", record.ToParams());
        }
        catch (Exception e)
        {
            Engine.Log.Write("App Metrica ReportRevenue_Admob: " + e.Message);
        }
    }

    public static void ReportRevenue_Applovin(MaxAdInfo? adInfo, AdFormat format, string? placement)
    {
        if (adInfo == null) return;
        var record = new AdRevenueRecord(adInfo.Revenue, "USD", GetAdType(format), adInfo.NetworkName,
            adInfo.AdUnitIdentifier, PlacementName(format, placement));
        AnalyticsSink.Send(Service, "ad_revenue", record.ToParams());
    }

    public static AppMetricaAdType GetAdType(AdFormat format) => format switch
    {
        AdFormat.Banner => AppMetricaAdType.Banner,
        AdFormat.MREC => AppMetricaAdType.Mrec,
        AdFormat.Interstitial => AppMetricaAdType.Interstitial,
        AdFormat.Rewarded => AppMetricaAdType.Rewarded,
        AdFormat.AppOpen => AppMetricaAdType.Other,
        AdFormat.NativeAd => AppMetricaAdType.Native,
        _ => AppMetricaAdType.Other,
    };

    /// <summary>Single-precision division, as the revenue has always been computed.</summary>
    public static double MicrosToDollars(long micros) => (float)micros / 1_000_000f;

    private static string? PlacementName(AdFormat format, string? placement) =>
        !string.IsNullOrEmpty(placement) && (int)format <= 4 && format != AdFormat.MREC
            ? placement.ToLower(CultureInfo.InvariantCulture)
            : null;
}

/// <summary>Ad revenue for the attribution service.</summary>
public sealed class AdjustCustomEvent : Component
{
    public const string Service = "adjust";

    public static AdjustCustomEvent? Instance { get => Instances.Get<AdjustCustomEvent>(); set => Instances.Set(value); }

    protected override void Awake() => Instance = this;

    public void SendAdmobRevEvent(AdValue? adValue)
    {
        if (adValue == null) return;
        AnalyticsSink.Send(Service, "ad_revenue", new Dictionary<string, object?>
        {
            ["source"] = "admob_sdk",
            ["revenue"] = AppmetricaAnalytics.MicrosToDollars(adValue.Value),
            ["currency"] = "USD",
        });
    }

    public void SendMaxRevEvent(string adUnitId, MaxAdInfo? impressionData)
    {
        if (impressionData == null) return;
        AnalyticsSink.Send(Service, "ad_revenue", new Dictionary<string, object?>
        {
            ["source"] = "applovin_max_sdk",
            ["revenue"] = impressionData.Revenue,
            ["currency"] = "USD",
            ["network"] = impressionData.NetworkName,
            ["unit"] = impressionData.AdFormat + "_" + impressionData.AdUnitIdentifier,
        });
    }
}
