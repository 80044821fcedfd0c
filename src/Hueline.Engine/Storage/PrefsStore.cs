using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Hueline.Engine;

/// <summary>
/// The persistent key-value store: 32-bit integers, floats and strings under text keys, kept in an
/// SQLite database (WAL) in the data folder. Reads are served from memory and writes are visible at
/// once; everything written during a frame is committed in one transaction at the end of that frame
/// and on shutdown, so a killed process loses at most its last frame. A database that cannot be opened
/// is moved aside with a log line and a fresh one is used. A store never opened keeps values in memory.
/// The static methods reach the current runtime's store.
/// </summary>
public sealed class PrefsStore : IFrameSystem
{
    public const string FileName = "prefs.db";

    private enum Kind { Int = 0, Float = 1, String = 2 }

    private readonly record struct Entry(Kind Kind, long Int, double Real, string? Text);

    private readonly object _gate = new();
    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    // Keys changed since the last commit; a null entry is a delete.
    private readonly Dictionary<string, Entry?> _pending = new(StringComparer.Ordinal);
    private SqliteConnection? _db;
    private bool _commitFailing;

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

    // ---- instance ------------------------------------------------------------------------------

    public void Open(string dataFolder)
    {
        lock (_gate)
        {
            CloseDb();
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

            var loaded = TryOpen(path, out var error);
            if (loaded == null)
            {
                MoveAside(path, error);
                loaded = TryOpen(path, out error);
            }
            if (loaded == null)
            {
                Log.Error($"prefs store: cannot create '{path}' ({error}); keeping values in memory");
                return;
            }

            // Values written before the store was opened win over the disk and are committed next.
            foreach (var kv in loaded)
                if (!_pending.ContainsKey(kv.Key)) _values[kv.Key] = kv.Value;
            Path = path;
        }
    }

    private Dictionary<string, Entry>? TryOpen(string path, out string error)
    {
        SqliteConnection? db = null;
        try
        {
            db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
            db.Open();
            Exec(db, "PRAGMA journal_mode=WAL;");
            Exec(db, "PRAGMA synchronous=NORMAL;");
            Exec(db, "CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID;");
            var result = new Dictionary<string, Entry>(StringComparer.Ordinal);
            using (var cmd = db.CreateCommand())
            {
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
            }
            _db = db;
            error = "";
            return result;
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException or IOException or FormatException or InvalidCastException)
        {
            db?.Dispose();
            SqliteConnection.ClearAllPools();
            error = e.Message;
            return null;
        }
    }

    private static void MoveAside(string path, string error)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = $"{path}.broken-{stamp}";
        try
        {
            if (File.Exists(path)) File.Move(path, aside, overwrite: true);
            foreach (var suffix in new[] { "-wal", "-shm" })
                if (File.Exists(path + suffix)) File.Move(path + suffix, aside + suffix, overwrite: true);
            Log.Warning($"prefs store: '{path}' could not be opened ({error}); moved aside to '{aside}', starting a fresh store");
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

    /// <summary>Writes everything changed since the last commit in one transaction.</summary>
    public void Commit()
    {
        lock (_gate)
        {
            if (_db == null) { _pending.Clear(); return; }
            if (_pending.Count == 0) return;
            try
            {
                using var tx = _db.BeginTransaction();
                using var upsert = _db.CreateCommand();
                upsert.Transaction = tx;
                upsert.CommandText = "INSERT INTO prefs (key, kind, value) VALUES ($key, $kind, $value) " +
                                     "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value;";
                var pKey = upsert.Parameters.Add("$key", SqliteType.Text);
                var pKind = upsert.Parameters.Add("$kind", SqliteType.Integer);
                var pValue = upsert.Parameters.Add("$value", SqliteType.Blob);
                using var delete = _db.CreateCommand();
                delete.Transaction = tx;
                delete.CommandText = "DELETE FROM prefs WHERE key = $key;";
                var dKey = delete.Parameters.Add("$key", SqliteType.Text);
                foreach (var (key, entry) in _pending)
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
                _pending.Clear();
                if (_commitFailing) Log.Write("prefs store: writing works again");
                _commitFailing = false;
            }
            catch (Exception e) when (e is SqliteException or InvalidOperationException or IOException)
            {
                // Keep the pending writes in memory and try again next frame; say so once.
                if (!_commitFailing) Log.Error($"prefs store: commit failed ({e.Message}); values kept in memory, retrying");
                _commitFailing = true;
            }
        }
    }

    private void CloseDb()
    {
        if (_db == null) return;
        _db.Dispose();
        _db = null;
        Path = null;
    }

    void IFrameSystem.EndOfFrame() => Commit();

    void IFrameSystem.Shutdown()
    {
        lock (_gate)
        {
            Commit();
            CloseDb();
        }
    }
}
