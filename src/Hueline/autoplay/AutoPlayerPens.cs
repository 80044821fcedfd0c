using Hueline.Engine;
using Hueline.Scenes;
using Hueline.Screens;

namespace Hueline.Autoplay;

/// <summary>The pen progress screen between levels: Next while the bar fills, the reward when it is full.</summary>
public sealed partial class AutoPlayer
{
    /// <summary>How often Get is tried before the player settles for No thanks (no video to show).</summary>
    public const int RewardTries = 2;

    private int _getTries;
    private CanvasHelper? _penScreen;

    private static CanvasHelper? PenScreen =>
        SceneManager.ActiveScene.Name == NewPenScene.Name ? Runtime.Current?.FindObjectOfType<CanvasHelper>() : null;

    private void OnPenProgress()
    {
        var screen = PenScreen!;
        // The cover of a medium rectangle: the screen moves on by itself.
        if (Active(screen.LoadingForMrec) || Active(screen.WhiteImage?.SceneObject)) return;
        if (screen != _penScreen)
        {
            _penScreen = screen;
            _getTries = 0;
        }
        // Let the bar fill (and the full bar celebrate) before moving on.
        var full = Active(screen.completePanelGetPanel);
        var name = !full ? "NextBtn" : _getTries < RewardTries ? "GetBtn" : "NoThanksBtn";
        var button = screen.NewPenPanel?.GetComponentsInChildren<Button>().FirstOrDefault(b => b.SceneObject.Name == name);
        if (button == null || !button.Interactable) return;
        if (name == "GetBtn" && _pendingTap == button) _getTries++;
        TapAfter(button, full ? 2.5f : 1.4f);
    }

    private int PenProgress() => HashCode.Combine(_getTries, _pendingTap);
}
