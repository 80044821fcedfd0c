namespace Hueline.Engine;

public enum LogLevel { Debug, Info, Warning, Error }

/// <summary>
/// Plain-text log lines to stderr and a log file. <see cref="Enabled"/> is the single global switch
/// the game can flip to silence everything.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static StreamWriter? _file;
    private static readonly List<string> Recent = new();

    public static bool Enabled { get; set; } = true;
    public static LogLevel MinLevel { get; set; } = LogLevel.Info;
    public static bool ToConsole { get; set; } = true;

    /// <summary>Every line written since the last <see cref="ClearCaptured"/>; tests read it.</summary>
    public static IReadOnlyList<string> Captured { get { lock (Gate) return Recent.ToArray(); } }

    public static void ClearCaptured() { lock (Gate) Recent.Clear(); }

    private static readonly AsyncLocal<LogCapture?> Scope = new();

    /// <summary>
    /// Collects the lines written by this flow of work (and the tasks it starts) until disposed, so a
    /// test reads its own lines and never another's.
    /// </summary>
    public static LogCapture Capture() => new(Scope);

    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            try
            {
                _file?.Dispose();
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            }
            catch (Exception e)
            {
                _file = null;
                Console.Error.WriteLine($"log file unavailable: {e.Message}");
            }
        }
    }

    public static void CloseFile() { lock (Gate) { _file?.Dispose(); _file = null; } }

    public static void Write(string line) => Emit(LogLevel.Info, line);
    public static void Debug(string line) => Emit(LogLevel.Debug, line);
    public static void Warning(string line) => Emit(LogLevel.Warning, line);
    public static void Error(string line) => Emit(LogLevel.Error, line);
    public static void Exception(Exception e) => Emit(LogLevel.Error, e.Message);

    private static void Emit(LogLevel level, string line)
    {
        if (!Enabled || level < MinLevel) return;
        lock (Gate)
        {
            if (Recent.Count > 4000) Recent.RemoveRange(0, 1000);
            Recent.Add(line);
            for (var c = Scope.Value; c != null; c = c.Outer) c.Add(line);
            if (ToConsole) Console.Error.WriteLine(line);
            try { _file?.WriteLine(line); } catch (IOException) { _file = null; }
        }
    }

    public static bool TryParseLevel(string text, out LogLevel level) =>
        Enum.TryParse(text, ignoreCase: true, out level);
}

/// <summary>The lines of one <see cref="Log.Capture"/> scope; captures nest.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly AsyncLocal<LogCapture?> _scope;
    private readonly List<string> _lines = new();

    internal LogCapture(AsyncLocal<LogCapture?> scope)
    {
        _scope = scope;
        Outer = scope.Value;
        scope.Value = this;
    }

    internal LogCapture? Outer { get; }

    public IReadOnlyList<string> Lines { get { lock (_lines) return _lines.ToArray(); } }

    internal void Add(string line) { lock (_lines) _lines.Add(line); }

    public void Dispose()
    {
        if (_scope.Value == this) _scope.Value = Outer;
    }
}
