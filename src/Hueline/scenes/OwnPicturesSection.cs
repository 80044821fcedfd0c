using System.Numerics;
using Hueline.Content.Import;
using Hueline.Engine;
using Hueline.Screens;
using Hueline.Sound;

namespace Hueline.Scenes;

/// <summary>
/// The gallery panel's "my pictures" part: the heading and the cards of the player's own pictures,
/// each with its name and a remove button that asks once more before it removes; under the heading, a
/// notice for each dropped file that could not be imported, with the reason in short, until dismissed.
/// </summary>
public sealed class OwnPicturesSection : Component
{
    /// <summary>Seconds a remove button waits for its second tap.</summary>
    public const float ConfirmSeconds = 3f;

    private static readonly Color Quiet = Color.Hex("#b9b0a3");
    private static readonly Color Danger = Color.Hex("#e0533d");
    private static readonly Color Warn = Color.Hex("#e08a3d");

    public OwnPictures? own;
    public RectTransform? content;
    /// <summary>Where the section starts below the content's top.</summary>
    public float top;
    public SceneObject? heading;

    /// <summary>Builds the card of a picture that arrived while the panel lives (set by the panel).</summary>
    public Action<int>? arrived;

    private readonly List<(SceneObject Card, int Id)> _cards = new();
    private int _armings;
    private SceneObject? _progress;
    private Text? _progressName, _progressCount;
    private Image? _progressBar;
    private DropProgress? _progressShown;
    private float _shimmer;

    public const float NoticeHeight = 132, NoticeGap = 18;

    /// <summary>What the player is told of a refusal, by its kind.</summary>
    public static string ReasonText(RefusalKind kind) => kind switch
    {
        RefusalKind.TooIntricate => "太复杂",
        RefusalKind.TooLarge => "文件太大",
        RefusalKind.NothingToColour => "里面没有可以涂色的形状",
        RefusalKind.Unsupported => "用了游戏不支持的内容",
        RefusalKind.Full => "我的画已经满了",
        RefusalKind.Unfinished => "上次导入时游戏停止了",
        _ => "无法读取这个文件",
    };

    /// <summary>
    /// A file name cut in the middle to what the notice's line holds at its own size in either language
    /// (a CJK letter counts as two), keeping its start and its extension.
    /// </summary>
    public static string ShortName(string name, int room = 20)
    {
        static int Wide(char c) => c >= 0x2E80 ? 2 : 1;
        if (name.Sum(Wide) <= room) return name;
        var dot = name.LastIndexOf('.');
        var tail = dot > 0 && name.Length - dot <= 6 ? name[dot..] : "";
        var stem = name[..(name.Length - tail.Length)];
        var left = room - 1 - tail.Length;
        int head = 0, back = 0, used = 0;
        // Two parts of the stem's start to one of its end, so the name still reads as it begins.
        while (head + back < stem.Length)
        {
            var fromEnd = back * 2 < head;
            var c = fromEnd ? stem[stem.Length - 1 - back] : stem[head];
            if (used + Wide(c) > left) break;
            used += Wide(c);
            if (fromEnd) back++; else head++;
        }
        return stem[..head] + "…" + stem[(stem.Length - back)..] + tail;
    }

    private readonly List<(SceneObject Notice, RefusedFile File)> _notices = new();
    private IReadOnlyList<RefusedFile>? _refusedShown;

    /// <summary>The refusal notices shown, as their two lines read.</summary>
    public IReadOnlyList<string> NoticesShown => _notices.Select(n =>
        string.Join(" ", n.Notice.GetComponentsInChildren<Text>().Select(t => t.DisplayValue))).ToList();

    private float NoticesHeight => _notices.Count == 0 ? 0 : _notices.Count * (NoticeHeight + NoticeGap) + 10;

    private void ShowRefusals()
    {
        var refused = _refusedShown = own?.Refused;
        foreach (var (notice, _) in _notices) SceneObject.Destroy(notice);
        _notices.Clear();
        if (content == null || refused == null) return;
        foreach (var file in refused)
        {
            var width = GalleryPanel.CardWidth * 2 + GalleryPanel.ColumnGap;
            var strip = Ui.Panel(content.SceneObject, "Refused", new Vector2(width, NoticeHeight), Color.White.WithAlpha(0.8f), 40);
            strip.RaycastTarget = false;
            strip.Rect.Anchor(new Vector2(0.5f, 1), new Vector2(0.5f, 0.5f));
            var mark = Ui.Panel(strip.SceneObject, "Mark", new Vector2(76, 76), Warn.WithAlpha(0.16f), 38);
            mark.RaycastTarget = false;
            mark.Rect.AnchoredPosition = new Vector2(-width / 2 + 70, 0);
            Ui.IconImage(mark.SceneObject, Icons.Picture(), 46, Warn);
            var title = Ui.Label(strip.SceneObject, "Title", "未能导入 " + ShortName(file.Name), 38, Ui.Ink.WithAlpha(0.85f));
            title.Bold = true;
            title.Alignment = TextAlign.Left;
            title.Rect.SizeDelta = new Vector2(width - 260, 54);
            title.Rect.AnchoredPosition = new Vector2(-10, 24);
            var why = Ui.Label(strip.SceneObject, "Reason", ReasonText(file.Kind), 32, Ui.Ink.WithAlpha(0.6f));
            why.Alignment = TextAlign.Left;
            why.Rect.SizeDelta = new Vector2(width - 260, 46);
            why.Rect.AnchoredPosition = new Vector2(-10, -26);
            var (close, _) = Ui.RoundButton(strip.SceneObject, "DismissBtn", 84, Quiet);
            close.Transform.As<RectTransform>().AnchoredPosition = new Vector2(width / 2 - 70, 0);
            Ui.IconImage(close.SceneObject, Icons.Close(), 40, Color.White);
            close.Click += () =>
            {
                SoundManager.instance.PlayButtonSound(1);
                own?.Dismiss(file);
            };
            _notices.Add((strip.SceneObject, file));
        }
    }

    /// <summary>What the import card says while dropped files are taken in (null when it is hidden).</summary>
    public string? ImportShown => _progress != null && _progress.ActiveSelf ? $"{_progressName?.Value} {_progressCount?.Value}" : null;

    /// <summary>
    /// The card that stands in the next free place while dropped files are imported, and the hook that
    /// adds each picture's card once it is ready (the panel may be closed then).
    /// </summary>
    public void BuildProgress()
    {
        if (content == null || own == null) return;
        var card = Ui.Panel(content.SceneObject, "Importing", new Vector2(GalleryPanel.CardWidth, GalleryPanel.CardHeight), Color.White.WithAlpha(0.55f), 44);
        card.RaycastTarget = false;
        card.Rect.Anchor(new Vector2(0.5f, 1), new Vector2(0.5f, 0.5f));
        var icon = Ui.IconImage(card.SceneObject, Icons.Picture(), 150, Quiet);
        icon.Rect.AnchoredPosition = new Vector2(0, 110);
        var title = Ui.Label(card.SceneObject, "Title", "正在导入", 46, Ui.Ink.WithAlpha(0.75f));
        title.Bold = true;
        title.Rect.SizeDelta = new Vector2(GalleryPanel.CardWidth - 40, 64);
        title.Rect.AnchoredPosition = new Vector2(0, -20);
        _progressName = Ui.Label(card.SceneObject, "File", "", 34, Ui.Ink.WithAlpha(0.55f));
        _progressName.Rect.SizeDelta = new Vector2(GalleryPanel.CardWidth - 60, 50);
        _progressName.Rect.AnchoredPosition = new Vector2(0, -80);
        var track = Ui.Panel(card.SceneObject, "Track", new Vector2(300, 24), Color.Hex("#efe6da"), 12);
        track.RaycastTarget = false;
        track.Rect.AnchoredPosition = new Vector2(0, -150);
        _progressBar = Ui.Panel(track.SceneObject, "Bar", new Vector2(90, 24), Quiet, 12);
        _progressBar.RaycastTarget = false;
        _progressCount = Ui.Label(card.SceneObject, "Count", "", 34, Ui.Ink.WithAlpha(0.55f));
        _progressCount.Rect.SizeDelta = new Vector2(300, 50);
        _progressCount.Rect.AnchoredPosition = new Vector2(0, -205);
        _progress = card.SceneObject;
        _progress.SetActive(false);
        own.Arrived += Arrive;
        ShowProgress();
    }

    private void Arrive(int id)
    {
        if (!IsAlive)
        {
            if (own != null) own.Arrived -= Arrive;
            return;
        }
        if (_cards.Any(c => c.Id == id)) return;
        arrived?.Invoke(id);
        ShowProgress();
        Layout();
    }

    protected override void Update()
    {
        if (own != null && !ReferenceEquals(own.Refused, _refusedShown))
        {
            ShowRefusals();
            Layout();
        }
        if (own?.Importing != _progressShown)
        {
            ShowProgress();
            Layout();
        }
        if (_progressBar == null || _progress == null || !_progress.ActiveSelf) return;
        // How long one file takes is not known: the bar sweeps the track while it lasts.
        _shimmer = (_shimmer + Time.UnscaledDeltaTime * 0.6f) % 1f;
        _progressBar.Rect.AnchoredPosition = new Vector2(-105 + 210 * (0.5f - 0.5f * MathF.Cos(_shimmer * MathF.Tau)), 0);
    }

    private void ShowProgress()
    {
        var p = _progressShown = own?.Importing;
        if (_progress == null) return;
        _progress.SetActive(p?.Current != null);
        if (p?.Current == null) return;
        _progressName!.Value = p.Current;
        _progressCount!.Value = p.Total > 1 ? $"{p.Done + 1} / {p.Total}" : "";
    }

    /// <summary>Ids of the cards shown, in order.</summary>
    public IReadOnlyList<int> Shown => _cards.Select(c => c.Id).ToList();

    public void Add(SceneObject card, int id, string title)
    {
        var name = Ui.Label(card, "Name", title, 38, Ui.Ink.WithAlpha(0.7f));
        name.Rect.SizeDelta = new Vector2(GalleryPanel.CardWidth - 60, 50);
        name.Rect.AnchoredPosition = new Vector2(0, -GalleryPanel.CardHeight / 2 + 34);

        var pill = Ui.Panel(card, "RemoveBtn", new Vector2(84, 84), Quiet, 42);
        pill.Rect.AnchoredPosition = new Vector2(-GalleryPanel.TileArt / 2 + 22, GalleryPanel.CardHeight / 2 - 52);
        var icon = Ui.IconImage(pill.SceneObject, Icons.Close(), 42, Color.White);
        var ask = Ui.Label(pill.SceneObject, "Ask", "删除?", 40, Color.White, shadow: true);
        ask.Bold = true;
        ask.Rect.SizeDelta = new Vector2(200, 60);
        ask.SceneObject.SetActive(false);
        var button = pill.SceneObject.AddComponent<Button>();
        button.TargetGraphic = pill;
        var armed = 0;
        // Returns the button to the look Add built; the size and position must match the starting
        // ones above.
        void Disarm()
        {
            armed = 0;
            pill.Color = Quiet;
            pill.Rect.SizeDelta = new Vector2(84, 84);
            pill.Rect.AnchoredPosition = new Vector2(-GalleryPanel.TileArt / 2 + 22, GalleryPanel.CardHeight / 2 - 52);
            icon.SceneObject.SetActive(true);
            ask.SceneObject.SetActive(false);
        }
        button.Click += () =>
        {
            SoundManager.instance.PlayButtonSound(1);
            if (armed == 0)
            {
                var generation = armed = ++_armings;
                pill.Color = Danger;
                pill.Rect.SizeDelta = new Vector2(200, 84);
                // The pill grows by 116 and its centre moves right by half of that, 58 (22 to 80),
                // so with a centred pivot its left edge stays put.
                pill.Rect.AnchoredPosition = new Vector2(-GalleryPanel.TileArt / 2 + 80, GalleryPanel.CardHeight / 2 - 52);
                icon.SceneObject.SetActive(false);
                ask.SceneObject.SetActive(true);
                // The callback may outlive the card, hence the IsAlive test; the number check ties
                // the timer to the arming that started it.
                Tweens.After(ConfirmSeconds, () => { if (pill.IsAlive && armed == generation) Disarm(); }, realTime: true);
                return;
            }
            Remove(id);
        };
        _cards.Add((card, id));
    }

    /// <summary>Removes the picture (and its progress) and closes the gap its card leaves.</summary>
    public void Remove(int id)
    {
        var i = _cards.FindIndex(c => c.Id == id);
        // The card goes only after own confirms the removal; an unknown id, no own or a refusal
        // leaves the list untouched.
        if (i < 0 || own == null || !own.Remove(id)) return;
        _cards[i].Card.SetActive(false);
        _cards.RemoveAt(i);
        Layout();
    }

    public void Layout()
    {
        var notices = NoticesHeight;
        for (var k = 0; k < _notices.Count; k++)
            _notices[k].Notice.Transform.As<RectTransform>().AnchoredPosition =
                new Vector2(0, -top - GalleryPanel.OwnHeadingHeight - 10 - NoticeHeight / 2 - k * (NoticeHeight + NoticeGap));
        var grid = top + GalleryPanel.OwnHeadingHeight + notices;
        for (var k = 0; k < _cards.Count; k++)
            _cards[k].Card.Transform.As<RectTransform>().AnchoredPosition = GalleryPanel.CardPosition(k, grid);
        var importing = _progress != null && _progress.ActiveSelf;
        if (importing) _progress!.Transform.As<RectTransform>().AnchoredPosition = GalleryPanel.CardPosition(_cards.Count, grid);
        var places = _cards.Count + (importing ? 1 : 0);
        var any = places > 0 || _notices.Count > 0;
        heading?.SetActive(any);
        if (content != null)
            content.SizeDelta = new Vector2(0, top + (any ? GalleryPanel.OwnHeadingHeight + notices + (places > 0 ? GalleryPanel.GridHeight(places) : 0) : 0) + 60);
    }

    protected override void OnDestroy()
    {
        if (own != null) own.Arrived -= Arrive;
    }
}
