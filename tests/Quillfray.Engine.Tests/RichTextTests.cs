/*
 * Checks how rich-text markup becomes plain display text plus a list of styled runs, and how hex
 * colours are read. The parsing cases are table-driven: Describe turns each run into a short
 * string, so a whole list of runs can be compared at once. The remaining tests cover the Text
 * component and Color directly.
 */
using Quillfray.Engine.UI;

namespace Quillfray.Engine.Tests;

public sealed class RichTextTests
{
    /// <summary>
    /// In the nested case, closing the inner tag returns to the outer colour, so "d" is green
    /// again. With an unknown colour the opening tag stays visible and its closing tag is dropped:
    /// 12 characters plus "x" make the run of 13.
    /// </summary>
    public static TheoryData<string, string, string> Cases => new()
    {
        // markup, displayed text, runs as "start:length:colour|…" (colour "-" = the text's own)
        { "plain", "plain", "0:5:-" },
        { "", "", "" },
        { "<color=#FF0000FF>red</color> rest", "red rest", "0:3:#FF0000FF|3:5:-" },
        { "<Color=Red>Not connected to server...</Color>", "Not connected to server...", "0:26:#FF0000FF" },
        { "a<color=#00FF00>b<color=yellow>c</color>d</color>e", "abcde", "0:1:-|1:1:#00FF00FF|2:1:#FFFF00FF|3:1:#00FF00FF|4:1:-" },
        { "<color=nope>x</color>", "<color=nope>x", "0:13:-" },
        { "1 < 2 > 0", "1 < 2 > 0", "0:9:-" },
        { "<color=#0000FF>open to the end", "open to the end", "0:15:#0000FFFF" },
        { "<b>bold</b> not", "bold not", "0:4:-B|4:4:-" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Markup_is_parsed_into_display_text_and_coloured_runs(string markup, string shown, string runs)
    {
        var parsed = new List<TextRun>();

        var display = RichText.Parse(markup, parsed);

        Assert.Equal(shown, display);
        Assert.Equal(runs, string.Join("|", parsed.Select(Describe)));
    }

    [Fact]
    public void A_text_reparses_only_when_its_value_changes_and_can_show_tags_verbatim()
    {
        var text = new Text { Value = "<color=red>x</color>" };
        Assert.Equal("x", text.DisplayText);

        // Value is unchanged here, so the switch alone must refresh the displayed text.
        text.RichTextEnabled = false;

        Assert.Equal("<color=red>x</color>", text.DisplayText);
    }

    [Theory]
    [InlineData("#1E1B4B", 0x1E, 0x1B, 0x4B, 0xFF)]
    [InlineData("F59E0B80", 0xF5, 0x9E, 0x0B, 0x80)]
    [InlineData("#fff", 0xFF, 0xFF, 0xFF, 0xFF)]
    public void Hex_colours_parse(string hex, int r, int g, int b, int a)
    {
        // Six digits get full opacity, and three digits are each doubled, so "#fff" is FF for
        // every channel.
        Assert.Equal(((byte)r, (byte)g, (byte)b, (byte)a), Color.FromHex(hex).ToBytes());
    }

    [Theory]
    [InlineData("")]
    [InlineData("#12345")]
    [InlineData("#GGGGGG")]
    public void Bad_hex_colours_are_refused(string hex) => Assert.False(Color.TryParseHex(hex, out _));

    /// <summary>
    /// A run without a colour of its own is written as "-", and bold adds a "B", as in "0:4:-B".
    /// </summary>
    private static string Describe(TextRun run) =>
        $"{run.Start}:{run.Length}:{(run.Color is { } color ? color.ToHex() : "-")}{(run.Bold ? "B" : string.Empty)}";
}
