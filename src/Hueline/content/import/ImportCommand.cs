using System.Globalization;

namespace Hueline.Content.Import;

/// <summary>
/// The --import command: one file, or every .svg in a folder with a line per file, then the summary
/// (imported, already there, refused by reason) and the time per file.
/// </summary>
public static class ImportCommand
{
    /// <returns>0 when nothing was refused, else 1.</returns>
    public static int Run(string dataDir, string path, string? name, TextWriter output)
    {
        List<string> files;
        if (Directory.Exists(path))
        {
            if (name != null)
            {
                output.WriteLine("--name goes with one file, not a folder");
                return 2;
            }
            files = Directory.EnumerateFiles(path, "*.svg").Order(StringComparer.Ordinal).ToList();
            if (files.Count == 0)
            {
                output.WriteLine($"{path}: no .svg files");
                return 1;
            }
        }
        else if (File.Exists(path)) files = new List<string> { path };
        else
        {
            output.WriteLine($"{path}: no such file or folder");
            return 1;
        }
        var results = new List<ImportResult>();
        foreach (var file in files)
        {
            var result = ImportedPictures.Import(dataDir, file, name);
            results.Add(result);
            output.WriteLine(files.Count > 1 ? $"[{results.Count}/{files.Count}] {result.Line}" : result.Line);
        }
        output.WriteLine(Summary(results));
        return results.Any(r => r.Refused) ? 1 : 0;
    }

    /// <summary>The reason as the summary counts it: the parser's own detail (line, position) differs from file to file.</summary>
    private static string? Kind(string? reason) =>
        reason != null && reason.StartsWith("not well-formed XML", StringComparison.Ordinal) ? "not well-formed XML" : reason;

    public static string Summary(IReadOnlyList<ImportResult> results)
    {
        var imported = results.Count(r => !r.Refused && !r.AlreadyThere);
        var there = results.Count(r => r.AlreadyThere);
        var refused = results.Where(r => r.Refused).GroupBy(r => Kind(r.Reason)).OrderByDescending(g => g.Count()).ThenBy(g => g.Key, StringComparer.Ordinal)
            .Select(g => $"{g.Count()} × {g.Key}").ToList();
        var perFile = results.Count == 0 ? 0 : results.Average(r => r.Milliseconds);
        var text = $"imported {imported} of {results.Count}";
        if (there > 0) text += $", {there} already there";
        text += refused.Count == 0 ? ", none refused" : $", refused {results.Count(r => r.Refused)}: {string.Join("; ", refused)}";
        return text + string.Create(CultureInfo.InvariantCulture, $" ({perFile:0} ms per file)");
    }
}
