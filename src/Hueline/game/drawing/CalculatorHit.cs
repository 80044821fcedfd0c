using System.Collections;
using System.Globalization;
using System.Numerics;
using Hueline.Engine;

namespace Hueline.Game;

/// <summary>One slot of the stroke ring: a sampled pen position and how far through its life it is.</summary>
public record struct PaintPoint
{
    public Vector3 Hit;
    /// <summary>0 when queued; the sample is painted while this is below 1.</summary>
    public float timer;

    public void Reset(Vector3 v)
    {
        Hit = v;
        timer = 0f;
    }

    /// <summary>Advances the life by one frame; true when the sample was still alive before the step.</summary>
    public bool CanPaint()
    {
        var t = timer;
        if (t < 1f) timer += Time.DeltaTime / CalculatorHit.timerOffset;
        return t < 1f;
    }
}

/// <summary>
/// The stroke painter: fills each jump of the pen with evenly spaced samples, queues them in a ring
/// and paints every live sample again each frame with a radius that follows its life, so that the
/// brush works a point over several frames instead of stamping it once. Slot count, spacing and life
/// are tuned once from the device.
/// </summary>
public sealed class CalculatorHit : Component
{
    /// <summary>Seconds of a sample's life; shared by every painter of a game, tuned from its device.</summary>
    public static float timerOffset { get => GameState.Current.SampleLife; set => GameState.Current.SampleLife = value; }

    /// <summary>Sample life (0 to 1) to a share of the radius range; scene content.</summary>
    public Curve? ScaleAnim = Curve.Linear();
    public float MinHitDistance;
    public int Length;
    public Vector2 MinMaxRadius;
    public SphereBrush? PaintSphere;
    public int index;
    public int dynamicLength;
    public Vector3 OldHit;
    public PaintPoint[] Points = Array.Empty<PaintPoint>();
    public Quaternion m_Rotation;
    public float divider = 0.5f;

    private bool _started;
    private bool _warnedNoCurve;

    protected override void Start() => EnsureStarted();

    // The area stage may drive the painter in the frame its object wakes, before Start has run.
    private void EnsureStarted()
    {
        if (_started) return;
        _started = true;
        AdjustSettingsBasedOnDevice();
        MinMaxRadius = new Vector2(0.04f, 0.085f);
        m_Rotation = Quaternion.Identity;
        Points = new PaintPoint[Length];
        _recorded = new int[Length];
        Array.Fill(_recorded, -1);
        OldHit = Transform.Position;
        var pen = LevelManager.Instance?.PenController;
        if (pen != null && pen.IsAlive && pen.PaintSphere != null) PaintSphere = pen.PaintSphere;
        else PaintSphere ??= GetComponent<SphereBrush>();
        if (PaintSphere == null) Log.Warning($"stroke painter '{Name}': no sphere brush, nothing will be painted");
    }

    public void AdjustSettingsBasedOnDevice()
    {
        var device = Runtime.Current?.Device ?? SceneObject.Runtime.Device;
        var ram = device.TotalMemoryMb;
        var frequency = device.ProcessorFrequencyMhz;
        var cores = device.ProcessorCount;
        if (ram <= 0 || frequency <= 0 || cores <= 0)
            Log.Warning($"stroke painter: incomplete device readings (RAM {ram} MB, {frequency} MHz, {cores} cores): missing ones count as the weakest");
        // long: a nonsense reading must not wrap round into a fast device.
        var power = (long)frequency * cores;
        var m = Math.Clamp((ram - 1024) / 15360f, 0f, 1f);
        var p = Math.Clamp((power - 2000) / 28000f, 0f, 1f);
        var f = (m + p) * 0.5f;
        var e = Math.Clamp(f, 0f, 1f);
        if (f < 0.5f)
        {
            Length = (int)(e * 40f + 10f);
            MinHitDistance = e * 0.02f + 0.05f;
            timerOffset = 0.5f;
        }
        else
        {
            Length = (int)(e * 90f + 10f);
            MinHitDistance = 0.05f - e * 0.03f;
            timerOffset = 1f;
        }
        var ci = CultureInfo.InvariantCulture;
        Log.Write("Performance Factor: " + f.ToString(ci));
        Log.Write(string.Format(ci, "Device RAM: {0}MB, Processor Frequency: {1}MHz, Core Count: {2}, Total Processor Power: {3}",
            ram, frequency, cores, power));
        Log.Write(string.Format(ci, "Assigned Length: {0}, MinHitDistance: {1}", Length, MinHitDistance));
    }

    /// <summary>Once per frame while the pen follows the player: samples the jump and starts a painting pass.</summary>
    public void KeepPainting()
    {
        EnsureStarted();
        var position = Transform.Position;
        if (SwipePad.Pressed) Sample(position);
        else OldHit = position;
        StartPass();
    }

    private void Sample(Vector3 position)
    {
        var jump = position - OldHit;
        var steps = Math.Ceiling(jump.Length() / MinHitDistance);
        if (!double.IsFinite(steps) || steps > long.MaxValue / 2)
        {
            Log.Warning($"stroke painter '{Name}': unusable jump from {OldHit} to {position}, starting afresh there");
            OldHit = position;
            return;
        }
        var count = (long)steps;
        var size = Points.Length;
        if (count < 1 || size == 0) return;
        // Only the last ring-full of a long jump survives; writing the rest would be overwritten anyway.
        var first = Math.Max(0, count - size);
        index = (int)((index + first) % size);
        if (first > 0) dynamicLength = size;
        for (var i = first; i < count; i++)
        {
            Points[index].Reset(OldHit + jump * Math.Clamp((float)((double)i / count), 0f, 1f));
            _recorded[index] = -1;
            index++;
            if (index > dynamicLength) dynamicLength = index;
            if (index == size) index = 0;
        }
        OldHit = position;
    }

    /// <summary>Once per frame during a scripted pen move, so the move leaves no stroke.</summary>
    public void ResetHitPoint() => OldHit = Transform.Position;

    /// <summary>Ends every queued sample before the colour changes, so none is painted in the new colour.</summary>
    public void InstantPaint()
    {
        for (var i = 0; i < dynamicLength && i < Points.Length; i++) Points[i].timer = 1f;
    }

    // Slot 0 is painted now, the rest next frame; with one pass started per frame every live slot is
    // painted exactly once per frame. The passes still going are resumed by one long-lived routine
    // rather than a routine each, so painting allocates nothing per frame.
    private readonly List<(int Next, int Parts, long Frame)> _passes = new();
    private Routine? _passRunner;

    private void StartPass()
    {
        var slices = Math.Ceiling(dynamicLength / divider);
        var parts = double.IsFinite(slices) && slices > 0 ? (int)Math.Min(slices, int.MaxValue) : 0;
        var pass = (Next: 0, Parts: parts, Frame: Time.FrameCount);
        if (Step(ref pass)) return;
        _passes.Add(pass);
        if (_passRunner is not { IsRunning: true }) _passRunner = StartRoutine(ResumePasses());
    }

    /// <summary>Paints the pass's next chunk; true when it has reached the end of the live slots.</summary>
    private bool Step(ref (int Next, int Parts, long Frame) pass)
    {
        while (pass.Next < dynamicLength)
        {
            var i = pass.Next++;
            if (Points[i].CanPaint()) Hit(i);
            if (pass.Parts > 0 && i % pass.Parts == 0) return false;
        }
        return true;
    }

    private IEnumerator ResumePasses()
    {
        while (true)
        {
            yield return null;
            var frame = Time.FrameCount;
            var kept = 0;
            for (var k = 0; k < _passes.Count; k++)
            {
                var pass = _passes[k];
                // A pass goes on the frame after it started, as its own routine would.
                if (pass.Frame == frame || !Step(ref pass)) _passes[kept++] = pass;
            }
            _passes.RemoveRange(kept, _passes.Count - kept);
        }
    }

    protected override void OnDisable()
    {
        // Deactivating stops routines, and with them every pass still under way.
        _passes.Clear();
        _passRunner = null;
    }

    // Each slot's sample in the time-lapse recording (-1: not yet recorded).
    private int[] _recorded = Array.Empty<int>();

    private void Hit(int slot)
    {
        ref var point = ref Points[slot];
        var brush = PaintSphere;
        if (brush == null || !brush.IsAlive) return;
        float share;
        if (ScaleAnim != null) share = Math.Clamp(ScaleAnim.Evaluate(point.timer), 0f, 1f);
        else
        {
            if (!_warnedNoCurve) Log.Warning($"stroke painter '{Name}': no radius curve, painting at the largest radius");
            _warnedNoCurve = true;
            share = 1f;
        }
        brush.Radius = MinMaxRadius.X + (MinMaxRadius.Y - MinMaxRadius.X) * share;
        brush.HitPoint(point.Hit, m_Rotation, false, 0, 1f, 0);
        Record(slot, point.Hit, brush.Radius);
    }

    private void Record(int slot, Vector3 hit, float radius)
    {
        if (PlayRecorder.Current is not { } recorder || PaintColors.instance is not { IsAlive: true } stage) return;
        if (slot < _recorded.Length && _recorded[slot] >= 0)
        {
            recorder.Widen(_recorded[slot], radius / MathF.Max(stage.SelectedArea?.Transform.LossyScale.X ?? 1f, 1e-6f));
            return;
        }
        var area = stage.SelectedArea;
        if (area == null) return;
        // In the area's own units, as the time-lapse paints it.
        var scale = MathF.Max(area.Transform.LossyScale.X, 1e-6f);
        var sample = recorder.Stroke(Array.IndexOf(stage.PaintAreas, area), area.Transform.InverseTransformPoint(hit), radius / scale);
        if (slot < _recorded.Length) _recorded[slot] = sample;
    }
}
