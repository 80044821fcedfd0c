using System.Numerics;
using Hueline.Engine;

namespace Hueline.Screens;

/// <summary>
/// A strip along the top of every screen while the store is read but cannot be written, saying why:
/// the player keeps playing from what is stored, but must know that nothing new is kept.
/// </summary>
public sealed class StoreNotice : Component
{
    public const string ObjectName = "StoreNotice";
    private const int SortOrder = 9_000;

    /// <summary>The store's reasons, as the notice says them.</summary>
    private static readonly Dictionary<string, string> Reasons = new()
    {
        ["the disk is full"] = "进度无法保存:\n磁盘已满",
        ["the data folder is read-only"] = "进度无法保存:\n数据文件夹只读",
        ["another program holds the store"] = "进度无法保存:\n存档被其他程序占用",
        ["the data folder was removed"] = "进度无法保存:\n数据文件夹已被删除",
        ["the data folder was moved"] = "进度无法保存:\n数据文件夹已被移走",
    };

    private const string Otherwise = "进度无法保存:\n存档无法写入";

    /// <summary>Every text the notice may show.</summary>
    public static IEnumerable<string> Messages => Reasons.Values.Append(Otherwise);

    public Image? strip;
    public Text? label;
    private string? _shown;

    /// <summary>What the notice says now, or null while it is hidden.</summary>
    public string? Shown => strip != null && strip.SceneObject.ActiveSelf ? label?.Value : null;

    public static StoreNotice Create()
    {
        var canvas = Canvas.Create(ObjectName, SortOrder);
        SceneObject.MakePersistent(canvas.SceneObject);
        var notice = canvas.SceneObject.AddComponent<StoreNotice>();
        // Between the settings button and the preview card, over the level's name only: no button
        // of the top bar is hidden by it. Two lines, the reason on the second.
        var strip = Ui.Panel(canvas.SceneObject, "Strip", new Vector2(600, 124), Ui.Ink, 30);
        strip.RaycastTarget = false;
        strip.Rect.Anchor(new Vector2(0.5f, 1), new Vector2(0.5f, 1));
        strip.Rect.AnchoredPosition = new Vector2(0, -46);
        var label = Ui.Label(strip.SceneObject, "Label", Otherwise, 38, Color.White);
        label.Rect.Stretch(24, 24, 8, 8);
        strip.SceneObject.SetActive(false);
        (notice.strip, notice.label) = (strip, label);
        notice.Refresh();
        return notice;
    }

    protected override void Update() => Refresh();

    private void Refresh()
    {
        var why = PrefsStore.Instance.CannotSave;
        if (why == _shown || strip == null || label == null) return;
        _shown = why;
        if (why != null) label.Value = Reasons.GetValueOrDefault(why, Otherwise);
        strip.SceneObject.SetActive(why != null);
    }
}
