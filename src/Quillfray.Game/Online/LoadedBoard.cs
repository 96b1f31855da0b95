namespace Quillfray.Game.Online;

/// <summary>A board the backend served for a match.</summary>
/// <param name="BoardId">The board's id, which the match's result names.</param>
/// <param name="Letters">The tiles' faces as a JSON array text.</param>
/// <param name="Words">The board's word list as a JSON text.</param>
public sealed record LoadedBoard(int BoardId, string Letters, string Words);
