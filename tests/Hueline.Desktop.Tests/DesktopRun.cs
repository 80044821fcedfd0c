/*
 * Runs shell commands for the desktop tests and reads the screenshots they leave. Tests ask
 * SkipReason first, build a command around Executable and pass it to Shell, which uses a virtual
 * display when xvfb-run is on the PATH. LoadPng and Pixel then give them the colours to check.
 */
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

    public static string? Xvfb => Which("xvfb-run");

    /// <summary>Why desktop tests cannot run here, or null when they can.</summary>
    public static string? SkipReason =>
        Xvfb != null ? null :
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ? null :
        "neither xvfb-run nor a display is available";

    public static string? Which(string tool)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
        {
            var p = Path.Combine(dir, tool);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    /// <summary>Runs a shell command line inside the display; returns exit code and output.</summary>
    public static (int Code, string Output) Shell(string command, int timeoutSeconds = 120)
    {
        var psi = new ProcessStartInfo("bash")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (Xvfb != null)
        {
            // The outer bash runs xvfb-run as a script, which starts a second bash for the command
            // inside the virtual display. The -a option picks a free display number.
            psi.ArgumentList.Add(Xvfb);
            psi.ArgumentList.Add("-a");
            psi.ArgumentList.Add("-s");
            psi.ArgumentList.Add("-screen 0 1080x1920x24");
            psi.ArgumentList.Add("bash");
        }
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add(command);
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        using var p = Process.Start(psi)!;
        // Both streams are read while the process runs; a full pipe that nobody reads would block
        // it, and it would never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            // Kills the children of bash too, since a survivor could hold the pipes open and keep
            // the reads below waiting.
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
