using Hueline.Autoplay;
using Hueline.Engine;
using Hueline.Game;
using Hueline.Screens;

namespace Hueline.Tests.Game;

public class AutoplayTests
{
    [Theory]
    [InlineData(0, "100%")]
    [InlineData(1, "67%")]
    public void Autoplayer_finishes_picture_0_from_the_splash(int wrong, string accuracy)
    {
        using var host = new HeadlessHost();
        host.SetScreen(540, 960);
        HuelineGame.Install(host.Runtime, new GameSettings { Autoplay = true, AutoplayWrong = wrong });
        var player = host.Runtime.FindObjectOfType<AutoPlayer>()!;
        Assert.True(host.RunUntil(() => player.Finished, 30_000), "the completion screen never came");
        host.RunSeconds(1f);
        Assert.Equal(accuracy, UIManager.Instance!.accuracyText!.Value);
        Assert.Equal(3, LevelManager.Instance!.paintColors!.selectedColors.Count);
        Assert.Equal(1, PrefsStore.GetInt(StoredKeys.RateAppears));
    }
}

public class NextLevelTests
{
    [Fact]
    public void The_next_button_after_a_finished_picture_opens_the_next_one()
    {
        using var host = new HeadlessHost();
        host.SetScreen(540, 960);
        HuelineGame.Install(host.Runtime, new GameSettings { Autoplay = true });
        var player = host.Runtime.FindObjectOfType<AutoPlayer>()!;
        Assert.True(host.RunUntil(() => player.Finished, 30_000));
        host.RunSeconds(1.5f);
        SceneObject.Destroy(player.SceneObject);
        host.Tap((RectTransform)host.Runtime.FindObject("NextBtn")!.Transform);
        host.RunSeconds(1.5f);
        // The pen progress screen comes between the levels; its own next button moves on.
        Assert.Equal("New Scene", host.Runtime.Scenes.Active.Name);
        Assert.Equal("20%", host.Runtime.FindObject("Percentage")!.GetComponent<Text>()!.Value);
        Assert.Equal(0, PrefsStore.GetInt(StoredKeys.CHARACTER_ID));
        host.Tap((RectTransform)host.Runtime.FindObject("NextBtn")!.Transform);
        // An interstitial may come between the levels (the player closes it), or a medium rectangle for two seconds.
        Assert.True(host.RunUntil(() =>
        {
            if (Hueline.Platform.AdPlatform.TestNetworks?.ExistingScreen is { FullScreenShowing: true, CloseButton: { } close })
                host.Tap((RectTransform)close.Transform);
            return host.Runtime.Scenes.Active.Name == "Gameplay" && LevelManager.Instance is { currentCharacter: not null };
        }, 1200));
        host.RunFrames(3);
        Assert.Equal(0.2f, PrefsStore.GetFloat(StoredKeys.LastFilled));
        Assert.Equal(1, PrefsStore.GetInt(StoredKeys.CHARACTER_ID));
        Assert.Equal(2, PrefsStore.GetInt(StoredKeys.SET_LEVEL_NUM));
        Assert.Equal("画Balloon", LevelManager.Instance!.aboutTextComponent!.Value);
        Assert.Equal("关卡 2", host.Runtime.FindObject("LevelLabel")!.GetComponent<Text>()!.Value);
        Assert.Same(LevelManager.Instance.currentCharacter!.outlines, LevelManager.Instance.PenController!.CurrentDrawing);
    }
}
