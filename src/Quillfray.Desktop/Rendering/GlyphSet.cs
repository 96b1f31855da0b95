using System.Text;
using Quillfray.Words;

namespace Quillfray.Desktop.Rendering;

/// <summary>
/// The code points the fonts are rasterised with: printable ASCII, the letters of Latin-1 and Latin Extended-A
/// (every accented letter of the board and interface languages), the symbols the interface draws itself, and
/// every character of the texts added (language files, board letters). Sorted, without repeats or controls.
/// </summary>
internal sealed class GlyphSet
{
    /// <summary>Symbols drawn by the interface beyond ASCII: ×, ·, typographic quotes and dashes, ellipsis, ¡¿, «», €.</summary>
    public const string InterfaceSymbols = "×·‘’“”–—…¡¿«»€°";

    private readonly SortedSet<int> _codePoints = [];

    public GlyphSet()
    {
        AddRange(0x20, 0x7E);
        AddRange(0xA0, 0x17F);
        Add(InterfaceSymbols);
    }

    public int Count => _codePoints.Count;

    /// <summary>Adds every non-control character of <paramref name="text"/>, both cases of letters.</summary>
    public void Add(string text)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            if (Rune.IsControl(rune))
            {
                continue;
            }
            _codePoints.Add(rune.Value);
            _codePoints.Add(Rune.ToUpperInvariant(rune).Value);
            _codePoints.Add(Rune.ToLowerInvariant(rune).Value);
        }
    }

    /// <summary>Adds every text file directly under <paramref name="folder"/> (missing folder: nothing).</summary>
    public void AddFiles(string folder, string pattern)
    {
        if (!Directory.Exists(folder))
        {
            return;
        }
        foreach (var file in Directory.EnumerateFiles(folder, pattern))
        {
            Add(File.ReadAllText(file));
        }
    }

    private void AddRange(int first, int last)
    {
        for (var c = first; c <= last; c++)
        {
            _codePoints.Add(c);
        }
    }

    /// <summary>Adds the tile faces of every board language.</summary>
    public void AddBoardLetters()
    {
        foreach (var language in BoardLanguages.All)
        {
            var letters = LetterSets.For(language);
            Add(letters.Alphabet);
            foreach (var face in letters.Faces)
            {
                Add(face.Text);
            }
        }
    }

    public int[] ToArray() => [.. _codePoints];
}
