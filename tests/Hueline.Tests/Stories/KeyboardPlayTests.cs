/*
 * Plays and probes the game through its key and gamepad queues. KeyPlayer keeps the set of held
 * keys and sends on only changes to it; Step looks at the state of the level, chooses one action
 * and runs the frames it needs. The level test calls Step until the completion card is up, once
 * with keys and once with a pad. The remaining tests use single taps to follow the focus ring, or
 * queue raw input and compare what PlayActions reads from it.
 */
using System.Numerics;
using Hueline.Engine;
using Hueline.Game;
using Hueline.Screens;
using Hueline.Tests.Game;

namespace Hueline.Tests.Stories;

/// <summary>
/// A player at the keyboard, or with a gamepad: what it holds and taps reaches the game through the
/// runtime's key or pad queue, as the window's events do; no pointer event is ever queued. The pad
/// player does with the pad what the keys would: the stick for the arrows, A for Space, Start for
/// Enter, X/Y/B for 1/2/3, Back for Esc, the d-pad for Tab.
/// </summary>
internal sealed class KeyPlayer
{
    private readonly HeadlessHost _host;
    private readonly bool _pad;
    /// <summary>
    /// The keys the game has been told are down. Hold alone changes it, so it stays in step with
    /// what was queued.
    /// </summary>
    private readonly HashSet<Key> _held = new();
    private List<Vector2> _path = new();
    /// <summary>
    /// Starts at -1, which no paintable area has as its index, so the first Sweep lays out a fresh
    /// path.
    /// </summary>
    private int _pathArea = -1;
    public int Picks, Checks, Escapes, PointerEvents;

    public KeyPlayer(HeadlessHost host, bool pad = false) => (_host, _pad) = (host, pad);

    /// <summary>
    /// Arrows and Shift are missing on purpose of the lookup: Hold deals with them before it gets
    /// here. Any other key not listed would throw on a pad.
    /// </summary>
    private static readonly Dictionary<Key, PadButton> PadFor = new()
    {
        [Key.Space] = PadButton.A, [Key.Enter] = PadButton.Start, [Key.D1] = PadButton.X, [Key.D2] = PadButton.Y,
        [Key.D3] = PadButton.B, [Key.Escape] = PadButton.Back, [Key.Tab] = PadButton.DPadDown,
    };

    public void Hold(Key key, bool on)
    {
        // Add and Remove return false when nothing changes, so calling Hold with the same state on
        // every frame queues a single event.
        if (!(on ? _held.Add(key) : _held.Remove(key))) return;
        var input = _host.Runtime.Input;
        if (!_pad) input.QueueKey(key, on);
        else if (key is Key.Left or Key.Right or Key.Up or Key.Down)
            input.SetPadStick(new Vector2((_held.Contains(Key.Right) ? 1 : 0) - (_held.Contains(Key.Left) ? 1 : 0),
                (_held.Contains(Key.Up) ? 1 : 0) - (_held.Contains(Key.Down) ? 1 : 0)));
        else if (key == Key.Shift) { }
        else input.QueuePadButton(PadFor[key], on);
    }

    public void LetGo()
    {
        // Walks a copy, because Hold takes each key out of the set on the way.
        foreach (var k in _held.ToList()) Hold(k, false);
    }

    /// <summary>Down in one frame, up in the next.</summary>
    public void Tap(Key key, bool shift = false)
    {
        // Releases everything first; a key still held from play would otherwise be ignored by Hold
        // and never count as a new press.
        LetGo();
        if (shift && _pad && key == Key.Tab)
        {
            // Queued directly, past Hold and _held, since no single key stands for this button.
            _host.Runtime.Input.QueuePadButton(PadButton.DPadUp, true);
            _host.Frame();
            _host.Runtime.Input.QueuePadButton(PadButton.DPadUp, false);
            _host.Frame();
            return;
        }
        // Shift is queued ahead of the key but in the same frame, so the game reads the two
        // together.
        if (shift) Hold(Key.Shift, true);
        Hold(key, true);
        _host.Frame();
        LetGo();
        _host.Frame();
    }

    /// <summary>One frame of play: trace with Space, pick with 1/2/3, sweep with the arrows, check with Enter.</summary>
    public void Step()
    {
        // The order of the cases matters. A panel on top is dealt with before any drawing, and the
        // check button and the colours come before sweeping, which would otherwise go on behind
        // them. When nothing fits, as between two stages, every key is released.
        var level = LevelManager.Instance;
        var ui = UIManager.Instance;
        var pen = level?.PenController;
        if (level == null || ui == null || pen == null)
        {
            LetGo();
        }
        else if (_host.Runtime.Ui.Panels.Top is { } top)
        {
            // A full-screen ad: Esc, as soon as it can be closed.
            LetGo();
            // Escape waits for the close button to exist. Any other panel only makes the player
            // let go and wait.
            if (top.SceneObject.Name == "FullScreenAd" && _host.Runtime.FindObjectOfType<Hueline.Platform.TestAdScreen>()?.CloseButton != null)
            {
                Tap(Key.Escape);
                Escapes++;
            }
        }
        else if (pen.CurrentDrawing is DrawOutline outline && outline.index < outline.Outlines.Length)
        {
            // A held Space runs the pen along the outline; let go at its end, press again for the next.
            Hold(Key.Space, !outline.hasReached);
        }
        else if (ui.CompleteBtn is { } check && _host.Runtime.Ui.TapReaches(check))
        {
            Tap(Key.Enter);
            Checks++;
            // A button still reachable at the next Step would be pressed and counted again, so
            // half a second passes to let the game move on.
            _host.RunSeconds(0.5f);
        }
        else if (ui.ColorsPallet is { ActiveInHierarchy: true } && ui.ColorBtns.All(b => _host.Runtime.Ui.TapReaches(b) && b.Transform.LossyScale.X > 0.95f))
        {
            // Adds the swatch's position to the key for 1, so swatch 0 gives D1 and swatch 2 gives
            // D3; this needs the digit keys to follow each other in the enum.
            Tap(Key.D1 + CorrectSwatch(ui, level.paintColors!));
            Picks++;
            _host.RunSeconds(0.5f);
        }
        else if (pen.CurrentDrawing is PaintColors stage && pen.Animations is { isMoving: false } && stage.index >= 0 && stage.index < stage.PaintAreas.Length)
        {
            Sweep(stage, pen);
        }
        else
        {
            LetGo();
        }
        _host.Frame();
        // Step expects no pointer events at all; the test asserts that this sum is still 0 at the
        // end.
        PointerEvents += _host.Runtime.Input.FrameEvents.Count;
    }

    /// <summary>
    /// Finds which swatch to pick by first finding the area the palette belongs to: the first one,
    /// from the current index on, whose colours include every offered one. An index of -1 counts as
    /// 0. If no area fits, or its correct colour is not on offer, the first swatch is taken.
    /// </summary>
    private static int CorrectSwatch(UIManager ui, PaintColors stage)
    {
        var offered = ui.ColorBtns.Select(b => b.TargetGraphic!.Color).ToArray();
        // Compares by the summed difference of red, green and blue, leaving alpha out: 0.005 off
        // in each channel adds up to 0.015 and matches, 0.01 in each adds up to 0.03 and does not.
        bool Close(Color a, Color b) => MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B) < 0.02f;
        for (var j = Math.Max(0, stage.index); j < stage.PaintAreas.Length; j++)
        {
            if (!offered.All(c => stage.PaintAreas[j].colors.Any(a => Close(a, c)))) continue;
            var i = Array.FindIndex(offered, c => Close(c, stage.correctColors[j]));
            if (i >= 0) return i;
        }
        return 0;
    }

    /// <summary>Holds the arrows towards the nearest point of the area the pen has not been over.</summary>
    private void Sweep(PaintColors stage, PenControl pen)
    {
        // The brush radius sets every distance below; 0.08 stands in when the pen has no painter
        // or a radius of zero.
        var brush = pen.SmoothPaint is { MinMaxRadius.Y: > 0 } s ? s.MinMaxRadius.Y : 0.08f;
        var area = stage.PaintAreas[stage.index];
        // An empty path is laid out again while the same area is still current, so spots missed in
        // one round get another.
        if (_pathArea != stage.index || _path.Count == 0)
        {
            _pathArea = stage.index;
            _path = SweepPoints(area, brush);
        }
        var at = pen.Transform.Position.XY();
        // Points within 0.8 of the radius count as painted, which is 0.064 for a brush of 0.08.
        _path.RemoveAll(p => Vector2.Distance(p, at) < brush * 0.8f);
        if (_path.Count == 0)
        {
            LetGo();
            return;
        }
        var target = _path.MinBy(p => Vector2.DistanceSquared(p, at));
        var cb = UIManager.Instance!.CompleteBtn!; var rt = (RectTransform)cb.Transform; var c = System.Numerics.Vector2.Transform(rt.LocalRect.Center, rt.LocalToWorld);
        var to = target - at;
        // Leaves an axis alone when it is nearly lined up, so the pen does not jitter across the
        // target. With a brush of 0.08 the limit is 0.024: a target 0.05 to the right and 0.01 up
        // holds Right only.
        var dead = brush * 0.3f;
        Hold(Key.Right, to.X > dead);
        Hold(Key.Left, to.X < -dead);
        Hold(Key.Up, to.Y > dead);
        Hold(Key.Down, to.Y < -dead);
        // A point the pen cannot get to (the edge holds it) would keep it pushing for ever.
        _targetFrames = target == _target ? _targetFrames + 1 : 0;
        _target = target;
        if ((MathF.Abs(to.X) <= dead && MathF.Abs(to.Y) <= dead) || _targetFrames > 60) _path.Remove(target);
    }

    private Vector2 _target;
    /// <summary>
    /// Counts the Sweeps in a row that kept the same target, starting at 0 for a new one; if the
    /// pen gets no nearer, the 62nd drops the point.
    /// </summary>
    private int _targetFrames;

    private static List<Vector2> SweepPoints(PaintArea area, float brush)
    {
        // Without a renderer the bounds shrink to a single point, both loops below find nothing
        // and the list comes back empty, which makes Sweep let go of the keys.
        var b = area.renderer?.WorldBounds ?? new Bounds(area.Transform.Position, area.Transform.Position);
        // Rows and columns lie 1.2 radii apart but never closer than 0.03, which keeps a tiny
        // brush from producing a huge grid. A brush of 0.08 gives steps of 0.096.
        var step = Math.Max(0.03f, brush * 1.2f);
        var points = new List<Vector2>();
        // Lays the grid from the top row down, starting 0.4 of a step inside the edges. Points
        // outside the area's collider are left out; with no collider the whole rectangle counts.
        for (var y = b.Max.Y - step * 0.4f; y > b.Min.Y; y -= step)
        for (var x = b.Min.X + step * 0.4f; x < b.Max.X; x += step)
            if (area.Collider == null || area.Collider.ContainsPoint(new Vector2(x, y))) points.Add(new Vector2(x, y));
        return points;
    }
}

public class KeyboardPlayTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Level_one_is_played_to_its_completion_card_with_keys_or_a_gamepad_alone(bool pad)
    {
        // Data and settings both live in a new empty folder, so the level starts without saved
        // progress.
        var data = Directory.CreateTempSubdirectory("hueline-keys-").FullName;
        try
        {
            using var host = new HeadlessHost();
            host.SetScreen(540, 960);
            HuelineGame.Install(host.Runtime, new GameSettings { DataDir = data, ConfigDir = data });
            var keys = new KeyPlayer(host, pad);
            Assert.True(host.RunUntil(() => LevelManager.Instance?.PenController != null && UIManager.Instance != null, 20_000), "the level never started");
            // The condition does the playing: each time it is evaluated it takes one Step, which
            // runs at least one frame of its own.
            var finished = host.RunUntil(() =>
            {
                keys.Step();
                return UIManager.Instance?.CompleteScreen is { ActiveInHierarchy: true };
            }, 60_000);
            var stage = LevelManager.Instance!.paintColors!;
            Assert.True(finished, $"no completion card: area {stage.index} of {stage.PaintAreas.Length}, {keys.Picks} picks, {keys.Checks} checks");
            Assert.Equal(0, keys.PointerEvents);
            // One pick and one check for each area: a repeated press would push a count over the
            // number of areas.
            Assert.Equal(stage.PaintAreas.Length, keys.Picks);
            Assert.Equal(stage.PaintAreas.Length, keys.Checks);
            // The card's Next answers Enter as well: on to the pen's progress.
            host.RunSeconds(1.5f);
            keys.Tap(Key.Enter);
            Assert.True(host.RunUntil(() => SceneManager.ActiveScene.Name == "New Scene", 2_000), $"Enter on the card left us in {SceneManager.ActiveScene.Name}");
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }
}

public class FocusRingTests
{
    private static bool IsUnder(SceneObject o, SceneObject root)
    {
        for (var p = o; p != null; p = p.Parent)
            if (p == root) return true;
        return false;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Tab_or_the_d_pad_walks_a_visible_ring_over_the_top_panels_buttons_and_enter_presses_the_focused_one(bool pad)
    {
        using var g = new GameHost();
        var keys = new KeyPlayer(g.Host, pad);
        var focus = g.Host.Runtime.FindObjectOfType<FocusRing>()!;
        var ring = focus.Ring!;
        Assert.Null(focus.Focused);
        Assert.False(ring.SceneObject.ActiveInHierarchy);

        // With no panel, Tab goes once round every button a tap would reach, then starts again.
        var order = focus.Reachable();
        Assert.Contains(order, b => b.SceneObject.Name == "SettingsBtn");
        var seen = new List<Button>();
        // Exactly as many taps as there are buttons, so equal lists prove that none is skipped,
        // repeated or out of order.
        for (var i = 0; i < order.Count; i++)
        {
            keys.Tap(Key.Tab);
            seen.Add(focus.Focused!);
            // The ring is shown around the focused button.
            Assert.True(ring.SceneObject.ActiveInHierarchy);
            var corners = new System.Numerics.Vector2[4];
            ((RectTransform)focus.Focused!.Transform).GetCanvasCorners(corners);
            foreach (var c in corners) Assert.True(ring.Rect.ContainsCanvasPoint(c), $"the ring misses {focus.Focused.SceneObject.Name}");
        }
        Assert.Equal(order, seen);
        keys.Tap(Key.Tab);
        Assert.Same(order[0], focus.Focused);
        // From the first button a step back must wrap round to the last.
        keys.Tap(Key.Tab, shift: true);
        Assert.Same(order[^1], focus.Focused);

        // Enter presses the focused button: the settings open, and focus keeps to the panel.
        while (focus.Focused!.SceneObject.Name != "SettingsBtn") keys.Tap(Key.Tab);
        keys.Tap(pad ? Key.Space : Key.Enter); // the pad presses with A
        var panel = g.Level.settingPanel!;
        Assert.True(panel.ActiveSelf);
        g.Host.RunSeconds(0.5f);
        var inPanel = focus.Reachable();
        Assert.True(inPanel.Count >= 2, $"{inPanel.Count} buttons on the settings panel");
        Assert.All(inPanel, b => Assert.True(IsUnder(b.SceneObject, panel), $"{b.SceneObject.Name} takes focus above the settings"));
        // Focus may be gone or already on the panel, but must not remain on what lies beneath it.
        Assert.True(focus.Focused == null || IsUnder(focus.Focused.SceneObject, panel), "the focus stayed on a button under the panel");
        Button? close = null;
        for (var i = 0; i < inPanel.Count && close == null; i++)
        {
            keys.Tap(Key.Tab);
            Assert.True(IsUnder(focus.Focused!.SceneObject, panel));
            if (focus.Focused.SceneObject.Name == "CloseBtn") close = focus.Focused;
        }
        Assert.NotNull(close);
        keys.Tap(pad ? Key.Space : Key.Enter);
        Assert.False(panel.ActiveSelf);
        // The pressed button is gone, and the ring with it.
        g.Host.Frame();
        Assert.Null(focus.Focused);
        Assert.False(ring.SceneObject.ActiveInHierarchy);

        // A press of the mouse puts the ring away.
        keys.Tap(Key.Tab);
        Assert.NotNull(focus.Focused);
        g.Host.PointerDown(g.Centre);
        g.Host.Frame();
        g.Host.PointerUp(g.Centre);
        g.Host.Frame();
        Assert.Null(focus.Focused);
    }
}

public class PlayActionTests
{
    /// <summary>
    /// The same button can mean different things: B picks a colour in play but goes back when a
    /// panel is open. Left and Up together are scaled to length 1, hence 0.71 on each axis, and
    /// Control held with S must give no movement.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        // what is pressed (k: key, p: pad button; + for together), what the game reads
        { "k:D1", "colour 0" }, { "k:D3", "colour 2" }, { "p:X", "colour 0" }, { "p:Y", "colour 1" },
        { "p:B", "colour 2" }, { "p:B panel", "back" }, { "k:Escape", "back" }, { "p:Back", "back" },
        { "k:Tab", "focus 1" }, { "k:Shift+k:Tab", "focus -1" }, { "p:DPadDown", "focus 1" }, { "p:DPadLeft", "focus -1" },
        { "k:Enter", "confirm" }, { "p:Start", "confirm" }, { "k:Space", "trace" }, { "p:A", "trace" },
        { "k:Left+k:Up", "move -0.71 0.71" }, { "k:S", "move 0 -1" }, { "k:Control+k:S", "move 0 0" }, { "k:D", "move 1 0" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Keys_and_pad_buttons_read_as_the_same_actions(string pressed, string expected)
    {
        using var g = new GameHost();
        var input = g.Host.Runtime.Input;
        var panel = pressed.EndsWith(" panel");
        // Takes "k:Shift+k:Tab" apart into two presses, both queued before the one frame below, so
        // they are read as held together.
        foreach (var part in pressed.Replace(" panel", "").Split('+'))
        {
            var name = part[2..];
            if (part[0] == 'k') input.QueueKey(Enum.Parse<Key>(name), true);
            else input.QueuePadButton(Enum.Parse<PadButton>(name), true);
        }
        g.Host.Frame();
        var read = new List<string>();
        // A negative result means that no colour was picked.
        if (PlayActions.ColourPicked(panel) is >= 0 and var c) read.Add($"colour {c}");
        if (PlayActions.Back(panel)) read.Add("back");
        if (PlayActions.FocusStep is not 0 and var f) read.Add($"focus {f}");
        if (PlayActions.Confirm) read.Add("confirm");
        if (PlayActions.TraceHeld) read.Add("trace");
        // Movement is listed when it is not zero, or when the case asks for it; without the second
        // condition "move 0 0" could never be matched.
        if (expected.StartsWith("move") || PlayActions.Move != Vector2.Zero)
            read.Add(FormattableString.Invariant($"move {PlayActions.Move.X:0.##} {PlayActions.Move.Y:0.##}"));
        // All the actions read are joined, so an input that also sets off a second action fails,
        // as "confirm, trace" would where only "trace" is expected.
        Assert.Equal(expected, string.Join(", ", read));
    }
}
