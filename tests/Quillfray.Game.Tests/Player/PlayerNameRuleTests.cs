using Quillfray.Game.Core;
using Quillfray.Game.Player;

namespace Quillfray.Game.Tests.Player;

public sealed class PlayerNameRuleTests
{
    [Theory]
    [InlineData("Ana", "", false)] // three characters
    [InlineData("Anna", "", true)]
    [InlineData("Anna", "Anna", false)] // the current name
    [InlineData("Classic", "", false)] // a listed word inside a longer word
    [InlineData("ShiTake", "", false)] // any letter case
    [InlineData("s.h i-t", "", false)] // split by spaces and punctuation
    [InlineData("Coño99", "", false)] // a listed word with ñ
    [InlineData("Lovely Otter", "", true)]
    public void A_name_needs_four_characters_a_change_and_no_listed_word(string proposed, string current, bool accepted) =>
        Assert.Equal(accepted, PlayerNameRule.Accepts(proposed, current));

    [Fact]
    public void Every_generated_guest_name_passes_the_rule()
    {
        Assert.All(GuestNames.AllStems(), stem => Assert.False(Constants.IsSwearWord(stem + "10"), stem));
        Assert.True(PlayerNameRule.Accepts(GuestNames.Generate(new Random(1)), string.Empty));
    }
}
