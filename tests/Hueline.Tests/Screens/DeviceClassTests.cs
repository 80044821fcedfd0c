/*
 * Checks how device readings become coarse classes: processor family and model number through
 * SplashHandler, screen shape through ResCheck. Tables of literal readings drive the static
 * classifiers directly, while other tests put a component on a headless host and read the host's
 * device profile or screen. Each test builds its own HeadlessHost first, because the classifiers
 * log to it and some tests assert on those lines. Tests that inspect the log after a call clear it
 * beforehand, so start-up lines cannot satisfy them.
 */
using Hueline.Engine;
using Hueline.Screens;
using Hueline.Devices;

namespace Hueline.Tests.Screens;

public class DeviceClassTests
{
    /// <summary>
    /// Only the three fields the classifier table varies are replaced; the rest stay as in the
    /// default profile.
    /// </summary>
    private static DeviceProfile Android(string hardware, string board) =>
        DeviceProfile.Default with { Platform = "Android", Hardware = hardware, BoardPlatform = board };

    /// <summary>
    /// Rows pair a hardware string with a board string, and an empty hardware string shows the
    /// board deciding alone. Model numbers split by size: 660 is low, 6150 and 8953 are high. A
    /// "qcom" device with an unlisted board still lands in the high class.
    /// </summary>
    [Theory]
    [InlineData("qcom", "trinket", ProcessorType.SnapdragonLow)]
    [InlineData("qcom", "atoll", ProcessorType.SnapdragonHigh)]
    [InlineData("qcom", "kona", ProcessorType.SnapdragonHigh)]
    [InlineData("", "LITO", ProcessorType.SnapdragonHigh)]     // codenames compare lower-cased
    [InlineData("", "bengal", ProcessorType.SnapdragonLow)]
    [InlineData("", "msm", ProcessorType.SnapdragonHigh)]      // model 0 counts as high
    [InlineData("", "sdm", ProcessorType.SnapdragonHigh)]
    [InlineData("", "sdm660", ProcessorType.SnapdragonLow)]
    [InlineData("", "msm8953", ProcessorType.SnapdragonHigh)]
    [InlineData("", "sm6150", ProcessorType.SnapdragonHigh)]
    [InlineData("qcom", "unknownboard", ProcessorType.SnapdragonHigh)]
    [InlineData("mt6768", "sm8150", ProcessorType.SnapdragonHigh)] // the Snapdragon rule is tested first
    [InlineData("mt6768", "mt6768", ProcessorType.MediaTek)]
    [InlineData("exynos9611", "universal9611", ProcessorType.Exynos)]
    [InlineData("kirin710", "kirin710", ProcessorType.Kirin)]
    [InlineData("QCOM", "SM6150", ProcessorType.Unknown)]      // the substring rules are case-sensitive
    [InlineData("", "", ProcessorType.Unknown)]
    public void Android_readings_sort_into_processor_families(string hardware, string board, ProcessorType expected)
    {
        using var host = new HeadlessHost();
        Assert.Equal(expected, SplashHandler.ClassifyProcessor(Android(hardware, board)));
    }

    [Fact]
    public void Off_Android_the_processor_is_unknown_whatever_the_board_says()
    {
        // On Android these readings would give SnapdragonHigh, as the "qcom", "kona" row above
        // shows, so Unknown here can only come from the platform check. The absent "Hardware: "
        // line shows that the readings are not even logged.
        using var host = new HeadlessHost(DeviceProfile.Default with { Platform = "Linux", Hardware = "qcom", BoardPlatform = "kona" });
        var handler = new SceneObject("h").AddComponent<SplashHandler>();
        Assert.Equal(ProcessorType.Unknown, handler.GetProcessorType());
        Assert.DoesNotContain(host.Log.Lines, l => l.StartsWith("Hardware: "));
    }

    [Fact]
    public void The_processor_is_read_from_the_running_device_and_the_readings_are_logged()
    {
        using var host = new HeadlessHost(DeviceProfile.Phone);
        host.Log.Clear();
        var handler = new SceneObject("h").AddComponent<SplashHandler>();
        Assert.Equal(ProcessorType.SnapdragonHigh, handler.GetProcessorType());
        Assert.Contains("Hardware: qcom", host.Log.Lines);
        Assert.Contains("Platform: sm6150", host.Log.Lines);

        // The same handler is asked again after the device changes, so a result cached from the
        // phone would fail here.
        host.Runtime.SetDevice(DeviceProfile.Tablet);
        Assert.Equal(ProcessorType.MediaTek, handler.GetProcessorType());
    }

    /// <summary>
    /// The number after "sdm", "msm" or "sm" is the model, and int.MaxValue is the answer when none
    /// can be read, including when the digits overflow.
    /// </summary>
    [Theory]
    [InlineData("sdm660", 660)]
    [InlineData("msm8953", 8953)]
    [InlineData("sm6150", 6150)]
    [InlineData("msm-sdm660", 660)]          // a keyword without digits gives way to the next one
    [InlineData("sm99999999999", int.MaxValue)] // too big for 32 bits
    [InlineData("exynos", int.MaxValue)]
    [InlineData("", int.MaxValue)]
    public void Model_numbers_follow_the_first_keyword_with_digits(string platform, int expected)
    {
        using var host = new HeadlessHost();
        host.Log.Clear();
        Assert.Equal(expected, SplashHandler.ExtractSnapdragonModel(platform));
        // The log line must appear in exactly the rows that yield int.MaxValue, so success stays
        // silent.
        Assert.Equal(expected == int.MaxValue, host.Log.Lines.Contains("No valid Snapdragon model number found."));
    }

    /// <summary>
    /// The aspect is the long side over the short one: 2560 / 1600 = 1.6 and 2340 / 1080 = 2.17.
    /// Rows sit on the borders: 2.0 already counts as iphonex, and a 1.33 screen needs more than
    /// 200 dpi to be a tablet.
    /// </summary>
    [Theory]
    [InlineData(1600, 2560, 96, ResType.tab)]     // aspect 1.6 whatever the density
    [InlineData(1536, 2048, 320, ResType.tab)]    // 1.33 and dense
    [InlineData(1536, 2048, 200, ResType.iphone6)] // 1.33 but not above 200 dpi
    [InlineData(1080, 2340, 440, ResType.iphonex)] // 2.17
    [InlineData(1080, 2160, 96, ResType.iphonex)]  // exactly 2.0
    [InlineData(1080, 1920, 420, ResType.iphone6)] // 1.78
    [InlineData(720, 1440, 280, ResType.iphonex)]
    [InlineData(1000, 1445, 300, ResType.iphone6)] // 1.445 in single precision rounds up to 1.45, not below it
    public void Screens_sort_into_shape_classes(int width, int height, float dpi, ResType expected)
    {
        using var host = new HeadlessHost();
        Assert.Equal(expected, ResCheck.Classify(width, height, dpi));
    }

    /// <summary>
    /// A zero side, a negative side and a NaN density all fall back to iphone6 with one log line.
    /// The last size would be a tablet at 320 dpi, so NaN must not pass the density condition.
    /// </summary>
    [Theory]
    [InlineData(0, 1920, 96)]
    [InlineData(1080, -5, 96)]
    [InlineData(1536, 2048, float.NaN)]
    public void Odd_screen_readings_are_logged_and_classified_sensibly(int width, int height, float dpi)
    {
        using var host = new HeadlessHost();
        host.Log.Clear();
        Assert.Equal(ResType.iphone6, ResCheck.Classify(width, height, dpi));
        Assert.Single(host.Log.Lines, l => l.StartsWith("Screen "));
    }

    [Theory]
    [InlineData("phone", ResType.iphone6)]
    [InlineData("tall", ResType.iphonex)]
    [InlineData("tablet", ResType.tab)]
    public void ResCheck_classifies_the_running_screen_when_enabled(string preset, ResType expected)
    {
        using var host = new HeadlessHost(DeviceProfile.Preset(preset));
        var check = new SceneObject("ResCheck").AddComponent<ResCheck>();
        Assert.Equal(expected, check.resType);
        Assert.Same(check, ResCheck.instance);

        // A window resized to a tablet shape is classified again the next time the check is enabled.
        host.SetScreen(1600, 2560);
        // Classification runs on enabling, so the component is switched off and on. At 2560 / 1600
        // = 1.6 the new size is a tablet at any density, which makes the result the same for all
        // three presets.
        check.Enabled = false;
        check.Enabled = true;
        Assert.Equal(ResType.tab, check.resType);
    }
}
