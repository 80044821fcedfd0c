using Hueline.Engine;
using Hueline.Game;

namespace Hueline.Content.Import;

/// <summary>
/// The player's own pictures of one running game: which there are (taken in at start, registered in
/// the catalogue), their names and tile images, and removing one with its progress.
/// </summary>
public sealed class OwnPictures : IFrameSystem
{
    private readonly List<int> _ids = new();

    public static OwnPictures Current => (Runtime.Current ?? throw new InvalidOperationException("no runtime is running")).GetSystem<OwnPictures>();

    public string? DataDir { get; private set; }

    /// <summary>Ids in import order (ascending).</summary>
    public IReadOnlyList<int> Ids => _ids;

    /// <summary>Takes in files dropped into the pictures folder (unless told not to), then registers every picture kept.</summary>
    public void OpenIn(string? dataDir, ResourceCatalogue catalogue, bool takeInDropped = true)
    {
        DataDir = string.IsNullOrEmpty(dataDir) ? null : dataDir;
        _ids.Clear();
        if (DataDir == null) return;
        if (takeInDropped) ImportedPictures.PickUp(DataDir);
        ImportedPictures.Register(catalogue, DataDir);
        _ids.AddRange(ImportedPictures.Ids(DataDir));
    }

    public string Title(int id) => DataDir != null ? ImportedPictures.Title(DataDir, id) : $"#{id}";

    /// <summary>Removes the picture and its stored progress; its album entries stay as a record of what was painted.</summary>
    public bool Remove(int id)
    {
        if (DataDir == null || !_ids.Contains(id) || !ImportedPictures.Remove(DataDir, id)) return false;
        _ids.Remove(id);
        foreach (var key in new[]
                 {
                     StoredKeys.GalleryCharacterCompleted(id), StoredKeys.GalleryCharacterFilled(id),
                     StoredKeys.GalleryCharacterPercentage(id), StoredKeys.GalleryCharacterRetry(id),
                 })
            PrefsStore.DeleteKey(key);
        return true;
    }
}
