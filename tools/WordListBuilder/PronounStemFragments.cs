namespace Quillfray.Tools.WordListBuilder;

/// <summary>
/// The Portuguese dictionaries list the part of a verb form before a hyphenated pronoun as a form of its own, so
/// that the spell checker accepts each half of "vendê-lo" or "narramo-nos". Written alone these halves are no words
/// (VENDÊ, NARRAMO). Among the forms of a verb (a stem ending in R) this filter drops, when one suffix made them:
/// the infinitive with its R replaced by an accented vowel, where the rule that made it serves every verb of that
/// ending (vender → vendê by "er → ê" after any "er"; a rule for a narrower group conjugates: prever → prevê "he
/// foresees" by "er → ê" after "ver", construir → construí "I built" after "truir"), and a form in -MO whose form
/// with a final S is another one-suffix form of the verb (narramo beside narramos), unless it is the first person
/// singular (amar → amo), a noun in -ismo or a superlative in -íssimo (terrorismo, elevadíssimo, whose plurals
/// the dictionary makes alike). A form made by further suffixes stays too, and so does an irregular form (dormir →
/// durmo). A fragment that is also a real form of any stem (abafá folds to ABAFA, "he smothers") stays in the list
/// through that form.
/// </summary>
internal static class PronounStemFragments
{
    private const string AccentedFinals = "áéêíóô";

    public static IEnumerable<string> WithoutFragments(StemForms stem)
    {
        if (!stem.Stem.EndsWith('r') || stem.Stem.Length < 2)
        {
            return stem.Forms.Select(form => form.Text);
        }

        var oneSuffix = stem.Forms.Where(form => form.Suffixes == 1).Select(form => form.Text).ToHashSet(StringComparer.Ordinal);
        var firstPersonSingular = stem.Stem[..^2] + "o";
        return stem.Forms
            .Where(form => form.Suffixes != 1 || !IsFragment(form, stem.Stem[..^1], firstPersonSingular, oneSuffix))
            .Select(form => form.Text);
    }

    private static bool IsFragment(DerivedForm form, string infinitiveStem, string firstPersonSingular, HashSet<string> oneSuffix) =>
        (IsAccentedInfinitive(form.Text, infinitiveStem) && form.FirstSuffix is { } rule && rule.Condition.Length <= rule.Strip.Length)
        || (form.Text.EndsWith("mo", StringComparison.Ordinal) && !IsNounOrSuperlative(form.Text) && form.Text != firstPersonSingular
            && oneSuffix.Contains(form.Text + "s"));

    // Nouns in -ismo and superlatives in -íssimo have a plural of one suffix too (terrorismos, elevadíssimos).
    private static bool IsNounOrSuperlative(string form) =>
        form.EndsWith("ismo", StringComparison.Ordinal) || form.EndsWith("íssimo", StringComparison.Ordinal);

    private static bool IsAccentedInfinitive(string form, string infinitiveStem) =>
        form.Length == infinitiveStem.Length
        && AccentedFinals.Contains(form[^1], StringComparison.Ordinal)
        && form.AsSpan(0, form.Length - 1).SequenceEqual(infinitiveStem.AsSpan(0, infinitiveStem.Length - 1));
}
