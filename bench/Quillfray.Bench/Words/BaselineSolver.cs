/*
 * Finds the words on a board by depth-first search, with hash sets in place of a dictionary
 * structure. The constructor stores each word and its shorter prefixes; Solve then starts Search
 * from every tile and collects the words in a set, so a word reachable by two paths counts once.
 * Search goes on only while the text so far is a word or a prefix.
 */
using Quillfray.Words;

namespace Quillfray.Bench.Words;

/// <summary>
/// The solver a newcomer writes first: a set of words, a set of prefixes, and a recursive search that builds a new
/// string at every step. The yardstick the real solver is measured against.
/// </summary>
internal sealed class BaselineSolver
{
    private readonly HashSet<string> _words = new(StringComparer.Ordinal);
    private readonly HashSet<string> _prefixes = new(StringComparer.Ordinal);

    public BaselineSolver(IEnumerable<string> words)
    {
        foreach (var word in words)
        {
            _words.Add(word);
            // Stops one letter short of the word: "cat" adds "c" and "ca", while "cat" itself is
            // only in the word set.
            for (var length = 1; length < word.Length; length++)
            {
                _prefixes.Add(word[..length]);
            }
        }
    }

    public HashSet<string> Solve(Board board)
    {
        var found = new HashSet<string>(StringComparer.Ordinal);
        var visited = new bool[board.Size * board.Size];
        for (var tile = 0; tile < visited.Length; tile++)
        {
            Search(board, tile, string.Empty, visited, found);
        }

        return found;
    }

    private void Search(Board board, int tile, string prefix, bool[] visited, HashSet<string> found)
    {
        var text = prefix + board.Faces[tile];
        var isWord = _words.Contains(text);
        if (!isWord && !_prefixes.Contains(text))
        {
            return;
        }

        if (isWord)
        {
            found.Add(text);
        }

        // Marked before the neighbours are tried, because the loops below also cover this tile.
        visited[tile] = true;
        var row = tile / board.Size;
        var column = tile % board.Size;
        // The bounds are cut at the edges: on a 4 × 4 board tile 7 is row 1, column 3, so rows 0
        // to 2 and columns 2 to 3 are tried.
        for (var r = Math.Max(0, row - 1); r <= Math.Min(board.Size - 1, row + 1); r++)
        {
            for (var c = Math.Max(0, column - 1); c <= Math.Min(board.Size - 1, column + 1); c++)
            {
                var next = (r * board.Size) + c;
                if (!visited[next])
                {
                    Search(board, next, text, visited, found);
                }
            }
        }

        // Freed again so that other paths, and the next start tile, can use it.
        visited[tile] = false;
    }
}
