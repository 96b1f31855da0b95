/*
 * Times a full Lexicon.Load per language; returning the node count gives the benchmark a result
 * that depends on the loaded dictionary.
 */
using BenchmarkDotNet.Attributes;
using Quillfray.Words;

namespace Quillfray.Bench.Words;

/// <summary>Reading a language's list and building its dictionary.</summary>
[MemoryDiagnoser]
public class LoadBenchmarks
{
    [ParamsSource(nameof(Languages))]
    public BoardLanguage Language { get; set; }

    public static IEnumerable<BoardLanguage> Languages() => BoardLanguages.All;

    [Benchmark]
    public int Load() => Lexicon.Load(Language).NodeCount;
}
