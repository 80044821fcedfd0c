using System.IO.Compression;
using System.Numerics;
using Hueline.Engine;

namespace Hueline.PlayerFiles;

public enum PlayEventKind : byte
{
    /// <summary>Outline <c>Index</c> traced from <c>Time</c> to <c>End</c>.</summary>
    Trace = 1,
    /// <summary>Outline <c>Index</c> wiped by an undo.</summary>
    Untrace = 2,
    /// <summary>One brush sample on area <c>Index</c> at <c>Point</c> (area units), <c>Radius</c> the largest it was painted with.</summary>
    Stroke = 3,
    /// <summary>Area <c>Index</c> covered with <c>Colour</c> (a confirmation, or white when an undo clears it).</summary>
    Fill = 4,
    /// <summary>The palette's <c>Colour</c> picked for area <c>Index</c>; <c>Right</c> when it is the area's own.</summary>
    Pick = 5,
    /// <summary>The undo button.</summary>
    Undo = 6,
    /// <summary>
    /// Outline <c>Index</c> traced from <c>Time</c> to <c>End</c> as far as <c>Share</c> (0–1) of it, then cut
    /// short (an undo wipes it next).
    /// </summary>
    Cut = 7,
}

/// <summary>One thing the player did, at milliseconds since the picture began.</summary>
public record struct PlayEvent(PlayEventKind Kind, int Time, int Index, int End = 0, Vector2 Point = default, float Radius = 0,
    uint Colour = 0, bool Right = false, float Share = 0);

/// <summary>
/// How a picture was played, compact enough to keep with its album entry: events delta-coded as
/// variable-length integers and deflated. Points are kept to 1/20000 of a world unit (a thirtieth of
/// the finest texel), radii and shares to 1/10000, times to the millisecond. Version 2 added tracings cut
/// short; version 1 recordings read as they always did.
/// </summary>
public sealed class PlayRecording
{
    private const byte Version = 2;
    private const float PointStep = 1f / 20000, RadiusStep = 1f / 10000, ShareStep = 1f / 10000;

    // The last event kind each version knows.
    private static PlayEventKind LastKind(int version) => version >= 2 ? PlayEventKind.Cut : PlayEventKind.Undo;

    public List<PlayEvent> Events { get; } = new();

    public int Duration => Events.Count == 0 ? 0 : Events.Max(e => Math.Max(e.Time, e.End));

    public byte[] Encode()
    {
        var raw = new MemoryStream();
        raw.WriteByte(Version);
        WriteVar(raw, (ulong)Events.Count);
        var time = 0;
        var last = Vector2.Zero;
        foreach (var e in Events)
        {
            raw.WriteByte((byte)e.Kind);
            WriteSigned(raw, e.Time - time);
            time = e.Time;
            WriteVar(raw, (ulong)Math.Max(0, e.Index));
            switch (e.Kind)
            {
                case PlayEventKind.Trace:
                    WriteVar(raw, (ulong)Math.Max(0, e.End - e.Time));
                    break;
                case PlayEventKind.Cut:
                    WriteVar(raw, (ulong)Math.Max(0, e.End - e.Time));
                    WriteVar(raw, (ulong)Math.Clamp(Quantize(e.Share, ShareStep), 0, Quantize(1, ShareStep)));
                    break;
                case PlayEventKind.Stroke:
                    WriteSigned(raw, Quantize(e.Point.X, PointStep) - Quantize(last.X, PointStep));
                    WriteSigned(raw, Quantize(e.Point.Y, PointStep) - Quantize(last.Y, PointStep));
                    WriteVar(raw, (ulong)Math.Max(0, Quantize(e.Radius, RadiusStep)));
                    last = e.Point;
                    break;
                case PlayEventKind.Fill:
                    WriteVar(raw, e.Colour);
                    break;
                case PlayEventKind.Pick:
                    WriteVar(raw, e.Colour);
                    raw.WriteByte(e.Right ? (byte)1 : (byte)0);
                    break;
            }
        }
        var packed = new MemoryStream();
        using (var z = new DeflateStream(packed, CompressionLevel.SmallestSize, leaveOpen: true)) raw.WriteTo(z);
        return packed.ToArray();
    }

    /// <summary>The recording in <paramref name="data"/>; <see cref="FormatException"/> when it is not one.</summary>
    public static PlayRecording Decode(byte[] data)
    {
        var raw = new MemoryStream();
        try
        {
            using var z = new DeflateStream(new MemoryStream(data), CompressionMode.Decompress);
            // An entry is at most a few hundred KB; a recording that inflates past 16 MB is not ours.
            var buffer = new byte[81920];
            int n;
            while ((n = z.Read(buffer)) > 0)
            {
                raw.Write(buffer, 0, n);
                if (raw.Length > 16 << 20) throw new FormatException("recording too large");
            }
        }
        catch (InvalidDataException e) { throw new FormatException("recording is not deflated: " + e.Message); }
        raw.Position = 0;
        var version = raw.ReadByte();
        if (version is < 1 or > Version) throw new FormatException("unknown recording version");
        var lastKind = (int)LastKind(version);
        var count = ReadVar(raw);
        if (count > 4_000_000) throw new FormatException("recording too long");
        var r = new PlayRecording();
        var time = 0;
        Vector2 last = Vector2.Zero;
        for (var k = 0UL; k < count; k++)
        {
            var kind = raw.ReadByte();
            if (kind < 1 || kind > lastKind) throw new FormatException($"unknown event {kind}");
            time = checked(time + (int)ReadSigned(raw));
            var index = checked((int)ReadVar(raw));
            var e = new PlayEvent((PlayEventKind)kind, time, index);
            switch (e.Kind)
            {
                case PlayEventKind.Trace:
                    e = e with { End = checked(time + (int)ReadVar(raw)) };
                    break;
                case PlayEventKind.Cut:
                    e = e with { End = checked(time + (int)ReadVar(raw)), Share = Math.Min(1f, ReadVar(raw) * ShareStep) };
                    break;
                case PlayEventKind.Stroke:
                    var x = Quantize(last.X, PointStep) + ReadSigned(raw);
                    var y = Quantize(last.Y, PointStep) + ReadSigned(raw);
                    last = new Vector2(x * PointStep, y * PointStep);
                    e = e with { Point = last, Radius = ReadVar(raw) * RadiusStep };
                    break;
                case PlayEventKind.Fill:
                    e = e with { Colour = checked((uint)ReadVar(raw)) };
                    break;
                case PlayEventKind.Pick:
                    e = e with { Colour = checked((uint)ReadVar(raw)), Right = raw.ReadByte() == 1 };
                    break;
            }
            r.Events.Add(e);
        }
        return r;
    }

    public string ToBase64() => Convert.ToBase64String(Encode());

    public static PlayRecording FromBase64(string text)
    {
        try { return Decode(Convert.FromBase64String(text)); }
        catch (OverflowException e) { throw new FormatException("recording out of range: " + e.Message); }
    }

    private static int Quantize(float v, float step) => (int)MathF.Round(v / step);

    private static void WriteVar(Stream s, ulong v)
    {
        while (v >= 0x80)
        {
            s.WriteByte((byte)(v | 0x80));
            v >>= 7;
        }
        s.WriteByte((byte)v);
    }

    private static void WriteSigned(Stream s, long v) => WriteVar(s, (ulong)((v << 1) ^ (v >> 63)));

    private static ulong ReadVar(Stream s)
    {
        ulong v = 0;
        for (var shift = 0; shift < 64; shift += 7)
        {
            var b = s.ReadByte();
            if (b < 0) throw new FormatException("recording cut off");
            v |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return v;
        }
        throw new FormatException("recording has a broken number");
    }

    private static long ReadSigned(Stream s)
    {
        var v = ReadVar(s);
        return (long)(v >> 1) ^ -(long)(v & 1);
    }
}
