using System.Numerics;
using Hueline.Engine;

namespace Hueline.Game;

/// <summary>
/// The screen-wide drag surface: turns the finger's motion into a smoothed relative drag in world
/// units that the stages add to the pen. Results are static so any stage can read them.
/// </summary>
public sealed class SwipePad : Component, IPointerTarget
{
    public static Vector2 Output;
    public static bool Pressed;
    public static bool panelOpen;
    public static bool Pressing;

    public Camera? inputCamera;
    public Vector2 DesiredOutput;
    public Vector2 worldPosition;
    public Vector2 oldPosition;

    /// <summary>Clears the shared outputs; each new game run starts from rest.</summary>
    public static void ResetStatics()
    {
        Output = Vector2.Zero;
        Pressed = false;
        panelOpen = false;
        Pressing = false;
    }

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
