using System.Numerics;
using Hueline.Engine;

namespace Hueline.Content;

/// <summary>Finished pictures as images drawn from their shapes, in the colours the player chose.</summary>
public static class PictureExport
{
    public const int ExportSide = 2048;

    /// <summary>Areas without a colour of their own (fewer colours than areas) keep their natural one.</summary>
    public static Texture Render(Picture picture, IReadOnlyList<Color> colours, int size)
    {
        var r = new Raster(size, size, Vector2.Zero, size / Picture.CanvasSize);
        r.Clear(Color.White);
        for (var i = 0; i < picture.Areas.Count; i++)
        {
            var area = picture.Areas[i];
            r.FillRings(Raster.WithHoles(area.Rings), i < colours.Count ? colours[i] : area.Fill);
        }
        foreach (var o in picture.Outlines) r.Stroke(o.Points, o.Closed, o.Width, o.Color);
        foreach (var d in picture.Decor)
        foreach (var s in d.Shapes)
            r.Draw(s);
        return r.ToTexture(picture.Name);
    }
}
