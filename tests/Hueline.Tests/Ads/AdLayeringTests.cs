/*
 * Checks how ads are stacked on the screen and which greeting the app-open ad gives. The layering
 * test drives the test ad screen directly through AdsFixture, without starting the ads logic, and
 * asks the UI what lies on top. The greeting test installs the whole game twice on one data
 * directory, so the second launch finds what the first one stored.
 */
using Hueline.Engine;
using Hueline.Platform;

namespace Hueline.Tests.Ads;

public class AdLayeringTests
{
    public static TheoryData<bool> BannerFirst => new() { true, false };

    [Theory]
    [MemberData(nameof(BannerFirst))]
    public void A_banner_stays_beneath_a_full_screen_ad_whichever_came_first_and_the_ad_takes_the_keys(bool bannerFirst)
    {
        using var f = new AdsFixture(start: false);
        var screen = f.Screen;
        void Banner() => screen.SetBanner("strip", true, new BannerLook("MAX", TestAdFormat.Banner, AdSizeKind.Smart, AdPosition.Bottom, null), () => { });
        var closed = 0;
        if (bannerFirst) Banner();
        screen.Present(new FullScreenRequest("AdMob", TestAdFormat.AppOpen, "unit", () => { }, null, () => closed++));
        if (!bannerFirst) Banner();
        f.Host.Frame();

        var ui = f.Host.Runtime.Ui;
        var strip = Assert.Single(screen.VisibleBannerRects);
        // Casts at the middle of the banner, moved from its local space into canvas space. The
        // loop below climbs from whatever was hit: reaching FullScreenAd proves that the ad lies
        // above the banner, while running out of parents means it does not.
        var hit = ui.Raycast(System.Numerics.Vector2.Transform(strip.LocalRect.Center, strip.LocalToWorld));
        var owner = hit?.SceneObject;
        while (owner != null && owner.Name != "FullScreenAd") owner = owner.Parent;
        Assert.True(owner != null, $"the banner is above the full-screen ad ({hit?.SceneObject.Name} is hit)");

        // Esc closes the ad once its close is offered, not before.
        Assert.Equal("FullScreenAd", ui.Panels.Top?.SceneObject.Name);
        ui.Panels.EscapeTop();
        Assert.Equal(0, closed);
        // CloseButton stays null until the ad offers its close, so the same Escape that did
        // nothing above now closes the ad, once.
        Assert.True(f.Host.RunUntil(() => screen.CloseButton != null, 1_000));
        ui.Panels.EscapeTop();
        Assert.Equal(1, closed);
    }
}

public class GreetingTests
{
    /// <summary>
    /// Does one whole launch and returns the text of the ad's Continue object. The host is disposed
    /// on return, so what carries over to the next call is the content of the data directory.
    /// </summary>
    private static string AppOpenGreeting(string data)
    {
        using var host = new HeadlessHost();
        host.SetScreen(540, 960);
        Hueline.HuelineGame.Install(host.Runtime, new Hueline.GameSettings { DataDir = data, ConfigDir = data });
        Assert.True(host.RunUntil(() => host.Runtime.FindObject("Continue") != null, 20_000), "no app-open ad came");
        return host.Runtime.FindObject("Continue")!.GetComponent<Text>()!.Value;
    }

    [Fact]
    public void The_app_open_ad_welcomes_a_new_profile_and_welcomes_it_back_on_the_next_launch()
    {
        var data = Directory.CreateTempSubdirectory("hueline-greeting-").FullName;
        try
        {
            // The order matters: the first launch marks the profile as known, and the second reads
            // that mark.
            Assert.Equal("欢迎", AppOpenGreeting(data));
            Assert.Equal("欢迎回来", AppOpenGreeting(data));
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }
}
