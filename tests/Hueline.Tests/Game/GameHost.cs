using System.Numerics;
using Hueline.Engine;
using Hueline.Game;

namespace Hueline.Tests.Game;

/// <summary>A headless game on "Gameplay" with the test picture registered as picture 0.</summary>
internal sealed class GameHost : IDisposable
{
    public readonly HeadlessHost Host = new();

    public GameHost(Prefab? picture = null, string scene = "Gameplay", Action? beforeInstall = null, Action? afterInstall = null, string dataDir = "")
    {
        Host.SetScreen(540, 960);
        beforeInstall?.Invoke();
        HuelineGame.Install(Host.Runtime, new GameSettings { FirstScene = scene, DataDir = dataDir });
        // The scene loads its picture when it first updates, so these replace the shipped ones in time.
        ResourceCatalogue.Current.Register("Categories/0/0", () => picture ?? TestPicture.Make());
        ResourceCatalogue.Current.Register("Categories/1/0", () => picture ?? TestPicture.Make(gallery: true));
        afterInstall?.Invoke();
        Host.RunFrames(3);
    }

    public LevelManager Level => LevelManager.Instance!;
    public DrawOutline Outline => Level.currentCharacter!.outlines!;
    public SplineFollower Follower => Level.PenController!.SceneObject.GetComponent<SplineFollower>()!;
    public PenAnimation PenAnim => Level.PenController!.Animations!;

    public Vector2 Centre => new(270, 480);

    public void Down() { Host.PointerDown(Centre); Host.Frame(); }
    public void Up() { Host.PointerUp(Centre); Host.Frame(); }

    /// <summary>Holds until the pen has reached the end of the current outline, then lifts.</summary>
    public void TraceCurrent()
    {
        Down();
        Assert.True(Host.RunUntil(() => Outline.hasReached, 3000), "the pen never reached the end");
        Up();
        Host.RunFrames(2);
    }

    public void Dispose() => Host.Dispose();
}
