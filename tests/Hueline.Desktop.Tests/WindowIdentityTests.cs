/*
 * Starts the game in a window, reads the window's X properties with xprop and compares them with
 * the expected title and class and with the icon.png beside the executable. The script asks the
 * game to quit only after both reads, because the properties vanish with the window. All checks
 * then work on the text xprop printed.
 */
namespace Hueline.Desktop.Tests;

/// <summary>What the desktop learns from the window: its title, its class (the menu entry's StartupWMClass) and its icon.</summary>
public class WindowIdentityTests(XServer display) : IClassFixture<XServer>
{
    private static string Q(string s) => "'" + s.Replace("'", "'\\''") + "'";

    [SkippableFact]
    public void The_window_carries_the_games_title_class_and_icon()
    {
        Skip.If(DesktopRun.SkipReason != null, DesktopRun.SkipReason);
        Skip.If(DesktopRun.Which("xdotool") == null || DesktopRun.Which("xprop") == null, "xdotool or xprop is not installed");
        var dir = Directory.CreateTempSubdirectory("hueline-identity");
        Directory.CreateDirectory(Path.Combine(dir.FullName, "config"));
        File.WriteAllText(Path.Combine(dir.FullName, "config", "ads.json"), """{ "probeUrl": "" }""");
        var quit = Path.Combine(dir.FullName, "quit");
        // The last command is the wait, so the exit code is the game's; 3 means that no window
        // appeared within 30 seconds. The 32c format makes xprop print the icon as plain unsigned
        // numbers separated by commas, which the parsing below relies on.
        var (code, output) = DesktopRun.Shell(display, $$"""
            dotnet {{Q(DesktopRun.Executable)}} --data-dir {{Q(dir.FullName)}} --quit-file {{Q(quit)}} >/dev/null 2>&1 &
            pid=$!
            wid=$(timeout 30 xdotool search --sync --onlyvisible --name Hueline | head -n 1)
            [ -n "$wid" ] || { echo "window never appeared"; kill $pid; exit 3; }
            xprop -id "$wid" WM_CLASS _NET_WM_NAME
            xprop -id "$wid" -notype 32c _NET_WM_ICON
            touch {{Q(quit)}}; wait $pid
            """);
        Assert.True(code == 0, output);
        Assert.Contains("WM_CLASS(STRING) = \"Hueline\", \"Hueline\"", output);
        Assert.Contains("_NET_WM_NAME(UTF8_STRING) = \"Hueline\"", output);

        // The icon as the window gives it (width, height, then ARGB per pixel) is the shipped PNG.
        var line = output.Split('\n').Single(l => l.StartsWith("_NET_WM_ICON"));
        var values = line[(line.IndexOf('=') + 1)..].Split(',').Select(v => uint.Parse(v.Trim())).ToArray();
        var png = DesktopRun.LoadPng(Path.Combine(Path.GetDirectoryName(DesktopRun.Executable)!, "icon.png"));
        Assert.Equal((png.Width, png.Height), ((int)values[0], (int)values[1]));
        // Two numbers for the size, then one for each pixel: a 64×64 icon would give 4098. An
        // exact count also rules out a second size appended to the property.
        Assert.Equal(2 + png.Width * png.Height, values.Length);
        for (var i = 0; i < png.Width * png.Height; i++)
        {
            var argb = values[2 + i];
            // The PNG holds four bytes a pixel in the order red, green, blue, alpha, while the
            // window packs alpha highest. Opaque 255, 128, 0 becomes FFFF8000.
            var expected = ((uint)png.Data[i * 4 + 3] << 24) | ((uint)png.Data[i * 4] << 16) | ((uint)png.Data[i * 4 + 1] << 8) | png.Data[i * 4 + 2];
            // A fully transparent pixel shows no colour, so a difference in its colour bytes does
            // not count.
            if (png.Data[i * 4 + 3] == 0) continue;
            Assert.True(expected == argb, $"icon pixel {i % png.Width},{i / png.Width}: {argb:X8}, not {expected:X8}");
        }
        dir.Delete(true);
    }
}
