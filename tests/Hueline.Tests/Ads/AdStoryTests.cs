/*
 * Plays one autoplayed level with test ads through the real scenes, then checks what the analytics
 * sink wrote to its file. The test drives frames until an expected event or callback arrives, asks
 * for one rewarded ad and one interstitial itself, and ends the host before the final read. Read
 * turns the file into Line records and Revenue flattens the paid-ad ones into strings, which must
 * match the expected list in order and number. The device's memory decides which network's reports
 * are expected after the launch ads.
 */
using System.Text.Json;
using Hueline.Ads;
using Hueline.Autoplay;
using Hueline.Engine;
using Hueline.Platform;

namespace Hueline.Tests.Ads;

/// <summary>A player's first level with ads on, through the real scenes, as the services see it.</summary>
public class AdStoryTests
{
    /// <summary>
    /// P turns a parameter into comparable text: "-" when the key is absent, "null" when it is
    /// present but null. Numbers are rounded to six decimals, so 0.001 stored as a float and read
    /// back as 0.0010000000475 still gives "0.001".
    /// </summary>
    private sealed record Line(string Service, string Name, JsonElement Params)
    {
        // Revenue goes through single precision on the first network's path: six digits say it.
        public string P(string key) => !Params.TryGetProperty(key, out var v) ? "-" : v.ValueKind switch
        {
            JsonValueKind.String => v.GetString()!,
            JsonValueKind.Number => v.GetDouble().ToString("0.######", System.Globalization.CultureInfo.InvariantCulture),
            JsonValueKind.Null => "null",
            _ => v.GetRawText(),
        };
        public override string ToString() => Service + " " + Name;
    }

    /// <summary>
    /// A file that does not exist yet reads as no lines, so the test can poll before the first
    /// event is written. Each line must be a JSON object with service, name and params, or
    /// GetProperty throws.
    /// </summary>
    private static Line[] Read(string path) => !File.Exists(path) ? Array.Empty<Line>() : File.ReadAllLines(path).Select(l =>
    {
        // Clone detaches the element from its JsonDocument, so Params stays valid for as long as
        // the Line is kept.
        var e = JsonDocument.Parse(l).RootElement.Clone();
        return new Line(e.GetProperty("service").GetString()!, e.GetProperty("name").GetString()!, e.GetProperty("params"));
    }).ToArray();

    /// <summary>What each paid ad sends, service by service, in the order the senders send it.</summary>
    private static string Revenue(Line l) => (l.Service, l.Name) switch
    {
        ("firebase", "ad_impression") => $"firebase ad_impression {l.P("ad_platform")} {l.P("ad_source")} {l.P("ad_unit_name")} {l.P("ad_format")} {l.P("value")} {l.P("currency")}",
        ("adjust", _) => $"adjust {l.Name} {l.P("source")} {l.P("revenue")} {l.P("currency")} {l.P("network")} {l.P("unit")}",
        ("appmetrica", "ad_revenue") => $"appmetrica ad_revenue {l.P("ad_type")} {l.P("ad_network")} {l.P("ad_unit_id")} {l.P("ad_placement_name")} {l.P("revenue")} {l.P("currency")}",
        _ => "",
    };

    /// <summary>
    /// One run on each side of the memory limit, since the two sides expect different networks.
    /// </summary>
    [Theory]
    [InlineData(8192)]
    [InlineData(2048)]
    public void A_first_level_with_ads_reports_every_paid_ad_and_ad_event_where_it_is_sent(long memory)
    {
        // Taken from the game's own constant, so the expectations follow it if it changes. The
        // comparison is strict: memory equal to the limit counts as low.
        var high = memory > AdsManager.DefaultMemorySizeRequired;
        var data = Directory.CreateTempSubdirectory("hueline-data-").FullName;
        var config = Directory.CreateTempSubdirectory("hueline-config-").FullName;
        using var server = new LoopbackServer();
        // Each ad has a different revenue, so a figure in a report identifies its network and
        // format: 0.02 is the admob rewarded ad, 0.025 the max one. The probe is pointed at the
        // loopback server, which answers it locally.
        File.WriteAllText(Path.Combine(config, AdsSettings.FileName), $$"""
            {
              "probeUrl": "{{server.Url}}", "closeDelay": 1, "rewardedSeconds": 2, "seed": 3,
              "consent": { "status": "required" },
              "admob": { "banner": { "latency": 0.2, "revenue": 0.001 }, "appOpen": { "latency": 0.2, "revenue": 0.008 },
                         "rewarded": { "revenue": 0.02 }, "interstitial": { "revenue": 0.01 } },
              "max": { "banner": { "revenue": 0.0015 }, "rewarded": { "revenue": 0.025 }, "interstitial": { "revenue": 0.012 } }
            }
            """);
        var file = Path.Combine(data, DesktopAnalyticsSink.FileName);
        var journal = Array.Empty<string>();
        try
        {
            using (var host = new HeadlessHost(DeviceProfile.Default with { TotalMemoryMb = memory }))
            {
                host.SetScreen(540, 960);
                // Two levels are requested although only level 1 is checked: Until gives up once
                // the player has an exit code, and the ads below are shown after level 1 while the
                // player must still be running.
                HuelineGame.Install(host.Runtime, new GameSettings { DataDir = data, ConfigDir = config, Autoplay = true, AutoplayLevels = 2, Seed = 5 });
                var player = host.Runtime.FindObjectOfType<AutoPlayer>()!;
                // Runs frames until the condition holds and returns false after 60 real seconds or
                // once the player has ended. The condition is tested first, so one that already
                // holds costs no frame.
                bool Until(Func<bool> c, string what)
                {
                    var clock = System.Diagnostics.Stopwatch.StartNew();
                    while (!c())
                    {
                        if (clock.Elapsed.TotalSeconds > 60 || player.ExitCode != null) return false;
                        host.Frame();
                        // The internet probe answers in real time while headless frames run as
                        // fast as they can, so the splash is slowed to let the answer arrive
                        // within fewer frames.
                        if (host.Runtime.Scenes.Active.Name == Scenes.SplashScene.Name) Thread.Sleep(1);
                    }
                    return true;
                }
                // Reads the whole file again before each frame, because an event may reach it some
                // frames after the call that caused it. An event of that name from any service
                // will do.
                bool Landed(string name) => Until(() => Read(file).Any(l => l.Name == name), name);

                // The autoplayer accepts the consent form, sits through the launch ad and plays level 1.
                Assert.True(Until(() => player.LevelsDone == 1, "level 1"), $"level 1 was not played (on the {player.CurrentScreen} screen)");
                Assert.True(Landed("Level_1_Complete"));
                // The completion screen asks for a rewarded video, then an interstitial, as the next screens will.
                var rewarded = 0;
                AdsManager.instance.ShowRewardedAd(() => rewarded++);
                Assert.True(Landed(high ? "ShowRewardMax" : "ShowRewardAdmob"));
                // Waits for the reward and also for the ad to leave the screen, so the
                // interstitial is not requested on top of it. With no overlay the comparison is
                // null != true, which counts as closed.
                Assert.True(Until(() => rewarded == 1 && Overlay()?.FullScreenShowing != true, "reward"));
                // These two flags together make an interstitial due at once, without waiting for
                // the game's own pacing.
                AdsManager.instance.play_ad = true;
                AdsManager.instance.IsPlay_Count = false;
                var continued = 0;
                AdsManager.instance.ShowInterstitialAd(() => continued++);
                Assert.True(Until(() => continued == 1, "interstitial"));
                Assert.True(Landed("TotalInterstitialCount"));
                host.RunFrames(3);
                // Copied out while the host is still alive, and used only to explain a failed
                // revenue comparison.
                journal = AdPlatform.TestNetworks!.Journal.Where(l => l.Contains("interstitial") || l.Contains("initialise")).ToArray();
            }

            var lines = Read(file);
            // Keeps file order and duplicates, so the comparisons below also catch an event sent
            // twice.
            string[] Of(string service, Func<Line, bool>? pick = null) => lines.Where(l => l.Service == service && (pick?.Invoke(l) ?? true)).Select(l => l.Name).ToArray();
            // The failure events and both rewarded names are listed so that a failed interstitial
            // or the wrong network's rewarded ad breaks the comparison.
            var ads = new[] { "ShowAppOpen", "ShowRewardMax", "ShowRewardAdmob", "TotalInterstitialCount", "AdMobInterstitialFail", "MaxInterstitialFail" };
            Assert.Equal(new[] { "ShowAppOpen", high ? "ShowRewardMax" : "ShowRewardAdmob", "TotalInterstitialCount" }, Of("firebase", l => ads.Contains(l.Name)));
            Assert.Equal(new[] { "GameData", "GameData" }, Of("appmetrica", l => l.Name == "GameData"));

            // Lines that are not revenue become "" and are dropped. Adjust lines are kept whatever
            // their name, so any extra adjust event fails the test too.
            var revenue = lines.Select(Revenue).Where(r => r != "").ToArray();
            const string max = "applovin_max_sdk", net = TestAdNetworks.NetworkName;
            var expected = new List<string>
            {
                // The first network's banner is on screen from its load, then the launch app-open ad.
                "adjust ad_revenue admob_sdk 0.001 USD - -",
                "appmetrica ad_revenue Banner Admob_Native admob-banner-unit null 0.001 USD",
                "adjust ad_revenue admob_sdk 0.008 USD - -",
                "appmetrica ad_revenue Other Admob_Native admob-appOpen-unit null 0.008 USD",
            };
            if (high)
            {
                // Each mediated ad is reported three times, to firebase, adjust and appmetrica,
                // which makes 4 + 3 × 3 = 13 lines in all.
                expected.AddRange(new[]
                {
                    // The mediation banner takes over when the level starts.
                    $"firebase ad_impression AppLovin {net} max-banner-unit BANNER 0.0015 USD",
                    $"adjust ad_revenue {max} 0.0015 USD {net} BANNER_max-banner-unit",
                    $"appmetrica ad_revenue Banner {net} max-banner-unit max-banner-unit 0.0015 USD",
                    $"firebase ad_impression AppLovin {net} max-rewarded-unit REWARDED 0.025 USD",
                    $"adjust ad_revenue {max} 0.025 USD {net} REWARDED_max-rewarded-unit",
                    $"appmetrica ad_revenue Rewarded {net} max-rewarded-unit max-rewarded-unit 0.025 USD",
                    $"firebase ad_impression AppLovin {net} max-interstitial-unit INTER 0.012 USD",
                    $"adjust ad_revenue {max} 0.012 USD {net} INTER_max-interstitial-unit",
                    $"appmetrica ad_revenue Interstitial {net} max-interstitial-unit max-interstitial-unit 0.012 USD",
                });
            }
            else
            {
                // Only two reports per ad here and no firebase impression, so 4 + 2 × 2 = 8 lines.
                // No max revenue may appear.
                expected.AddRange(new[]
                {
                    // Rewarded and interstitial report to the milestone service first.
                    "appmetrica ad_revenue Rewarded Admob_Native admob-rewarded-unit null 0.02 USD",
                    "adjust ad_revenue admob_sdk 0.02 USD - -",
                    "appmetrica ad_revenue Interstitial Admob_Native admob-interstitial-unit null 0.01 USD",
                    "adjust ad_revenue admob_sdk 0.01 USD - -",
                });
            }
            // Compares order as well as content, and prints the full list with the ad journal on
            // failure.
            Assert.True(expected.SequenceEqual(revenue), "revenue reports:\n" + string.Join("\n", revenue) + "\nads:\n" + string.Join("\n", journal));
        }
        finally
        {
            // Runs after a failed assertion too. The host was disposed inside the try, so it has
            // ended before its folders go.
            Directory.Delete(data, true);
            Directory.Delete(config, true);
        }
    }

    private static TestAdScreen? Overlay() => AdPlatform.TestNetworks?.ExistingScreen;
}
