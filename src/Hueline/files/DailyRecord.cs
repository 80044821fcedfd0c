using System.Globalization;
using System.Text.Json;
using Hueline.Engine;

namespace Hueline.PlayerFiles;

/// <summary>
/// The daily pictures the player finished and the streak they make, kept in "daily.json" beside the
/// store. A day counts for the streak when its picture is finished on that day; a day's picture
/// finished later is marked done but mends no streak. The clock can be moved backwards: the latest
/// day the game has seen stays the reference, so that never adds a day and never loses one.
/// A missing or damaged file means a fresh record, with one line.
/// </summary>
public sealed class DailyRecord : IFrameSystem
{
    public const string FileName = "daily.json";
    /// <summary>The most of the file that is read: a year of days takes about 5 KB.</summary>
    public const int MaxBytes = 64 << 10;
    /// <summary>Days kept (older ones are let go): nearly three years.</summary>
    public const int KeptDays = 1000;
    public static readonly int[] Milestones = { 3, 7, 30 };

    /// <param name="OnTheDay">Days whose picture was finished on the day, "yyyy-MM-dd", ascending.</param>
    /// <param name="Later">Days whose picture was finished on a later day.</param>
    /// <param name="LastSeen">The latest day the game has been played on.</param>
    internal sealed record Stored(List<string>? OnTheDay = null, List<string>? Later = null, string? LastSeen = null);

    private string? _path;
    private readonly SortedSet<DateOnly> _onTheDay = new();
    private readonly SortedSet<DateOnly> _later = new();
    private DateOnly _lastSeen = DateOnly.MinValue;

    /// <summary>The day the run plays as today: the clock's local date unless <c>--daily</c> gave one.</summary>
    public Func<DateOnly> Clock { get; set; } = () => DateOnly.FromDateTime(DateTime.Now);

    public static DailyRecord Current => (Runtime.Current ?? throw new InvalidOperationException("no runtime is running")).GetSystem<DailyRecord>();

    /// <summary>Today for the streak: the clock's day, or the latest day seen if the clock went back.</summary>
    public DateOnly Today
    {
        get
        {
            var clock = Clock();
            if (clock > _lastSeen)
            {
                _lastSeen = clock;
                Save();
            }
            return _lastSeen;
        }
    }

    /// <summary>The day whose picture the tile offers: the clock's own day.</summary>
    public DateOnly PictureDay => Clock();

    public bool Done(DateOnly day) => _onTheDay.Contains(day) || _later.Contains(day);

    /// <summary>Consecutive days finished on the day, up to today (today still open does not break it).</summary>
    public int Streak
    {
        get
        {
            var day = Today;
            if (!_onTheDay.Contains(day)) day = day.AddDays(-1);
            var n = 0;
            while (_onTheDay.Contains(day)) { n++; day = day.AddDays(-1); }
            return n;
        }
    }

    /// <summary>Marks the day's picture finished; the streak after it and whether it just reached a milestone.</summary>
    public (int Streak, bool Milestone) Finish(DateOnly day)
    {
        var today = Today;
        var before = Streak;
        var counts = day == Clock() && day >= today;
        if (counts ? _onTheDay.Add(day) : !_onTheDay.Contains(day) && _later.Add(day)) Save();
        var streak = Streak;
        Log.Write($"daily: {DailyKey(day)} finished{(counts ? "" : " (not on its day)")}, streak {streak}");
        return (streak, streak > before && Array.IndexOf(Milestones, streak) >= 0);
    }

    public static string DailyKey(DateOnly day) => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    public void OpenIn(string? dataDir)
    {
        _path = string.IsNullOrEmpty(dataDir) ? null : Path.Combine(dataDir, FileName);
        _onTheDay.Clear();
        _later.Clear();
        _lastSeen = DateOnly.MinValue;
        if (_path == null || !File.Exists(_path)) return;
        try
        {
            var stored = JsonSerializer.Deserialize(SmallFile.ReadText(_path, MaxBytes), FilesJson.Default.DailyStored) ?? new Stored();
            foreach (var d in stored.OnTheDay ?? new()) _onTheDay.Add(Parse(d));
            foreach (var d in stored.Later ?? new()) if (!_onTheDay.Contains(Parse(d))) _later.Add(Parse(d));
            _lastSeen = stored.LastSeen != null ? Parse(stored.LastSeen) : DateOnly.MinValue;
            // A day finished "on the day" after the latest day seen cannot be: the file was edited or damaged.
            if (_onTheDay.Count > 0 && _onTheDay.Max > _lastSeen) _lastSeen = _onTheDay.Max;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException or FormatException)
        {
            Log.Warning($"daily: {_path} could not be read ({e.Message}); starting a fresh record");
            _onTheDay.Clear();
            _later.Clear();
            _lastSeen = DateOnly.MinValue;
        }
    }

    private static DateOnly Parse(string text) =>
        DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var d) ? d : throw new FormatException($"'{text}' is not a day");

    private void Save()
    {
        if (_path == null || !DataFolder.Allows(_path)) return;
        var oldest = _lastSeen.AddDays(-KeptDays);
        _onTheDay.RemoveWhere(d => d < oldest);
        _later.RemoveWhere(d => d < oldest);
        var stored = new Stored(_onTheDay.Select(DailyKey).ToList(), _later.Select(DailyKey).ToList(), DailyKey(_lastSeen));
        try
        {
            SmallFile.WriteAside(_path, JsonSerializer.Serialize(stored, FilesJson.Default.DailyStored));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"daily: cannot save {_path}: {e.Message}");
        }
    }
}
