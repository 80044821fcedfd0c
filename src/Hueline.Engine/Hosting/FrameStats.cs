using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Hueline.Engine;

/// <summary>The parts of a host's frame that <see cref="FrameStats"/> times separately.</summary>
public enum FramePhase { Update, Upload, Draw, Present }

/// <summary>
/// Per-frame figures of one host run (<c>--stats</c>): the interval between frame starts, the main
/// thread's processor time in each phase (its own, so other busy processes on the machine do not
/// inflate it), the wall time the frame's work took, the bytes it allocated, and notes of the heavy
/// work a frame did, so the longest frame can say what it was doing. Records live in preallocated
/// blocks, so keeping them allocates nothing inside a frame.
/// </summary>
public sealed class FrameStats
{
    private const int BlockSize = 4096;
    private readonly List<Record[]> _blocks = new();
    // Stopwatch ticks; a test passes its own clock so which frame is slowest is its decision, not the machine's.
    private readonly Func<long> _ticks;
    private readonly long _origin;
    private readonly long[] _phaseTicks = new long[4];
    private long _wallStart, _wallPresent;
    private readonly StringBuilder _notes = new();
    // The slowest frames so far (wall time), longest first, with what they noted.
    private const int Slowest = 5;
    private readonly List<(int Index, float Wall, string Notes)> _slowest = new();
    // Each section's longest frame, by section index, so a short section's worst frame is named too.
    private readonly List<(int Index, float Wall, string Notes)> _sectionLongest = new() { (-1, -1f, "") };
    // Each section's first frame (the one that starts a stage is often its heaviest), or -1.
    private readonly List<(int Index, float Wall, string Notes)> _sectionFirst = new() { (-1, -1f, "") };
    private long _frameStartTicks = -1, _phaseStart, _allocStart;
    private FramePhase _phase;
    private bool _inPhase;
    private int _count;

    private struct Record
    {
        public float Interval, Update, Upload, Draw, Present, Wall, WallPresent;
        public long Bytes;
        public double At;
        public bool PacedQuiet;
        public int Section;
    }

    private readonly List<string> _sections = new() { "" };
    private int _section;

    /// <summary>
    /// What the game is doing ("tracing", "colouring" …); frames are also reported per section. Set it
    /// when the stage changes, not every frame: it holds from the frame it is set in.
    /// </summary>
    public string Section
    {
        get => _sections[_section];
        set => _frameSection = _section = SectionIndex(value);
    }

    /// <summary>Like setting <see cref="Section"/>, but the frame it is called in still counts in the old one.</summary>
    public void SectionFromNextFrame(string name) => _section = SectionIndex(name);

    private int SectionIndex(string name)
    {
        var i = _sections.IndexOf(name);
        if (i >= 0) return i;
        _sections.Add(name);
        _sectionLongest.Add((-1, -1f, ""));
        _sectionFirst.Add((-1, -1f, ""));
        return _sections.Count - 1;
    }

    public FrameStats() : this(Stopwatch.GetTimestamp) { }

    /// <param name="clock">Wall clock in <see cref="Stopwatch.Frequency"/> ticks.</param>
    public FrameStats(Func<long> clock)
    {
        _ticks = clock;
        _origin = clock();
    }

    private long ElapsedTicks => _ticks() - _origin;
    private double ElapsedSeconds => ElapsedTicks / (double)Stopwatch.Frequency;

    public int Count => _count;

    /// <summary>More lines for the report (one a line), from the host: how it drew and paced its frames.</summary>
    public Func<string>? Extra { get; init; }

    /// <summary>The first frame builds the first scene; it is reported on its own and left out of the rest.</summary>
    private const int SkipFrames = 1;
    private double _firstFrameMs, _startupMs;
    private Record _first;
    private string _firstNotes = "";

    public void BeginFrame()
    {
        var now = ElapsedTicks;
        _pendingInterval = _frameStartTicks < 0 ? 0 : Ms(now - _frameStartTicks);
        _frameStartTicks = now;
        Array.Clear(_phaseTicks);
        _wallStart = now;
        _wallPresent = -1;
        _notes.Clear();
        _frameSection = _section;
        _allocStart = GC.GetAllocatedBytesForCurrentThread();
        _gcStart = GcCount();
        _gcPauseStart = GC.GetTotalPauseDuration();
    }

    private (int Gen0, int Gen1, int Gen2) _gcStart;
    private TimeSpan _gcPauseStart;

    // A collection of generation n also counts in every younger generation.
    private static (int, int, int) GcCount() => (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));

    /// <summary>Collections the runtime ran during the frame note themselves, with the time they held the threads.</summary>
    private void NoteCollections()
    {
        var (g0, g1, g2) = GcCount();
        var count = g0 - _gcStart.Gen0;
        if (count == 0) return;
        var oldest = g2 > _gcStart.Gen2 ? 2 : g1 > _gcStart.Gen1 ? 1 : 0;
        var paused = (GC.GetTotalPauseDuration() - _gcPauseStart).TotalMilliseconds;
        Note(string.Create(CultureInfo.InvariantCulture, $"runtime collections {count} (up to gen {oldest}), paused {paused:0.0} ms"));
    }

    private int _frameSection;

    private float _pendingInterval;
    private bool _pacedQuiet;

    /// <summary>
    /// The host says whether it held the coming frame back to the quiet rate; such a wait is by design,
    /// so the start's worst interval leaves it out.
    /// </summary>
    public void PacedForQuiet(bool quiet) => _pacedQuiet = quiet;

    public void Begin(FramePhase phase)
    {
        if (_inPhase) End();
        _phase = phase;
        _phaseStart = ThreadCpu.Now();
        if (phase == FramePhase.Present) _wallPresent = ElapsedTicks;
        _inPhase = true;
    }

    public void End()
    {
        if (!_inPhase) return;
        _phaseTicks[(int)_phase] += ThreadCpu.Now() - _phaseStart;
        _inPhase = false;
    }

    private readonly StringBuilder _startup = new();
    private static double _mainAt = -1;

    /// <summary>Called first thing in the program: how long the runtime took to reach our code.</summary>
    public static void MarkMain() => _mainAt = SinceProcessStart;

    /// <summary>Milestones before the first frame ("device ready 420 ms"), reported with it.</summary>
    public void NoteStartup(string what)
    {
        if (_startup.Length == 0 && _mainAt >= 0) _startup.Append(CultureInfo.InvariantCulture, $"main at {_mainAt:0} ms");
        if (_startup.Length > 0) _startup.Append("; ");
        _startup.Append(what);
    }

    /// <summary>Milliseconds since the process started.</summary>
    public static double SinceProcessStart => (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;

    /// <summary>Says what heavy work this frame did ("scene load Gameplay", "load Pictures/main/3" …).</summary>
    public void Note(string what)
    {
        if (_notes.Length > 200) return;
        if (_notes.Length > 0) _notes.Append("; ");
        _notes.Append(what);
    }

    public void EndFrame()
    {
        End();
        // Taken before the collection note: its text is the report's, not the frame's, and a collection
        // started by another thread would otherwise make a frame that allocated nothing look as if it had.
        var bytes = GC.GetAllocatedBytesForCurrentThread() - _allocStart;
        NoteCollections();
        var end = ElapsedTicks;
        var r = new Record
        {
            Interval = _pendingInterval,
            PacedQuiet = _pacedQuiet,
            Update = ThreadCpu.Ms(_phaseTicks[0]), Upload = ThreadCpu.Ms(_phaseTicks[1]), Draw = ThreadCpu.Ms(_phaseTicks[2]), Present = ThreadCpu.Ms(_phaseTicks[3]),
            Wall = Ms(end - _wallStart), WallPresent = _wallPresent < 0 ? 0 : Ms(end - _wallPresent),
            Bytes = bytes,
            At = ElapsedSeconds,
            Section = _frameSection,
        };
        var index = _count++;
        if (index < SkipFrames)
        {
            _firstFrameMs = r.Wall;
            _first = r;
            _startupMs = SinceProcessStart;
            _firstNotes = _notes.ToString();
            return;
        }
        var block = index / BlockSize;
        while (_blocks.Count <= block) _blocks.Add(new Record[BlockSize]);
        _blocks[block][index % BlockSize] = r;
        if (r.Wall > _sectionLongest[r.Section].Wall) _sectionLongest[r.Section] = (index, r.Wall, _notes.ToString());
        if (_sectionFirst[r.Section].Index < 0) _sectionFirst[r.Section] = (index, r.Wall, _notes.ToString());
        if (_slowest.Count < Slowest || r.Wall > _slowest[^1].Wall)
        {
            // A loop, not FindIndex with a lambda: capturing the record would allocate in every frame.
            var at = -1;
            for (var k = 0; k < _slowest.Count && at < 0; k++)
                if (_slowest[k].Wall < r.Wall) at = k;
            var entry = (index, r.Wall, _notes.ToString());
            if (at < 0) _slowest.Add(entry);
            else _slowest.Insert(at, entry);
            if (_slowest.Count > Slowest) _slowest.RemoveAt(Slowest);
        }
    }

    private static float Ms(long ticks) => (float)(ticks * 1000.0 / Stopwatch.Frequency);

    private IEnumerable<Record> Kept()
    {
        for (var i = SkipFrames; i < _count; i++) yield return _blocks[i / BlockSize][i % BlockSize];
    }

    /// <summary>The figures as text lines, for printing at exit: the whole run, then each section.</summary>
    public IReadOnlyList<string> Report()
    {
        var ic = CultureInfo.InvariantCulture;
        // Read before the report's own copies of the records swell the heap.
        var memory = MemoryNow();
        var kept = Kept().ToArray();
        var lines = new List<string>
        {
            string.Format(ic, "frames: {0} (the first, {1:0.0} ms, left out; process start to end of first frame {2:0} ms)", kept.Length, _firstFrameMs, _startupMs),
            string.Format(ic, "first frame cpu: update {0:0.0}, upload {1:0.0}, draw {2:0.0}, present {3:0.0} ms", _first.Update, _first.Upload, _first.Draw, _first.Present),
        };
        if (_startup.Length > 0 || _firstNotes.Length > 0)
            lines.Add("start-up: " + _startup + (_firstNotes.Length > 0 ? "; first frame: " + _firstNotes : ""));
        Summarise(kept, "", lines);
        for (var i = 0; i < _slowest.Count; i++)
            lines.Add((i == 0 ? "longest frame: " : "  next longest: ") + Describe(_slowest[i]));
        for (var s = 0; s < _sections.Count; s++)
        {
            var part = kept.Where(r => r.Section == s).ToArray();
            if (part.Length == 0 || part.Length == kept.Length) continue;
            lines.Add(string.Format(ic, "section {0}: {1} frames", SectionName(s), part.Length));
            Summarise(part, "  ", lines);
            lines.Add("  first: " + Describe(_sectionFirst[s]));
            lines.Add("  longest: " + Describe(_sectionLongest[s]));
        }
        if (Extra?.Invoke() is { Length: > 0 } extra) lines.AddRange(extra.Split('\n'));
        lines.Add(EarlyWorst(kept));
        lines.Add("memory at exit: " + memory + string.Format(ic, ", frame records {0:0} MB", _blocks.Count * (long)BlockSize * System.Runtime.CompilerServices.Unsafe.SizeOf<Record>() / 1048576.0));
        if (_memory.Count > 0) lines.Add("memory after: " + string.Join("; ", _memory));
        lines.Add("caches: " + string.Join("; ", CacheFigures.Figures().Select(c => string.Format(ic,
            "{0} {1} entries {2:0.0} of {3:0.0} MB ({4} evicted, {5} found again)", c.Name, c.Entries, c.Bytes / 1048576.0,
            c.CapacityBytes / 1048576.0, c.Evictions, c.Revived))));
        var process = Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds;
        lines.Add(string.Format(ic, "process cpu: {0:0.00} cores on average over {1:0.0} s (all threads)", process / Math.Max(1e-3, ElapsedSeconds), ElapsedSeconds));
        return lines;
    }

    private const double EarlySeconds = 10;

    /// <summary>The start's heaviest frames: what a player sees while the first screens settle.</summary>
    private static string EarlyWorst(Record[] kept)
    {
        float interval = 0, wall = 0;
        double intervalAt = 0, wallAt = 0;
        foreach (var r in kept)
        {
            if (r.At > EarlySeconds) break;
            if (r.Interval > interval && !r.PacedQuiet) (interval, intervalAt) = (r.Interval, r.At);
            if (r.Wall > wall) (wall, wallAt) = (r.Wall, r.At);
        }
        return string.Format(CultureInfo.InvariantCulture,
            "first {0:0} s: worst interval {1:0.0} ms (quiet waits left out) at {2:0.00} s, worst wall {3:0.0} ms at {4:0.00} s",
            EarlySeconds, interval, intervalAt, wall, wallAt);
    }

    private readonly List<string> _memory = new();

    /// <summary>Keeps the process's memory now under <paramref name="label"/> ("level 15"), for the report.</summary>
    public void NoteMemory(string label) => _memory.Add(label + " " + MemoryNow());

    /// <summary>Resident memory (the operating system's figure), the managed heap and its large-object part, in MB.</summary>
    public static string MemoryNow()
    {
        var info = GC.GetGCMemoryInfo();
        long loh = 0;
        var generations = info.GenerationInfo;
        if (generations.Length > 3) loh = generations[3].SizeAfterBytes;
        using var process = Process.GetCurrentProcess();
        return string.Format(CultureInfo.InvariantCulture, "rss {0:0} MB (peak {1:0}), managed heap {2:0} MB (large objects {3:0}), committed {4:0} MB",
            process.WorkingSet64 / 1048576.0, process.PeakWorkingSet64 / 1048576.0, GC.GetTotalMemory(false) / 1048576.0,
            loh / 1048576.0, info.TotalCommittedBytes / 1048576.0);
    }

    private string Describe((int Index, float Wall, string Notes) frame)
    {
        var (index, wall, notes) = frame;
        var l = _blocks[index / BlockSize][index % BlockSize];
        return string.Format(CultureInfo.InvariantCulture,
            "#{0} at {1:0.00} s ({2}), {3:0.000} ms wall (cpu: update {4:0.000}, upload {5:0.000}, draw {6:0.000}, present {7:0.000}), {8} bytes: {9}",
            index, l.At, SectionName(l.Section), wall, l.Update, l.Upload, l.Draw, l.Present, l.Bytes, notes.Length > 0 ? notes : "no heavy work noted");
    }

    private string SectionName(int i) => _sections[i].Length > 0 ? _sections[i] : "(none)";

    private static double Cpu(Record r) => (double)r.Update + r.Upload + r.Draw + r.Present;

    private static void Summarise(Record[] kept, string indent, List<string> lines)
    {
        var ic = CultureInfo.InvariantCulture;
        if (kept.Length == 0) return;
        string P(Func<Record, double> f)
        {
            var v = kept.Select(f).OrderBy(x => x).ToArray();
            return string.Format(ic, "p50 {0:0.000} p99 {1:0.000}", Percentile(v, 0.5), Percentile(v, 0.99));
        }
        lines.Add(indent + "frame interval ms: " + P(r => r.Interval));
        lines.Add(indent + "main thread cpu ms/frame: " + P(Cpu) + "; without present " + P(r => r.Update + r.Upload + r.Draw));
        lines.Add(indent + "  update " + P(r => r.Update) + ", upload " + P(r => r.Upload) + ", draw " + P(r => r.Draw) + ", present " + P(r => r.Present));
        lines.Add(indent + "wall ms/frame: " + P(r => r.Wall) + "; without present " + P(r => r.Wall - r.WallPresent));
        var bytes = kept.Select(r => (double)r.Bytes).OrderBy(x => x).ToArray();
        lines.Add(string.Format(ic, "{0}allocated bytes/frame: p50 {1:0} max {2:0}; frames that allocated {3} of {4}", indent,
            Percentile(bytes, 0.5), bytes[^1], kept.Count(r => r.Bytes > 0), kept.Length));
    }

    private static double Percentile(double[] sorted, double p)
    {
        if (sorted.Length == 0) return 0;
        var i = (int)Math.Ceiling(p * sorted.Length) - 1;
        return sorted[Math.Clamp(i, 0, sorted.Length - 1)];
    }
}

/// <summary>The calling thread's own processor time (wall time where the system gives no such clock).</summary>
public static class ThreadCpu
{
    private const int ClockThreadCpuTime = 3;
    private static readonly bool Available = OperatingSystem.IsLinux() && Probe();

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds, Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    private static bool Probe()
    {
        try { return ClockGetTime(ClockThreadCpuTime, out _) == 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    /// <summary>Nanoseconds of this thread's processor time, or Stopwatch ticks without the clock.</summary>
    public static long Now()
    {
        if (!Available) return Stopwatch.GetTimestamp();
        ClockGetTime(ClockThreadCpuTime, out var t);
        return t.Seconds * 1_000_000_000 + t.Nanoseconds;
    }

    public static float Ms(long units) => Available ? units / 1e6f : (float)(units * 1000.0 / Stopwatch.Frequency);
}
