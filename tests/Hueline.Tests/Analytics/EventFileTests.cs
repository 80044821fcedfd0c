/*
 * Sends analytics events through to a file of one JSON object per line and reads that file back.
 * The first test starts the whole game in a headless host with temporary data and settings
 * folders, logs through three service wrappers, and inspects the file once the host is disposed.
 * The other two drive the file sink directly, once against a folder that cannot be created and
 * once from many threads.
 */
using System.Text.Json;
using Hueline.Analytics;
using Hueline.Engine;
using Hueline.Game;
using Hueline.Platform;

namespace Hueline.Tests.Analytics;

public class EventFileTests
{
    /// <summary>
    /// A missing file counts as no lines, so a polling caller may ask before the first event has
    /// created it. Clone makes each element independent of the JsonDocument it was parsed from.
    /// </summary>
    private static JsonElement[] Lines(string path) =>
        File.Exists(path) ? File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToArray() : Array.Empty<JsonElement>();

    [Fact]
    public void Events_of_every_service_land_in_events_jsonl_of_the_data_folder()
    {
        var data = Directory.CreateTempSubdirectory("hueline-data-").FullName;
        var config = Directory.CreateTempSubdirectory("hueline-config-").FullName;
        // Both values differ from the default 0, so finding 1 in the stored settings proves this
        // file was read.
        File.WriteAllText(Path.Combine(config, DesktopRemoteConfig.FileName), """{ "Ads_Frequency": "1", "LogsNeed": "1" }""");
        var file = Path.Combine(data, "events.jsonl");
        try
        {
            using (var host = new HeadlessHost())
            {
                HuelineGame.Install(host.Runtime, new GameSettings { DataDir = data, ConfigDir = config });
                // The static Log drops events while no bridge exists, so the game gets a frame
                // before anything is logged.
                host.Frame();
                InitializeFirebase_CB.Log("Level_1_Start");
                InitializeFirebase_CB.Log("1_bad");
                AppmetricaAnalytics.ReportCustomEvent(AnalyticsType.GameData, new[] { "Level_1", "Start" });
                GameAnalyticsHandler.instance.LogProgressionEvent(GAProgressionStatus.Start, "Start_Level_1", null, null, -1);
                // The remote settings arrive after their delay, through the bridge the splash made.
                Assert.True(host.RunUntil(() => PrefsStore.GetInt(StoredKeys.LogsNeed) == 1
                                                && Lines(file).Any(l => l.GetProperty("service").GetString() == "firebase"), TimeSpan.FromSeconds(60)));
                // The wait above watches LogsNeed alone, so this holds only if Ads_Frequency is
                // stored by the time LogsNeed is.
                Assert.Equal(1, PrefsStore.GetInt(StoredKeys.Ads_Frequency));
            }
            // The splash may already have handed over to the game, which reports its own level start too.
            var lines = Lines(file);
            // Without this, a missing or empty file would let the loop below pass without checking
            // anything.
            Assert.NotEmpty(lines);
            foreach (var l in lines)
            {
                // The comparison covers order as well as names: four properties, in this sequence.
                // Firebase events carry null parameters, yet params must still be written as an
                // object.
                Assert.Equal(new[] { "service", "name", "params", "time" }, l.EnumerateObject().Select(p => p.Name));
                Assert.Equal(JsonValueKind.Object, l.GetProperty("params").ValueKind);
                Assert.True(DateTime.TryParse(l.GetProperty("time").GetString(), out _));
            }
            string Of(JsonElement l, string p) => l.GetProperty(p).GetString()!;
            var firebase = lines.Where(l => Of(l, "service") == "firebase").Select(l => Of(l, "name")).ToArray();
            Assert.Contains("Level_1_Start", firebase);
            Assert.DoesNotContain("1_bad", firebase);
            // The value is a string holding JSON, not a nested object: the pair Level_1, Start
            // becomes one key with its value.
            Assert.Contains(lines, l => Of(l, "service") == "appmetrica" && Of(l, "name") == "GameData"
                                        && l.GetProperty("params").GetProperty("value").GetString() == """{"Level_1":"Start"}""");
            Assert.Contains(lines, l => Of(l, "service") == "gameanalytics" && Of(l, "name") == "progression"
                                        && Of(l.GetProperty("params"), "status") == "Start"
                                        && Of(l.GetProperty("params"), "progression01") == "Start_Level_1");
        }
        finally
        {
            Directory.Delete(data, true);
            Directory.Delete(config, true);
        }
    }

    [Fact]
    public void A_sink_that_cannot_write_says_so_once_and_drops_events()
    {
        using var host = new HeadlessHost();
        var blocker = Path.GetTempFileName();
        try
        {
            // A file where the folder should be: nothing can be created under it.
            var sink = new DesktopAnalyticsSink(Path.Combine(blocker, "data"));
            sink.Send("firebase", "Tap_Undo", null);
            // The second failure is what tests the "once": Send must neither throw nor log another
            // line.
            sink.Send("firebase", "Tap_Undo", null);
            Assert.Single(host.Log.Lines, l => l.StartsWith("analytics: cannot write"));
        }
        finally
        {
            File.Delete(blocker);
        }
    }

    [Fact]
    public void Writers_on_many_threads_never_mix_their_lines()
    {
        var data = Directory.CreateTempSubdirectory("hueline-data-").FullName;
        try
        {
            var sink = new DesktopAnalyticsSink(data);
            // The line break in the text must be escaped; written raw, it would split one event
            // over two lines and Lines would fail to parse them.
            Parallel.For(0, 200, i => sink.Send("adjust", "ad_revenue", new Dictionary<string, object?> { ["i"] = i, ["text"] = "quote \" and\nbreak" }));
            var lines = Lines(sink.Path);
            // Threads finish in no fixed order, so the numbers are sorted first; a lost or doubled
            // event still breaks the match with 0 to 199.
            Assert.Equal(Enumerable.Range(0, 200), lines.Select(l => l.GetProperty("params").GetProperty("i").GetInt32()).Order());
            Assert.All(lines, l => Assert.Equal("quote \" and\nbreak", l.GetProperty("params").GetProperty("text").GetString()));
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }
}
