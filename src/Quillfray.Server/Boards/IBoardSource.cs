namespace Quillfray.Server.Boards;

/// <summary>A board as served: the letter grid and word list texts the game reads, and the sum of its words' points.</summary>
public sealed record ServedBoard(string BoardConf, string Words, int MaxScore);

/// <summary>Makes boards; the same language, size and seed always give the same board.</summary>
public interface IBoardSource
{
    /// <summary>A board of <paramref name="size"/> × <paramref name="size"/> tiles for a board language name.</summary>
    ServedBoard Generate(string language, int size, ulong seed);
}
