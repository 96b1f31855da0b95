/*
 * Measures board generation per language, reported per board because each invocation makes 64 of
 * them. The lexicon is fetched in the setup, outside the measured time.
 */
using BenchmarkDotNet.Attributes;
using Quillfray.Words;

namespace Quillfray.Bench.Words;

/// <summary>Generating 4 × 4 boards that meet the default quality bounds, per language.</summary>
[MemoryDiagnoser]
public class GenerateBenchmarks
{
    private const int BoardsPerInvoke = 64;

    private Lexicon _lexicon = null!;
    /// <summary>
    /// Runs on across invocations, so successive boards come from different seeds.
    /// </summary>
    private ulong _seed;

    [ParamsSource(nameof(Languages))]
    public BoardLanguage Language { get; set; }

    public static IEnumerable<BoardLanguage> Languages() => BoardLanguages.All;

    [GlobalSetup]
    public void Setup() => _lexicon = Lexicon.Get(Language);

    [Benchmark(OperationsPerInvoke = BoardsPerInvoke)]
    public int Generate()
    {
        var words = 0;
        for (var i = 0; i < BoardsPerInvoke; i++)
        {
            words += BoardGenerator.Generate(_lexicon, _seed++).WordCount;
        }

        return words;
    }
}
