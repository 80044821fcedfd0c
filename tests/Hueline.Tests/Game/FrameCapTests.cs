/*
 * Checks that the frame cap follows a plausible display refresh rate and falls back to 120
 * otherwise, and that a profile file can supply that rate.
 */
using Hueline.Engine;
using Hueline.Game;

namespace Hueline.Tests.Game;

public class FrameCapTests
{
    [Theory]
    [InlineData(60, 60)]
    [InlineData(144, 144)]
    [InlineData(0, 120)]      // headless, or a driver that does not say
    [InlineData(1000, 120)]   // not a display rate
    public void The_cap_is_the_displays_rate_when_it_is_known(int refresh, int cap) =>
        Assert.Equal(cap, LevelManager.FrameCap(refresh));

    [Fact]
    public void A_profile_file_can_give_the_rate()
    {
        // The GUID in the name keeps parallel or repeated runs from sharing a file.
        var path = Path.Combine(Path.GetTempPath(), $"hueline-device-{Guid.NewGuid():N}.txt");
        File.WriteAllText(path, "name=test\nrefreshrate=75\n");
        try
        {
            Assert.Equal(75, DeviceProfile.FromFile(path, out _)!.RefreshRate);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
