using System.Security.Cryptography;
using System.Text.Json;
using Hueline.Engine;

namespace Hueline.Content.Import;

/// <summary>
/// Dropped files the start-up pick-up turned down, or whose import never finished (the game was killed
/// or crashed during it), kept in <c>pictures/refused.json</c>: each by name, size, time and content
/// hash, so it is not tried again at every start until the player changes it.
/// </summary>
internal sealed class DropRefusals
{
    public const string FileName = "refused.json";
    public const int MaxBytes = 1 << 20;
    /// <summary>The reason kept while an import runs: found at the next start, it means the import never ended.</summary>
    private const string Unfinished = "";

    internal sealed record Entry(long Size, long Modified, string Hash, string Reason);

    private readonly string _path;
    private readonly Dictionary<string, Entry> _entries;

    private DropRefusals(string path, Dictionary<string, Entry> entries) => (_path, _entries) = (path, entries);

    public static DropRefusals In(string dropFolder)
    {
        var path = Path.Combine(dropFolder, FileName);
        var entries = new Dictionary<string, Entry>();
        if (File.Exists(path))
        {
            try
            {
                entries = JsonSerializer.Deserialize(SmallFile.ReadText(path, MaxBytes), Hueline.PlayerFiles.FilesJson.Default.DictionaryStringEntry) ?? entries;
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
            {
                Log.Warning($"pictures: {FileName} could not be read ({e.Message}); refused files will be tried again");
            }
        }
        return new DropRefusals(path, entries);
    }

    public static string Hash(byte[] bytes) => Convert.ToHexString(SHA256.HashData(bytes))[..16].ToLowerInvariant();

    /// <summary>Why the file was turned down before, if it is still the file that was; null when it is to be tried.</summary>
    public string? Earlier(string file)
    {
        if (!_entries.TryGetValue(Path.GetFileName(file), out var e)) return null;
        var info = new FileInfo(file);
        if (info.Length != e.Size) return null;
        if (info.LastWriteTimeUtc.Ticks != e.Modified)
        {
            // Touched but maybe not changed: the content decides, and the new time is kept.
            try
            {
                if (Hash(SmallFile.ReadBytes(file, PictureLimits.MaxFileBytes)) != e.Hash) return null;
            }
            catch (IOException) { return null; }
            _entries[Path.GetFileName(file)] = e with { Modified = info.LastWriteTimeUtc.Ticks };
            Save();
        }
        return e.Reason == Unfinished ? UnfinishedReason : e.Reason;
    }

    public const string UnfinishedReason = "its import did not finish last time (the game stopped during it)";

    /// <summary>The refusals that still stand: of files still in the folder, as they were when turned down.</summary>
    public List<RefusedFile> Standing()
    {
        var folder = Path.GetDirectoryName(_path)!;
        var standing = new List<RefusedFile>();
        foreach (var (name, e) in _entries.OrderBy(kv => kv.Key, StringComparer.Ordinal))
        {
            var info = new FileInfo(Path.Combine(folder, name));
            if (!info.Exists || info.Length != e.Size || info.LastWriteTimeUtc.Ticks != e.Modified) continue;
            standing.Add(new RefusedFile(name, e.Reason == Unfinished ? UnfinishedReason : e.Reason, e.Hash));
        }
        return standing;
    }

    /// <summary>Noted before the import starts, so an import that never returns is known at the next start.</summary>
    public void Starting(string file, byte[] bytes) => Note(file, bytes, Unfinished);

    public void Refused(string file, byte[] bytes, string reason) => Note(file, bytes, reason);

    public void Done(string file)
    {
        if (_entries.Remove(Path.GetFileName(file))) Save();
    }

    private void Note(string file, byte[] bytes, string reason)
    {
        var info = new FileInfo(file);
        _entries[Path.GetFileName(file)] = new Entry(info.Length, info.LastWriteTimeUtc.Ticks, Hash(bytes), reason);
        Save();
    }

    private void Save()
    {
        if (!DataFolder.Allows(_path)) return;
        try
        {
            SmallFile.WriteAside(_path, JsonSerializer.Serialize(_entries, Hueline.PlayerFiles.FilesJson.Default.DictionaryStringEntry));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"pictures: cannot keep {FileName} ({e.Message}); refused files will be tried again next time");
        }
    }
}
