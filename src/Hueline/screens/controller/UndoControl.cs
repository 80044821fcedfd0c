using Hueline.Ads;
using Hueline.Analytics;
using Hueline.Engine;
using Hueline.Game;
using static Hueline.Screens.ScreenParts;

namespace Hueline.Screens;

/// <summary>The undo button: steps the picture back, locked while an offer or an undo is under way.</summary>
public sealed class UndoControl : Component
{
    public Button? UndoBtn;
    /// <summary>Set while undo is locked.</summary>
    public bool canUndo;

    internal UIManager? Screen;

    /// <summary>Locks undo while an area is offered (when there is an undo button at all).</summary>
    public void Lock()
    {
        if (UndoBtn != null) canUndo = true;
    }

    /// <summary>The undo button's binding.</summary>
    public void Undo()
    {
        if (canUndo) return;
        InitializeFirebase_CB.Log("Tap_Undo");
        canUndo = true;
        if (DrawOutline.Instance is { IsAlive: true } outline)
        {
            outline.PaintNextOutline1();
        }
        else
        {
            Log.Write("undo with no outline stage: nothing to undo");
            Delay();
        }
        var ads = AdsManager.instance;
        if (!ads.IsInterAvailable()) return;
        if (ads.AdmobExistMREC())
        {
            SetActive(Screen?.MrecLoading, true);
            ads.ShowMrecAd();
            ads.ShowInterstitialAd(() =>
            {
                AdsManager.instance.HideMrecAd();
                if (IsAlive) SetActive(Screen?.MrecLoading, false);
            });
        }
        else
        {
            ads.ShowInterstitialAd(() => { });
        }
    }

    /// <summary>Unlocks undo.</summary>
    public void Delay() => canUndo = false;
}
