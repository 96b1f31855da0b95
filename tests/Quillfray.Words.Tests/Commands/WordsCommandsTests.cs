/*
 * Runs the command-line tree in process and checks its exit codes, output lines and error text.
 * The tests go through Run, which builds a new root command, attaches the commands and captures
 * both streams in string writers; the hosting test calls Invoke itself because its commands sit
 * one level deeper. Expected values come from BoardGenerator, from small inputs written in the
 * test and from the shipped English list.
 */
using System.CommandLine;
using System.Text.Json;
using Quillfray.Words.Commands;

namespace Quillfray.Words.Tests.Commands;

public sealed class WordsCommandsTests
{
    [Fact]
    public void Generate_prints_one_json_object_per_board_with_consecutive_seeds()
    {
        // Three boards from seed 7 take the seeds 7, 8 and 9, so the third line must match what
        // BoardGenerator gives for 9.
        var (code, output, _) = Run("generate", "--lang", "EN_US", "--count", "3", "--seed", "7");

        Assert.Equal(0, code);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(3, lines.Length);
        var last = JsonDocument.Parse(lines[2]).RootElement;
        var board = BoardGenerator.Generate(BoardLanguage.EN_US, 9);
        Assert.Equal("EN_US", last.GetProperty("language").GetString());
        Assert.Equal(9ul, last.GetProperty("seed").GetUInt64());
        Assert.Equal(board.BoardConf, last.GetProperty("boardconf").GetString());
        Assert.Equal(board.Words, last.GetProperty("words").GetString());
        Assert.Equal(board.WordCount, last.GetProperty("wordcount").GetInt32());
        Assert.Equal(board.MaxScore, last.GetProperty("maxscore").GetInt32());
    }

    [Fact]
    public void Solve_prints_the_words_of_the_board()
    {
        // Commas part the tiles because QU is one tile of two letters. QUITE runs along the bottom
        // row; GOOD goes from G left to O, diagonally up to the O of the second row, then down to
        // D.
        var (code, output, _) = Run("solve", "--lang", "EN_US", "--board", "C,A,T,S/O,X,E,Y/D,O,G,Z/QU,I,T,E");

        Assert.Equal(0, code);
        var words = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains("QUITE", words);
        Assert.Contains("GOOD", words);
    }

    [Theory]
    [InlineData("solve", "--lang", "XX", "--board", "CATS/DOGS/ABCD/EFGH")]
    [InlineData("solve", "--lang", "EN_US", "--board", "CATS/DOG")]
    [InlineData("solve", "--lang", "EN_US", "--board", "CAT7/DOGS/ABCD/EFGH")]
    [InlineData("solve", "--lang", "EN_US", "--board", "AB/CD")]
    [InlineData("solve", "--lang", "EN_US")]
    [InlineData("generate", "--lang", "KLINGON")]
    [InlineData("generate", "--lang", "EN_US", "--count", "0")]
    [InlineData("generate", "--lang", "EN_US", "--size", "7")]
    [InlineData("generate", "--lang", "EN_US", "--seed", "minus")]
    [InlineData("coverage", "--lang", "EN_US", "--frequency", "/no/such/folder")]
    [InlineData("coverage", "--lang", "EN_US", "--frequency", ".", "--refused", "-1")]
    public void Bad_input_is_one_line_on_the_error_output_and_exit_code_2(params string[] args)
    {
        var (code, output, error) = Run(args);

        Assert.Equal(WordsCommands.UsageError, code);
        Assert.Empty(output);
        // Blank lines are dropped before counting, so a usage text or stack trace after the
        // message would fail here.
        Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void Coverage_prints_the_share_of_the_frequent_words_a_list_accepts_and_those_it_refuses()
    {
        var folder = Directory.CreateTempSubdirectory("quillfray-frequency-").FullName;
        try
        {
            // The block closes the gzip stream and then the file before the command runs;
            // otherwise the end of the compressed data would be missing.
            using (var file = File.Create(FrequencyYardstick.PathOf(BoardLanguage.EN_US, folder)))
            using (var gzip = new System.IO.Compression.GZipStream(file, System.IO.Compression.CompressionLevel.Fastest))
            {
                gzip.Write("house\nzzxq\ncat\nqatl\n"u8);
            }

            var (code, output, _) = Run("coverage", "--lang", "EN_US", "--frequency", folder, "--refused", "5");

            Assert.Equal(0, code);
            // Two of the four words, house and cat, are accepted: 50 %. The file is so short that
            // both tops are the same four words. Refused words keep the file's order, and 5 is
            // only an upper limit.
            Assert.Equal(["EN_US  top5k  50.0 %  top20k  50.0 %", "  refused zzxq", "  refused qatl"], output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void The_command_tree_can_be_hosted_under_another_command()
    {
        // Create gives the commands under a parent called words, so the arguments start with that
        // name; AddTo, used by Run, needs no such prefix.
        var root = new RootCommand("host") { WordsCommands.Create() };
        using var output = new StringWriter();
        using var error = new StringWriter();

        var code = WordsCommands.Invoke(root, ["words", "solve", "--lang", "EN_US", "--board", "CATS/XXXX/XXXX/XXXX"], output, error);

        Assert.Equal(0, code);
        Assert.Contains("CAT", output.ToString().Split('\n'), StringComparer.Ordinal);
    }

    private static (int Code, string Output, string Error) Run(params string[] args)
    {
        var root = new RootCommand("test");
        WordsCommands.AddTo(root);
        using var output = new StringWriter();
        using var error = new StringWriter();
        var code = WordsCommands.Invoke(root, args, output, error);
        return (code, output.ToString(), error.ToString());
    }
}
