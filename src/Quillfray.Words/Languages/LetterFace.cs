namespace Quillfray.Words;

/// <summary>One kind of tile face of a language.</summary>
/// <param name="Text">The text the tile shows and contributes to a word: one letter ("A", "Ñ") or "QU".</param>
/// <param name="Weight">Relative drawing weight when boards are drawn (always &gt; 0).</param>
/// <param name="Points">Points the tile scores (always &gt; 0).</param>
public readonly record struct LetterFace(string Text, int Weight, int Points);
