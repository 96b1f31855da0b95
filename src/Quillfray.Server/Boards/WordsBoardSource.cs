using Quillfray.Words;

namespace Quillfray.Server.Boards;

/// <summary>
/// Boards from the board languages' word lists: drawn by the generator from the seed and accepted only when they
/// meet <paramref name="quality"/> (the title data's "BOARDMETRICS"). A word list is loaded the first time its
/// language is asked for.
/// </summary>
public sealed class WordsBoardSource(BoardQuality quality) : IBoardSource
{
    public ServedBoard Generate(string language, int size, ulong seed)
    {
        if (!BoardLanguages.TryParse(language, out var boardLanguage))
        {
            throw new ArgumentException($"{language} is not a board language.", nameof(language));
        }

        var board = BoardGenerator.Generate(boardLanguage, seed, size, quality);
        return new ServedBoard(board.BoardConf, board.Words, board.MaxScore);
    }
}
