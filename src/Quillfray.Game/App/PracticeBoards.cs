using Quillfray.Game.Localisation;
using Quillfray.Game.Core;
using Quillfray.Words;

namespace Quillfray.Game.App;

/// <summary>
/// Draws the boards of offline practice with the board generator, seed after seed; a seed whose draw misses the
/// quality bounds gives way to the next.
/// </summary>
public sealed class PracticeBoards(ulong firstSeed)
{
    private ulong _nextSeed = firstSeed;

    /// <summary>A board of <paramref name="language"/>, or null with the reason in <paramref name="error"/>.</summary>
    public GeneratedBoard? Next(BoardLanguage language, out string? error)
    {
        error = null;
        for (var attempt = 0; attempt < 3; attempt++)
        {
            var seed = _nextSeed++;
            try
            {
                return BoardGenerator.Generate(language, seed);
            }
            catch (BoardGenerationException exception)
            {
                GameLog.Warning(exception.Message);
            }
            catch (WordListException exception)
            {
                GameLog.Error(exception, $"The {language} word list cannot be read; no practice match can start.");
                error = Language.GetText("PRACTICE_WORDLIST_ERROR", ["LANG"], [language.ToString()]);
                return null;
            }
        }

        GameLog.Warning("No practice board could be drawn; no match starts.");
        error = Language.GetText("PRACTICE_NO_BOARD");
        return null;
    }
}
