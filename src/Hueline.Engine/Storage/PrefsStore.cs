using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Hueline.Engine;

/// <summary>
/// The persistent key-value store: 32-bit integers, floats and strings under text keys, kept in an
/// SQLite database (WAL) in the data folder. Reads are served from memory and writes are visible at
/// once; everything written during a frame is committed in one transaction at the end of that frame
/// and on shutdown, so a killed process loses at most its last frame. A store never opened keeps values
/// in memory. The static methods reach the current runtime's store.
///
/// What the disk does never stops the game. A database another program holds locked is waited for
/// briefly and then read again in the background until it can be; until then nothing the game writes
/// replaces a stored value (the stored one wins when it is finally read). Commits run on a worker, so
/// a lock that appears later holds back only the writes, never the frame. A read-only folder is read
/// and played from, and the store says once that progress cannot be saved. Only a file that is not a
/// database is moved aside for a fresh one.
/// </summary>
public sealed class PrefsStore : IFrameSystem
{
    public const string FileName = "prefs.db";

    private enum Kind { Int = 0, Float = 1, String = 2 }

    private readonly record struct Entry(Kind Kind, long Int, double Real, string? Text);

    /// <summary>Where the values live: memory only, the open database, waiting for a lock to go, or a read-only copy.</summary>
    public enum Backing { Memory, Database, Locked, ReadOnly }

    private readonly object _gate = new();
    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    // Keys changed since the last commit; a null entry is a delete.
    private readonly Dictionary<string, Entry?> _pending = new(StringComparer.Ordinal);
    private SqliteConnection? _db;
    private string? _file;
    private Task _io = Task.CompletedTask;
    private bool _commitFailing;
    private long _nextTry;

    /// <summary>How long a frame waits for its commit while writing works: the frame's writes are then on disk.</summary>
    private static readonly TimeSpan CommitWait = TimeSpan.FromMilliseconds(50);
    /// <summary>Between attempts on a locked database.</summary>
    private static readonly TimeSpan RetryEvery = TimeSpan.FromSeconds(1);
    /// <summary>How long one statement waits for another program's lock (the SQLite driver counts whole seconds).</summary>
    private const int LockWaitSeconds = 1;

    public Backing State { get; private set; } = Backing.Memory;

    /// <summary>
    /// Why progress cannot be saved, in words for the player ("the disk is full"), while the store is
    /// read but cannot be written, or its commits keep failing; null while saving works.
    /// </summary>
    public string? CannotSave { get { lock (_gate) return _cannotSave; } }

    private string? _cannotSave;

    /// <summary>True while a worker is reading or writing the database (waiting out another program's lock, say).</summary>
    public bool Working { get { lock (_gate) return !_io.IsCompleted; } }

    /// <summary>Changes not yet on disk (always 0 for a memory store).</summary>
    public int Unsaved { get { lock (_gate) return State == Backing.Memory ? 0 : _pending.Count; } }

    private static PrefsStore? _detached;

    /// <summary>The database file when open, else null (memory only).</summary>
    public string? Path { get; private set; }

    /// <summary>The current runtime's store (a process-wide memory store when there is no runtime).</summary>
    public static PrefsStore Instance =>
        Runtime.Current?.GetSystem<PrefsStore>() ?? (_detached ??= new PrefsStore());

    // ---- static access for the game ------------------------------------------------------------

    public static void SetInt(string key, int value) => Instance.Set(key, new Entry(Kind.Int, value, 0, null));
    public static void SetFloat(string key, float value) => Instance.Set(key, new Entry(Kind.Float, 0, value, null));
    public static void SetString(string key, string value) => Instance.Set(key, new Entry(Kind.String, 0, 0, value ?? ""));
    public static int GetInt(string key, int absent = 0) => Instance.TryGet(key, Kind.Int, out var e) ? (int)e.Int : absent;
    public static float GetFloat(string key, float absent = 0f) => Instance.TryGet(key, Kind.Float, out var e) ? (float)e.Real : absent;
    public static string GetString(string key, string absent = "") => Instance.TryGet(key, Kind.String, out var e) ? e.Text ?? "" : absent;
    public static bool HasKey(string key) => Instance.Contains(key);
    public static void DeleteKey(string key) => Instance.Delete(key);
    /// <summary>Commits pending writes now (the frame loop does this at the end of every frame).</summary>
    public static void Save() => Instance.Commit();

    /// <summary>Every key with its value as text, sorted by key (a developer dump; the game itself never lists keys).</summary>
    public IReadOnlyList<(string Key, string Value)> Dump()
    {
        lock (_gate)
        {
            return _values.OrderBy(kv => kv.Key, StringComparer.Ordinal)
                .Select(kv => (kv.Key, kv.Value.Kind switch
                {
                    Kind.Int => kv.Value.Int.ToString(System.Globalization.CultureInfo.InvariantCulture),
                    Kind.Float => ((float)kv.Value.Real).ToString("R", System.Globalization.CultureInfo.InvariantCulture),
                    _ => kv.Value.Text ?? "",
                }))
                .ToList();
        }
    }

    /// <summary>Opens (or creates) the database in a data folder and loads every stored value.</summary>
    public static void OpenIn(string dataFolder) => Instance.Open(dataFolder);

    private static Task? _warm;

    /// <summary>
    /// Loads the database library and runs one statement on a worker, so the store's opening during
    /// start-up finds it ready instead of loading it while the window waits.
    /// </summary>
    public static void WarmUp() => _warm ??= Task.Run(() =>
    {
        try
        {
            using var db = new SqliteConnection("Data Source=:memory:");
            db.Open();
            Exec(db, "CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID;");
            ReadAll(db);
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException or DllNotFoundException or TypeInitializationException)
        {
            // Opening the real store reports the same trouble with its own path.
            Log.Debug($"prefs store: warm-up failed ({e.Message})");
        }
    });

    // ---- instance ------------------------------------------------------------------------------

    public void Open(string dataFolder)
    {
        _warm?.Wait();
        WaitForIo(Timeout.InfiniteTimeSpan);
        lock (_gate)
        {
            CloseDb();
            State = Backing.Memory;
            _cannotSave = null;
            string path;
            try
            {
                Directory.CreateDirectory(dataFolder);
                path = System.IO.Path.Combine(System.IO.Path.GetFullPath(dataFolder), FileName);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Log.Error($"prefs store: data folder '{dataFolder}' unusable ({e.Message}); keeping values in memory");
                return;
            }
            if (Directory.Exists(path))
            {
                Log.Error($"prefs store: '{path}' is a folder, not a database; it was left as it is, and progress is kept in memory only");
                return;
            }

            var loaded = TryOpen(path, out var failure);
            if (loaded == null && failure.Kind == Failure.NotADatabase)
            {
                MoveAside(path, failure.Message);
                loaded = TryOpen(path, out failure);
            }
            _file = path;
            if (loaded != null)
            {
                // Values written before the store was opened win over the disk and are committed next.
                foreach (var kv in loaded)
                    if (!_pending.ContainsKey(kv.Key)) _values[kv.Key] = kv.Value;
                Path = path;
                State = Backing.Database;
                return;
            }
            switch (failure.Kind)
            {
                case Failure.Locked:
                    State = Backing.Locked;
                    _nextTry = Environment.TickCount64 + (long)RetryEvery.TotalMilliseconds;
                    Log.Warning($"prefs store: '{path}' is locked by another program ({failure.Message}); playing on without touching what is stored, " +
                                "and reading it as soon as the lock goes");
                    return;
                case Failure.Unwritable or Failure.Full when ReadOnlyCopy(path) is { } stored:
                    foreach (var kv in stored)
                        if (!_pending.ContainsKey(kv.Key)) _values[kv.Key] = kv.Value;
                    State = Backing.ReadOnly;
                    _cannotSave = failure.Kind == Failure.Full ? "the disk is full" : "the data folder is read-only";
                    Log.Warning(failure.Kind == Failure.Full
                        ? $"prefs store: the disk holding '{dataFolder}' is full ({failure.Message}); playing from the {stored.Count} stored values, but progress cannot be saved"
                        : $"prefs store: '{dataFolder}' is read-only; playing from the {stored.Count} stored values, but progress cannot be saved");
                    return;
                default:
                    _file = null;
                    Log.Error($"prefs store: cannot open '{path}' ({failure.Message}); keeping values in memory");
                    return;
            }
        }
    }

    private enum Failure { None, Locked, Unwritable, Full, NotADatabase, Other }

    private static SqliteConnection Connect(string path, bool readOnly = false) => new(new SqliteConnectionStringBuilder
    {
        // A read-only folder has no room for the WAL's side files; "immutable" reads the file as it is.
        DataSource = readOnly ? new Uri(path).AbsoluteUri + "?immutable=1" : path,
        Mode = readOnly ? SqliteOpenMode.ReadOnly : SqliteOpenMode.ReadWriteCreate,
        Pooling = false,
        DefaultTimeout = LockWaitSeconds,
    }.ToString());

    private Dictionary<string, Entry>? TryOpen(string path, out (Failure Kind, string Message) failure)
    {
        SqliteConnection? db = null;
        try
        {
            db = Connect(path);
            db.Open();
            Exec(db, "PRAGMA journal_mode=WAL;");
            Exec(db, "PRAGMA synchronous=NORMAL;");
            Exec(db, "CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID;");
            var result = ReadAll(db);
            _db = db;
            failure = (Failure.None, "");
            return result;
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException or IOException or FormatException or InvalidCastException)
        {
            db?.Dispose();
            failure = (Classify(e, path), e.Message);
            return null;
        }
    }

    private static Failure Classify(Exception e, string path) => e switch
    {
        // SQLITE_BUSY, SQLITE_LOCKED: someone else's lock, never damage.
        SqliteException { SqliteErrorCode: 5 or 6 } => Failure.Locked,
        // SQLITE_PERM, SQLITE_READONLY, SQLITE_CANTOPEN, SQLITE_AUTH: a folder or file we may not write.
        SqliteException { SqliteErrorCode: 3 or 8 or 14 or 23 } => Failure.Unwritable,
        // SQLITE_IOERR, SQLITE_FULL: no room for the journal or the write-ahead log, so the file can
        // still be read as it is.
        SqliteException { SqliteErrorCode: 10 or 13 } => Failure.Full,
        // SQLITE_ERROR (a table of another shape), SQLITE_CORRUPT, SQLITE_NOTADB.
        SqliteException { SqliteErrorCode: 1 or 11 or 26 } when File.Exists(path) => Failure.NotADatabase,
        FormatException or InvalidCastException => Failure.NotADatabase,
        _ => Failure.Other,
    };

    private static Dictionary<string, Entry>? ReadOnlyCopy(string path)
    {
        if (!File.Exists(path)) return new Dictionary<string, Entry>(StringComparer.Ordinal);
        try
        {
            using var db = Connect(path, readOnly: true);
            db.Open();
            return ReadAll(db);
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException or IOException or FormatException or InvalidCastException)
        {
            Log.Error($"prefs store: '{path}' cannot be read either ({e.Message})");
            return null;
        }
    }

    private static Dictionary<string, Entry> ReadAll(SqliteConnection db)
    {
        var result = new Dictionary<string, Entry>(StringComparer.Ordinal);
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT key, kind, value FROM prefs;";
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            var key = r.GetString(0);
            var kind = r.GetInt64(1);
            var e = kind switch
            {
                0 when !r.IsDBNull(2) => new Entry(Kind.Int, r.GetInt64(2), 0, null),
                1 when !r.IsDBNull(2) => new Entry(Kind.Float, 0, r.GetDouble(2), null),
                2 => new Entry(Kind.String, 0, 0, r.IsDBNull(2) ? "" : r.GetString(2)),
                _ => (Entry?)null,
            };
            if (e is { } ok) result[key] = ok;
            else Log.Warning($"prefs store: key '{key}' has an unknown kind {kind}; ignored");
        }
        return result;
    }

    private static void MoveAside(string path, string error)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = $"{path}.broken-{stamp}";
        try
        {
            var moved = new List<string>();
            foreach (var suffix in new[] { "", "-wal", "-shm" })
            {
                if (!File.Exists(path + suffix)) continue;
                File.Move(path + suffix, aside + suffix, overwrite: true);
                moved.Add(System.IO.Path.GetFileName(path + suffix));
            }
            Log.Warning(moved.Count > 0
                ? $"prefs store: '{path}' is not a usable database ({error}); moved aside to '{aside}' ({string.Join(", ", moved)}), starting a fresh store"
                : $"prefs store: '{path}' could not be opened ({error}); nothing was there to move aside, starting a fresh store");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"prefs store: '{path}' could not be opened ({error}) nor moved aside ({e.Message})");
        }
    }

    private static void Exec(SqliteConnection db, string sql)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private void Set(string key, Entry e)
    {
        if (key == null) { Log.Warning("prefs store: write with no key ignored"); return; }
        lock (_gate)
        {
            _values[key] = e;
            _pending[key] = e;
        }
    }

    private bool TryGet(string key, Kind kind, out Entry e)
    {
        lock (_gate)
        {
            if (key != null && _values.TryGetValue(key, out e) && e.Kind == kind) return true;
        }
        e = default;
        return false;
    }

    private bool Contains(string key)
    {
        lock (_gate) return key != null && _values.ContainsKey(key);
    }

    private void Delete(string key)
    {
        if (key == null) return;
        lock (_gate)
        {
            if (_values.Remove(key) || _db == null) _pending[key] = null;
        }
    }

    /// <summary>Writes everything changed since the last commit in one transaction, and waits for it.</summary>
    public void Commit()
    {
        WaitForIo(Timeout.InfiniteTimeSpan);
        lock (_gate)
        {
            if (State is Backing.Memory or Backing.ReadOnly) { _pending.Clear(); return; }
            if (State == Backing.Locked || _pending.Count == 0) return;
        }
        WriteBatch();
    }

    /// <summary>
    /// Called at the end of every frame: hands the frame's writes to the worker and, while writing
    /// works, waits a moment for them so they are on disk before the next frame. A lock only makes the
    /// worker wait, not the frame; the next attempt comes a second later.
    /// </summary>
    private void EndOfFrame()
    {
        if (!_io.IsCompleted) return;
        bool wait;
        lock (_gate)
        {
            if (State is Backing.Memory or Backing.ReadOnly) { _pending.Clear(); return; }
            var due = Environment.TickCount64 >= _nextTry;
            if (State == Backing.Locked)
            {
                if (due) _io = Task.Run(ReadWhenUnlocked);
                return;
            }
            if (_pending.Count == 0 || _commitFailing && !due) return;
            wait = !_commitFailing;
            _io = Task.Run(WriteBatch);
        }
        if (wait) WaitForIo(CommitWait);
    }

    private void WaitForIo(TimeSpan limit)
    {
        try
        {
            _io.Wait(limit);
        }
        catch (AggregateException e)
        {
            Log.Error($"prefs store: {e.InnerException?.Message}");
        }
    }

    /// <summary>Worker: the store was locked at start; read it now, the stored values winning over anything written meanwhile.</summary>
    private void ReadWhenUnlocked()
    {
        string path;
        lock (_gate)
        {
            if (State != Backing.Locked || _file == null) return;
            path = _file;
        }
        var loaded = TryOpen(path, out var failure);
        lock (_gate)
        {
            if (loaded == null)
            {
                _nextTry = Environment.TickCount64 + (long)RetryEvery.TotalMilliseconds;
                if (failure.Kind != Failure.Locked) Log.Warning($"prefs store: '{path}' still cannot be read ({failure.Message}); retrying");
                return;
            }
            var kept = 0;
            foreach (var (key, entry) in loaded)
            {
                // What the game wrote here was written without knowing the stored value: the stored value stays.
                _values[key] = entry;
                _pending.Remove(key);
            }
            foreach (var (key, entry) in _pending)
            {
                kept++;
                if (entry is { } e) _values[key] = e;
            }
            Path = path;
            State = Backing.Database;
            Log.Write($"prefs store: the lock on '{path}' is gone; read {loaded.Count} stored values, saving {kept} new ones");
        }
        WriteBatch();
    }

    /// <summary>Commits the pending writes; on failure they go back to pending (behind any newer write).</summary>
    private void WriteBatch()
    {
        Dictionary<string, Entry?> batch;
        SqliteConnection? db;
        lock (_gate)
        {
            db = _db;
            if (db == null || _pending.Count == 0) return;
            batch = new Dictionary<string, Entry?>(_pending, StringComparer.Ordinal);
            _pending.Clear();
        }
        try
        {
            using var tx = db.BeginTransaction();
            using var upsert = db.CreateCommand();
            upsert.Transaction = tx;
            upsert.CommandText = "INSERT INTO prefs (key, kind, value) VALUES ($key, $kind, $value) " +
                                 "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value;";
            var pKey = upsert.Parameters.Add("$key", SqliteType.Text);
            var pKind = upsert.Parameters.Add("$kind", SqliteType.Integer);
            var pValue = upsert.Parameters.Add("$value", SqliteType.Blob);
            using var delete = db.CreateCommand();
            delete.Transaction = tx;
            delete.CommandText = "DELETE FROM prefs WHERE key = $key;";
            var dKey = delete.Parameters.Add("$key", SqliteType.Text);
            foreach (var (key, entry) in batch)
            {
                if (entry is not { } e)
                {
                    dKey.Value = key;
                    delete.ExecuteNonQuery();
                    continue;
                }
                pKey.Value = key;
                pKind.Value = (long)e.Kind;
                (pValue.SqliteType, pValue.Value) = e.Kind switch
                {
                    Kind.Int => (SqliteType.Integer, (object)e.Int),
                    Kind.Float => (SqliteType.Real, e.Real),
                    _ => (SqliteType.Text, e.Text ?? ""),
                };
                upsert.ExecuteNonQuery();
            }
            tx.Commit();
            lock (_gate)
            {
                if (_commitFailing) Log.Write("prefs store: writing works again");
                _commitFailing = false;
                _cannotSave = null;
            }
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException or IOException)
        {
            lock (_gate)
            {
                foreach (var (key, entry) in batch) _pending.TryAdd(key, entry);
                // Keep the writes in memory and try again shortly; say so once.
                if (!_commitFailing) Log.Error($"prefs store: commit failed ({e.Message}); {_pending.Count} changes kept in memory, retrying");
                _cannotSave = Classify(e, db.DataSource) switch
                {
                    Failure.Full => "the disk is full",
                    Failure.Unwritable => "the data folder is read-only",
                    Failure.Locked => "another program holds the store",
                    _ => _cannotSave ?? "the store cannot be written",
                };
                _commitFailing = true;
                _nextTry = Environment.TickCount64 + (long)RetryEvery.TotalMilliseconds;
            }
        }
    }

    /// <summary>
    /// The data folder was removed or moved: nothing more is written (the open database would follow a
    /// moved folder, or write into a deleted file); the values stay in memory, and the reason is told.
    /// </summary>
    public void FolderLost(string why)
    {
        WaitForIo(TimeSpan.FromSeconds(5));
        lock (_gate)
        {
            if (State == Backing.Memory) return;
            if (_pending.Count > 0) Log.Error($"prefs store: {_pending.Count} changes not saved ({why})");
            _pending.Clear();
            State = Backing.ReadOnly;
            _cannotSave = why;
        }
    }

    private void CloseDb()
    {
        if (_db == null) return;
        _db.Dispose();
        _db = null;
        Path = null;
    }

    void IFrameSystem.EndOfFrame() => EndOfFrame();

    void IFrameSystem.Shutdown()
    {
        WaitForIo(TimeSpan.FromSeconds(5));
        if (State == Backing.Locked) ReadWhenUnlocked();
        else Commit();
        lock (_gate)
        {
            if (State is Backing.Database or Backing.Locked && _pending.Count > 0)
                Log.Error($"prefs store: {_pending.Count} changes could not be saved before exit ({(State == Backing.Locked || _cannotSave == null ? "the database stayed locked" : _cannotSave)})");
            // What is left stays readable in memory; a second shutdown has nothing more to say.
            _pending.Clear();
            State = Backing.Memory;
            CloseDb();
        }
    }
}
