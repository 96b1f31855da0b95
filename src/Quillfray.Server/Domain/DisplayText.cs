using System.Globalization;
using System.Text;

namespace Quillfray.Server.Domain;

/// <summary>
/// The rule for a text one player sends that other players see (a name, a nickname): no control or format
/// characters (Unicode categories Cc and Cf, which can ring a terminal, start an escape sequence, break a line,
/// reverse the text around them or hide a character), no lone surrogate, and stored in Unicode normal form C so
/// that equal-looking names are equal texts. The zero-width joiner and non-joiner stay: scripts such as Persian,
/// the Indic ones and emoji sequences need them.
/// </summary>
public static class DisplayText
{
    /// <summary>What a refusal says, for the error envelope.</summary>
    public const string RefusalMessage = "must not contain control or format characters";

    private const int ZeroWidthNonJoiner = 0x200C;
    private const int ZeroWidthJoiner = 0x200D;

    /// <summary>The text in normal form C, or null when it holds a character that the rule refuses.</summary>
    public static string? Clean(string text)
    {
        var rest = text.AsSpan();
        while (!rest.IsEmpty)
        {
            if (Rune.DecodeFromUtf16(rest, out var rune, out var used) != System.Buffers.OperationStatus.Done || IsRefused(rune))
            {
                return null;
            }

            rest = rest[used..];
        }

        return text.IsNormalized(NormalizationForm.FormC) ? text : text.Normalize(NormalizationForm.FormC);
    }

    private static bool IsRefused(Rune rune) =>
        Rune.GetUnicodeCategory(rune) switch
        {
            UnicodeCategory.Control => true,
            UnicodeCategory.Format => rune.Value is not (ZeroWidthNonJoiner or ZeroWidthJoiner),
            _ => false,
        };
}
