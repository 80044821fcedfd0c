namespace Hueline.Content.Import;

/// <summary>
/// Bounds on CSS text before the CSS parser sees it. The parser's lexer recurses once per nested
/// bracket, so a few thousand nested functions or <c>:not(</c>s in a 30 KB file overflow the stack,
/// which no catch can stop: such text is refused here, in one pass that never recurses.
/// </summary>
internal static class CssBounds
{
    /// <summary>Brackets of any kind open at once: real sheets nest two or three (rgb() inside var()).</summary>
    public const int MaxNesting = 32;

    /// <summary>Characters of one property value (a fill, a stroke, a stop colour): a colour or a url.</summary>
    public const int MaxValueChars = 1_024;

    /// <summary>Characters of one style attribute.</summary>
    public const int MaxStyleChars = 16_384;

    /// <summary>Brackets in one piece of CSS: each is a token the parser builds, however flat.</summary>
    public const int MaxBrackets = 20_000;

    /// <summary>Why <paramref name="text"/> may not go to the CSS parser, or null when it may.</summary>
    public static string? Fault(string text, int maxChars)
    {
        if (text.Length > maxChars) return $"{text.Length:N0} characters of CSS, more than the {maxChars:N0} allowed";
        int depth = 0, brackets = 0;
        char quote = '\0';
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (quote != '\0')
            {
                if (c == '\\') i++;
                else if (c == quote) quote = '\0';
                continue;
            }
            switch (c)
            {
                case '\\': i++; break;
                case '"' or '\'': quote = c; break;
                case '/' when i + 1 < text.Length && text[i + 1] == '*':
                    var end = text.IndexOf("*/", i + 2, StringComparison.Ordinal);
                    i = end < 0 ? text.Length : end + 1;
                    break;
                case '(' or '[' or '{':
                    if (++depth > MaxNesting) return $"CSS nested more than {MaxNesting} brackets deep";
                    if (++brackets > MaxBrackets) return $"more than {MaxBrackets:N0} brackets in one piece of CSS";
                    break;
                case ')' or ']' or '}':
                    if (depth > 0) depth--;
                    break;
            }
        }
        return null;
    }

    public static void Check(string text, int maxChars, string where, string what)
    {
        if (Fault(text, maxChars) is { } why) throw new PictureError(where, $"{what}: {why}");
    }
}
