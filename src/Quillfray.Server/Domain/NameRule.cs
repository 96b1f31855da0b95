using System.Text.RegularExpressions;

namespace Quillfray.Server.Domain;

/// <summary>
/// The display-name rule: 4 to 20 characters once surrounding blanks are trimmed, and no blocked word anywhere
/// in the name once every character that is not a letter, digit or underscore is removed (case ignored), the
/// same kind of filter the game applies before it sends a name. Other players see the name, so it must also pass
/// <see cref="DisplayText"/> (and is kept in its normal form).
/// </summary>
public static partial class NameRule
{
    public const int MinLength = 4;
    public const int MaxLength = 20;

    private static readonly string[] BlockedWords =
    [
        "asshole", "bastard", "bitch", "bollocks", "bullshit", "cunt", "dickhead", "dumbass", "fuck", "fucker", "motherfucker",
        "nigger", "nigga", "faggot", "retard", "shit", "slut", "whore", "wanker", "twat", "pussy", "cock", "penis", "vagina",
        "rapist", "nazi", "hitler", "porn", "dildo", "jackass", "douche", "prick", "skank", "tosser", "bellend",
        "puta", "puto", "cabron", "gilipollas", "mierda", "coño", "joder", "maricon", "pendejo", "zorra",
    ];

    /// <summary>The trimmed name when the rule accepts it, otherwise null.</summary>
    public static string? Accept(string? name)
    {
        var trimmed = (name is null ? null : DisplayText.Clean(name))?.Trim();
        if (trimmed is null || trimmed.Length < MinLength || trimmed.Length > MaxLength || ContainsBlockedWord(trimmed))
        {
            return null;
        }

        return trimmed;
    }

    public static bool ContainsBlockedWord(string name)
    {
        var cleaned = NonWord().Replace(name, string.Empty);
        return BlockedWords.Any(word => cleaned.Contains(word, StringComparison.OrdinalIgnoreCase));
    }

    [GeneratedRegex(@"[^\w]")]
    private static partial Regex NonWord();
}
