/*
 * Pins the line format that LanguageFile.Parse turns into a dictionary: a key, a colon, then the
 * text. The tests cover where a line is split and trimmed, which lines are ignored, and how
 * repeated or differently cased keys are treated.
 */
using Quillfray.Game.Localisation;

namespace Quillfray.Game.Tests.Localisation;

public sealed class LanguageFileTests
{
    /// <summary>
    /// Only the ends of the whole line are trimmed, so spaces around the colon stay in the key and
    /// the text. The doubled backslash is a literal backslash and n in the file, which Parse turns
    /// into a line break.
    /// </summary>
    [Theory]
    [InlineData("KEY:Text", "KEY", "Text")]
    [InlineData("  KEY:Text\t\r", "KEY", "Text")]
    [InlineData("CREATED_ON:Created on: 12:30", "CREATED_ON", "Created on: 12:30")]
    [InlineData("KEY :  spaced ", "KEY ", "  spaced")]
    [InlineData("KEY:Line one\\nLine two", "KEY", "Line one\nLine two")]
    [InlineData("KEY:", "KEY", "")]
    [InlineData("\uFEFFKEY:after a byte-order mark", "KEY", "after a byte-order mark")]
    public void A_line_splits_at_its_first_colon_after_trimming_its_ends(string line, string key, string text)
    {
        var texts = LanguageFile.Parse(line);

        Assert.Equal(text, Assert.Contains(key, texts));
        Assert.Single(texts);
    }

    [Fact]
    public void Lines_without_a_key_are_skipped_and_a_repeated_key_keeps_its_first_text()
    {
        // A blank line, a line without a colon and one with nothing before it are all passed over
        // without an error.
        var texts = LanguageFile.Parse("A:first\r\n\r\nno colon here\n:no key\nB:b\nA:second\n\n");

        Assert.Equal(new Dictionary<string, string> { ["A"] = "first", ["B"] = "b" }, texts);
    }

    [Fact]
    public void Keys_are_case_sensitive()
    {
        var texts = LanguageFile.Parse("Play:lower\nPLAY:upper");

        Assert.Equal("upper", texts["PLAY"]);
        Assert.Equal("lower", texts["Play"]);
    }
}
