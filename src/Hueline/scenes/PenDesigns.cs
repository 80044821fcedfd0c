/*
 * Builds the SVG drawings of the game's pens as strings, once, when the class is initialised. Each
 * pen has a method that returns a run of groups, and All pairs that markup with the pen's name and
 * preview colour. PenArt parses the markup, turns it by 45 degrees and starts a new layer wherever
 * tinted and plain shapes alternate. The order of groups in a string is therefore the drawing
 * order, and y grows downwards towards the writing tip.
 */
using System.Globalization;
using System.Text;

namespace Hueline.Scenes;

/// <summary>
/// One pen: its name on screen, whether a rewarded video earns it, and its drawing. The drawing is
/// SVG markup laid out upright on the 1000 canvas with the writing tip at (500, 950); groups whose
/// id starts with "tint" are drawn white and take the brush colour in the game; pictures of the pen
/// show them in <c>Preview</c>.
/// </summary>
public sealed record PenDesign(string Id, string Label, bool PlayAd, string Preview, string Markup);

/// <summary>The pens of the game, in pen-index order, and the order in which the progress bar grants them.</summary>
public static class PenDesigns
{
    /// <summary>
    /// Also spliced into the constant attribute strings below, so changing it recolours the
    /// outlines, the wand's handle and the starting tint together.
    /// </summary>
    private const string Ink = "#2b2b2b";
    /// <summary>
    /// Meant for a group: its shapes inherit the outline, and one that needs something else
    /// overrides it with its own attribute, such as stroke-width 8 on small stars.
    /// </summary>
    private const string Line = $"stroke=\"{Ink}\" stroke-width=\"16\" stroke-linecap=\"round\" stroke-linejoin=\"round\"";
    /// <summary>
    /// Goes on a single element for thin detail lines. That element must not give its own stroke,
    /// stroke-width or fill as well, because XML rejects a repeated attribute and the parse would
    /// throw.
    /// </summary>
    private const string Fine = $"stroke=\"{Ink}\" stroke-width=\"9\" stroke-linecap=\"round\" fill=\"none\"";
    /// <summary>
    /// Opens the line-art group and leaves it open, so each user appends the closing tag. Having no
    /// fill lets the tinted parts beneath show through, and the id must not start with "tint" or
    /// the lines would take the brush colour.
    /// </summary>
    private const string InkGroup = $"<g id=\"ink\" fill=\"none\" {Line}>";

    /// <summary>
    /// BarOrder refers to these pens by position, so inserting or moving one means updating it. Ids
    /// must be unique, since PenArt caches its renders by id and size and two pens sharing one
    /// would share a drawing.
    /// </summary>
    public static readonly PenDesign[] All =
    {
        new("pencil", "铅笔", false, Ink, Pencil("#ffc23d", "#ffd874", "#c9c3d6", null)),
        new("crayon", "蜡笔", false, "#ff5a5f", Crayon()),
        new("marker", "马克笔", false, "#3fb68b", Marker()),
        new("fountain", "钢笔", true, "#3d6fd9", Fountain()),
        new("brush", "画笔", false, "#9b6cf0", Brush()),
        new("quill", "羽毛笔", true, Ink, Quill()),
        new("wand", "魔法棒", true, "#ffd23f", Wand()),
        new("rainbow", "彩虹铅笔", false, Ink, Pencil("#ffc23d", null, "#f2b84b",
            new[] { "#ff5a5f", "#ff9f43", "#ffd23f", "#4cc37a", "#4d9cf0", "#9b6cf0" })),
    };

    /// <summary>The pen each step of the progress bar grants: every pen that is neither pen 0 nor an ad pen.</summary>
    public static readonly int[] BarOrder = { 1, 2, 4, 7 };

    /// <summary>The colour the tinted parts show before the first colour is picked: the line-art ink.</summary>
    public const string StartTint = Ink;

    /// <summary>
    /// Draws both the plain and the rainbow pencil. A null stripe leaves out the lighter strip down
    /// the body; null bands leave out the coloured bands and the white star on the eraser.
    /// </summary>
    private static string Pencil(string body, string? stripe, string ferrule, string[]? bands)
    {
        var s = new StringBuilder();
        s.Append($"<g id=\"body\" {Line}>");
        s.Append("<path d=\"M430 195 L430 125 Q430 75 480 75 L520 75 Q570 75 570 125 L570 195 Z\" fill=\"#ff9aa8\"/>");
        s.Append($"<rect x=\"430\" y=\"260\" width=\"140\" height=\"480\" fill=\"{body}\"/>");
        if (bands != null)
        {
            // Bands are 80 high from y 260, so six of them fill the 480-high body exactly: the
            // last starts at 260 + 5 * 80 = 660 and ends at 740, where the wood begins.
            for (var i = 0; i < bands.Length; i++)
                s.Append($"<rect x=\"430\" y=\"{260 + i * 80}\" width=\"140\" height=\"80\" fill=\"{bands[i]}\" stroke=\"none\"/>");
            // The bands have no stroke and cover the inner half of the body's outline, so the
            // outline is drawn again over them.
            s.Append("<rect x=\"430\" y=\"260\" width=\"140\" height=\"480\" fill=\"none\"/>");
            s.Append("<path d=\"M500 120 L512 145 L538 147 L518 163 L525 188 L500 174 L475 188 L482 163 L462 147 L488 145 Z\" fill=\"#ffffff\" stroke-width=\"8\"/>");
        }
        if (stripe != null)
            s.Append($"<rect x=\"478\" y=\"260\" width=\"44\" height=\"480\" fill=\"{stripe}\" stroke-width=\"9\"/>");
        // Comes after the eraser and the body because it spans y 185 to 265 and hides the eraser's
        // bottom edge at 195 and the body's top edge at 260.
        s.Append($"<rect x=\"420\" y=\"185\" width=\"160\" height=\"80\" rx=\"12\" fill=\"{ferrule}\"/>");
        s.Append($"<path d=\"M428 212 L572 212 M428 238 L572 238\" {Fine}/>");
        s.Append("<path d=\"M430 740 L570 740 L500 950 Z\" fill=\"#f3c892\"/>");
        s.Append("</g>");
        // The lead fits the wooden cone: the cone narrows from a half-width of 70 at y 740 to 0 at
        // 950, so at 866 it is 70 * 84 / 210 = 28, giving x 472 to 528.
        s.Append("<g id=\"tint\" fill=\"#ffffff\"><path d=\"M500 950 L472 866 L528 866 Z\"/></g>");
        s.Append(InkGroup);
        // Repeats the cone's outline on top, since the tinted lead has just covered the inner half
        // of it.
        s.Append("<path d=\"M430 740 L570 740 L500 950 Z\"/><path d=\"M472 866 L528 866\" stroke-width=\"10\"/>");
        s.Append("<path d=\"M455 740 Q465 752 476 740 Q488 752 500 740 Q512 752 524 740 Q535 752 545 740\" stroke-width=\"8\"/>");
        s.Append("</g>");
        return s.ToString();
    }

    /// <summary>
    /// The tinted wax comes first so that the wrapper, y 360 to 730, lies over its middle. The ink
    /// paths are left open and trace only the wax that sticks out at either end.
    /// </summary>
    private static string Crayon() =>
        "<g id=\"tint\" fill=\"#ffffff\">" +
        "<path d=\"M420 310 Q420 235 500 235 Q580 235 580 310 L580 785 L420 785 Z\"/>" +
        "<path d=\"M420 785 L580 785 L548 912 Q500 950 452 912 Z\"/>" +
        "</g>" +
        $"<g id=\"wrap\" {Line}>" +
        "<rect x=\"405\" y=\"360\" width=\"190\" height=\"370\" rx=\"16\" fill=\"#5ab0e8\"/>" +
        "<rect x=\"405\" y=\"392\" width=\"190\" height=\"22\" fill=\"#2f78b8\" stroke=\"none\"/>" +
        "<rect x=\"405\" y=\"676\" width=\"190\" height=\"22\" fill=\"#2f78b8\" stroke=\"none\"/>" +
        "<ellipse cx=\"500\" cy=\"545\" rx=\"62\" ry=\"82\" fill=\"#ffffff\" stroke-width=\"10\"/>" +
        "<path d=\"M500 495 L514 526 L548 529 L522 551 L530 584 L500 567 L470 584 L478 551 L452 529 L486 526 Z\" fill=\"#ffc23d\" stroke-width=\"8\"/>" +
        "</g>" +
        InkGroup +
        "<path d=\"M420 360 L420 310 Q420 235 500 235 Q580 235 580 310 L580 360\"/>" +
        "<path d=\"M420 730 L420 785 L452 912 Q500 950 548 912 L580 785 L580 730\"/>" +
        "<path d=\"M420 785 L580 785\" stroke-width=\"10\"/>" +
        $"<path d=\"M470 265 Q500 255 530 265\" {Fine}/>" +
        "</g>";

    /// <summary>
    /// The tinted end plug, band and nib carry no outline of their own, as it would be tinted too.
    /// The ink group repeats their coordinates, so a change to one of these shapes has to be made
    /// in both places.
    /// </summary>
    private static string Marker() =>
        $"<g id=\"body\" {Line}>" +
        "<rect x=\"425\" y=\"140\" width=\"150\" height=\"620\" rx=\"44\" fill=\"#f4f1fa\"/>" +
        "<path d=\"M438 752 L562 752 L542 845 L458 845 Z\" fill=\"#c9c3d6\"/>" +
        "</g>" +
        "<g id=\"tint\" fill=\"#ffffff\">" +
        "<rect x=\"440\" y=\"88\" width=\"120\" height=\"74\" rx=\"24\"/>" +
        "<rect x=\"425\" y=\"300\" width=\"150\" height=\"96\"/>" +
        "<path d=\"M468 845 L532 845 L524 918 Q500 950 476 918 Z\"/>" +
        "</g>" +
        InkGroup +
        "<rect x=\"440\" y=\"88\" width=\"120\" height=\"74\" rx=\"24\"/>" +
        "<path d=\"M425 300 L575 300 M425 396 L575 396\"/>" +
        "<path d=\"M468 845 L532 845 L524 918 Q500 950 476 918 Z\"/>" +
        "<path d=\"M458 440 L458 700\" stroke=\"#ffffff\" stroke-width=\"18\"/>" +
        "</g>";

    /// <summary>
    /// Two parts take the colour: the window in the barrel and the very point of the nib. The gold
    /// nib is plain, and its outline is repeated in the ink group because the tinted point overlaps
    /// it.
    /// </summary>
    private static string Fountain() =>
        $"<g id=\"body\" {Line}>" +
        "<path d=\"M440 130 Q440 70 500 70 Q560 70 560 130 L560 640 L440 640 Z\" fill=\"#34406b\"/>" +
        "<rect x=\"430\" y=\"565\" width=\"140\" height=\"42\" rx=\"8\" fill=\"#f2b84b\"/>" +
        "<rect x=\"548\" y=\"120\" width=\"26\" height=\"270\" rx=\"13\" fill=\"#f2b84b\" stroke-width=\"10\"/>" +
        "<path d=\"M446 640 L554 640 L542 742 L458 742 Z\" fill=\"#4a4a5e\"/>" +
        "<path d=\"M452 742 L548 742 Q548 830 500 950 Q452 830 452 742 Z\" fill=\"#f2b84b\"/>" +
        "</g>" +
        "<g id=\"tint\" fill=\"#ffffff\">" +
        "<rect x=\"468\" y=\"250\" width=\"64\" height=\"210\" rx=\"32\"/>" +
        "<path d=\"M484 902 Q500 910 516 902 L500 950 Z\"/>" +
        "</g>" +
        InkGroup +
        "<rect x=\"468\" y=\"250\" width=\"64\" height=\"210\" rx=\"32\" stroke-width=\"10\"/>" +
        "<path d=\"M452 742 L548 742 Q548 830 500 950 Q452 830 452 742 Z\"/>" +
        "<path d=\"M500 805 L500 940\" stroke-width=\"8\"/>" +
        $"<circle cx=\"500\" cy=\"795\" r=\"11\" fill=\"{Ink}\" stroke=\"none\"/>" +
        "<path d=\"M478 285 L478 330\" stroke=\"#ffffff\" stroke-width=\"10\" opacity=\"0.7\"/>" +
        "</g>";

    /// <summary>
    /// The pale upper hair and the tinted lower hair meet along one zigzag, from (424, 790) to
    /// (576, 790). Its points appear in the body, tint and ink groups and must stay equal, or a gap
    /// or overlap shows.
    /// </summary>
    private static string Brush() =>
        $"<g id=\"body\" {Line}>" +
        "<path d=\"M472 85 Q500 48 528 85 L556 562 L444 562 Z\" fill=\"#e8584f\"/>" +
        "<path d=\"M483 120 L470 470\" stroke=\"#ffffff\" stroke-width=\"14\" opacity=\"0.45\"/>" +
        "<path d=\"M440 560 L560 560 L566 702 L434 702 Z\" fill=\"#c9c3d6\"/>" +
        $"<path d=\"M440 604 L562 604 M438 648 L564 648\" {Fine}/>" +
        "<path d=\"M436 700 L564 700 L576 790 L538 775 L500 790 L462 775 L424 790 Z\" fill=\"#f3c892\" stroke=\"none\"/>" +
        "</g>" +
        "<g id=\"tint\" fill=\"#ffffff\"><path d=\"M424 790 L462 775 L500 790 L538 775 L576 790 L542 888 L500 950 L458 888 Z\"/></g>" +
        InkGroup +
        "<path d=\"M436 700 L564 700 L576 790 L542 888 L500 950 L458 888 L424 790 Z\"/>" +
        "<path d=\"M424 790 L462 775 L500 790 L538 775 L576 790\" stroke-width=\"10\"/>" +
        $"<path d=\"M470 712 L466 762 M500 712 L500 772 M530 712 L534 762\" {Fine}/>" +
        "</g>";

    /// <summary>
    /// The tinted point starts at y 874 while the shaft runs to 880, so the overlap leaves no gap
    /// between them.
    /// </summary>
    private static string Quill() =>
        $"<g id=\"body\" {Line}>" +
        "<path d=\"M500 705 C395 640 350 390 470 62 C570 210 655 430 565 640 C548 680 525 700 500 705 Z\" fill=\"#efe6ff\"/>" +
        "<path d=\"M392 430 L440 450 M375 330 L430 360 M408 225 L450 260 M600 300 L545 340 M625 420 L560 450 M612 540 L548 560\" stroke=\"#b9a6e8\" stroke-width=\"10\"/>" +
        "<path d=\"M368 430 L400 418 M358 318 L388 322 M628 410 L598 402\" stroke-width=\"12\"/>" +
        "<path d=\"M503 700 Q486 400 470 70\" fill=\"none\" stroke-width=\"10\"/>" +
        "<path d=\"M488 690 L518 690 L514 880 L492 880 Z\" fill=\"#fdf6ec\"/>" +
        "</g>" +
        "<g id=\"tint\" fill=\"#ffffff\"><path d=\"M488 874 L518 874 L500 950 Z\"/></g>" +
        InkGroup +
        "<path d=\"M488 874 L518 874 L500 950 Z\" stroke-width=\"12\"/>" +
        "</g>";

    private static string Wand()
    {
        // One path serves both the tinted fill and its ink outline, so they cannot drift apart.
        // Its lowest point is at 862 + 92 = 954, close to the writing tip.
        var star = StarPath(500, 862, 92, 40);
        return
            $"<g id=\"body\" {Line}>" +
            $"<rect x=\"478\" y=\"60\" width=\"44\" height=\"740\" rx=\"22\" fill=\"{Ink}\"/>" +
            "<rect x=\"478\" y=\"60\" width=\"44\" height=\"120\" rx=\"22\" fill=\"#ffffff\"/>" +
            "<path d=\"M602 640 L612 670 L642 680 L612 690 L602 720 L592 690 L562 680 L592 670 Z\" fill=\"#ffc23d\" stroke-width=\"8\"/>" +
            "<path d=\"M392 560 L400 582 L422 590 L400 598 L392 620 L384 598 L362 590 L384 582 Z\" fill=\"#ff9aa8\" stroke-width=\"8\"/>" +
            "<path d=\"M618 480 L624 496 L640 502 L624 508 L618 524 L612 508 L596 502 L612 496 Z\" fill=\"#6cc5f0\" stroke-width=\"8\"/>" +
            "</g>" +
            $"<g id=\"tint\" fill=\"#ffffff\"><path d=\"{star}\"/></g>" +
            InkGroup +
            $"<path d=\"{star}\" stroke-width=\"14\"/>" +
            $"<circle cx=\"478\" cy=\"848\" r=\"10\" fill=\"{Ink}\" stroke=\"none\"/><circle cx=\"522\" cy=\"848\" r=\"10\" fill=\"{Ink}\" stroke=\"none\"/>" +
            "<path d=\"M480 874 Q500 892 520 874\" stroke-width=\"9\"/>" +
            "</g>";
    }

    /// <summary>A five-pointed star with one point straight down, so the wand writes with its tip.</summary>
    private static string StarPath(float cx, float cy, float outer, float inner)
    {
        var s = new StringBuilder("M");
        for (var i = 0; i < 10; i++)
        {
            var r = i % 2 == 0 ? outer : inner;
            // Starts at 90 degrees, which is straight down because y grows downwards, and advances
            // 36 degrees a step. For the wand, i = 0 gives (500, 954) and i = 1, on the inner
            // radius, gives about (476.5, 894.4).
            var a = MathF.PI / 2 + MathF.PI * i / 5;
            if (i > 0) s.Append(" L");
            // The invariant culture keeps the decimal point; a comma, as in "476,5", would be read
            // as two numbers in path data.
            s.Append(string.Create(CultureInfo.InvariantCulture, $"{cx + MathF.Cos(a) * r:0.#} {cy + MathF.Sin(a) * r:0.#}"));
        }
        return s.Append(" Z").ToString();
    }
}
