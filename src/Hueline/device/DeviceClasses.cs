namespace Hueline.Devices;

/// <summary>Processor family; the paint areas pick their texture size by it.</summary>
public enum ProcessorType
{
    SnapdragonHigh = 0,
    SnapdragonLow = 1,
    MediaTek = 2,
    Exynos = 3,
    Kirin = 4,
    Unknown = 5,
}

/// <summary>Screen shape class: an ordinary phone, a tall phone, a tablet.</summary>
public enum ResType
{
    iphone6 = 0,
    iphonex = 1,
    tab = 2,
}
