using Quillfray.Server.Rooms;

namespace Quillfray.Server.Tests.Rooms;

/// <summary>The characters a room name and a text value may hold (the hub's refusals are in <see cref="HostileClientTests"/>).</summary>
public sealed class HubTextTests
{
    [Theory]
    [InlineData("5b0e9c1e4a0f4d8e", true, true)]
    [InlineData("ÑÇ l·l ß \ud83d\ude00", true, true)] // a surrogate pair, last
    [InlineData("line\nbreak\ttab\r", false, true)]
    [InlineData("nul\0", false, false)]
    [InlineData("\u007f", false, false)]
    [InlineData("c1 \u0085", false, false)]
    public void Names_hold_no_control_character_and_values_only_tabs_and_line_breaks_and_neither_a_lone_surrogate(
        string text, bool isName, bool isValue)
    {
        Assert.Equal(isName, HubText.IsName(text));
        Assert.Equal(isValue, HubText.IsValue(text));
    }

    /// <summary>Not a theory: the test runner's data would carry a lone surrogate as U+FFFD.</summary>
    [Fact]
    public void A_lone_surrogate_anywhere_is_refused()
    {
        foreach (var text in new[] { "lone high \ud83d", "lone \ud83d high", "lone \ude00 low", "swapped \ude00\ud83d" })
        {
            Assert.False(HubText.IsName(text), text);
            Assert.False(HubText.IsValue(text), text);
        }
    }
}
