using System.Numerics;
using Hueline.Engine;
using Hueline.PlayerFiles;

namespace Hueline.Game;

/// <summary>
/// Records the picture being played for its time-lapse: tracings, brush samples, picks, fills and
/// undos, on the runtime's real clock. Each level start begins a fresh recording; the completion
/// card keeps it with the album entry.
/// </summary>
public sealed class PlayRecorder : IFrameSystem
{
    private PlayRecording _recording = new();
    private double _startedAt;
    private Runtime? _runtime;

    public static PlayRecorder? Current => Runtime.Current?.GetSystem<PlayRecorder>();

    void IFrameSystem.Attach(Runtime runtime) => _runtime = runtime;

    /// <summary>The events so far (for tests and the completion card).</summary>
    public PlayRecording Recording => _recording;

    private int Now => (int)Math.Round(((_runtime?.Time.UnscaledTime ?? 0) - _startedAt) * 1000);

    public void Begin()
    {
        _recording = new PlayRecording();
        _startedAt = _runtime?.Time.UnscaledTime ?? 0;
    }

    /// <summary>A time on the recording's clock, to be passed back to <see cref="Traced"/>.</summary>
    public int Mark() => Now;

    public void Traced(int outline, int startedAt) =>
        _recording.Events.Add(new PlayEvent(PlayEventKind.Trace, Math.Min(startedAt, Now), outline, End: Now));

    /// <summary>A tracing cut short: begun at <paramref name="startedAt"/>, the pen last moved at <paramref name="until"/>, <paramref name="share"/> of the outline drawn.</summary>
    public void Cut(int outline, int startedAt, int until, float share) =>
        _recording.Events.Add(new PlayEvent(PlayEventKind.Cut, Math.Min(startedAt, until), outline, End: Math.Min(until, Now),
            Share: Math.Clamp(share, 0, 1)));

    public void Untraced(int outline) => _recording.Events.Add(new PlayEvent(PlayEventKind.Untrace, Now, outline));

    /// <summary>A new brush sample; its number, for <see cref="Widen"/>.</summary>
    public int Stroke(int area, Vector3 local, float radius)
    {
        _recording.Events.Add(new PlayEvent(PlayEventKind.Stroke, Now, area, Point: new Vector2(local.X, local.Y), Radius: radius));
        return _recording.Events.Count - 1;
    }

    /// <summary>
    /// The sample painted again, larger: the stroke painter works each sample over several frames with
    /// a growing radius, and only the largest shows once it has run its course.
    /// </summary>
    public void Widen(int sample, float radius)
    {
        if ((uint)sample >= (uint)_recording.Events.Count) return;
        var e = _recording.Events[sample];
        if (e.Kind == PlayEventKind.Stroke && radius > e.Radius) _recording.Events[sample] = e with { Radius = radius };
    }

    public void Fill(int area, Color colour) =>
        _recording.Events.Add(new PlayEvent(PlayEventKind.Fill, Now, area, Colour: colour.ToRgba32()));

    public void Pick(int area, Color colour, bool right) =>
        _recording.Events.Add(new PlayEvent(PlayEventKind.Pick, Now, area, Colour: colour.ToRgba32(), Right: right));

    public void Undo() => _recording.Events.Add(new PlayEvent(PlayEventKind.Undo, Now, 0));
}
