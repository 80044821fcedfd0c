/*
 * Checks which network serves an ad, how often ads may come, how failed loads and shows are
 * retried, and that the player goes on or is rewarded exactly when due. Each test builds an
 * AdsFixture with a total memory size, a script of failures and, where needed, stored values set
 * before the start. It then runs game time and compares the test networks' journal, the ad screen
 * and the reported events. Memory above 4096 MB brings in the mediation network (MAX); at or below
 * that, AdMob serves alone. Tests of one network's rules choose the memory to match.
 */
using Hueline.Ads;
using Hueline.Engine;
using Hueline.Game;
using Hueline.Platform;

namespace Hueline.Tests.Ads;

/// <summary>The rules that decide money and flow, on the local test networks.</summary>
public class AdRulesTests
{
    // ---- network choice ---------------------------------------------------------------------------

    [Theory]
    [InlineData(4097, true)]
    [InlineData(4096, false)] // equal is not high-memory
    [InlineData(2048, false)]
    public void Total_memory_above_the_threshold_brings_in_the_mediation_network_for_banners_interstitials_and_rewarded(long memory, bool high)
    {
        using var f = new AdsFixture(memory);
        f.RunPastStartUp();
        // ismemoryLimit is true above 4096 MB, so true means that both networks are in use.
        Assert.Equal(high, f.Ads.ismemoryLimit);
        Assert.Equal(high ? 1 : 0, f.Count("max initialise"));
        Assert.Equal(1, f.Count("admob initialise"));

        f.Ads.ShowBannerAd();
        f.Host.Frame();
        Assert.Equal(new[] { high ? "MAX" : "AdMob" }, f.Screen.VisibleBannerNetworks(TestAdFormat.Banner));

        f.Due();
        Assert.True(f.Ads.IsInterAvailable());
        f.Ads.ShowInterstitialAd(null);
        Assert.Equal(high ? "MAX" : "AdMob", f.Screen.FullScreenNetwork);
        // The interstitial has to be gone before the rewarded video is asked for, since
        // FullScreenNetwork tells of the one ad that is up.
        f.Close();
        f.Run(1.5f);

        var rewarded = 0;
        f.Ads.ShowRewardedAd(() => rewarded++);
        Assert.Equal(high ? "MAX" : "AdMob", f.Screen.FullScreenNetwork);
        // Medium rectangles always come from the first network.
        Assert.True(f.Ads.AdmobExistMREC());
    }

    [Theory]
    [InlineData(3072, 0, false)]
    [InlineData(3073, 1, true)]
    public void Devices_with_3072_MB_or_less_get_the_fast_graphics_level(long memory, int level, bool smooth)
    {
        using var f = new AdsFixture(memory);
        var quality = QualitySettings.Of(f.Host.Runtime);
        // The level is read after a little over a second of start-up, by which time it has been
        // chosen from the memory.
        f.Run(1.1f);
        Assert.Equal(level, quality.Level);
        Assert.Equal(smooth, quality.Current.SoftEdges && quality.Current.MultisampleCount > 0);
    }

    // ---- pacing -----------------------------------------------------------------------------------

    [Theory]
    [InlineData(false, 1, 40f, 30f)] // the very first launch waits 40 s whatever the frequency
    [InlineData(true, 0, 20f, 20f)]
    [InlineData(true, 1, 30f, 30f)]
    [InlineData(true, 2, 40f, 40f)]
    [InlineData(true, 7, 20f, 20f)]
    public void The_interstitial_interval_follows_the_frequency_after_the_first_launch(bool launchedBefore, int frequency, float first, float later)
    {
        // The stored values are written before the ads logic starts, because the interval is
        // chosen during start-up. Without Ads_FrequencyOnStart the launch counts as the first and
        // gets 40 s; the frequencies 0, 1 and 2 stand for 20, 30 and 40 s, and an unknown one such
        // as 7 falls back to 20.
        using var f = new AdsFixture(beforeStart: () =>
        {
            PrefsStore.SetInt(StoredKeys.Ads_Frequency, frequency);
            if (launchedBefore) PrefsStore.SetInt(StoredKeys.Ads_FrequencyOnStart, 1);
        });
        f.Run(8.5f);
        Assert.Equal(first, f.Ads.Delay_Time);
        Assert.Equal(1, PrefsStore.GetInt(StoredKeys.Ads_FrequencyOnStart));

        // A fresh run of the timer: due once the interval has passed, not a frame before.
        f.Ads.RestartPacing();
        // Stops 0.05 s short of the interval and then goes 0.05 s beyond it, so an expiry that is
        // early or late by more than that fails.
        f.Run(first - 0.05f);
        Assert.False(f.Ads.play_ad);
        f.Run(0.1f);
        Assert.True(f.Ads.play_ad);
        Assert.False(f.Ads.IsPlay_Count);
        // Frozen until a full-screen ad restarts it; the interval is read again at each expiry.
        var frozen = f.Ads.get_touch;
        f.Run(5);
        Assert.Equal(frozen, f.Ads.get_touch);
        // In the first-launch row the opening 40 s has now given way to the 30 s of frequency 1.
        Assert.Equal(later, f.Ads.Delay_Time);
    }

    [Fact]
    public void The_gallery_waits_its_first_interval_then_30_s()
    {
        using var f = new AdsFixture();
        // Makes the timer use DelayTimeGallery in place of Delay_Time. Both are set before
        // RestartPacing, so that the new run counts with them from its start.
        AdsManager.isGallery = true;
        f.Ads.DelayTimeGallery = 45;
        f.Ads.RestartPacing();
        f.Run(44.9f);
        Assert.False(f.Ads.play_ad);
        f.Run(0.2f);
        Assert.True(f.Ads.play_ad);
        // The expiry itself replaces the 45 s by 30 s, which the second run then waits for.
        Assert.Equal(30, f.Ads.DelayTimeGallery);
        f.Ads.RestartPacing();
        f.Run(29.9f);
        Assert.False(f.Ads.play_ad);
        f.Run(0.2f);
        Assert.True(f.Ads.play_ad);
    }

    // ---- retry limits -----------------------------------------------------------------------------

    public static TheoryData<string, Action<AdsSettings>, bool, string, int> Retries => new()
    {
        // Banner: 4 retries after the first failure, only with internet.
        { "banner", s => s.AdMob[TestAdFormat.Banner].FailLoads = -1, true, "admob banner load: failed", 5 },
        { "banner offline", s => s.AdMob[TestAdFormat.Banner].FailLoads = -1, false, "admob banner load: failed", 1 },
        // MREC: 2 retries, with or without internet.
        { "mrec", s => s.AdMob[TestAdFormat.Mrec].FailLoads = -1, false, "admob mrec load: failed", 3 },
        // The shared budget: both failing use it up together (banner, mrec, banner, mrec stops, banner stops).
        { "both: banner", s => { s.AdMob[TestAdFormat.Banner].FailLoads = -1; s.AdMob[TestAdFormat.Mrec].FailLoads = -1; }, true, "admob banner load: failed", 3 },
        { "both: mrec", s => { s.AdMob[TestAdFormat.Banner].FailLoads = -1; s.AdMob[TestAdFormat.Mrec].FailLoads = -1; }, true, "admob mrec load: failed", 2 },
        // Full-screen loads that fail are not retried.
        { "interstitial load", s => s.AdMob[TestAdFormat.Interstitial].FailLoads = -1, true, "admob interstitial load: failed", 1 },
        { "rewarded load", s => s.AdMob[TestAdFormat.Rewarded].FailLoads = -1, true, "admob rewarded load: failed", 1 },
        { "app-open load", s => s.AdMob[TestAdFormat.AppOpen].FailLoads = -1, true, "admob appOpen load: failed", 1 },
    };

    [Theory]
    [MemberData(nameof(Retries))]
    public void Failed_loads_retry_within_their_limits(string what, Action<AdsSettings> script, bool online, string line, int expected)
    {
        // With 2048 MB the mediation network stays out, so the first network alone makes the loads
        // counted here. The expected number includes the first failure: four banner retries make
        // five lines.
        using var f = new AdsFixture(2048, script, beforeStart: null);
        // Set before any time runs, so the first failed load already finds the connection in the
        // wanted state.
        f.Internet.IsReachable = online;
        // Long enough for the retries to run out, so the count shows where they stop and not
        // merely how far they have come.
        f.Run(60);
        Assert.True(expected == f.Count(line), $"{what}: {f.Count(line)} × '{line}', expected {expected}");
    }

    /// <summary>
    /// Makes three more requests than there are retries. For the interstitial that is 12 requests
    /// against 10 loaded ads, the first one and 9 reloads, so the last two find nothing to show.
    /// </summary>
    [Theory]
    [InlineData(TestAdFormat.Interstitial, 9)]
    [InlineData(TestAdFormat.Rewarded, 15)]
    public void Failed_shows_reload_within_their_limits(TestAdFormat format, int retries)
    {
        using var f = new AdsFixture(2048, s => s.AdMob[format].FailShows = -1);
        f.RunPastStartUp();
        var name = AdsSettings.JsonName(format);
        var continued = 0;
        for (var i = 0; i < retries + 3; i++)
        {
            f.Due();
            if (format == TestAdFormat.Interstitial) f.Admob.ShowInterstitialAd(() => continued++);
            else f.Admob.ShowRewardedVideo(() => continued += 100);
            // Leaves time for the reload after a failed show, which for interstitials comes 3 s
            // later.
            f.Run(6);
        }
        Assert.Equal(retries + 1, f.Count($"admob {name} load: filled"));
        Assert.Equal(retries + 1, f.Count($"admob {name} show: failed"));
        // Each failed interstitial show is reported; rewarded ones are not.
        var reports = format == TestAdFormat.Interstitial ? retries + 1 : 0;
        // Waits for the reports to arrive; the exact count after it makes sure that there are no
        // more of them than expected.
        Assert.True(f.WaitForFirebase("AdMobInterstitialFail", reports));
        Assert.Equal(reports, f.Firebase().Count(n => n == "AdMobInterstitialFail"));
        // A failed interstitial still lets the player go on; a failed rewarded video never rewards.
        Assert.Equal(format == TestAdFormat.Interstitial ? retries + 3 : 0, continued);
    }

    [Theory]
    [InlineData("closed", 10f)]
    [InlineData("show fails", 3f)]
    public void The_first_networks_interstitial_reloads_10_s_after_it_closes_and_3_s_after_a_failed_show(string how, float seconds)
    {
        // A count of 1 fails the first show alone, so the reloaded ad could be shown again.
        using var f = new AdsFixture(2048, s => { if (how == "show fails") s.AdMob[TestAdFormat.Interstitial].FailShows = 1; });
        f.RunPastStartUp();
        const string filled = "admob interstitial load: filled";
        Assert.Equal(1, f.Count(filled));
        f.Due();
        f.Ads.ShowInterstitialAd(null);
        if (how == "closed") f.Close();
        else f.Host.Frame();
        // Looks 0.1 s before and 0.1 s after the delay. The count must still be 1, from the load
        // at start-up, and then 2.
        f.Run(seconds - 0.1f);
        Assert.Equal(1, f.Count(filled));
        f.Run(0.2f);
        Assert.Equal(2, f.Count(filled));
        f.Due();
        Assert.True(f.Ads.IsInterAvailable());
    }

    // ---- memory -----------------------------------------------------------------------------------

    [Theory]
    [InlineData(200, false)] // equal is too little
    [InlineData(201, true)]
    public void Without_more_than_200_MB_available_no_app_open_ad_nor_mediation_full_screen_ad_is_loaded(long available, bool loads)
    {
        // The device is changed through Runtime.Current because f is not assigned while its
        // constructor is running. The 8192 MB is total memory and brings in the mediation network;
        // AvailableMemoryMb is the separate figure that decides whether these ads are loaded.
        using var f = new AdsFixture(8192, beforeStart: () =>
            Runtime.Current!.SetDevice(DeviceProfile.Default with { Platform = "Android", AvailableMemoryMb = available }));
        f.RunPastStartUp();
        Assert.True(f.Ads.ismemoryLimit);
        var n = loads ? 1 : 0;
        // Compared as one tuple, so that a failure shows the three counts together.
        Assert.Equal((n, n, n), (f.Count("admob appOpen load: filled"), f.Count("max interstitial load: filled"), f.Count("max rewarded load: filled")));
        Assert.Equal(loads, f.Ads.IsMaxRewardedAvailable());
        f.Due();
        Assert.Equal(loads, f.Max.IsMaxInterAvailable());
        // The first network's own interstitial and banner do not ask.
        Assert.Equal(1, f.Count("admob interstitial load: filled"));
    }

    // ---- the mediation network's back-off ----------------------------------------------------------

    [Fact]
    public void Failed_mediation_loads_back_off_2_4_8_to_64_s_and_a_success_resets_the_count()
    {
        // Eight failures in a row give seven gaps between them, and the ninth load succeeds after
        // one more wait. The waits add up to 2 + 4 + 8 + 16 + 32 + 64 + 64 + 64 = 254 s, well
        // inside the limit of 400 s.
        using var f = new AdsFixture(8192, s => s.Max[TestAdFormat.Interstitial].FailLoads = 8);
        var failures = new List<double>();
        var clock = f.Host.Runtime.GetSystem<AdClock>();
        AdPlatform.Max.Interstitial.LoadFailed += (_, _) => failures.Add(clock.Now);
        Assert.True(f.Host.RunUntil(() => f.Count("max interstitial load: filled") == 1, 400 * 120));
        // Pairs each failure with the next one. Rounding to whole seconds drops the short load
        // time that is part of each gap.
        var gaps = failures.Zip(failures.Skip(1), (a, b) => Math.Round(b - a)).ToArray();
        Assert.Equal(new double[] { 2, 4, 8, 16, 32, 64, 64 }, gaps);
        // A success sets the count back to 0, so the next failure starts from the shortest wait
        // again.
        Assert.Equal(0, f.Max.RetryAttempts.Interstitial);
        Assert.True(f.WaitForFirebase("MaxInterstitialFail", 8));

        // After the success, the next failure waits 2 s again.
        AdPlatform.Settings.Max[TestAdFormat.Interstitial].FailLoads = 1;
        f.Due();
        f.Ads.ShowInterstitialAd(null);
        f.Close();
        failures.Clear();
        var filled = new List<double>();
        AdPlatform.Max.Interstitial.Loaded += _ => filled.Add(clock.Now);
        Assert.True(f.Host.RunUntil(() => filled.Count == 1, 30 * 120));
        // Single also checks that there was exactly one failure before the ad came. A count that
        // had not been reset would give a gap of 64 s, not 2 s.
        Assert.Equal(2, Math.Round(filled[0] - Assert.Single(failures)));
        Assert.Equal(0, f.Max.RetryAttempts.Interstitial);
        // The wait doubles with the attempt number and stays at 64 s from the sixth on.
        Assert.Equal(new float[] { 2, 4, 8, 16, 32, 64, 64, 64 }, Enumerable.Range(1, 8).Select(Max_Ad_Manager.BackOffSeconds));
    }

    // ---- the app-open block and the app-open ad ----------------------------------------------------

    [Theory]
    [InlineData(2048, TestAdFormat.Interstitial)]
    [InlineData(2048, TestAdFormat.Rewarded)]
    [InlineData(8192, TestAdFormat.Interstitial)]
    [InlineData(8192, TestAdFormat.Rewarded)]
    public void No_app_open_ad_covers_or_follows_a_full_screen_ad(long memory, TestAdFormat format)
    {
        // Runs with either network, since both must hold the block while their ad is up and for a
        // moment after it.
        using var f = new AdsFixture(memory);
        f.RunPastStartUp();
        f.Due();
        if (format == TestAdFormat.Interstitial) f.Ads.ShowInterstitialAd(null);
        else f.Ads.ShowRewardedAd(null);
        Assert.Equal(format, f.Screen.FullScreenFormat);
        Assert.True(IntitializeAdmob.blockAppOpen);
        f.Run(2.5f);
        // Leaving and coming back while it is up shows nothing more.
        f.Host.Runtime.SetPaused(true);
        // A pause followed by a resume is how a test leaves the game and returns to it; the return
        // is what could bring up an app-open ad.
        f.Host.Runtime.SetPaused(false);
        Assert.Equal(format, f.Screen.FullScreenFormat);
        f.Close();
        Assert.Null(f.Screen.FullScreenFormat);
        // The block outlasts the ad, because the return from an ad could otherwise be taken for a
        // return to the game. It is gone 1.1 s later.
        Assert.True(IntitializeAdmob.blockAppOpen);
        f.Run(1.1f);
        Assert.False(IntitializeAdmob.blockAppOpen);
        Assert.Equal(0, f.Count("admob appOpen show"));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(3 * 60 + 59, true)]
    [InlineData(4 * 60, false)]
    public void The_app_open_ad_shows_once_at_launch_and_on_a_return_within_four_hours_of_its_load(int minutesAway, bool shown)
    {
        using var f = new AdsFixture(2048);
        var now = new DateTime(2026, 12, 25, 9, 0, 0);
        // The lambda reads the variable now at each call, so assigning to it later moves this
        // clock by hours without running any frames.
        f.Admob.clock = () => now;
        f.RunPastStartUp();
        f.Admob.showAppOpenOnStart();
        Assert.Equal(TestAdFormat.AppOpen, f.Screen.FullScreenFormat);
        f.Close();
        f.Run(2);
        // Closing the first ad loads the next one. Its load time is still 9:00 on this clock, and
        // its age is counted from there.
        Assert.Equal(2, f.Count("admob appOpen load: filled"));
        // The launch show is tried once per launch.
        f.Admob.showAppOpenOnStart();
        Assert.Null(f.Screen.FullScreenFormat);

        // After 3 h 59 min the ad may still be shown; at exactly 4 h it is too old.
        now = now.AddMinutes(minutesAway);
        f.Host.Runtime.SetPaused(true);
        f.Run(0.5f);
        f.Host.Runtime.SetPaused(false);
        Assert.Equal(shown ? TestAdFormat.AppOpen : null, f.Screen.FullScreenFormat);
        Assert.Equal(shown ? 2 : 1, f.Count("admob appOpen show"));
        Assert.True(f.WaitForFirebase("ShowAppOpen", shown ? 2 : 1));
    }

    [Fact]
    public void A_launch_request_before_the_ad_has_loaded_shows_nothing_and_uses_up_the_launch_show()
    {
        // The load takes 5 s, so the request at 0.5 s comes too early. The second one comes when
        // the ad is ready and is refused all the same, because the launch show has been used up.
        using var f = new AdsFixture(2048, s => s.AdMob[TestAdFormat.AppOpen].Latency = 5);
        f.Run(0.5f);
        f.Admob.showAppOpenOnStart();
        f.Run(6);
        f.Admob.showAppOpenOnStart();
        Assert.Null(f.Screen.FullScreenFormat);
        // A repeated notice of the same state changes nothing; a real return shows it.
        f.Host.Runtime.SetPaused(false);
        Assert.Null(f.Screen.FullScreenFormat);
        // The ad that the launch could not show is still loaded, so this return has one to show.
        f.Host.Runtime.SetPaused(true);
        f.Host.Runtime.SetPaused(false);
        Assert.Equal(TestAdFormat.AppOpen, f.Screen.FullScreenFormat);
    }

    [Theory]
    [InlineData(4.9f, false)]
    [InlineData(5.1f, true)]
    public void A_block_held_when_the_game_leaves_lifts_5_s_later_and_a_return_after_that_shows_the_app_open_ad(float away, bool shown)
    {
        using var f = new AdsFixture(2048);
        f.RunPastStartUp();
        Assert.Equal(1, f.Count("admob appOpen load: filled"));
        // As a full-screen ad holds it while it is up.
        IntitializeAdmob.blockAppOpen = true;
        f.Host.Runtime.SetPaused(true);
        // Frames go on running while the game is paused, which lets the 5 s count down during the
        // absence.
        f.Run(away);
        // If the block has lifted, the return shows the ad; if it has not, the return shows
        // nothing.
        Assert.Equal(!shown, IntitializeAdmob.blockAppOpen);
        f.Host.Runtime.SetPaused(false);
        Assert.Equal(shown ? TestAdFormat.AppOpen : null, f.Screen.FullScreenFormat);
        Assert.Equal(shown ? 1 : 0, f.Count("admob appOpen show"));
    }

    [Fact]
    public void A_failed_mediation_app_open_load_is_tried_again_2_s_later_and_then_shown()
    {
        // MaxAppOpen turns on the mediation network's app-open ad. Its first load is scripted to
        // fail and the next to succeed.
        using var f = new AdsFixture(8192, s => { s.MaxAppOpen = true; s.Max[TestAdFormat.AppOpen].FailLoads = 1; });
        Assert.True(f.Host.RunUntil(() => f.Count("max appOpen load: failed") == 1, 5 * 120));
        f.Run(1.9f);
        Assert.Equal(0, f.Count("max appOpen load: filled"));
        Assert.Null(f.Screen.FullScreenFormat);
        f.Run(0.2f);
        Assert.Equal(1, f.Count("max appOpen load: filled"));
        // Nobody asked for the ad here: the first successful load shows it by itself.
        Assert.Equal(TestAdFormat.AppOpen, f.Screen.FullScreenFormat);
        Assert.Equal("MAX", f.Screen.FullScreenNetwork);
    }

    [Fact]
    public void The_mediation_app_open_ad_shows_when_first_loaded_then_once_per_return_whatever_the_block()
    {
        using var f = new AdsFixture(8192, s => s.MaxAppOpen = true);
        var shows = 0;
        AdPlatform.Max.AppOpen.Displayed += _ => shows++;
        Assert.True(f.Host.RunUntil(() => f.Screen.FullScreenFormat == TestAdFormat.AppOpen, 5 * 120));
        Assert.Equal("MAX", f.Screen.FullScreenNetwork);
        // Set before the close, which starts the next load, so that both returns below come while
        // that load is still under way.
        AdPlatform.Settings.Max[TestAdFormat.AppOpen].Latency = 3;
        f.Close();
        // Two returns before the next ad has loaded show one ad, when it loads; the block is not asked.
        IntitializeAdmob.blockAppOpen = true;
        f.Host.Runtime.SetPaused(true);
        f.Host.Runtime.SetPaused(false);
        f.Host.Runtime.SetPaused(true);
        f.Host.Runtime.SetPaused(false);
        Assert.Null(f.Screen.FullScreenFormat);
        f.Run(3.5f);
        Assert.Equal(TestAdFormat.AppOpen, f.Screen.FullScreenFormat);
        f.Close();
        f.Run(5);
        // One show at launch and one for the two returns together; the 5 s run after the close
        // would bring out a second show kept waiting.
        Assert.Equal(2, shows);
        // Going to the background never shows or loads anything.
        var loads = f.Count("max appOpen load: filled");
        f.Host.Runtime.SetPaused(true);
        f.Run(5);
        Assert.Equal((2, loads), (shows, f.Count("max appOpen load: filled")));
    }

    // ---- rewarded videos --------------------------------------------------------------------------

    [Theory]
    [InlineData(2048, true, 1)]
    [InlineData(2048, false, 0)]
    [InlineData(8192, true, 1)]
    [InlineData(8192, false, 0)]
    public void A_reward_comes_once_and_only_when_the_video_ran_to_its_end(long memory, bool watched, int rewards)
    {
        // The memory picks the network, and the rule is the same for both: the reward is pending
        // while the video runs and is paid if the video has reached its end when it is closed.
        using var f = new AdsFixture(memory);
        f.RunPastStartUp();
        var got = 0;
        f.Ads.ShowRewardedAd(() => got++);
        Assert.True(f.Screen.RewardPending);
        // The 2.2 s is enough for the test video to play to its end.
        if (watched) f.Run(2.2f);
        // Closing before the end forfeits the reward.
        f.Close();
        // Gives a late or a second reward time to turn up before the count is checked.
        f.Run(3);
        Assert.Equal(rewards, got);
        // The show is reported whether or not the video was watched to its end.
        Assert.True(f.WaitForFirebase(memory > 4096 ? "ShowRewardMax" : "ShowRewardAdmob"));
    }

    [Fact]
    public void Without_any_rewarded_video_the_notice_fades_in_and_out_and_nothing_is_rewarded()
    {
        // Both networks have to fail, since either one could otherwise provide the video.
        using var f = new AdsFixture(8192, s =>
        {
            s.AdMob[TestAdFormat.Rewarded].FailLoads = -1;
            s.Max[TestAdFormat.Rewarded].FailLoads = -1;
        });
        f.RunPastStartUp();
        var notice = f.Ads.videoNotAvaiable!;
        var got = 0;
        f.Ads.ShowRewardedAd(() => got++);
        Assert.True(notice.SceneObject.ActiveSelf);
        f.Run(1);
        // At 1 s the notice is past its brightest and fading out; it is gone by 1.55 s.
        Assert.InRange(notice.Color.A, 0.75f, 0.79f);
        // A request while it is still up does nothing more.
        f.Ads.ShowRewardedAd(() => got++);
        // Had the request at 1 s started the notice afresh, it would still be up now.
        f.Run(0.55f);
        Assert.False(notice.SceneObject.ActiveSelf);
        f.Ads.ShowRewardedAd(() => got++);
        Assert.True(notice.SceneObject.ActiveSelf);
        Assert.Equal(0, got);
        Assert.Null(f.Screen.FullScreenFormat);
        // A request that shows no ad must not leave the app-open block behind.
        Assert.False(IntitializeAdmob.blockAppOpen);
    }

    [Fact]
    public void Ads_switched_off_start_no_network_and_every_request_still_lets_the_player_on()
    {
        using var f = new AdsFixture(8192, s => s.Enabled = false);
        f.RunPastStartUp();
        // An empty journal means that no network was even initialised.
        Assert.Empty(f.Net.Journal);
        f.Due();
        var continued = 0;
        Assert.False(f.Ads.IsInterAvailable());
        f.Ads.ShowInterstitialAd(() => continued++);
        f.Ads.ShowRewardedAd(() => continued += 100);
        f.Ads.ShowBannerAd();
        // The 1 comes from the interstitial's continuation. The rewarded request would have added
        // 100, but it brings up the notice instead.
        Assert.Equal(1, continued);
        Assert.True(f.Ads.videoNotAvaiable!.SceneObject.ActiveSelf);
        // Still null, so none of the requests has created the ad screen.
        Assert.Null(f.Net.ExistingScreen);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void With_a_loading_image_the_interstitial_follows_after_a_moment_and_the_continuation_always_runs(bool available)
    {
        using var f = new AdsFixture(2048, s => { if (!available) s.AdMob[TestAdFormat.Interstitial].FailLoads = -1; });
        f.RunPastStartUp();
        f.Due();
        // Puts up a medium rectangle, so that the last check can show that it is taken down.
        f.Ads.ShowMrecAd();
        var continued = 0;
        f.Ads.ShowInterstitialAdWithImage(() => continued++);
        f.Host.Frame();
        // A loading image appears when an ad is there to follow it; without one the player sees
        // none.
        Assert.Equal(available ? 1 : 0, f.Ads.loadingImage.Count(o => o.ActiveSelf));
        // The wait lasts about 1.5 s: nothing has happened after 1.4 s, and after 0.2 s more the
        // ad is up or the game has gone on. The continuation keeps to this wait even when there is
        // no ad.
        f.Run(1.4f);
        Assert.Null(f.Screen.FullScreenFormat);
        Assert.Equal(0, continued);
        f.Run(0.2f);
        if (available)
        {
            Assert.Equal(TestAdFormat.Interstitial, f.Screen.FullScreenFormat);
            // With an ad up, the continuation runs after the close and not when the ad appears.
            f.Close();
            f.Host.Frame();
        }
        Assert.Equal(1, continued);
        Assert.Equal(0, f.Ads.loadingImage.Count(o => o.ActiveSelf));
        Assert.Equal(0, f.Screen.VisibleBanners(TestAdFormat.Mrec));
    }

    // ---- mended: the player always moves on --------------------------------------------------------

    [Theory]
    [InlineData(2048, "nothing loaded")]
    [InlineData(2048, "show fails")]
    [InlineData(8192, "nothing loaded")]
    [InlineData(8192, "show fails")]
    public void The_continuation_runs_when_the_chosen_interstitial_cannot_be_shown(long memory, string how)
    {
        var max = memory > 4096;
        // The failure is scripted on the network that serves this memory size, so the other one
        // cannot hide it.
        using var f = new AdsFixture(memory, s =>
        {
            var network = max ? s.Max : s.AdMob;
            // Tells apart the two ways to fail: an ad that loads but refuses its first show, and
            // an ad that never loads.
            if (how == "show fails") network[TestAdFormat.Interstitial].FailShows = 1;
            else network[TestAdFormat.Interstitial].FailLoads = -1;
        });
        f.RunPastStartUp();
        f.Due();
        var continued = 0;
        // The orchestration hands a low-memory request to the first network without asking it again;
        // the mediation network is asked directly, as after the loading image's wait.
        if (max && how == "nothing loaded") f.Max.ShowMaxInterstitial(() => continued++);
        else f.Ads.ShowInterstitialAd(() => continued++);
        f.Run(1.5f);
        // Exactly once: 0 would leave the player stuck, and 2 would carry out the next step twice.
        Assert.Equal(1, continued);
        Assert.False(f.Screen.FullScreenShowing);
        // A failed show must let go of the block as a closed ad does, or a later return could not
        // show the app-open ad.
        Assert.False(IntitializeAdmob.blockAppOpen);
    }
}
