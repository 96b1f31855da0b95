/*
 * Compares files on disk instead of running the game: the texts in assets/Lang, the key catalogue
 * and the game's own C# source. The codes in Constants.LanguagesInfo drive the tests that run once
 * per language, and the English file is the reference for placeholders. Looked-up keys are found
 * by a pattern over the source text, so only keys written out in a GetText call are seen; the
 * numbered tutorial keys are checked separately.
 */
using System.Text.RegularExpressions;
using Quillfray.Game.Core;
using Quillfray.Game.Localisation;

namespace Quillfray.Game.Tests.Localisation;

/// <summary>Holds the shipped language files to the keys the game looks up.</summary>
public sealed partial class LanguageFilesTests
{
    private static readonly string _root = RepositoryPaths.Root;

    public static TheoryData<string> Codes => [.. Constants.LanguagesInfo.Values.Select(l => l.code)];

    [Fact]
    public void There_is_one_file_for_each_interface_language_and_no_other()
    {
        var files = Directory.GetFiles(Path.Combine(_root, "assets", "Lang"), "*.txt").Select(Path.GetFileNameWithoutExtension).Order();

        // Both sides are sorted because the directory listing has no guaranteed order. Comparing
        // whole sequences catches a missing file as well as an extra one.
        Assert.Equal(Constants.CompatibleLanguages.Select(l => Constants.LanguagesInfo[l].code).Order(), files);
    }

    [Theory]
    [MemberData(nameof(Codes))]
    public void A_file_defines_every_catalogued_key_once_with_a_text_and_nothing_else(string code)
    {
        var lines = File.ReadAllLines(LangFile(code));
        // Keys are read from the raw lines because the parsed result holds each key once and could
        // not show a repeat. The cut is at the first colon, so a text may contain colons itself.
        var keys = lines.Where(l => l.Contains(':', StringComparison.Ordinal)).Select(l => l[..l.IndexOf(':', StringComparison.Ordinal)]).ToList();
        var texts = LanguageFile.Parse(File.ReadAllText(LangFile(code)));

        Assert.Equal(keys.Distinct(), keys);
        Assert.Equal(LanguageKeys.All.Order(StringComparer.Ordinal), texts.Keys.Order(StringComparer.Ordinal));
        Assert.All(texts, t => Assert.False(string.IsNullOrWhiteSpace(t.Value), t.Key));
        Assert.All(texts, t => Assert.Equal(t.Value.Trim(), t.Value));
    }

    [Theory]
    [MemberData(nameof(Codes))]
    public void A_translation_keeps_the_placeholders_of_the_english_text(string code)
    {
        var english = LanguageFile.Parse(File.ReadAllText(LangFile("en")));
        var texts = LanguageFile.Parse(File.ReadAllText(LangFile(code)));

        // Placeholders are compared as sorted lists, so a translation may move them but may not
        // drop, rename or repeat one.
        Assert.All(english, e => Assert.Equal(Placeholders(e.Value), Placeholders(texts[e.Key])));
        Assert.Contains("{" + LanguageKeys.VersionPlaceholder + "}", texts["APP_VERSION"], StringComparison.Ordinal);
    }

    [Fact]
    public void Every_key_the_game_code_looks_up_is_catalogued()
    {
        var source = Path.Combine(_root, "src", "Quillfray.Game");
        var used = Directory.EnumerateFiles(source, "*.cs", SearchOption.AllDirectories)
            .SelectMany(file => LookedUpKey().Matches(File.ReadAllText(file)).Select(m => (File: Path.GetRelativePath(source, file), Key: m.Groups[1].Value)))
            .ToList();
        // Tutorial keys are built from a page number starting at 1, so the source scan cannot find
        // them.
        var tutorial = Enumerable.Range(1, LanguageKeys.TutorialPageCount).Select(LanguageKeys.TutorialPage);

        // Tries the pattern on a known call first. Together with the NotEmpty check below, this
        // keeps a broken pattern or a wrong folder from passing because nothing was found.
        Assert.Equal("YOU_WIN", LookedUpKey().Match("Language.GetText(\"YOU_WIN\", true)").Groups[1].Value);

        Assert.NotEmpty(used);
        Assert.All(used, u => Assert.True(LanguageKeys.All.Contains(u.Key), $"{u.File} looks up \"{u.Key}\", which no language file defines"));
        Assert.All(tutorial, k => Assert.Contains(k, LanguageKeys.All));
    }

    private static string LangFile(string code) => Path.Combine(_root, "assets", "Lang", code + ".txt");

    /// <summary>
    /// Keeps repeats: "{b} {a} {a}" gives {a}, {a}, {b}.
    /// </summary>
    private static string[] Placeholders(string text) => [.. Placeholder().Matches(text).Select(m => m.Value).Order(StringComparer.Ordinal)];

    // A text lookup whose key is written out: GetText("KEY" ...
    [GeneratedRegex("""GetText\(\s*"([^"]*)"\s*[,)]""")]
    private static partial Regex LookedUpKey();

    /// <summary>
    /// Needs at least one character between the braces, so "{}" is not a placeholder.
    /// </summary>
    [GeneratedRegex(@"\{[^{}]+\}")]
    private static partial Regex Placeholder();
}
