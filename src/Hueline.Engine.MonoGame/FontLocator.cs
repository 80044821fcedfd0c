using System.Diagnostics;
using Hueline.Engine;

namespace Hueline.Engine.MonoGame;

/// <summary>
/// Finds a CJK-capable system font through fontconfig. Collections (.ttc) are split so the font
/// system gets a single face, which is all it accepts.
/// </summary>
public static class FontLocator
{
    private static readonly string[] KnownFaces =
    {
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/truetype/wqy/wqy-zenhei.ttc",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "C:\\Windows\\Fonts\\msyh.ttc",
        "/System/Library/Fonts/PingFang.ttc",
    };

    private static Task<byte[]?>? _early;

    /// <summary>
    /// Starts finding and reading the face on a worker, so the window's start-up does not wait for
    /// fontconfig and the file; <see cref="LoadCjkFace"/> then takes the result.
    /// </summary>
    public static void BeginLoad() => _early ??= Task.Run(Find);

    /// <summary>Bytes of one face of a font that can show Chinese text, or null (logged) when none exists.</summary>
    public static byte[]? LoadCjkFace()
    {
        var early = Interlocked.Exchange(ref _early, null);
        return early != null ? early.GetAwaiter().GetResult() : Find();
    }

    private static byte[]? Find()
    {
        foreach (var (file, index) in Candidates())
        {
            try
            {
                if (!File.Exists(file)) continue;
                var bytes = File.ReadAllBytes(file);
                var face = IsCollection(bytes) ? ExtractFace(bytes, index) : bytes;
                if (face != null) return face;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or IndexOutOfRangeException or ArgumentException)
            {
                Log.Warning($"font '{file}' unusable: {e.Message}");
            }
        }
        Log.Warning("no font found: texts will not be drawn (install fonts-wqy-microhei or fonts-noto-cjk)");
        return null;
    }

    private static IEnumerable<(string File, int Index)> Candidates()
    {
        var fc = QueryFontconfig("sans:lang=zh-cn");
        if (fc != null) yield return fc.Value;
        foreach (var f in KnownFaces) yield return (f, 0);
    }

    private static (string, int)? QueryFontconfig(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match", new[] { "-f", "%{file}|%{index}", pattern })
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var p = Process.Start(psi);
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(3000);
            var bar = output.LastIndexOf('|');
            if (bar <= 0) return null;
            var index = int.TryParse(output[(bar + 1)..], out var i) ? i : 0;
            return (output[..bar], index);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null; // no fontconfig on this system; the known paths follow
        }
    }

    private static bool IsCollection(byte[] b) => b.Length > 12 && b[0] == 't' && b[1] == 't' && b[2] == 'c' && b[3] == 'f';

    private static uint U32(byte[] b, int o) => (uint)(b[o] << 24 | b[o + 1] << 16 | b[o + 2] << 8 | b[o + 3]);
    private static ushort U16(byte[] b, int o) => (ushort)(b[o] << 8 | b[o + 1]);

    /// <summary>Rebuilds a standalone font file from one face of a collection.</summary>
    internal static byte[]? ExtractFace(byte[] ttc, int index)
    {
        var count = (int)U32(ttc, 8);
        if (index < 0 || index >= count) index = 0;
        var offset = (int)U32(ttc, 12 + 4 * index);
        var numTables = U16(ttc, offset + 4);
        var headerLen = 12 + 16 * numTables;
        var tables = new List<(int Rec, uint Off, uint Len)>();
        var total = headerLen;
        for (var t = 0; t < numTables; t++)
        {
            var rec = offset + 12 + 16 * t;
            var off = U32(ttc, rec + 8);
            var len = U32(ttc, rec + 12);
            if (off + (long)len > ttc.Length) return null;
            tables.Add((rec, off, len));
            total += (int)((len + 3) & ~3u);
        }
        var result = new byte[total];
        Array.Copy(ttc, offset, result, 0, 12);
        var cursor = headerLen;
        for (var t = 0; t < tables.Count; t++)
        {
            var (rec, off, len) = tables[t];
            var dst = 12 + 16 * t;
            Array.Copy(ttc, rec, result, dst, 8); // tag and checksum
            result[dst + 8] = (byte)(cursor >> 24);
            result[dst + 9] = (byte)(cursor >> 16);
            result[dst + 10] = (byte)(cursor >> 8);
            result[dst + 11] = (byte)cursor;
            Array.Copy(ttc, rec + 12, result, dst + 12, 4);
            Array.Copy(ttc, off, result, cursor, len);
            cursor += (int)((len + 3) & ~3u);
        }
        return result;
    }
}
