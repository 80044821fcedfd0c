using System.Numerics;
using Hueline.Engine;

namespace Hueline;

/// <summary>
/// What the game keeps between frames and scenes, one per runtime: a new host starts from rest, and
/// hosts running side by side (tests in parallel) never see each other's. The statics the game's
/// classes expose (the pad's outputs, the gallery flag …) read and write here.
/// </summary>
public sealed class GameState : IFrameSystem
{
    public static GameState Current =>
        (Runtime.Current ?? throw new InvalidOperationException("no runtime is running")).GetSystem<GameState>();

    // The swipe pad's outputs, read by whichever stage drives the pen.
    public Vector2 PadOutput;
    public bool PadPressed, PadPressing, PadPanelOpen;
    /// <summary>The pad's A pressed a focused button: it traces no more until it is let go.</summary>
    public bool PadPressUsed;

    /// <summary>This run is the profile's first: nothing greets the player as one coming back.</summary>
    public bool FirstLaunch;

    /// <summary>Seconds of a painted sample's life, tuned once from the device.</summary>
    public float SampleLife = 0.5f;

    /// <summary>The picture being played is a gallery one; set as its scene starts.</summary>
    public bool IsGallery;

    /// <summary>From the ads' start until the first gameplay scene has used it.</summary>
    public bool CameFromSplash;

    // App-open ads: held off while another full-screen ad runs, the first shown once, a return noted.
    public bool BlockAppOpen, FirstAppOpen, ResumedFromPause;
}

/// <summary>The game's singletons, one per runtime: <c>Instance</c> statics read through here.</summary>
public static class Instances
{
    public static T? Get<T>() where T : class => Runtime.Current?.GetInstance<T>();

    public static void Set<T>(T? value) where T : class => Runtime.Current?.SetInstance(value);
}
