/*
 * Compares the colours stored in an album entry with the picture's own fills and rebuilds a panel
 * from the result. Show fills Mismatches first, and the rings, badges, rows and summary all read
 * that one list, so entry k carries the number k + 1 in both badge and row. Rings are painted into
 * the rendered texture, while the numbers are labels laid over it. Close only hides the panel; its
 * contents stay until the next Show replaces them.
 */
using System.Globalization;
using System.Numerics;
using Hueline.Content;
using Hueline.Engine;
using Hueline.PlayerFiles;

namespace Hueline.Screens;

/// <summary>
/// Why the accuracy is what it is: the finished picture with every area that did not get its natural
/// colour ringed and numbered, and beside each number the colour chosen and the natural one.
/// </summary>
public sealed class AccuracyDetails : Component
{
    /// <summary>
    /// Serves as render size, ring scale and badge offset at once, so the picture must be shown at
    /// this size for badges to sit on their rings.
    /// </summary>
    public const int ImageSide = 620;
    public const int MaxRows = 6;

    public Image? picture;
    public SceneObject? markers;
    public SceneObject? rows;
    public Text? summary;

    /// <summary>The mismatched areas shown last: (area index, chosen, natural).</summary>
    public List<(int Area, Color Chosen, Color Natural)> Mismatches { get; } = new();

    public void Show(AlbumEntry entry)
    {
        // Without a picture this returns before anything changes, leaving the earlier list and the
        // panel's visibility as they were.
        if (Album.PictureOf(entry) is not { } pic) return;
        Mismatches.Clear();
        var chosen = entry.Colours.Select(Color.Hex).ToList();
        // Stops at the shorter list, so an area with no stored colour is not counted as a
        // mismatch. Comparing after ToRgba32 ignores differences that vanish in that conversion.
        for (var i = 0; i < pic.Areas.Count && i < chosen.Count; i++)
            if (chosen[i].ToRgba32() != pic.Areas[i].Fill.ToRgba32()) Mismatches.Add((i, chosen[i], pic.Areas[i].Fill));

        var image = PictureExport.Render(pic, chosen, ImageSide);
        // A bold ring round the spot the pen started from in each such area.
        foreach (var (area, _, _) in Mismatches)
            DrawRing(image, pic.Areas[area].MidPoint * (ImageSide / Picture.CanvasSize));
        if (picture != null) picture.Sprite = new Sprite(image, name: "accuracy details");

        if (markers != null)
        {
            // ToList takes a snapshot, so destroying children cannot disturb the enumeration.
            foreach (var c in markers.Children.ToList()) SceneObject.Destroy(c);
            for (var k = 0; k < Mismatches.Count; k++)
            {
                var p = pic.Areas[Mismatches[k].Area].MidPoint * (ImageSide / Picture.CanvasSize);
                var badge = Ui.Label(markers, "Badge" + (k + 1), (k + 1).ToString(CultureInfo.InvariantCulture), 40, Color.White);
                badge.Bold = true;
                badge.ShadowColor = new Color(0, 0, 0, 0.6f);
                badge.Rect.SizeDelta = new Vector2(60, 60);
                // Converts from image pixels (origin top left, y down) to an offset from the
                // centre with y up: pixel (465, 155) becomes (155, 155).
                badge.Rect.AnchoredPosition = new Vector2(p.X - ImageSide / 2f, ImageSide / 2f - p.Y);
            }
        }
        if (rows != null)
        {
            foreach (var c in rows.Children.ToList()) SceneObject.Destroy(c);
            // Only the rows are capped: nine mismatches give nine badges and a summary of nine,
            // but six rows.
            for (var k = 0; k < Mismatches.Count && k < MaxRows; k++)
            {
                var row = Ui.Node(rows, "Row" + (k + 1));
                var rt = row.Transform.As<RectTransform>();
                rt.SizeDelta = new Vector2(780, 70);
                // Rows are 70 high and 78 apart, which leaves a gap of 8.
                rt.AnchoredPosition = new Vector2(0, -k * 78);
                var n = Ui.Label(row, "Number", (k + 1).ToString(CultureInfo.InvariantCulture), 44, Ui.Ink);
                n.Rect.AnchoredPosition = new Vector2(-330, 0);
                Swatch(row, "Chosen", Mismatches[k].Chosen, -180);
                var said = Ui.Label(row, "ChosenLabel", "你选的", 34, Ui.Ink.WithAlpha(0.7f));
                said.Rect.SizeDelta = new Vector2(160, 60);
                said.Rect.AnchoredPosition = new Vector2(-60, 0);
                var arrow = Ui.IconImage(row, Icons.Arrow(), 44, Ui.Ink.WithAlpha(0.5f));
                arrow.Rect.AnchoredPosition = new Vector2(40, 0);
                Swatch(row, "Natural", Mismatches[k].Natural, 130);
                var nat = Ui.Label(row, "NaturalLabel", "原本的", 34, Ui.Ink.WithAlpha(0.7f));
                nat.Rect.SizeDelta = new Vector2(160, 60);
                nat.Rect.AnchoredPosition = new Vector2(250, 0);
            }
        }
        if (summary != null)
            summary.Value = Mismatches.Count == 0
                ? "每个区域都选对了颜色!"
                : string.Format(CultureInfo.InvariantCulture, "{0} 个区域的颜色与原本不同", Mismatches.Count);
        // Activated last, once the contents are complete.
        SceneObject.SetActive(true);
    }

    public void Close() => SceneObject.SetActive(false);

    private static void Swatch(SceneObject row, string name, Color colour, float x)
    {
        var s = Ui.Panel(row, name, new Vector2(64, 64), colour, 32);
        s.RaycastTarget = false;
        s.Rect.AnchoredPosition = new Vector2(x, 0);
        Ui.IconImage(s.SceneObject, Shapes.Ring(128, 10), 64, Ui.Ink.WithAlpha(0.35f));
    }

    /// <summary>A dark ring with a white halo, so it reads on any colour.</summary>
    private static void DrawRing(Texture image, Vector2 centre)
    {
        const float outer = 30, inner = 22, halo = 4;
        // The box is clipped to the texture: a centre at x = 10 scans columns 0 to 45. A centre
        // far outside gives a start beyond the end, so nothing is drawn.
        var x0 = (int)MathF.Max(0, centre.X - outer - halo - 1);
        var x1 = (int)MathF.Min(image.Width - 1, centre.X + outer + halo + 1);
        var y0 = (int)MathF.Max(0, centre.Y - outer - halo - 1);
        var y1 = (int)MathF.Min(image.Height - 1, centre.Y + outer + halo + 1);
        var ink = Color.Hex("#2b2b2b");
        for (var y = y0; y <= y1; y++)
        for (var x = x0; x <= x1; x++)
        {
            // Distance is measured from the pixel's middle. White covers 18 to 22, ink 22 to 30
            // and white again up to 34; nearer pixels keep the chosen colour. Pixels are
            // overwritten, so a later ring covers an earlier one where they overlap.
            var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), centre);
            if (d >= inner && d <= outer) image[x, y] = ink.ToRgba32();
            else if ((d >= inner - halo && d < inner) || (d > outer && d <= outer + halo)) image[x, y] = Color.White.ToRgba32();
        }
    }
}
