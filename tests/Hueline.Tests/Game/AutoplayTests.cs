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
