using Quillfray.Tools.WordListBuilder;

namespace Quillfray.Words.Tests.Languages;

public sealed class HunspellExpanderTests : IDisposable
{
    // Flag 1 marks a stem or form that is no word by itself; class 10 gives the bare stem, "-ak" (after a vowel)
    // and "-rik" that takes the class 20 suffixes; class 11 replaces a final "a" by "e"; class 20 adds "-an".
    private const string Aff = """
        SET UTF-8
        FLAG num
        NEEDAFFIX 1
        PFX 30 Y 1
        PFX 30 0 ba .
        SFX 10 Y 3
        SFX 10 0 0 .
        SFX 10 0 ak [aeiou]
        SFX 10 0 rik/1,20 .
        SFX 11 Y 1
        SFX 11 a e a
        SFX 20 Y 1
        SFX 20 0 an .
        """;

    private const string Dic = """
        3
        etxe/10,1,30
        mendi/10
        gela/11
        """;

    private readonly string _directory = Directory.CreateTempSubdirectory("quillfray-hunspell-").FullName;

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    [Fact]
    public void One_suffix_gives_the_stems_and_their_first_suffix_forms()
    {
        var forms = Expand(maxSuffixes: 1, maxLength: 16);

        Assert.Equal(["etxe", "etxeak", "gela", "gele", "mendi", "mendiak"], forms);
    }

    [Fact]
    public void Two_suffixes_add_the_continuation_classes()
    {
        var forms = Expand(maxSuffixes: 2, maxLength: 16);

        Assert.Contains("etxerikan", forms);
        Assert.DoesNotContain("etxerik", forms);
    }

    [Fact]
    public void Forms_longer_than_the_bound_are_left_out()
    {
        var forms = Expand(maxSuffixes: 1, maxLength: 5);

        Assert.Equal(["etxe", "gela", "gele", "mendi"], forms);
    }

    private List<string> Expand(int maxSuffixes, int maxLength)
    {
        var aff = Path.Combine(_directory, "fixture.aff");
        var dic = Path.Combine(_directory, "fixture.dic");
        File.WriteAllText(aff, Aff);
        File.WriteAllText(dic, Dic);
        var expander = HunspellExpander.Load(aff, maxSuffixes, maxLength);
        return expander.Expand(dic).Distinct().Order(StringComparer.Ordinal).ToList();
    }
}
