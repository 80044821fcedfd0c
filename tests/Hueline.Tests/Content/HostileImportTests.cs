using Hueline.Content;
using Hueline.Content.Import;

namespace Hueline.Tests.Content;

/// <summary>
/// Players' files made to hurt the importer: each is turned down with one line naming the element
/// and the reason, and none overflows the stack, hangs or fills memory.
/// </summary>
public class HostileImportTests
{
    private const string Head = "<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 100 100\">";
    private const string Box = "width=\"100\" height=\"100\"";

    private static string Deep(int depth, string open = "a(") => string.Concat(Enumerable.Repeat(open, depth)) + new string(')', depth);

    // 15,000 deep overflowed the CSS lexer's stack and ended the process; 40 is past our bound.
    public static TheoryData<string, string, string> DeepCss() => new()
    {
        { "fill", $"<rect id=\"r\" fill=\"{Deep(15_000)}\" {Box}/>", "id=\"r\"" },
        { "style", $"<rect id=\"r\" style=\"fill:{Deep(15_000)}\" {Box}/>", "id=\"r\"" },
        { "sheet", $"<style>.a{{fill:{Deep(15_000)}}}</style><rect class=\"a\" {Box}/>", "<style>" },
        { "not", $"<style>rect{Deep(15_000, ":not(")}{{fill:red}}</style><rect {Box}/>", "<style>" },
        { "braces", $"<style>{string.Concat(Enumerable.Repeat("@media a{", 15_000))}</style><rect {Box}/>", "<style>" },
        { "shallow", $"<rect id=\"r\" fill=\"{Deep(40)}\" {Box}/>", "id=\"r\"" },
        // A sheet's value is only measured when painted; each url() fallback is one call deeper.
        { "fallbacks", $"<style>.a{{fill:{string.Concat(Enumerable.Repeat("url(#n) ", 2_000))}}}</style><rect id=\"r\" class=\"a\" {Box}/>", "id=\"r\"" },
    };

    [Theory]
    [MemberData(nameof(DeepCss))]
    public void Deeply_nested_or_long_css_is_refused_before_the_css_parser_sees_it(string name, string body, string element)
    {
        var error = Assert.Throws<PictureError>(() => PictureImporter.Convert(Head + body + "</svg>", name));
        Assert.Contains(element, error.Element);
        Assert.Matches("nested|characters", error.Message);
        Assert.True(error.Message.Length < 200, error.Message);
    }

    [Theory]
    [InlineData(19_000, false)] // overflowed the stack, each copy a call deeper
    [InlineData(3, true)]
    public void Copies_of_copies_are_bounded_in_depth(int depth, bool imports)
    {
        var sb = new System.Text.StringBuilder("<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 100 100\"><defs>");
        // The deepest first, so the walk meets the whole chain before the element count does.
        for (var i = depth; i > 0; i--) sb.Append($"<use id=\"u{i}\" href=\"#u{i - 1}\"/>");
        sb.Append($"<rect id=\"u0\" width=\"50\" height=\"50\" fill=\"#e94f37\"/></defs><use href=\"#u{depth}\"/></svg>");
        if (imports)
        {
            Assert.Contains("#e94f37", PictureImporter.Convert(sb.ToString(), "Copies"));
            return;
        }
        var error = Assert.Throws<PictureError>(() => PictureImporter.Convert(sb.ToString(), "Copies"));
        Assert.Contains("nested more than", error.Message);
    }

    [Fact]
    public void Css_as_drawing_tools_write_it_still_reads()
    {
        var text = PictureImporter.Convert(Head + """
            <style>/* ((( */ .a{fill:rgb(233, 79, 55)} rect:not(.b):hover{fill:#000}</style>
            <rect class="a" width="100" height="100" style="stroke:none; fill:rgba(233,79,55,1)"/>
            """ + "</svg>", "Tool");
        Assert.Contains("#e94f37", text);
    }
}
