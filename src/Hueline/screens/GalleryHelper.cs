using System.Globalization;
using Hueline.Ads;
using Hueline.Analytics;
using Hueline.Engine;
using Hueline.Game;
using Hueline.Sound;

namespace Hueline.Screens;

/// <summary>
/// One tile of the gallery panel. Its object is named with its one-based place in the gallery, which
/// indexes the level manager's sprite tables; children 0 to 3 are the frame, the tick, the get button
/// and the lock cover. Every enabling (each opening of the panel) refreshes the tile from the store.
/// </summary>
public sealed class GalleryHelper : Component
{
    /// <summary>The one picture that never asks for a rewarded video.</summary>
    public const int AdFreePicture = 7;

    public int x;
    public int FireBaseValue;
    public bool locked;
    public int unLockedLevel;
    public SceneObject? ClickBlock;
    public Image? FilledImage;
    public Text? percentage;
    public Image? borderImage;
    public SceneObject? Tick;
    public SceneObject? getButton;
    public SceneObject? LockObj;
    public Image? myImageHolder;
    public Sprite? myImage;

    private bool _imageTaken;

    /// <summary>The player's level has passed the tile's threshold (equal is not enough).</summary>
    public bool Reached => PrefsStore.GetInt(StoredKeys.SET_LEVEL_NUM) > unLockedLevel;

    public bool AdFree => PrefsStore.GetInt(StoredKeys.AdPlayedGallery(x)) == 1 || x == AdFreePicture;

    public bool Completed => PrefsStore.GetInt(StoredKeys.GalleryCharacterCompleted(x)) == 1;

    private bool Retried => PrefsStore.GetInt(StoredKeys.GalleryCharacterRetry(x)) == 1;

    /// <summary>The tile's place in the gallery, from its object's name; 0 when the name is not a number.</summary>
    public int Position => int.TryParse(SceneObject.Name, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0;

    private SceneObject? ProgressWidget => FilledImage?.SceneObject.Parent;

    private Button? TileButton => SceneObject.GetComponent<Button>();

    protected override void OnEnable()
    {
        if (Reached && !locked) PrefsStore.SetInt(StoredKeys.AdPlayedGallery(x), 1);
        Refresh();
    }

    /// <summary>Shows the tile as the store has it.</summary>
    public void Refresh()
    {
        if (SetValues()) SetImage();
    }

    /// <summary>Frame, tick, buttons and lock; false when the tile is completed and the progress stays as it is.</summary>
    public bool SetValues()
    {
        if (!_imageTaken)
        {
            _imageTaken = true;
            myImageHolder ??= SceneObject.GetComponent<Image>();
            myImage ??= myImageHolder?.Sprite;
        }
        var o = SceneObject;
        borderImage = o.ChildCount > 0 ? o.GetChild(0).GetComponent<Image>() : null;
        Tick = o.ChildCount > 1 ? o.GetChild(1) : null;
        getButton = o.ChildCount > 2 ? o.GetChild(2) : null;
        LockObj = o.ChildCount > 3 ? o.GetChild(3) : null;
        var level = LevelManager.Instance;
        var reached = Reached;
        var adFree = AdFree;

        if (Completed)
        {
            borderImage?.SceneObject.SetActive(true);
            ProgressWidget?.SetActive(false);
            Tick?.SetActive(true);
            if (myImageHolder != null && SpriteAt(level?.coloredGalleryImages, "coloredGalleryImages") is { } coloured) myImageHolder.Sprite = coloured;
            SetBorder(level, 0);
            return false;
        }
        Tick?.SetActive(false);
        if (myImageHolder != null) myImageHolder.Sprite = myImage;
        borderImage?.SceneObject.SetActive(true);
        SetBorder(level, !adFree && (locked || reached) ? 1 : 0);

        if (reached || locked)
        {
            if (adFree)
            {
                ProgressWidget?.SetActive(true);
                getButton?.SetActive(false);
            }
            else
            {
                getButton?.SetActive(true);
            }
        }
        else
        {
            if (!Retried && TileButton is { } button) button.Interactable = false;
            getButton?.SetActive(false);
        }

        if (reached || Retried) LockObj?.SetActive(false);
        else if (!locked) LockObj?.SetActive(true);
        return true;
    }

    /// <summary>The progress bar and its percentage.</summary>
    public void SetImage()
    {
        var key = StoredKeys.GalleryCharacterPercentage(x);
        var p = PrefsStore.GetFloat(key);
        if (!(p >= 0f && p <= 1f))
        {
            var fixedP = float.IsNaN(p) ? 0f : Math.Clamp(p, 0f, 1f);
            Log.Write($"\"{key}\" holds {p.ToString(CultureInfo.InvariantCulture)}, outside 0..1: showing {fixedP.ToString(CultureInfo.InvariantCulture)}");
            p = fixedP;
        }
        if (p > 0) ProgressWidget?.SetActive(true);
        if (FilledImage != null) FilledImage.FillAmount = p;
        if (percentage != null) percentage.Value = PercentText(p);
    }

    /// <summary>The share as a whole percentage: the single-precision product rounded half to even (0.125 shows 12%).</summary>
    public static string PercentText(float share)
    {
        var product = share * 100f;
        return ((int)MathF.Round(product, MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture) + "%";
    }

    /// <summary>The tile's click: opens the picture, offers the retry panel, or asks for the rewarded video.</summary>
    public void LoadGalleryCharacter()
    {
        if (AdFree)
        {
            SoundManager.instance.PlayButtonSound(1);
            if (Completed)
            {
                PrefsStore.SetInt(StoredKeys.CharacterToRetry, x);
                UIManager.Instance?.SetGalleryRetry(Position - 1);
            }
            else
            {
                ShowClickBlock();
                OpenPicture();
            }
        }
        else if (Reached || locked)
        {
            SoundManager.instance.PlayButtonSound(1);
            AdsManager.instance.ShowRewardedAd(UnlockOnReward);
        }
    }

    /// <summary>The rewarded video's reward: the tile is free from now on and the picture opens.</summary>
    public void UnlockOnReward()
    {
        // The reward may arrive after the player has left the scene.
        if (!IsAlive) return;
        ShowClickBlock();
        PrefsStore.SetInt(StoredKeys.AdPlayedGallery(x), 1);
        InitializeFirebase_CB.Log($"Gallery_Img_{FireBaseValue.ToString(CultureInfo.InvariantCulture)}_UnLocked");
        getButton?.SetActive(false);
        OpenPicture();
    }

    private void ShowClickBlock()
    {
        if (SceneObject.Exists(ClickBlock)) ClickBlock!.SetActive(true);
    }

    private void OpenPicture() => OpenPicture(x, FireBaseValue);

    /// <summary>Plays picture <paramref name="id"/> in the gallery's scene; leaving it comes back to the panel where it was.</summary>
    public static void OpenPicture(int id, int fireBaseValue)
    {
        Tweens.KillAll();
        PrefsStore.SetInt(StoredKeys.GallerySelected, 1);
        PrefsStore.SetInt(StoredKeys.GalleryCharacterIndex, id);
        var content = LevelManager.Instance?.galleryContent;
        PrefsStore.SetFloat(StoredKeys.GallerySelectedPos, content != null && content.IsAlive ? content.AnchoredPosition.Y : 0f);
        PrefsStore.SetInt(StoredKeys.GalleryCharacter_FBEvent, fireBaseValue);
        SceneManager.LoadSceneAsync(SceneNames.Gallery);
    }

    /// <summary>Replaces the uncoloured artwork (it is rendered after the panel may already be built).</summary>
    public void SetArtwork(Sprite? lineArt)
    {
        myImage = lineArt;
        _imageTaken = true;
        myImageHolder ??= SceneObject.GetComponent<Image>();
        if (myImageHolder != null && !Completed) myImageHolder.Sprite = lineArt;
    }

    private void SetBorder(LevelManager? level, int index)
    {
        if (borderImage != null && SpriteAt(level?.borders, "borders", index) is { } frame) borderImage.Sprite = frame;
    }

    private Sprite? SpriteAt(Sprite?[]? table, string name, int? index = null)
    {
        var i = index ?? Position - 1;
        if (table == null || table.Length == 0) return null;
        if (i >= 0 && i < table.Length) return table[i];
        Log.Write($"gallery tile '{SceneObject.Name}': no {name} entry {i}");
        return null;
    }
}
