namespace Quillfray.Words.Tests.Solving;

/// <summary>
/// A deliberately different way to find a board's words: take every word of the list and try to trace it, matching
/// faces as prefixes of what remains of the word. Slow, and obviously right.
/// </summary>
internal static class ReferenceSolver
{
    public static SortedSet<string> Solve(IEnumerable<string> words, Board board)
    {
        var found = new SortedSet<string>(StringComparer.Ordinal);
        var boardLetters = string.Concat(board.Faces).ToHashSet();
        foreach (var word in words.Where(word => word.All(boardLetters.Contains)))
        {
            var used = new bool[board.Faces.Count];
            if (Enumerable.Range(0, used.Length).Any(tile => Traces(board, word, 0, tile, used)))
            {
                found.Add(word);
            }
        }

        return found;
    }

    private static bool Traces(Board board, string word, int position, int tile, bool[] used)
    {
        var face = board.Faces[tile];
        if (used[tile] || string.CompareOrdinal(word, position, face, 0, face.Length) != 0 || position + face.Length > word.Length)
        {
            return false;
        }

        position += face.Length;
        if (position == word.Length)
        {
            return true;
        }

        used[tile] = true;
        var touches = false;
        for (var next = 0; next < used.Length && !touches; next++)
        {
            touches = Adjacent(board.Size, tile, next) && Traces(board, word, position, next, used);
        }

        used[tile] = false;
        return touches;
    }

    private static bool Adjacent(int size, int a, int b) =>
        a != b && Math.Abs((a / size) - (b / size)) <= 1 && Math.Abs((a % size) - (b % size)) <= 1;
}
