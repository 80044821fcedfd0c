/*
 * Runs the game without a window and checks the colour-blind aid from switch to saved option. The
 * auto player brings the game to the palette, is disabled while the test works the settings panel
 * by hand, and is enabled again to paint the first area. The data directory doubles as the config
 * directory. The options file is read from it once the host is disposed, and the directory is
 * deleted even if an assertion fails.
 */
using Hueline.Autoplay;
using Hueline.Engine;
using Hueline.Game;
using Hueline.Screens;
using Hueline.PlayerFiles;

namespace Hueline.Tests.Stories;

public class ColourAidTests
{
    [Fact]
    public void The_aid_marks_each_swatch_with_its_own_symbol_and_patterns_the_paint_and_is_remembered()
    {
        var data = Directory.CreateTempSubdirectory("hueline-aid-").FullName;
        try
        {
            using (var host = new HeadlessHost())
            {
                host.SetScreen(540, 960);
                HuelineGame.Install(host.Runtime, new GameSettings { DataDir = data, ConfigDir = data, FirstScene = "Gameplay", Autoplay = true });
                var player = host.Runtime.FindObjectOfType<AutoPlayer>()!;
                var ui = UIManager.Instance!;
                Assert.True(host.RunUntil(() => ui.ColorsPallet!.ActiveInHierarchy, 30_000));
                Assert.All(ui.ColorBtns, b => Assert.False(b.SceneObject.FindChild("Symbol")!.ActiveSelf));

                // Switched on in the settings panel, through its button.
                player.Enabled = false;
                LevelManager.Instance!.OpenSettingPanel();
                host.Frame();
                host.Tap((RectTransform)host.Runtime.FindObject("色盲辅助Switch")!.Transform);
                host.RunFrames(2);
                LevelManager.Instance.CloseSettingPanel();
                host.RunSeconds(0.5f);
                Assert.True(PlayerOptions.Current.ColourBlindAid);

                var symbols = ui.ColorBtns.Select(b => b.SceneObject.FindChild("Symbol")!.GetComponent<Image>()!).ToList();
                Assert.All(symbols, s => Assert.True(s.SceneObject.ActiveSelf));
                Assert.Equal(3, symbols.Select(s => s.Sprite).Distinct().Count());

                // Paint the first area: its pattern follows the paint and nothing else.
                player.Enabled = true;
                // The index starts at the first area, so reaching 1 means area 0 is behind the
                // player and its paint can be examined.
                var stage = LevelManager.Instance.paintColors!;
                Assert.True(host.RunUntil(() => stage.index >= 1, 30_000));
                var first = stage.PaintAreas[0];
                var pattern = first.SceneObject.FindChild("AidPattern")!.GetComponent<MeshRenderer>()!;
                var overlay = pattern.Material.Texture!;
                var paint = first.paintableMeshTexture!.Texture!;
                // Converted to the packed form the texture's pixels have, so the two can be
                // compared directly.
                var clear = first.paintableMeshTexture.ClearColor.ToRgba32();
                Assert.True(pattern.Enabled);
                // Without this, a blank overlay would let the loop below pass without comparing
                // anything.
                Assert.Contains(overlay.Pixels, p => p != 0);
                for (var i = 0; i < overlay.Pixels.Length; i++)
                    if (overlay.Pixels[i] != 0) Assert.NotEqual(clear, paint.Pixels[i]);
            }
            // Kept in the player's own options, not in the store.
            Assert.Contains("\"ColourBlindAid\":true", File.ReadAllText(Path.Combine(data, PlayerOptions.FileName)));
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }
}
