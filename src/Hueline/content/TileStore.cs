using System.IO.Compression;
using System.Security.Cryptography;
using Hueline.Engine;

namespace Hueline.Content;

/// <summary>
/// Rendered picture images kept on disk between runs, named by a hash of the picture file's bytes,
/// the size and the look, so a changed picture (or renderer, through <see cref="Version"/>) never
/// reads a stale image. Off until the host gives it a folder; a file it cannot read or write is
/// just rendered again.
/// </summary>
public static class TileStore
{
    /// <summary>Bumped whenever the renderer draws differently, so old files are not read.</summary>
    private const int Version = 1;
    private const uint Magic = 0x31454C54; // "TLE1"

    private static volatile string? _folder;

    public static string? Folder
    {
        get => _folder;
        set => _folder = value;
    }

    private static string? PathFor(string? folder, string file, int size, PictureLook look)
    {
        if (folder == null) return null;
        byte[] hash;
        using (var s = File.OpenRead(file)) hash = SHA256.HashData(s);
        return Path.Combine(folder, $"{Convert.ToHexString(hash, 0, 16).ToLowerInvariant()}-{size}-{look}-v{Version}.tile");
    }

    public static Texture? Read(string file, int size, PictureLook look, string name) => Read(_folder, file, size, look, name);

    public static Texture? Read(string? folder, string file, int size, PictureLook look, string name)
    {
        try
        {
            var path = PathFor(folder, file, size, look);
            if (path == null || !File.Exists(path)) return null;
            using var stream = File.OpenRead(path);
            using var reader = new BinaryReader(stream);
            if (reader.ReadUInt32() != Magic || reader.ReadInt32() != size || reader.ReadInt32() != size) return null;
            var texture = new Texture(size, size, name);
            using var inflate = new DeflateStream(stream, CompressionMode.Decompress);
            var bytes = System.Runtime.InteropServices.MemoryMarshal.AsBytes(texture.Pixels.AsSpan());
            inflate.ReadExactly(bytes);
            texture.MarkAllDirty();
            return texture;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or EndOfStreamException)
        {
            return null;
        }
    }

    public static void Write(string file, int size, PictureLook look, Texture texture) => Write(_folder, file, size, look, texture);

    public static void Write(string? folder, string file, int size, PictureLook look, Texture texture)
    {
        try
        {
            var path = PathFor(folder, file, size, look);
            if (path == null || !DataFolder.Allows(path)) return;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // Written aside and moved in, so a reader never meets half a file.
            var temp = $"{path}.{Environment.ProcessId}.{Environment.CurrentManagedThreadId}.tmp";
            using (var stream = File.Create(temp))
            {
                using (var writer = new BinaryWriter(stream, System.Text.Encoding.UTF8, leaveOpen: true))
                {
                    writer.Write(Magic);
                    writer.Write(texture.Width);
                    writer.Write(texture.Height);
                }
                using var deflate = new DeflateStream(stream, CompressionLevel.Fastest, leaveOpen: true);
                deflate.Write(System.Runtime.InteropServices.MemoryMarshal.AsBytes(texture.Pixels.AsSpan()));
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            Log.Warning($"tile store: {e.Message}");
        }
    }
}
