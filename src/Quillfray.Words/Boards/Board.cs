using System.Globalization;
using System.Text;

namespace Quillfray.Words;

/// <summary>
/// A square board of tile faces, row by row from the top left: the tile at row r, column c has id r × Size + c.
/// A face is the text its tile shows and adds to a word (one letter, or "QU").
/// </summary>
public sealed class Board
{
    /// <summary>The smallest board side.</summary>
    public const int MinSize = 2;

    /// <summary>The largest board side (a 5 × 5 board's 25 tiles fit in one 32-bit mask).</summary>
    public const int MaxSize = 5;

    /// <summary>The longest face text.</summary>
    public const int MaxFaceLength = 4;

    private readonly string[] _faces;

    /// <summary>A board of the given faces, row by row; their number must be the square of a side from 2 to 5.</summary>
    /// <exception cref="ArgumentException">The faces do not make a square board, or a face is empty or too long.</exception>
    public Board(IEnumerable<string> faces)
    {
        ArgumentNullException.ThrowIfNull(faces);
        _faces = faces.ToArray();
        var problem = FindProblem(_faces, out var size);
        if (problem is not null)
        {
            throw new ArgumentException(problem, nameof(faces));
        }

        Size = size;
    }

    /// <summary>The number of rows, equal to the number of columns.</summary>
    public int Size { get; }

    /// <summary>The faces, row by row from the top left (index = tile id).</summary>
    public IReadOnlyList<string> Faces => _faces;

    /// <summary>The face of the tile at a row and column, counted from 0 at the top left.</summary>
    public string this[int row, int column] => _faces[(row * Size) + column];

    internal ReadOnlySpan<string> FaceSpan => _faces;

    /// <summary>
    /// Reads a board typed as rows separated by "/": a row is either faces separated by "," ("QU,I,T,E") or one
    /// letter per face ("CATS"). Letters are taken in upper case; spaces around faces are ignored.
    /// </summary>
    /// <exception cref="FormatException">The text is not a square board of non-empty faces.</exception>
    public static Board Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var rows = text.Normalize(NormalizationForm.FormC).ToUpperInvariant().Split('/');
        var faces = new List<string>();
        for (var r = 0; r < rows.Length; r++)
        {
            var row = ParseRow(rows[r]);
            if (row.Count != rows.Length)
            {
                throw new FormatException(string.Format(
                    CultureInfo.InvariantCulture,
                    "Malformed board \"{0}\": row {1} has {2} faces, but a board of {3} rows needs {3} in each row.",
                    text, r + 1, row.Count, rows.Length));
            }

            faces.AddRange(row);
        }

        var problem = FindProblem(faces, out _);
        return problem is null ? new Board(faces) : throw new FormatException($"Malformed board \"{text}\": {problem}");
    }

    /// <summary>The board in the form <see cref="Parse"/> reads.</summary>
    public override string ToString()
    {
        var separator = _faces.Any(face => face.Length > 1) ? "," : string.Empty;
        return string.Join('/', _faces.Chunk(Size).Select(row => string.Join(separator, row)));
    }

    private static List<string> ParseRow(string row)
    {
        if (row.Contains(',', StringComparison.Ordinal))
        {
            return row.Split(',').Select(face => face.Trim()).ToList();
        }

        return row.Trim().Select(letter => letter.ToString()).ToList();
    }

    // What makes these faces no board, or null when they are one; `size` is then the board side.
    private static string? FindProblem(IReadOnlyList<string> faces, out int size)
    {
        size = MinSize;
        while (size < MaxSize && size * size < faces.Count)
        {
            size++;
        }

        if (size * size != faces.Count)
        {
            return $"a board needs 4, 9, 16 or 25 faces, not {faces.Count}.";
        }

        foreach (var face in faces)
        {
            if (string.IsNullOrEmpty(face) || face.Length > MaxFaceLength)
            {
                return $"a face has 1 to {MaxFaceLength} characters, not \"{face}\".";
            }
        }

        return null;
    }
}
