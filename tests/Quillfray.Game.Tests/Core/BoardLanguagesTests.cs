using Quillfray.Words;

namespace Quillfray.Game.Tests.Core;

public sealed class BoardLanguagesTests
{
    /// <summary>The game names a board language on the wire by its code; the server's parser must read every code back.</summary>
    [Fact]
    public void Every_board_language_code_the_game_sends_is_read_back_by_the_server_parser()
    {
        foreach (var language in BoardLanguages.All)
        {
            Assert.True(BoardLanguages.TryParse(language.ToString(), out var parsed));
            Assert.Equal(language, parsed);
        }
    }
}
