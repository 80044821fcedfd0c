using System.Security.Cryptography;
using System.Text;
using Hueline.Content;
using Hueline.Content.Import;

namespace Hueline.Tests.Content;

/// <summary>
/// What the importer makes of every file of the sample folder (bench/import-samples/svg), recorded in
/// outputs.txt beside it: a hash of the picture written, or the refusal. Work on the importer's speed
/// (how pieces are named, how the overlay allocates) must leave every picture exactly as it was.
/// </summary>
public class ImportSampleTests
{
    private static string Samples()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Hueline.sln")))
                return Path.Combine(dir.FullName, "bench", "import-samples");
        throw new InvalidOperationException("the repository's root was not found above " + AppContext.BaseDirectory);
    }

    private static string Outcome(string file)
    {
        try
        {
            var text = PictureImporter.Convert(File.ReadAllText(file), Path.GetFileNameWithoutExtension(file));
            return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text)))[..32].ToLowerInvariant();
        }
        catch (PictureError e)
        {
            return "refused: " + e.Element + ": " + e.Message;
        }
    }

    [Fact]
    public void Every_sample_imports_to_the_picture_recorded_for_it()
    {
        var root = Samples();
        var expected = File.ReadAllLines(Path.Combine(root, "outputs.txt"))
            .Where(l => l.Length > 0 && !l.StartsWith('#'))
            .Select(l => l.Split(' ', 2))
            .ToDictionary(p => p[0], p => p[1]);
        var actual = Directory.GetFiles(Path.Combine(root, "svg"), "*.svg").Order(StringComparer.Ordinal)
            .AsParallel().AsOrdered()
            .Select(f => (Name: Path.GetFileName(f), Outcome: Outcome(f)))
            .ToList();
        var differing = actual.Where(a => !expected.TryGetValue(a.Name, out var e) || e != a.Outcome).Select(a => a.Name).ToList();
        Assert.True(differing.Count == 0 && actual.Count == expected.Count,
            $"{differing.Count} of {actual.Count} samples differ from outputs.txt ({string.Join(", ", differing)}); as made now:\n" +
            string.Join("\n", actual.Select(a => a.Name + " " + a.Outcome)));
    }
}
