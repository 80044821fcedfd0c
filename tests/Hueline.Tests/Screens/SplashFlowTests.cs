/*
 * Runs the launch screens on a headless host: the splash and its move to the game, the
 * screen-class nudges, the log switch, the frame-time overlay and the pencil that rides the
 * stroke. Full-flow tests install the whole game on a device preset and step frames until a scene
 * or a fill is reached, while the narrower ones build a few scene objects by hand. Components act
 * as frames run, so fields are set first, frames are run next and results are read last. Stored
 * values, the log and the component instances are reached through statics, which the tests read
 * after the host has run.
 */
using Hueline.Engine;
using Hueline.Platform;
using Hueline.Scenes;
using Hueline.Screens;
using Hueline.Devices;

namespace Hueline.Tests.Screens;

public class SplashFlowTests
{
    /// <summary>
    /// Looks the animator up afresh on each call, and so works only while the splash scene is
    /// active; once the game has opened, the object may no longer be found.
    /// </summary>
    private static SplashAnimator Animator(HeadlessHost host) =>
        host.Runtime.FindObject("SplashAnimation")!.GetComponent<SplashAnimator>()!;

    /// <summary>
    /// The last two rows share a screen class and animation but differ in processor, which shows
    /// that the two are detected independently.
    /// </summary>
    [Theory]
    [InlineData("phone", ResType.iphone6, SplashHandler.PhoneState, ProcessorType.SnapdragonHigh)]
    [InlineData("tablet", ResType.tab, SplashHandler.TabletState, ProcessorType.MediaTek)]
    [InlineData("tall", ResType.iphonex, SplashScene.TallState, ProcessorType.SnapdragonHigh)]
    [InlineData("lowend", ResType.iphonex, SplashScene.TallState, ProcessorType.MediaTek)]
    public void The_splash_plays_the_screen_class_animation_then_opens_the_game_from_the_splash(
        string preset, ResType screen, string state, ProcessorType processor)
    {
        using var host = new HeadlessHost(DeviceProfile.Preset(preset));
        // Capturing starts before the install, so that lines written while the game starts up are
        // included.
        using var log = Log.Capture(LogLevel.Debug);
        HuelineGame.Install(host.Runtime, new GameSettings());
        Assert.Equal(SplashScene.Name, host.Runtime.Scenes.Active.Name);
        Assert.Equal(0, host.Runtime.Scenes.Active.BuildIndex);
        host.RunFrames(2);
        Assert.Equal(screen, ResCheck.instance!.resType);
        Assert.Equal(state, Animator(host).CurrentState);
        Assert.True(Animator(host).IsPlaying);

        Assert.True(host.RunUntil(() => host.Runtime.Scenes.Active.Name == SplashHandler.GameplayScene, 2000));
        // The splash's flag is spent by the first gameplay screen, which starts no skip timer.
        Assert.Equal(0, PrefsStore.GetInt(SplashHandler.CameFromSplashKey));
        var lines = log.Lines;
        Assert.Contains("Processor Type: " + processor, lines);
        // The launch app-open request comes before the move to the game, and the splash was not cut short.
        Assert.Contains("admob appOpen show", AdPlatform.TestNetworks!.Journal);
        Assert.DoesNotContain(lines, l => l.StartsWith("Splash did not finish"));
        // Later scenes still reach the device services of the splash.
        Assert.Equal(processor, SplashHandler.instance!.GetProcessorType());
        // The handler is read here after the scene has changed, so it has to outlive the splash
        // scene.
        Assert.True(SplashHandler.instance.isStartloading);
    }

    [Fact]
    public void On_the_desktop_the_processor_is_unknown_and_the_vibrator_is_set_up()
    {
        // No device preset is given, which stands for the desktop case.
        using var host = new HeadlessHost();
        HuelineGame.Install(host.Runtime, new GameSettings());
        host.RunFrames(2);
        Assert.Contains("Processor Type: Unknown", host.Log.Lines);
        Assert.Contains(host.Log.Lines, l => l.StartsWith("Vibration: "));
    }

    [Fact]
    public void A_splash_whose_animation_cannot_start_logs_it_and_still_opens_the_game()
    {
        using var host = new HeadlessHost();
        var gameplayBuilt = 0;
        host.Runtime.Scenes.Register("BrokenSplash", _ =>
        {
            new SceneObject("ResCheck").AddComponent<ResCheck>();
            // Without an animator beside it, this handler fails when it starts. The failure has to
            // stay with this one component and not stop the loader below.
            new SceneObject("Animation").AddComponent<SplashHandler>(); // no animator
            var loader = new SceneObject("Loader").AddComponent<SplashHandler>();
            // Set before any frame runs, so the loader starts out as the handler that opens the
            // game, with one second of patience in place of the default.
            loader.isStartloading = true;
            loader.fallbackSeconds = 1f;
        });
        // A counter stands in for the gameplay scene, so the test can tell how often it is built
        // without installing the game.
        host.Runtime.Scenes.Register(SplashHandler.GameplayScene, _ => gameplayBuilt++);
        host.Runtime.Scenes.LoadNow("BrokenSplash");
        host.RunFrames(2);
        // These are the opening words of the .NET message for a null reference, so the failed
        // start was logged and not swallowed.
        Assert.Contains(host.Log.Lines, l => l.Contains("Object reference"));

        Assert.True(host.RunUntil(() => gameplayBuilt > 0, 400));
        Assert.Contains(host.Log.Lines, l => l.StartsWith("Splash did not finish"));
        Assert.Equal(1, PrefsStore.GetInt(SplashHandler.CameFromSplashKey));
        // Runs well past the one-second fallback, to show that it does not open the game a second
        // time.
        host.RunSeconds(2);
        Assert.Equal(1, gameplayBuilt);
    }

    [Fact]
    public void An_animator_asked_for_a_missing_state_refuses_and_the_splash_goes_on()
    {
        using var host = new HeadlessHost();
        var animator = new SceneObject("A").AddComponent<SplashAnimator>();
        // Switched off while its state is added, so that it cannot start playing before there is
        // anything to play.
        animator.Enabled = false;
        var finished = 0;
        animator.AddState("Only", () => Tweens.Sequence().AppendInterval(0.2f));
        animator.Finished.Add(() => finished++);
        // The name was not registered, so Play throws. The lines below show that the refused call
        // leaves the animator able to play the state it has.
        Assert.Throws<ArgumentException>(() => animator.Play("SplashAnim2"));

        animator.Enabled = true;
        // Half a second outlasts the 0.2 second state, so Finished has time to fire, and would
        // have time to fire twice if the state were to loop.
        host.RunSeconds(0.5f);
        Assert.Equal("Only", animator.CurrentState);
        Assert.Equal(1, finished);
    }

    [Fact]
    public void The_log_switch_silences_every_later_line()
    {
        using var host = new HeadlessHost();
        try
        {
            new SceneObject("Quiet").AddComponent<DisableLogger>();
            Log.Write("before start");
            // The component switches the log off once frames run, so the lines written up to here
            // are cleared and only later ones are judged.
            host.RunFrames(1);
            host.Log.Clear();
            Log.Write("after start");
            Log.Error("an error too");
            Assert.False(Log.Enabled);
            Assert.Empty(host.Log.Lines);
        }
        finally
        {
            // The switch is static: left off, it would silence the log for tests that run
            // afterwards in the same process.
            Log.Enabled = true;
        }
    }

    /// <summary>
    /// The element starts at (10, 20) with scale 1. On the phone, x and the y scale are given as 0
    /// and stay at 10 and 1, while y becomes 40 and the x scale 0.9. The tablet takes its own four
    /// values, and the tall screen changes nothing.
    /// </summary>
    [Theory]
    [InlineData("tablet", 300f, 40f, 1.2f, 1.1f)]
    [InlineData("phone", 10f, 40f, 0.9f, 1f)]
    [InlineData("tall", 10f, 20f, 1f, 1f)]
    public void Screen_nudges_place_and_scale_an_element_by_class(string preset, float x, float y, float sx, float sy)
    {
        using var host = new HeadlessHost(DeviceProfile.Preset(preset));
        new SceneObject("ResCheck").AddComponent<ResCheck>();
        var canvas = Canvas.Create("C");
        var node = Ui.Node(canvas.SceneObject, "Element");
        var rt = node.Transform.As<RectTransform>();
        rt.AnchoredPosition = new System.Numerics.Vector2(10, 20);
        var fix = node.AddComponent<FixResolutionIOS>();
        fix.posX = 0; fix.posY = 40; fix.scaleX = 0.9f; fix.scaleY = 0;      // phones: 0 keeps the value
        fix.posTX = 300; fix.posTY = 40; fix.scaleTX = 1.2f; fix.scaleTY = 1.1f;
        host.RunFrames(1);
        Assert.Equal(new System.Numerics.Vector2(x, y), rt.AnchoredPosition);
        Assert.Equal(new System.Numerics.Vector3(sx, sy, 1), rt.LocalScale);
    }

    /// <summary>
    /// Unlike on a canvas element, a zero here is a real coordinate: from (10, 20) the phone goes
    /// to (0, 40) and the tablet to (300, 0). The tall screen stays put.
    /// </summary>
    [Theory]
    [InlineData("tablet", 300f, 0f)]
    [InlineData("phone", 0f, 40f)]
    [InlineData("tall", 10f, 20f)]
    public void On_a_plain_object_both_nudged_classes_move_to_the_given_point_zeros_included(string preset, float x, float y)
    {
        using var host = new HeadlessHost(DeviceProfile.Preset(preset));
        new SceneObject("ResCheck").AddComponent<ResCheck>();
        var node = new SceneObject("Sprite");
        node.Transform.LocalPosition = new System.Numerics.Vector3(10, 20, 0);
        var fix = node.AddComponent<FixResolutionIOS>();
        fix.posX = 0; fix.posY = 40;
        fix.posTX = 300; fix.posTY = 0;
        host.RunFrames(1);
        Assert.Equal(new System.Numerics.Vector3(x, y, 0), node.Transform.LocalPosition);
    }

    [Fact]
    public void The_frame_time_overlay_is_kept_once_and_pins_the_frame_rate_when_asked()
    {
        using var host = new HeadlessHost();
        // Created inactive so that the frame rate fields are set before the component wakes; on an
        // active object it could wake before they are filled in.
        var first = new SceneObject("Fps", active: false).AddComponent<FPSDisplay>();
        first.SetCustomFrames = true;
        first.frameRate = 30;
        first.SceneObject.SetActive(true);
        var second = new SceneObject("Fps2").AddComponent<FPSDisplay>();
        host.RunFrames(60);
        Assert.Equal(30, Time.TargetFrameRate);
        Assert.Same(first, FPSDisplay.Instance);
        Assert.True(first.SceneObject.IsPersistent);
        // The later overlay gives way to the one already there, so a scene loaded again does not
        // stack up overlays.
        Assert.False(second.IsAlive);
        Assert.InRange(first.deltaTime, HeadlessHost.Step * 0.99f, HeadlessHost.Step * 1.01f);
        // The label reports the measured frame time, not the target: the host steps at about 1/120
        // second although 30 frames were asked for.
        Assert.EndsWith("(120 fps)", first.Label!.Value);
    }

    [Theory]
    [InlineData("phone")]
    [InlineData("tablet")]
    [InlineData("tall")]
    public void The_pencil_stays_on_screen_as_it_rides_the_stroke_to_its_end(string preset)
    {
        using var host = new HeadlessHost(DeviceProfile.Preset(preset));
        HuelineGame.Install(host.Runtime, new GameSettings());
        var stroke = host.Runtime.FindObject("BrushStroke")!.GetComponent<Image>()!;
        var widest = 0f;
        var items = new List<UiDrawItem>();
        // The bounds are checked inside the condition, so they are tested at each step on the way
        // and not just at the end. The fill amount then decides when to stop.
        Assert.True(host.RunUntil(() =>
        {
            items.Clear();
            foreach (var canvas in host.Runtime.Ui.Canvases()) host.Runtime.Ui.CollectDrawList(canvas, items);
            foreach (var item in items)
            {
                // Takes the graphics directly under the Pencil object, and skips those faded to
                // almost nothing, since they may lie off screen unseen.
                if (item.Graphic.SceneObject.Transform.Parent?.SceneObject.Name != "Pencil" || item.Alpha < 0.05f) continue;
                var r = item.Graphic.Rect.LocalRect;
                // All four corners are needed because the canvas matrix may turn the graphic, and
                // then any one of them can stick out furthest.
                foreach (var c in new[] { new System.Numerics.Vector2(r.X, r.Y), new(r.XMax, r.Y), new(r.X, r.YMax), new(r.XMax, r.YMax) })
                {
                    var p = System.Numerics.Vector2.Transform(c, item.CanvasMatrix);
                    widest = Math.Max(widest, p.X);
                    Assert.InRange(p.X, 0, host.Runtime.Ui.CanvasSize.X);
                    Assert.InRange(p.Y, 0, host.Runtime.Ui.CanvasSize.Y);
                }
            }
            return stroke.FillAmount >= 1f;
        }, 2000), "the stroke never filled");
        // Guards against an empty pass: had no pencil been drawn, no bounds would have been
        // checked and widest would still be 0. On a canvas 1000 wide, the pencil has to get beyond
        // x = 800.
        Assert.True(widest > host.Runtime.Ui.CanvasSize.X * 0.8f, $"the pencil reached x = {widest} only");
    }
}
