/*
 * Supplies the device types the splash works with: the processor and screen kinds, and a
 * classifier that answers Unknown for every profile passed to it.
 */
using Hueline.Engine;

namespace Hueline.Screens;

// Temporary: the splash branch brings the real device classes.
public enum ProcessorType { SnapdragonHigh = 0, SnapdragonLow = 1, MediaTek = 2, Exynos = 3, Kirin = 4, Unknown = 5 }
public enum ResType { iphone6 = 0, iphonex = 1, tab = 2 }

public sealed class ResCheck : Component
{
    public static ResCheck? instance;
    public ResType resType;
    /// <summary>
    /// Before an instance is set, callers get iphone6 rather than a null.
    /// </summary>
    public static ResType Current => instance?.resType ?? ResType.iphone6;
}

public sealed class SplashHandler : Component
{
    public static SplashHandler? instance;
    public ProcessorType GetProcessorType() => ClassifyProcessor(Device.Profile);
    public static ProcessorType ClassifyProcessor(DeviceProfile device) => ProcessorType.Unknown;
}
