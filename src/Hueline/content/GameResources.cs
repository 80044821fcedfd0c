using System.Text.RegularExpressions;
using Hueline.Engine;

namespace Hueline.Content;

/// <summary>
/// Registers what the game loads by path: picture templates ("Categories/0/" + id for the main line,
/// "Categories/1/" + id for the gallery), the caption texts ("Categories/TestFolder/Words"), the
/// completion burst ("Particles/CompletionParticle") and the overlay material ("Materials/Mat 7").
/// Picture files are found once, by their names; a load only ever looks up those names.
/// </summary>
public static partial class GameResources
{
    public const string MainCategory = "Categories/0/";
    public const string GalleryCategory = "Categories/1/";
    public const string Words = "Categories/TestFolder/Words";
    public const string Particle = "Particles/CompletionParticle";
    public const string IndicationMaterial = "Materials/Mat 7";

    [GeneratedRegex(@"^(0|[1-9][0-9]{0,3})\.svg$")]
    private static partial Regex PictureFile();

    /// <summary>The content folder next to the executable, or the repository's when running from a build tree.</summary>
    public static string? FindContent()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "content");
        if (Directory.Exists(Path.Combine(beside, "pictures"))) return beside;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Hueline.sln")) && Directory.Exists(Path.Combine(dir.FullName, "content")))
                return Path.Combine(dir.FullName, "content");
        return null;
    }

    /// <summary>Ids of the picture files in a category folder ("main" or "gallery"), ascending.</summary>
    public static List<int> PictureIds(string contentRoot, string category)
    {
        var dir = Path.Combine(contentRoot, "pictures", category);
        if (!Directory.Exists(dir)) return new List<int>();
        return Directory.EnumerateFiles(dir, "*.svg")
            .Select(Path.GetFileName)
            .Where(n => n != null && PictureFile().IsMatch(n))
            .Select(n => int.Parse(n![..^4]))
            .Order()
            .ToList();
    }

    /// <summary>Starts preparing a picture on a worker ("main" or "gallery"), so its level loads without parsing it.</summary>
    public static void Prefetch(string? contentRoot, string category, int id)
    {
        if (contentRoot == null || id < 0) return;
        var file = Path.Combine(contentRoot, "pictures", category, $"{id}.svg");
        if (File.Exists(file)) _ = PictureCache.Prepare(file, $"{category}/{id}.svg");
    }

    public static void Register(ResourceCatalogue catalogue, string? contentRoot)
    {
        catalogue.Register(Particle, CompletionBurst.CreatePrefab);
        catalogue.Register(IndicationMaterial, () => new Material("Mat 7", Color.White));
        if (contentRoot == null)
        {
            Log.Error("content folder not found: no pictures or captions");
            return;
        }
        foreach (var (category, prefix) in new[] { ("main", MainCategory), ("gallery", GalleryCategory) })
        {
            foreach (var id in PictureIds(contentRoot, category))
            {
                var file = Path.Combine(contentRoot, "pictures", category, $"{id}.svg");
                var display = $"{category}/{id}.svg";
                catalogue.Register(prefix + id, () =>
                {
                    var prepared = PictureCache.Get(file, display);
                    return prepared == null ? null : PictureTemplate.CreatePrefab(prepared, () => catalogue.Load<Prefab>(Particle));
                });
                catalogue.Register($"Pictures/{category}/{id}", () => PictureCache.Get(file, display)?.Picture);
            }
        }
        var captions = Path.Combine(contentRoot, "captions");
        if (Directory.Exists(captions))
        {
            foreach (var file in Directory.EnumerateFiles(captions, "*.txt").Order(StringComparer.Ordinal))
            {
                var name = Path.GetFileNameWithoutExtension(file);
                catalogue.Register($"{Words}/{name}", () => new TextAsset(name, File.ReadAllText(file)));
            }
        }
    }
}
