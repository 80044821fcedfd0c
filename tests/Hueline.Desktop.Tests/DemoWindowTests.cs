namespace Hueline.Desktop.Tests;

public class DemoWindowTests(XServer display) : IClassFixture<XServer>
{
    private static string Q(string s) => "'" + s.Replace("'", "'\\''") + "'";

    private static void AssertDemo(string png, bool clicked)
    {
        var img = DesktopRun.LoadPng(png);
        Assert.Equal(540, img.Width);
        Assert.Equal(960, img.Height);
        // The animated texture keeps to warm oranges and pinks.
        var (r, g, b) = DesktopRun.Pixel(img, 155, 326);
        Assert.True(r > 200 && g is > 60 and < 210 && b < 190, $"plasma pixel was {r},{g},{b}");
        // The blue ball is somewhere on its track.
        var blue = Enumerable.Range(0, 540).Count(x => DesktopRun.Pixel(img, x, 614) is var p && p.B > 180 && p.R < 120);
        Assert.True(blue > 40, $"ball pixels on its track: {blue}");
        // Dark ink where the level title is drawn.
        var ink = 0;
        for (var y = 40; y < 120; y++)
        for (var x = 150; x < 390; x++)
            if (DesktopRun.Pixel(img, x, y) is var p && p.R < 110 && p.G < 110 && p.B < 120) ink++;
        Assert.True(ink > 300, $"title ink pixels: {ink}");
        // The button face turns green once clicked.
        var (br, bg, bb) = DesktopRun.Pixel(img, 225, 810);
        if (clicked) Assert.True(bg > 150 && br < 120, $"clicked button was {br},{bg},{bb}");
        else Assert.True(br > 200 && bg < 160, $"idle button was {br},{bg},{bb}");
    }

    [SkippableFact]
    public void Scripted_click_on_the_demo_button_shows_in_the_screenshot()
    {
        Skip.If(DesktopRun.SkipReason != null, DesktopRun.SkipReason);
        var dir = Directory.CreateTempSubdirectory("hueline-demo");
        var script = Path.Combine(dir.FullName, "click.txt");
        File.WriteAllText(script, "# press and release on the tone button, then paint a stroke across the card\n" +
            "0.50 down 540 1620\n0.60 up\n1.00 down 640 650\n1.20 move 760 650\n1.40 move 900 650\n1.50 up\n");
        var png = Path.Combine(dir.FullName, "shot.png");
        var (code, output) = DesktopRun.Shell(display,
            $"dotnet {Q(DesktopRun.Executable)} --data-dir {Q(dir.FullName)} --scene Demo --frames 150 --screenshot {Q(png)} --script {Q(script)}");
        Assert.True(code == 0, output);
        Assert.Contains("demo button clicked (1)", output);
        AssertDemo(png, clicked: true);
        // The stroke across the paint card (reference y 650 is screen y 325).
        var img = DesktopRun.LoadPng(png);
        var painted = Enumerable.Range(330, 110).Count(x => DesktopRun.Pixel(img, x, 325) is var p && p.B > 140 && p.R < 150 && p.G < 130);
        Assert.True(painted > 50, $"painted pixels along the stroke: {painted}");
    }

    [SkippableFact]
    public void Real_mouse_click_under_the_display_reaches_the_button()
    {
        Skip.If(DesktopRun.SkipReason != null, DesktopRun.SkipReason);
        Skip.If(DesktopRun.Which("xdotool") == null, "xdotool is not installed");
        var dir = Directory.CreateTempSubdirectory("hueline-mouse");
        var png = Path.Combine(dir.FullName, "shot.png");
        var quit = Path.Combine(dir.FullName, "quit");
        var log = Path.Combine(dir.FullName, "out.txt");
        // The window shows 540×960; the button's centre is at (270, 810) inside it. The click waits for
        // the button to be drawn (frames are running, so the held button is seen), the end for the
        // click to show, each at most half a minute.
        var cmd = $$"""
            within() { local end=$((SECONDS + 30)); until "$@"; do [ $SECONDS -lt $end ] || return 1; sleep 0.1; done; }
            dotnet {{Q(DesktopRun.Executable)}} --data-dir {{Q(dir.FullName)}} --scene Demo --quit-file {{Q(quit)}} --screenshot {{Q(png)}} >{{Q(log)}} 2>&1 &
            pid=$!
            wid=$(timeout 30 xdotool search --sync --onlyvisible --name Hueline | head -n 1)
            [ -n "$wid" ] || { echo "window never appeared"; kill $pid; wait $pid; cat {{Q(log)}}; exit 3; }
            face() { import -window "$wid" -crop 1x1+225+810 -depth 8 txt:- 2>/dev/null | tail -n 1 | sed -n 's/^[^(]*(\([0-9]*\),\([0-9]*\),.*/\1 \2/p'; }
            idle() { read -r r g <<< "$(face)"; [ "${r:-0}" -gt 200 ] && [ "${g:-255}" -lt 160 ]; }
            turned() { read -r r g <<< "$(face)"; [ "${r:-255}" -lt 120 ] && [ "${g:-0}" -gt 150 ]; }
            within idle || echo "the button was never drawn"
            xdotool mousemove --window "$wid" 270 810
            sleep 0.2
            xdotool mousedown 1; sleep 0.1; xdotool mouseup 1
            within turned || echo "the button never turned"
            touch {{Q(quit)}}
            wait $pid; code=$?
            cat {{Q(log)}}
            exit $code
            """;
        var (code, output) = DesktopRun.Shell(display, cmd);
        Assert.True(code == 0, output);
        Assert.Contains("demo button clicked (1)", output);
        AssertDemo(png, clicked: true);
    }
}

public class FullScreenTests(XServer display) : IClassFixture<XServer>
{
    private static string Q(string s) => "'" + s.Replace("'", "'\\''") + "'";

    /// <summary>
    /// Under Xvfb (1080×1920): --fullscreen covers the display, F11 goes back to the 540×960 window,
    /// F11 again covers the display; with no window manager and with one.
    /// </summary>
    [SkippableTheory]
    [InlineData("")]
    [InlineData("openbox")]
    public void Full_screen_covers_the_display_and_F11_goes_back_to_the_window(string windowManager)
    {
        Skip.If(DesktopRun.SkipReason != null, DesktopRun.SkipReason);
        Skip.If(DesktopRun.Which("xdotool") == null, "xdotool is not installed");
        Skip.If(windowManager != "" && DesktopRun.Which(windowManager) == null, $"{windowManager} is not installed");
        var dir = Directory.CreateTempSubdirectory("hueline-full");
        // Through the splash: the internet probe is pointed nowhere, never at a public page.
        Directory.CreateDirectory(Path.Combine(dir.FullName, "config"));
        File.WriteAllText(Path.Combine(dir.FullName, "config", "ads.json"), """{ "probeUrl": "" }""");
        var png = Path.Combine(dir.FullName, "shot.png");
        var quit = Path.Combine(dir.FullName, "quit");
        // Each step waits for what it needs to see (the window manager's mark on the root window, the
        // window's size), at most half a minute, and the game ends once the steps are done.
        var startManager = windowManager == "" ? "" :
            windowManager + " >/dev/null 2>&1 & wm=$!; within managed || { echo \"no window manager\"; kill $wm; exit 3; }";
        var cmd = $$"""
            within() { local end=$((SECONDS + 30)); until "$@"; do [ $SECONDS -lt $end ] || return 1; sleep 0.1; done; }
            managed() { xprop -root _NET_SUPPORTING_WM_CHECK | grep -q "window id"; }
            {{startManager}}
            dotnet {{Q(DesktopRun.Executable)}} --data-dir {{Q(dir.FullName)}} --fullscreen --quit-file {{Q(quit)}} --screenshot {{Q(png)}} &
            pid=$!
            wid=$(timeout 30 xdotool search --sync --onlyvisible --name Hueline | head -n 1)
            [ -n "$wid" ] || { echo "window never appeared"; kill $pid; exit 3; }
            size() { xdotool getwindowgeometry --shell "$wid" | grep -E '^(WIDTH|HEIGHT)=' | tr '\n' ' ' | sed 's/ $//'; }
            sized() { [ "$(size)" = "$1" ]; }
            # The size once it is the one expected (after the wait, whatever it is).
            reach() { within sized "$1"; size; }
            # Keys go to the focused window: on a busy machine the manager may not have given it focus yet.
            press() { timeout 10 xdotool windowfocus --sync "$wid" 2>/dev/null || true; xdotool key "$1"; }
            echo "full: $(reach 'WIDTH=1080 HEIGHT=1920')"
            press F11; echo "windowed: $(reach 'WIDTH=540 HEIGHT=960')"
            press F11; echo "again: $(reach 'WIDTH=1080 HEIGHT=1920')"
            touch {{Q(quit)}}
            wait $pid; code=$?
            {{(windowManager == "" ? "" : "kill $wm; wait $wm")}}
            exit $code
            """;
        var (code, output) = DesktopRun.Shell(display, cmd);
        Assert.True(code == 0, output);
        Assert.Contains("full: WIDTH=1080 HEIGHT=1920", output);
        Assert.Contains("windowed: WIDTH=540 HEIGHT=960", output);
        Assert.Contains("again: WIDTH=1080 HEIGHT=1920", output);
        var img = DesktopRun.LoadPng(png);
        Assert.Equal((1080, 1920), (img.Width, img.Height));
    }
}

public class QuietClickTests(XServer display) : IClassFixture<XServer>
{
    private static string Q(string s) => "'" + s.Replace("'", "'\\''") + "'";

    /// <summary>
    /// A click whose press and release both come between two frames (xdotool sends them back to back;
    /// a player's quick click does the same while the quiet screen draws 10 frames a second) still
    /// reaches the buttons: the gear opens the settings and the music switch turns the music off.
    /// </summary>
    [SkippableFact]
    public void Clicks_shorter_than_a_frame_reach_the_buttons_of_a_quiet_screen()
    {
        Skip.If(DesktopRun.SkipReason != null, DesktopRun.SkipReason);
        Skip.If(DesktopRun.Which("xdotool") == null, "xdotool is not installed");
        var dir = Directory.CreateTempSubdirectory("hueline-click");
        Directory.CreateDirectory(Path.Combine(dir.FullName, "config"));
        File.WriteAllText(Path.Combine(dir.FullName, "config", "ads.json"), "{ \"enabled\": false, \"probeUrl\": \"\" }");
        var game = $"dotnet {Q(DesktopRun.Executable)} --data-dir {Q(dir.FullName)}";
        var quit = Path.Combine(dir.FullName, "quit");
        // Pointer moves without a button are no input to the game, so the screen stays quiet.
        var cmd = $$"""
            {{game}} --scene Gameplay --quit-file {{Q(quit)}} &
            pid=$!
            wid=$(timeout 30 xdotool search --sync --onlyvisible --name Hueline | head -n 1)
            [ -n "$wid" ] || { echo "window never appeared"; kill $pid; exit 3; }
            sleep 5
            xdotool mousemove --window "$wid" 55 55; sleep 2; xdotool click 1
            sleep 2.5
            xdotool mousemove --window "$wid" 380 300; sleep 2; xdotool click 1
            sleep 1.5
            touch {{Q(quit)}}; wait $pid
            {{game}} --headless --frames 1 --dump-prefs
            """;
        var (code, output) = DesktopRun.Shell(display, cmd, timeoutSeconds: 180);
        Assert.True(code == 0, output);
        Assert.Contains("BGMValue=0", output);
    }
}
