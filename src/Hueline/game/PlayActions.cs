using System.Numerics;
using Hueline.Engine;

namespace Hueline.Game;

/// <summary>
/// What the player asks for with the keyboard or a gamepad, so the screens read one action whichever
/// device it came from. The pointer keeps its own path (the UI and the swipe pad).
/// </summary>
public static class PlayActions
{
    /// <summary>Space or the pad's A held: the pen goes down as if a finger held the pad.</summary>
    public static bool TraceHeld
    {
        get
        {
            var a = Input.GetPadButton(PadButton.A);
            if (!a) GameState.Current.PadPressUsed = false;
            return Input.GetKey(Key.Space) || (a && !GameState.Current.PadPressUsed);
        }
    }

    /// <summary>Where the pen should go, x right and y up, at most 1 long: arrows, WASD or the left stick.</summary>
    public static Vector2 Move
    {
        get
        {
            var v = Vector2.Zero;
            if (Input.GetKey(Key.Left) || Input.GetKey(Key.A)) v.X -= 1;
            if (Input.GetKey(Key.Right) || Input.GetKey(Key.D)) v.X += 1;
            if (Input.GetKey(Key.Up) || Input.GetKey(Key.W)) v.Y += 1;
            // Ctrl+S saves; it must not nudge the pen on its way.
            if ((Input.GetKey(Key.Down) || Input.GetKey(Key.S)) && !Input.GetKey(Key.Control)) v.Y -= 1;
            v += Input.PadStick;
            var l = v.Length();
            return l > 1f ? v / l : v;
        }
    }

    /// <summary>
    /// The palette colour asked for this frame (0, 1, 2), or -1: the keys 1/2/3 or the pad's X/Y/B.
    /// B is the pad's way back as well, so it picks only when <paramref name="panelOnTop"/> is false.
    /// </summary>
    public static int ColourPicked(bool panelOnTop)
    {
        if (Input.GetKeyDown(Key.D1) || Input.GetPadButtonDown(PadButton.X)) return 0;
        if (Input.GetKeyDown(Key.D2) || Input.GetPadButtonDown(PadButton.Y)) return 1;
        if (Input.GetKeyDown(Key.D3) || (!panelOnTop && Input.GetPadButtonDown(PadButton.B))) return 2;
        return -1;
    }

    /// <summary>Enter or Start: the green check, Next, or the focused button.</summary>
    public static bool Confirm => Input.GetKeyDown(Key.Enter) || Input.GetPadButtonDown(PadButton.Start);

    /// <summary>The pad's A went down: presses the focused button when there is one.</summary>
    public static bool PadPress => Input.GetPadButtonDown(PadButton.A);

    /// <summary>The pad's A went to a button; the press lasts until A is let go, so it does not trace as well.</summary>
    public static void UsePadPress() => GameState.Current.PadPressUsed = true;

    /// <summary>Esc, or the pad's Back; the pad's B too while a panel is on top.</summary>
    public static bool Back(bool panelOnTop) =>
        Input.GetKeyDown(Key.Escape) || Input.GetPadButtonDown(PadButton.Back) || (panelOnTop && Input.GetPadButtonDown(PadButton.B));

    /// <summary>+1 for the next button, -1 for the one before, 0 for none: Tab, Shift+Tab or the d-pad.</summary>
    public static int FocusStep
    {
        get
        {
            if (Input.GetKeyDown(Key.Tab)) return Input.GetKey(Key.Shift) ? -1 : 1;
            if (Input.GetPadButtonDown(PadButton.DPadDown) || Input.GetPadButtonDown(PadButton.DPadRight)) return 1;
            if (Input.GetPadButtonDown(PadButton.DPadUp) || Input.GetPadButtonDown(PadButton.DPadLeft)) return -1;
            return 0;
        }
    }
}
