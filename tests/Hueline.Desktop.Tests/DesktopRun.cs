using System.Diagnostics;
using StbImageSharp;

namespace Hueline.Desktop.Tests;

/// <summary>Starts the real executable, under Xvfb where it is installed, or on the desktop's own display.</summary>
internal static class DesktopRun
{
    public static string RepoRoot
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Hueline.sln"))) dir = dir.Parent;
            return dir?.FullName ?? throw new InvalidOperationException("repository root not found");
        }
    }

    public static string Executable
    {
        get
        {
            // The test's own output path names the configuration (bin/Debug/net10.0).
            var tfmDir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            // For a path ending in bin/Debug/net10.0 the parent is Debug, so the tests start the
            // program built in their own configuration.
            var config = tfmDir.Parent!.Name;
            return Path.Combine(RepoRoot, "src", "Hueline.Desktop", "bin", config, "net10.0", "Hueline.Desktop.dll");
        }
    }

    public static string? Xvfb => Which("Xvfb");

    /// <summary>Why desktop tests cannot run here, or null when they can.</summary>
    public static string? SkipReason =>
        Xvfb != null ? null :
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ? null :
        "neither Xvfb nor a display is available";

    public static string? Which(string tool)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
        {
            var p = Path.Combine(dir, tool);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    /// <summary>Runs a shell command line on the display; returns exit code and output.</summary>
    public static (int Code, string Output) Shell(XServer display, string command, int timeoutSeconds = 120)
    {
        var psi = new ProcessStartInfo("bash")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add(command);
        if (display.Name != null) psi.Environment["DISPLAY"] = display.Name;
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            return (-1, "timed out\n" + stdout.Result + stderr.Result);
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    public static ImageResult LoadPng(string path)
    {
        using var fs = File.OpenRead(path);
        return ImageResult.FromStream(fs, ColorComponents.RedGreenBlueAlpha);
    }

    public static (byte R, byte G, byte B) Pixel(ImageResult img, int x, int y)
    {
        // Four bytes per pixel, row by row: at width 540, pixel (225, 810) starts at byte (810 ×
        // 540 + 225) × 4 = 1,750,500. An x past the width reads from the next row.
        var i = (y * img.Width + x) * 4;
        return (img.Data[i], img.Data[i + 1], img.Data[i + 2]);
    }
}

/// <summary>
/// One X server (1080×1920) for all the runs of a test class, whose cases run one after another: a
/// server per run cost its start-up each time. Without Xvfb, runs use the desktop's own display.
/// </summary>
public sealed class XServer : IDisposable
{
    private readonly Process? _server;

    /// <summary>The DISPLAY the runs use; null leaves the desktop's own.</summary>
    public string? Name { get; }

    public XServer()
    {
        if (DesktopRun.Xvfb is not { } xvfb) return;
        var psi = new ProcessStartInfo(xvfb)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The server picks a free display itself and writes its number once it accepts clients, so
        // neither a guessed number nor a wait is needed, and classes starting together cannot collide.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1080x1920x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        _server = Process.Start(psi)!;
        var errors = _server.StandardError.ReadToEndAsync();
        var line = _server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(60)) || !int.TryParse(line.Result, out var number))
        {
            Stop();
            throw new InvalidOperationException("Xvfb did not start: " + (errors.Wait(TimeSpan.FromSeconds(5)) ? errors.Result : ""));
        }
        Name = ":" + number;
    }

    private void Stop()
    {
        if (_server == null) return;
        try
        {
            if (!_server.HasExited) _server.Kill();
            _server.WaitForExit();
        }
        catch (InvalidOperationException) { }
        _server.Dispose();
    }

    public void Dispose() => Stop();
}
