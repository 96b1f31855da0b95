using System.Text;

namespace Quillfray.Tools.WordListBuilder;

/// <summary>
/// Expands a hunspell dictionary (.dic stems with affix flags, rules from <see cref="HunspellAffixes"/>) into word
/// forms within bounds: at most <see cref="ExpansionBounds.MaxSuffixes"/> suffixes stacked on a stem (the second
/// one from the continuation flags of the first), at most <see cref="ExpansionBounds.MaxPrefixes"/> prefix (0 or
/// 1; on a suffixed form only where both classes allow the cross product, or where the suffix's continuation flags
/// name the prefix), and no form longer than <see cref="ExpansionBounds.MaxLength"/> (a form with stacked suffixes
/// no longer than <see cref="ExpansionBounds.MaxStackedLength"/>). A form with a hyphen (a
/// hyphenated pronoun, a compound part) is no word and nothing is derived from it; a stem or affix marked
/// NEEDAFFIX needs a further affix, one marked ONLYINCOMPOUND is left out, and a form the dictionary lists as
/// FORBIDDENWORD is never given. A stem whose morphology holds the dictionary's abbreviation mark (pt_PT writes
/// "ABR=1" after sr, dra, etc) is left out with its forms.
/// </summary>
internal sealed class HunspellExpander(HunspellAffixes affixes, ExpansionBounds bounds, string? abbreviationMark = null)
{
    public static HunspellExpander Load(string affPath, ExpansionBounds bounds, string? abbreviationMark = null) =>
        new(HunspellAffixes.Load(affPath), bounds, abbreviationMark);

    /// <summary>Every stem of the dictionary with its forms within the bounds (with repeats).</summary>
    public IEnumerable<StemForms> Expand(string dicPath)
    {
        var entries = ReadEntries(dicPath).ToList();
        var forbidden = entries.Where(entry => Has(entry.Flags, affixes.ForbiddenWordFlag))
            .Select(entry => entry.Word)
            .ToHashSet(StringComparer.Ordinal);
        foreach (var (word, flags) in entries)
        {
            if (Has(flags, affixes.ForbiddenWordFlag) || Has(flags, affixes.OnlyInCompoundFlag))
            {
                continue;
            }

            yield return new StemForms(word, FormsOf(word, flags).Where(form => !forbidden.Contains(form.Text)).ToList());
        }
    }

    private IEnumerable<DerivedForm> FormsOf(string stem, string[] flags)
    {
        var suffixed = new List<Form>();
        CollectSuffixed(new Form(stem, flags, CrossProduct: true, RealAffixes: 0, Affixes: 0, FirstSuffix: null), 0, suffixed);
        var stemNeedsAffix = Has(flags, affixes.NeedAffixFlag);
        foreach (var form in suffixed)
        {
            if (IsWord(form, stemNeedsAffix))
            {
                yield return new DerivedForm(form.Text, form.Affixes, form.FirstSuffix);
            }

            if (bounds.MaxPrefixes == 0 || form.Affixes > bounds.MaxPrefixedSuffixes)
            {
                continue;
            }

            // The stem takes its own prefixes; a suffixed form those that cross with it, and those its suffix names.
            var prefixFlags = form.Affixes == 0 ? flags : form.CrossProduct ? [.. flags, .. form.Flags] : form.Flags;
            foreach (var prefixed in Prefixed(form, prefixFlags))
            {
                if (IsWord(prefixed, stemNeedsAffix))
                {
                    yield return new DerivedForm(prefixed.Text, form.Affixes, form.FirstSuffix);
                }
            }
        }
    }

    private void CollectSuffixed(Form form, int level, List<Form> into)
    {
        var maxLength = level > 1 ? bounds.MaxStackedLength : bounds.MaxLength;
        if (form.Text.Length > maxLength || form.Text.Contains('-', StringComparison.Ordinal))
        {
            return;
        }

        into.Add(form);
        if (level == bounds.MaxSuffixes)
        {
            return;
        }

        foreach (var (affixClass, rule) in RulesOf(form.Flags, prefixes: false))
        {
            if (rule.TryApply(form.Text, out var text) && !Has(rule.ContinuationFlags, affixes.OnlyInCompoundFlag))
            {
                var real = Has(rule.ContinuationFlags, affixes.NeedAffixFlag) ? 0 : 1;
                CollectSuffixed(
                    new Form(text, rule.ContinuationFlags, form.CrossProduct && affixClass.CrossProduct, form.RealAffixes + real, form.Affixes + 1, form.FirstSuffix ?? rule),
                    level + 1,
                    into);
            }
        }
    }

    private IEnumerable<Form> Prefixed(Form form, string[] flags)
    {
        foreach (var (affixClass, rule) in RulesOf(flags, prefixes: true))
        {
            if ((form.Affixes == 0 || affixClass.CrossProduct || form.Flags.Contains(FlagOf(affixClass, flags)))
                && rule.TryApply(form.Text, out var text)
                && text.Length <= bounds.MaxLength
                && !text.Contains('-', StringComparison.Ordinal)
                && !Has(rule.ContinuationFlags, affixes.OnlyInCompoundFlag))
            {
                var real = Has(rule.ContinuationFlags, affixes.NeedAffixFlag) ? 0 : 1;
                yield return form with { Text = text, RealAffixes = form.RealAffixes + real, Affixes = form.Affixes + 1 };
            }
        }
    }

    private string FlagOf(AffixClass affixClass, string[] flags) =>
        flags.First(flag => ReferenceEquals(affixes.ClassOf(flag), affixClass));

    private IEnumerable<(AffixClass Class, AffixRule Rule)> RulesOf(string[] flags, bool prefixes)
    {
        foreach (var flag in flags.Distinct())
        {
            if (affixes.ClassOf(flag) is { } affixClass && affixClass.IsPrefix == prefixes)
            {
                foreach (var rule in affixClass.Rules)
                {
                    yield return (affixClass, rule);
                }
            }
        }
    }

    // A bare stem is a word unless it needs an affix; an affixed form needs at least one affix that is not itself
    // marked as needing another.
    private static bool IsWord(Form form, bool stemNeedsAffix) =>
        form.Affixes == 0 ? !stemNeedsAffix : form.RealAffixes > 0;

    private static bool Has(string[] flags, string? flag) => flag is not null && flags.Contains(flag);

    // A line is "word[/flags][<tab or space>morphology]"; the first line is the number of entries.
    private IEnumerable<(string Word, string[] Flags)> ReadEntries(string dicPath)
    {
        foreach (var line in File.ReadLines(dicPath, Encoding.UTF8).Skip(1))
        {
            if (abbreviationMark is not null && line.Contains(abbreviationMark, StringComparison.Ordinal))
            {
                continue;
            }

            var text = line.Split('\t', 2)[0].Trim();
            var slash = text.IndexOf('/', StringComparison.Ordinal);
            if (slash < 0)
            {
                var morphology = text.IndexOf(' ', StringComparison.Ordinal);
                var word = morphology > 0 && text.AsSpan(morphology + 1).Contains(':') ? text[..morphology] : text;
                if (word.Length > 0)
                {
                    yield return (word, []);
                }
            }
            else if (slash > 0)
            {
                var flags = text[(slash + 1)..].Split(' ', 2)[0];
                yield return (text[..slash], affixes.ParseFlags(flags));
            }
        }
    }

    private sealed record Form(string Text, string[] Flags, bool CrossProduct, int RealAffixes, int Affixes, AffixRule? FirstSuffix);
}

/// <summary>A stem of the dictionary and the forms derived from it (the stem itself first, when it is a word).</summary>
internal sealed record StemForms(string Stem, IReadOnlyList<DerivedForm> Forms);

/// <summary>A form and how it was made: its number of suffixes and the first of them (null for the bare stem).</summary>
internal sealed record DerivedForm(string Text, int Suffixes, AffixRule? FirstSuffix);

/// <summary>
/// How far a dictionary is expanded: suffix levels, prefixes (0 or 1), the longest form, the longest form with
/// more than one suffix, and the most suffixes a form may have to take a prefix.
/// </summary>
internal sealed record ExpansionBounds(int MaxSuffixes, int MaxPrefixes, int MaxLength, int MaxStackedLength, int MaxPrefixedSuffixes = int.MaxValue);
