using Hueline.Content;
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
        GameResources.Register(runtime.GetSystem<ResourceCatalogue>(), GameResources.FindContent());
        runtime.Scenes.Register(DemoScene.Name, DemoScene.Build);
        runtime.Scenes.Register(PicturePreviewScene.Name, PicturePreviewScene.Build);
        runtime.Scenes.LoadNow(settings.Scene == "picture-preview" ? PicturePreviewScene.Name : DemoScene.Name);
    }
}

/// <summary>What the command line hands the game.</summary>
public sealed record GameSettings
{
    public string DataDir { get; init; } = "";
    public string ConfigDir { get; init; } = "";
    public int? Seed { get; init; }
    /// <summary>A developer scene to open instead of the game ("picture-preview").</summary>
    public string? Scene { get; init; }
}
