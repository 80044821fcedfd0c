/*
 * Writes a texture as a PNG: the signature, then the IHDR, IDAT and IEND chunks, each framed by
 * Chunk with its length and checksum. The path overload opens the file and hands over to the
 * stream overload, which leaves the stream open for its caller.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Hueline.Engine;

namespace Hueline.Content;

/// <summary>Minimal PNG writer (8-bit RGBA, no filtering) for contact sheets and previews.</summary>
public static class Png
{
    public static void Write(Texture texture, string path)
    {
        // Taking the full path first gives a bare file name a directory too. An existing file is
        // overwritten.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        using var file = File.Create(path);
        Write(texture, file);
    }

    public static void Write(Texture texture, Stream output)
    {
        output.Write(stackalloc byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        // Bytes 10 to 12 stay zero: standard compression and filtering, no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, texture.Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), texture.Height);
        header[8] = 8; // bit depth
        header[9] = 6; // RGBA
        Chunk(output, "IHDR", header);
        using (var raw = new MemoryStream())
        {
            // Must be disposed before ToArray, as disposing writes the last compressed bytes.
            using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
            {
                // Byte 0 stays zero, marking each row as unfiltered.
                var row = new byte[1 + texture.Width * 4];
                for (var y = 0; y < texture.Height; y++)
                {
                    // Little-endian order stores the lowest byte first, so red must be the pixel's
                    // lowest byte and alpha its highest.
                    for (var x = 0; x < texture.Width; x++)
                        BinaryPrimitives.WriteUInt32LittleEndian(row.AsSpan(1 + x * 4), texture.Pixels[y * texture.Width + x]);
                    z.Write(row);
                }
            }
            Chunk(output, "IDAT", raw.ToArray());
        }
        Chunk(output, "IEND", Array.Empty<byte>());
    }

    /// <summary>
    /// The checksum covers type and data but not the length.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        var crc = Crc(typeBytes, data);
        BinaryPrimitives.WriteUInt32BigEndian(len, crc);
        s.Write(len);
    }

    private static readonly uint[] Table = Enumerable.Range(0, 256).Select(n =>
    {
        var c = (uint)n;
        for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    /// <summary>
    /// Runs on from a into b, giving the checksum of both joined without copying them.
    /// </summary>
    private static uint Crc(byte[] a, byte[] b)
    {
        var c = 0xFFFFFFFFu;
        foreach (var x in a) c = Table[(c ^ x) & 0xFF] ^ (c >> 8);
        foreach (var x in b) c = Table[(c ^ x) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
