using System.Globalization;
using System.Text.Json;
using Hueline.Engine;

namespace Hueline.Platform;

/// <summary>The ad formats the local test networks serve.</summary>
public enum TestAdFormat { Banner, Mrec, Interstitial, Rewarded, AppOpen }

/// <summary>How one format of one test network behaves.</summary>
public sealed class TestAdBehaviour
{
    /// <summary>The ad unit id the game requests (a configuration value).</summary>
    public string UnitId { get; set; } = "";
    /// <summary>Share of loads that fill, 0..1.</summary>
    public double FillRate { get; set; } = 1;
    /// <summary>Seconds of real time a load takes before it fills or fails.</summary>
    public double Latency { get; set; } = 0.5;
    /// <summary>The next this many loads fail whatever the fill rate; -1 fails every load.</summary>
    public int FailLoads { get; set; }
    /// <summary>The next this many shows fail; -1 fails every show.</summary>
    public int FailShows { get; set; }
    /// <summary>Simulated revenue per impression in US dollars.</summary>
    public double Revenue { get; set; } = 0.002;

    public TestAdBehaviour Clone() => (TestAdBehaviour)MemberwiseClone();
}

/// <summary>One test network: its application id or SDK key, its test unit ids, and each format's behaviour.</summary>
public sealed class TestNetworkSettings
{
    /// <summary>The application id (first network) or SDK key (mediation network).</summary>
    public string AppKey { get; set; } = "";
    public Dictionary<TestAdFormat, TestAdBehaviour> Formats { get; } = new();
    /// <summary>Unit ids used when the game asks for test ads.</summary>
    public Dictionary<TestAdFormat, string> TestUnitIds { get; } = new();

    public TestAdBehaviour this[TestAdFormat f] => Formats.TryGetValue(f, out var b) ? b : Formats[f] = new TestAdBehaviour();
}

/// <summary>Consent script for the in-window consent stand-in.</summary>
public sealed class ConsentScript
{
    /// <summary>What the platform answers for a player who has not chosen yet.</summary>
    public ConsentStatus Status { get; set; } = ConsentStatus.Required;
    /// <summary>"update", "load" or "show": that step of the consent platform fails; empty for none.</summary>
    public string Error { get; set; } = "";
    public bool FormAvailable { get; set; } = true;
}

/// <summary>Status values of the consent platform.</summary>
public enum ConsentStatus { Unknown = 0, NotRequired = 1, Required = 2, Obtained = 3 }

/// <summary>
/// <c>ads.json</c> in the config folder: switches, unit ids and keys, and how each test network behaves.
/// A missing or damaged file gives the defaults, with one log line.
/// </summary>
public sealed class AdsSettings
{
    public const string FileName = "ads.json";
    /// <summary>The most of the file that is read: a real one is a few hundred bytes.</summary>
    public const int MaxBytes = 1 << 20;

    /// <summary>False switches every ad off: the game runs with no ad network at all.</summary>
    public bool Enabled { get; set; } = true;
    public bool StopAds { get; set; }
    public bool TestAds { get; set; }
    /// <summary>Starts the mediation network's own app-open component (off unless asked for).</summary>
    public bool MaxAppOpen { get; set; }
    /// <summary>
    /// Address the internet probe sends its HEAD request to; empty counts as no internet without asking
    /// anyone. The executable fills in <see cref="PlayerProbeUrl"/> when the file names none.
    /// </summary>
    public string ProbeUrl { get; set; } = "";

    /// <summary>The page players' games probe unless ads.json names another.</summary>
    public const string PlayerProbeUrl = "https://example.com/";

    /// <summary>Seconds the internet probe waits for an answer before it counts as no internet.</summary>
    public double ProbeTimeout { get; set; } = Hueline.Ads.UmpManager1.ProbeTimeoutSeconds;

    /// <summary>Whether the file named its own probe address.</summary>
    public bool ProbeUrlConfigured { get; private set; }
    /// <summary>Seconds before a full-screen test ad offers its close button.</summary>
    public double CloseDelay { get; set; } = 2;
    /// <summary>Seconds a rewarded test ad runs before it rewards.</summary>
    public double RewardedSeconds { get; set; } = 5;
    /// <summary>Seeds the fill-rate draws; null draws differently each launch.</summary>
    public int? Seed { get; set; }
    public ConsentScript Consent { get; } = new();
    public TestNetworkSettings AdMob { get; } = DefaultNetwork("admob", "hueline-admob-app");
    public TestNetworkSettings Max { get; } = DefaultNetwork("max", "hueline-max-sdk-key");

    private static TestNetworkSettings DefaultNetwork(string prefix, string key)
    {
        var n = new TestNetworkSettings { AppKey = key };
        foreach (var f in Enum.GetValues<TestAdFormat>())
        {
            var name = JsonName(f);
            n.Formats[f] = new TestAdBehaviour { UnitId = $"{prefix}-{name}-unit" };
            n.TestUnitIds[f] = $"{prefix}-test-{name}";
        }
        // The first network serves one test unit to banners and medium rectangles alike.
        if (prefix == "admob") n.TestUnitIds[TestAdFormat.Mrec] = n.TestUnitIds[TestAdFormat.Banner];
        n.Formats[TestAdFormat.Interstitial].Revenue = 0.01;
        n.Formats[TestAdFormat.Rewarded].Revenue = 0.02;
        n.Formats[TestAdFormat.AppOpen].Revenue = 0.008;
        return n;
    }

    public static string JsonName(TestAdFormat f) => f switch
    {
        TestAdFormat.Banner => "banner",
        TestAdFormat.Mrec => "mrec",
        TestAdFormat.Interstitial => "interstitial",
        TestAdFormat.Rewarded => "rewarded",
        _ => "appOpen",
    };

    /// <summary>The settings in <paramref name="path"/>; defaults, with one log line, when it is missing or damaged.</summary>
    public static AdsSettings Load(string? path)
    {
        if (string.IsNullOrEmpty(path))
            return new AdsSettings();
        if (!File.Exists(path))
        {
            Log.Write($"ads: {path} not found, using the default test networks");
            return new AdsSettings();
        }
        try
        {
            return Parse(SmallFile.ReadText(path, MaxBytes));
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or FormatException or InvalidOperationException)
        {
            Log.Write($"ads: {path} is unreadable ({e.Message}), using the default test networks");
            return new AdsSettings();
        }
    }

    /// <summary>Reads the JSON text; throws <see cref="JsonException"/> or <see cref="FormatException"/> when it is malformed.</summary>
    public static AdsSettings Parse(string json)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var root = Object(doc.RootElement, "the file");
        var s = new AdsSettings();
        foreach (var p in root.EnumerateObject())
        {
            switch (p.Name)
            {
                case "enabled": s.Enabled = Bool(p); break;
                case "stopAds": s.StopAds = Bool(p); break;
                case "testAds": s.TestAds = Bool(p); break;
                case "maxAppOpen": s.MaxAppOpen = Bool(p); break;
                case "probeUrl": s.ProbeUrl = ProbeAddress(p); s.ProbeUrlConfigured = true; break;
                // Past ten seconds the autoplayer's real-time patience would run out on the splash first.
                case "probeTimeout": s.ProbeTimeout = Number(p, 0.1, 10); break;
                case "closeDelay": s.CloseDelay = Number(p, 0, 60); break;
                case "rewardedSeconds": s.RewardedSeconds = Number(p, 0, 120); break;
                case "seed": s.Seed = (int)Number(p, int.MinValue, int.MaxValue); break;
                case "consent": ReadConsent(Object(p.Value, p.Name), s.Consent); break;
                case "admob": ReadNetwork(Object(p.Value, p.Name), s.AdMob, "appId"); break;
                case "max": ReadNetwork(Object(p.Value, p.Name), s.Max, "sdkKey"); break;
                default: throw new FormatException($"unknown setting '{p.Name}'");
            }
        }
        return s;
    }

    private static void ReadConsent(JsonElement o, ConsentScript c)
    {
        foreach (var p in o.EnumerateObject())
        {
            switch (p.Name)
            {
                case "status":
                    c.Status = Text(p) switch
                    {
                        "unknown" => ConsentStatus.Unknown,
                        "notRequired" => ConsentStatus.NotRequired,
                        "required" => ConsentStatus.Required,
                        "obtained" => ConsentStatus.Obtained,
                        var other => throw new FormatException($"consent status '{other}' is not unknown, notRequired, required or obtained"),
                    };
                    break;
                case "error":
                    c.Error = Text(p) is "" or "update" or "load" or "show" ? Text(p) : throw new FormatException($"consent error '{Text(p)}' is not update, load or show");
                    break;
                case "formAvailable": c.FormAvailable = Bool(p); break;
                default: throw new FormatException($"unknown consent setting '{p.Name}'");
            }
        }
    }

    private static void ReadNetwork(JsonElement o, TestNetworkSettings n, string keyName)
    {
        foreach (var p in o.EnumerateObject())
        {
            if (p.Name == keyName)
            {
                n.AppKey = Text(p);
                continue;
            }
            var format = Enum.GetValues<TestAdFormat>().Cast<TestAdFormat?>().FirstOrDefault(f => JsonName(f!.Value) == p.Name)
                         ?? throw new FormatException($"unknown network setting '{p.Name}'");
            var b = n[format];
            foreach (var q in Object(p.Value, p.Name).EnumerateObject())
            {
                switch (q.Name)
                {
                    case "unitId": b.UnitId = Text(q); break;
                    case "testUnitId": n.TestUnitIds[format] = Text(q); break;
                    case "fillRate": b.FillRate = Number(q, 0, 1); break;
                    case "latency": b.Latency = Number(q, 0, 600); break;
                    case "failLoads": b.FailLoads = (int)Number(q, -1, int.MaxValue); break;
                    case "failShows": b.FailShows = (int)Number(q, -1, int.MaxValue); break;
                    case "revenue": b.Revenue = Number(q, 0, 1000); break;
                    default: throw new FormatException($"unknown {p.Name} setting '{q.Name}'");
                }
            }
        }
    }

    private static JsonElement Object(JsonElement e, string what) =>
        e.ValueKind == JsonValueKind.Object ? e : throw new FormatException($"{what} is not a JSON object");

    private static bool Bool(JsonProperty p) => p.Value.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new FormatException($"'{p.Name}' must be true or false"),
    };

    private static string Text(JsonProperty p) =>
        p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : throw new FormatException($"'{p.Name}' must be a string");

    private static double Number(JsonProperty p, double min, double max)
    {
        if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetDouble(out var v) || double.IsNaN(v) || v < min || v > max)
            throw new FormatException($"'{p.Name}' must be a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}");
        return v;
    }

    // Only web addresses: the probe must never be pointed at a file or another scheme.
    private static string ProbeAddress(JsonProperty p)
    {
        var text = Text(p);
        if (text.Length == 0) return "";
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new FormatException($"'{p.Name}' must be an http or https address, not '{text}'");
        return uri.ToString();
    }
}
