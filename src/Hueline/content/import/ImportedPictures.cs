using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Xml;
using Hueline.Engine;

namespace Hueline.Content.Import;

/// <summary>What became of one file: imported (or found imported before), or refused with its one line.</summary>
public sealed record ImportResult(string File, int? Id, string? Title, string? Where, string? Reason, bool AlreadyThere, double Milliseconds)
{
    public bool Refused => Id == null;
    /// <summary>The title the picture had before this import renamed it, if it did.</summary>
    public string? RenamedFrom { get; init; }
    public string Line => Refused ? $"{File}: refused: {Where}: {Reason}"
        : AlreadyThere && RenamedFrom != null ? $"{File}: already imported as {Id}, renamed from \"{RenamedFrom}\" to \"{Title}\""
        : AlreadyThere ? $"{File}: already imported as {Id} \"{Title}\""
        : string.Create(CultureInfo.InvariantCulture, $"{File}: imported as {Id} \"{Title}\" in {Milliseconds:0} ms");
}

/// <summary>
/// The player's own pictures: files turned into our format under <c>pictures/imported/</c> in the data
/// folder, numbered from <see cref="FirstId"/> so they never meet a shipped gallery id, and played as
/// gallery pictures ("Categories/1/" + id). A file dropped into <c>pictures/</c> is imported at start,
/// once (the imported file remembers its source by content); removing a picture keeps it removed.
/// </summary>
public static class ImportedPictures
{
    public const int FirstId = 1000;
    public const int LastId = 9999;
    public const string Category = "imported";
    private const string RemovedFolder = "removed";

    public static string DropFolder(string dataDir) => Path.Combine(dataDir, "pictures");
    public static string Folder(string dataDir) => Path.Combine(dataDir, "pictures", Category);
    public static string FileOf(string dataDir, int id) => Path.Combine(Folder(dataDir), $"{id}.svg");
    public static bool IsImported(int id) => id is >= FirstId and <= LastId;

    private static string RemovedFileOf(string dataDir, int id) => Path.Combine(Folder(dataDir), RemovedFolder, $"{id}.svg");

    /// <summary>Ids of the imported pictures, ascending.</summary>
    public static List<int> Ids(string? dataDir) =>
        string.IsNullOrEmpty(dataDir) ? new List<int>() : IdsIn(Folder(dataDir));

    /// <summary>Ids of removed pictures: kept aside so album entries still show what was painted.</summary>
    private static List<int> RemovedIds(string dataDir) => IdsIn(Path.Combine(Folder(dataDir), RemovedFolder));

    private static List<int> IdsIn(string folder)
    {
        if (!Directory.Exists(folder)) return new List<int>();
        return Directory.EnumerateFiles(folder, "*.svg")
            .Select(f => int.TryParse(Path.GetFileNameWithoutExtension(f), NumberStyles.None, CultureInfo.InvariantCulture, out var id) ? id : -1)
            .Where(IsImported).Order().ToList();
    }

    /// <summary>The name the player gave (or the file's), from the picture's title.</summary>
    public static string Title(string dataDir, int id) => ReadHead(FileOf(dataDir, id)).Title ?? $"#{id}";

    public static void Register(ResourceCatalogue catalogue, string? dataDir)
    {
        if (string.IsNullOrEmpty(dataDir)) return;
        foreach (var id in Ids(dataDir)) RegisterKept(catalogue, dataDir, id);
        // A removed picture no longer plays, but the album may still draw what was painted on it.
        foreach (var id in RemovedIds(dataDir))
        {
            var file = RemovedFileOf(dataDir, id);
            catalogue.Register($"Pictures/gallery/{id}", () => PictureLoader.Load(file, $"{Category}/{RemovedFolder}/{id}.svg"));
        }
    }

    /// <summary>One kept picture, to play ("Categories/1/" + id) and to draw.</summary>
    public static void RegisterKept(ResourceCatalogue catalogue, string dataDir, int id)
    {
        var file = FileOf(dataDir, id);
        var display = $"{Category}/{id}.svg";
        catalogue.Register(GameResources.GalleryCategory + id, () =>
        {
            var picture = PictureLoader.Load(file, display);
            // A player's own picture plays the whole game: traced, coloured from the palette, judged.
            return picture == null ? null : PictureTemplate.CreatePrefab(picture, () => catalogue.Load<Prefab>(GameResources.Particle), colouredForThePlayer: false);
        });
        catalogue.Register($"Pictures/gallery/{id}", () => PictureLoader.Load(file, display));
    }

    /// <summary>
    /// Imports one file; a refused file leaves nothing behind. A file imported before is found there;
    /// one whose picture was removed is brought back when the player asks for it again.
    /// </summary>
    public static ImportResult Import(string dataDir, string source, string? title = null) => Import(dataDir, source, title, restoreRemoved: true);

    /// <param name="converting">Told the file's bytes just before the conversion, the step that can take long.</param>
    private static ImportResult Import(string dataDir, string source, string? title, bool restoreRemoved, Action<byte[]>? converting = null)
    {
        var clock = Stopwatch.StartNew();
        var name = Path.GetFileName(source);
        ImportResult Refuse(string where, string reason) => new(name, null, null, where, reason, false, clock.Elapsed.TotalMilliseconds);
        try
        {
            var size = new FileInfo(source).Length;
            if (size > PictureLimits.MaxFileBytes)
                return Refuse("file", $"larger than the {PictureLimits.MaxFileBytes >> 20} MB a picture may take");
            var bytes = SmallFile.ReadBytes(source, PictureLimits.MaxFileBytes);
            var hash = Convert.ToHexString(SHA256.HashData(bytes))[..16].ToLowerInvariant();
            var known = Known(dataDir);
            if (known.TryGetValue(hash, out var existing))
            {
                var back = existing.Removed && restoreRemoved;
                if (back) File.Move(RemovedFileOf(dataDir, existing.Id), FileOf(dataDir, existing.Id));
                var kept = back || !existing.Removed;
                var had = kept ? Title(dataDir, existing.Id) : null;
                // A name given with the file again is the player renaming the picture.
                if (kept && title != null && title.Trim() != "" && title.Trim() != had)
                {
                    Rename(dataDir, existing.Id, title.Trim());
                    return new ImportResult(name, existing.Id, title.Trim(), null, null, !back, clock.Elapsed.TotalMilliseconds) { RenamedFrom = had };
                }
                return new ImportResult(name, existing.Id, had, null, null, !back, clock.Elapsed.TotalMilliseconds);
            }
            title = string.IsNullOrWhiteSpace(title) ? TitleFromFile(source) : title.Trim();
            converting?.Invoke(bytes);
            var text = PictureImporter.Convert(System.Text.Encoding.UTF8.GetString(bytes), title, hash);
            if (text.Length > PictureLimits.MaxFileBytes) return Refuse("file", "the picture made from it would be larger than a picture may take");
            var id = NextId(dataDir);
            if (id > LastId) return Refuse("file", $"there are already {LastId - FirstId + 1} imported pictures");
            if (!DataFolder.Allows(dataDir)) return Refuse("file", "the data folder is gone");
            Directory.CreateDirectory(Folder(dataDir));
            // Written aside and moved in, so no half-written picture is ever seen.
            Store(dataDir, id, text);
            return new ImportResult(name, id, title, null, null, false, clock.Elapsed.TotalMilliseconds);
        }
        catch (PictureError e)
        {
            return Refuse(e.Element, e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Refuse("file", $"cannot be read or stored: {e.Message}");
        }
        catch (Exception e)
        {
            return Refuse("file", $"could not be imported ({e.GetType().Name}: {e.Message})");
        }
    }

    private static void Store(string dataDir, int id, string text)
    {
        if (!DataFolder.Allows(dataDir)) throw new IOException("the data folder is gone");
        var temp = Path.Combine(Folder(dataDir), $".{id}.{Environment.ProcessId}.tmp");
        try
        {
            File.WriteAllText(temp, text);
            File.Move(temp, FileOf(dataDir, id), overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    /// <summary>A new title (and the name made from it) in the stored picture; its areas and progress stay as they are.</summary>
    private static void Rename(string dataDir, int id, string title)
    {
        var doc = System.Xml.Linq.XDocument.Load(FileOf(dataDir, id), System.Xml.Linq.LoadOptions.PreserveWhitespace);
        var root = doc.Root!;
        var slug = PictureImporter.Slug(title);
        root.SetAttributeValue("data-name", slug == "" ? "picture" : slug);
        var ns = root.Name.Namespace;
        if (root.Element(ns + "title") is { } element) element.Value = title;
        else root.AddFirst(new System.Xml.Linq.XElement(ns + "title", title));
        Store(dataDir, id, doc.Root!.ToString(System.Xml.Linq.SaveOptions.DisableFormatting) + "\n");
    }

    /// <summary>Imports the .svg files dropped into the pictures folder that are not imported (or removed) yet.</summary>
    public static List<ImportResult> PickUp(string? dataDir, DropPickUp? watch = null)
    {
        var results = new List<ImportResult>();
        if (string.IsNullOrEmpty(dataDir) || !Directory.Exists(DropFolder(dataDir))) return results;
        var refusals = DropRefusals.In(DropFolder(dataDir));
        var files = Directory.EnumerateFiles(DropFolder(dataDir), "*.svg").Order(StringComparer.Ordinal).ToList();
        for (var i = 0; i < files.Count; i++)
        {
            var file = files[i];
            if (watch?.Stopping == true || !DataFolder.Allows(dataDir)) break;
            if (refusals.Earlier(file) is { } before)
            {
                Log.Warning($"pictures/{Path.GetFileName(file)}: refused before: {before}; not tried again until the file changes");
                continue;
            }
            watch?.Begin(i, files.Count, Path.GetFileName(file));
            byte[]? converted = null;
            var result = Import(dataDir, file, null, restoreRemoved: false, bytes =>
            {
                converted = bytes;
                watch?.Gate?.Invoke(file);
                if (!Note(watch, () => refusals.Starting(file, bytes), () => refusals.Done(file))) throw new OperationCanceledException();
            });
            // A game that quits during a long import has taken its note back: the file is tried next time.
            if (!Note(watch, () =>
                {
                    if (converted == null) return;
                    if (result.Refused) refusals.Refused(file, converted, $"{result.Where}: {result.Reason}");
                    else refusals.Done(file);
                }, null))
                break;
            if (result.AlreadyThere) continue;
            if (result.Refused) Log.Warning($"pictures/{result.Line}");
            else Log.Write($"pictures/{result.Line}");
            results.Add(result);
            watch?.Imported?.Invoke(result);
        }
        watch?.Begin(files.Count, files.Count, null);
        return results;
    }

    /// <summary>Dropped files turned down that are still there as they were (read after a pick-up).</summary>
    public static List<RefusedFile> Refusals(string dataDir) =>
        Directory.Exists(DropFolder(dataDir)) ? DropRefusals.In(DropFolder(dataDir)).Standing() : new List<RefusedFile>();

    private static bool Note(DropPickUp? watch, Action note, Action? takeBack)
    {
        if (watch == null)
        {
            note();
            return true;
        }
        return watch.Noting(() => { note(); watch.TakeBack = takeBack; });
    }

    /// <summary>
    /// Removes an imported picture from play: its file moves aside (album entries still draw from it),
    /// and its source, if still in the pictures folder, is not imported again.
    /// </summary>
    public static bool Remove(string dataDir, int id)
    {
        if (!IsImported(id)) return false;
        var file = FileOf(dataDir, id);
        if (!File.Exists(file)) return false;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(RemovedFileOf(dataDir, id))!);
            File.Move(file, RemovedFileOf(dataDir, id), overwrite: true);
            Log.Write($"imported picture {id} removed");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"imported picture {id} could not be removed: {e.Message}");
            return false;
        }
    }

    private static string TitleFromFile(string source)
    {
        var words = Path.GetFileNameWithoutExtension(source).Replace('_', ' ').Replace('-', ' ').Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var title = string.Join(' ', words);
        return title == "" ? "Picture" : char.ToUpperInvariant(title[0]) + title[1..];
    }

    /// <summary>Source hash to id, for pictures kept and removed alike (a removed one maps to its old id).</summary>
    private static Dictionary<string, (int Id, bool Removed)> Known(string dataDir)
    {
        var known = new Dictionary<string, (int, bool)>();
        foreach (var id in RemovedIds(dataDir))
            if (ReadHead(RemovedFileOf(dataDir, id)).Source is { } source) known[source] = (id, true);
        foreach (var id in Ids(dataDir))
            if (ReadHead(FileOf(dataDir, id)).Source is { } source) known[source] = (id, false);
        return known;
    }

    /// <summary>Never an id used before, so progress and album entries of a removed picture never name a new one.</summary>
    private static int NextId(string dataDir)
    {
        var used = Ids(dataDir).Concat(RemovedIds(dataDir)).ToList();
        return used.Count == 0 ? FirstId : used.Max() + 1;
    }

    private static (string? Title, string? Source) ReadHead(string file)
    {
        try
        {
            SmallFile.CheckRegular(file);
            using var reader = XmlReader.Create(file, new XmlReaderSettings { DtdProcessing = DtdProcessing.Ignore, XmlResolver = null });
            string? source = null;
            while (reader.Read())
            {
                if (reader.NodeType != XmlNodeType.Element) continue;
                if (reader.LocalName == "svg") source = reader.GetAttribute("data-source");
                else if (reader.LocalName == "title") return (reader.ReadElementContentAsString(), source);
                else return (null, source);
            }
            return (null, source);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or XmlException)
        {
            return (null, null);
        }
    }
}
