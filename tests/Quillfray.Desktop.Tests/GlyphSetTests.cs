/*
 * Checks which code points GlyphSet collects, both the built-in ones and those added from text
 * files. The tests read the result through ToArray, which must give distinct values in ascending
 * order. AddFiles takes a folder and a file pattern and adds to what is already there.
 */
using Quillfray.Desktop.Rendering;

namespace Quillfray.Desktop.Tests;

public sealed class GlyphSetTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void The_letters_of_every_board_language_and_the_interface_symbols_are_included()
    {
        var codePoints = new GlyphSet().ToArray();

        foreach (var c in "AZaz09ÑñÇçÅåÄäÖöÜüßÉÈÀÂÊÎÔÛËÏŸŒœÆæÁÍÓÚ·×¡¿«»")
        {
            Assert.Contains((int)c, codePoints);
        }
        Assert.Equal(codePoints.Order(), codePoints);
        Assert.Equal(codePoints.Distinct().Count(), codePoints.Length);
    }

    [Fact]
    public void Language_files_add_their_characters_in_both_cases_but_no_controls()
    {
        // И and Ω occur only in upper case here, so и and ω can only come from case conversion.
        File.WriteAllText(_folder.File("ru.txt"), "PLAY:Играть\nTIME:Ω\r\n");
        // Ж occurs only in this file, which the *.txt pattern must pass over.
        File.WriteAllText(_folder.File("notes.md"), "Ж");
        var glyphs = new GlyphSet();
        var before = glyphs.Count;

        glyphs.AddFiles(_folder.File("ru.txt").Replace("ru.txt", string.Empty, StringComparison.Ordinal), "*.txt");
        // A folder that does not exist must be ignored without an exception.
        glyphs.AddFiles(_folder.File("missing-folder"), "*.txt");
        var codePoints = glyphs.ToArray();

        Assert.Contains('И', codePoints.Select(c => (char)c));
        Assert.Contains('и', codePoints.Select(c => (char)c));
        Assert.Contains('ω', codePoints.Select(c => (char)c));
        Assert.DoesNotContain('Ж', codePoints.Select(c => (char)c));
        Assert.DoesNotContain('\n', codePoints.Select(c => (char)c));
        Assert.DoesNotContain('\r', codePoints.Select(c => (char)c));
        Assert.True(glyphs.Count > before);
    }
}
