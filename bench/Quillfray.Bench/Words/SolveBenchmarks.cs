/*
 * Compares two solvers on the same boards, at sizes 4 and 5. Setup draws the boards from a fixed
 * seed and builds both solvers before anything is timed; each benchmark then solves all the boards
 * once, and its time is divided by their number. The returned word totals keep the solving work in
 * use.
 */
using BenchmarkDotNet.Attributes;
using Quillfray.Words;

namespace Quillfray.Bench.Words;

/// <summary>Solving one fixed set of random EN_US boards: the solver against the newcomer's baseline.</summary>
[MemoryDiagnoser]
public class SolveBenchmarks
{
    private const int BoardCount = 256;

    private Board[] _boards = [];
    private BoardSolver _solver = null!;
    private BaselineSolver _baseline = null!;
    /// <summary>
    /// Handed to every solve of the real solver, whereas the baseline creates a new set per board.
    /// </summary>
    private readonly FoundWords _found = new();

    [Params(4, 5)]
    public int Size { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var lexicon = Lexicon.Get(BoardLanguage.EN_US);
        _boards = BenchBoards.Draw(lexicon, Size, BoardCount);
        _solver = new BoardSolver(lexicon);
        _baseline = new BaselineSolver(WordListFiles.ReadWords(BoardLanguage.EN_US));
    }

    [Benchmark(OperationsPerInvoke = BoardCount)]
    public int Solve()
    {
        var words = 0;
        foreach (var board in _boards)
        {
            words += _solver.Solve(board, _found);
        }

        return words;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = BoardCount)]
    public int Baseline()
    {
        var words = 0;
        foreach (var board in _boards)
        {
            words += _baseline.Solve(board).Count;
        }

        return words;
    }
}
