using Hueline.Engine;
using Hueline.Game;
using Hueline.Platform;
using Hueline.Screens;
using Hueline.Tests.Game;

namespace Hueline.Tests.Screens;

/// <summary>A painted share the test sets, in place of counting texels.</summary>
internal sealed class FixedRatio : ColorPercentage
{
    public float Value;
    public override float Ratio => Value;
}

/// <summary>Records every buzz instead of reaching a device.</summary>
internal sealed class CountingVibrator : IVibrator
{
    public readonly List<long> Buzzes = new();
    public int ApiLevel => 0;
    public void Initialize() { }
    public void Vibrate(long milliseconds) => Buzzes.Add(milliseconds);
    public void Vibrate(long[] pattern, int repeat) { }
}

/// <summary>The headless game with the test picture's areas made paintable and the colouring stage up.</summary>
internal static class Colouring
{
    public static UIManager Controller => UIManager.Instance!;

    public static PaintColors Stage(GameHost g) => g.Level.paintColors!;

    /// <summary>Gives each area a small paintable texture, as real pictures have, and starts the colouring stage.</summary>
    public static PaintColors StartColouring(GameHost g)
    {
        var stage = Stage(g);
        foreach (var area in stage.PaintAreas)
        {
            var kit = PaintKit.MakePaintable(area.SceneObject, 32, 32, Color.White);
            area.paintableMeshTexture = kit.Texture;
            area.paintable = kit.Mesh;
            area.paintFill = kit.Fill;
            area.paintColorCounter = kit.Counter;
        }
        g.Level.currentCharacter!.StartPainting();
        g.Host.Frame();
        return stage;
    }

    /// <summary>Makes the last area current, as if every earlier one had been confirmed.</summary>
    public static void OnLastArea(GameHost g, PaintColors stage)
    {
        stage.index = stage.PaintAreas.Length - 1;
        g.Level.PenController!.ColorPainter = stage;
        Controller.canPress = true;
    }

    public static Color Shade(int i) => new(0.1f * i, 0.5f, 1f - 0.1f * i);
}
