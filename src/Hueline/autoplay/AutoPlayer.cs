using System.Numerics;
using Hueline.Engine;
using Hueline.Game;
using Hueline.Screens;

namespace Hueline.Autoplay;

/// <summary>
/// Plays a main-line picture the way a player would, through pointer events only: holds the pad
/// while each outline is traced, picks colours on the palette (the correct one, or a wrong one for
/// the first areas when asked), scrubs each area with relative drags and presses the complete button.
/// </summary>
public sealed partial class AutoPlayer : Component
{
    private enum Hand { Idle, Tracing, Colouring }

    private Hand _hand;
    private Vector2 _finger;
    private float _cooldown;
    private int _wrongLeft;
    private int _picks;
    private int _sweepArea = -1;
    private List<Vector2> _path = new();
    private int _target;
    private int _stillFrames;
    private float _stillFor, _targetFor;
    private long _pressFrame, _lastPenFrame;
    private float _unheardFor;
    private Vector2 _lastPen;
    private bool _reported;

    /// <summary>How many areas, from the first, get a wrong colour.</summary>
    public int WrongAreas { get; set; }

    /// <summary>
    /// Undos to press on the way, as a player changing their mind: the first once the first outline
    /// is traced (it is traced again), the second with the second area half coloured (it is picked
    /// and coloured again).
    /// </summary>
    public int Undos { get => _undosLeft; set => _undosLeft = value; }
    private int _undosLeft;

    /// <summary>Raised once when the completion screen is up.</summary>
    public bool Finished { get; private set; }

    /// <param name="levels">Levels to play in a row through every screen (0: one picture, then wait on its completion screen).</param>
    public static AutoPlayer Create(int wrongAreas, int levels = 0)
    {
        var o = new SceneObject("AutoPlayer");
        SceneObject.MakePersistent(o);
        var a = o.AddComponent<AutoPlayer>();
        a.WrongAreas = wrongAreas;
        a._wrongLeft = wrongAreas;
        a.Levels = levels;
        return a;
    }

    private InputState In => SceneObject.Runtime.Input;
    private UiSystem UiSys => SceneObject.Runtime.Ui;

    protected override void Update()
    {
        // The finger was lifted for us (the window lost focus, which releases every finger): put it
        // down again rather than wait on a press nobody holds.
        if (_hand != Hand.Idle && _pressFrame < Time.FrameCount && !In.PointerHeld)
        {
            Log.Debug("autoplay: the finger was lifted from outside, pressing again");
            _hand = Hand.Idle;
        }
        if (_cooldown > 0)
        {
            _cooldown -= Time.UnscaledDeltaTime;
            return;
        }
        PlayLevels();
    }

    /// <summary>The drawing screen: trace, pick, colour, complete.</summary>
    private void PlayPicture()
    {
        var level = LevelManager.Instance;
        var ui = UIManager.Instance;
        if (level == null || !level.IsAlive || ui == null || !ui.IsAlive || level.PenController == null)
        {
            Release();
            return;
        }
        if (ui.CompleteScreen is { } done && done.ActiveInHierarchy)
        {
            Release();
            if (!_reported)
            {
                _reported = true;
                Finished = true;
                Log.Write($"autoplay: completion screen reached ({_picks} picks)");
            }
            return;
        }
        var pen = level.PenController;
        if (_undosLeft > 0 && UndoNow(pen, ui))
        {
            Release();
            _undosLeft--;
            Tap(ui.UndoBtn?.Transform as RectTransform);
            _cooldown = 1.2f;
            return;
        }
        if (pen.CurrentDrawing is DrawOutline outline && outline.index < outline.Outlines.Length)
        {
            Trace(outline);
            return;
        }
        if (ui.CompleteBtn is { } complete && complete.SceneObject.ActiveInHierarchy && complete.Interactable && complete.Enabled)
        {
            Release();
            Tap(complete.Transform as RectTransform);
            _cooldown = 0.8f;
            return;
        }
        if (ui.ColorsPallet is { } pallet && pallet.ActiveInHierarchy && PaletteReady(ui))
        {
            Release();
            Pick(ui, level.paintColors);
            _cooldown = 0.9f;
            return;
        }
        if (pen.CurrentDrawing is PaintColors stage && pen.Animations is { isMoving: false } && stage.index >= 0 && stage.index < stage.PaintAreas.Length)
        {
            Colour(stage, level);
            return;
        }
        Release();
    }

    private bool UndoNow(PenControl pen, UIManager ui)
    {
        if (ui.UndoBtn is not { } undo || !undo.SceneObject.ActiveInHierarchy || !undo.Interactable) return false;
        if (_undosLeft >= 2)
            return pen.CurrentDrawing is DrawOutline { index: 1, hasReached: false } o && o.Outlines.Length > 1 && !SwipePad.Pressed &&
                   (o.OutlineFollower?.Percent ?? 0) == 0;
        return pen.CurrentDrawing is PaintColors { index: 1 } && ui.percentageCalculator is { IsAlive: true, Ratio: > 0.3f } &&
               ui.CompleteBtn is not { SceneObject.ActiveInHierarchy: true };
    }

    private void Trace(DrawOutline outline)
    {
        if (_hand != Hand.Tracing)
        {
            Release();
            Press(PadPoint(), Hand.Tracing);
            return;
        }
        // A press that something else took (a cover fading out as it landed) never reaches the pad:
        // a player lifts and presses again.
        _unheardFor = SwipePad.Pressed ? 0 : _unheardFor + Time.UnscaledDeltaTime;
        if (_unheardFor > 1f)
        {
            Release();
            _cooldown = 0.2f;
            return;
        }
        if (outline.hasReached)
        {
            Release();
            _cooldown = 0.3f;
        }
    }

    private static bool PaletteReady(UIManager ui) =>
        ui.ColorBtns.Length > 0 && ui.ColorBtns.All(b => b.SceneObject.ActiveInHierarchy && b.Interactable && b.Enabled) &&
        ui.ColorBtns.All(b => b.Transform.LossyScale.X > 0.95f);

    private void Pick(UIManager ui, PaintColors? stage)
    {
        if (stage == null) return;
        var offered = ui.ColorBtns.Select(b => (b.TargetGraphic ?? b.GetComponent<Graphic>())?.Color ?? Color.Clear).ToArray();
        var areaIndex = Math.Clamp(stage.index + (stage.index < 0 || ui.oneTime ? 1 : 0), 0, stage.PaintAreas.Length - 1);
        // The palette offers the colours of one area: find it from where colouring stands.
        for (var j = Math.Max(0, stage.index); j < stage.PaintAreas.Length; j++)
        {
            if (!offered.All(c => stage.PaintAreas[j].colors.Any(a => Close(a, c)))) continue;
            areaIndex = j;
            break;
        }
        var correct = areaIndex < stage.correctColors.Count ? stage.correctColors[areaIndex] : offered[0];
        var wantWrong = _wrongLeft > 0;
        var choice = Array.FindIndex(offered, c => Close(c, correct) != wantWrong);
        if (choice < 0) choice = 0;
        if (wantWrong) _wrongLeft--;
        _picks++;
        Tap(ui.ColorBtns[choice].Transform as RectTransform);
    }

    private static bool Close(Color a, Color b) =>
        MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B) < 0.02f;

    /// <summary>Sweeps the area row by row; the pad turns finger motion into pen motion one to one.</summary>
    private void Colour(PaintColors stage, LevelManager level)
    {
        var area = stage.PaintAreas[stage.index];
        var cam = level.mainCamera;
        var pen = level.PenController;
        if (cam == null || pen == null) return;
        // The stroke's full radius: the sphere's own changes with every sample it paints, and a sweep
        // planned at whatever it was that moment came out twice as dense, or as sparse, by chance.
        var brush = pen.SmoothPaint is { MinMaxRadius.Y: > 0 } stroke ? stroke.MinMaxRadius.Y : pen.PaintSphere?.Radius ?? 0.08f;
        if (_sweepArea != stage.index || _path.Count == 0)
        {
            // A fresh pass over the whole area (again, if the first left the share short).
            _sweepArea = stage.index;
            _path = SweepPath(area, brush);
            _target = -1;
            _stillFrames = 0;
            _stillFor = 0;
        }
        if (_hand != Hand.Colouring) Press(PadPoint(), Hand.Colouring);
        var penPos = pen.Transform.Position.XY();
        // Always head for the nearest point not yet painted over: along a thin or curly area that is
        // the next bit of it, so the pen walks the shape instead of jumping across gaps. The stroke
        // fills each jump of the pen, so whatever the last jump passed over is painted (at a low frame
        // rate a jump passes several points).
        // Only a jump the pen made in the last frame, under the finger: not a scripted move to the next area.
        var from = _lastPenFrame == Time.FrameCount - 1 ? _lastPen : penPos;
        // A loop, not RemoveAll with a lambda: the capture would allocate in every frame of colouring.
        for (var i = _path.Count - 1; i >= 0; i--)
            if (DistanceSquaredToSegment(_path[i], from, penPos) < brush * brush * 0.5f)
            {
                _path.RemoveAt(i);
                if (i < _target) _target--;
                else if (i == _target) _target = -1;
            }
        if (_path.Count == 0) return;
        // Where the pen is going to be: the pad passes a drag on over several frames, so steering by
        // where it is overshoots, and at a low frame rate it circles its target for good.
        var ahead = penPos + (Pad?.MotionToCome ?? Vector2.Zero);
        if (_target >= 0 && _target < _path.Count && Vector2.DistanceSquared(_path[_target], ahead) < 0.03f * 0.03f && _path.Count > 1)
        {
            // On its way to this one already: steer for the next, rather than stop at each. The clock
            // runs on: a pen held back at the area's edge while the pad still owes it a drag would
            // otherwise hop between two points it never reaches, for good.
            _target = Nearest(_path, ahead, _target);
        }
        if (_target < 0 || _target >= _path.Count)
        {
            _target = Nearest(_path, penPos);
            _targetFor = 0;
        }
        var target = _path[_target];
        var dt = Time.UnscaledDeltaTime;
        // A target the pen cannot reach (the area's edge holds it back) is dropped once the pen has
        // stood still for a few frames and a moment; one it keeps missing, after a while.
        var still = Vector2.Distance(penPos, _lastPen) < StillSpeed * dt;
        _stillFrames = still ? _stillFrames + 1 : 0;
        _stillFor = still ? _stillFor + dt : 0;
        _targetFor += dt;
        _lastPen = penPos;
        _lastPenFrame = Time.FrameCount;
        var toTarget = target - ahead;
        if (Vector2.Distance(penPos, target) < 0.03f || (_stillFrames > 2 && _stillFor > 0.07f) || _targetFor > TargetSeconds)
        {
            _path.RemoveAt(_target);
            _target = -1;
            _stillFrames = 0;
            _stillFor = 0;
            return;
        }
        var pxPerWorld = SceneObject.Runtime.Screen.Height / (2f * cam.OrthographicSize);
        // About 2.4 world units per second of finger travel, the pace of a brisk scribble.
        var maxStep = 2.4f * dt;
        var move = toTarget.Length() > maxStep ? Vector2.Normalize(toTarget) * maxStep : toTarget;
        if (move.LengthSquared() < 1e-10f) return;
        // Screen y grows downwards.
        var next = _finger + new Vector2(move.X, -move.Y) * pxPerWorld;
        var screen = SceneObject.Runtime.Screen;
        if (next.X < 20 || next.X > screen.Width - 20 || next.Y < 20 || next.Y > screen.Height - 20)
        {
            // Lift and put the finger back in the middle, as a player does at the edge of the glass.
            Release();
            _cooldown = 0.05f;
            return;
        }
        _finger = next;
        In.QueuePointer(new PointerEvent(PointerEventKind.Move, 0, _finger));
    }

    /// <summary>Below this pace (world units a second) the pen counts as standing still.</summary>
    private const float StillSpeed = 0.24f;
    /// <summary>Seconds the pen may take to reach one point of its sweep.</summary>
    private const float TargetSeconds = 1.5f;

    private SwipePad? _pad;
    private SwipePad? Pad => _pad is { IsAlive: true } ? _pad : _pad = SceneObject.Runtime.FindObjectOfType<SwipePad>();

    private static float DistanceSquaredToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var len = ab.LengthSquared();
        var t = len > 0 ? Math.Clamp(Vector2.Dot(p - a, ab) / len, 0f, 1f) : 0f;
        return Vector2.DistanceSquared(p, a + ab * t);
    }

    private static int Nearest(List<Vector2> points, Vector2 from, int skip = -1)
    {
        var best = 0;
        var bestD = float.MaxValue;
        for (var i = 0; i < points.Count; i++)
        {
            if (i == skip) continue;
            var d = Vector2.DistanceSquared(points[i], from);
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    /// <summary>
    /// Every grid point inside the area, row by row in alternating direction, rows a brush width apart;
    /// near points follow one another, so curls and thin parts are walked rather than jumped over.
    /// </summary>
    private static List<Vector2> SweepPath(PaintArea area, float brush)
    {
        var path = new List<Vector2>();
        var collider = area.Collider;
        var b = area.renderer?.WorldBounds ?? new Bounds(area.Transform.Position, area.Transform.Position);
        var step = Math.Max(0.02f, brush * 0.9f);
        var leftToRight = true;
        for (var y = b.Max.Y - step * 0.4f; y > b.Min.Y; y -= step)
        {
            var row = new List<Vector2>();
            for (var x = b.Min.X + step * 0.4f; x < b.Max.X; x += step)
            {
                var p = new Vector2(x, y);
                if (collider == null || collider.ContainsPoint(p)) row.Add(p);
            }
            if (!leftToRight) row.Reverse();
            path.AddRange(row);
            leftToRight = !leftToRight;
        }
        if (path.Count == 0) path.Add(b.Center.XY());
        return path;
    }

    /// <summary>A point of the pad that no button covers, near the middle of the screen.</summary>
    private Vector2 PadPoint()
    {
        var s = SceneObject.Runtime.Screen;
        var p = new Vector2(s.Width * 0.5f, s.Height * 0.6f);
        for (var i = 0; i < 12 && UiSys.Raycast(UiSys.ScreenToCanvas(p)) is { } g && g.GetComponent<SwipePad>() == null; i++)
            p.Y -= s.Height * 0.04f;
        return p;
    }

    private void Press(Vector2 at, Hand hand)
    {
        _finger = at;
        _hand = hand;
        _pressFrame = Time.FrameCount;
        _unheardFor = 0;
        In.QueuePointer(new PointerEvent(PointerEventKind.Down, 0, at));
    }

    private void Release()
    {
        if (_hand == Hand.Idle) return;
        In.QueuePointer(new PointerEvent(PointerEventKind.Up, 0, _finger));
        _hand = Hand.Idle;
    }

    private void Tap(RectTransform? rt)
    {
        if (rt == null) return;
        var centre = Vector2.Transform(rt.LocalRect.Center, rt.LocalToWorld);
        var p = UiSys.CanvasToScreen(centre);
        In.QueuePointer(new PointerEvent(PointerEventKind.Down, 0, p));
        In.QueuePointer(new PointerEvent(PointerEventKind.Up, 0, p));
    }
}
