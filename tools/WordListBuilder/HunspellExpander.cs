using System.Text;
using System.Text.RegularExpressions;

namespace Quillfray.Tools.WordListBuilder;

/// <summary>
/// Expands a hunspell dictionary (.dic stems with suffix flags, .aff suffix rules) into word forms, bounded by the
/// number of suffixes stacked on a stem and by the form's length. Prefix rules are not applied. Only what the
/// Basque dictionary uses is supported: numeric flags ("FLAG num"), suffix rules with continuation flags and
/// NEEDAFFIX.
/// </summary>
internal sealed class HunspellExpander
{
    private readonly Dictionary<string, List<SuffixRule>> _suffixes = new(StringComparer.Ordinal);
    private readonly string? _needAffixFlag;
    private readonly int _maxSuffixes;
    private readonly int _maxLength;

    private HunspellExpander(string? needAffixFlag, int maxSuffixes, int maxLength)
    {
        _needAffixFlag = needAffixFlag;
        _maxSuffixes = maxSuffixes;
        _maxLength = maxLength;
    }

    public static HunspellExpander Load(string affPath, int maxSuffixes, int maxLength)
    {
        var lines = File.ReadAllLines(affPath, Encoding.UTF8);
        var fields = lines.Select(line => line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries)).ToList();
        if (fields.Any(f => f is ["FLAG", var mode] && mode != "num"))
        {
            throw new InvalidDataException($"{affPath}: only numeric flags (FLAG num) are supported.");
        }

        var needAffix = fields.FirstOrDefault(f => f is ["NEEDAFFIX", _])?[1];
        var expander = new HunspellExpander(needAffix, maxSuffixes, maxLength);
        var conditions = new Dictionary<string, Regex>(StringComparer.Ordinal);
        foreach (var f in fields)
        {
            // A rule line is "SFX flag strip add[/flags] condition ..."; the header "SFX flag Y count" has 4 fields.
            if (f.Length < 5 || f[0] != "SFX")
            {
                continue;
            }

            var addAndFlags = f[3].Split('/', 2);
            if (!conditions.TryGetValue(f[4], out var condition))
            {
                condition = new Regex("(?:" + f[4] + ")$", RegexOptions.CultureInvariant);
                conditions.Add(f[4], condition);
            }

            var rule = new SuffixRule(
                Strip: f[2] == "0" ? string.Empty : f[2],
                Add: addAndFlags[0] == "0" ? string.Empty : addAndFlags[0],
                ContinuationFlags: addAndFlags.Length > 1 ? ParseFlags(addAndFlags[1]) : [],
                Condition: condition);
            if (!expander._suffixes.TryGetValue(f[1], out var rules))
            {
                rules = [];
                expander._suffixes.Add(f[1], rules);
            }

            rules.Add(rule);
        }

        return expander;
    }

    /// <summary>Every form of the dictionary's stems within the bounds (with repeats).</summary>
    public IEnumerable<string> Expand(string dicPath)
    {
        // The first line of a .dic file is the number of entries.
        foreach (var line in File.ReadLines(dicPath, Encoding.UTF8).Skip(1))
        {
            var entry = line.Split('\t', 2)[0].Split('/', 2);
            var flags = entry.Length > 1 ? ParseFlags(entry[1]) : [];
            foreach (var form in FormsOf(entry[0], flags, 0))
            {
                yield return form;
            }
        }
    }

    private IEnumerable<string> FormsOf(string stem, string[] flags, int suffixesSoFar)
    {
        if (stem.Length <= _maxLength && !flags.Contains(_needAffixFlag))
        {
            yield return stem;
        }

        if (suffixesSoFar == _maxSuffixes)
        {
            yield break;
        }

        foreach (var flag in flags)
        {
            if (!_suffixes.TryGetValue(flag, out var rules))
            {
                continue;
            }

            foreach (var rule in rules)
            {
                if (!stem.EndsWith(rule.Strip, StringComparison.Ordinal) || !rule.Condition.IsMatch(stem))
                {
                    continue;
                }

                var form = string.Concat(stem.AsSpan(0, stem.Length - rule.Strip.Length), rule.Add);
                foreach (var derived in FormsOf(form, rule.ContinuationFlags, suffixesSoFar + 1))
                {
                    yield return derived;
                }
            }
        }
    }

    private static string[] ParseFlags(string flags) => flags.Split(',', StringSplitOptions.RemoveEmptyEntries);

    private sealed record SuffixRule(string Strip, string Add, string[] ContinuationFlags, Regex Condition);
}
