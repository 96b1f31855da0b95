namespace Quillfray.Words;

/// <summary>The points of tile faces, with a table lookup for the common single-letter faces.</summary>
internal sealed class FaceTable
{
    private readonly LetterSet _letters;
    private readonly LetterIndex _index;
    private readonly int[] _singleLetterPoints;

    public FaceTable(LetterSet letters, LetterIndex index)
    {
        _letters = letters;
        _index = index;
        _singleLetterPoints = new int[index.Count];
        foreach (var face in letters.Faces)
        {
            if (face.Text.Length == 1 && index.Of(face.Text[0]) is >= 0 and var letter)
            {
                _singleLetterPoints[letter] = face.Points;
            }
        }
    }

    /// <summary>The points of a face; 0 for a text that is not one of the language's faces.</summary>
    public int PointsOf(string face)
    {
        if (face.Length == 1)
        {
            var letter = _index.Of(face[0]);
            return letter < 0 ? 0 : _singleLetterPoints[letter];
        }

        return _letters.TryGetPoints(face, out var points) ? points : 0;
    }
}
