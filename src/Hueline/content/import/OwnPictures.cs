using Hueline.Engine;
using Hueline.Game;

namespace Hueline.Content.Import;

/// <summary>
/// The player's own pictures of one running game: which there are (registered in the catalogue), their
/// names and tile images, and removing one with its progress. Files dropped into the pictures folder
/// are taken in on a worker, so no frame waits for an import: each picture is added when it is ready,
/// and <see cref="Importing"/> says how far the pick-up is.
/// </summary>
public sealed class OwnPictures : IFrameSystem
{
    private readonly List<int> _ids = new();
    private ResourceCatalogue? _catalogue;
    private DropPickUp? _pickUp;

    public static OwnPictures Current => (Runtime.Current ?? throw new InvalidOperationException("no runtime is running")).GetSystem<OwnPictures>();

    /// <summary>
    /// Called on the import worker with each dropped file just before it is converted: lets a test hold
    /// a long import while frames go on.
    /// </summary>
    public static Action<string>? BeforeDropImport { get; set; }

    public string? DataDir { get; private set; }

    /// <summary>Ids in import order (ascending).</summary>
    public IReadOnlyList<int> Ids => _ids;

    /// <summary>Where the pick-up of dropped files is while it runs; null once it is over (or never ran).</summary>
    public DropProgress? Importing { get; private set; }

    /// <summary>The worker taking in dropped files (completed when there is none).</summary>
    public Task PickingUp { get; private set; } = Task.CompletedTask;

    /// <summary>
    /// Dropped files the pick-up turned down (this time or before) and the player has not dismissed
    /// since the file last changed; set once the pick-up is over.
    /// </summary>
    public IReadOnlyList<RefusedFile> Refused { get; private set; } = Array.Empty<RefusedFile>();

    /// <summary>The player has read the refusal: it is not shown again until the file changes.</summary>
    public void Dismiss(RefusedFile file)
    {
        PrefsStore.SetString(StoredKeys.DropRefusalSeen(file.Name), file.Hash);
        Refused = Refused.Where(r => r != file).ToList();
    }

    private void ShowRefusals(List<RefusedFile> refused) =>
        Refused = refused.Where(r => PrefsStore.GetString(StoredKeys.DropRefusalSeen(r.Name)) != r.Hash).ToList();

    /// <summary>Raised on the main thread when a dropped file has become a picture (its id).</summary>
    public event Action<int>? Arrived;

    /// <summary>Registers every picture kept, then takes in files dropped into the pictures folder (unless told not to) on a worker.</summary>
    public void OpenIn(string? dataDir, ResourceCatalogue catalogue, bool takeInDropped = true)
    {
        DataDir = string.IsNullOrEmpty(dataDir) ? null : dataDir;
        _catalogue = catalogue;
        _ids.Clear();
        if (DataDir == null) return;
        ImportedPictures.Register(catalogue, DataDir);
        _ids.AddRange(ImportedPictures.Ids(DataDir));
        if (takeInDropped && Directory.Exists(ImportedPictures.DropFolder(DataDir))) StartPickUp(DataDir);
    }

    private void StartPickUp(string dataDir)
    {
        var dispatcher = Runtime.Current?.Dispatcher;
        var pickUp = _pickUp = new DropPickUp { Gate = BeforeDropImport };
        Importing = new DropProgress(0, 0, null);
        // Progress and pictures come back through the dispatcher: the catalogue and the list are the main thread's.
        pickUp.Progress = p => dispatcher?.Post(() => { if (_pickUp == pickUp) Importing = p.Current == null ? null : p; });
        pickUp.Imported = r => dispatcher?.Post(() => { if (_pickUp == pickUp && r.Id is { } id) Add(id); });
        PickingUp = Task.Run(() =>
        {
            try
            {
                ImportedPictures.PickUp(dataDir, pickUp);
                if (pickUp.Stopping) return;
                var refused = ImportedPictures.Refusals(dataDir);
                dispatcher?.Post(() => { if (_pickUp == pickUp) ShowRefusals(refused); });
            }
            catch (Exception e)
            {
                Log.Error($"pictures: the pick-up of dropped files stopped ({e.GetType().Name}: {e.Message})");
                pickUp.Progress?.Invoke(new DropProgress(0, 0, null));
            }
        });
    }

    private void Add(int id)
    {
        if (DataDir == null || _catalogue == null || _ids.Contains(id) || !File.Exists(ImportedPictures.FileOf(DataDir, id))) return;
        ImportedPictures.RegisterKept(_catalogue, DataDir, id);
        _ids.Add(id);
        _ids.Sort();
        Arrived?.Invoke(id);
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

    void IFrameSystem.Shutdown()
    {
        // An import cut short by quitting is no refusal: its note goes, and the file is tried next time.
        _pickUp?.Abandon();
        _pickUp = null;
        Importing = null;
    }
}

/// <summary>A dropped file turned down: its name, the importer's reason (for the log) and its content's hash.</summary>
public sealed record RefusedFile(string Name, string Reason, string Hash)
{
    /// <summary>The reason as the player is told it, in short.</summary>
    public RefusalKind Kind => KindOf(Reason);

    public static RefusalKind KindOf(string reason) =>
        reason == DropRefusals.UnfinishedReason ? RefusalKind.Unfinished
        : Has(reason, "too intricate", "nested more than", "characters of CSS", "crosses itself") ? RefusalKind.TooIntricate
        : Has(reason, "MB a picture may take", "larger than a picture may take", " MB, more than") ? RefusalKind.TooLarge
        : Has(reason, "nothing in it is filled", "too small to colour", "needs at least one area") ? RefusalKind.NothingToColour
        : Has(reason, "not supported", "not allowed", "cannot be coloured") ? RefusalKind.Unsupported
        : Has(reason, "imported pictures") ? RefusalKind.Full
        : RefusalKind.Unreadable;

    private static bool Has(string text, params string[] parts) => parts.Any(p => text.Contains(p, StringComparison.Ordinal));
}

public enum RefusalKind { TooIntricate, TooLarge, NothingToColour, Unsupported, Full, Unfinished, Unreadable }

/// <summary>How far the pick-up of dropped files is: <see cref="Done"/> of <see cref="Total"/> files looked at, the one being imported.</summary>
public sealed record DropProgress(int Done, int Total, string? Current);

/// <summary>What the worker running <see cref="ImportedPictures.PickUp"/> tells and is told.</summary>
public sealed class DropPickUp
{
    private readonly object _gate = new();
    private bool _abandoned;

    public Action<string>? Gate { get; init; }
    public Action<DropProgress>? Progress { get; set; }
    public Action<ImportResult>? Imported { get; set; }

    public bool Stopping { get { lock (_gate) return _abandoned; } }

    internal void Begin(int done, int total, string? current) => Progress?.Invoke(new DropProgress(done, total, current));

    /// <summary>Writes a note of the refusals unless the pick-up was abandoned (then false, and nothing is written).</summary>
    internal bool Noting(Action note)
    {
        lock (_gate)
        {
            if (_abandoned) return false;
            note();
            return true;
        }
    }

    /// <summary>From the main thread: the worker writes no more notes, and the current file's note is taken back.</summary>
    public void Abandon()
    {
        lock (_gate)
        {
            if (_abandoned) return;
            _abandoned = true;
            TakeBack?.Invoke();
        }
    }

    internal Action? TakeBack { get; set; }
}
