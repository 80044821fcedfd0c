/*
 * Turns a text script into a time-sorted list of entries and plays it into a runtime's input as
 * time advances. Parse checks each line and throws on the first bad one, so playback meets only
 * well-formed entries. Feed moves a cursor forward through the list and hands due entries to the
 * runtime's InputState, which applies them at its next BeginFrame. HeadlessHost therefore calls it
 * before Runtime.Frame. The cursor never goes back, so an instance plays once and times passed to
 * Feed should not decrease.
 */
using System.Globalization;
using System.Numerics;

namespace Hueline.Engine;

/// <summary>
/// Timed input played identically headless and in the window. One event per line:
/// <c>TIME down X Y [FINGER]</c>, <c>TIME move X Y [FINGER]</c>, <c>TIME up [X Y] [FINGER]</c>,
/// <c>TIME key NAME</c> (down and up), <c>TIME keydown NAME</c>, <c>TIME keyup NAME</c>, the first gamepad's
/// <c>TIME pad BUTTON</c> (down and up), <c>TIME paddown BUTTON</c>, <c>TIME padup BUTTON</c> and
/// <c>TIME stick X Y</c> (the left stick, each in [-1, 1], y up),
/// <c>TIME wheel X Y NOTCHES</c> (positive turns the wheel away, scrolling up); TIME in seconds since start, X and Y in reference-canvas pixels
/// (1080×1920, origin top-left, y down). Blank lines and lines starting with # are ignored.
/// </summary>
public sealed class InputScript
{
    /// <summary>
    /// Fields a kind doesn't use keep their defaults. Position is in reference pixels for pointer
    /// and wheel entries, but for a stick it is the deflection itself and is never converted.
    /// </summary>
    public readonly record struct Entry(double Time, string Kind, Vector2 Position, bool HasPosition, int Finger, Key Key, float Notches = 0, PadButton Pad = default);

    private readonly List<Entry> _entries;
    /// <summary>
    /// Index of the first entry not yet fed; it equals the count once the script is finished, which
    /// an empty script is from the start.
    /// </summary>
    private int _next;
    /// <summary>
    /// Each finger's latest position, already in screen pixels, so that an "up" without X Y can end
    /// where the finger was.
    /// </summary>
    private readonly Dictionary<int, Vector2> _last = new();

    private InputScript(List<Entry> entries) => _entries = entries;

    public IReadOnlyList<Entry> Entries => _entries;
    public bool Finished => _next >= _entries.Count;
    /// <summary>
    /// Reads the last entry, which is the latest only because Parse sorts the list.
    /// </summary>
    public double EndTime => _entries.Count == 0 ? 0 : _entries[^1].Time;

    public static InputScript Parse(string text, string source = "script")
    {
        var list = new List<Entry>();
        var ci = CultureInfo.InvariantCulture;
        var lineNo = 0;
        foreach (var raw in text.Split('\n'))
        {
            // Counted before blank and comment lines are skipped, so error messages give the
            // line's true place in the text.
            lineNo++;
            // Trimming also removes the carriage return that splitting on '\n' leaves in CRLF
            // text.
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var f = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            string Err(string why) => $"{source}:{lineNo}: {why}: '{line}'";
            if (f.Length < 2 || !double.TryParse(f[0], NumberStyles.Float, ci, out var t) || t < 0)
                throw new FormatException(Err("expected TIME EVENT"));
            // Lower-cased here because Feed compares kinds with lower-case literals.
            var kind = f[1].ToLowerInvariant();
            switch (kind)
            {
                case "down" or "move":
                    if (f.Length is < 4 or > 5 || !float.TryParse(f[2], NumberStyles.Float, ci, out var x) || !float.TryParse(f[3], NumberStyles.Float, ci, out var y))
                        throw new FormatException(Err($"'{kind}' needs X Y [FINGER]"));
                    list.Add(new Entry(t, kind, new Vector2(x, y), true, f.Length == 5 ? ParseFinger(f[4], Err) : 0, default));
                    break;
                case "up":
                    // The field count settles the meaning: "2 up 1" releases finger 1 at its last
                    // position, "2 up 540 960" releases finger 0 at that point, and a fifth field
                    // adds the finger.
                    if (f.Length == 2 || f.Length == 3) list.Add(new Entry(t, kind, default, false, f.Length == 3 ? ParseFinger(f[2], Err) : 0, default));
                    else if ((f.Length == 4 || f.Length == 5) && float.TryParse(f[2], NumberStyles.Float, ci, out var ux) && float.TryParse(f[3], NumberStyles.Float, ci, out var uy))
                        list.Add(new Entry(t, kind, new Vector2(ux, uy), true, f.Length == 5 ? ParseFinger(f[4], Err) : 0, default));
                    else throw new FormatException(Err("'up' takes [X Y] [FINGER]"));
                    break;
                case "key" or "keydown" or "keyup":
                    if (f.Length != 3 || !Enum.TryParse<Key>(f[2], true, out var key)) throw new FormatException(Err($"'{kind}' needs a key name"));
                    list.Add(new Entry(t, kind, default, false, 0, key));
                    break;
                case "pad" or "paddown" or "padup":
                    if (f.Length != 3 || !Enum.TryParse<PadButton>(f[2], true, out var button)) throw new FormatException(Err($"'{kind}' needs a pad button"));
                    list.Add(new Entry(t, kind, default, false, 0, default, Pad: button));
                    break;
                case "stick":
                    if (f.Length != 4 || !float.TryParse(f[2], NumberStyles.Float, ci, out var sx) || !float.TryParse(f[3], NumberStyles.Float, ci, out var sy)
                        || Math.Abs(sx) > 1 || Math.Abs(sy) > 1)
                        throw new FormatException(Err("'stick' needs X Y in [-1, 1]"));
                    list.Add(new Entry(t, kind, new Vector2(sx, sy), true, 0, default));
                    break;
                case "wheel":
                    if (f.Length != 5 || !float.TryParse(f[2], NumberStyles.Float, ci, out var wx) || !float.TryParse(f[3], NumberStyles.Float, ci, out var wy)
                        || !float.TryParse(f[4], NumberStyles.Float, ci, out var notches))
                        throw new FormatException(Err("'wheel' needs X Y NOTCHES"));
                    list.Add(new Entry(t, kind, new Vector2(wx, wy), true, 0, default, notches));
                    break;
                default:
                    throw new FormatException(Err($"unknown event '{f[1]}'"));
            }
        }
        // Feed stops at the first entry that is not yet due, so an unsorted early entry would be
        // held back by a later one.
        list.Sort((a, b) => a.Time.CompareTo(b.Time));
        return new InputScript(list);

        static int ParseFinger(string s, Func<string, string> err) =>
            int.TryParse(s, out var v) && v >= 0 && v < 10 ? v : throw new FormatException(err("finger must be 0..9"));
    }

    public static InputScript Load(string path) => Parse(File.ReadAllText(path), Path.GetFileName(path));

    /// <summary>Reference-canvas pixels (y down) to screen pixels: the 1080×1920 reference is centred on the screen.</summary>
    public static Vector2 ReferenceToScreen(Vector2 reference, ScreenInfo screen)
    {
        // The smaller ratio keeps the whole reference on screen. On 1920×1080, k is min(1.78,
        // 0.5625) = 0.5625, so reference (0, 0) lands at (656.25, 0), with equal margins left and
        // right.
        var k = Math.Min(screen.Width / Canvas.ReferenceResolution.X, screen.Height / Canvas.ReferenceResolution.Y);
        var centre = new Vector2(screen.Width, screen.Height) / 2;
        return centre + (reference - Canvas.ReferenceResolution / 2) * k;
    }

    /// <summary>Queues every event due by <paramref name="time"/> (seconds since start).</summary>
    public void Feed(Runtime runtime, double time)
    {
        // The small slack keeps rounding in the summed frame times from pushing an event due
        // exactly now into the next frame.
        while (_next < _entries.Count && _entries[_next].Time <= time + 1e-9)
        {
            var e = _entries[_next++];
            switch (e.Kind)
            {
                case "key" or "keydown" or "keyup":
                    // A plain "key" queues both halves in one frame: GetKeyDown and GetKeyUp then
                    // report it, while GetKey is already false. Pad buttons below follow the same
                    // pattern.
                    if (e.Kind != "keyup") runtime.Input.QueueKey(e.Key, true);
                    if (e.Kind != "keydown") runtime.Input.QueueKey(e.Key, false);
                    continue;
                case "pad" or "paddown" or "padup":
                    if (e.Kind != "padup") runtime.Input.QueuePadButton(e.Pad, true);
                    if (e.Kind != "paddown") runtime.Input.QueuePadButton(e.Pad, false);
                    continue;
                case "stick":
                    // Sets a held value instead of queueing, so of several stick entries due in
                    // one call only the last is seen.
                    runtime.Input.SetPadStick(e.Position);
                    continue;
            }
            if (e.Kind == "wheel")
            {
                runtime.Input.QueueWheel(e.Notches, ReferenceToScreen(e.Position, runtime.Screen));
                continue;
            }
            // Converted with the screen size at playback, not at parsing. A finger with no earlier
            // event falls back to (0, 0).
            var pos = e.HasPosition ? ReferenceToScreen(e.Position, runtime.Screen) : _last.GetValueOrDefault(e.Finger);
            _last[e.Finger] = pos;
            var kind = e.Kind switch { "down" => PointerEventKind.Down, "move" => PointerEventKind.Move, _ => PointerEventKind.Up };
            runtime.Input.QueuePointer(new PointerEvent(kind, e.Finger, pos));
        }
    }
}
