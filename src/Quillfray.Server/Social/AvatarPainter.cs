/*
 * Turns an account into PNG bytes that depend only on its id and name. PictureOf looks in a cache
 * keyed by account id and on a miss calls Paint, which picks a palette colour from a hash of the
 * id, layers ground, disc and initials on a Canvas, and passes the raw pixels to PngEncoder.
 * InitialsOf reduces the name to capitals that DrawText looks up in the Glyphs table. The cache is
 * the one state shared between calls; each Canvas belongs to a single Paint.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Text;

namespace Quillfray.Server.Social;

/// <summary>
/// Paints an account's square profile picture: a disc in the account's colour on a darker ground, with the
/// account's initials in white block letters. Pictures are made once per account and kept.
/// </summary>
public sealed class AvatarPainter
{
    /// <summary>Width and height of a picture, in pixels.</summary>
    public const int Size = 128;

    private const int GlyphWidth = 5;
    private const int GlyphHeight = 7;

    // Colours that read well behind white letters, in the game's palette.
    private static readonly uint[] Palette =
    [
        0xF59E0B, 0xF87171, 0x22C55E, 0x60A5FA, 0xA78BFA, 0xF472B6, 0x2DD4BF, 0xFB923C,
    ];

    /// <summary>
    /// Keyed by id alone, so a picture keeps its first initials even if the name changes later.
    /// Concurrent first requests may both paint, but one result is stored and returned to both.
    /// Callers receive the cached array itself and must not write to it.
    /// </summary>
    private readonly ConcurrentDictionary<string, byte[]> _pictures = new(StringComparer.Ordinal);

    /// <summary>The PNG file of the account's picture.</summary>
    public byte[] PictureOf(SocialAccount account) => _pictures.GetOrAdd(account.Id, _ => Paint(account));

    /// <summary>The one or two letters drawn for a name: the first letters of its first and last words, unaccented.</summary>
    public static string InitialsOf(string name)
    {
        var words = name.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // Empty entries are already removed, so each word has a first character to slice. "red
        // green blue" gives "rb" here, and a blank name gives "?".
        var initials = words.Length switch
        {
            0 => "?",
            1 => words[0][..1],
            _ => string.Concat(words[0][..1], words[^1][..1]),
        };
        // FormD splits an accented letter into its base letter and combining marks, and the loop
        // drops the marks: "é" becomes "E". Left whole, "É" would miss the glyph table and be
        // drawn as a question mark.
        var folded = new StringBuilder();
        foreach (var c in initials.Normalize(NormalizationForm.FormD))
        {
            if (CharUnicodeInfo.GetUnicodeCategory(c) != UnicodeCategory.NonSpacingMark)
            {
                folded.Append(char.ToUpperInvariant(c));
            }
        }

        return folded.ToString();
    }

    private static byte[] Paint(SocialAccount account)
    {
        // Both operands are unsigned, so the remainder is a valid index. Reordering or resizing
        // the palette recolours existing accounts.
        var colour = Palette[StableHash(account.Id) % (uint)Palette.Length];
        var canvas = new Canvas(Size);
        // Order matters, as each shape is blended over what is already there. The disc's radius is
        // 58.88 around the centre at 64, leaving about five pixels of ground at each side.
        canvas.Fill(Shade(colour, 0.55));
        canvas.Disc(Size / 2.0, Size / 2.0, Size * 0.46, colour);
        DrawText(canvas, InitialsOf(account.Name));
        return PngEncoder.Encode(Size, Size, canvas.Pixels);
    }

    private static void DrawText(Canvas canvas, string text)
    {
        // The subtracted 1 drops the blank column after the last letter, so the text is truly
        // centred. Two letters take (2 * 6 - 1) * 7 = 77 pixels, starting at x 25 and y 39; one
        // letter takes 45, starting at x 41 and y 32.
        var cell = text.Length > 1 ? 7 : 9;
        var width = (text.Length * (GlyphWidth + 1) - 1) * cell;
        var left = (Size - width) / 2;
        var top = (Size - GlyphHeight * cell) / 2;
        for (var i = 0; i < text.Length; i++)
        {
            // The fallback is looked up for every letter, so the '?' entry must stay in the table.
            var glyph = Glyphs.GetValueOrDefault(text[i], Glyphs['?']);
            for (var row = 0; row < GlyphHeight; row++)
            {
                for (var column = 0; column < GlyphWidth; column++)
                {
                    // Glyph strings are read row by row: column 2 of row 1 is character 7. Each
                    // needs 35 characters, or this index runs past the end.
                    if (glyph[row * GlyphWidth + column] == '#')
                    {
                        var x = left + (i * (GlyphWidth + 1) + column) * cell;
                        canvas.Rectangle(x, top + row * cell, cell, cell, 0xFFFFFF);
                    }
                }
            }
        }
    }

    /// <summary>
    /// Scales each channel separately and truncates: 0xF59E0B at 0.55 becomes 0x865606. The factor
    /// must stay within 0 to 1 for a channel to fit its byte.
    /// </summary>
    private static uint Shade(uint rgb, double factor) =>
        (uint)((byte)((rgb >> 16 & 0xFF) * factor) << 16 | (byte)((rgb >> 8 & 0xFF) * factor) << 8 | (byte)((rgb & 0xFF) * factor));

    /// <summary>FNV-1a: unlike string.GetHashCode it is the same in every process, so a picture never changes colour.</summary>
    private static uint StableHash(string text)
    {
        // The multiplication relies on 32-bit wraparound. Whole UTF-16 units are mixed in, not
        // bytes, and changing that or either constant would change the colours.
        var hash = 2166136261u;
        foreach (var c in text)
        {
            hash = (hash ^ c) * 16777619u;
        }

        return hash;
    }

    /// <summary>An opaque RGBA pixel buffer with the three shapes the pictures need.</summary>
    private sealed class Canvas(int size)
    {
        public byte[] Pixels { get; } = new byte[size * size * 4];

        public void Fill(uint rgb) => Rectangle(0, 0, size, size, rgb);

        /// <summary>
        /// Nothing is clipped, so callers must keep the rectangle inside the canvas.
        /// </summary>
        public void Rectangle(int left, int top, int width, int height, uint rgb)
        {
            for (var y = top; y < top + height; y++)
            {
                for (var x = left; x < left + width; x++)
                {
                    Blend(x, y, rgb, 1);
                }
            }
        }

        /// <summary>A disc with a one-pixel soft edge.</summary>
        public void Disc(double centreX, double centreY, double radius, uint rgb)
        {
            for (var y = 0; y < size; y++)
            {
                for (var x = 0; x < size; x++)
                {
                    // Measures from the pixel's centre, hence the 0.5. Coverage is 1 from half a
                    // pixel inside the radius, 0.5 exactly on it and 0 from half a pixel outside.
                    var distance = Math.Sqrt(Math.Pow(x + 0.5 - centreX, 2) + Math.Pow(y + 0.5 - centreY, 2));
                    Blend(x, y, rgb, Math.Clamp(radius - distance + 0.5, 0, 1));
                }
            }
        }

        private void Blend(int x, int y, uint rgb, double coverage)
        {
            // Pixels lie row by row, four bytes each; the byte casts keep only the lowest eight
            // bits of the shifted colour.
            var at = (y * size + x) * 4;
            Pixels[at] = Mix(Pixels[at], (byte)(rgb >> 16), coverage);
            Pixels[at + 1] = Mix(Pixels[at + 1], (byte)(rgb >> 8), coverage);
            Pixels[at + 2] = Mix(Pixels[at + 2], (byte)rgb, coverage);
            Pixels[at + 3] = 0xFF;
        }

        /// <summary>
        /// The difference is computed as an int and may be negative. With coverage from 0 to 1 the
        /// result stays between the two bytes: 134 under 245 at 0.5 gives 190.
        /// </summary>
        private static byte Mix(byte under, byte over, double coverage) => (byte)Math.Round(under + (over - under) * coverage);
    }

    // 5 × 7 block letters, one string of rows per glyph.
    private static readonly Dictionary<char, string> Glyphs = new()
    {
        ['A'] = ".###.#...##...#######...##...##...#",
        ['B'] = "####.#...##...#####.#...##...#####.",
        ['C'] = ".###.#...##....#....#....#...#.###.",
        ['D'] = "####.#...##...##...##...##...#####.",
        ['E'] = "######....#....####.#....#....#####",
        ['F'] = "######....#....####.#....#....#....",
        ['G'] = ".###.#...##....#.####...##...#.####",
        ['H'] = "#...##...##...#######...##...##...#",
        ['I'] = ".###...#....#....#....#....#...###.",
        ['J'] = "..###...#....#....#....#.#..#..##..",
        ['K'] = "#...##..#.#.#..##...#.#..#..#.#...#",
        ['L'] = "#....#....#....#....#....#....#####",
        ['M'] = "#...###.###.#.##.#.##...##...##...#",
        ['N'] = "#...##...###..##.#.##..###...##...#",
        ['O'] = ".###.#...##...##...##...##...#.###.",
        ['P'] = "####.#...##...#####.#....#....#....",
        ['Q'] = ".###.#...##...##...##.#.##..#..##.#",
        ['R'] = "####.#...##...#####.#.#..#..#.#...#",
        ['S'] = ".#####....#.....###.....#....#####.",
        ['T'] = "#####..#....#....#....#....#....#..",
        ['U'] = "#...##...##...##...##...##...#.###.",
        ['V'] = "#...##...##...##...##...#.#.#...#..",
        ['W'] = "#...##...##...##.#.##.#.##.#.#.#.#.",
        ['X'] = "#...##...#.#.#...#...#.#.#...##...#",
        ['Y'] = "#...##...#.#.#...#....#....#....#..",
        ['Z'] = "#####....#...#...#...#...#....#####",
        ['?'] = ".###.#...#....#...#...#.........#..",
    };
}
