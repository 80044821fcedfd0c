using System.Numerics;
using Hueline.Engine;

namespace Hueline.Game;

/// <summary>
/// The screen-wide drag surface: turns the finger's motion into a smoothed relative drag in world
/// units that the stages add to the pen. Results are static so any stage can read them; they live
/// with the runtime, so each game starts from rest.
/// </summary>
public sealed class SwipePad : Component, IPointerTarget
{
    public static Vector2 Output { get => GameState.Current.PadOutput; set => GameState.Current.PadOutput = value; }
    public static bool Pressed { get => GameState.Current.PadPressed; set => GameState.Current.PadPressed = value; }
    public static bool panelOpen { get => GameState.Current.PadPanelOpen; set => GameState.Current.PadPanelOpen = value; }
    public static bool Pressing { get => GameState.Current.PadPressing; set => GameState.Current.PadPressing = value; }

    public Camera? inputCamera;
    public Vector2 DesiredOutput;
    public Vector2 worldPosition;
    public Vector2 oldPosition;

    /// <summary>
    /// How fast the arrows, WASD and the stick move the pen, in screen heights a second: about the pace
    /// of a finger sweeping an area, so keys paint as a drag does.
    /// </summary>
    public float keyDragSpeed = 0.5f;

    void IPointerTarget.PointerDown(UiPointer p)
    {
        _pointer = true;
        Pressed = true;
        _fresh = true;
    }

    void IPointerTarget.PointerUp(UiPointer p, bool releasedInside)
    {
        _pointer = false;
        Pressed = _keys;
    }

    protected override void OnDisable() => Pressed = _pointer = _keys = false;

    // The pointer and the keys hold the pad each on their own, so lifting one leaves the other's hold.
    private bool _pointer, _keys;

    // The press has not been read yet: its first reading is where the drag starts. A flag rather than
    // the frame's down edge: a finger that goes down in the frame the last one lifted (or while a
    // panel is open) shows no down edge, and the drag would then run from wherever the last press left off.
    private bool _fresh;
    private float _smoothing = Smoothing(1f / 120f);

    protected override void Update()
    {
        if (Input.PointerUp)
        {
            oldPosition = Vector2.Zero;
            DesiredOutput = Vector2.Zero;
            Output = Vector2.Zero;
        }
        HoldByKeys();
        if (!_pointer && _keys)
        {
            Drag(KeyMotion());
            return;
        }
        if (panelOpen || !Pressed || Input.TouchCount != 1) return;
        worldPosition = PointerWorld();
        if (_fresh)
        {
            _fresh = false;
            oldPosition = worldPosition;
        }
        Drag(worldPosition - oldPosition);
        oldPosition = worldPosition;
    }

    private void Drag(Vector2 desired)
    {
        DesiredOutput = desired;
        Pressing = (DesiredOutput - Output).LengthSquared() >= 9.9999994e-11f;
        _smoothing = Smoothing(Time.UnscaledDeltaTime);
        Output += (DesiredOutput - Output) * _smoothing;
    }

    /// <summary>
    /// The keys (or the pad) hold the pen down while the trace button is held or the pen is being
    /// moved, and only with no panel on top: keys go to the top panel alone.
    /// </summary>
    private void HoldByKeys()
    {
        var held = !panelOpen && SceneObject.Runtime.Ui.Panels.Top == null && (PlayActions.TraceHeld || PlayActions.Move != Vector2.Zero);
        if (held == _keys) return;
        _keys = held;
        if (_pointer) return;
        Pressed = held;
        if (held) return;
        DesiredOutput = Vector2.Zero;
        Output = Vector2.Zero;
    }

    /// <summary>This frame's key motion in world units, converted through the camera as a finger's is.</summary>
    private Vector2 KeyMotion()
    {
        var move = PlayActions.Move;
        var cam = inputCamera;
        if (move == Vector2.Zero || cam == null || !cam.IsAlive) return Vector2.Zero;
        var px = keyDragSpeed * Screen.Height * Time.UnscaledDeltaTime;
        var centre = new Vector2(Screen.Width / 2f, Screen.Height / 2f);
        var a = cam.ScreenToWorldPoint(centre);
        var b = cam.ScreenToWorldPoint(centre + new Vector2(px, 0));
        return move * MathF.Abs(b.X - a.X);
    }

    /// <summary>
    /// The drag the pen has still to make for finger motion already made, if the finger held still
    /// from now on: the smoothing's tail and a move the pad has not read yet. Read before the pen's
    /// update in a frame (the pen takes the pad's last output at the start of each frame).
    /// </summary>
    public Vector2 MotionToCome
    {
        get
        {
            if (panelOpen || !Pressed || Input.TouchCount != 1 || _smoothing <= 0) return Vector2.Zero;
            var unread = _fresh ? Vector2.Zero : PointerWorld() - oldPosition;
            return Output / _smoothing + unread;
        }
    }

    /// <summary>
    /// The share of the gap to the finger's motion the output closes in a frame of <paramref name="dt"/>
    /// seconds: 0.3 per 1/120 s (one frame at the rate the game asks for) at any frame rate, so the pen
    /// trails the finger by the same time at 30 fps as at 120, not four times as long.
    /// </summary>
    public static float Smoothing(float dt) => dt > 0 ? 1f - MathF.Pow(0.7f, dt * 120f) : 0f;

    private Vector2 PointerWorld()
    {
        var cam = inputCamera;
        if (cam == null || !cam.IsAlive) return Vector2.Zero;
        var w = cam.ScreenToWorldPoint(Input.PointerPosition);
        return new Vector2(w.X, w.Y);
    }
}

/// <summary>Marks a panel that covers the game: while it is enabled the pad produces no motion.</summary>
public sealed class PanelOpenCloseHandler : Component
{
    protected override void OnEnable() => SwipePad.panelOpen = true;
    protected override void OnDisable() => SwipePad.panelOpen = false;
}
