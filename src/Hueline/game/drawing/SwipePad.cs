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

    void IPointerTarget.PointerDown(UiPointer p) => Pressed = true;

    void IPointerTarget.PointerUp(UiPointer p, bool releasedInside) => Pressed = false;

    protected override void OnDisable() => Pressed = false;

    protected override void Update()
    {
        if (!panelOpen && Pressed)
        {
            if (Input.PointerDown) oldPosition = PointerWorld();
            if (Input.TouchCount == 1)
            {
                worldPosition = PointerWorld();
                DesiredOutput = worldPosition - oldPosition;
                oldPosition = worldPosition;
                Pressing = (DesiredOutput - Output).LengthSquared() >= 9.9999994e-11f;
                Output += (DesiredOutput - Output) * 0.3f;
            }
        }
        if (Input.PointerUp)
        {
            oldPosition = Vector2.Zero;
            DesiredOutput = Vector2.Zero;
            Output = Vector2.Zero;
        }
    }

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
