namespace Quillfray.Tools.WordListBuilder;

/// <summary>
/// The Portuguese dictionaries list the part of a verb form before a hyphenated pronoun as a form of its own, so
/// that the spell checker accepts each half of "abafá-lo" or "damo-nos". Written alone these halves are no words
/// (ROÊ, NARRAMO): this filter drops, among the forms of a verb (a stem ending in R), the infinitive with its R
/// replaced by an accented vowel (roer → roê, as in roê-lo) and the forms in -MO, which are first persons plural
/// without their final S (narramos → narramo, as in narramo-nos), except the first person singular of a verb in
/// -mar, -mer, -mir (amar → amo). A fragment that is also a real form of any stem (abafá folds to ABAFA,
/// "he smothers") stays in the list through that form.
/// </summary>
internal static class PronounStemFragments
{
    private const string AccentedFinals = "áéêíóô";

    public static IEnumerable<string> WithoutFragments(StemForms stem)
    {
        if (!stem.Stem.EndsWith('r') || stem.Stem.Length < 2)
        {
            return stem.Forms;
        }

        var infinitiveStem = stem.Stem[..^1];
        var firstPersonSingular = stem.Stem[..^2] + "o";
        return stem.Forms.Where(form =>
            !IsAccentedInfinitive(form, infinitiveStem)
            && !(form.EndsWith("mo", StringComparison.Ordinal) && form != firstPersonSingular));
    }

    private static bool IsAccentedInfinitive(string form, string infinitiveStem) =>
        form.Length == infinitiveStem.Length
        && AccentedFinals.Contains(form[^1], StringComparison.Ordinal)
        && form.AsSpan(0, form.Length - 1).SequenceEqual(infinitiveStem.AsSpan(0, infinitiveStem.Length - 1));
}
