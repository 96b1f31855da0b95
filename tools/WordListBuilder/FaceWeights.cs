using System.Globalization;
using Quillfray.Words;

namespace Quillfray.Tools.WordListBuilder;

/// <summary>
/// Drawing weights of a language's faces from its word list: each word is cut into faces (a "QU" face takes the
/// U after its Q), and a face's weight is its share of all faces, per thousand, at least 1.
/// </summary>
internal static class FaceWeights
{
    /// <summary>The faces as the letter-set table writes them: text, points, colon, weight ("A1:77 QU10:2").</summary>
    public static string Describe(LetterSet letters, IEnumerable<string> words)
    {
        var counts = letters.Faces.ToDictionary(face => face.Text, _ => 0L, StringComparer.Ordinal);
        var multiLetterFaces = letters.Faces.Where(face => face.Text.Length > 1).Select(face => face.Text).ToArray();
        var total = 0L;
        foreach (var word in words)
        {
            for (var i = 0; i < word.Length; total++)
            {
                var face = multiLetterFaces.FirstOrDefault(text => word.AsSpan(i).StartsWith(text, StringComparison.Ordinal))
                    ?? word[i].ToString();
                counts[face]++;
                i += face.Length;
            }
        }

        return string.Join(' ', letters.Faces.Select(face => string.Create(
            CultureInfo.InvariantCulture,
            $"{face.Text}{face.Points}:{Math.Max(1, (int)Math.Round(counts[face.Text] * 1000.0 / Math.Max(1, total)))}")));
    }
}
