using System.Text;

namespace Quillfray.Engine.UI;

/// <summary>A stretch of displayed text with one style; a null <see cref="Color"/> means the text's own colour.</summary>
public readonly record struct TextRun(int Start, int Length, Color? Color, bool Bold);

/// <summary>
/// The rich-text subset: <c>&lt;color=#RRGGBB[AA]&gt;</c> or a colour name (<c>&lt;Color=Red&gt;</c>, any letter case)
/// up to <c>&lt;/color&gt;</c>, and <c>&lt;b&gt;</c>…<c>&lt;/b&gt;</c>; tags nest. Anything else that looks like a tag is
/// shown as it stands, and unclosed tags run to the end of the text.
/// </summary>
public static class RichText
{
    private static readonly Dictionary<string, Color> NamedColors = new(StringComparer.OrdinalIgnoreCase)
    {
        ["black"] = Color.FromHex("#000000"),
        ["white"] = Color.FromHex("#FFFFFF"),
        ["red"] = Color.FromHex("#FF0000"),
        ["green"] = Color.FromHex("#008000"),
        ["lime"] = Color.FromHex("#00FF00"),
        ["blue"] = Color.FromHex("#0000FF"),
        ["yellow"] = Color.FromHex("#FFFF00"),
        ["orange"] = Color.FromHex("#FFA500"),
        ["cyan"] = Color.FromHex("#00FFFF"),
        ["aqua"] = Color.FromHex("#00FFFF"),
        ["magenta"] = Color.FromHex("#FF00FF"),
        ["purple"] = Color.FromHex("#800080"),
        ["brown"] = Color.FromHex("#A52A2A"),
        ["grey"] = Color.FromHex("#808080"),
        ["gray"] = Color.FromHex("#808080"),
        ["silver"] = Color.FromHex("#C0C0C0"),
        ["navy"] = Color.FromHex("#000080"),
        ["teal"] = Color.FromHex("#008080"),
        ["maroon"] = Color.FromHex("#800000"),
        ["olive"] = Color.FromHex("#808000"),
    };

    /// <summary>Parses <paramref name="markup"/>; the runs (in order, covering the whole displayed text) go to <paramref name="runs"/>.</summary>
    /// <returns>The text without its tags.</returns>
    public static string Parse(string markup, List<TextRun> runs)
    {
        ArgumentNullException.ThrowIfNull(markup);
        ArgumentNullException.ThrowIfNull(runs);
        runs.Clear();
        if (!markup.Contains('<', StringComparison.Ordinal))
        {
            AddRun(runs, 0, markup.Length, null, false);
            return markup;
        }

        var shown = new StringBuilder(markup.Length);
        var colors = new List<Color>();
        var boldDepth = 0;
        var runStart = 0;
        var at = 0;
        while (at < markup.Length)
        {
            var close = markup[at] == '<' ? markup.IndexOf('>', at + 1) : -1;
            Color? colorBefore = colors.Count > 0 ? colors[^1] : null;
            var boldBefore = boldDepth > 0;
            if (close >= 0 && TryApplyTag(markup.AsSpan(at + 1, close - at - 1), colors, ref boldDepth))
            {
                AddRun(runs, runStart, shown.Length - runStart, colorBefore, boldBefore);
                runStart = shown.Length;
                at = close + 1;
                continue;
            }

            shown.Append(markup[at]);
            at++;
        }

        AddRun(runs, runStart, shown.Length - runStart, colors.Count > 0 ? colors[^1] : null, boldDepth > 0);
        return shown.ToString();
    }

    /// <summary>The colour named <paramref name="name"/> ("red", "Red", …) or given as hex.</summary>
    public static bool TryParseColor(ReadOnlySpan<char> name, out Color color)
    {
        if (name.Length > 0 && name[0] == '#')
        {
            return Color.TryParseHex(name, out color);
        }

        var lookup = NamedColors.GetAlternateLookup<ReadOnlySpan<char>>();
        return lookup.TryGetValue(name.Trim('"'), out color);
    }

    private static bool TryApplyTag(ReadOnlySpan<char> tag, List<Color> colors, ref int boldDepth)
    {
        if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            if (!TryParseColor(tag["color=".Length..], out var color))
            {
                return false;
            }

            colors.Add(color);
            return true;
        }

        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            if (colors.Count > 0)
            {
                colors.RemoveAt(colors.Count - 1);
            }

            return true;
        }

        if (tag.Equals("b", StringComparison.OrdinalIgnoreCase))
        {
            boldDepth++;
            return true;
        }

        if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase))
        {
            boldDepth = Math.Max(0, boldDepth - 1);
            return true;
        }

        return false;
    }

    private static void AddRun(List<TextRun> runs, int start, int length, Color? color, bool bold)
    {
        if (length > 0)
        {
            runs.Add(new TextRun(start, length, color, bold));
        }
    }
}
