using System.Text;
using System.Text.Json;
using Hueline.Engine;

namespace Hueline.Platform;

/// <summary>Where every analytics service's events go. Implementations must be safe from any thread.</summary>
public interface IAnalyticsSink
{
    /// <summary>One event of one service; <paramref name="parameters"/> may be null for a bare event.</summary>
    void Send(string service, string name, IReadOnlyDictionary<string, object?>? parameters);
}

/// <summary>The sink of the current runtime; until the game sets one, events are dropped.</summary>
public static class AnalyticsSink
{
    public static IAnalyticsSink Current
    {
        get => Slot?.Sink ?? NullAnalyticsSink.Instance;
        set
        {
            var slot = Slot ?? throw new InvalidOperationException("no runtime is running");
            slot.Sink = value;
        }
    }

    public static void Send(string service, string name, IReadOnlyDictionary<string, object?>? parameters = null) =>
        Current.Send(service, name, parameters);

    private static SinkSlot? Slot => Runtime.Current?.GetSystem<SinkSlot>();

    private sealed class SinkSlot : IFrameSystem
    {
        public IAnalyticsSink Sink = NullAnalyticsSink.Instance;
    }
}

/// <summary>Drops everything: a runtime without a data folder (tests, previews) keeps no events.</summary>
public sealed class NullAnalyticsSink : IAnalyticsSink
{
    public static readonly NullAnalyticsSink Instance = new();
    public void Send(string service, string name, IReadOnlyDictionary<string, object?>? parameters) { }
}

/// <summary>
/// Desktop stand-in for every outside analytics service: one JSON line per event
/// (<c>service</c>, <c>name</c>, <c>params</c>, <c>time</c>) appended to a local file. Nothing leaves the machine.
/// A file that cannot be written is reported once and later events are dropped, so analytics never stop the game.
/// </summary>
public sealed class DesktopAnalyticsSink : IAnalyticsSink
{
    public const string FileName = "events.jsonl";

    private readonly object _gate = new();
    private bool _broken;

    public DesktopAnalyticsSink(string dataDir) => Path = System.IO.Path.Combine(dataDir, FileName);

    public string Path { get; }

    public void Send(string service, string name, IReadOnlyDictionary<string, object?>? parameters)
    {
        var line = Format(service, name, parameters, DateTime.UtcNow);
        lock (_gate)
        {
            // A data folder removed or moved is not made again for an event.
            if (_broken || !DataFolder.Allows(Path)) return;
            try
            {
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path))!);
                // Opened per event: no handle outlives the runtime, and other processes may read the file at any time.
                using var stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
                var bytes = Encoding.UTF8.GetBytes(line + "\n");
                stream.Write(bytes, 0, bytes.Length);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                _broken = true;
                Log.Warning($"analytics: cannot write {Path} ({e.Message}); events are dropped from now on");
            }
        }
    }

    /// <summary>One event as a single JSON line; parameter values keep their JSON type.</summary>
    public static string Format(string service, string name, IReadOnlyDictionary<string, object?>? parameters, DateTime utc)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("service", service);
            w.WriteString("name", name);
            w.WriteStartObject("params");
            if (parameters != null)
                foreach (var (key, value) in parameters)
                {
                    w.WritePropertyName(key);
                    WriteValue(w, value);
                }
            w.WriteEndObject();
            w.WriteString("time", utc.ToString("o", System.Globalization.CultureInfo.InvariantCulture));
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static void WriteValue(Utf8JsonWriter w, object? value)
    {
        switch (value)
        {
            case null: w.WriteNullValue(); break;
            case bool b: w.WriteBooleanValue(b); break;
            case int i: w.WriteNumberValue(i); break;
            case long l: w.WriteNumberValue(l); break;
            case float f when float.IsFinite(f): w.WriteNumberValue(f); break;
            case double d when double.IsFinite(d): w.WriteNumberValue(d); break;
            default: w.WriteStringValue(Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture)); break;
        }
    }
}
