using System.Numerics;
using Hueline.Engine;
using Hueline.Game;
using Hueline.PlayerFiles;

namespace Hueline.Screens;

/// <summary>
/// The colour-blind aid: each candidate colour of an area has its own symbol on the palette and a
/// matching faint pattern where it is painted, so no choice rests on hue alone.
/// </summary>
public static class ColourAid
{
    public const int Kinds = 5;
    private static Sprite?[]? _symbols;

    /// <summary>Circle, triangle, square, diamond, star: told apart by shape alone.</summary>
    public static Sprite Symbol(int kind)
    {
        _symbols ??= new Sprite?[Kinds];
        kind = ((kind % Kinds) + Kinds) % Kinds;
        return _symbols[kind] ??= kind switch
        {
            0 => Shapes.Icon("aid-circle", 96, Shapes.CirclePath(new Vector2(0.5f, 0.5f), 0.36f)),
            1 => Shapes.Icon("aid-triangle", 96, new[] { new Vector2(0.5f, 0.12f), new Vector2(0.9f, 0.84f), new Vector2(0.1f, 0.84f) }),
            2 => Shapes.Icon("aid-square", 96, new[] { new Vector2(0.17f, 0.17f), new Vector2(0.83f, 0.17f), new Vector2(0.83f, 0.83f), new Vector2(0.17f, 0.83f) }),
            3 => Shapes.Icon("aid-diamond", 96, new[] { new Vector2(0.5f, 0.08f), new Vector2(0.92f, 0.5f), new Vector2(0.5f, 0.92f), new Vector2(0.08f, 0.5f) }),
            _ => Shapes.Icon("aid-star", 96, Shapes.Star(5, 0.44f, 0.2f, new Vector2(0.5f, 0.52f))),
        };
    }

    /// <summary>How strongly a texel shows the pattern of <paramref name="kind"/> (0 or 1), in texels.</summary>
    public static bool PatternAt(int kind, int x, int y, int cell)
    {
        var c = Math.Max(4, cell);
        int u = x % c, v = y % c;
        return (((kind % Kinds) + Kinds) % Kinds) switch
        {
            0 => (u - c / 2) * (u - c / 2) + (v - c / 2) * (v - c / 2) <= c * c / 16,      // dots
            1 => (x + y) % c < c / 4,                                                      // diagonal stripes
            2 => u < c / 5 || v < c / 5,                                                   // grid
            3 => ((x - y) % c + c) % c < c / 4 || (x + y) % c < c / 4,                     // cross-hatch
            _ => v < c / 4,                                                                // horizontal stripes
        };
    }

    /// <summary>The candidate a painted colour belongs to: the nearest of the area's colours.</summary>
    public static int KindOf(PaintArea area, Color colour)
    {
        var best = 0;
        var bestD = float.MaxValue;
        for (var i = 0; i < area.colors.Length; i++)
        {
            var c = area.colors[i];
            var d = (c.R - colour.R) * (c.R - colour.R) + (c.G - colour.G) * (c.G - colour.G) + (c.B - colour.B) * (c.B - colour.B);
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }
}

/// <summary>Shows each palette swatch's symbol while the aid is on.</summary>
public sealed class SwatchSymbols : Component
{
    public Button[] buttons = Array.Empty<Button>();
    public Image[] symbols = Array.Empty<Image>();

    protected override void LateUpdate()
    {
        var on = PlayerOptions.Current.ColourBlindAid;
        var area = LevelManager.Instance?.paintColors?.SelectedArea;
        for (var i = 0; i < symbols.Length && i < buttons.Length; i++)
        {
            var symbol = symbols[i];
            var show = on && area != null && buttons[i].TargetGraphic != null;
            if (symbol.SceneObject.ActiveSelf != show) symbol.SceneObject.SetActive(show);
            if (!show) continue;
            symbol.Sprite = ColourAid.Symbol(ColourAid.KindOf(area!, buttons[i].TargetGraphic!.Color));
            symbol.Color = Contrast(buttons[i].TargetGraphic!.Color);
        }
    }

    /// <summary>Black on light colours, white on dark ones, so the symbol always reads.</summary>
    public static Color Contrast(Color c) =>
        0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B > 0.55f ? new Color(0.1f, 0.1f, 0.12f, 0.85f) : new Color(1, 1, 1, 0.9f);
}

/// <summary>
/// A faint pattern over where an area is painted, in the pattern of the painted colour. It follows the
/// area's paint texture (drawn over it with the same mesh) and is rebuilt only when the paint changed.
/// </summary>
public sealed class AidPattern : Component
{
    public PaintArea? area;
    private MeshRenderer? _renderer;
    private Texture? _overlay;
    private long _seen = -1;
    private bool _wasOn;
    private readonly Dictionary<uint, (int Kind, uint Ink)> _kinds = new();

    protected override void Start()
    {
        if (area?.renderer is not { } source) return;
        _renderer = SceneObject.AddComponent<MeshRenderer>();
        _renderer.Mesh = source.Mesh;
        _renderer.SortingOrder = source.SortingOrder + 1;
        SceneObject.Layer = area.SceneObject.Layer;
    }

    protected override void LateUpdate()
    {
        if (_renderer == null || area?.paintableMeshTexture?.Texture is not { } paint) return;
        var on = PlayerOptions.Current.ColourBlindAid;
        _renderer.Enabled = on;
        if (!on) { _wasOn = false; return; }
        SceneObject.Layer = area.SceneObject.Layer;
        _renderer.Mesh = area.renderer?.Mesh;
        if (_wasOn && paint.Version == _seen) return;
        _wasOn = true;
        _seen = paint.Version;
        Rebuild(paint);
    }

    private void Rebuild(Texture paint)
    {
        if (_overlay == null || _overlay.Width != paint.Width || _overlay.Height != paint.Height)
        {
            _overlay = new Texture(paint.Width, paint.Height, "aid pattern");
            _renderer!.Material = new Material("aid pattern", Color.White, _overlay);
        }
        var clear = area!.paintableMeshTexture!.ClearColor.ToRgba32();
        // The pattern's cell is about a fifth of a world unit, whatever the texture's size.
        var size = area.renderer?.LocalBounds.Size ?? Vector3.One;
        var cell = (int)MathF.Max(6, paint.Width * 0.07f / MathF.Max(0.05f, size.X));
        var kinds = _kinds;
        kinds.Clear();
        var src = paint.Pixels;
        var dst = _overlay.Pixels;
        for (var y = 0; y < paint.Height; y++)
        for (var x = 0; x < paint.Width; x++)
        {
            var i = y * paint.Width + x;
            var p = src[i];
            if (p == clear || (p >> 24) < 128) { dst[i] = 0; continue; }
            if (!kinds.TryGetValue(p, out var k))
            {
                var colour = Color.FromRgba32(p);
                var ink = SwatchSymbols.Contrast(colour).WithAlpha(0.28f);
                k = (ColourAid.KindOf(area, colour), ink.ToRgba32());
                kinds[p] = k;
            }
            dst[i] = ColourAid.PatternAt(k.Kind, x, y, cell) ? k.Ink : 0;
        }
        _overlay.MarkAllDirty();
    }
}
