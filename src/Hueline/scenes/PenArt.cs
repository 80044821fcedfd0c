using System.Numerics;
using System.Xml.Linq;
using Hueline.Content;
using Hueline.Engine;

namespace Hueline.Scenes;

/// <summary>
/// Draws the pens of <see cref="PenDesigns"/>: the in-game models (plain layers with the tinted parts
/// between them) and the pictures of the panel and the progress screen. Renders are kept while recent,
/// bounded by bytes.
/// </summary>
public static class PenArt
{
    /// <summary>The writing tip's place on the sprite (from its bottom-left), where the model's pivot sits.</summary>
    public static readonly Vector2 TipPivot = TipOnCanvas() is var t ? new Vector2(t.X / Canvas, 1 - t.Y / Canvas) : default;

    public const int ModelPixels = 384, ButtonPixels = 256, ProgressPixels = 640;
    private const float Canvas = 1000f;
    private const float Tilt = 45f;

    public enum Look
    {
        /// <summary>In its own colours, tinted parts in the design's preview colour.</summary>
        Colour,
        /// <summary>Faded to a light grey: a pen still to come.</summary>
        Faded,
    }

    public readonly record struct Parts(SceneObject Root, SpriteRenderer[] Tinted);

    private sealed record Layer(Texture Texture, bool Tinted);

    // One bound for the three: a pen's models, pictures and shadow are asked for together.
    private static readonly SizedCache<(string, int), Layer[]> Layers = CacheFigures.Sized(
        new SizedCache<(string, int), Layer[]>("pen layers", 0, l => l.Sum(x => CacheFigures.Bytes(x.Texture))), 0.12);
    private static readonly SizedCache<(string, int, Look, bool), Sprite> Pictures = CacheFigures.Sized(
        new SizedCache<(string, int, Look, bool), Sprite>("pen pictures", 0, CacheFigures.Bytes), 0.15);
    private static readonly SizedCache<(string, int), Texture> Shadows = CacheFigures.Sized(
        new SizedCache<(string, int), Texture>("pen shadows", 0, CacheFigures.Bytes), 0.05);

    /// <summary>
    /// Builds the pen model under <paramref name="parent"/>, its tip at the parent's origin, the drawing
    /// <paramref name="size"/> world units square. The tinted parts start in the line-art ink.
    /// </summary>
    public static Parts Model(SceneObject parent, PenDesign design, float size, int layer = 0, int pixels = ModelPixels)
    {
        var root = new SceneObject(design.Id, parent) { Layer = layer };
        var layers = LayersOf(design, pixels);
        var shadow = Part(root, "Shadow", Silhouette(design, pixels), size, layer, 100);
        shadow.Color = new Color(0, 0, 0, 0.13f);
        shadow.Transform.LocalPosition = new Vector3(0.03f, -0.035f, 0);
        var tinted = new List<SpriteRenderer>();
        var plain = 0;
        for (var i = 0; i < layers.Length; i++)
        {
            var name = layers[i].Tinted ? "Tint" : ++plain == 1 ? "Body" : "Body" + plain;
            var sr = Part(root, name, layers[i].Texture, size, layer, 101 + i);
            if (!layers[i].Tinted) continue;
            sr.Color = Color.Hex(PenDesigns.StartTint);
            tinted.Add(sr);
        }
        return new Parts(root, tinted.ToArray());
    }

    /// <summary>
    /// The pen as one picture, <paramref name="pixels"/> square, for the panel and the progress screen.
    /// A trimmed picture keeps only the pen's own box, so a fill amount reads as a share of the pen.
    /// </summary>
    public static Sprite Picture(PenDesign design, int pixels, Look look, bool trimmed = false) =>
        Pictures.GetOrMake((design.Id, pixels, look, trimmed), _ =>
        {
            var tex = Compose(design, pixels, Color.Hex(design.Preview));
            if (look == Look.Faded) Fade(tex);
            tex.Name = $"pen-{design.Id}-{look}-{pixels}";
            return new Sprite(tex, trimmed ? Opaque(tex) : null, name: tex.Name);
        });

    /// <summary>The smallest rectangle (y from the top) holding every visible pixel.</summary>
    private static Rect Opaque(Texture tex)
    {
        int x0 = tex.Width, y0 = tex.Height, x1 = -1, y1 = -1;
        for (var y = 0; y < tex.Height; y++)
        for (var x = 0; x < tex.Width; x++)
        {
            if (Color.FromRgba32(tex.Pixels[y * tex.Width + x]).A < 0.02f) continue;
            x0 = Math.Min(x0, x); x1 = Math.Max(x1, x);
            y0 = Math.Min(y0, y); y1 = Math.Max(y1, y);
        }
        return x1 < 0 ? new Rect(0, 0, tex.Width, tex.Height) : new Rect(x0, y0, x1 - x0 + 1, y1 - y0 + 1);
    }

    private static SpriteRenderer Part(SceneObject root, string name, Texture texture, float size, int layer, int order)
    {
        var o = new SceneObject(name, root) { Layer = layer };
        var sr = o.AddComponent<SpriteRenderer>();
        sr.Sprite = new Sprite(texture, pivot: TipPivot, pixelsPerUnit: texture.Width / size, name: texture.Name);
        sr.SortingOrder = order;
        return sr;
    }

    private static Layer[] LayersOf(PenDesign design, int pixels) => Layers.GetOrMake((design.Id, pixels), _ =>
    {
        var result = new List<Layer>();
        Raster? current = null;
        var tinted = false;
        foreach (var (shape, tint) in Shapes(design))
        {
            if (current == null || tint != tinted)
            {
                if (current != null) result.Add(new Layer(current.ToTexture($"pen-{design.Id}-{result.Count}"), tinted));
                current = NewRaster(pixels);
                tinted = tint;
            }
            current.Draw(shape);
        }
        if (current != null) result.Add(new Layer(current.ToTexture($"pen-{design.Id}-{result.Count}"), tinted));
        return result.ToArray();
    });

    /// <summary>The union of the layers' coverage, for the soft shadow under the model.</summary>
    private static Texture Silhouette(PenDesign design, int pixels) => Shadows.GetOrMake((design.Id, pixels), _ =>
    {
        var layers = LayersOf(design, pixels);
        var tex = new Texture(pixels, pixels, $"pen-{design.Id}-shadow");
        for (var i = 0; i < tex.Pixels.Length; i++)
        {
            var clear = 1f;
            foreach (var layer in layers) clear *= 1 - Color.FromRgba32(layer.Texture.Pixels[i]).A;
            tex.Pixels[i] = Color.White.WithAlpha(1 - clear).ToRgba32();
        }
        return tex;
    });

    /// <summary>Renders every model and picture the scenes use, so the first scene does not wait for them.</summary>
    public static void Warm()
    {
        foreach (var design in PenDesigns.All)
        {
            Silhouette(design, ModelPixels);
            Picture(design, ButtonPixels, Look.Colour);
        }
        foreach (var i in PenDesigns.BarOrder)
        {
            Picture(PenDesigns.All[i], ProgressPixels, Look.Faded, trimmed: true);
            Picture(PenDesigns.All[i], ProgressPixels, Look.Colour, trimmed: true);
        }
    }

    private static Texture Compose(PenDesign design, int pixels, Color tint)
    {
        var r = NewRaster(pixels);
        foreach (var (shape, tinted) in Shapes(design))
            r.Draw(tinted ? shape with { Style = shape.Style with { Fill = tint } } : shape);
        return r.ToTexture($"pen-{design.Id}");
    }

    /// <summary>Greys the picture and lifts it towards paper, keeping the line art readable.</summary>
    private static void Fade(Texture tex)
    {
        for (var i = 0; i < tex.Pixels.Length; i++)
        {
            var c = Color.FromRgba32(tex.Pixels[i]);
            var l = 0.3f * c.R + 0.59f * c.G + 0.11f * c.B;
            var g = 0.62f + 0.33f * l;
            tex.Pixels[i] = new Color(g, g * 0.98f, g * 0.95f, c.A).ToRgba32();
        }
        tex.MarkAllDirty();
    }

    private static Raster NewRaster(int pixels) => new(pixels, pixels, Vector2.Zero, pixels / Canvas);

    /// <summary>The design's shapes in drawing order, each with whether it takes the brush colour.</summary>
    private static IEnumerable<(SvgShape Shape, bool Tinted)> Shapes(PenDesign design)
    {
        var svg = XElement.Parse(
            $"<svg viewBox=\"0 0 1000 1000\"><g transform=\"rotate({Tilt} 500 500)\">{design.Markup}</g></svg>");
        foreach (var e in Svg.Leaves(svg))
        {
            var tinted = e.Ancestors("g").Any(g => ((string?)g.Attribute("id"))?.StartsWith("tint", StringComparison.Ordinal) == true);
            yield return (Svg.Shape(e), tinted);
        }
    }

    private static Vector2 TipOnCanvas()
    {
        var m = Matrix3x2.CreateRotation(Tilt * MathF.PI / 180, new Vector2(500, 500));
        return Vector2.Transform(new Vector2(500, 950), m);
    }
}
