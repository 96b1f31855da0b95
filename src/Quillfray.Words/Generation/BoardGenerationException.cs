namespace Quillfray.Words;

/// <summary>No drawn board met the quality bounds: the bounds are out of reach for that language's list.</summary>
public sealed class BoardGenerationException : Exception
{
    public BoardGenerationException()
    {
    }

    public BoardGenerationException(string message)
        : base(message)
    {
    }

    public BoardGenerationException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
