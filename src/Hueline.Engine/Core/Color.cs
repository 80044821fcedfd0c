/*
 * Holds a colour as four floats and converts it to and from packed integers, bytes and hex text.
 * Blending and multiplying do not clamp their results, so components can leave 0..1 until ToRgba32
 * limits them. Hex text is written from the packed form, which has red in its lowest byte, whereas
 * parsing reads red from the highest.
 */
using System.Globalization;
using System.Numerics;

namespace Hueline.Engine;

/// <summary>RGBA colour with float components in 0..1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1, 1);
    public static readonly Color Black = new(0, 0, 0, 1);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0, 1);
    public static readonly Color Green = new(0, 1, 0, 1);
    public static readonly Color Blue = new(0, 0, 1, 1);

    public Color WithAlpha(float a) => this with { A = a };

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return LerpUnclamped(a, b, t);
    }

    public static Color LerpUnclamped(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    public static Color operator *(Color a, float k) => new(a.R * k, a.G * k, a.B * k, a.A * k);

    public Vector4 ToVector4() => new(R, G, B, A);

    /// <summary>Packs to RGBA8 (R in the lowest byte), clamped and rounded.</summary>
    public uint ToRgba32()
    {
        // Clamps after rounding, so 1.2 becomes 306 and then 255, and negatives become 0 instead
        // of spilling into neighbouring channels.
        static uint P(float v) => (uint)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        return P(R) | (P(G) << 8) | (P(B) << 16) | (P(A) << 24);
    }

    public static Color FromRgba32(uint packed) =>
        new((packed & 0xff) / 255f, ((packed >> 8) & 0xff) / 255f, ((packed >> 16) & 0xff) / 255f, (packed >> 24) / 255f);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Parses "#rgb", "#rrggbb" or "#rrggbbaa".</summary>
    public static bool TryParseHex(string? text, out Color color)
    {
        // On failure the caller gets all zeros, alpha included, because default skips the
        // constructor's alpha of 1.
        color = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var s = text.Trim();
        if (s.StartsWith('#')) s = s[1..];
        // Doubles each digit, so "f80" becomes "ff8800".
        if (s.Length == 3) s = string.Concat(s[0], s[0], s[1], s[1], s[2], s[2]);
        if (s.Length != 6 && s.Length != 8) return false;
        if (!uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        // Appends an opaque alpha so both lengths share one layout: ff8800 becomes ff8800ff.
        if (s.Length == 6) v = (v << 8) | 0xff;
        color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    public static Color Hex(string text) =>
        TryParseHex(text, out var c) ? c : throw new FormatException($"not a colour: '{text}'");

    public string ToHex()
    {
        var p = ToRgba32();
        // Alpha from 0.999 up rounds to 255, so it can be left out; TryParseHex puts ff back for
        // six digits.
        return A >= 0.999f
            ? $"#{p & 0xff:x2}{(p >> 8) & 0xff:x2}{(p >> 16) & 0xff:x2}"
            : $"#{p & 0xff:x2}{(p >> 8) & 0xff:x2}{(p >> 16) & 0xff:x2}{p >> 24:x2}";
    }

    public override string ToString() => ToHex();
}
