using System.Globalization;
using Hueline.Content;
using Hueline.Engine;
using Hueline.Game;
using static Hueline.Screens.ScreenParts;
using Hueline.Sound;

namespace Hueline.Screens;

/// <summary>The colour-again panel of a finished gallery picture: clears its progress, or goes back to the gallery.</summary>
public sealed class GalleryRetry : Component
{
    public SceneObject? retryGalleryCharacter;
    public Image? coloredGalleryImage;

    /// <summary>Offers to colour the completed picture at sprite index <paramref name="x"/> again.</summary>
    public void SetGalleryRetry(int x)
    {
        var large = Level?.completeGalleryImages ?? Array.Empty<Sprite?>();
        if (coloredGalleryImage != null)
        {
            if (x >= 0 && x < large.Length) coloredGalleryImage.Sprite = large[x];
            else Log.Write($"no retry image {x}: the panel opens without a preview");
        }
        SetActive(Level?.gallerySelectionPanel, false);
        SetActive(retryGalleryCharacter, true);
    }

    /// <summary>The retry panel's "no": back to the gallery with nothing changed.</summary>
    public void GalleryDontRetry()
    {
        SoundManager.instance.PlayButtonSound(1);
        // Closed first, so the panel that stays open is the one the swipe pad hears about last.
        SetActive(retryGalleryCharacter, false);
        SetActive(Level?.gallerySelectionPanel, true);
    }

    /// <summary>
    /// The retry panel's "yes": the picture's progress is cleared and its tile stays open; the player
    /// opens it from the gallery again.
    /// </summary>
    public void RetryGalleryCharacter()
    {
        SoundManager.instance.PlayButtonSound(1);
        var c = PrefsStore.GetInt(StoredKeys.CharacterToRetry);
        if (ResourceCatalogue.Current.Contains(GameResources.GalleryCategory + c.ToString(CultureInfo.InvariantCulture)))
        {
            var completed = StoredKeys.GalleryCharacterCompleted(c);
            PrefsStore.SetInt(completed, 0);
            PrefsStore.DeleteKey(completed);
            PrefsStore.SetInt(StoredKeys.GalleryCharacterFilled(c), 0);
            PrefsStore.SetFloat(StoredKeys.GalleryCharacterPercentage(c), 0f);
            PrefsStore.SetInt(StoredKeys.GalleryCharacterRetry(c), 1);
        }
        else
        {
            Log.Write($"\"{StoredKeys.CharacterToRetry}\" holds {c}, which is no gallery picture: nothing to retry");
        }
        // Closed first, so the panel that stays open is the one the swipe pad hears about last.
        SetActive(retryGalleryCharacter, false);
        SetActive(Level?.gallerySelectionPanel, true);
    }
}
