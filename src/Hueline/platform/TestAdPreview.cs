/*
 * Waits until a LevelManager is alive, lets 1.5 unscaled seconds pass, then initializes the AdMob
 * client and opens the one ad or form named by the format string. Create builds the persistent
 * object that carries the component. Update does the rest a single time, and the ad calls run
 * inside the Initialize callback.
 */
using Hueline.Engine;
using Hueline.Game;

namespace Hueline.Platform;

/// <summary>
/// Developer aid (<c>--ad-preview FORMAT</c>): once a drawing scene is up, asks the first test network
/// for one ad of the format and shows it, so each test ad can be looked at without waiting for its moment.
/// </summary>
public sealed class TestAdPreview : Component
{
    /// <summary>
    /// These names must match the case labels in Update; a string that matches none of them
    /// initializes the client and then shows nothing.
    /// </summary>
    public static readonly string[] Formats = { "banner", "mrec", "interstitial", "rewarded", "appopen", "consent" };

    private string _format = "";
    private float _wait = 1.5f;
    private bool _done;

    public static TestAdPreview Create(string format)
    {
        var o = new SceneObject("TestAdPreview");
        SceneObject.MakePersistent(o);
        var p = o.AddComponent<TestAdPreview>();
        p._format = format;
        return p;
    }

    protected override void Update()
    {
        // The countdown below only runs in frames where the level manager is alive.
        if (_done || LevelManager.Instance is not { IsAlive: true }) return;
        if ((_wait -= Time.UnscaledDeltaTime) > 0) return;
        // Set before Initialize, so later frames cannot start a second request while the callback
        // is pending.
        _done = true;
        var admob = AdPlatform.AdMob;
        var settings = AdPlatform.Settings.AdMob;
        admob.Initialize(() =>
        {
            switch (_format)
            {
                case "banner":
                case "mrec":
                    var mrec = _format == "mrec";
                    var view = admob.CreateBanner(settings[mrec ? TestAdFormat.Mrec : TestAdFormat.Banner].UnitId,
                        mrec ? AdSizeKind.MediumRectangle : AdSizeKind.AnchoredAdaptive, mrec ? AdPosition.Center : AdPosition.Bottom);
                    view.Load();
                    break;
                case "interstitial":
                    // If the callback gets a null ad nothing is shown, and no retry follows
                    // because _done is already set.
                    admob.LoadInterstitial(settings[TestAdFormat.Interstitial].UnitId, (ad, _) => ad?.Show());
                    break;
                case "rewarded":
                    admob.LoadRewarded(settings[TestAdFormat.Rewarded].UnitId, (ad, _) => ad?.Show(r => Log.Write($"preview reward: {r.Amount} {r.Type}")));
                    break;
                case "appopen":
                    admob.LoadAppOpen(settings[TestAdFormat.AppOpen].UnitId, (ad, _) => ad?.Show());
                    break;
                case "consent":
                    ConsentFormScreen.Show(choice => Log.Write($"preview consent: {choice}"));
                    break;
            }
        });
    }
}
