namespace Quillfray.Game.Match;

/// <summary>Points of a word spelt with the board's faces, as the bot scores its words.</summary>
public static class WordPoints
{
    /// <summary>
    /// Walks <paramref name="word"/> from left to right and adds, at each place, the value of the longest face of
    /// <paramref name="letterValues"/> that matches there (so a "QU" tile's value is counted once for the two letters);
    /// a character no face matches adds nothing. The sum is multiplied by <paramref name="multiplier"/>.
    /// </summary>
    public static int Of(string word, Dictionary<string, int> letterValues, int multiplier)
    {
        ArgumentNullException.ThrowIfNull(word);
        ArgumentNullException.ThrowIfNull(letterValues);
        var faces = letterValues.GetAlternateLookup<ReadOnlySpan<char>>(); // looks up pieces of the word without copying them
        var longestFace = 1;
        foreach (var face in letterValues.Keys)
        {
            longestFace = Math.Max(longestFace, face.Length);
        }

        var sum = 0;
        var index = 0;
        while (index < word.Length)
        {
            var step = 1;
            for (var length = Math.Min(longestFace, word.Length - index); length >= 1; length--)
            {
                if (faces.TryGetValue(word.AsSpan(index, length), out var value))
                {
                    sum += value;
                    step = length;
                    break;
                }
            }

            index += step;
        }

        return sum * multiplier;
    }
}
