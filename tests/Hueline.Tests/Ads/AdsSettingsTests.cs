/*
 * Checks how the ad settings are read from JSON, in two ways. Parse is given a valid text, and the
 * values it sets must arrive while the others keep their defaults. Load is given a file that is
 * missing or bad, and must return the defaults and log one line about it rather than throw.
 */
using Hueline.Engine;
using Hueline.Platform;

namespace Hueline.Tests.Ads;

public class AdsSettingsTests
{
    [Fact]
    public void A_file_sets_switches_scripts_and_units_and_leaves_the_rest_at_their_defaults()
    {
        // The text also holds a comment and a trailing comma after "max", so the parser has to
        // accept both.
        var s = AdsSettings.Parse("""
            {
              // comments are allowed
              "stopAds": true, "testAds": true, "probeUrl": "http://127.0.0.1:9/", "probeTimeout": 0.5, "seed": 4,
              "consent": { "status": "notRequired", "error": "load" },
              "admob": { "appId": "app-1", "banner": { "unitId": "b-1", "fillRate": 0.25, "failLoads": 5 } },
              "max": { "sdkKey": "key-1", "interstitial": { "failShows": -1, "latency": 2, "revenue": 0.5, "testUnitId": "t-1" } },
            }
            """);
        Assert.True(s.StopAds && s.TestAds);
        Assert.Equal(("http://127.0.0.1:9/", 0.5), (s.ProbeUrl, s.ProbeTimeout));
        Assert.Equal((ConsentStatus.NotRequired, "load"), (s.Consent.Status, s.Consent.Error));
        Assert.Equal(("app-1", "b-1", 0.25, 5), (s.AdMob.AppKey, s.AdMob[TestAdFormat.Banner].UnitId, s.AdMob[TestAdFormat.Banner].FillRate, s.AdMob[TestAdFormat.Banner].FailLoads));
        var inter = s.Max[TestAdFormat.Interstitial];
        // The testUnitId goes to the network's TestUnitIds table, not to the format's own UnitId.
        // The -1 for failShows must come through unchanged.
        Assert.Equal(("key-1", -1, 2.0, 0.5, "t-1"), (s.Max.AppKey, inter.FailShows, inter.Latency, inter.Revenue, s.Max.TestUnitIds[TestAdFormat.Interstitial]));
        // Untouched: the defaults.
        Assert.Equal(1, s.AdMob[TestAdFormat.Rewarded].FillRate);
        Assert.Equal(5, AdsSettings.Parse("{}").ProbeTimeout);
        Assert.Equal("max-rewarded-unit", s.Max[TestAdFormat.Rewarded].UnitId);
        // The text sets neither test unit, so this compares defaults: Mrec shares the banner's.
        Assert.Equal(s.AdMob.TestUnitIds[TestAdFormat.Banner], s.AdMob.TestUnitIds[TestAdFormat.Mrec]);
    }

    /// <summary>
    /// Most rows start with a valid "stopAds": true. One bad value further on must discard the
    /// whole file, so that switch must not survive.
    /// </summary>
    [Theory]
    [InlineData("{ \"stopAds\": true, ")]                       // broken JSON
    [InlineData("[1, 2]")]                                       // not an object
    [InlineData("{ \"stopAds\": true, \"adz\": 1 }")]            // unknown key
    [InlineData("{ \"stopAds\": true, \"admob\": { \"banner\": { \"fillRate\": 2 } } }")]
    [InlineData("{ \"stopAds\": true, \"probeUrl\": \"file:///etc/passwd\" }")]
    [InlineData("{ \"stopAds\": true, \"probeTimeout\": 0 }")]  // a probe that could never answer
    [InlineData("{ \"stopAds\": true, \"consent\": { \"status\": \"maybe\" } }")]
    [InlineData(null)]                                           // no file at all
    public void A_missing_or_damaged_file_gives_the_defaults(string? text)
    {
        var dir = Directory.CreateTempSubdirectory("hueline-ads-").FullName;
        try
        {
            var path = Path.Combine(dir, AdsSettings.FileName);
            if (text != null) File.WriteAllText(path, text);
            // Capturing has to start before Load, which writes the line checked below.
            using var log = Log.Capture();
            var s = AdsSettings.Load(path);
            // Exactly one line must name the path and say the defaults are used, whatever the
            // cause.
            Assert.Single(log.Lines, l => l.StartsWith("ads: " + path) && l.EndsWith("using the default test networks"));
            // False even for the rows that set it to true, which shows nothing was half applied.
            Assert.False(s.StopAds);
            Assert.Equal("", s.ProbeUrl);
            Assert.Equal(ConsentStatus.Required, s.Consent.Status);
            Assert.Equal(1, s.AdMob[TestAdFormat.Banner].FillRate);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
