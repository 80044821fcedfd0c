/*
 * Measures text in pixels by reading a TrueType or OpenType font file directly. Load picks a font
 * file and face, and the constructor then locates the needed tables once and keeps their byte
 * offsets. Width maps each code point to a glyph through the cmap table, sums the glyph advances
 * from hmtx in font units and scales the sum to pixels. The fields are fixed after construction,
 * so one instance can measure any number of texts.
 */
using System.Buffers.Binary;
using System.Diagnostics;

namespace Hueline.Tests.Screens;

/// <summary>
/// Advance widths and line height of the system's CJK face (the one the window draws with), read
/// straight from its TrueType tables, so texts can be measured against their boxes without a window.
/// Kerning is left out: it only narrows a line.
/// </summary>
internal sealed class FontWidths
{
    private readonly byte[] _f;
    private readonly int _face;
    private readonly int _unitsPerEm, _lineUnits, _hMetrics, _hmtx, _cmap;

    public string File { get; }

    private FontWidths(string file, byte[] bytes, int index)
    {
        File = file;
        _f = bytes;
        // A collection lists one 32-bit offset per face from byte 12, so index 1 is read at byte
        // 16. This must be set before the first Table call, which searches from _face.
        _face = U32(0) == 0x74746366 ? (int)U32(12 + 4 * index) : 0; // 'ttcf': a collection
        _unitsPerEm = U16(Table("head") + 18);
        var hhea = Table("hhea");
        // Ascender minus descender plus line gap. The values are signed and the descender is
        // normally negative, so subtracting it adds to the height; without the casts it would read
        // as a large positive number.
        _lineUnits = (short)U16(hhea + 4) - (short)U16(hhea + 6) + (short)U16(hhea + 8);
        _hMetrics = U16(hhea + 34);
        _hmtx = Table("hmtx");
        _cmap = Unicode(Table("cmap"));
    }

    /// <summary>The face fontconfig offers for Chinese (as the window asks), else the known files; null without one.</summary>
    public static FontWidths? Load()
    {
        var candidates = new List<(string, int)>();
        try
        {
            var psi = new ProcessStartInfo("fc-match", new[] { "-f", "%{file}|%{index}", "sans:lang=zh-cn" }) { RedirectStandardOutput = true, UseShellExecute = false };
            using var p = Process.Start(psi)!;
            var o = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(3000);
            // Splitting at the last bar keeps a bar inside the path intact, and requiring a
            // position above 0 rejects empty output or an empty path. An unreadable index becomes
            // face 0.
            var bar = o.LastIndexOf('|');
            if (bar > 0) candidates.Add((o[..bar], int.TryParse(o[(bar + 1)..], out var i) ? i : 0));
        }
        catch (System.ComponentModel.Win32Exception) { }
        candidates.Add(("/usr/share/fonts/truetype/wqy/wqy-microhei.ttc", 0));
        candidates.Add(("/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc", 0));
        // The first existing file wins, so fontconfig's answer goes before the fixed paths. If
        // fc-match cannot be started, only those paths remain.
        foreach (var (file, index) in candidates)
            if (System.IO.File.Exists(file)) return new FontWidths(file, System.IO.File.ReadAllBytes(file), index);
        return null;
    }

    public float LineHeight(float px) => _lineUnits * px / _unitsPerEm;

    public float Width(string text, float px)
    {
        var units = 0;
        // Runes rather than chars, so a surrogate pair counts as one character with one advance.
        foreach (var rune in text.EnumerateRunes()) units += Advance(Glyph(rune.Value));
        return units * px / _unitsPerEm;
    }

    /// <summary>
    /// hmtx stores full records only for the first _hMetrics glyphs; later glyphs share the last
    /// advance, hence the clamp.
    /// </summary>
    private int Advance(int glyph) => U16(_hmtx + 4 * Math.Min(glyph, _hMetrics - 1));

    private int Glyph(int c)
    {
        var sub = _cmap;
        if (U16(sub) == 12)
        {
            var groups = (int)U32(sub + 12);
            for (var i = 0; i < groups; i++)
            {
                var g = sub + 16 + 12 * i;
                // Glyphs run in step with the codes of a group: start 100, first glyph 7, code 103
                // gives glyph 10.
                if (c >= U32(g) && c <= U32(g + 4)) return (int)(U32(g + 8) + (c - U32(g)));
            }
            return 0;
        }
        var segs = U16(sub + 6) / 2;
        for (var i = 0; i < segs; i++)
        {
            var end = U16(sub + 14 + 2 * i);
            // Segments are sorted by end code, so the first one ending at or after c is the only
            // candidate. If c lies before its start, the character is missing and maps to glyph 0.
            if (c > end) continue;
            var start = U16(sub + 16 + 2 * segs + 2 * i);
            if (c < start) return 0;
            var delta = (short)U16(sub + 16 + 4 * segs + 2 * i);
            var rangeAt = sub + 16 + 6 * segs + 2 * i;
            var range = U16(rangeAt);
            if (range == 0) return (c + delta) & 0xFFFF;
            // The range offset counts from its own position in the file: with range 4 and c two
            // past start, the glyph is read at rangeAt + 8. A stored 0 means no glyph, so delta is
            // not added to it.
            var g = U16(rangeAt + range + 2 * (c - start));
            return g == 0 ? 0 : (g + delta) & 0xFFFF;
        }
        return 0;
    }

    /// <summary>The cmap subtable for Unicode: the full repertoire (format 12) if present, else the BMP (format 4).</summary>
    private int Unicode(int cmap)
    {
        int bmp = -1, full = -1;
        for (var i = 0; i < U16(cmap + 2); i++)
        {
            var rec = cmap + 4 + 8 * i;
            var at = cmap + (int)U32(rec + 4);
            var format = U16(at);
            if (format == 12) full = at;
            else if (format == 4 && (U16(rec) == 3 || U16(rec) == 0)) bmp = at;
        }
        return full >= 0 ? full : bmp >= 0 ? bmp : throw new InvalidDataException("no Unicode cmap");
    }

    /// <summary>
    /// Table records hold offsets from the start of the file, even in a collection, so the result
    /// is used without adding _face.
    /// </summary>
    private int Table(string tag)
    {
        var count = U16(_face + 4);
        for (var i = 0; i < count; i++)
        {
            var rec = _face + 12 + 16 * i;
            if (_f[rec] == tag[0] && _f[rec + 1] == tag[1] && _f[rec + 2] == tag[2] && _f[rec + 3] == tag[3]) return (int)U32(rec + 8);
        }
        throw new InvalidDataException($"no '{tag}' table in {File}");
    }

    private int U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(_f.AsSpan(at));
    private uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(_f.AsSpan(at));
}
