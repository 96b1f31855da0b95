namespace Quillfray.Words;

/// <summary>A board as read from its board letters text.</summary>
/// <param name="Size">The number of rows (and of tiles read per row).</param>
/// <param name="Faces">The faces by tile id (row × Size + column).</param>
/// <param name="Points">The points by tile id.</param>
public sealed record BoardConfTiles(int Size, IReadOnlyList<string> Faces, IReadOnlyList<int> Points);
