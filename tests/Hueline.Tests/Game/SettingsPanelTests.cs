using Hueline.Engine;
using Hueline.Game;

namespace Hueline.Tests.Game;

public class SettingsPanelTests
{
    [Fact]
    public void The_panel_shows_stored_settings_and_a_tap_switches_one_off()
    {
        using var g = new GameHost();
        g.Host.Tap((RectTransform)g.Host.Runtime.FindObject("SettingsBtn")!.Transform);
        var panel = g.Level.settingPanel!;
        Assert.True(panel.ActiveSelf);
        Assert.True(SwipePad.panelOpen);
        var sfx = panel.Find("Card/音效Switch")!;
        var off = sfx.FindChild("Off")!.GetComponent<Image>()!;
        Assert.Equal(0f, off.FillAmount);
        g.Host.Tap((RectTransform)sfx.Transform);
        g.Host.RunSeconds(0.5f);
        Assert.Equal(0, PrefsStore.GetInt(StoredKeys.SFXValue));
        Assert.Equal(1f, off.FillAmount, 3);
        g.Host.Tap((RectTransform)panel.Find("Card/CloseBtn")!.Transform);
        Assert.False(panel.ActiveSelf);
        Assert.False(SwipePad.panelOpen);
    }
}
