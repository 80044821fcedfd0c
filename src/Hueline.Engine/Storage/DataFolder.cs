using System.Collections.Concurrent;

namespace Hueline.Engine;

/// <summary>
/// The data folder one game holds: a lock file kept open with an exclusive lock for the whole run (an
/// OS lock, so a game that dies, even by kill -9, lets go of it), and a watch on the folder. Once the
/// folder is removed or moved while the game runs, <see cref="Allows"/> turns every later write down,
/// so nothing is written into a folder made again in its place, nor after the folder where it went.
/// </summary>
public sealed class DataFolder : IDisposable
{
    public const string LockName = "hueline.lock";

    private static readonly ConcurrentDictionary<DataFolder, byte> Held = new();

    private readonly FileStream? _lock;
    private readonly string _lockPath;
    private readonly string[] _guarded;
    private volatile string? _lost;

    private DataFolder(string path, FileStream? lockFile, string[] guarded)
    {
        Path = path;
        _lock = lockFile;
        _lockPath = System.IO.Path.Combine(path, LockName);
        _guarded = guarded;
    }

    public string Path { get; }

    /// <summary>Why the folder can no longer be written ("the data folder was removed" or "… was moved"), or null while it is where it was.</summary>
    public string? Lost => _lost;

    /// <summary>Where a moved folder went, when the system can tell.</summary>
    public string? MovedTo { get; private set; }

    /// <summary>
    /// Takes the folder for this game. Null when another game holds it (<paramref name="heldBy"/> then
    /// says so). A folder where no lock file can be made (read-only, a full disk) is taken unlocked: this
    /// game cannot write there either. <paramref name="alsoGuarded"/> are folders that go with it (a
    /// folder given on the command line holds the state and pictures folders too).
    /// </summary>
    public static DataFolder? Claim(string folder, out string? heldBy, params string[] alsoGuarded)
    {
        heldBy = null;
        var path = System.IO.Path.GetFullPath(folder);
        var lockPath = System.IO.Path.Combine(path, LockName);
        FileStream? lockFile = null;
        try
        {
            // FileShare.None is an exclusive flock on Unix and a share lock on Windows; both die with the process.
            lockFile = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (UnauthorizedAccessException) when (File.Exists(lockPath) && TryOpen(lockPath) is { } readOnly)
        {
            // A read-only folder: the lock taken through a read-only handle still tells a second copy.
            lockFile = readOnly;
        }
        catch (IOException e) when (File.Exists(lockPath) && IsHeld(lockPath))
        {
            heldBy = $"another copy of the game is using the data folder {path}";
            Log.Error($"data folder: {heldBy} ({e.Message})");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"data folder: no lock file could be made in {path} ({e.Message}); a second copy of the game would not be told");
        }
        var held = new DataFolder(path, lockFile, alsoGuarded.Select(System.IO.Path.GetFullPath).Append(path).ToArray());
        Held[held] = 0;
        return held;
    }

    private static FileStream? TryOpen(string lockPath)
    {
        try
        {
            return new FileStream(lockPath, FileMode.Open, FileAccess.Read, FileShare.None);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    // Only a lock another open file holds is "in use"; a file this process may not open at all is not.
    private static bool IsHeld(string lockPath)
    {
        try
        {
            using var probe = new FileStream(lockPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
        catch (IOException)
        {
            return true;
        }
    }

    /// <summary>False once a folder holding <paramref name="path"/> was lost: the write is to be left undone.</summary>
    public static bool Allows(string? path)
    {
        if (string.IsNullOrEmpty(path) || Held.IsEmpty) return true;
        string full;
        try
        {
            full = System.IO.Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return true;
        }
        foreach (var folder in Held.Keys)
            if (folder._lost != null && folder._guarded.Any(g => Under(full, g))) return false;
        return true;
    }

    private static bool Under(string path, string folder) =>
        path.Equals(folder, StringComparison.Ordinal) ||
        path.StartsWith(folder.EndsWith(System.IO.Path.DirectorySeparatorChar) ? folder : folder + System.IO.Path.DirectorySeparatorChar, StringComparison.Ordinal);

    /// <summary>
    /// Looks whether the folder is still where it was: its lock file (kept open) must still be the file
    /// at its path. True the one time it is found lost, with the log line said.
    /// </summary>
    public bool Check()
    {
        if (_lost != null) return false;
        var went = WentTo();
        var gone = !Directory.Exists(Path) || (_lock != null && !File.Exists(_lockPath));
        if (went != null && went != Path) MovedTo = went;
        else if (!gone) return false;
        _lost = MovedTo != null ? "the data folder was moved" : "the data folder was removed";
        Log.Error($"data folder: {_lost}{(MovedTo != null ? $" to {MovedTo}" : $" ({Path})")}; playing on from memory, and nothing more is written (not even into a folder made again in its place)");
        return true;
    }

    /// <summary>Where the open lock file now lies (Linux names it through /proc), or null when it was deleted or cannot be told.</summary>
    private string? WentTo()
    {
        if (_lock == null || !OperatingSystem.IsLinux()) return null;
        try
        {
            var fd = _lock.SafeFileHandle.DangerousGetHandle().ToInt64();
            var target = new FileInfo($"/proc/self/fd/{fd}").LinkTarget;
            if (target == null || target.EndsWith(" (deleted)", StringComparison.Ordinal)) return null;
            return System.IO.Path.GetDirectoryName(target);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public void Dispose()
    {
        Held.TryRemove(this, out _);
        _lock?.Dispose();
    }
}

/// <summary>
/// Watches the held data folder once a second (real time) and tells the store when it is lost, so the
/// notice and the exit line say why nothing is saved.
/// </summary>
public sealed class DataFolderWatch : IFrameSystem
{
    private const float Every = 1f;
    private float _wait;

    public DataFolder? Folder { get; set; }

    void IFrameSystem.AdvanceTimers(float deltaTime, float unscaledDeltaTime)
    {
        if (Folder == null || Folder.Lost != null) return;
        _wait -= unscaledDeltaTime;
        if (_wait > 0) return;
        _wait = Every;
        if (Folder.Check()) PrefsStore.Instance.FolderLost(Folder.Lost!);
    }
}
