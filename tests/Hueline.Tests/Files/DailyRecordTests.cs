/*
 * Drives a DailyRecord through days, restarts and bad files in a temporary folder. The tests own
 * the calendar: they move one date field, which the records read through their clock. Opening
 * another record on the same folder stands for a restart, so what it reports must have come from
 * the file. Finish returns the streak with a flag, which in these runs is true only when the
 * streak reaches three.
 */
using Hueline.Engine;
using Hueline.PlayerFiles;

namespace Hueline.Tests.Files;

public class DailyRecordTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("hueline-daily-").FullName;
    private DateOnly _today = new(2027, 1, 3);

    public void Dispose() => Directory.Delete(_dir, true);

    private DailyRecord Open()
    {
        // The lambda reads the field at each call, so moving _today also moves the day for a
        // record already open. The clock is set before OpenIn, so loading sees the test's day too.
        var r = new DailyRecord { Clock = () => _today };
        r.OpenIn(_dir);
        return r;
    }

    [Fact]
    public void Days_finished_in_a_row_make_the_streak_a_missed_day_resets_it_and_it_survives_a_restart()
    {
        var r = Open();
        Assert.Equal((1, false), r.Finish(_today));
        _today = _today.AddDays(1);
        Assert.Equal(1, r.Streak); // today still open does not break it
        Assert.Equal((2, false), r.Finish(_today));
        _today = _today.AddDays(1);
        Assert.Equal((3, true), Open().Finish(_today));
        Assert.Equal(3, Open().Streak);
        // From 5 to 7 January: the 6th was missed, so the streak is 0, while the 5th stays done.
        _today = _today.AddDays(2);
        var again = Open();
        Assert.Equal(0, again.Streak);
        Assert.False(again.Done(_today.AddDays(-1)));
        Assert.True(again.Done(_today.AddDays(-2)));
        // A missed day's picture finished later is done, but mends nothing.
        Assert.Equal((0, false), again.Finish(_today.AddDays(-1)));
        Assert.True(again.Done(_today.AddDays(-1)));
    }

    [Fact]
    public void A_clock_moved_backwards_neither_adds_days_nor_loses_finished_ones()
    {
        var r = Open();
        r.Finish(_today);
        _today = _today.AddDays(1);
        r.Finish(_today);
        var seen = _today;
        // Seen up to 4 January, the clock now says 30 December; Today stays at the 4th and the
        // streak at 2.
        _today = _today.AddDays(-5);
        var back = Open();
        Assert.Equal(2, back.Streak);
        Assert.Equal(seen, back.Today);
        // The clock's day is in the past of what was seen: finishing it counts for nothing.
        Assert.Equal((2, false), back.Finish(_today));
        _today = _today.AddDays(-1);
        Assert.Equal(2, Open().Streak);
        _today = seen.AddDays(1);
        Assert.Equal((3, true), Open().Finish(_today));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("{\"OnTheDay\":[\"2027-13-45\"]}")]
    [InlineData("[1,2,3]")]
    public void A_damaged_file_gives_a_fresh_record_with_one_line(string text)
    {
        File.WriteAllText(Path.Combine(_dir, DailyRecord.FileName), text);
        using var log = Log.Capture();
        var r = Open();
        Assert.Equal(0, r.Streak);
        Assert.Single(log.Lines, l => l.Contains("daily:") && l.Contains("fresh record"));
        // The record must still be usable after the damage, and the reopening below shows that the
        // new day was saved over the bad text.
        Assert.Equal((1, false), r.Finish(_today));
        Assert.Equal(1, Open().Streak);
    }

    [Fact]
    public void An_oversized_file_is_not_read()
    {
        // About 78,000 characters of valid JSON. The repeated date is yesterday, which would give
        // a streak of 1 if it were read, so the 0 below shows the size alone turned the file away.
        File.WriteAllText(Path.Combine(_dir, DailyRecord.FileName), "{\"OnTheDay\":[" + string.Join(",", Enumerable.Repeat("\"2027-01-02\"", 6000)) + "]}");
        using var log = Log.Capture();
        Assert.Equal(0, Open().Streak);
        Assert.Single(log.Lines, l => l.Contains("fresh record"));
    }
}
