using Quillfray.Game.Core;

namespace Quillfray.Game.Localisation;

/// <summary>
/// Reads a language file: one "KEY:text" entry a line, split at the first colon only. Each line is trimmed of
/// spaces, tabs and carriage returns at both ends; lines without a colon are skipped; a backslash followed by n in
/// a text is a line break. When a key repeats, its first text is kept and the repeat is reported.
/// </summary>
public static class LanguageFile
{
    private static readonly char[] _lineTrim = [' ', '\t', '\r'];

    /// <summary>The key → text table of <paramref name="content"/>; never fails, whatever the content.</summary>
    public static Dictionary<string, string> Parse(string content)
    {
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var rawLine in content.TrimStart('\uFEFF').Split('\n'))
        {
            var line = rawLine.Trim(_lineTrim);
            var colon = line.IndexOf(':', StringComparison.Ordinal);
            if (colon <= 0)
            {
                continue;
            }

            var key = line[..colon];
            if (!texts.TryAdd(key, line[(colon + 1)..].Replace("\\n", "\n", StringComparison.Ordinal)))
            {
                GameLog.Debug("Existing key!: " + key);
            }
        }

        return texts;
    }
}
