using System.Globalization;
using System.Text.Json;
using Hueline.Content;
using Hueline.Engine;

namespace Hueline.PlayerFiles;

/// <summary>One finished picture as the player coloured it, and the game's version that kept it
/// (null in entries kept before versions were recorded).</summary>
public sealed record AlbumEntry(string Category, int Id, DateTime Finished, int Accuracy, int Matched, int Areas, string[] Colours,
    string? Version = null, string? Recording = null)
{
    /// <summary>How it was played, for its time-lapse; null in entries kept before recordings (or when it cannot be read).</summary>
    public PlayRecording? Play()
    {
        if (string.IsNullOrEmpty(Recording)) return null;
        try { return PlayRecording.FromBase64(Recording); }
        catch (FormatException e)
        {
            Log.Warning($"album: the recording of {Key} cannot be read ({e.Message}); shown as a still picture");
            return null;
        }
    }

    public string Key => $"{Finished.ToUniversalTime():yyyyMMdd-HHmmssfff}-{Category}-{Id}";
}

/// <summary>
/// The album of finished pictures: one small JSON file per picture in "album/" beside the store, so
/// a damaged file costs only itself (it is moved aside, like a damaged store). Newest first.
/// </summary>
public sealed class Album : IFrameSystem
{
    public const string FolderName = "album";
    /// <summary>The most of an entry that is read: one of 128 areas takes about 3 KB.</summary>
    public const int MaxEntryBytes = 256 << 10;

    private readonly List<AlbumEntry> _entries = new();
    private string? _folder;
    private bool _loaded;

    public static Album Current => (Runtime.Current ?? throw new InvalidOperationException("no runtime is running")).GetSystem<Album>();

    /// <summary>Where exports go: "hueline/" in the player's pictures folder.</summary>
    public string? PicturesFolder { get; set; }

    /// <summary>Keeps the album under <paramref name="dataDir"/>; without one it lives in memory only.</summary>
    public void OpenIn(string? dataDir)
    {
        _folder = string.IsNullOrEmpty(dataDir) ? null : Path.Combine(dataDir, FolderName);
        _entries.Clear();
        _loaded = false;
        _ = Warm;
    }

    // The serializer's first use loads and compiles its code (tens of milliseconds), which held the
    // frame that shows the completion card; a worker pays for it at start-up instead.
    private static readonly Task Warm = Task.Run(() =>
    {
        var text = JsonSerializer.Serialize(new AlbumEntry("main", 0, DateTime.UnixEpoch, 100, 0, 0, Array.Empty<string>()), FilesJson.Default.AlbumEntry);
        _ = JsonSerializer.Deserialize(text, FilesJson.Default.AlbumEntry);
    });

    public IReadOnlyList<AlbumEntry> Entries
    {
        get
        {
            Load();
            return _entries;
        }
    }

    public AlbumEntry Keep(string category, int id, int accuracy, int matched, IReadOnlyList<Color> colours, DateTime? when = null,
        PlayRecording? recording = null)
    {
        Load();
        var entry = new AlbumEntry(category, id, (when ?? DateTime.UtcNow).ToUniversalTime(), accuracy, matched, colours.Count,
            colours.Select(c => c.ToHex()).ToArray(), GameVersion.Text, Recording(recording));
        _entries.Insert(0, entry);
        if (_folder == null) return entry;
        if (!DataFolder.Allows(_folder))
        {
            Log.Warning("album: the data folder is gone; the finished picture is kept for this run only");
            return entry;
        }
        try
        {
            Directory.CreateDirectory(_folder);
            var path = Path.Combine(_folder, entry.Key + ".json");
            // Written aside and moved in, so a killed process never leaves half a file.
            File.WriteAllText(path + ".tmp", JsonSerializer.Serialize(entry, FilesJson.Default.AlbumEntry));
            File.Move(path + ".tmp", path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"album: cannot keep the finished picture: {e.Message}");
            // A full disk leaves an empty or cut-off file aside; it would never be moved in.
            TryDelete(Path.Combine(_folder, entry.Key + ".json.tmp"));
        }
        return entry;
    }

    // A recording that would push the entry past what is read back is left out: the still picture stays.
    private static string? Recording(PlayRecording? recording)
    {
        if (recording == null || recording.Events.Count == 0) return null;
        var text = recording.ToBase64();
        if (text.Length <= MaxEntryBytes - (16 << 10)) return text;
        Log.Warning($"album: the recording ({text.Length} bytes) is too large to keep; the picture is kept without it");
        return null;
    }

    private void Load()
    {
        if (_loaded) return;
        _loaded = true;
        if (_folder == null || !Directory.Exists(_folder)) return;
        TakeInLeftovers();
        string[] files;
        try { files = Directory.GetFiles(_folder, "*.json"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"album: cannot read {_folder}: {e.Message}");
            return;
        }
        foreach (var file in files)
        {
            try
            {
                var entry = JsonSerializer.Deserialize(SmallFile.ReadText(file, MaxEntryBytes), FilesJson.Default.AlbumEntry);
                if (entry is not { Category: "main" or "gallery", Colours: not null } || entry.Id < 0)
                    throw new JsonException("not an album entry");
                _ = entry.Colours.Select(Color.Hex).ToList();
                _entries.Add(entry);
            }
            catch (Exception e) when (e is JsonException or FormatException or ArgumentException or NotSupportedException or FileTooLargeException)
            {
                var aside = file + ".broken-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
                try
                {
                    File.Move(file, aside);
                    Log.Warning($"album: {Path.GetFileName(file)} is damaged ({e.Message}); moved aside to {Path.GetFileName(aside)}");
                }
                catch (Exception m) when (m is IOException or UnauthorizedAccessException)
                {
                    Log.Warning($"album: {Path.GetFileName(file)} is damaged ({e.Message}) and could not be moved aside: {m.Message}");
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"album: cannot read {Path.GetFileName(file)}: {e.Message}");
            }
        }
        _entries.Sort((a, b) => b.Finished.CompareTo(a.Finished));
    }

    public static Picture? PictureOf(AlbumEntry entry) =>
        ResourceCatalogue.Current.Load<Picture>($"Pictures/{entry.Category}/{entry.Id}");

    /// <summary>
    /// Files left aside by a write that never finished: a whole entry (killed between the write and the
    /// move) is moved in, so the finished picture is not lost; an empty or cut-off one is removed.
    /// </summary>
    private void TakeInLeftovers()
    {
        string[] leftovers;
        try { leftovers = Directory.GetFiles(_folder!, "*.json.tmp"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        foreach (var temp in leftovers)
        {
            var final = temp[..^".tmp".Length];
            try
            {
                var whole = !File.Exists(final) && JsonSerializer.Deserialize(SmallFile.ReadText(temp, MaxEntryBytes), FilesJson.Default.AlbumEntry) is { Colours: not null };
                if (whole)
                {
                    File.Move(temp, final);
                    Log.Write($"album: {Path.GetFileName(final)} was left aside by an interrupted write; taken in");
                    continue;
                }
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException) { }
            if (TryDelete(temp)) Log.Write($"album: removed {Path.GetFileName(temp)}, left by a write that failed");
        }
    }

    private static bool TryDelete(string path)
    {
        try
        {
            if (SmallFile.Kind(path) != null) return false;
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// Writes the entry as a PNG drawn from its shapes; the path, or null with a log line. A save of
    /// the same picture again gets a name of its own (…-2, …-3) unless <paramref name="replace"/>, as
    /// the album's export to a folder does, so a player's earlier save is never lost.
    /// </summary>
    public string? Export(AlbumEntry entry, string? folder = null, bool replace = false)
    {
        folder ??= PicturesFolder;
        if (folder == null)
        {
            Log.Warning("album: no pictures folder to save into");
            return null;
        }
        if (PictureOf(entry) is not { } picture)
        {
            Log.Warning($"album: picture {entry.Category}/{entry.Id} is not available; not saved");
            return null;
        }
        return Export(entry, picture, folder, replace);
    }

    /// <summary>
    /// The entry's PNG from its picture, looked up already (a worker cannot reach the catalogue);
    /// <paramref name="beforeWrite"/> runs once it is drawn, before a byte is written (a save cut short throws there).
    /// </summary>
    public static string? Export(AlbumEntry entry, Picture picture, string folder, bool replace = false, Action? beforeWrite = null)
    {
        var colours = entry.Colours.Select(Color.Hex).ToList();
        return WriteFile(folder, entry.Key, "png", replace, file =>
        {
            var image = PictureExport.Render(picture, colours, PictureExport.ExportSide);
            beforeWrite?.Invoke();
            Png.Write(image, file);
        });
    }

    /// <summary>
    /// Writes hueline-KEY.EXT into the folder (beside an earlier one as …-2, …-3 unless
    /// <paramref name="replace"/>); the path, or null with a log line.
    /// </summary>
    internal static string? WriteFile(string folder, string key, string ext, bool replace, Action<Stream> write)
    {
        if (!DataFolder.Allows(folder))
        {
            Log.Warning($"album: {folder} went with the data folder; not saved");
            return null;
        }
        var path = Path.Combine(folder, $"hueline-{key}.{ext}");
        var temp = Path.Combine(folder, $".hueline-{key}.{ext}.tmp");
        try
        {
            Directory.CreateDirectory(folder);
            RemoveLeftovers(folder);
            for (var n = 2; !replace && File.Exists(path); n++) path = Path.Combine(folder, $"hueline-{key}-{n}.{ext}");
            // Written aside (a hidden name no viewer lists) and moved in, so a full disk never leaves a
            // cut-off file under the name the player looks for.
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write))
            {
                write(file);
                file.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            Log.Write($"album: saved {path}");
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            Log.Warning($"album: cannot save into {folder}: {e.Message}");
            return null;
        }
        catch (OperationCanceledException)
        {
            // A save cut short (the view closed, the game quit) leaves no half file aside either.
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>Older than any save still being written: a hidden file this old was left by a game killed mid-save.</summary>
    private static readonly TimeSpan LeftoverAge = TimeSpan.FromMinutes(10);

    private static void RemoveLeftovers(string folder)
    {
        foreach (var temp in Directory.EnumerateFiles(folder, ".hueline-*.tmp"))
            if (File.GetLastWriteTimeUtc(temp) < DateTime.UtcNow - LeftoverAge && TryDelete(temp))
                Log.Write($"album: removed {Path.GetFileName(temp)}, left by a save that was cut off");
    }

    /// <summary>Removes a file this game wrote (a save cut short takes back what it had finished).</summary>
    internal static void Remove(string path)
    {
        if (TryDelete(path)) Log.Write($"album: removed {path}");
    }

    /// <summary>
    /// What the player is told after a save: where it went (the folder's own name and the file, not the
    /// whole path: short enough to read at a glance), or that it failed; the place on a line of its own
    /// with <paramref name="twoLines"/>.
    /// </summary>
    public static string SavedMessage(string? path, bool twoLines = false) =>
        path != null ? (twoLines ? "已保存:\n" : "已保存: ") + ShortPath(path) : "无法保存图片";

    public static string ShortPath(string path)
    {
        var folder = Path.GetFileName(Path.GetDirectoryName(path)?.TrimEnd(Path.DirectorySeparatorChar));
        return string.IsNullOrEmpty(folder) ? Path.GetFileName(path) : folder + "/" + Path.GetFileName(path);
    }

    /// <summary>Every entry into <paramref name="folder"/>, each file named as it is written; how many were written.</summary>
    public int ExportAll(string folder, Action<string>? written = null)
    {
        var count = 0;
        foreach (var entry in Entries)
            if (Export(entry, folder, replace: true) is { } file)
            {
                written?.Invoke(file);
                count++;
            }
        return count;
    }
}
