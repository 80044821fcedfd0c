/*
 * Scores each SVG in a folder by how far its imported form strays from an independent rendering,
 * prints the shares, and on request writes a contact sheet. Run measures the files in parallel;
 * Measure converts one file's text, then takes the source through Original and the converted text
 * through Imported. Both bitmaps pass through Fitted, which brings them to the same box so they
 * can be compared pixel by pixel with DeltaE. The fitted bitmaps stay in the results because
 * WriteSheet draws them after all measuring is done.
 */
using System.Globalization;
using Hueline.Content;
using Hueline.Content.Import;
using SkiaSharp;
using Svg.Skia;
using Color = Hueline.Engine.Color;

namespace Hueline.Benchmarks;

/// <summary>
/// How much an imported picture looks like the file it came from: the original drawn by an SVG
/// renderer that shares nothing with the importer, the import drawn by our own renderer as the
/// finished picture (areas in their colours and the decorations, line art left out since the
/// original has none), both trimmed to what is drawn and fitted into the same box. The figure is the
/// share of the box whose pixels differ strongly (CIE76 ΔE above <see cref="Strong"/>).
/// </summary>
public static class ImportFidelity
{
    public const int Box = 160;
    /// <summary>A colour difference no one calls the same colour; antialiased edges stay well under it.</summary>
    public const double Strong = 25;
    /// <summary>Both are drawn this many pixels across before fitting, so edges are smoothed alike.</summary>
    private const int Drawn = 480;

    /// <summary>
    /// Share is a fraction from 0 to 1. A non-null Refused means that the importer rejected the
    /// file, so Share is a meaningless 0 and both bitmaps are null; a null bitmap without Refused
    /// means that side drew nothing.
    /// </summary>
    private sealed record Result(string File, double Share, SKBitmap? Original, SKBitmap? Import, string? Refused);

    public static int Run(string[] args)
    {
        Hueline.Engine.Log.ToConsole = false;
        var folder = args.Length > 1 ? args[1] : Path.Combine(AppContext.BaseDirectory, "../../../../import-samples/svg");
        string? sheet = null;
        // The scan starts after the folder argument, so the folder has to be given for --sheet to
        // be seen. A trailing --sheet without a path is ignored, and the last of several wins.
        for (var i = 2; i + 1 < args.Length; i++)
            if (args[i] == "--sheet") sheet = args[i + 1];
        var files = Directory.EnumerateFiles(folder, "*.svg").Order(StringComparer.Ordinal).ToList();
        var results = new Result[files.Count];
        // Each worker writes only its own slot, so the report keeps the ordinal file order
        // whichever file finishes first.
        Parallel.For(0, files.Count, i => results[i] = Measure(files[i]));
        var inv = CultureInfo.InvariantCulture;
        foreach (var r in results)
            Console.WriteLine(r.Refused != null ? $"{r.File}: refused: {r.Refused}" : string.Create(inv, $"{r.File}: {100 * r.Share:0.00} %"));
        // Refused files are left out here, or their Share of 0 would pull the mean down as if they
        // matched perfectly.
        var measured = results.Where(r => r.Refused == null).ToList();
        Console.WriteLine();
        Console.WriteLine("worst ten:");
        foreach (var r in measured.OrderByDescending(r => r.Share).Take(10))
            Console.WriteLine(string.Create(inv, $"  {100 * r.Share,6:0.00} %  {r.File}"));
        // Average throws on an empty sequence, so the summary is skipped when nothing could be
        // measured.
        if (measured.Count > 0)
            Console.WriteLine(string.Create(inv,
                $"measured {measured.Count} (refused {results.Length - measured.Count}): mean {100 * measured.Average(r => r.Share):0.00} %, over 2 % {measured.Count(r => r.Share > 0.02)}, over 8 % {measured.Count(r => r.Share > 0.08)}"));
        if (sheet != null) WriteSheet(measured.OrderByDescending(r => r.Share).ToList(), sheet);
        return 0;
    }

    private static Result Measure(string file)
    {
        var name = Path.GetFileName(file);
        var text = File.ReadAllText(file);
        string converted;
        try
        {
            // Only a PictureError counts as a refusal; any other exception leaves through the
            // parallel loop and ends the run.
            converted = PictureImporter.Convert(text, Path.GetFileNameWithoutExtension(file));
        }
        catch (PictureError e)
        {
            return new Result(name, 0, null, null, $"{e.Element}: {e.Message}");
        }
        var original = Fitted(Original(file));
        var import = Fitted(Imported(converted, name));
        // If either side drew nothing, the file scores the worst share, 1, without a pixel
        // comparison.
        if (original == null || import == null) return new Result(name, 1, original, import, null);
        var differing = 0;
        for (var y = 0; y < Box; y++)
        for (var x = 0; x < Box; x++)
            if (DeltaE(original.GetPixel(x, y), import.GetPixel(x, y)) > Strong) differing++;
        // The divisor is the whole box, 160 × 160 = 25,600 pixels, white margins included: 512
        // differing pixels give 0.02, printed as 2.00 %.
        return new Result(name, differing / (double)(Box * Box), original, import, null);
    }

    private static SKBitmap Original(string file)
    {
        using var svg = new SKSvg();
        using var picture = svg.Load(file) ?? throw new InvalidOperationException($"{file}: the renderer read nothing");
        var bounds = picture.CullRect;
        // The longer side becomes 480 pixels and the shape is kept: bounds of 200 × 100 give a
        // scale of 2.4 and a bitmap of 480 × 240.
        var scale = Drawn / MathF.Max(bounds.Width, bounds.Height);
        var bitmap = new SKBitmap((int)MathF.Ceiling(bounds.Width * scale), (int)MathF.Ceiling(bounds.Height * scale), SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        canvas.Scale(scale);
        // Translation comes after Scale in the code but acts on points first, so it is in picture
        // units and moves the bounds' corner to pixel 0, 0.
        canvas.Translate(-bounds.Left, -bounds.Top);
        canvas.DrawPicture(picture);
        return bitmap;
    }

    private static SKBitmap Imported(string converted, string name)
    {
        var picture = PictureLoader.Parse(converted, name);
        var raster = new Raster(Drawn, Drawn, System.Numerics.Vector2.Zero, Drawn / Picture.CanvasSize);
        // Areas go first and decorations after them, so that decorations land on top.
        foreach (var area in picture.Areas) raster.FillRings(Raster.WithHoles(area.Rings), area.Fill);
        foreach (var d in picture.Decor)
        foreach (var s in d.Shapes)
            raster.Draw(s);
        var texture = raster.ToTexture();
        var bitmap = new SKBitmap(texture.Width, texture.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        // Both hold RGBA bytes in this order.
        System.Runtime.InteropServices.MemoryMarshal.AsBytes(texture.Pixels.AsSpan()).CopyTo(bitmap.GetPixelSpan());
        return bitmap;
    }

    /// <summary>Trimmed to what is drawn, fitted and centred in the box, over white.</summary>
    private static SKBitmap? Fitted(SKBitmap source)
    {
        int minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1;
        var bytes = source.GetPixelSpan();
        for (var y = 0; y < source.Height; y++)
        for (var x = 0; x < source.Width; x++)
        {
            // Byte 3 of each RGBA pixel is its alpha. Pixels under 16 of 255 count as empty, so a
            // faint antialiased fringe doesn't widen the trim.
            if (bytes[(y * source.Width + x) * 4 + 3] < 16) continue;
            minX = Math.Min(minX, x);
            maxX = Math.Max(maxX, x);
            minY = Math.Min(minY, y);
            maxY = Math.Max(maxY, y);
        }
        // maxX still at -1 means that no pixel passed the alpha test.
        if (maxX < 0) return null;
        var w = maxX - minX + 1;
        var h = maxY - minY + 1;
        // The longer trimmed side fills the box: 480 × 240 scales by 1/3 to 160 × 80, centred with
        // 40 white rows above and below.
        var scale = (float)Box / Math.Max(w, h);
        var fitted = new SKBitmap(Box, Box, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var canvas = new SKCanvas(fitted);
        canvas.Clear(SKColors.White);
        var dest = SKRect.Create((Box - w * scale) / 2, (Box - h * scale) / 2, w * scale, h * scale);
        using var image = SKImage.FromBitmap(source);
        canvas.DrawImage(image, SKRect.Create(minX, minY, w, h), dest, new SKSamplingOptions(SKCubicResampler.Mitchell));
        // Fitting consumes the source, so a caller must not use that bitmap afterwards.
        source.Dispose();
        return fitted;
    }

    private static double DeltaE(SKColor a, SKColor b)
    {
        var (l1, a1, b1) = Lab(a);
        var (l2, a2, b2) = Lab(b);
        // CIE76 is the plain Euclidean distance in Lab. Alpha is ignored, which works because
        // Fitted has already laid both pictures over opaque white.
        return Math.Sqrt((l1 - l2) * (l1 - l2) + (a1 - a2) * (a1 - a2) + (b1 - b2) * (b1 - b2));
    }

    private static (double L, double A, double B) Lab(SKColor c)
    {
        // Undoes the sRGB transfer curve, since the matrix below needs linear light.
        static double Lin(byte v)
        {
            var s = v / 255.0;
            return s <= 0.04045 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4);
        }
        double r = Lin(c.Red), g = Lin(c.Green), bl = Lin(c.Blue);
        // The sRGB to XYZ matrix, with x and z divided by the D65 white point (y's is 1), so white
        // comes out near L 100, a 0, b 0.
        var x = (0.4124 * r + 0.3576 * g + 0.1805 * bl) / 0.95047;
        var y = 0.2126 * r + 0.7152 * g + 0.0722 * bl;
        var z = (0.0193 * r + 0.1192 * g + 0.9505 * bl) / 1.08883;
        // Cube root above the CIE threshold and a straight line below it; black gives 16/116,
        // hence L = 0.
        static double F(double t) => t > 216.0 / 24389 ? Math.Cbrt(t) : (24389.0 / 27 * t + 16) / 116;
        return (116 * F(y) - 16, 500 * (F(x) - F(y)), 200 * (F(y) - F(z)));
    }

    /// <summary>Original, import and where they differ (red), worst first, four files to a row.</summary>
    private static void WriteSheet(List<Result> results, string path)
    {
        const int gap = 8, label = 18, perRow = 4;
        var cell = 3 * Box + 2 * gap;
        // Rounds up, so five files take two rows; the minimum of one keeps the bitmap's height
        // valid for an empty list.
        var rows = Math.Max(1, (results.Count + perRow - 1) / perRow);
        using var sheet = new SKBitmap(perRow * (cell + 3 * gap) + gap, rows * (Box + label + 2 * gap) + gap);
        using var canvas = new SKCanvas(sheet);
        canvas.Clear(new SKColor(210, 212, 218));
        using var font = new SKFont(LabelFace(), 13);
        using var ink = new SKPaint { Color = SKColors.Black, IsAntialias = true };
        for (var i = 0; i < results.Count; i++)
        {
            var r = results[i];
            // Integer division picks the row and the remainder the column: file 5 sits in column
            // 1, row 1, at x = 16 + 520 = 536 and y = 8 + 194 = 202.
            float x = gap * 2 + i % perRow * (cell + 3 * gap), y = gap + i / perRow * (Box + label + 2 * gap);
            canvas.DrawText(string.Create(CultureInfo.InvariantCulture, $"{r.File}  {100 * r.Share:0.0} %"), x, y + 13, SKTextAlign.Left, font, ink);
            y += label;
            if (r.Original != null) Draw(canvas, r.Original, x, y);
            if (r.Import != null) Draw(canvas, r.Import, x + Box + gap, y);
            if (r.Original == null || r.Import == null) continue;
            using var diff = new SKBitmap(Box, Box);
            for (var py = 0; py < Box; py++)
            for (var px = 0; px < Box; px++)
            {
                var o = r.Original.GetPixel(px, py);
                // Matching pixels keep a quarter of their distance from white, so a channel of 0
                // becomes 192 and the picture stays faintly visible behind the red.
                diff.SetPixel(px, py, DeltaE(o, r.Import.GetPixel(px, py)) > Strong ? new SKColor(220, 30, 30)
                    : new SKColor((byte)(255 - (255 - o.Red) / 4), (byte)(255 - (255 - o.Green) / 4), (byte)(255 - (255 - o.Blue) / 4)));
            }
            Draw(canvas, diff, x + 2 * (Box + gap), y);
        }
        using var data = sheet.Encode(SKEncodedImageFormat.Png, 90);
        using var file = File.Create(path);
        data.SaveTo(file);
        Console.WriteLine($"contact sheet: {path}");
    }

    /// <summary>Skia built without a font manager has no default face; any font the system has will do.</summary>
    private static SKTypeface LabelFace()
    {
        foreach (var dir in new[] { "/usr/share/fonts", "/usr/local/share/fonts" })
        {
            if (!Directory.Exists(dir)) continue;
            var fonts = Directory.EnumerateFiles(dir, "*.ttf", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToList();
            // Sorting makes the fallback font the same on each run with the same fonts installed.
            // A file that can't be loaded as a typeface sends the search on to the next folder.
            var file = fonts.FirstOrDefault(f => Path.GetFileName(f) == "DejaVuSans.ttf") ?? fonts.FirstOrDefault();
            if (file != null && SKTypeface.FromFile(file) is { } face) return face;
        }
        return SKTypeface.Default;
    }

    private static void Draw(SKCanvas canvas, SKBitmap bitmap, float x, float y)
    {
        using var image = SKImage.FromBitmap(bitmap);
        // Drawn at its own size, so one sheet pixel shows one compared pixel.
        canvas.DrawImage(image, x, y, new SKSamplingOptions(SKFilterMode.Nearest));
    }
}
