using System.Numerics;
using Hueline.Engine;
using Hueline.Game;
using Hueline.Screens;

namespace Hueline.Tests.Screens;

/// <summary>
/// Texts measured with the face the window draws with against the boxes they are drawn in, worked out
/// as the window's text layout does: a text too wide or too tall for its box is drawn smaller.
/// </summary>
public class TextFitTests
{
    private static readonly FontWidths? Font = FontWidths.Load();

    /// <summary>Each shown text under <paramref name="root"/>: its path and the size (canvas units) it is drawn at.</summary>
    private static Dictionary<string, (string Shown, float Asked, float Drawn)> DrawnSizes(HeadlessHost host, SceneObject root)
    {
        var k = host.Runtime.Ui.Scale;
        var sizes = new Dictionary<string, (string, float, float)>();
        foreach (var t in root.GetComponentsInChildren<Text>())
        {
            if (!t.SceneObject.ActiveInHierarchy || t.DisplayValue.Length == 0 || t.Color.A <= 0.001f) continue;
            var m = t.Rect.LocalToWorld;
            var scale = new Vector2(m.M11, m.M12).Length();
            var rect = t.Rect.LocalRect;
            var px = MathF.Round(Math.Max(4f, t.FontSize * scale * k));
            var maxW = rect.Width * scale * k;
            var maxH = rect.Height * scale * k;
            var lines = t.Wrap ? Wrapped(t.DisplayValue, px, maxW) : t.DisplayValue.Split('\n').ToList();
            var widest = lines.Max(l => Font!.Width(l, px));
            var fit = 1f;
            if (t.ShrinkToFit)
            {
                if (widest > maxW) fit = Math.Min(fit, maxW / widest);
                var tall = Font!.LineHeight(px) * lines.Count;
                if (tall > maxH) fit = Math.Min(fit, maxH / tall);
            }
            var drawn = fit < 0.999f ? MathF.Max(4f, MathF.Floor(px * fit)) : px;
            sizes[Path(t.SceneObject, root)] = (t.DisplayValue, t.FontSize, drawn / (scale * k));
        }
        return sizes;
    }

    private static List<string> Wrapped(string text, float px, float maxW)
    {
        var lines = new List<string>();
        foreach (var para in text.Split('\n'))
        {
            var line = "";
            foreach (var word in para.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && Font!.Width(candidate, px) > maxW)
                {
                    lines.Add(line);
                    line = word;
                }
                else line = candidate;
            }
            lines.Add(line);
        }
        return lines;
    }

    private static string Path(SceneObject o, SceneObject root)
    {
        var parts = new List<string>();
        for (var p = o; p != null && p != root; p = p.Parent) parts.Add(p.Name);
        parts.Reverse();
        return string.Join("/", parts);
    }

    private static Dictionary<string, (string Shown, float Asked, float Drawn)> SettingsTexts(int width, int height, string language)
    {
        using var host = new HeadlessHost();
        host.SetScreen(width, height);
        HuelineGame.Install(host.Runtime, new GameSettings { FirstScene = "Gameplay", Language = language });
        host.RunFrames(3);
        LevelManager.Instance!.OpenSettingPanel();
        host.RunSeconds(1f);
        return DrawnSizes(host, LevelManager.Instance!.settingPanel!);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    public void Every_settings_text_is_drawn_at_its_own_size_in_chinese_and_as_large_in_english(int width, int height)
    {
        Assert.True(Font != null, "no CJK font to measure with (install fonts-wqy-microhei)");
        var zh = SettingsTexts(width, height, Texts.Chinese);
        var en = SettingsTexts(width, height, Texts.English);
        Assert.Contains("Card/Title", zh.Keys);
        var faults = new List<string>();
        foreach (var (path, (shown, asked, drawn)) in zh)
            if (drawn < asked * 0.98f) faults.Add($"zh {path} \"{shown}\": {drawn:0} of {asked:0}");
        foreach (var (path, (shown, _, drawn)) in en)
            if (zh.TryGetValue(path, out var c) && drawn < c.Drawn * 0.95f) faults.Add($"en {path} \"{shown}\": {drawn:0} against \"{c.Shown}\" at {c.Drawn:0}");
        Assert.True(faults.Count == 0, $"{Font!.File}, {width}×{height}:\n" + string.Join("\n", faults));
    }
}
