using System.Text.Json;
using Hueline.Engine;

namespace Hueline.PlayerFiles;

/// <summary>
/// The player's newer choices (colour-blind aid, interface language), kept in "options.json" beside
/// the store so the store's registered keys stay as they are. A missing or damaged file means defaults.
/// </summary>
public sealed class PlayerOptions : IFrameSystem
{
    public const string FileName = "options.json";
    /// <summary>The most of the file that is read: the choices take under a hundred bytes.</summary>
    public const int MaxBytes = 64 << 10;

    internal sealed record Stored(bool ColourBlindAid = false, string Language = "zh");

    private string? _path;
    private Stored _values = new();

    public static PlayerOptions Current => (Runtime.Current ?? throw new InvalidOperationException("no runtime is running")).GetSystem<PlayerOptions>();

    public bool ColourBlindAid
    {
        get => _values.ColourBlindAid;
        set { if (value != _values.ColourBlindAid) { _values = _values with { ColourBlindAid = value }; Save(); } }
    }

    /// <summary>"zh" (the game's own texts) or "en".</summary>
    public string Language
    {
        get => _values.Language;
        set
        {
            var v = value == "en" ? "en" : "zh";
            if (v != _values.Language) { _values = _values with { Language = v }; Save(); }
        }
    }

    public void OpenIn(string? dataDir)
    {
        _path = string.IsNullOrEmpty(dataDir) ? null : Path.Combine(dataDir, FileName);
        _values = new Stored();
        if (_path == null || !File.Exists(_path)) return;
        try
        {
            _values = JsonSerializer.Deserialize(SmallFile.ReadText(_path, MaxBytes), FilesJson.Default.Stored) ?? new Stored();
            if (_values.Language is not ("zh" or "en")) _values = _values with { Language = "zh" };
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Warning($"options: {_path} could not be read ({e.Message}); using the defaults");
            _values = new Stored();
        }
    }

    private void Save()
    {
        if (_path == null || !DataFolder.Allows(_path)) return;
        try
        {
            SmallFile.WriteAside(_path, JsonSerializer.Serialize(_values, FilesJson.Default.Stored));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"options: cannot save {_path}: {e.Message}");
        }
    }
}
