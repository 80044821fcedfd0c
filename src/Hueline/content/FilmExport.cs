using Hueline.Engine;
using Hueline.PlayerFiles;
using SixLabors.ImageSharp;
using SixLabors.ImageSharp.Formats.Gif;
using SixLabors.ImageSharp.PixelFormats;
using SixLabors.ImageSharp.Processing.Processors.Quantization;
using Color = Hueline.Engine.Color;

namespace Hueline.Content;

/// <summary>
/// A finished picture's time-lapse as an animated GIF. Each frame is quantized and compressed by
/// SixLabors.ImageSharp (2.1.13; it only ever encodes our own frames, it decodes nothing), and only
/// the part that changed since the frame before is kept; the frames are written to the file as they
/// are made, so a large film never holds more than two frames in memory. Identical frames (the hold
/// on the finished picture) become one frame shown longer.
/// </summary>
public static class FilmExport
{
    public const int DefaultSide = 512;
    /// <summary>1/100 s per frame: 12.5 frames a second.</summary>
    public const int FrameDelay = (int)(100 / Timelapse.Fps);

    // Flat colours need no dithering, and undithered boxes cannot flicker against the pixels around them.
    private static readonly GifEncoder Encoder = new()
    {
        ColorTableMode = GifColorTableMode.Local,
        Quantizer = new OctreeQuantizer(new QuantizerOptions { Dither = null }),
    };

    /// <summary>Writes the entry's film into <paramref name="folder"/>; the path, or null with a log line.</summary>
    public static string? Write(AlbumEntry entry, string folder, bool replace = false, int side = DefaultSide)
    {
        if (Album.PictureOf(entry) is not { } picture)
        {
            Log.Warning($"album: picture {entry.Category}/{entry.Id} is not available; no film saved");
            return null;
        }
        if (entry.Play() is not { } recording)
        {
            Log.Write($"album: {entry.Key} was finished before films were recorded; no film saved");
            return null;
        }
        return Write(entry, picture, recording, folder, replace, side);
    }

    /// <summary>
    /// The film of a picture looked up already, from any thread: it is drawn on a runtime of its own.
    /// Cancelled, it throws <see cref="OperationCanceledException"/> and leaves no file.
    /// </summary>
    public static string? Write(AlbumEntry entry, Picture picture, PlayRecording recording, string folder, bool replace = false,
        int side = DefaultSide, CancellationToken cancel = default, Action? beforeFrame = null)
    {
        var colours = entry.Colours.Select(Color.Hex).ToList();
        return Album.WriteFile(folder, entry.Key, "gif", replace, file =>
        {
            using var film = Timelapse.Apart(picture, recording, colours, side);
            Encode(film, file, cancel, beforeFrame);
        });
    }

    /// <summary>The film from its first frame to the end of its hold, as a GIF that loops.</summary>
    public static void Encode(Timelapse film, Stream output, CancellationToken cancel = default, Action? beforeFrame = null)
    {
        var side = film.Side;
        var gif = new GifWriter(output, side, side);
        uint[]? previous = null;
        var count = film.FrameCount;
        for (var k = 0; k < count; k++)
        {
            beforeFrame?.Invoke();
            cancel.ThrowIfCancellationRequested();
            film.Seek(k / Timelapse.Fps);
            var pixels = film.Frame.Pixels;
            var changed = previous == null ? (0, 0, side, side) : Changed(previous, pixels, side);
            if (changed is { } box) gif.Frame(Crop(pixels, side, box), box, FrameDelay);
            else gif.Longer(FrameDelay);
            previous ??= new uint[pixels.Length];
            Array.Copy(pixels, previous, pixels.Length);
        }
        gif.End();
    }

    /// <summary>The smallest box holding every pixel that differs, or null when none does.</summary>
    private static (int X, int Y, int W, int H)? Changed(uint[] a, uint[] b, int side)
    {
        int x0 = side, y0 = side, x1 = -1, y1 = -1;
        for (var y = 0; y < side; y++)
        {
            var row = y * side;
            var first = a.AsSpan(row, side).CommonPrefixLength(b.AsSpan(row, side));
            if (first == side) continue;
            var last = side - 1;
            while (a[row + last] == b[row + last]) last--;
            x0 = Math.Min(x0, first);
            x1 = Math.Max(x1, last);
            y0 = Math.Min(y0, y);
            y1 = y;
        }
        return x1 < 0 ? null : (x0, y0, x1 - x0 + 1, y1 - y0 + 1);
    }

    private static Image<Rgba32> Crop(uint[] pixels, int side, (int X, int Y, int W, int H) box)
    {
        var image = new Image<Rgba32>(box.W, box.H);
        image.ProcessPixelRows(rows =>
        {
            for (var y = 0; y < box.H; y++)
            {
                var row = rows.GetRowSpan(y);
                for (var x = 0; x < box.W; x++)
                {
                    var p = pixels[(box.Y + y) * side + box.X + x];
                    // The film is opaque: what the raster leaves clear is white paper.
                    row[x] = (p >> 24) == 0 ? new Rgba32(255, 255, 255, 255) : new Rgba32(p) { A = 255 };
                }
            }
        });
        return image;
    }

    /// <summary>
    /// Writes a looping GIF89a frame by frame: each frame's image block (local colour table and
    /// LZW data) is taken from the encoder's one-frame GIF and placed at its box; a frame's delay is
    /// written once the next frame shows it is not held longer.
    /// </summary>
    private sealed class GifWriter
    {
        private readonly Stream _out;
        private byte[]? _pending;
        private int _pendingDelay;

        public GifWriter(Stream output, int width, int height)
        {
            _out = output;
            _out.Write("GIF89a"u8);
            WriteShort(width);
            WriteShort(height);
            _out.Write([0x00, 0x00, 0x00]); // no global colour table
            // Loops for ever.
            _out.Write([0x21, 0xFF, 0x0B]);
            _out.Write("NETSCAPE2.0"u8);
            _out.Write([0x03, 0x01, 0x00, 0x00, 0x00]);
        }

        public void Frame(Image<Rgba32> image, (int X, int Y, int W, int H) box, int delay)
        {
            using (image)
            {
                var one = new MemoryStream();
                image.SaveAsGif(one, Encoder);
                var block = ImageBlock(one.GetBuffer().AsSpan(0, (int)one.Length));
                // The block's position within the film.
                block[1] = (byte)box.X; block[2] = (byte)(box.X >> 8);
                block[3] = (byte)box.Y; block[4] = (byte)(box.Y >> 8);
                Flush();
                _pending = block;
                _pendingDelay = delay;
            }
        }

        public void Longer(int delay) => _pendingDelay += delay;

        public void End()
        {
            Flush();
            _out.WriteByte(0x3B);
        }

        private void Flush()
        {
            if (_pending == null) return;
            // Graphic control: keep the frame under the next one, no transparency.
            _out.Write([0x21, 0xF9, 0x04, 0x04]);
            WriteShort(Math.Min(_pendingDelay, ushort.MaxValue));
            _out.Write([0x00, 0x00]);
            _out.Write(_pending);
            _pending = null;
        }

        private void WriteShort(int v)
        {
            _out.WriteByte((byte)v);
            _out.WriteByte((byte)(v >> 8));
        }

        /// <summary>
        /// The image descriptor up to the end of its data, from a one-frame GIF, with its colour table
        /// as its own (the encoder may give a single frame the global one).
        /// </summary>
        internal static byte[] ImageBlock(ReadOnlySpan<byte> gif)
        {
            var at = 13;
            var global = ReadOnlySpan<byte>.Empty;
            if ((gif[10] & 0x80) != 0)
            {
                global = gif.Slice(at, 3 << ((gif[10] & 7) + 1));
                at += global.Length;
            }
            while (at < gif.Length)
            {
                switch (gif[at])
                {
                    case 0x21:
                        at += 2;
                        at = SkipSubBlocks(gif, at);
                        break;
                    case 0x2C:
                        var start = at;
                        var flags = gif[at + 9];
                        at += 10;
                        if ((flags & 0x80) != 0) at += 3 << ((flags & 7) + 1);
                        at = SkipSubBlocks(gif, at + 1);
                        if ((flags & 0x80) != 0 || global.IsEmpty) return gif[start..at].ToArray();
                        var block = new List<byte>(at - start + global.Length);
                        block.AddRange(gif.Slice(start, 9));
                        block.Add((byte)(0x80 | (gif[10] & 7)));
                        block.AddRange(global);
                        block.AddRange(gif[(start + 10)..at]);
                        return block.ToArray();
                    default:
                        throw new InvalidDataException($"unexpected GIF block 0x{gif[at]:x2}");
                }
            }
            throw new InvalidDataException("no image in the encoded frame");
        }

        private static int SkipSubBlocks(ReadOnlySpan<byte> gif, int at)
        {
            while (gif[at] != 0) at += gif[at] + 1;
            return at + 1;
        }
    }
}
