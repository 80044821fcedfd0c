using System.Text.Json;
using Hueline.Engine;

namespace Hueline.Platform;

/// <summary>Remote configuration: string values with defaults, fetched and activated in the background.</summary>
public interface IRemoteConfig
{
    /// <summary>Safe from any thread.</summary>
    void SetDefaults(IReadOnlyDictionary<string, string> defaults);

    /// <summary>Completes on a worker thread; true when fetched values were activated.</summary>
    Task<bool> FetchAndActivateAsync();

    /// <summary>The active value, else the default, else "".</summary>
    string GetString(string key);
}

/// <summary>The remote configuration of the current runtime (defaults only until the game sets a reader).</summary>
public static class RemoteConfig
{
    public static IRemoteConfig Current
    {
        get => (Runtime.Current ?? throw new InvalidOperationException("no runtime is running")).GetSystem<ConfigSlot>().Config;
        set => (Runtime.Current ?? throw new InvalidOperationException("no runtime is running")).GetSystem<ConfigSlot>().Config = value;
    }

    private sealed class ConfigSlot : IFrameSystem
    {
        public IRemoteConfig Config = new DesktopRemoteConfig(null);
    }
}

/// <summary>
/// Desktop stand-in: reads a JSON object of keys to values from <c>remote-config.json</c> after a short
/// delay, as a real fetch would arrive. The delay is the runtime's own (unscaled) time and the read is
/// work the runtime waits for headless, so a headless run sees the values in the same frame however
/// busy the machine is. A missing or unreadable file leaves the defaults, with a log line.
/// Numbers and booleans count as their text, so <c>"LogsNeed": 1</c> and <c>"LogsNeed": "1"</c> agree.
/// </summary>
public sealed class DesktopRemoteConfig : IRemoteConfig
{
    public const string FileName = "remote-config.json";
    /// <summary>The most of the file that is read: a real configuration is a few hundred bytes.</summary>
    public const int MaxBytes = 1 << 20;
    public static readonly TimeSpan DefaultDelay = TimeSpan.FromMilliseconds(500);

    private readonly object _gate = new();
    private readonly Dictionary<string, string> _defaults = new();
    private Dictionary<string, string> _active = new();
    private readonly string? _path;
    private readonly TimeSpan _delay;

    /// <param name="path">The file to read; null when there is no config folder.</param>
    public DesktopRemoteConfig(string? path, TimeSpan? delay = null)
    {
        _path = path;
        _delay = delay ?? DefaultDelay;
    }

    public static DesktopRemoteConfig InFolder(string configDir, TimeSpan? delay = null) =>
        new(string.IsNullOrEmpty(configDir) ? null : Path.Combine(configDir, FileName), delay);

    public void SetDefaults(IReadOnlyDictionary<string, string> defaults)
    {
        lock (_gate)
            foreach (var (k, v) in defaults) _defaults[k] = v;
    }

    /// <summary>Continuations that must run before a headless frame goes on are to be attached with ExecuteSynchronously.</summary>
    public Task<bool> FetchAndActivateAsync()
    {
        var runtime = Runtime.Current;
        var done = new TaskCompletionSource<bool>();
        void ReadOnWorker()
        {
            var dispatcher = runtime?.Dispatcher;
            dispatcher?.BeginWork();
            Task.Run(() =>
            {
                try
                {
                    var values = Read();
                    if (values != null)
                        lock (_gate) _active = values;
                    done.SetResult(values != null);
                }
                catch (Exception e) { done.SetException(e); }
                finally { dispatcher?.EndWork(); }
            });
        }
        if (runtime == null || _delay <= TimeSpan.Zero) ReadOnWorker();
        else runtime.Timers.After((float)_delay.TotalSeconds, ReadOnWorker, realTime: true);
        return done.Task;
    }

    public string GetString(string key)
    {
        lock (_gate)
            return _active.TryGetValue(key, out var v) ? v : _defaults.TryGetValue(key, out var d) ? d : "";
    }

    private Dictionary<string, string>? Read()
    {
        if (_path == null)
        {
            Log.Write("remote config: no config folder, using defaults");
            return null;
        }
        if (!File.Exists(_path))
        {
            Log.Write($"remote config: {_path} not found, using defaults");
            return null;
        }
        try
        {
            byte[] bytes;
            using (var file = new FileStream(_path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
            {
                if (file.Length > MaxBytes)
                {
                    Log.Write($"remote config: {_path} is {file.Length / 1048576.0:0.#} MB, more than the {MaxBytes >> 20} MB read; using defaults");
                    return null;
                }
                bytes = new byte[file.Length];
                file.ReadExactly(bytes);
            }
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new JsonException("the file is not a JSON object");
            var values = new Dictionary<string, string>();
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                values[p.Name] = p.Value.ValueKind switch
                {
                    JsonValueKind.String => p.Value.GetString()!,
                    JsonValueKind.Number => p.Value.GetRawText(),
                    JsonValueKind.True => "true",
                    JsonValueKind.False => "false",
                    _ => throw new JsonException($"'{p.Name}' is not a string, number or boolean"),
                };
            }
            return values;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Write($"remote config: {_path} is unreadable ({e.Message}), using defaults");
            return null;
        }
    }
}
