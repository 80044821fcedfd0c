/*
 * Pins the exact log form of outside text, so that a line break or an invisible character in it
 * shows as an escape and cannot start a forged line.
 */
namespace Hueline.Engine.Tests;

public class LogTests
{
    [Theory]
    [InlineData("Request timeout", 120, "\"Request timeout\"")]
    [InlineData("a \"b\" \\c", 120, "\"a \\\"b\\\" \\\\c\"")]
    [InlineData("line\r\nforged: 1\t\0\u001b[2J", 120, "\"line\\r\\nforged: 1\\t\\x00\\x1B[2J\"")]
    [InlineData("bidi \u202e txt, zero\u200bwidth, \u2028", 120, "\"bidi \\u202E txt, zero\\u200Bwidth, \\u2028\"")]
    [InlineData("猫 🐱", 120, "\"猫 🐱\"")]
    [InlineData("abcdefghij", 4, "\"abcd…\" (6 more characters)")]
    [InlineData(null, 120, "(none)")]
    public void Outside_text_is_quoted_escaped_and_cut(string? text, int max, string logged) =>
        Assert.Equal(logged, Log.Quote(text, max));
}
