/*
 * Checks that RichText.Parse strips colour tags into plain text plus spans, and that RichText.Runs
 * cuts one line of that text into coloured pieces. The theory joins the runs into one string, so a
 * whole result fits in a row of data. The fact gives Runs a line that starts inside the text, as
 * wrapping does. Both print colours through Name.
 */
using Shardfall.Engine.Rendering;
using Shardfall.Engine.UI;

namespace Shardfall.Engine.Tests.UI;

public sealed class RichTextTests
{
    public static TheoryData<string, string, string> Markup => new()
    {
        // text, plain text, runs of the one line as "text|colour" (colour "-" for the label's own)
        { "12.0<color=yellow>+1.5</color>", "12.0+1.5", "12.0|- +1.5|yellow" },
        { "<color=#FF000080>a</color>b", "ab", "a|#FF000080 b|-" },
        { "a<color=red>b<color=blue>c</color>d</color>e", "abcde", "a|- b|red c|blue d|red e|-" },
        { "<color=nope>x</color>", "<color=nope>x</color>", "<color=nope>x</color>|-" },
        { "x</color>y", "x</color>y", "x</color>y|-" },
        { "<color=green>open to the end", "open to the end", "open to the end|green" },
        { "<color=\"cyan\">q</color>", "q", "q|cyan" },
        { "", "", "" },
    };

    [Theory]
    [MemberData(nameof(Markup))]
    public void Markup_becomes_plain_text_and_coloured_runs(string text, string plain, string runs)
    {
        (string parsed, List<ColorSpan> spans) = RichText.Parse(text);
        Assert.Equal(plain, parsed);
        // Empty text must give no runs at all: even one empty run would join to "|-" and fail
        // against "".
        Assert.Equal(runs, string.Join(' ', RichText.Runs(parsed, 0, spans).Select(r => $"{r.Text}|{Name(r.Color)}")));
    }

    [Fact]
    public void A_wrapped_line_gets_the_colour_of_its_own_characters()
    {
        (string plain, List<ColorSpan> spans) = RichText.Parse("one <color=yellow>two three</color> four");
        // Lines as the layout would break them: "one two" and "three four", the second starting at index 8.
        Assert.Equal(["one |-", "two|yellow"], RichText.Runs("one two", 0, spans).Select(r => $"{r.Text}|{Name(r.Color)}"));
        // The 8 is the line's start in the plain text. The span covers characters 4 to 12, so
        // "three" (8 to 12) is yellow and " four" (from 13) is not.
        Assert.Equal(["three|yellow", " four|-"], RichText.Runs("three four", 8, spans).Select(r => $"{r.Text}|{Name(r.Color)}"));
        Assert.Equal("three four", plain[8..]);
    }

    /// <summary>
    /// The arms are tried in order, so hex is only for colours not named above it. An alpha of
    /// 128/255 scales and rounds back to 128, printed as 80.
    /// </summary>
    private static string Name(Color? color) => color switch
    {
        null => "-",
        { } c when c == Color.Yellow => "yellow",
        { } c when c == Color.Red => "red",
        { } c when c == Color.Blue => "blue",
        { } c when c == Color.Green => "green",
        { } c when c == new Color(0f, 1f, 1f) => "cyan",
        { } c => $"#{(int)MathF.Round(c.R * 255):X2}{(int)MathF.Round(c.G * 255):X2}{(int)MathF.Round(c.B * 255):X2}{(int)MathF.Round(c.A * 255):X2}",
    };
}
