/*
 * Returns static state to its starting values, since statics outlive a runtime and would carry old
 * instances and flags into the next one. HuelineGame.Install calls it before any scene is
 * registered or loaded.
 */
using Hueline.Game;
using Hueline.Screens;

namespace Hueline;

/// <summary>Statics the game keeps between frames; a new run (a new host) starts them afresh.</summary>
public static class GameStatics
{
    public static void Reset()
    {
        SwipePad.ResetStatics();
        // AdsManager switches this off when it wakes, so it has to be restored here.
        MultiTouch.Enabled = true;
        LevelManager.Instance = null;
        DrawOutline.Instance = null;
        PaintColors.instance = null;
        ObjectGroupingManager.Instance = null;
        UIManager.Instance = null;
        LevelTextDelegates.changeLevelText = null;
        Ads.AdsManager.isGallery = false;
        Ads.AdsManager.cameFromSplash = false;
        Ads.IntitializeAdmob.ResetStatics();
        Ads.MaxAppOpenAdManager.ResetStatics();
        Platform.ConsentFormScreen.ResetStatics();
        Analytics.InitializeFirebase_CB._Instance = null;
        Analytics.AdjustCustomEvent.Instance = null;
        Platform.InAppReview.Instance = null;
    }
}
