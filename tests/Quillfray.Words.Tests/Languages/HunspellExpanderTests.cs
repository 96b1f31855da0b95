using Quillfray.Tools.WordListBuilder;

namespace Quillfray.Words.Tests.Languages;

public sealed class HunspellExpanderTests : IDisposable
{
    // Numeric flags: 1 marks a stem or form that is no word by itself; class 10 gives the bare stem, "-ak" (after a
    // vowel) and "-rik" that takes the class 20 suffixes; class 11 replaces a final "a" by "e"; class 20 adds "-an".
    private const string NumericAff = """
        SET UTF-8
        FLAG num
        NEEDAFFIX 1
        SFX 10 Y 3
        SFX 10 0 0 .
        SFX 10 0 ak [aeiou]
        SFX 10 0 rik/1,20 .
        SFX 11 Y 1
        SFX 11 a e a
        SFX 20 Y 1
        SFX 20 0 an .
        """;

    /// <summary>
    /// The first line is the entry count. Flag 1 bars etxe as a bare stem, so it appears only
    /// through the empty suffix of class 10.
    /// </summary>
    private const string NumericDic = """
        3
        etxe/10,1
        mendi/10
        gela/11
        """;

    // Letter flags: prefix R crosses with suffix S but not with N; F forbids a form; X is only in compounds; P
    // adds a hyphenated pronoun.
    private const string LetterAff = """
        SET UTF-8
        FORBIDDENWORD F
        ONLYINCOMPOUND X
        PFX R Y 1
        PFX R 0 re .
        SFX S Y 2
        SFX S 0 s [^s]
        SFX S 0 es s
        SFX N N 1
        SFX N 0 ness .
        SFX P Y 1
        SFX P r -lo r
        """;

    /// <summary>
    /// The entry dos/F removes the form that suffix S would build from do.
    /// </summary>
    private const string LetterDic = """
        6
        do/RS
        kind/RN
        bus/S
        dos/F
        part/X
        dar/P
        """;

    private const string LongAff = """
        FLAG long
        SFX Aa Y 1
        SFX Aa o a o
        """;

    private readonly string _directory = Directory.CreateTempSubdirectory("quillfray-hunspell-").FullName;

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    [Fact]
    public void One_suffix_gives_the_stems_and_their_first_suffix_forms()
    {
        var forms = Expand(NumericAff, NumericDic, new ExpansionBounds(1, 0, 16, 16));

        // The "-rik" forms are missing because they carry flag 1 and a single suffix is allowed,
        // so nothing can complete them.
        Assert.Equal(["etxe", "etxeak", "gela", "gele", "mendi", "mendiak"], forms);
    }

    [Fact]
    public void Two_suffixes_add_the_continuation_classes_within_the_stacked_length()
    {
        // etxe + rik + an gives etxerikan, which has 9 letters. The half-built etxerik stays out
        // even with two suffixes, and a stacked bound of 8 removes the full form although the
        // general bound is 16.
        Assert.Contains("etxerikan", Expand(NumericAff, NumericDic, new ExpansionBounds(2, 0, 16, 16)));
        Assert.DoesNotContain("etxerik", Expand(NumericAff, NumericDic, new ExpansionBounds(2, 0, 16, 16)));
        Assert.DoesNotContain("etxerikan", Expand(NumericAff, NumericDic, new ExpansionBounds(2, 0, 16, 8)));
    }

    [Fact]
    public void Forms_longer_than_the_bound_are_left_out()
    {
        var forms = Expand(NumericAff, NumericDic, new ExpansionBounds(1, 0, 5, 5));

        // The bound is inclusive: mendi has exactly 5 letters and stays, while etxeak has 6 and
        // goes.
        Assert.Equal(["etxe", "gela", "gele", "mendi"], forms);
    }

    [Theory]
    [InlineData(1, 1, "bus buses dar do kind kindness redo redos rekind")]
    [InlineData(1, 0, "bus buses dar do kind kindness redo rekind")] // a prefix on the stems only
    [InlineData(0, 1, "bus buses dar do kind kindness")]
    public void Letter_flags_cross_prefixes_with_suffixes_only_where_both_allow_it(int maxPrefixes, int maxPrefixedSuffixes, string expected)
    {
        var forms = Expand(LetterAff, LetterDic, new ExpansionBounds(1, maxPrefixes, 16, 16, maxPrefixedSuffixes));

        Assert.Equal(expected.Split(' '), forms);
    }

    [Fact]
    public void Stems_with_the_abbreviation_mark_are_left_out_with_their_forms()
    {
        var dicPath = Path.Combine(_directory, "marked.dic");
        File.WriteAllText(dicPath, "2\nsr/S\t[$senhor$CAT=nc$ABR=1]\nbus/S\t[$bus$CAT=nc]\n");
        File.WriteAllText(Path.Combine(_directory, "marked.aff"), LetterAff);

        var forms = HunspellExpander.Load(Path.Combine(_directory, "marked.aff"), new ExpansionBounds(1, 0, 16, 16), "ABR=1")
            .Expand(dicPath)
            .SelectMany(stem => stem.Forms.Select(form => form.Text));

        Assert.Equal(["bus", "buses"], forms);
    }

    [Fact]
    public void Long_flags_are_read_in_pairs()
    {
        var forms = Expand(LongAff, "1\ngato/Aa\n", new ExpansionBounds(1, 0, 16, 16));

        Assert.Equal(["gata", "gato"], forms);
    }

    [Fact]
    public void Aliased_flags_are_refused_with_a_clear_error()
    {
        // An AF line numbers sets of flags, so the 1 in x/1 would mean the first set and not a
        // flag called 1.
        var error = Assert.Throws<InvalidDataException>(() => Expand("AF 1\nAF AB\n", "1\nx/1\n", new ExpansionBounds(1, 0, 16, 16)));

        Assert.Contains("aliases", error.Message, StringComparison.Ordinal);
    }

    public static TheoryData<string, string, string, int, int, bool> PronounFragmentCases => new()
    {
        // stem, form, its one suffix rule ("strip add condition"), its suffixes, those of its form with a final S
        // (0: none), fragment
        { "vender", "vendê", "er ê er", 1, 0, true },           // the host of vendê-lo, made for every -er verb
        { "roer", "roê", "er ê er", 1, 0, true },
        { "prever", "prevê", "er ê ver", 1, 0, false },         // "he foresees": a rule of the ver verbs
        { "construir", "construí", "ir í truir", 1, 0, false }, // "I built"
        { "narrar", "narramo", "ar amo ar", 1, 1, true },       // narramo-nos, beside narramos
        { "amar", "amo", "ar o ar", 1, 0, false },              // the first person singular
        { "dormir", "durmo", "ormir urmo ormir", 1, 0, false }, // irregular, and no durmos
        { "terror", "terrorismo", "0 ismo .", 1, 2, false },    // a noun: its plural takes a second suffix
        { "elevar", "elevadíssimo", "ar ado ar", 2, 3, false },
        { "casa", "casamo", "0 mo .", 1, 1, false },            // not a verb
    };

    [Theory]
    [MemberData(nameof(PronounFragmentCases))]
    public void Portuguese_pronoun_hosts_are_dropped_and_real_forms_kept(
        string stem, string form, string rule, int suffixes, int pluralSuffixes, bool fragment)
    {
        var parts = rule.Split(' ');
        var suffix = new AffixRule(false, parts[0] == "0" ? string.Empty : parts[0], parts[1], [], AffixCondition.Parse(parts[2]));
        List<DerivedForm> forms = [new(stem, 0, null), new(form, suffixes, suffix)];
        if (pluralSuffixes > 0)
        {
            forms.Add(new DerivedForm(form + "s", pluralSuffixes, suffix));
        }

        var kept = PronounStemFragments.WithoutFragments(new StemForms(stem, forms));

        Assert.Equal(!fragment, kept.Contains(form));
    }

    private List<string> Expand(string aff, string dic, ExpansionBounds bounds)
    {
        var affPath = Path.Combine(_directory, "fixture.aff");
        var dicPath = Path.Combine(_directory, "fixture.dic");
        File.WriteAllText(affPath, aff);
        File.WriteAllText(dicPath, dic);
        var expander = HunspellExpander.Load(affPath, bounds);
        return expander.Expand(dicPath).SelectMany(stem => stem.Forms.Select(form => form.Text)).Distinct().Order(StringComparer.Ordinal).ToList();
    }
}
