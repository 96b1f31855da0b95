using System.Buffers;

namespace Quillfray.Server.Rooms;

/// <summary>
/// What a text sent to the room service may hold. A name (a room name, a property key, the game version) has no
/// control character at all; a text value (a property's text, a message's texts) may hold tabs and line breaks, as
/// the game's JSON and word lists may, but no other control character (NUL, escapes, bells). Both must be
/// well-formed UTF-16 (no lone surrogate), which is also what the hub needs to write them to the other players.
/// </summary>
internal static class HubText
{
    /// <summary>The characters that need a closer look: the C0 and C1 controls, DEL and the surrogates.</summary>
    private static readonly SearchValues<char> _suspects = SearchValues.Create(
        [.. Range('\0', '\u001f'), .. Range('\u007f', '\u009f'), .. Range('\ud800', '\udfff')]);

    /// <summary>True for a name: no control character, no lone surrogate.</summary>
    public static bool IsName(string text) => IsWellFormed(text, allowLayout: false);

    /// <summary>True for a text value (or none): tabs and line breaks allowed, no other control character, no lone surrogate.</summary>
    public static bool IsValue(string? text) => text is null || IsWellFormed(text, allowLayout: true);

    private static bool IsWellFormed(string text, bool allowLayout)
    {
        var rest = text.AsSpan();
        int at;
        while ((at = rest.IndexOfAny(_suspects)) >= 0)
        {
            var c = rest[at];
            if (char.IsHighSurrogate(c) && at + 1 < rest.Length && char.IsLowSurrogate(rest[at + 1]))
            {
                rest = rest[(at + 2)..];
                continue;
            }

            if (!(allowLayout && c is '\t' or '\n' or '\r'))
            {
                return false;
            }

            rest = rest[(at + 1)..];
        }

        return true;
    }

    private static IEnumerable<char> Range(char first, char last)
    {
        for (var c = first; c <= last; c++)
        {
            yield return c;
        }
    }
}
