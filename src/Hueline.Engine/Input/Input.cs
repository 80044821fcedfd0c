using System.Numerics;

namespace Hueline.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>A finger (or the mouse as finger 0) in screen pixels, origin top-left, y down.</summary>
public readonly record struct Touch(int Id, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

public enum PointerEventKind { Down, Move, Up }

public readonly record struct PointerEvent(PointerEventKind Kind, int Id, Vector2 Position);

public enum Key { Escape, Space, Enter, Backspace, Z, R, M, S, G, F11, F12, Left, Right, Up, Down, Control, PageUp, PageDown, Home, End,
    Tab, Shift, W, A, D, D1, D2, D3 }

/// <summary>The first gamepad's buttons, by their place on a common pad (A at the bottom of the four).</summary>
public enum PadButton { A, B, X, Y, Start, Back, DPadUp, DPadDown, DPadLeft, DPadRight }

/// <summary>
/// Per-frame pointer and key state built from the events a host queued since the last frame.
/// Touch order is press order, so touch 0 is the primary finger.
/// </summary>
public sealed class InputState
{
    private readonly Runtime _runtime;
    private readonly object _gate = new();
    private List<PointerEvent> _queued = new(), _takenEvents = new();
    private List<(Key Key, bool Down)> _queuedKeys = new(), _takenKeys = new();
    private List<(PadButton Button, bool Down)> _queuedPad = new(), _takenPad = new();
    private readonly HashSet<PadButton> _padHeld = new();
    private readonly HashSet<PadButton> _padDown = new();
    private Vector2 _queuedStick, _stick;
    private readonly List<TouchRecord> _touches = new();
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _down = new();
    private readonly HashSet<Key> _up = new();
    private readonly List<PointerEvent> _frameEvents = new();
    private List<(float Notches, Vector2 Position)> _queuedTurns = new(), _turns = new();
    private readonly HashSet<int> _ignored = new();

    private sealed class TouchRecord
    {
        public int Id;
        public Vector2 Position;
        public Vector2 FrameStart;
        public TouchPhase Phase;
        public bool EndedThisFrame;
    }

    internal InputState(Runtime runtime) => _runtime = runtime;

    /// <summary>
    /// Off: a finger that goes down while another is already down is ignored for its whole press,
    /// so only the first finger reaches the UI and the game.
    /// </summary>
    public bool MultiTouchEnabled { get; set; } = true;

    public void QueuePointer(PointerEvent e) { lock (_gate) _queued.Add(e); }
    public void QueueKey(Key key, bool down) { lock (_gate) _queuedKeys.Add((key, down)); }

    /// <summary>A gamepad button's press or release, in order, like a key's.</summary>
    public void QueuePadButton(PadButton button, bool down) { lock (_gate) _queuedPad.Add((button, down)); }

    /// <summary>
    /// The left stick's position (x right, y up, each in [-1, 1], dead zone already applied); it holds
    /// until set again, as the stick does.
    /// </summary>
    public void SetPadStick(Vector2 stick) { lock (_gate) _queuedStick = stick; }

    /// <summary>The left stick this frame.</summary>
    public Vector2 PadStick => _stick;

    /// <summary>Mouse-wheel notches at a screen point: positive turns away from the player (scrolls up).</summary>
    public void QueueWheel(float notches, Vector2 position)
    {
        lock (_gate) _queuedTurns.Add((notches, position));
    }

    /// <summary>This frame's wheel notches (positive = away from the player) and where the pointer last was.</summary>
    public float WheelDelta { get; private set; }
    public Vector2 WheelPosition { get; private set; }

    /// <summary>This frame's turns of the wheel, in order, each where the pointer was as it turned.</summary>
    public IReadOnlyList<(float Notches, Vector2 Position)> WheelTurns => _turns;

    /// <summary>This frame's raw pointer events, in order (the UI dispatch reads them).</summary>
    public IReadOnlyList<PointerEvent> FrameEvents => _frameEvents;

    public Vector2 LastPointerPosition { get; private set; }

    internal void BeginFrame()
    {
        // The queues swap with this frame's lists, so reading them allocates nothing.
        var events = _takenEvents;
        var keys = _takenKeys;
        var pad = _takenPad;
        events.Clear();
        keys.Clear();
        pad.Clear();
        lock (_gate)
        {
            (_queued, _takenEvents) = (events, _queued);
            (_queuedKeys, _takenKeys) = (keys, _queuedKeys);
            (_queuedPad, _takenPad) = (pad, _queuedPad);
            _stick = _queuedStick;
            _turns.Clear();
            (_queuedTurns, _turns) = (_turns, _queuedTurns);
        }
        WheelDelta = 0;
        foreach (var (n, at) in _turns) (WheelDelta, WheelPosition) = (WheelDelta + n, at);
        events = _takenEvents;
        keys = _takenKeys;
        _touches.RemoveAll(static t => t.EndedThisFrame);
        foreach (var t in _touches)
        {
            t.Phase = TouchPhase.Stationary;
            t.FrameStart = t.Position;
        }
        _frameEvents.Clear();
        foreach (var e in events)
        {
            if (IgnoredFinger(e)) continue;
            _frameEvents.Add(e);
            LastPointerPosition = e.Position;
            var t = LiveTouch(e.Id);
            switch (e.Kind)
            {
                case PointerEventKind.Down:
                    if (t != null) break;
                    _touches.Add(new TouchRecord { Id = e.Id, Position = e.Position, FrameStart = e.Position, Phase = TouchPhase.Began });
                    break;
                case PointerEventKind.Move:
                    if (t == null) break;
                    t.Position = e.Position;
                    if (t.Phase != TouchPhase.Began) t.Phase = TouchPhase.Moved;
                    break;
                case PointerEventKind.Up:
                    if (t == null) break;
                    t.Position = e.Position;
                    t.Phase = TouchPhase.Ended;
                    t.EndedThisFrame = true;
                    break;
            }
        }
        _down.Clear();
        _up.Clear();
        foreach (var (key, isDown) in keys)
        {
            if (isDown)
            {
                if (_held.Add(key)) _down.Add(key);
            }
            else if (_held.Remove(key))
            {
                _up.Add(key);
            }
        }
        _padDown.Clear();
        foreach (var (button, isDown) in _takenPad)
        {
            if (!isDown) _padHeld.Remove(button);
            else if (_padHeld.Add(button)) _padDown.Add(button);
        }
    }

    private TouchRecord? LiveTouch(int id)
    {
        foreach (var x in _touches)
            if (x.Id == id && !x.EndedThisFrame) return x;
        return null;
    }

    private bool IgnoredFinger(PointerEvent e)
    {
        if (e.Kind == PointerEventKind.Down)
        {
            // A loop, not a lambda: capturing the event would allocate on every call, moves included.
            var othersDown = false;
            foreach (var x in _touches)
                if (x.Id != e.Id && !x.EndedThisFrame) othersDown = true;
            if (!MultiTouchEnabled && othersDown) { _ignored.Add(e.Id); return true; }
            _ignored.Remove(e.Id);
            return false;
        }
        if (!_ignored.Contains(e.Id)) return false;
        if (e.Kind == PointerEventKind.Up) _ignored.Remove(e.Id);
        return true;
    }

    public int TouchCount => _touches.Count;

    /// <summary>A key went down or up this frame.</summary>
    public bool AnyKeyEvent => _down.Count > 0 || _up.Count > 0;

    /// <summary>A key or pad button is held, or the stick is off centre: the player is acting.</summary>
    public bool AnyHeld => _held.Count > 0 || _padHeld.Count > 0 || _stick != Vector2.Zero;

    public Touch GetTouch(int index)
    {
        var t = _touches[index];
        return new Touch(t.Id, t.Position, t.Position - t.FrameStart, t.Phase);
    }

    /// <summary>The primary pointer went down this frame.</summary>
    public bool PointerDown => _touches.Count > 0 && _touches[0].Phase == TouchPhase.Began;

    /// <summary>The primary pointer is down (including the frame it went down or up).</summary>
    public bool PointerHeld => _touches.Count > 0;

    /// <summary>The primary pointer was released this frame.</summary>
    public bool PointerUp => _touches.Count > 0 && _touches[0].EndedThisFrame;

    /// <summary>The primary pointer's position (the last known one when no finger is down).</summary>
    public Vector2 PointerPosition => _touches.Count > 0 ? _touches[0].Position : LastPointerPosition;

    public bool GetKeyDown(Key key) => _down.Contains(key);
    public bool GetKey(Key key) => _held.Contains(key);
    public bool GetKeyUp(Key key) => _up.Contains(key);
    public bool GetPadButtonDown(PadButton button) => _padDown.Contains(button);
    public bool GetPadButton(PadButton button) => _padHeld.Contains(button);

    /// <summary>Releases every finger, key and pad button (focus lost); the next frame sees them end.</summary>
    public void ReleaseAll()
    {
        lock (_gate)
        {
            foreach (var t in _touches)
                if (!t.EndedThisFrame) _queued.Add(new PointerEvent(PointerEventKind.Up, t.Id, t.Position));
            // A key let go in another window never sends its release here, and a held Space would trace on.
            foreach (var k in _held) _queuedKeys.Add((k, false));
            foreach (var b in _padHeld) _queuedPad.Add((b, false));
            _queuedStick = Vector2.Zero;
        }
    }
}

/// <summary>Static view of the current runtime's input.</summary>
public static class Input
{
    private static InputState S => Runtime.Current!.Input;
    public static int TouchCount => S.TouchCount;
    public static Touch GetTouch(int index) => S.GetTouch(index);
    public static bool PointerDown => S.PointerDown;
    public static bool PointerHeld => S.PointerHeld;
    public static bool PointerUp => S.PointerUp;
    public static Vector2 PointerPosition => S.PointerPosition;
    public static bool GetKeyDown(Key key) => S.GetKeyDown(key);
    public static bool GetKey(Key key) => S.GetKey(key);
    public static bool GetPadButtonDown(PadButton button) => S.GetPadButtonDown(button);
    public static bool GetPadButton(PadButton button) => S.GetPadButton(button);
    public static Vector2 PadStick => S.PadStick;
    /// <summary>Whether the primary pointer's current press began on a UI element.</summary>
    public static bool PressOverUi => Runtime.Current!.Ui.PrimaryPressOverUi;
}
