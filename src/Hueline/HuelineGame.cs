using Hueline.Engine;
using Hueline.Screens;
using Hueline.Scenes;

namespace Hueline;

/// <summary>Registers the game's scenes on a runtime and opens the first one.</summary>
public static class HuelineGame
{
    public static void Install(Runtime runtime, GameSettings settings)
    {
        runtime.MakeCurrent();
        if (settings.Seed is { } seed) GameRandom.Seed(seed);
        GameSounds.Warm();
        runtime.Scenes.Register(SplashScene.Name, SplashScene.Build);
        runtime.Scenes.Register(DemoScene.Name, DemoScene.Build);
        // Until the drawing scene lands, the splash hands over to the demo.
        runtime.Scenes.Register(SplashHandler.GameplayScene, DemoScene.Build);
        runtime.Scenes.LoadNow(SplashScene.Name);
    }
}

/// <summary>What the command line hands the game.</summary>
public sealed record GameSettings
{
    public string DataDir { get; init; } = "";
    public string ConfigDir { get; init; } = "";
    public int? Seed { get; init; }
}
