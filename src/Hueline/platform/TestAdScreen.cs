/*
 * Draws test ads and a consent form inside the game window, on two persistent canvases made by the
 * static Create and Show. TestAdScreen keeps one banner per caller key in _banners, and LateUpdate
 * turns the tallest visible bottom one into the UI's bottom inset. Present builds a full-screen ad
 * and stores it in _full; Update then advances it through Tick until CloseFull clears the field,
 * destroys the node and reports the close. ConsentFormScreen works on its own: Show builds the
 * form, and the first button press goes through Finish, which removes the form and hands over the
 * answer.
 */
using System.Globalization;
using System.Numerics;
using Hueline.Engine;

namespace Hueline.Platform;

/// <summary>How a banner or medium rectangle of a test network looks and where it sits.</summary>
public sealed record BannerLook(string Network, TestAdFormat Format, AdSizeKind Size, AdPosition Position, Color? Background);

/// <summary>One full-screen test ad to put up; <paramref name="Rewarded"/> is set for rewarded ads.</summary>
public sealed record FullScreenRequest(string Network, TestAdFormat Format, string UnitId, Action Clicked, Action? Rewarded, Action Closed);

/// <summary>
/// Draws the test networks' ads above everything in the window: banners in a strip, the medium
/// rectangle in the middle, full-screen ads with a close button after a short wait, rewarded ads with
/// a countdown (the reward only when it runs out; closing earlier forfeits it). While a bottom banner
/// is up, canvases that avoid the bottom inset lay the game's controls out above it.
/// </summary>
public sealed class TestAdScreen : Component
{
    public const string ObjectName = "TestAds";
    /// <summary>
    /// Higher than ConsentFormScreen's 9,000, so an ad is sorted above an open consent form.
    /// </summary>
    public const int SortOrder = 10_000;
    /// <summary>Height of a full-width banner strip in canvas units (about 50 dp on a phone).</summary>
    public const float BannerHeight = 150;
    public static readonly Vector2 StandardBannerSize = new(832, 130);
    public static readonly Vector2 MrecSize = new(780, 650);

    private static readonly Color Yellow = Color.Hex("#ffd34d");
    private static readonly Color Ink = Color.Hex("#2b2838");

    /// <summary>
    /// Keyed by the object the caller passes. A hidden banner keeps its slot and node, so showing
    /// it again with the same look only reactivates it; RemoveBanner is what drops the entry.
    /// </summary>
    private readonly Dictionary<object, Slot> _banners = new();
    /// <summary>
    /// Null means no full-screen ad is up. Tick also compares against it after a callback to learn
    /// whether its ad has been closed or replaced.
    /// </summary>
    private Full? _full;
    /// <summary>
    /// Counts the app-open ads this screen has presented, whatever the profile, so only the first
    /// one can show the newcomer greeting.
    /// </summary>
    private int _appOpens;

    private sealed class Slot
    {
        public SceneObject Node = null!;
        public BannerLook Look = null!;
        public Action Clicked = () => { };
        public bool Visible;
    }

    private sealed class Full
    {
        public FullScreenRequest Request = null!;
        public SceneObject Node = null!;
        public Button Close = null!;
        /// <summary>
        /// Countdown and CloseHint exist only on rewarded ads, Wait only on the others, hence the
        /// null checks in Tick.
        /// </summary>
        public Text? Countdown, CloseHint, Wait;
        public Image? Bar;
        /// <summary>
        /// Seconds shown so far, summed from unscaled time, so the waits do not follow the game's
        /// time scale.
        /// </summary>
        public float Elapsed;
        public bool Earned;
    }

    /// <summary>
    /// Gives the screen its own canvas and marks it persistent. There is no check for an earlier
    /// screen: each call makes another one with its own banners.
    /// </summary>
    public static TestAdScreen Create()
    {
        var canvas = Canvas.Create(ObjectName, SortOrder);
        SceneObject.MakePersistent(canvas.SceneObject);
        return canvas.SceneObject.AddComponent<TestAdScreen>();
    }

    // ---- what tests and the autoplayer read

    public bool FullScreenShowing => _full != null;
    public TestAdFormat? FullScreenFormat => _full?.Request.Format;
    public string? FullScreenNetwork => _full?.Request.Network;
    /// <summary>The close button of the full-screen ad, once it is offered.</summary>
    public Button? CloseButton => _full is { } f && f.Close.SceneObject.ActiveSelf ? f.Close : null;
    /// <summary>A rewarded ad still counting down (closing now forfeits the reward).</summary>
    public bool RewardPending => _full is { Request.Rewarded: not null, Earned: false };
    public int VisibleBanners(TestAdFormat format) => _banners.Values.Count(s => s.Visible && s.Look.Format == format);
    /// <summary>Which networks' banners of the format are on screen.</summary>
    public string[] VisibleBannerNetworks(TestAdFormat format) =>
        _banners.Values.Where(s => s.Visible && s.Look.Format == format).Select(s => s.Look.Network).ToArray();
    /// <summary>The visible banner or medium rectangle nodes, for layout checks.</summary>
    public IEnumerable<RectTransform> VisibleBannerRects => _banners.Values.Where(s => s.Visible).Select(s => (RectTransform)s.Node.Transform);

    /// <summary>
    /// This and RewardedSeconds are read from the settings on every use, so a changed setting also
    /// affects an ad that is already up.
    /// </summary>
    private float CloseDelay => (float)AdPlatform.Settings.CloseDelay;
    private float RewardedSeconds => (float)AdPlatform.Settings.RewardedSeconds;

    // ---- banners

    public void SetBanner(object key, bool visible, BannerLook look, Action clicked)
    {
        if (!_banners.TryGetValue(key, out var slot))
        {
            // Hiding a banner that was never shown builds nothing and leaves no slot behind.
            if (!visible) return;
            slot = _banners[key] = new Slot();
        }
        // BannerLook is a record, so this compares its values: a new but equal look keeps the
        // existing node, while any changed field destroys it and builds another.
        if (slot.Node == null || slot.Look != look)
        {
            if (slot.Node != null) SceneObject.Destroy(slot.Node);
            // The handler reads slot.Clicked at the moment of the press. That lets a later call
            // swap the callback without rebuilding the node or stacking up handlers.
            slot.Node = BuildBanner(look, () => slot.Clicked());
            slot.Look = look;
            // A banner that loads while a full-screen ad is up stays beneath it, as a real one does.
            _full?.Node.SetAsLastSibling();
        }
        slot.Clicked = clicked;
        slot.Visible = visible;
        slot.Node.SetActive(visible);
    }

    /// <summary>
    /// An unknown key is ignored. The bottom inset is not touched here; the next LateUpdate no
    /// longer counts the banner.
    /// </summary>
    public void RemoveBanner(object key)
    {
        if (!_banners.Remove(key, out var slot)) return;
        if (slot.Node != null) SceneObject.Destroy(slot.Node);
    }

    /// <summary>
    /// Works the inset out from zero every frame, so hiding, moving or removing a banner needs no
    /// reset of its own. It takes the tallest banner, not the sum: a 150 strip and a 130 standard
    /// banner at the bottom give 150. Any other value written to BottomInset lasts only until this
    /// runs again.
    /// </summary>
    protected override void LateUpdate()
    {
        var inset = 0f;
        foreach (var s in _banners.Values)
        {
            if (!s.Visible || s.Look.Position is not (AdPosition.Bottom or AdPosition.BottomLeft or AdPosition.BottomRight)) continue;
            inset = Math.Max(inset, SizeOf(s.Look).Y);
        }
        SceneObject.Runtime.Ui.BottomInset = inset;
    }

    /// <summary>
    /// LateUpdate stops with the component, so without this the last inset would stay and keep the
    /// controls raised for a banner that is gone.
    /// </summary>
    protected override void OnDestroy()
    {
        if (SceneObject.Runtime.Ui.BottomInset > 0) SceneObject.Runtime.Ui.BottomInset = 0;
    }

    /// <summary>
    /// A width of 0 is the marker for a full-width strip; BuildBanner tests for it and stretches
    /// the node.
    /// </summary>
    private static Vector2 SizeOf(BannerLook look) => look.Size switch
    {
        AdSizeKind.MediumRectangle => MrecSize,
        AdSizeKind.Standard => StandardBannerSize,
        _ => new Vector2(0, BannerHeight),
    };

    private SceneObject BuildBanner(BannerLook look, Action clicked)
    {
        var node = Ui.Node(SceneObject, $"{look.Network}{look.Format}");
        var rt = node.Transform.As<RectTransform>();
        var size = SizeOf(look);
        // Fractions of the parent, with y = 1 at the top edge. Any position not listed lands at
        // the bottom centre.
        var anchor = look.Position switch
        {
            AdPosition.Top => new Vector2(0.5f, 1),
            AdPosition.TopLeft => new Vector2(0, 1),
            AdPosition.TopRight => new Vector2(1, 1),
            AdPosition.BottomLeft => new Vector2(0, 0),
            AdPosition.BottomRight => new Vector2(1, 0),
            AdPosition.Center => new Vector2(0.5f, 0.5f),
            _ => new Vector2(0.5f, 0),
        };
        rt.Anchor(anchor);
        rt.SizeDelta = size;
        // With the anchors spread from x = 0 to x = 1, the zero width in SizeDelta means the
        // parent's whole width. Both anchors share one y, so the height stays 150. Only the y of
        // the position matters here: TopLeft and Top give the same strip.
        if (size.X == 0)
        {
            // Full width along its edge.
            rt.AnchorMin = new Vector2(0, anchor.Y);
            rt.AnchorMax = new Vector2(1, anchor.Y);
            rt.Pivot = new Vector2(0.5f, anchor.Y);
        }
        var back = node.AddComponent<Image>();
        // A missing or fully transparent background falls back to light grey.
        back.Color = look.Background is { A: > 0 } bg ? bg : Color.Hex("#e9edf2");
        node.AddComponent<Button>().Click += clicked;

        var mrec = look.Format == TestAdFormat.Mrec;
        var card = Ui.Panel(node, "Card", Vector2.Zero, Color.White, mrec ? 36 : 20);
        // The decoration takes no raycasts, so a press on it reaches the button on the banner's
        // back.
        card.RaycastTarget = false;
        card.Rect.Stretch(10, 10, 10, 10);
        var badge = Ui.Panel(card.SceneObject, "Badge", mrec ? new Vector2(300, 84) : new Vector2(210, 76), Yellow, 38);
        badge.RaycastTarget = false;
        var label = Ui.Label(badge.SceneObject, "Label", "测试广告", mrec ? 44 : 38, Ink);
        label.Bold = true;
        label.Rect.Stretch(8, 8, 4, 4);
        var text = Ui.Label(card.SceneObject, "Text", $"{TestAdNetworks.Label(look.Format)} · {look.Network}", mrec ? 44 : 42, Ink);
        text.Wrap = mrec;
        if (mrec)
        {
            badge.Rect.AnchoredPosition = new Vector2(0, 200);
            var icon = Ui.IconImage(card.SceneObject, Icons.Star(), 200, Color.Hex("#6c9ef8"));
            icon.Rect.AnchoredPosition = new Vector2(0, 30);
            text.Rect.SizeDelta = new Vector2(660, 130);
            text.Rect.AnchoredPosition = new Vector2(0, -190);
        }
        else
        {
            badge.Rect.Anchor(new Vector2(0, 0.5f), new Vector2(0, 0.5f));
            badge.Rect.AnchoredPosition = new Vector2(24, 0);
            text.Rect.Stretch(250, 24, 0, 0);
            text.Alignment = TextAlign.Left;
        }
        return node;
    }

    // ---- full-screen ads

    public void Present(FullScreenRequest request)
    {
        // A new ad replaces the current one silently: the old request's Closed is not called, and
        // a reward not yet earned is lost.
        if (_full != null) CloseFull(silent: true);
        var full = new Full { Request = request };
        var rewarded = request.Rewarded != null;
        var tint = request.Network == "MAX" ? Color.Hex("#5a4fb0") : Color.Hex("#2e7d7a");

        var node = Ui.Node(SceneObject, "FullScreenAd");
        node.Transform.As<RectTransform>().Stretch();
        var back = node.AddComponent<Image>();
        back.Color = tint;
        node.AddComponent<Button>().Click += request.Clicked;
        // On top of everything, keys and the pad go to the ad alone; Esc is its close, once that shows.
        node.AddComponent<Panel>().Escape = () => CloseButton?.Press();
        // Banners are children of the same object, so the ad has to come last to cover them.
        node.SetAsLastSibling();
        full.Node = node;

        var tag = Ui.Panel(node, "Tag", new Vector2(300, 96), Yellow, 48);
        tag.RaycastTarget = false;
        tag.Rect.Anchor(new Vector2(0, 1), new Vector2(0, 1));
        tag.Rect.AnchoredPosition = new Vector2(48, -60);
        var tagText = Ui.Label(tag.SceneObject, "Label", "测试广告", 44, Ink);
        tagText.Bold = true;
        tagText.Rect.Stretch(10, 10, 4, 4);

        var card = Ui.Panel(node, "Card", new Vector2(860, 1080), Color.White, 72);
        card.RaycastTarget = false;
        card.Rect.AnchoredPosition = new Vector2(0, 40);
        var disc = Ui.Node(card.SceneObject, "Disc").AddComponent<Image>();
        disc.Sprite = Shapes.Circle(256);
        disc.Color = tint.WithAlpha(0.15f);
        disc.RaycastTarget = false;
        disc.Rect.SizeDelta = new Vector2(340, 340);
        disc.Rect.AnchoredPosition = new Vector2(0, 250);
        var icon = Ui.IconImage(card.SceneObject, rewarded ? Icons.Star() : request.Format == TestAdFormat.AppOpen ? Icons.Play() : Icons.Heart(), 220, tint);
        icon.Rect.AnchoredPosition = new Vector2(0, 250);
        var title = Ui.Label(card.SceneObject, "Title", "Hueline 测试广告", 76, Ink);
        title.Bold = true;
        title.Rect.SizeDelta = new Vector2(760, 110);
        title.Rect.AnchoredPosition = new Vector2(0, 10);
        var kind = Ui.Label(card.SceneObject, "Format", TestAdNetworks.Label(request.Format), 56, tint);
        kind.Rect.SizeDelta = new Vector2(760, 80);
        kind.Rect.AnchoredPosition = new Vector2(0, -90);
        var source = Ui.Label(card.SceneObject, "Source", $"{request.Network} · {request.UnitId}", 38, Ink.WithAlpha(0.55f));
        source.Rect.SizeDelta = new Vector2(760, 60);
        source.Rect.AnchoredPosition = new Vector2(0, -170);

        if (rewarded)
        {
            var track = Ui.Panel(card.SceneObject, "Track", new Vector2(640, 44), Color.Hex("#ece8f4"), 22);
            track.RaycastTarget = false;
            track.Rect.AnchoredPosition = new Vector2(0, -290);
            // A rounded bar that grows from the left, so its ends stay round at every length.
            var bar = Ui.Panel(track.SceneObject, "Fill", new Vector2(44, 44), tint, 22);
            bar.RaycastTarget = false;
            bar.Rect.Anchor(new Vector2(0, 0.5f), new Vector2(0, 0.5f));
            full.Bar = bar;
            full.Countdown = Ui.Label(card.SceneObject, "Countdown", "", 52, Ink);
            full.Countdown.Rect.SizeDelta = new Vector2(760, 80);
            full.Countdown.Rect.AnchoredPosition = new Vector2(0, -380);
        }
        else if (request.Format == TestAdFormat.AppOpen)
        {
            // The launch's first app-open ad on a new profile greets a newcomer; later ones (a resume,
            // another launch) welcome the player back.
            var greeting = _appOpens++ == 0 && GameState.Current.FirstLaunch ? "欢迎" : "欢迎回来";
            var hint = Ui.Label(card.SceneObject, "Continue", greeting, 48, Ink.WithAlpha(0.7f));
            hint.Rect.SizeDelta = new Vector2(760, 80);
            hint.Rect.AnchoredPosition = new Vector2(0, -320);
        }

        var (close, _) = Ui.RoundButton(node, "CloseBtn", 130, Color.White);
        var crt = close.Transform.As<RectTransform>();
        crt.Anchor(new Vector2(1, 1), new Vector2(0.5f, 0.5f));
        crt.AnchoredPosition = new Vector2(-110, -110);
        Ui.IconImage(close.SceneObject, Icons.Close(), 60, Ink);
        close.Click += () => CloseFull(silent: false);
        full.Close = close;
        if (rewarded)
        {
            full.CloseHint = Ui.Label(node, "CloseHint", "关闭将失去奖励", 36, Color.White.WithAlpha(0.85f));
            full.CloseHint.Rect.Anchor(new Vector2(1, 1), new Vector2(1, 0.5f));
            full.CloseHint.Rect.SizeDelta = new Vector2(420, 60);
            full.CloseHint.Rect.AnchoredPosition = new Vector2(-40, -215);
            full.CloseHint.Alignment = TextAlign.Right;
        }
        else
        {
            // Until the button is active CloseButton is null, so Escape does nothing either.
            // Rewarded ads skip this wait: theirs can be closed from the start, at the price of
            // the reward.
            close.SceneObject.SetActive(CloseDelay <= 0);
            full.Wait = Ui.Label(node, "CloseWait", "", 56, Color.White.WithAlpha(0.8f));
            full.Wait.Rect.Anchor(new Vector2(1, 1), new Vector2(0.5f, 0.5f));
            full.Wait.Rect.SizeDelta = new Vector2(130, 130);
            full.Wait.Rect.AnchoredPosition = new Vector2(-110, -110);
        }
        // Must be set before Tick, which returns at once when it is null. Tick(0) fills in the
        // texts before the first Update, and with a reward time of 0 it already grants the reward
        // inside Present.
        _full = full;
        Tick(0);
    }

    protected override void Update() => Tick(Time.UnscaledDeltaTime);

    /// <summary>
    /// Advances the ad by dt seconds. With a reward time of 5 and 2 seconds elapsed, 3 are left,
    /// the text shows 3 and the bar is 44 + 596 × 0.4 = 282.4 wide. Rounding up means 2.5 seconds
    /// left still reads 3, and 0 is not shown while time remains.
    /// </summary>
    private void Tick(float dt)
    {
        if (_full is not { } f) return;
        f.Elapsed += dt;
        if (f.Request.Rewarded != null)
        {
            // The floor keeps the division below valid when the reward time is 0.
            var total = Math.Max(0.001f, RewardedSeconds);
            var left = Math.Max(0, RewardedSeconds - f.Elapsed);
            if (f.Bar != null) f.Bar.Rect.SizeDelta = new Vector2(MathUtil.Lerp(44, 640, Math.Clamp(f.Elapsed / total, 0, 1)), 44);
            if (!f.Earned && left <= 0)
            {
                // Set before the callback runs, so the reward is given at most once even if the
                // callback leads back into Tick.
                f.Earned = true;
                f.Request.Rewarded();
                // The callback may have closed this ad or presented another. The node of f is then
                // destroyed, so its widgets must not be touched.
                if (_full != f) return;
            }
            if (f.Countdown != null)
                f.Countdown.Value = f.Earned ? "已获得奖励!" : $"{Math.Ceiling(left).ToString(CultureInfo.InvariantCulture)} 秒后获得奖励";
            f.CloseHint?.SceneObject.SetActive(!f.Earned);
            return;
        }
        // With a delay of 3 and 1.2 seconds elapsed, 1.8 remain and the text shows 2. The number
        // sits exactly where the close button appears, so it is blanked as the button is switched
        // on.
        var wait = CloseDelay - f.Elapsed;
        if (wait <= 0 && !f.Close.SceneObject.ActiveSelf) f.Close.SceneObject.SetActive(true);
        if (f.Wait != null) f.Wait.Value = wait > 0 ? Math.Ceiling(wait).ToString(CultureInfo.InvariantCulture) : "";
    }

    /// <summary>
    /// Clears _full and destroys the node before calling Closed, so that callback can present the
    /// next ad without it being wiped or closed here. A repeated call finds null and returns, so
    /// Closed is reported at most once per request.
    /// </summary>
    private void CloseFull(bool silent)
    {
        if (_full is not { } f) return;
        _full = null;
        SceneObject.Destroy(f.Node);
        if (!silent) f.Request.Closed();
    }
}

/// <summary>The consent stand-in's in-window form: accept or decline personalised ads.</summary>
public sealed class ConsentFormScreen : Component
{
    public const string ObjectName = "ConsentForm";
    public const int SortOrder = 9_000;

    /// <summary>
    /// Holds the callback while the form is unanswered; Finish sets it to null, which marks the
    /// answer as given.
    /// </summary>
    private Action<bool?>? _done;

    /// <summary>The form on screen, if any.</summary>
    public static ConsentFormScreen? Current { get => Instances.Get<ConsentFormScreen>(); private set => Instances.Set(value); }


    public Button Accept { get; private set; } = null!;
    public Button Decline { get; private set; } = null!;

    /// <summary>
    /// Current is set only after Build, so whoever finds the form through it also finds Accept and
    /// Decline filled in.
    /// </summary>
    public static ConsentFormScreen Show(Action<bool?> done)
    {
        var canvas = Canvas.Create(ObjectName, SortOrder);
        SceneObject.MakePersistent(canvas.SceneObject);
        var form = canvas.SceneObject.AddComponent<ConsentFormScreen>();
        form._done = done;
        form.Build();
        Current = form;
        return form;
    }

    private void Build()
    {
        var ink = Color.Hex("#2b2838");
        // Covers the whole canvas but has no button, so a press beside the card does not answer
        // the form.
        var dim = Ui.Node(SceneObject, "Dim");
        dim.Transform.As<RectTransform>().Stretch();
        dim.AddComponent<Image>().Color = new Color(0.12f, 0.11f, 0.18f, 0.6f);

        var card = Ui.Panel(dim, "Card", new Vector2(900, 1180), Color.Hex("#fffaf3"), 72);
        var tag = Ui.Panel(card.SceneObject, "Tag", new Vector2(420, 70), Color.Hex("#ffd34d"), 35);
        tag.RaycastTarget = false;
        tag.Rect.AnchoredPosition = new Vector2(0, 500);
        Ui.Label(tag.SceneObject, "Label", "测试同意表单", 34, ink).Rect.Stretch(8, 8, 2, 2);
        var shield = Ui.IconImage(card.SceneObject, Icons.Heart(), 150, Color.Hex("#ff7a59"));
        shield.Rect.AnchoredPosition = new Vector2(0, 360);
        var title = Ui.Label(card.SceneObject, "Title", "您的隐私选择", 76, ink);
        title.Bold = true;
        title.Rect.SizeDelta = new Vector2(780, 110);
        title.Rect.AnchoredPosition = new Vector2(0, 220);
        var body = Ui.Label(card.SceneObject, "Body",
            "Hueline 和广告伙伴会用本设备上的数据展示广告。同意即可看到更合您心意的广告；拒绝后仍会看到广告，但不会个性化。", 42, ink.WithAlpha(0.85f));
        body.Wrap = true;
        body.Rect.SizeDelta = new Vector2(760, 300);
        body.Rect.AnchoredPosition = new Vector2(0, -20);

        Accept = Pill(card.SceneObject, "AcceptBtn", "同意", Color.Hex("#3fb68b"), Color.White, new Vector2(0, -350));
        // Placed 140 units below Accept; with pills 120 high, that leaves a gap of 20.
        Decline = Pill(card.SceneObject, "DeclineBtn", "拒绝", Color.Hex("#e6e0d6"), ink, new Vector2(0, -490));
        Accept.Click += () => Finish(true);
        Decline.Click += () => Finish(false);
    }

    private static Button Pill(SceneObject parent, string name, string label, Color color, Color textColor, Vector2 at)
    {
        var body = Ui.Panel(parent, name, new Vector2(620, 120), color, 60);
        body.Rect.AnchoredPosition = at;
        var text = Ui.Label(body.SceneObject, "Label", label, 52, textColor);
        text.Bold = true;
        text.Rect.Stretch(20, 20, 6, 6);
        var button = body.SceneObject.AddComponent<Button>();
        button.TargetGraphic = body;
        return button;
    }

    private void Finish(bool personalised)
    {
        // Only the first press counts; a second one, on either button, finds no callback and
        // returns.
        if (_done is not { } done) return;
        _done = null;
        // Cleared before done runs, so the callback sees no form on screen and may show another.
        // The comparison keeps a newer form's entry from being erased.
        if (Current == this) Current = null;
        SceneObject.Destroy(SceneObject);
        done(personalised);
    }

    /// <summary>
    /// Covers a form destroyed without passing through Finish: Current is cleared, but the callback
    /// is not called.
    /// </summary>
    protected override void OnDestroy()
    {
        if (Current == this) Current = null;
    }
}
