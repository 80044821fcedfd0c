namespace Hueline.Desktop;

/// <summary>Where the game keeps its data, configuration and log, following the desktop's conventions.</summary>
public sealed record AppPaths(string Data, string Config, string State)
{
    public static AppPaths Resolve(string? dataDir)
    {
        if (!string.IsNullOrEmpty(dataDir))
        {
            var root = Path.GetFullPath(dataDir);
            return new AppPaths(Path.Combine(root, "data"), Path.Combine(root, "config"), Path.Combine(root, "state"));
        }
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string Xdg(string variable, string fallback)
        {
            var v = Environment.GetEnvironmentVariable(variable);
            return Path.Combine(string.IsNullOrEmpty(v) ? fallback : v, "hueline");
        }
        if (OperatingSystem.IsLinux())
            return new AppPaths(Xdg("XDG_DATA_HOME", Path.Combine(home, ".local", "share")),
                Xdg("XDG_CONFIG_HOME", Path.Combine(home, ".config")),
                Xdg("XDG_STATE_HOME", Path.Combine(home, ".local", "state")));
        var local = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "hueline");
        return new AppPaths(local, Path.Combine(local, "config"), Path.Combine(local, "logs"));
    }

    public void Create()
    {
        foreach (var d in new[] { Data, Config, State }) Directory.CreateDirectory(d);
    }
}
