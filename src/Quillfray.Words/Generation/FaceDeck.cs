/*
 * Turns a letter set into arrays that share one index, so a tile is drawn as a face index.
 * BoardGenerator has Draw fill a span with indices, then passes it to MeetsTileBounds to reject
 * boards before solving. Random state and count buffer belong to the caller.
 */
namespace Quillfray.Words;

/// <summary>A language's faces ready for drawing: cumulative weights, points and vowel flags by face index.</summary>
internal sealed class FaceDeck
{
    private readonly long[] _cumulativeWeights;
    private readonly bool[] _isVowel;

    public FaceDeck(LetterSet letters)
    {
        var faces = letters.Faces;
        if (faces.Count == 0)
        {
            throw new ArgumentException($"The letter set of {letters.Language} has no faces.", nameof(letters));
        }

        Texts = faces.Select(face => face.Text).ToArray();
        Points = faces.Select(face => face.Points).ToArray();
        _isVowel = faces.Select(face => BoardQuality.IsVowel(letters.Language, face.Text)).ToArray();
        _cumulativeWeights = new long[faces.Count];
        long total = 0;
        for (var i = 0; i < faces.Count; i++)
        {
            // A negative weight counts as zero, so the running totals never decrease.
            total += Math.Max(faces[i].Weight, 0);
            _cumulativeWeights[i] = total;
        }

        // Draw casts this total to int and needs it positive.
        if (total is <= 0 or > int.MaxValue)
        {
            throw new ArgumentException($"The face weights of {letters.Language} must add up to 1..{int.MaxValue}.", nameof(letters));
        }
    }

    public string[] Texts { get; }

    public int[] Points { get; }

    public int FaceCount => Texts.Length;

    /// <summary>Draws one face index per tile, each independently by weight.</summary>
    public void Draw(ref BoardRandom random, Span<int> tiles)
    {
        var total = (int)_cumulativeWeights[^1];
        for (var t = 0; t < tiles.Length; t++)
        {
            long ticket = random.NextBelow(total);
            var face = 0;
            // Weights 3, 0, 1 give totals 3, 3, 4: tickets 0 to 2 pick face 0, ticket 3 skips the
            // zero-weight face and picks face 2. Tickets stay below the last total, which ends the
            // loop.
            while (_cumulativeWeights[face] <= ticket)
            {
                face++;
            }

            tiles[t] = face;
        }
    }

    /// <summary>The bounds that need no solving: no face too often, enough vowels.</summary>
    public bool MeetsTileBounds(ReadOnlySpan<int> tiles, BoardQuality quality, Span<int> countScratch)
    {
        // The caller reuses this buffer across draws, so old counts must go; it needs FaceCount
        // slots.
        countScratch.Clear();
        var vowels = 0;
        foreach (var face in tiles)
        {
            if (++countScratch[face] > quality.MaxSameFace)
            {
                return false;
            }

            if (_isVowel[face])
            {
                vowels++;
            }
        }

        return vowels >= quality.MinVowels;
    }
}
