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
    // The capture follows the execution context, so lines written by workers a test started reach that
    // test's capture, and a worker left running by an earlier test never writes into a later one's.
    private static readonly AsyncLocal<LogCapture?> Scope = new();

    private static bool _enabled = true;

    /// <summary>The log's one switch: the current runtime's (one game, one switch), else the process's.</summary>
    public static bool Enabled
    {
        get => Runtime.Current is { } r ? r.LogEnabled : _enabled;
        set
        {
            if (Runtime.Current is { } r) r.LogEnabled = value;
            else _enabled = value;
        }
    }
    public static LogLevel MinLevel { get; set; } = LogLevel.Info;
    public static bool ToConsole { get; set; } = true;

    /// <summary>
    /// Starts recording the lines written from this execution context (and the threads and tasks it
    /// starts) at <paramref name="level"/> and above, whatever <see cref="MinLevel"/> says; dispose to stop.
    /// </summary>
    public static LogCapture Capture(LogLevel level = LogLevel.Info)
    {
        var capture = new LogCapture(level, Scope.Value);
        Scope.Value = capture;
        return capture;
    }

    internal static void EndCapture(LogCapture capture)
    {
        if (Scope.Value == capture) Scope.Value = capture.Outer;
    }

    /// <summary>Appends to <paramref name="path"/>; <paramref name="header"/>, when given, is the run's first line there (the file only, not the console).</summary>
    public static void OpenFile(string path, string? header = null)
    {
        lock (Gate)
        {
            try
            {
                _file?.Dispose();
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
                if (header != null) _file.WriteLine(header);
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
        if (!Enabled) return;
        Scope.Value?.Add(level, line);
        if (level < MinLevel) return;
        lock (Gate)
        {
            if (ToConsole) Console.Error.WriteLine(line);
            try { _file?.WriteLine(line); } catch (IOException) { _file = null; }
        }
    }

    /// <summary>
    /// Text from outside (a server's answer, a file's contents) made fit for one log line: in double
    /// quotes, control and invisible characters escaped, cut after <paramref name="max"/> characters.
    /// </summary>
    public static string Quote(string? text, int max = 120)
    {
        if (text == null) return "(none)";
        var b = new System.Text.StringBuilder(Math.Min(text.Length, max) + 8).Append('"');
        var shown = 0;
        for (var i = 0; i < text.Length; i++)
        {
            if (shown >= max)
            {
                b.Append("…\" (").Append(text.Length - i).Append(" more characters)");
                return b.ToString();
            }
            var c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                b.Append(c).Append(text[++i]);
            }
            else if (c == '"' || c == '\\') b.Append('\\').Append(c);
            else if (c == '\n') b.Append("\\n");
            else if (c == '\r') b.Append("\\r");
            else if (c == '\t') b.Append("\\t");
            else if (char.IsControl(c) || char.IsSurrogate(c) || c == '\uFFFD'
                     || System.Globalization.CharUnicodeInfo.GetUnicodeCategory(c) is System.Globalization.UnicodeCategory.Format
                         or System.Globalization.UnicodeCategory.LineSeparator or System.Globalization.UnicodeCategory.ParagraphSeparator)
                b.Append(c <= 0xFF ? $"\\x{(int)c:X2}" : $"\\u{(int)c:X4}");
            else b.Append(c);
            shown++;
        }
        return b.Append('"').ToString();
    }

    public static bool TryParseLevel(string text, out LogLevel level) =>
        Enum.TryParse(text, ignoreCase: true, out level);
}

/// <summary>The lines one test (or any scoped caller) wrote; see <see cref="Log.Capture"/>.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<string> _lines = new();
    private const int MaxLines = 20_000;
    private readonly LogLevel _level;

    internal LogCapture(LogLevel level, LogCapture? outer)
    {
        _level = level;
        Outer = outer;
    }

    internal LogCapture? Outer { get; }

    /// <summary>A capture that records nothing.</summary>
    public static LogCapture None { get; } = new(LogLevel.Error + 1, null);

    public IReadOnlyList<string> Lines { get { lock (_lines) return _lines.ToArray(); } }

    public void Clear() { lock (_lines) _lines.Clear(); }

    internal void Add(LogLevel level, string line)
    {
        if (level >= _level)
            lock (_lines)
            {
                if (_lines.Count >= MaxLines) _lines.RemoveRange(0, MaxLines / 4);
                _lines.Add(line);
            }
        Outer?.Add(level, line);
    }

    public void Dispose() => Log.EndCapture(this);
}
