/*
 * Drives the drawing scene through skips, retries and reloads, and checks what the store carries
 * from one scene to the next. Tests that need a certain start write PrefsStore in beforeInstall,
 * before the scene reads it. Most then trigger a reload, run frames until LevelManager.Instance
 * changes, and look the buttons up again on the new scene. The reload theory adds GameAds to time
 * the wait behind an ad. The two privacy tests put a RecordingBrowser in Browser.Device and watch
 * the notice under the button.
 */
using Hueline.Ads;
using Hueline.Engine;
using Hueline.Game;
using Hueline.Platform;
using Hueline.Screens;
using Hueline.Tests.Game;

namespace Hueline.Tests.Screens;

public class LevelAdvanceTests
{
    /// <summary>
    /// Looked up on each use, so that after a reload the tests reach the current scene's objects
    /// and not ones held from before.
    /// </summary>
    private static UIManager Ui => UIManager.Instance!;
    private static Button Skip => Ui.myButton!;

    /// <summary>Runs until the scene has been built anew (a new level manager), counting the frames.</summary>
    private static int FramesUntilReload(GameHost g, int max = 1000)
    {
        // Call this after asking for the reload but before the new scene exists. If the manager
        // has already changed, the loop waits for another change and returns max without failing.
        var before = LevelManager.Instance;
        var frames = 0;
        while (LevelManager.Instance == before && frames < max)
        {
            g.Host.Frame();
            frames++;
        }
        // These two frames let the new scene settle and are not part of the returned count.
        g.Host.RunFrames(2);
        return frames;
    }

    /// <summary>
    /// The splash flag outranks the rest: with it set, both a fresh skip and a saved 37 s leave the
    /// button free. The fifth row also keeps CanEnter at 1, where the second row spends it on
    /// starting the minute.
    /// </summary>
    [Theory]
    // skipped, can enter, saved remainder, came from the splash → locked, count shown, "CanEnter" after, splash flag after
    [InlineData(0, 0, 0f, 0, false, "", 0, 0)]       // never skipped: free
    [InlineData(1, 1, 0f, 0, true, "60", 0, 0)]      // just skipped: a fresh minute
    [InlineData(1, 0, 0f, 0, false, "", 0, 0)]       // the fresh timer already ran out
    [InlineData(1, 0, 37f, 0, true, "37", 0, 0)]     // left with 37 s to go: resumed
    [InlineData(1, 1, 0f, 1, false, "", 1, 0)]       // first scene after the splash: no timer, flag spent
    [InlineData(1, 0, 37f, 1, false, "", 0, 0)]      // not even a saved one
    public void Enabling_decides_the_skip_lock_from_the_store(int skipped, int canEnter, float saved, int fromSplash,
        bool locked, string count, int canEnterAfter, int fromSplashAfter)
    {
        // The store has to be filled before the install, because the lock is decided while the
        // scene is being enabled.
        using var g = new GameHost(beforeInstall: () =>
        {
            PrefsStore.SetInt(StoredKeys.ForwardPressed, skipped);
            PrefsStore.SetInt(StoredKeys.CanEnter, canEnter);
            PrefsStore.SetFloat(StoredKeys.TimerRemaining, saved);
            PrefsStore.SetInt(StoredKeys.CameFromSplash, fromSplash);
        });
        Assert.Equal(!locked, Skip.Interactable);
        Assert.Equal(locked, Ui.timerText!.SceneObject.ActiveSelf);
        if (locked) Assert.Equal(count, Ui.timerText.Value);
        Assert.Equal(canEnterAfter, PrefsStore.GetInt(StoredKeys.CanEnter));
        Assert.Equal(fromSplashAfter, PrefsStore.GetInt(StoredKeys.CameFromSplash));
    }

    [Fact]
    public void A_skip_locks_the_next_level_for_a_minute_that_survives_a_retry_and_then_frees_the_button()
    {
        using var g = new GameHost();
        var events = new EventRig(g.Host);
        // The skip button asks for a video; with none to show, nothing moves.
        g.Host.Tap((RectTransform)Skip.Transform);
        g.Host.RunFrames(2);
        // The stored level is still 1, so the tap alone did not count as a skip.
        Assert.Equal(1, PrefsStore.GetInt(StoredKeys.SET_LEVEL_NUM));
        // The video's reward is the skip.
        Ui.LoadNextCharacter();
        FramesUntilReload(g);

        Assert.Equal(2, PrefsStore.GetInt(StoredKeys.SET_LEVEL_NUM));
        // A skip moves the pen bar by one level's share, a fifth.
        Assert.Equal(0.2f, PrefsStore.GetFloat(StoredKeys.LastFilled));
        Assert.Equal(1, PrefsStore.GetInt(StoredKeys.ShowRewardedVideo));
        Assert.False(Skip.Interactable);
        Assert.Equal("60", Ui.timerText!.Value);
        // The extra half second keeps the reading between two ticks: after ten whole ticks the
        // count is 60 - 10 = 50, whatever few frames the scene has already run.
        g.Host.RunSeconds(10.5f);
        Assert.Equal("50", Ui.timerText.Value);

        // The retry button unlocks a second into the scene; the remainder is kept across the reload.
        var retry = Ui.retryButton!.GetComponent<Button>()!;
        Assert.True(retry.Enabled);
        // Kept so that the check after the tap can tell a newly built level from the old one.
        var second = g.Level;
        g.Host.Tap((RectTransform)retry.Transform);
        g.Host.RunFrames(3);
        Assert.NotSame(second, g.Level);
        // The store holds the whole count that was shown, not the exact time left, which is a
        // little under 49.5 s.
        Assert.Equal(50f, PrefsStore.GetFloat(StoredKeys.TimerRemaining));
        Assert.Equal(2, PrefsStore.GetInt(StoredKeys.SET_LEVEL_NUM));
        Assert.False(Skip.Interactable);
        Assert.Equal("50", Ui.timerText!.Value);
        // The new scene starts its own one-second wait, so retry is closed again.
        Assert.False(Ui.retryButton!.GetComponent<Button>()!.Enabled);

        // Half a second more than the 50 s left, enough for the last tick to free the button.
        g.Host.RunSeconds(50.5f);
        Assert.True(Skip.Interactable);
        Assert.False(Ui.timerText.SceneObject.ActiveSelf);
        // The remainder must be cleared when the time runs out, or the next scene would resume a
        // finished timer.
        Assert.Equal(0f, PrefsStore.GetFloat(StoredKeys.TimerRemaining));

        var fired = events.Firebase();
        Assert.Contains("Level_1_Skip", fired);
        Assert.Contains("Level_2_Retry", fired);
        Assert.Contains("GameData:{\"Level_1\":\"Skip\"}", events.Custom("appmetrica"));
    }

    [Fact]
    public void The_retry_button_answers_only_from_a_second_into_the_scene()
    {
        using var g = new GameHost();
        var events = new EventRig(g.Host);
        // A fresh scene, counted from the frame it was built.
        Ui.ReloadScene("Restart");
        var before = g.Level;
        // FramesUntilReload is not used here, because its two settling frames would eat into the
        // second being measured.
        Assert.True(g.Host.RunUntil(() => LevelManager.Instance != before, 600));
        var level = g.Level;
        // A function and not a variable, since the button belongs to whichever scene is current.
        RectTransform Retry() => (RectTransform)Ui.retryButton!.Transform;

        // The tap comes at 0.85 s, and three more frames still fall short of the second. The
        // further 0.2 s below then carries the scene past it.
        g.Host.RunSeconds(0.85f);
        g.Host.Tap(Retry());
        g.Host.RunFrames(3);
        Assert.Same(level, g.Level);
        Assert.False(Ui.retryButton!.GetComponent<Button>()!.Enabled);

        g.Host.RunSeconds(0.2f);
        Assert.True(Ui.retryButton!.GetComponent<Button>()!.Enabled);
        g.Host.Tap(Retry());
        Assert.True(g.Host.RunUntil(() => LevelManager.Instance != level, 600), "the retry did not reload");
        // One event for two taps: the early one was not merely slow to reload, it was not taken at
        // all.
        Assert.Equal(1, events.Firebase().Count(n => n == "Level_1_Retry"));
    }

    [Fact]
    public void Leaving_within_the_first_second_of_a_fresh_timer_keeps_nothing()
    {
        using var g = new GameHost();
        Ui.ForwardPressed1();
        FramesUntilReload(g);
        Assert.False(Skip.Interactable);
        // No tick has passed yet, so there is no remainder to save. The skip already spent
        // CanEnter when the timer started, so the next scene finds neither a fresh skip nor a
        // saved time and leaves the button free.
        g.Host.RunSeconds(0.5f);
        Ui.ReloadScene("Restart");
        FramesUntilReload(g);
        Assert.Equal(0f, PrefsStore.GetFloat(StoredKeys.TimerRemaining));
        Assert.True(Skip.Interactable);
        Assert.False(Ui.timerText!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Complements the theory above, which looks at one scene only: the remainder is ignored there
    /// but stays in the store, and the reload after it resumes at 30.
    /// </summary>
    [Fact]
    public void The_first_scene_after_the_splash_holds_a_saved_remainder_back_for_the_next_one()
    {
        using var g = new GameHost(beforeInstall: () =>
        {
            PrefsStore.SetInt(StoredKeys.CameFromSplash, 1);
            PrefsStore.SetFloat(StoredKeys.TimerRemaining, 30f);
        });
        Assert.True(Skip.Interactable);
        Assert.Equal(0, PrefsStore.GetInt(StoredKeys.CameFromSplash));
        Ui.ReloadScene("Retry");
        FramesUntilReload(g);
        Assert.False(Skip.Interactable);
        Assert.Equal("30", Ui.timerText!.Value);
    }

    [Theory]
    // interstitial ready, medium rectangle ready → seconds before the reload (0: the next frame), cover shown
    [InlineData(true, true, 2f, true)]
    [InlineData(true, false, 0.1f, false)]
    [InlineData(false, true, 2f, true)]
    [InlineData(false, false, 0f, false)]
    public void A_reload_waits_for_the_medium_rectangle_and_reloads_the_same_picture(bool inter, bool mrec, float seconds, bool cover)
    {
        // Filled by afterInstall, which runs inside the GameHost constructor, so it is set by the
        // time the next statements use it.
        GameAds? ads = null;
        using var g = new GameHost(beforeInstall: () => PrefsStore.SetInt(StoredKeys.SET_LEVEL_NUM, 3), afterInstall: () => ads = new GameAds(inter, mrec));
        var events = new EventRig(g.Host, logsNeed: 1);
        ads!.Ready(g.Host);
        // Confirms the set-up: the theory means nothing if the interstitial is not in the state
        // its row claims.
        Assert.Equal(inter, AdsManager.instance.IsInterAvailable());
        var white = Ui.WhiteImage!.SceneObject;
        Ui.ReloadScene("Retry");
        Assert.True(white.ActiveSelf);
        // The cover says what it is waiting for.
        g.Host.Frame();
        var loading = white.FindChild("Loading")!.GetComponent<Text>()!;
        Assert.True(loading.SceneObject.ActiveInHierarchy && loading.Color.A > 0.3f && loading.DisplayValue.Length > 0, "a bare cover");
        Assert.Equal(cover, Ui.MrecLoading!.ActiveSelf);
        // With an interstitial the wait starts when the player closes it.
        if (inter) ads.CloseAd(g.Host);

        var frames = FramesUntilReload(g);
        // Frames come at 120 a second, with a few allowed for the order of updates: 2 s accepts
        // 239 to 244, 0.1 s accepts 11 to 16, and 0 s accepts up to 4.
        Assert.InRange(frames, (int)(seconds * 120) - 1, (int)(seconds * 120) + 4);
        Assert.Equal(3, PrefsStore.GetInt(StoredKeys.SET_LEVEL_NUM));
        // The level was set to 3 but the character was left alone, so an advance in either would
        // show here.
        Assert.Equal(0, PrefsStore.GetInt(StoredKeys.CHARACTER_ID));
        var fired = events.Firebase();
        Assert.Contains("Level_3_Retry", fired);
        Assert.Equal(inter, fired.Contains("ShowInterstitialReloadScene"));
    }

    /// <summary>
    /// Keeps each address instead of opening it. Opens is the answer handed back: null reports no
    /// outcome, and a successful press with it shows no notice, while a task lets the test decide
    /// when and how the opening ends.
    /// </summary>
    private sealed class RecordingBrowser : IBrowser
    {
        public readonly List<Uri> Opened = new();
        public Task<bool>? Opens;
        public Task<bool>? Open(Uri address)
        {
            Opened.Add(address);
            return Opens;
        }
    }

    [Fact]
    public void A_privacy_page_the_system_could_not_open_is_told_under_the_button()
    {
        using var g = new GameHost();
        // Holds the outcome open, so the test can look at the screen before the opener has
        // answered.
        var late = new TaskCompletionSource<bool>();
        Browser.Device = new RecordingBrowser { Opens = late.Task };
        g.Level.OpenSettingPanel();
        g.Host.RunFrames(2);
        g.Host.Tap((RectTransform)g.Host.Runtime.FindObject("PrivacyBtn")!.Transform);
        var notice = Hueline.Screens.UIManager.Instance!.Retry.privacyNotice!.SceneObject;
        Assert.False(notice.ActiveSelf);
        // The opener gives up a moment later, from its own thread.
        late.SetResult(false);
        // The limit is a time span and not a number of frames, since the answer comes from outside
        // the frame loop.
        Assert.True(g.Host.RunUntil(() => notice.ActiveSelf, TimeSpan.FromSeconds(10)), "no notice");
        Assert.Contains(Browser.PrivacyPolicyUrl, notice.GetComponent<Text>()!.Value);
    }

    [Theory]
    [InlineData("https://example.org/hueline/privacy", true)]
    [InlineData("  http://example.org/p  \n", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("; rm -rf ~", false)]
    public void The_privacy_button_opens_the_configured_web_address_only(string configured, bool opens)
    {
        var dir = Directory.CreateTempSubdirectory("hueline-privacy").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, Browser.PrivacyFileName), configured);
            using var g = new GameHost();
            var browser = new RecordingBrowser();
            Browser.Device = browser;
            Browser.ConfigureFrom(dir);
            // Capturing starts after the file has been read, so the line expected below has to
            // come from the press itself.
            using var log = Log.Capture();
            g.Level.OpenSettingPanel();
            g.Host.RunFrames(2);
            g.Host.Tap((RectTransform)g.Host.Runtime.FindObject("PrivacyBtn")!.Transform);
            g.Host.RunFrames(2);
            // The address is opened once, without the spaces and line break around it, or not at
            // all. OriginalString is compared because a Uri may normalise its other forms.
            Assert.Equal(opens ? new[] { configured.Trim() } : Array.Empty<string>(), browser.Opened.Select(u => u.OriginalString).ToArray());
            if (!opens) Assert.Contains(log.Lines, l => l.StartsWith("not a web address"));
            // Whatever went wrong, the player is told, with the address to type in.
            var notice = Hueline.Screens.UIManager.Instance!.Retry.privacyNotice!.SceneObject;
            Assert.Equal(!opens, notice.ActiveSelf);
            if (!opens) Assert.Contains(configured.Trim(), notice.GetComponent<Text>()!.Value);
        }
        finally
        {
            // The host and the log capture are disposed on leaving the try block, so both are gone
            // before their directory is.
            Directory.Delete(dir, true);
        }
    }
}
