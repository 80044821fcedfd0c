using System.Numerics;
using Hueline.Engine;

namespace Hueline.Content;

public enum PictureLook
{
    /// <summary>White areas with the line art and decorations: the picture before colouring.</summary>
    LineArt,
    /// <summary>Every area in its correct colour, with line art and decorations: the finished picture.</summary>
    Coloured,
}

/// <summary>Renders pictures on the CPU: previews, gallery images, contact sheets, decoration sprites.</summary>
public static class PictureRenderer
{
    public static Texture Render(Picture picture, int size, PictureLook look, string name = "")
    {
        var r = new Raster(size, size, Vector2.Zero, size / Picture.CanvasSize);
        Paint(r, picture, look);
        return r.ToTexture(name);
    }

    public static void Paint(Raster r, Picture picture, PictureLook look)
    {
        foreach (var area in picture.Areas)
            r.FillRings(Raster.WithHoles(area.Rings), look == PictureLook.Coloured ? area.Fill : Color.White);
        foreach (var o in picture.Outlines) r.Stroke(o.Points, o.Closed, o.Width, o.Color);
        foreach (var d in picture.Decor)
        foreach (var s in d.Shapes)
            r.Draw(s);
    }

    /// <summary>Canvas-space bounds of shapes, widened by half their stroke.</summary>
    public static (Vector2 Min, Vector2 Max) Bounds(IEnumerable<SvgShape> shapes)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var s in shapes)
        {
            var pad = s.Style.Stroke != null ? s.Style.StrokeWidth * s.Scale / 2 + 1 : 1;
            foreach (var sub in s.Subpaths)
            foreach (var p in sub.Points)
            {
                min = Vector2.Min(min, p - new Vector2(pad));
                max = Vector2.Max(max, p + new Vector2(pad));
            }
        }
        return (min, max);
    }

    /// <summary>
    /// A decoration as a sprite at <paramref name="pixelsPerCanvasUnit"/>, with the canvas point at its centre.
    /// </summary>
    public static (Sprite Sprite, Vector2 CanvasCentre) DecorSprite(PictureDecor decor, float pixelsPerCanvasUnit = 1f)
    {
        var (min, max) = Bounds(decor.Shapes);
        var w = Math.Max(1, (int)MathF.Ceiling((max.X - min.X) * pixelsPerCanvasUnit));
        var h = Math.Max(1, (int)MathF.Ceiling((max.Y - min.Y) * pixelsPerCanvasUnit));
        var r = new Raster(w, h, min, pixelsPerCanvasUnit);
        foreach (var s in decor.Shapes) r.Draw(s);
        var tex = r.ToTexture(decor.Name);
        var ppu = pixelsPerCanvasUnit / Picture.WorldPerCanvas;
        var centre = min + new Vector2(w, h) / pixelsPerCanvasUnit / 2;
        return (new Sprite(tex, pixelsPerUnit: ppu, name: decor.Name), centre);
    }
}
