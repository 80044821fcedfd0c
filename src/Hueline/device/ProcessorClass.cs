using Hueline.Engine;

namespace Hueline.Devices;

/// <summary>The processor family of a device, from its board and hardware names; the painters tune themselves by it.</summary>
public static class ProcessorClass
{
    private static readonly (string Codename, int Model)[] SnapdragonCodenames =
    {
        ("kona", 865), ("bengal", 662), ("lito", 765), ("trinket", 720), ("atoll", 730), ("sdm", 0), ("msm", 0),
    };

    private static readonly string[] SnapdragonKeywords = { "msm", "sdm", "sm" };

    /// <summary>The family; only Android devices name their chips, so others are unknown.</summary>
    public static ProcessorType Of(DeviceProfile device)
    {
        if (!string.Equals(device.Platform, "Android", StringComparison.OrdinalIgnoreCase)) return ProcessorType.Unknown;
        var hardware = device.Hardware ?? "";
        var platform = device.BoardPlatform ?? "";
        Log.Write("Hardware: " + hardware);
        Log.Write("Platform: " + platform);

        int? model = null;
        var lower = platform.ToLowerInvariant();
        foreach (var (codename, number) in SnapdragonCodenames)
        {
            if (lower != codename) continue;
            Log.Write("Snapdragon codename matched model: " + number);
            model = number;
            break;
        }
        if (model == null && (hardware.Contains("qcom", StringComparison.Ordinal) || SnapdragonKeywords.Any(k => platform.Contains(k, StringComparison.Ordinal))))
            model = SnapdragonModel(platform);
        if (model is { } m)
            // Unnumbered and unreadable boards count as high: a new chip is more likely fast than slow.
            return m is >= 1 and <= 720 ? ProcessorType.SnapdragonLow : ProcessorType.SnapdragonHigh;

        if (HasEither(hardware, platform, "mt")) return ProcessorType.MediaTek;
        if (HasEither(hardware, platform, "exynos")) return ProcessorType.Exynos;
        if (HasEither(hardware, platform, "kirin")) return ProcessorType.Kirin;
        return ProcessorType.Unknown;
    }

    /// <summary>The chip number after "msm", "sdm" or "sm" (tried in that order), or int.MaxValue when none is found.</summary>
    public static int SnapdragonModel(string platform)
    {
        platform ??= "";
        foreach (var keyword in SnapdragonKeywords)
        {
            var at = platform.IndexOf(keyword, StringComparison.Ordinal);
            if (at < 0) continue;
            var start = at + keyword.Length;
            var end = start;
            while (end < platform.Length && char.IsAsciiDigit(platform[end])) end++;
            if (end > start && int.TryParse(platform.AsSpan(start, end - start), out var number)) return number;
        }
        Log.Write("No valid Snapdragon model number found.");
        return int.MaxValue;
    }

    private static bool HasEither(string hardware, string platform, string part) =>
        hardware.Contains(part, StringComparison.Ordinal) || platform.Contains(part, StringComparison.Ordinal);
}
