/*
 * Measures dictionary loading, board solving and board generation, and writes each result as one
 * JSON line to the given writer. A full run loads every language, keeps the lexicons that loaded,
 * and passes them on to the solve and generate measurements; the shorter run loads and solves one
 * language only. Code is run untimed before it is timed, so that first-use costs stay out of the
 * figures. A word list that fails to load becomes an error line and a non-zero exit code, while a
 * generation failure is only printed.
 */
using System.Diagnostics;
using System.Text.Json;
using Quillfray.Words;

namespace Quillfray.Bench.Words;

/// <summary>
/// The words quick bench: dictionary size and load time of every language, solving speed against the baseline on
/// one fixed set of EN_US boards (4 × 4 and 5 × 5, one thread and eight), and generation speed of every language.
/// </summary>
internal static class WordsQuickBench
{
    private const BoardLanguage SolveLanguage = BoardLanguage.EN_US;
    private const int BoardCount = 4096;
    private const int Threads = 8;
    private const int Windows = 5;
    /// <summary>
    /// The total time for one rate. The solve rates split it into Windows parts, 2 s / 5 = 400 ms
    /// each; generation uses it whole.
    /// </summary>
    private static readonly TimeSpan s_window = TimeSpan.FromSeconds(2);

    public static int Run(TextWriter output)
    {
        WarmUpLoading();
        var loaded = new List<Lexicon>();
        foreach (var language in BoardLanguages.All)
        {
            if (MeasureLoad(language, output) is { } lexicon)
            {
                loaded.Add(lexicon);
            }
        }

        Print(output, new
        {
            bench = "dictionaries",
            languages = loaded.Count,
            words = loaded.Sum(lexicon => (long)lexicon.WordCount),
            bytes = loaded.Sum(lexicon => lexicon.ByteSize),
            megabytes = Math.Round(loaded.Sum(lexicon => lexicon.ByteSize) / 1e6, 1),
        });

        // Without a loaded lexicon for the solve language the solve lines are left out, and the
        // run goes on to generation.
        if (loaded.Find(lexicon => lexicon.Letters.Language == SolveLanguage) is { } english)
        {
            MeasureSolves(english, output);
        }

        foreach (var lexicon in loaded)
        {
            MeasureGenerate(lexicon, output);
        }

        return loaded.Count == BoardLanguages.All.Count ? 0 : 1;
    }

    /// <summary>Only the EN_US solve lines, single thread and eight: a shorter run for trying solver changes.</summary>
    public static int RunSolve(TextWriter output)
    {
        WarmUpLoading();
        if (MeasureLoad(SolveLanguage, output) is not { } english)
        {
            return 1;
        }

        MeasureSolves(english, output);
        return 0;
    }

    private static void MeasureSolves(Lexicon english, TextWriter output)
    {
        // Built once, outside the timed sections, and shared by both board sizes.
        var baseline = new BaselineSolver(WordListFiles.ReadWords(SolveLanguage));
        foreach (var size in new[] { 4, 5 })
        {
            MeasureSolve(english, baseline, size, output);
        }
    }

    // Compiles the loading code first, so that the first language's load time is not the compiler's.
    private static void WarmUpLoading()
    {
        // When no language has a word list, FirstOrDefault gives the enum's default value, not
        // null, so the file is checked again below before anything is read.
        var language = BoardLanguages.All.FirstOrDefault(candidate => File.Exists(WordListFiles.PathOf(candidate)));
        if (File.Exists(WordListFiles.PathOf(language)))
        {
            Lexicon.Build(LetterSets.For(language), WordListFiles.ReadWords(language).Take(20_000));
        }
    }

    private static Lexicon? MeasureLoad(BoardLanguage language, TextWriter output)
    {
        try
        {
            var clock = Stopwatch.StartNew();
            var lexicon = Lexicon.Load(language);
            // Read before printing, so that serialising the line does not count as load time.
            var milliseconds = clock.Elapsed.TotalMilliseconds;
            Print(output, new
            {
                bench = "dictionary",
                lang = language.ToString(),
                words = lexicon.WordCount,
                nodes = lexicon.NodeCount,
                bytes = lexicon.ByteSize,
                bytes_per_node = Math.Round((double)lexicon.ByteSize / lexicon.NodeCount, 2),
                load_ms = Math.Round(milliseconds, 1),
            });
            return lexicon;
        }
        catch (WordListException error)
        {
            Print(output, new { bench = "dictionary", lang = language.ToString(), error = error.Message });
            return null;
        }
    }

    private static void MeasureSolve(Lexicon lexicon, BaselineSolver baseline, int size, TextWriter output)
    {
        var boards = BenchBoards.Draw(lexicon, size, BoardCount);
        var solver = new BoardSolver(lexicon);
        var found = new FoundWords();
        // Compares the number of words found, not the words themselves, on the first 200 boards,
        // and stops at the first difference.
        var agree = boards.Take(200).All(board => solver.Solve(board, found) == baseline.Solve(board).Count);

        var single = BoardsPerSecond(boards.Length, index => solver.Solve(boards[index], found));
        var baselineRate = BoardsPerSecond(boards.Length, index => baseline.Solve(boards[index]));
        // The counter covers this thread only. The solver and its result object have been through
        // every board by now, so what they allocated on first use is not counted, only what a
        // repeated solve allocates.
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        foreach (var board in boards)
        {
            solver.Solve(board, found);
        }

        var allocatedPerSolve = (double)(GC.GetAllocatedBytesForCurrentThread() - allocated) / boards.Length;

        Print(output, new
        {
            bench = "solve",
            lang = lexicon.Letters.Language.ToString(),
            size,
            threads = 1,
            boards_per_s = Math.Round(single),
            baseline_boards_per_s = Math.Round(baselineRate),
            ratio = Math.Round(single / baselineRate, 1),
            alloc_bytes_per_solve = Math.Round(allocatedPerSolve, 3),
            avg_words = Math.Round(boards.Average(board => (double)solver.Solve(board, found)), 1),
            agrees_with_baseline = agree,
        });

        // Every round starts new threads, and the best round counts, as with the single-thread
        // rate it is divided by: a speedup of 8 would mean perfect scaling over the eight threads.
        var parallel = Enumerable.Range(0, Windows).Max(_ => ParallelBoardsPerSecond(lexicon, boards));
        Print(output, new
        {
            bench = "solve",
            lang = lexicon.Letters.Language.ToString(),
            size,
            threads = Threads,
            boards_per_s = Math.Round(parallel),
            speedup = Math.Round(parallel / single, 2),
        });
    }

    private static void MeasureGenerate(Lexicon lexicon, TextWriter output)
    {
        try
        {
            // Seeds 0 to 49 warm up the generator; the timed loop carries on from 50, so each run
            // times the same sequence of seeds, though how far it gets depends on speed.
            ulong seed = 0;
            for (; seed < 50; seed++)
            {
                BoardGenerator.Generate(lexicon, seed);
            }

            var clock = Stopwatch.StartNew();
            var generated = 0;
            var words = 0L;
            while (clock.Elapsed < s_window)
            {
                words += BoardGenerator.Generate(lexicon, seed++).WordCount;
                generated++;
            }

            Print(output, new
            {
                bench = "generate",
                lang = lexicon.Letters.Language.ToString(),
                size = 4,
                boards_per_s = Math.Round(generated / clock.Elapsed.TotalSeconds),
                avg_words = Math.Round((double)words / generated, 1),
            });
        }
        catch (BoardGenerationException error)
        {
            Print(output, new { bench = "generate", lang = lexicon.Letters.Language.ToString(), error = error.Message });
        }
    }

    // Runs one pass to warm up, then solves boards in turn; the rate is the best of a few short windows, so that
    // other work on the machine disturbs it less.
    private static double BoardsPerSecond(int boardCount, Action<int> solveOne)
    {
        for (var i = 0; i < boardCount; i++)
        {
            solveOne(i);
        }

        var best = 0.0;
        // Runs on across the windows, so each one continues where the last stopped; the remainder
        // wraps it round the set, e.g. 4096 % 4096 = 0, the first board again.
        var solved = 0;
        for (var window = 0; window < Windows; window++)
        {
            var clock = Stopwatch.StartNew();
            var solvedBefore = solved;
            while (clock.Elapsed < s_window / Windows)
            {
                // Reading the clock only once per 64 solves keeps its cost out of the rate. A
                // window may therefore overrun, which is why the division below uses the time
                // really elapsed.
                for (var i = 0; i < 64; i++)
                {
                    solveOne(solved++ % boardCount);
                }
            }

            best = Math.Max(best, (solved - solvedBefore) / clock.Elapsed.TotalSeconds);
        }

        return best;
    }

    private static double ParallelBoardsPerSecond(Lexicon lexicon, Board[] boards)
    {
        var solved = new long[Threads];
        // One place for each worker and one for this thread: nobody passes until all workers have
        // warmed up and this thread is ready to time them.
        using var start = new Barrier(Threads + 1);
        var workers = Enumerable.Range(0, Threads).Select(worker => new Thread(() =>
        {
            // Each worker has its own solver and result object; the lexicon and the boards are
            // shared between them.
            var solver = new BoardSolver(lexicon);
            var found = new FoundWords();
            foreach (var board in boards)
            {
                solver.Solve(board, found);
            }

            start.SignalAndWait();
            var clock = Stopwatch.StartNew();
            var count = 0L;
            while (clock.Elapsed < s_window / Windows)
            {
                // The clock is checked only between whole passes, so a worker always finishes the
                // set it has begun and the count grows by the full board count.
                foreach (var board in boards)
                {
                    solver.Solve(board, found);
                }

                count += boards.Length;
            }

            // Each worker writes only its own slot, and the sum is taken after every Join, so no
            // lock is needed.
            solved[worker] = count;
        })).ToList();
        workers.ForEach(thread => thread.Start());
        start.SignalAndWait();
        var wall = Stopwatch.StartNew();
        workers.ForEach(thread => thread.Join());
        // The time runs until the last worker ends, overruns included. Eight workers with 10
        // passes of 4096 boards each in 0.41 s give 327,680 / 0.41, about 799,000 boards per
        // second.
        return solved.Sum() / wall.Elapsed.TotalSeconds;
    }

    /// <summary>
    /// T is inferred as the caller's anonymous type, so its member names become the JSON names
    /// exactly as written there.
    /// </summary>
    private static void Print<T>(TextWriter output, T line) => output.WriteLine(JsonSerializer.Serialize(line));
}
