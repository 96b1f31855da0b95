using Quillfray.Game.Core;
using Quillfray.Words;

namespace Quillfray.Game.Tests.Core;

public sealed class BoardLanguagesTests
{
    /// <summary>The game names a board language on the wire; the words library must know every one, with the same number.</summary>
    [Fact]
    public void The_game_and_the_words_library_name_the_same_board_languages()
    {
        Assert.Equal(Enum.GetNames<BoardLanguage>(), Enum.GetNames<BOARD_LANGUAGES>());
        foreach (var language in Enum.GetValues<BOARD_LANGUAGES>())
        {
            Assert.Equal((int)language, (int)Enum.Parse<BoardLanguage>(language.ToString()));
        }
    }
}
