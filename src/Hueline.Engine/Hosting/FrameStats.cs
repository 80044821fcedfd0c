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
/// work a frame did, so the longest frame can say what it was doing. Frames are kept as counts of
/// their figures to the microsecond (the report's own precision), so a run of millions of frames
/// holds only as much as its figures spread, and keeping them allocates nothing inside a frame.
/// </summary>
public sealed class FrameStats
{
    // Stopwatch ticks; a test passes its own clock so which frame is slowest is its decision, not the machine's.
    private readonly Func<long> _ticks;
    private readonly long _origin;
    private readonly long[] _phaseTicks = new long[4];
    private long _wallStart, _wallPresent;
    private readonly StringBuilder _notes = new();
    // The slowest frames so far (wall time), longest first, with what they noted.
    private const int Slowest = 5;
    private readonly List<Named> _slowest = new();
    // Each section's longest frame, by section index, so a short section's worst frame is named too.
    private readonly List<Named> _sectionLongest = new() { Named.None };
    // Each section's first frame (the one that starts a stage is often its heaviest), or -1.
    private readonly List<Named> _sectionFirst = new() { Named.None };
    // The whole run's figures, then each section's.
    private readonly Summary _all = new();
    private readonly List<Summary> _sectionSummaries = new() { new Summary() };
    // The start's worst frames (first 10 s), kept as they come.
    private float _earlyInterval, _earlyWall;
    private double _earlyIntervalAt, _earlyWallAt;

    private readonly record struct Named(int Index, float Wall, string Notes, Record Frame)
    {
        public static readonly Named None = new(-1, -1f, "", default);
    }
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
        _sectionLongest.Add(Named.None);
        _sectionFirst.Add(Named.None);
        _sectionSummaries.Add(new Summary());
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
        _all.Add(r);
        _sectionSummaries[r.Section].Add(r);
        if (r.At <= EarlySeconds)
        {
            if (r.Interval > _earlyInterval && !r.PacedQuiet) (_earlyInterval, _earlyIntervalAt) = (r.Interval, r.At);
            if (r.Wall > _earlyWall) (_earlyWall, _earlyWallAt) = (r.Wall, r.At);
        }
        if (r.Wall > _sectionLongest[r.Section].Wall) _sectionLongest[r.Section] = new(index, r.Wall, _notes.ToString(), r);
        if (_sectionFirst[r.Section].Index < 0) _sectionFirst[r.Section] = new(index, r.Wall, _notes.ToString(), r);
        if (_slowest.Count < Slowest || r.Wall > _slowest[^1].Wall)
        {
            // A loop, not FindIndex with a lambda: capturing the record would allocate in every frame.
            var at = -1;
            for (var k = 0; k < _slowest.Count && at < 0; k++)
                if (_slowest[k].Wall < r.Wall) at = k;
            var entry = new Named(index, r.Wall, _notes.ToString(), r);
            if (at < 0) _slowest.Add(entry);
            else _slowest.Insert(at, entry);
            if (_slowest.Count > Slowest) _slowest.RemoveAt(Slowest);
        }
    }

    private static float Ms(long ticks) => (float)(ticks * 1000.0 / Stopwatch.Frequency);

    /// <summary>The figures as text lines, for printing at exit: the whole run, then each section.</summary>
    public IReadOnlyList<string> Report()
    {
        var ic = CultureInfo.InvariantCulture;
        var memory = MemoryNow();
        var lines = new List<string>
        {
            string.Format(ic, "frames: {0} (the first, {1:0.0} ms, left out; process start to end of first frame {2:0} ms)", _all.Frames, _firstFrameMs, _startupMs),
            string.Format(ic, "first frame cpu: update {0:0.0}, upload {1:0.0}, draw {2:0.0}, present {3:0.0} ms", _first.Update, _first.Upload, _first.Draw, _first.Present),
        };
        if (_startup.Length > 0 || _firstNotes.Length > 0)
            lines.Add("start-up: " + _startup + (_firstNotes.Length > 0 ? "; first frame: " + _firstNotes : ""));
        _all.Report("", lines);
        for (var i = 0; i < _slowest.Count; i++)
            lines.Add((i == 0 ? "longest frame: " : "  next longest: ") + Describe(_slowest[i]));
        for (var s = 0; s < _sections.Count; s++)
        {
            var part = _sectionSummaries[s];
            if (part.Frames == 0 || part.Frames == _all.Frames) continue;
            lines.Add(string.Format(ic, "section {0}: {1} frames", SectionName(s), part.Frames));
            part.Report("  ", lines);
            lines.Add("  first: " + Describe(_sectionFirst[s]));
            lines.Add("  longest: " + Describe(_sectionLongest[s]));
        }
        if (Extra?.Invoke() is { Length: > 0 } extra) lines.AddRange(extra.Split('\n'));
        lines.Add(string.Format(ic,
            "first {0:0} s: worst interval {1:0.0} ms (quiet waits left out) at {2:0.00} s, worst wall {3:0.0} ms at {4:0.00} s",
            EarlySeconds, _earlyInterval, _earlyIntervalAt, _earlyWall, _earlyWallAt));
        var counted = _sectionSummaries.Sum(x => x.Values) + _all.Values;
        lines.Add("memory at exit: " + memory + string.Format(ic, ", frame figures {0} values counted", counted));
        if (_memory.Count > 0) lines.Add("memory after: " + string.Join("; ", _memory));
        lines.Add("caches: " + string.Join("; ", CacheFigures.Figures().Select(c => string.Format(ic,
            "{0} {1} entries {2:0.0} of {3:0.0} MB ({4} evicted, {5} found again)", c.Name, c.Entries, c.Bytes / 1048576.0,
            c.CapacityBytes / 1048576.0, c.Evictions, c.Revived))));
        var process = Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds;
        lines.Add(string.Format(ic, "process cpu: {0:0.00} cores on average over {1:0.0} s (all threads)", process / Math.Max(1e-3, ElapsedSeconds), ElapsedSeconds));
        return lines;
    }

    private const double EarlySeconds = 10;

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

    private string Describe(Named frame)
    {
        var (index, wall, notes, l) = frame;
        return string.Format(CultureInfo.InvariantCulture,
            "#{0} at {1:0.00} s ({2}), {3:0.000} ms wall (cpu: update {4:0.000}, upload {5:0.000}, draw {6:0.000}, present {7:0.000}), {8} bytes: {9}",
            index, l.At, SectionName(l.Section), wall, l.Update, l.Upload, l.Draw, l.Present, l.Bytes, notes.Length > 0 ? notes : "no heavy work noted");
    }

    private string SectionName(int i) => _sections[i].Length > 0 ? _sections[i] : "(none)";

    /// <summary>
    /// A run's (or a section's) frames as counts of each figure: milliseconds to the microsecond, bytes
    /// exactly. The report prints milliseconds to three places, so its percentiles are those of the
    /// frames themselves.
    /// </summary>
    private sealed class Summary
    {
        private readonly Counts _interval = new(), _cpu = new(), _cpuNoPresent = new(), _update = new(), _upload = new(),
            _draw = new(), _present = new(), _wall = new(), _wallNoPresent = new(), _bytes = new();
        private long _maxBytes;
        private int _allocating;

        public int Frames { get; private set; }
        public int Values => _interval.Keys + _cpu.Keys + _cpuNoPresent.Keys + _update.Keys + _upload.Keys + _draw.Keys
            + _present.Keys + _wall.Keys + _wallNoPresent.Keys + _bytes.Keys;

        public void Add(in Record r)
        {
            Frames++;
            _interval.AddMs(r.Interval);
            _cpu.AddMs((double)r.Update + r.Upload + r.Draw + r.Present);
            _cpuNoPresent.AddMs(r.Update + r.Upload + r.Draw);
            _update.AddMs(r.Update);
            _upload.AddMs(r.Upload);
            _draw.AddMs(r.Draw);
            _present.AddMs(r.Present);
            _wall.AddMs(r.Wall);
            _wallNoPresent.AddMs(r.Wall - r.WallPresent);
            _bytes.Add(r.Bytes);
            if (Frames == 1 || r.Bytes > _maxBytes) _maxBytes = r.Bytes;
            if (r.Bytes > 0) _allocating++;
        }

        public void Report(string indent, List<string> lines)
        {
            var ic = CultureInfo.InvariantCulture;
            if (Frames == 0) return;
            string P(Counts c) => string.Format(ic, "p50 {0:0.000} p99 {1:0.000}", c.Percentile(0.5) / 1000.0, c.Percentile(0.99) / 1000.0);
            lines.Add(indent + "frame interval ms: " + P(_interval));
            lines.Add(indent + "main thread cpu ms/frame: " + P(_cpu) + "; without present " + P(_cpuNoPresent));
            lines.Add(indent + "  update " + P(_update) + ", upload " + P(_upload) + ", draw " + P(_draw) + ", present " + P(_present));
            lines.Add(indent + "wall ms/frame: " + P(_wall) + "; without present " + P(_wallNoPresent));
            lines.Add(string.Format(ic, "{0}allocated bytes/frame: p50 {1:0} max {2:0}; frames that allocated {3} of {4}", indent,
                (double)_bytes.Percentile(0.5), (double)_maxBytes, _allocating, Frames));
        }
    }

    /// <summary>How many frames had each value.</summary>
    internal sealed class Counts
    {
        private readonly Dictionary<long, int> _counts = new();
        private int _total;

        public int Keys => _counts.Count;

        /// <summary>Milliseconds, counted by the microsecond.</summary>
        public void AddMs(double ms) => Add((long)Math.Round(ms * 1000.0, MidpointRounding.AwayFromZero));

        public void Add(long key)
        {
            System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_counts, key, out _)++;
            _total++;
        }

        /// <summary>The value at <paramref name="p"/> of the frames sorted, as a sorted list of them would give it.</summary>
        public long Percentile(double p)
        {
            if (_total == 0) return 0;
            var i = Math.Clamp((int)Math.Ceiling(p * _total) - 1, 0, _total - 1);
            var keys = _counts.Keys.ToArray();
            Array.Sort(keys);
            long seen = 0;
            foreach (var k in keys)
            {
                seen += _counts[k];
                if (seen > i) return k;
            }
            return keys[^1];
        }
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
