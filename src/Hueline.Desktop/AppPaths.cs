/*
 * Resolves the folders the game writes to. A data directory given by the caller puts all four
 * under one root; otherwise Linux follows the XDG variables with their usual fallbacks, and other
 * systems use the platform's special folders. Resolve only computes paths and may read
 * user-dirs.dirs; nothing exists on disk until Create is called.
 */
namespace Hueline.Desktop;

/// <summary>Where the game keeps its data, configuration and log, following the desktop's conventions.</summary>
public sealed record AppPaths(string Data, string Config, string State, string Pictures)
{
    public static AppPaths Resolve(string? dataDir)
    {
        if (!string.IsNullOrEmpty(dataDir))
        {
            // Made absolute here, so a relative folder keeps its meaning if the working directory
            // changes later.
            var root = Path.GetFullPath(dataDir);
            return new AppPaths(Path.Combine(root, "data"), Path.Combine(root, "config"), Path.Combine(root, "state"),
                Path.Combine(root, "pictures", "hueline"));
        }
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string Xdg(string variable, string fallback)
        {
            // An empty variable counts as unset; either way the game gets its own subfolder.
            var v = Environment.GetEnvironmentVariable(variable);
            return Path.Combine(string.IsNullOrEmpty(v) ? fallback : v, "hueline");
        }
        if (OperatingSystem.IsLinux())
        {
            var config = Xdg("XDG_CONFIG_HOME", Path.Combine(home, ".config"));
            // Config already ends in the game's folder, so its parent is the base that holds
            // user-dirs.dirs: /home/u/.config/hueline gives /home/u/.config.
            return new AppPaths(Xdg("XDG_DATA_HOME", Path.Combine(home, ".local", "share")), config,
                Xdg("XDG_STATE_HOME", Path.Combine(home, ".local", "state")),
                Path.Combine(XdgPictures(home, Path.GetDirectoryName(config)!), "hueline"));
        }
        var local = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "hueline");
        var pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        return new AppPaths(local, Path.Combine(local, "config"), Path.Combine(local, "logs"),
            Path.Combine(string.IsNullOrEmpty(pictures) ? home : pictures, "hueline"));
    }

    /// <summary>XDG_PICTURES_DIR from the environment or user-dirs.dirs, else ~/Pictures.</summary>
    private static string XdgPictures(string home, string configHome)
    {
        // Entries are quoted and relative to the home folder: "$HOME/Bilder" with its quotes
        // becomes /home/u/Bilder.
        static string Expand(string v, string home) => v.Replace("$HOME", home).Trim('"');
        var env = Environment.GetEnvironmentVariable("XDG_PICTURES_DIR");
        if (!string.IsNullOrEmpty(env)) return Expand(env, home);
        try
        {
            var dirs = Path.Combine(configHome, "user-dirs.dirs");
            if (File.Exists(dirs))
                foreach (var line in File.ReadLines(dirs))
                    if (line.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal))
                        return Expand(line["XDG_PICTURES_DIR=".Length..], home);
        }
        catch (IOException) { }
        // Reached when the file is missing, has no such line or fails with an I/O error.
        return Path.Combine(home, "Pictures");
    }

    public void Create()
    {
        // Pictures is left out, so whoever saves there has to create it. Folders that already
        // exist are left as they are.
        foreach (var d in new[] { Data, Config, State }) Directory.CreateDirectory(d);
    }
}
