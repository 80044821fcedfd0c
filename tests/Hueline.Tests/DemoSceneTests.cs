/*
 * Drives the demo scene headlessly with one tap and reads the outcome from the audio history and
 * the status text.
 */
using Hueline.Engine;

namespace Hueline.Tests;

public class DemoSceneTests
{
    [Fact]
    public void Tapping_the_tone_button_plays_the_tone_and_updates_the_status()
    {
        using var host = new HeadlessHost();
        host.SetScreen(540, 960);
        HuelineGame.Install(host.Runtime, new GameSettings { FirstScene = "Demo" });
        // The scene needs a few frames before its objects can be found by name.
        host.RunFrames(5);
        var button = host.Runtime.FindObject("ToneButton")!;
        host.Tap((RectTransform)button.Transform);
        var plays = host.Runtime.Audio.History;
        // Music from the start, then the click and the chime of the tap.
        Assert.Equal(3, plays.Count);
        Assert.True(plays[0].Loop);
        Assert.All(plays.Skip(1), p => Assert.False(p.Loop));
        Assert.StartsWith("叮", host.Runtime.FindObject("Status")!.GetComponent<Text>()!.Value);
    }
}
