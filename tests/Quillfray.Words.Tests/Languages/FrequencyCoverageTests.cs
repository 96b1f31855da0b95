namespace Quillfray.Words.Tests.Languages;

/// <summary>
/// The share of each language's most frequent words that its list accepts (the figures of SOURCES.md) does not fall.
/// The frequency lists live outside the repository: the tests read them from the folder QUILLFRAY_FREQUENCY names and
/// are skipped without it.
/// </summary>
public sealed class FrequencyCoverageTests
{
    private const string FolderSetting = "QUILLFRAY_FREQUENCY";

    // The lists' share of the top 5,000 and 20,000 words when SOURCES.md was last written, less a tenth of a point.
    public static TheoryData<BoardLanguage, double, double> Floors => new()
    {
        { BoardLanguage.ES, 95.8, 88.8 },
        { BoardLanguage.EN_UK, 92.9, 84.8 },
        { BoardLanguage.EN_US, 92.7, 84.4 },
        { BoardLanguage.FR, 95.5, 87.4 },
        { BoardLanguage.DE, 92.4, 84.0 },
        { BoardLanguage.IT, 93.4, 86.7 },
        { BoardLanguage.SV, 91.5, 82.9 },
        { BoardLanguage.PT_PT, 91.1, 80.8 },
        { BoardLanguage.PT_BR, 94.0, 85.3 },
        { BoardLanguage.NL, 91.3, 80.7 },
        { BoardLanguage.CA, 95.0, 86.8 },
        { BoardLanguage.EU, 91.6, 78.9 },
    };

    [FrequencyTheory]
    [MemberData(nameof(Floors))]
    public void A_list_accepts_at_least_its_share_of_the_most_frequent_words(BoardLanguage language, double top5k, double top20k)
    {
        var top = FrequencyYardstick.ReadTop(FrequencyYardstick.PathOf(language, Environment.GetEnvironmentVariable(FolderSetting)!), 20_000);
        var lexicon = Lexicon.Get(language);

        Assert.True(100 * FrequencyYardstick.ShareAccepted(lexicon, [.. top.Take(5_000)]) >= top5k, $"{language} top 5k");
        Assert.True(100 * FrequencyYardstick.ShareAccepted(lexicon, top) >= top20k, $"{language} top 20k");
    }

    private sealed class FrequencyTheoryAttribute : TheoryAttribute
    {
        public FrequencyTheoryAttribute()
        {
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(FolderSetting)))
            {
                Skip = $"Set {FolderSetting} to the folder of the frequency lists to measure the word lists against them.";
            }
        }
    }
}
