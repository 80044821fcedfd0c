using System.Text.RegularExpressions;

namespace Hueline.Desktop.Tests;

/// <summary>
/// Quiet frames draw only the regions that changed over the frame kept in the back buffer; the check
/// run draws each of them whole as well and counts the frames whose pixels differ. The trace screen,
/// the panels and the refused driver are classes of their own so that their windows run side by side.
/// </summary>
internal static class QuietDrawing
{
    public static string Q(string s) => "'" + s.Replace("'", "'\\''") + "'";

    public static string DataDir()
    {
        var dir = Directory.CreateTempSubdirectory("hueline-quiet");
        Directory.CreateDirectory(Path.Combine(dir.FullName, "config"));
        File.WriteAllText(Path.Combine(dir.FullName, "config", "ads.json"), "{ \"probeUrl\": \"\" }");
        return dir.FullName;
    }

    public static void FramesDrawnInPartMatchWholeDrawings(XServer display, string screen, string antialias, string taps)
    {
        Skip.If(DesktopRun.SkipReason != null, DesktopRun.SkipReason);
        var dir = DataDir();
        var script = Path.Combine(dir, "taps.txt");
        File.WriteAllText(script, "# " + screen + "\n" + taps);
        var (code, output) = DesktopRun.Shell(display,
            $"dotnet {Q(DesktopRun.Executable)} --data-dir {Q(dir)} --scene Gameplay --antialias {antialias} " +
            $"--quit-after-quiet 20 --stats --verify-quiet --script {Q(script)}", timeoutSeconds: 180);
        Assert.True(code == 0, output);
        AssertInPartMatchWhole(output, "quiet", 10, screen + ": ");
    }

    /// <summary>The run's --stats line for <paramref name="kind"/> frames: enough drawn in part, none differing from a whole drawing.</summary>
    public static void AssertInPartMatchWhole(string output, string kind, int atLeast, string what = "")
    {
        var line = Regex.Match(output, kind + @" frames: (\d+) drawn whole, (\d+) in part .*; checked against whole drawings: (\d+) differ");
        Assert.True(line.Success, output);
        Assert.True(int.Parse(line.Groups[2].Value) >= atLeast, $"{what}too few frames drawn in part: {line.Value}");
        Assert.Equal("0", line.Groups[3].Value);
    }
}

public class QuietTraceScreenTests(XServer display) : IClassFixture<XServer>
{
    [SkippableTheory]
    [InlineData("on")]
    [InlineData("off")]
    public void Frames_drawn_only_where_they_changed_match_whole_drawings(string antialias) =>
        QuietDrawing.FramesDrawnInPartMatchWholeDrawings(display, "trace screen", antialias, "");
}

public class QuietPanelTests(XServer display) : IClassFixture<XServer>
{
    [SkippableTheory]
    [InlineData("settings panel", "0.40 down 110 110\n0.50 up\n")]
    [InlineData("gallery panel", "0.40 down 110 590\n0.50 up\n")]
    public void Frames_drawn_only_where_they_changed_match_whole_drawings(string screen, string taps) =>
        QuietDrawing.FramesDrawnInPartMatchWholeDrawings(display, screen, "on", taps);
}

/// <summary>
/// Tracing and colouring frames change a small share of the view (the line, the pen, the paint): they
/// are drawn in part too, and each is drawn whole as well and compared, with smoothing on and off.
/// </summary>
public class ActiveInPartsTests(XServer display) : IClassFixture<XServer>
{
    private static string Q(string s) => QuietDrawing.Q(s);

    [SkippableTheory]
    [InlineData("on")]
    [InlineData("off")]
    public void Playing_frames_drawn_only_where_they_changed_match_whole_drawings(string antialias)
    {
        Skip.If(DesktopRun.SkipReason != null, DesktopRun.SkipReason);
        var dir = QuietDrawing.DataDir();
        var (code, output) = DesktopRun.Shell(display,
            $"dotnet {Q(DesktopRun.Executable)} --data-dir {Q(dir)} --scene Gameplay --antialias {antialias} " +
            "--autoplay --frames 900 --stats --verify-quiet", timeoutSeconds: 180);
        Assert.True(code == 0, output);
        QuietDrawing.AssertInPartMatchWhole(output, "active", 100);
    }
}

public class QuietRefusedTests(XServer display) : IClassFixture<XServer>
{
    private static string Q(string s) => QuietDrawing.Q(s);

    /// <summary>
    /// A driver that refuses to show rectangles in place (forced here) leaves quiet frames to be drawn
    /// whole and swapped: one line says so, nothing is drawn in part, and the last frame is whole.
    /// </summary>
    [SkippableFact]
    public void Quiet_frames_are_drawn_whole_when_showing_in_place_is_refused()
    {
        Skip.If(DesktopRun.SkipReason != null, DesktopRun.SkipReason);
        var dir = QuietDrawing.DataDir();
        var script = Path.Combine(dir, "taps.txt");
        File.WriteAllText(script, "# trace screen\n");
        var png = Path.Combine(dir, "shot.png");
        var (code, output) = DesktopRun.Shell(display,
            $"HUELINE_QUIET_IN_PLACE=0 dotnet {Q(DesktopRun.Executable)} --data-dir {Q(dir)} --scene Gameplay " +
            $"--quit-after-quiet 20 --stats --verify-quiet --script {Q(script)} --screenshot {Q(png)}", timeoutSeconds: 180);
        Assert.True(code == 0, output);
        Assert.Single(Regex.Matches(output, "quiet frames drawn whole: switched off"));
        Assert.Matches(@"quiet frames: 0 drawn whole, 0 in part .*; checked against whole drawings: 0 differ", output);
        Assert.Matches(@"active frames: 0 drawn whole, 0 in part", output);
        // The top bar and the picture: neither half of the last frame is left blank.
        var img = DesktopRun.LoadPng(png);
        Assert.True(Distinct(img, 0, img.Height / 2) > 3 && Distinct(img, img.Height / 2, img.Height) > 3, "a half of the last frame is blank");
    }

    private static int Distinct(StbImageSharp.ImageResult img, int y0, int y1)
    {
        var seen = new HashSet<(byte, byte, byte)>();
        for (var y = y0; y < y1; y += 7)
            for (var x = 0; x < img.Width; x += 7)
                seen.Add(DesktopRun.Pixel(img, x, y));
        return seen.Count;
    }
}
