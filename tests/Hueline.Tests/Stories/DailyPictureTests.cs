/*
 * Plays dated pictures to their completion card and follows the streak they build from one start
 * of the game to the next. PlayDay runs one day in a host of its own, checks what that day leaves
 * in the album, the log and the card's layout, and returns the streak text. The days of a test
 * share one data directory, which is what carries the streak across hosts, so they must be played
 * in date order. The test then opens the gallery on a later day to read the tile and the calendar.
 */
using Hueline.Autoplay;
using Hueline.Content.Generate;
using Hueline.Engine;
using Hueline.Game;
using Hueline.PlayerFiles;
using Hueline.Scenes;
using Hueline.Screens;

namespace Hueline.Tests.Stories;

public sealed class DailyPictureTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the directory lasts for one test and is shared
    /// by the hosts started in it.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("hueline-daily-").FullName;

    public void Dispose() => Directory.Delete(_data, true);

    /// <summary>
    /// The days are given through the settings, so the results do not depend on the clock of the
    /// machine.
    /// </summary>
    private static readonly DateOnly First = new(2027, 1, 5);

    /// <summary>Plays the day's picture to its completion card, as <c>--daily DAY --autoplay</c> does; the streak badge's text.</summary>
    private string PlayDay(DateOnly day)
    {
        using var host = new HeadlessHost();
        host.SetScreen(540, 960);
        HuelineGame.Install(host.Runtime, new GameSettings { DataDir = _data, ConfigDir = _data, Daily = day, Autoplay = true });
        var player = host.Runtime.FindObjectOfType<AutoPlayer>()!;
        Assert.True(host.RunUntil(() => player.Finished, 60_000), "the completion screen never came");
        host.RunSeconds(1f);
        Assert.Equal(DailyPictures.IdOf(day), PrefsStore.GetInt(StoredKeys.GalleryCharacterIndex));
        Assert.True(host.Runtime.FindObject("Accuracy")!.ActiveInHierarchy);
        var entry = Assert.Single(host.Runtime.GetSystem<Album>().Entries, e => e.Id == DailyPictures.IdOf(day));
        Assert.Equal("gallery", entry.Category);
        // The log counts pictures from one above their id, hence the added 1.
        Assert.Contains(host.Log.Lines, l => l.Contains($"Gallery_Img_{DailyPictures.IdOf(day) + 1}_Complete"));
        var badge = host.Runtime.FindObject("DailyStreak")!;
        Assert.True(badge.ActiveInHierarchy);
        var text = badge.FindChild("Label")!.GetComponent<Text>()!.Value;
        // Clear of the card's title as drawn in either language, even swollen by a celebration.
        static Rect Extent(SceneObject o)
        {
            Span<System.Numerics.Vector2> c = stackalloc System.Numerics.Vector2[4];
            ((RectTransform)o.Transform).GetCanvasCorners(c);
            // Opposite corners are enough for an upright rectangle, and taking the minimum and
            // maximum makes their order irrelevant.
            return Rect.FromMinMax(System.Numerics.Vector2.Min(c[0], c[2]), System.Numerics.Vector2.Max(c[0], c[2]));
        }
        var pill = Extent(badge);
        // The measured pill already includes the badge's present scale, so only the remaining
        // growth is applied: at scale 1.1 with a swell of 1.21 the factor would be 1.1.
        var grow = DailyBadge.Swell / badge.Transform.LocalScale.X;
        var swollenRight = pill.Center.X + pill.Width / 2 * grow;
        var titleText = badge.Parent!.FindChild("Title")!.GetComponent<Text>()!;
        var title = Extent(titleText.SceneObject);
        var font = Hueline.Tests.Screens.FontWidths.Load();
        Assert.True(font != null, "no CJK font to measure with (install fonts-wqy-microhei)");
        // Half the width of the wider wording, brought from the text's own units to canvas units
        // by the ratio of drawn to laid-out width, plus a fortieth of the font size as margin.
        // Measuring both wordings covers the language that is not on screen.
        var half = new[] { "完成!", "Done!" }.Max(t => font!.Width(t, titleText.FontSize)) / 2 * (title.Width / titleText.Rect.SizeDelta.X) + titleText.FontSize / 40;
        Assert.True(swollenRight < title.Center.X - half, $"the streak badge (right {swollenRight:0}) reaches into the title's text (left {title.Center.X - half:0})");
        Assert.True(pill.Center.X - pill.Width / 2 * grow >= 0, "the swollen badge leaves the screen");
        // Nor does the line a save shows above the card cover it.
        UIManager.Instance!.SaveFinishedPicture();
        host.RunSeconds(1f);
        var saved = Extent(host.Runtime.FindObject("SavedPill")!);
        // Compared with the badge as it was measured before the save, so pill must be taken while
        // the card is already at rest.
        Assert.False(saved.Overlaps(pill), $"the saved line {saved} covers the streak badge {pill}");
        host.Runtime.Shutdown();
        return text;
    }

    [Fact]
    public void Two_days_in_a_row_make_a_streak_of_two_and_a_skipped_day_shows_missed_and_starts_it_again()
    {
        Assert.Equal("连续 1 天", PlayDay(First));
        Assert.Equal("连续 2 天", PlayDay(First.AddDays(1)));

        // Two days on, one skipped: the gallery's today tile and calendar say so.
        using var host = new HeadlessHost();
        host.SetScreen(540, 960);
        // The 5th and 6th were played, so the 8th leaves the 7th as the skipped day.
        var today = First.AddDays(3);
        HuelineGame.Install(host.Runtime, new GameSettings { DataDir = _data, ConfigDir = _data, Daily = today, FirstScene = "Gameplay" });
        host.RunFrames(3);
        LevelManager.Instance!.OpenGallerySelectionPanel();
        host.Frame();
        var tile = host.Runtime.FindObjectOfType<TodayTile>()!;
        // An empty frame holds the picture's place until it is drawn, and goes then.
        Assert.Equal(tile.art!.Sprite == null, tile.waiting!.ActiveSelf);
        Assert.True(host.RunUntil(() => tile.art.Sprite != null, TimeSpan.FromSeconds(30)), "the day's picture was never drawn on its tile");
        Assert.False(tile.waiting.ActiveSelf);
        // The missed 7th breaks the run of two, and the 8th has not been played yet, so nothing
        // counts.
        Assert.Equal("连续 0 天", tile.streak!.Value);
        Assert.Equal("2027-01-08", tile.date!.Value);
        tile.ShowCalendar();
        host.Frame();
        var calendar = host.Runtime.FindObjectOfType<CalendarPanel>()!;
        Assert.True(calendar.SceneObject.ActiveInHierarchy);
        string Cell(DateOnly day)
        {
            // Slots without a day are inactive and may hold leftover text, so a match needs an
            // active face as well as the number.
            var (face, number, mark, _) = calendar.cells.First(c => c.Face.SceneObject.ActiveSelf && c.Number.Value == day.Day.ToString());
            return (face.Color == calendar.doneColour && mark.SceneObject.ActiveSelf ? "done" : face.Color == calendar.missedColour ? "missed" : "open") + " " + number.Value;
        }
        // The range starts at -1, giving the 4th to the 8th: the day before the first play counts
        // as missed, while today stays open.
        Assert.Equal(new[] { "missed 4", "done 5", "done 6", "missed 7", "open 8" }, Enumerable.Range(-1, 5).Select(k => Cell(First.AddDays(k))));
        Assert.Equal(30, calendar.cells.Count(c => c.Face.SceneObject.ActiveSelf));

        // A missed day opens from the calendar, once its picture is made.
        calendar.OpenSlot(calendar.cells.FindIndex(c => c.Face.SceneObject.ActiveSelf && c.Number.Value == "7"));
        // The scene's name alone is not enough, since the character may arrive after the scene has
        // become active.
        Assert.True(host.RunUntil(() => host.Runtime.Scenes.Active.Name == "GalleryCharacters" && LevelManager.Instance?.currentCharacter != null, TimeSpan.FromSeconds(30)));
        Assert.Equal(DailyPictures.IdOf(First.AddDays(2)), PrefsStore.GetInt(StoredKeys.GalleryCharacterIndex));
        host.RunSeconds(0.5f);
        Assert.Contains(host.Log.Lines, l => l.Contains($"Gallery_Img_{DailyPictures.IdOf(First.AddDays(2)) + 1}_Start"));
    }
}
