using Hueline.Engine;
using Hueline.Game;
using Hueline.Scenes;
using Hueline.Screens;
using Hueline.Tests.Game;

namespace Hueline.Tests.Screens;

public class PenSelectionTests
{
    private static PenManager Panel => UIManager.Instance!.penManager!;

    /// <summary>One pen's button as the player sees it: tappable, ad badge, lock cover, selection marker.</summary>
    private static string Look(Pen pen)
    {
        var o = pen.SceneObject;
        return (pen.GetComponent<Button>()!.Interactable ? "T" : "-") + (o.GetChild(1).ActiveSelf ? "A" : "-") +
               (o.GetChild(2).ActiveSelf ? "L" : "-") + (o.GetChild(0).ActiveSelf ? "S" : "-");
    }

    private static string[] Looks(GameHost g)
    {
        g.Level.OpenPenSelectionPanel();
        g.Host.RunFrames(2);
        return Panel.pens.Select(Look).ToArray();
    }

    [Theory]
    // stored keys → the eight buttons: pencil, crayon, marker, fountain (ad), brush, quill (ad), wand (ad), rainbow
    [InlineData("", "T--S|--L-|--L-|TA--|--L-|TA--|TA--|--L-")]
    [InlineData("PlayerOpenedPenFromBar_1=1", "T--S|TA--|--L-|TA--|--L-|TA--|TA--|--L-")]
    [InlineData("PlayerOpenedPenFromBar_1=1 AdPlayed_1=1 SelectedPenIndex=1", "T---|T--S|--L-|TA--|--L-|TA--|TA--|--L-")]
    [InlineData("AdPlayed_6=1 SelectedPenIndex=6", "T---|--L-|--L-|TA--|--L-|TA--|T--S|--L-")]
    // Earned alone does not make a pen available; a stored pen out of range marks pen 0.
    [InlineData("AdPlayed_4=1 SelectedPenIndex=40", "T--S|--L-|--L-|TA--|--L-|TA--|TA--|--L-")]
    public void Opening_the_panel_refreshes_every_button_from_the_store(string stored, string expected)
    {
        using var g = new GameHost(beforeInstall: () =>
        {
            foreach (var kv in stored.Split(' ', StringSplitOptions.RemoveEmptyEntries))
                PrefsStore.SetInt(kv.Split('=')[0], int.Parse(kv.Split('=')[1]));
        });
        Assert.Equal(expected, string.Join("|", Looks(g)));
    }

    [Fact]
    public void Picking_pens_earns_ad_pens_once_reports_one_based_numbers_and_switches_the_drawing_pen()
    {
        using var g = new GameHost();
        var events = new EventRig(g.Host);
        Looks(g);
        var models = g.Level.PenController!.Pens;

        // Pen 0 never asks for a video, and re-picking the selected pen reports nothing.
        Panel.OnClick(0);
        Assert.Equal(0, PrefsStore.GetInt(StoredKeys.AdPlayed(0)));
        // The fountain pen (index 3) is earned by its video: reported as pen 4. A click on the quill
        // first is overridden by the later click; without the reward nothing changes.
        Panel.OnClick(5);
        Panel.OnClick(3);
        Assert.Equal(3, Panel.ind);
        Assert.Equal(0, PrefsStore.GetInt(StoredKeys.AdPlayed(3)));
        Assert.Equal("TA--", Look(Panel.pens[3]));
        Panel.UnlockOnReward();
        Assert.Equal(1, PrefsStore.GetInt(StoredKeys.AdPlayed(3)));
        Assert.Equal(0, PrefsStore.GetInt(StoredKeys.AdPlayed(5)));
        Assert.Equal(3, PrefsStore.GetInt(StoredKeys.SelectedPenIndex));
        Assert.Equal(new[] { 3 }, Enumerable.Range(0, models.Count).Where(i => models[i].ActiveSelf));
        Assert.Equal("T--S", Look(Panel.pens[3]));
        Panel.OnClick(3);
        // Back to the pencil: a select of pen 1.
        Panel.OnClick(0);
        Assert.Equal(new[] { 0 }, Enumerable.Range(0, models.Count).Where(i => models[i].ActiveSelf));

        Assert.Equal(new[] { "Pen_1_Select", "Pen_4_Select", "Pen_4_Unlock", "Pen_Btn_Click" },
            events.Firebase().Where(n => n.StartsWith("Pen_")).Order().ToArray());
        g.Level.ClosePenSelectionPanel();
        // Earned once, the fountain pen shows no badge at any later opening.
        Assert.Equal("T--S|--L-|--L-|T---|--L-|TA--|TA--|--L-", string.Join("|", Looks(g)));
    }

    [Fact]
    public void A_grant_from_the_progress_screen_never_changes_an_earned_pen_or_the_selection_it_made()
    {
        using var g = new GameHost(beforeInstall: () =>
        {
            PrefsStore.SetInt(StoredKeys.AdPlayed(2), 1);
            PrefsStore.SetInt(StoredKeys.SelectedPenIndex, 5);
        });
        Panel.OnPenChange(2);
        Assert.Equal(5, PrefsStore.GetInt(StoredKeys.SelectedPenIndex));
        Panel.OnPenChange(4);
        Assert.Equal(4, PrefsStore.GetInt(StoredKeys.SelectedPenIndex));
        Assert.Equal(1, PrefsStore.GetInt(StoredKeys.AdPlayed(4)));
    }

    [Fact]
    public void The_hint_blinks_three_times_every_five_point_six_seconds_until_the_panel_is_opened()
    {
        using var g = new GameHost(beforeInstall: () => PrefsStore.SetInt(StoredKeys.PenSelectionIndication, 1));
        var hint = g.Level.penIndication!;
        Assert.True(hint.ActiveSelf);
        var image = hint.GetComponent<Image>()!;
        var low = new List<double>();
        var start = g.Host.Elapsed;
        var last = image.Color.A;
        for (var f = 0; f < 10 * 120; f++)
        {
            g.Host.Frame();
            var a = image.Color.A;
            // Each time the image reaches its dimmest, note when.
            if (a <= 0.7501f && last > 0.7501f) low.Add(Math.Round(g.Host.Elapsed - start, 1));
            last = a;
        }
        // Dimmest 0.1 s into the first fade, then every 0.2 s, three times; the next round 5.6 s later.
        Assert.Equal(0.1, low[0]);
        Assert.Equal(new[] { 0.0, 0.2, 0.4, 5.6, 5.8, 6.0 }, low.Select(t => Math.Round(t - low[0], 1)));

        g.Level.OpenPenSelectionPanel();
        Assert.False(hint.ActiveSelf);
        Assert.Equal(0, PrefsStore.GetInt(StoredKeys.PenSelectionIndication));
    }

    [Fact]
    public void The_hint_writes_a_debug_line_at_each_level_start_and_sends_no_event()
    {
        using var debug = Log.Capture(LogLevel.Debug);
        using var g = new GameHost(beforeInstall: () => PrefsStore.SetInt(StoredKeys.PenSelectionIndication, 1));
        var events = new EventRig(g.Host);
        g.Host.Runtime.Scenes.LoadNow(GameplayScene.Name);
        g.Host.RunFrames(3);
        Assert.True(g.Level.penIndication!.ActiveSelf);
        Assert.Equal(2, debug.Lines.Count(l => l == "Indicate"));
        Assert.DoesNotContain("Indicate", events.Firebase());
    }

    [Fact]
    public void The_hint_stays_off_without_a_new_pen()
    {
        using var g = new GameHost();
        Assert.False(g.Level.penIndication!.ActiveSelf);
        g.Level.penIndication.SetActive(true);
        g.Host.RunSeconds(1f);
        Assert.Equal(1f, g.Level.penIndication.GetComponent<Image>()!.Color.A);
    }

    [Fact]
    public void The_selected_pen_traces_and_its_tinted_parts_take_the_brush_colour()
    {
        using var g = new GameHost(beforeInstall: () => PrefsStore.SetInt(StoredKeys.SelectedPenIndex, 4));
        var pen = g.Level.PenController!;
        Assert.Equal(4, pen.Pens.FindIndex(p => p.ActiveSelf));
        Assert.Equal(PenDesigns.All.Length, pen.penBodyColors.Count);
        Assert.All(pen.penBodyColors, b => Assert.NotEmpty(b.penBodyParts));
        var red = Color.Hex("#e8584f");
        pen.SetColor(red);
        Assert.All(pen.penBodyColors.SelectMany(b => b.penBodyParts), part => Assert.Equal(red, part.Color));
    }
}
