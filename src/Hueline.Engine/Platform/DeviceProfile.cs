/*
 * Describes the machine as an immutable record that callers take from a built-in preset, a
 * key=value file or readings of the operating system. FromFile layers the file's values over
 * Default, while ReadFromSystem gathers memory and processor figures through private readers that
 * fall back to other sources, or to 0, when one gives nothing. The static views Device and Screen
 * look up the current runtime on each access and use fixed desktop-like values when there is none.
 */
using System.Globalization;
using System.Runtime.InteropServices;

namespace Hueline.Engine;

/// <summary>What the game knows about the machine: memory, processor, platform and screen.</summary>
public sealed record DeviceProfile
{
    public string Name { get; init; } = "desktop";
    public long TotalMemoryMb { get; init; }
    public long AvailableMemoryMb { get; init; }
    /// <summary>
    /// 0 when ReadFromSystem finds no readable clock speed, so treat it as unknown rather than as
    /// slow.
    /// </summary>
    public int ProcessorFrequencyMhz { get; init; }
    public int ProcessorCount { get; init; }
    /// <summary>"Android", "Linux", "Windows", "macOS" …</summary>
    public string Platform { get; init; } = "Linux";
    /// <summary>Hardware name and board platform as an Android device reports them; empty elsewhere.</summary>
    public string Hardware { get; init; } = "";
    public string BoardPlatform { get; init; } = "";
    public string Model { get; init; } = "";
    public int ScreenWidth { get; init; } = 1080;
    public int ScreenHeight { get; init; } = 1920;
    public float Dpi { get; init; } = 96;
    public float BatteryLevel { get; init; } = -1;
    /// <summary>The display's refresh rate in Hz; 0 where nobody knows it (headless, a profile without it).</summary>
    public int RefreshRate { get; init; }

    /// <summary>
    /// The comparison is exact and FromFile keeps a value's case, so platform=android in a file
    /// yields false here.
    /// </summary>
    public bool IsAndroid => Platform == "Android";

    /// <summary>
    /// Doubles as the base that FromFile fills in and as Device.Profile's answer when no runtime is
    /// current. Platform comes from the running machine; the other figures are fixed.
    /// </summary>
    public static DeviceProfile Default { get; } = new()
    {
        Name = "default", TotalMemoryMb = 8192, AvailableMemoryMb = 4096, ProcessorFrequencyMhz = 2400, ProcessorCount = 8,
        Platform = CurrentPlatformName(), ScreenWidth = 1080, ScreenHeight = 1920, Dpi = 96,
    };

    public static DeviceProfile Phone { get; } = new()
    {
        Name = "phone", TotalMemoryMb = 4096, AvailableMemoryMb = 1800, ProcessorFrequencyMhz = 2200, ProcessorCount = 8,
        Platform = "Android", Hardware = "qcom", BoardPlatform = "sm6150", Model = "phone",
        ScreenWidth = 1080, ScreenHeight = 1920, Dpi = 420,
    };

    public static DeviceProfile TallPhone { get; } = new()
    {
        Name = "tall", TotalMemoryMb = 6144, AvailableMemoryMb = 2600, ProcessorFrequencyMhz = 2800, ProcessorCount = 8,
        Platform = "Android", Hardware = "qcom", BoardPlatform = "kona", Model = "tall phone",
        ScreenWidth = 1080, ScreenHeight = 2340, Dpi = 440,
    };

    public static DeviceProfile Tablet { get; } = new()
    {
        Name = "tablet", TotalMemoryMb = 4096, AvailableMemoryMb = 2000, ProcessorFrequencyMhz = 2000, ProcessorCount = 8,
        Platform = "Android", Hardware = "mt6768", BoardPlatform = "mt6768", Model = "tablet",
        ScreenWidth = 1536, ScreenHeight = 2048, Dpi = 320,
    };

    public static DeviceProfile LowEndPhone { get; } = new()
    {
        Name = "lowend", TotalMemoryMb = 2048, AvailableMemoryMb = 600, ProcessorFrequencyMhz = 1400, ProcessorCount = 4,
        Platform = "Android", Hardware = "mt6739", BoardPlatform = "mt6739", Model = "low-end phone",
        ScreenWidth = 720, ScreenHeight = 1440, Dpi = 280,
    };

    /// <summary>
    /// Case is ignored, and an unknown name, "default" included, gives null. Callers share the
    /// preset instances, so vary one with a with-expression.
    /// </summary>
    public static DeviceProfile? Preset(string name) => name.ToLowerInvariant() switch
    {
        "phone" => Phone,
        "tall" => TallPhone,
        "tablet" => Tablet,
        "lowend" or "low-end" => LowEndPhone,
        _ => null,
    };

    /// <summary>Reads a profile from a key=value file (keys as the property names, case-insensitive).</summary>
    public static DeviceProfile? FromFile(string path, out string? error)
    {
        // Success returns a profile with a null error; a handled failure returns null with the
        // message set.
        error = null;
        try
        {
            // Keys the file leaves out keep Default's values. The file name supplies the name, so
            // tv.txt becomes "tv" unless a name line replaces it.
            var p = Default with { Name = Path.GetFileNameWithoutExtension(path) };
            foreach (var raw in File.ReadAllLines(path))
            {
                var line = raw.Trim();
                // Only a leading # marks a comment. In "dpi=320 # note" the tail stays in the
                // value and the number fails to parse.
                if (line.Length == 0 || line.StartsWith('#')) continue;
                // Splitting at the first = lets values contain more of them: "model=a=b" gives the
                // value "a=b".
                var eq = line.IndexOf('=');
                if (eq < 0) { error = $"{path}: not key=value: '{line}'"; return null; }
                var key = line[..eq].Trim().ToLowerInvariant();
                var v = line[(eq + 1)..].Trim();
                var ci = CultureInfo.InvariantCulture;
                // Each match copies the profile with one property changed, so a repeated key's
                // last line wins. An unknown key throws so that the catch below rejects the whole
                // file instead of ignoring a typo.
                p = key switch
                {
                    "name" => p with { Name = v },
                    "totalmemorymb" => p with { TotalMemoryMb = long.Parse(v, ci) },
                    "availablememorymb" => p with { AvailableMemoryMb = long.Parse(v, ci) },
                    "processorfrequencymhz" => p with { ProcessorFrequencyMhz = int.Parse(v, ci) },
                    "processorcount" => p with { ProcessorCount = int.Parse(v, ci) },
                    "refreshrate" => p with { RefreshRate = int.Parse(v, ci) },
                    "platform" => p with { Platform = v },
                    "hardware" => p with { Hardware = v },
                    "boardplatform" => p with { BoardPlatform = v },
                    "model" => p with { Model = v },
                    "screenwidth" => p with { ScreenWidth = int.Parse(v, ci) },
                    "screenheight" => p with { ScreenHeight = int.Parse(v, ci) },
                    "dpi" => p with { Dpi = float.Parse(v, ci) },
                    _ => throw new FormatException($"unknown key '{key}'"),
                };
            }
            return p;
        }
        catch (Exception e) when (e is IOException or FormatException or OverflowException or UnauthorizedAccessException)
        {
            error = $"{path}: {e.Message}";
            return null;
        }
    }

    /// <summary>Real readings of this machine (memory and processor from the OS).</summary>
    public static DeviceProfile ReadFromSystem(int screenWidth, int screenHeight, float dpi)
    {
        var (total, avail) = ReadMemoryMb();
        return new DeviceProfile
        {
            Name = "system",
            TotalMemoryMb = total,
            AvailableMemoryMb = avail,
            ProcessorFrequencyMhz = ReadCpuMhz(),
            ProcessorCount = Environment.ProcessorCount,
            Platform = CurrentPlatformName(),
            Model = Environment.MachineName,
            ScreenWidth = screenWidth,
            ScreenHeight = screenHeight,
            Dpi = dpi,
        };
    }

    /// <summary>This machine's memory alone, for what needs no more of the profile (the caches' budget).</summary>
    public static long ReadTotalMemoryMb() => ReadMemoryMb().Total;

    public static string CurrentPlatformName() =>
        OperatingSystem.IsLinux() ? "Linux" :
        OperatingSystem.IsWindows() ? "Windows" :
        OperatingSystem.IsMacOS() ? "macOS" : RuntimeInformation.OSDescription;

    /// <summary>
    /// Prefers the kernel's figures and turns to the garbage collector's view when that file is
    /// absent, unreadable or lacks a usable total.
    /// </summary>
    private static (long Total, long Available) ReadMemoryMb()
    {
        try
        {
            if (File.Exists("/proc/meminfo"))
            {
                long total = 0, avail = 0;
                foreach (var line in File.ReadLines("/proc/meminfo"))
                {
                    // The kernel counts in kB, so 16384000 becomes 16000 MB.
                    if (line.StartsWith("MemTotal:")) total = KbField(line) / 1024;
                    else if (line.StartsWith("MemAvailable:")) avail = KbField(line) / 1024;
                }
                // Without a usable MemAvailable line, half the total stands in: 4096 gives 2048.
                if (total > 0) return (total, avail > 0 ? avail : total / 2);
            }
        }
        catch (IOException) { }
        // The load was recorded at the last collection, so the difference is approximate; it is
        // held at 0 in case the load exceeds the total.
        var info = GC.GetGCMemoryInfo();
        var t = info.TotalAvailableMemoryBytes / (1024 * 1024);
        return (t, Math.Max(0, t - info.MemoryLoadBytes / (1024 * 1024)));

        // "MemTotal: 16384000 kB" splits into three parts and the second is the number. Anything
        // unparsable gives 0, which the caller treats as missing.
        static long KbField(string line)
        {
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            return parts.Length >= 2 && long.TryParse(parts[1], out var v) ? v : 0;
        }
    }

    private static int ReadCpuMhz()
    {
        try
        {
            const string max = "/sys/devices/system/cpu/cpu0/cpufreq/cpuinfo_max_freq";
            // This file holds the maximum in kHz: 2400000 becomes 2400.
            if (File.Exists(max) && int.TryParse(File.ReadAllText(max).Trim(), out var khz)) return khz / 1000;
            if (File.Exists("/proc/cpuinfo"))
            {
                foreach (var line in File.ReadLines("/proc/cpuinfo"))
                {
                    if (!line.StartsWith("cpu MHz")) continue;
                    var v = line[(line.IndexOf(':') + 1)..].Trim();
                    // The first line that parses decides, so 2399.998 returns 2400 and later cores
                    // are not read.
                    if (double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var mhz)) return (int)Math.Round(mhz);
                }
            }
        }
        catch (IOException) { }
        return 0;
    }
}

/// <summary>Static view of the current runtime's device and screen.</summary>
public static class Device
{
    public static DeviceProfile Profile => Runtime.Current?.Device ?? DeviceProfile.Default;
}

/// <summary>
/// Size and density come from the runtime's screen, not from its device profile. The fallbacks
/// match DeviceProfile.Default, so keep the two in step.
/// </summary>
public static class Screen
{
    public static int Width => Runtime.Current?.Screen.Width ?? 1080;
    public static int Height => Runtime.Current?.Screen.Height ?? 1920;
    public static float Dpi => Runtime.Current?.Screen.Dpi ?? 96;
}
