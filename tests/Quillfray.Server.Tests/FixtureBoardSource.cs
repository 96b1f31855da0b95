using Quillfray.Server.Boards;

namespace Quillfray.Server.Tests;

/// <summary>A fixed 4×4 board whose words are worth <see cref="MaxScore"/> points in all.</summary>
public sealed class FixtureBoardSource : IBoardSource
{
    public const int MaxScore = 100;

    public const string Words = "[\"CAT\",\"ACT\",\"TAC\"]";

    public static string BoardConf { get; } = "[" + string.Join(",", Enumerable.Range(0, 4).Select(_ =>
        "[" + string.Join(",", Enumerable.Range(0, 4).Select(_ => "{\"letter\":\"A\",\"value\":1}")) + "]")) + "]";

    public ServedBoard Generate(string language, int size, ulong seed) => new(BoardConf, Words, MaxScore);
}
