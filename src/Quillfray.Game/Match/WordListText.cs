using System.Globalization;
using System.Text.Json;

namespace Quillfray.Game.Match;

/// <summary>
/// The word list text (<c>words</c>): a JSON array of strings, one valid word of the board each. A word is the item's
/// text with leading and trailing carriage returns, tabs, spaces, double and single quotes removed; an item left empty
/// is skipped. A text that is not such an array is refused as a whole with a reason.
/// </summary>
public static class WordListText
{
    private static readonly char[] TrimmedCharacters = ['\r', '\t', ' ', '"', '\''];

    /// <summary>Reads <paramref name="words"/> into the list of words, in list order.</summary>
    public static bool TryParse(string? words, out List<string> list, out string error)
    {
        list = [];
        try
        {
            using var document = JsonDocument.Parse(words ?? string.Empty);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Array)
            {
                error = "the word list text is not a JSON array";
                return false;
            }

            var index = 0;
            foreach (var item in root.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.String)
                {
                    error = string.Create(CultureInfo.InvariantCulture, $"word {index} of the word list is not a string");
                    list = [];
                    return false;
                }

                var word = item.GetString()!.Trim(TrimmedCharacters);
                if (word.Length > 0)
                {
                    list.Add(word);
                }

                index++;
            }

            error = string.Empty;
            return true;
        }
        catch (JsonException exception)
        {
            error = "the word list text is not JSON: " + exception.Message;
            return false;
        }
    }
}
