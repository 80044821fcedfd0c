using System.Numerics;
using Hueline.Engine;
using Hueline.Game;

namespace Hueline.Screens;

/// <summary>
/// A soft, breathing line of advice at the bottom of the screen for a player who is not yet touching:
/// hold to trace, drag to colour. It fades away as soon as the finger is down.
/// </summary>
public sealed class PlayHint : Component
{
    public const string TraceHint = "按住屏幕来描线";
    public const string ColourHint = "拖动手指来涂色";

    public Text? label;
    private float _idle;
    private float _alpha;

    protected override void Update()
    {
        if (label == null) return;
        var pen = LevelManager.Instance?.PenController;
        var ui = UIManager.Instance;
        string? hint = pen?.CurrentDrawing switch
        {
            DrawOutline o when o.index < o.Outlines.Length => TraceHint,
            PaintColors c when c.index >= 0 && pen.Animations is { isMoving: false } => ColourHint,
            _ => null,
        };
        var paletteUp = ui?.ColorsPallet is { ActiveInHierarchy: true } || ui?.CompleteScreen is { ActiveInHierarchy: true };
        _idle = SwipePad.Pressed || hint == null || paletteUp ? 0 : _idle + Time.DeltaTime;
        // Only after a moment of stillness: a player who already knows never sees it.
        var target = _idle > 1.5f ? 0.55f + 0.25f * MathF.Sin(Time.TimeSinceStart * 3f) : 0f;
        _alpha += (target - _alpha) * MathUtil.Clamp01(Time.DeltaTime * 6f);
        if (hint != null) label.Value = hint;
        label.Color = label.Color.WithAlpha(_alpha);
    }

    public static PlayHint Create(SceneObject canvas)
    {
        var text = Ui.Label(canvas, "PlayHint", TraceHint, 52, Ui.Ink.WithAlpha(0), shadow: false);
        text.Rect.Anchor(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        text.Rect.SizeDelta = new Vector2(700, 90);
        text.Rect.AnchoredPosition = new Vector2(0, 150);
        text.Rect.SizeDelta = new Vector2(640, 90);
        var hint = text.SceneObject.AddComponent<PlayHint>();
        hint.label = text;
        return hint;
    }
}
