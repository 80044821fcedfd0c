using System.Reflection;

namespace Hueline;

/// <summary>The release's version as the build stamped it (Directory.Build.props sets it once for every project).</summary>
public static class GameVersion
{
    public static string Text { get; } = typeof(GameVersion).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";
}
