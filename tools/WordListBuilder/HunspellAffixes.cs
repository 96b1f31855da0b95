using System.Text;

namespace Quillfray.Tools.WordListBuilder;

/// <summary>
/// The affix rules of a hunspell .aff file: prefix and suffix classes with their strip, add, continuation flags,
/// condition and cross-product mark, the flag notation (single characters, "long" pairs or "num" numbers) and the
/// flags that mark a stem or affix as no word by itself (NEEDAFFIX, ONLYINCOMPOUND) or forbidden (FORBIDDENWORD).
/// Compounding rules are not read: the lists hold only words the dictionary lists or derives by affixes.
/// </summary>
internal sealed class HunspellAffixes
{
    private readonly Dictionary<string, AffixClass> _classes = new(StringComparer.Ordinal);
    private readonly FlagNotation _notation;

    private HunspellAffixes(FlagNotation notation, string? needAffix, string? onlyInCompound, string? forbidden)
    {
        _notation = notation;
        NeedAffixFlag = needAffix;
        OnlyInCompoundFlag = onlyInCompound;
        ForbiddenWordFlag = forbidden;
    }

    public string? NeedAffixFlag { get; }

    public string? OnlyInCompoundFlag { get; }

    public string? ForbiddenWordFlag { get; }

    public static HunspellAffixes Load(string affPath)
    {
        var fields = File.ReadLines(affPath, Encoding.UTF8)
            .Select(line => line.TrimStart('\uFEFF').Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries))
            .Where(f => f.Length > 0 && !f[0].StartsWith('#'))
            .ToList();
        if (fields.Any(f => f[0] is "AF" or "AM"))
        {
            throw new InvalidDataException($"{affPath}: flag aliases (AF, AM) are not supported.");
        }

        var notation = (fields.FirstOrDefault(f => f is ["FLAG", _])?[1]) switch
        {
            null or "UTF-8" => FlagNotation.Character,
            "long" => FlagNotation.Long,
            "num" => FlagNotation.Number,
            var other => throw new InvalidDataException($"{affPath}: unknown flag notation \"FLAG {other}\"."),
        };
        string? Option(string name) => fields.FirstOrDefault(f => f.Length == 2 && f[0] == name)?[1];
        var affixes = new HunspellAffixes(notation, Option("NEEDAFFIX"), Option("ONLYINCOMPOUND"), Option("FORBIDDENWORD"));
        foreach (var f in fields.Where(f => f[0] is "PFX" or "SFX" && f.Length >= 4))
        {
            affixes.AddLine(f);
        }

        return affixes;
    }

    /// <summary>The flags of a flag field ("AB", "AaBb" in long notation, "10,25" in numeric notation).</summary>
    public string[] ParseFlags(string field) => _notation switch
    {
        FlagNotation.Number => field.Split(',', StringSplitOptions.RemoveEmptyEntries),
        FlagNotation.Long => Enumerable.Range(0, field.Length / 2).Select(i => field.Substring(2 * i, 2)).ToArray(),
        _ => field.Select(flag => flag.ToString()).ToArray(),
    };

    /// <summary>The prefix or suffix class of a flag; null when the flag names no affix class.</summary>
    public AffixClass? ClassOf(string flag) => _classes.GetValueOrDefault(flag);

    // The first line of a class is its header ("SFX flag Y count"); every further line is a rule
    // ("SFX flag strip add[/flags] [condition] [morphology...]").
    private void AddLine(string[] f)
    {
        var isPrefix = f[0] == "PFX";
        if (!_classes.TryGetValue(f[1], out var affixClass))
        {
            _classes.Add(f[1], new AffixClass(isPrefix, CrossProduct: f[2] == "Y", []));
            return;
        }

        var addAndFlags = f[3].Split('/', 2);
        affixClass.Rules.Add(new AffixRule(
            isPrefix,
            Strip: f[2] == "0" ? string.Empty : f[2],
            Add: addAndFlags[0] == "0" ? string.Empty : addAndFlags[0],
            ContinuationFlags: addAndFlags.Length > 1 ? ParseFlags(addAndFlags[1]) : [],
            Condition: AffixCondition.Parse(f.Length > 4 ? f[4] : ".")));
    }

    private enum FlagNotation
    {
        Character,
        Long,
        Number,
    }
}

/// <summary>One prefix or suffix class: its rules and whether it combines with the other kind (cross product).</summary>
internal sealed record AffixClass(bool IsPrefix, bool CrossProduct, List<AffixRule> Rules);

/// <summary>One affix rule; <see cref="TryApply"/> gives the form it makes of a word, when its condition holds.</summary>
internal sealed record AffixRule(bool IsPrefix, string Strip, string Add, string[] ContinuationFlags, AffixCondition Condition)
{
    public bool TryApply(string word, out string form)
    {
        form = string.Empty;
        // A rule never strips the whole word.
        if (word.Length <= Strip.Length)
        {
            return false;
        }

        if (IsPrefix)
        {
            if (!word.StartsWith(Strip, StringComparison.Ordinal) || !Condition.MatchesStart(word))
            {
                return false;
            }

            form = string.Concat(Add, word.AsSpan(Strip.Length));
            return true;
        }

        if (!word.EndsWith(Strip, StringComparison.Ordinal) || !Condition.MatchesEnd(word))
        {
            return false;
        }

        form = string.Concat(word.AsSpan(0, word.Length - Strip.Length), Add);
        return true;
    }
}

/// <summary>
/// A hunspell affix condition: a row of positions, each "." (any letter), a letter, "[abc]" or "[^abc]", matched
/// at the start of the word for a prefix and at its end for a suffix.
/// </summary>
internal sealed class AffixCondition
{
    private readonly (string Letters, bool Negated)[] _positions;

    private AffixCondition((string Letters, bool Negated)[] positions) => _positions = positions;

    /// <summary>The number of letters the condition looks at.</summary>
    public int Length => _positions.Length;

    public static AffixCondition Parse(string condition)
    {
        var positions = new List<(string, bool)>();
        for (var i = 0; i < condition.Length; i++)
        {
            if (condition[i] == '.')
            {
                positions.Add((string.Empty, true));
            }
            else if (condition[i] == '[')
            {
                var end = condition.IndexOf(']', i);
                if (end < 0)
                {
                    throw new InvalidDataException($"unclosed bracket in affix condition \"{condition}\"");
                }

                var negated = condition[i + 1] == '^';
                positions.Add((condition[(i + (negated ? 2 : 1))..end], negated));
                i = end;
            }
            else
            {
                positions.Add((condition[i].ToString(), false));
            }
        }

        return new AffixCondition([.. positions]);
    }

    public bool MatchesStart(string word) => word.Length >= _positions.Length && Matches(word, 0);

    public bool MatchesEnd(string word) => word.Length >= _positions.Length && Matches(word, word.Length - _positions.Length);

    private bool Matches(string word, int offset)
    {
        for (var i = 0; i < _positions.Length; i++)
        {
            var (letters, negated) = _positions[i];
            if (letters.Contains(word[offset + i], StringComparison.Ordinal) == negated)
            {
                return false;
            }
        }

        return true;
    }
}
