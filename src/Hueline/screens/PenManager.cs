using Hueline.Ads;
using Hueline.Analytics;
using Hueline.Engine;
using Hueline.Game;
using Hueline.Sound;

namespace Hueline.Screens;

/// <summary>How a pen's button looks in the panel; named in the scene only.</summary>
public enum LockStatus
{
    locked = 0,
    ads = 1,
    unlocked = 2,
}

public enum PenStatus
{
    unselected = 0,
    selected = 1,
}

/// <summary>Marks a pen button's lock state in the scene; nothing reads it.</summary>
public sealed class PenLockingPanel : Component
{
    public LockStatus lockStatus;
}

/// <summary>
/// The pen selection panel: refreshes every pen button from the store each time it opens, selects
/// earned pens, and earns available ones through a rewarded video. Each button's children are, in
/// order: the selection marker, the ad badge and the lock cover.
/// </summary>
public sealed class PenManager : Component
{
    private const int Marker = 0, AdBadge = 1, LockCover = 2;

    public List<Pen> pens = new();
    public List<SceneObject> penObjects = new();
    /// <summary>The pen waiting for its rewarded video.</summary>
    public int ind;

    protected override void OnEnable()
    {
        for (var i = 0; i < pens.Count; i++)
        {
            var pen = pens[i];
            if (pen == null || !pen.IsAlive) continue;
            var opened = PrefsStore.GetInt(StoredKeys.PlayerOpenedPenFromBar(i));
            var button = pen.GetComponent<Button>();
            if ((i != 0 && opened == 1) || pen.playAd)
            {
                Child(pen, AdBadge)?.SetActive(PrefsStore.GetInt(StoredKeys.AdPlayed(i)) != 1);
                Child(pen, LockCover)?.SetActive(false);
                if (button != null) button.Interactable = true;
            }
            else if (button != null)
            {
                button.Interactable = i == 0;
            }
            Child(pen, Marker)?.SetActive(false);
        }
        if (pens.Count == 0) return;
        if (Child(pens[SelectedIndex()], Marker) is { } marker) marker.SetActive(true);
    }

    /// <summary>A pen button's binding.</summary>
    public void OnClick(int penIndex)
    {
        SoundManager.instance.PlayButtonSound(1);
        if (penIndex < 0 || penIndex >= pens.Count)
        {
            Log.Write($"no pen button {penIndex}: click ignored");
            return;
        }
        if (PrefsStore.GetInt(StoredKeys.AdPlayed(penIndex)) == 0 && penIndex > 0)
        {
            ind = penIndex;
            AdsManager.instance.ShowRewardedAd(UnlockOnReward);
            return;
        }
        if (Child(pens[penIndex], Marker) is not { ActiveSelf: true }) InitializeFirebase_CB.Log($"Pen_{penIndex + 1}_Select");
        Select(penIndex);
    }

    /// <summary>The progress screen's gift: the pen becomes earned and selected, unless it already is earned.</summary>
    public void OnPenChange(int penIndex) => Grant(penIndex);

    /// <summary>The grant on the store alone; buttons and models follow at their next enabling.</summary>
    public static void Grant(int penIndex)
    {
        if (PrefsStore.GetInt(StoredKeys.AdPlayed(penIndex)) != 0) return;
        PrefsStore.SetInt(StoredKeys.AdPlayed(penIndex), 1);
        PrefsStore.SetInt(StoredKeys.SelectedPenIndex, penIndex);
    }

    /// <summary>The rewarded video's reward: the pen clicked last is earned and selected.</summary>
    public void UnlockOnReward()
    {
        var k = ind;
        AdsManager.instance.ShowBannerAd();
        if (k < 0 || k >= pens.Count)
        {
            Log.Write($"reward for pen {k}, which has no button: ignored");
            return;
        }
        InitializeFirebase_CB.Log($"Pen_{k + 1}_Unlock");
        InitializeFirebase_CB.Log($"Pen_{k + 1}_Select");
        PrefsStore.SetInt(StoredKeys.AdPlayed(k), 1);
        Select(k);
    }

    private void Select(int penIndex)
    {
        for (var i = 0; i < pens.Count; i++)
        {
            if (i < penObjects.Count && SceneObject.Exists(penObjects[i])) penObjects[i].SetActive(false);
            Child(pens[i], Marker)?.SetActive(false);
        }
        Child(pens[penIndex], AdBadge)?.SetActive(false);
        Child(pens[penIndex], Marker)?.SetActive(true);
        PrefsStore.SetInt(StoredKeys.SelectedPenIndex, penIndex);
        if (penIndex < penObjects.Count && SceneObject.Exists(penObjects[penIndex])) penObjects[penIndex].SetActive(true);
    }

    /// <summary>The stored selection, or pen 0 (with a log line) when it names no pen.</summary>
    private int SelectedIndex()
    {
        var n = PrefsStore.GetInt(StoredKeys.SelectedPenIndex);
        if (n >= 0 && n < pens.Count) return n;
        Log.Warning($"stored pen {n} is out of range: marking pen 0");
        return 0;
    }

    private static SceneObject? Child(Pen? pen, int index) =>
        pen is { IsAlive: true } && index < pen.SceneObject.ChildCount ? pen.SceneObject.GetChild(index) : null;
}

/// <summary>
/// The pulsing hint over the pen button: while a new pen waits to be looked at, it blinks three
/// times, rests five seconds, and blinks again.
/// </summary>
public sealed class PenSelectionIndication : Component
{
    public const float FadeSeconds = 0.1f;
    public const float RestSeconds = 5f;

    public Image? myImage;

    protected override void OnEnable()
    {
        myImage = GetComponent<Image>();
        if (PrefsStore.GetInt(StoredKeys.PenSelectionIndication) != 1) return;
        Log.Debug("Indicate");
        SceneObject.SetActive(true);
        Blink();
    }

    public void PlayAnimation() => Blink();

    private void Blink()
    {
        if (myImage == null) return;
        var sequence = Tweens.Sequence();
        foreach (var alpha in new[] { 0.75f, 1f, 0.75f, 1f, 0.75f, 1f }) sequence.Append(myImage.TweenAlpha(alpha, FadeSeconds));
        sequence.OnComplete(() =>
        {
            if (IsAlive) Invoke(PlayAnimation, RestSeconds);
        });
    }
}
