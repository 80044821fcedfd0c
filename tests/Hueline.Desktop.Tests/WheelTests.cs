/*
 * Plays a burst of wheel turns into the real game window and measures from two screenshots how far
 * the gallery moved. A shell script starts the game, opens the gallery with a click, takes a
 * picture, sends the turns, takes another and asks the game to quit through a file. The test then
 * counts the turns in the game's log and passes both pictures to RowShift, so a lost turn and a
 * wrong distance fail separately.
 */
namespace Hueline.Desktop.Tests;

public class WheelTests(XServer display) : IClassFixture<XServer>
{
    private static string Q(string s) => "'" + s.Replace("'", "'\\''") + "'";

    /// <summary>How far up the rows of <paramref name="after"/> moved against <paramref name="before"/> (the best match within the band).</summary>
    private static int RowShift(string before, string after, int top, int bottom, int most)
    {
        var a = DesktopRun.LoadPng(before);
        var b = DesktopRun.LoadPng(after);
        var best = (Shift: 0, Diff: long.MaxValue);
        // A positive d means the content moved up: with d = 270, row 600 of the first picture is
        // compared with row 330 of the second. The range must stay smaller than the band's height,
        // because a shift that leaves no rows to compare would sum to 0 and win.
        for (var d = -most; d <= most; d++)
        {
            long diff = 0;
            for (var y = top; y < bottom; y += 2)
            {
                var y2 = y - d;
                if (y2 < top || y2 >= bottom) continue;
                for (var x = 20; x < a.Width - 20; x += 6)
                {
                    var (r1, g1, b1) = DesktopRun.Pixel(a, x, y);
                    var (r2, g2, b2) = DesktopRun.Pixel(b, x, y2);
                    diff += Math.Abs(r1 - r2) + Math.Abs(g1 - g2) + Math.Abs(b1 - b2);
                }
            }
            // The strict comparison keeps the first of equal matches, which is the lowest d.
            if (diff < best.Diff) best = (d, diff);
        }
        return best.Shift;
    }

    /// <summary>
    /// Three turns of the wheel sent back to back (within one frame of the quiet screen, which draws 10
    /// a second) all reach the gallery: three notches each scroll it 180 canvas units, 270 pixels.
    /// </summary>
    [SkippableFact]
    public void Wheel_turns_in_a_quick_burst_all_scroll_the_gallery()
    {
        Skip.If(DesktopRun.SkipReason != null, DesktopRun.SkipReason);
        Skip.If(DesktopRun.Which("xdotool") == null || DesktopRun.Which("import") == null, "xdotool or ImageMagick is not installed");
        var dir = Directory.CreateTempSubdirectory("hueline-wheel");
        Directory.CreateDirectory(Path.Combine(dir.FullName, "config"));
        File.WriteAllText(Path.Combine(dir.FullName, "config", "ads.json"), "{ \"enabled\": false, \"probeUrl\": \"\" }");
        string F(string name) => Q(Path.Combine(dir.FullName, name));
        // The gallery button sits at (55, 295) of the 540×960 window; the panel's tiles under (270, 600).
        var cmd = $$"""
            dotnet {{Q(DesktopRun.Executable)}} --data-dir {{Q(dir.FullName)}} --scene Gameplay --log-level debug --quit-file {{F("quit")}} >{{F("out.txt")}} 2>&1 &
            pid=$!
            wid=$(timeout 30 xdotool search --sync --onlyvisible --name Hueline | head -n 1)
            [ -n "$wid" ] || { echo "window never appeared"; kill $pid; wait $pid; cat {{F("out.txt")}}; exit 3; }
            sleep 4
            xdotool mousemove --window "$wid" 55 295; sleep 0.3; xdotool click 1
            sleep 3
            xdotool mousemove --window "$wid" 270 600; sleep 1.5
            import -window "$wid" {{F("before.png")}}
            xdotool click --repeat 3 --delay 1 5
            sleep 2
            import -window "$wid" {{F("after.png")}}
            touch {{F("quit")}}
            wait $pid; code=$?
            cat {{F("out.txt")}}
            exit $code
            """;
        // The exit code is the game's own, taken after it quit, or 3 when no window came up. The
        // output is the game's log, printed once the game has ended.
        var (code, output) = DesktopRun.Shell(display, cmd, timeoutSeconds: 180);
        Assert.True(code == 0, output);
        // Button 5 is a wheel turn down, logged as -1 at the place the pointer was moved to before
        // the burst.
        var turns = output.Split('\n').Where(l => l.StartsWith("wheel -1 at 270,600")).ToList();
        Assert.True(turns.Count == 3, output);
        // The band leaves out the top 140 and bottom 20 rows of the 960, and the search reaches 50
        // pixels beyond the expected 270.
        var shift = RowShift(Path.Combine(dir.FullName, "before.png"), Path.Combine(dir.FullName, "after.png"), 140, 940, 320);
        // 270 is the sum of the three turns, 90 pixels each, so one lost turn would show as about
        // 180, well outside the 2 pixels allowed.
        Assert.True(Math.Abs(shift - 270) <= 2, $"the gallery moved {shift} px up (expected 270)\n{string.Join("\n", turns)}");
    }
}
