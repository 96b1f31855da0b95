namespace Quillfray.Words;

/// <summary>A word-list file is missing, unreadable or not a valid list of its language.</summary>
public sealed class WordListException : Exception
{
    public WordListException()
    {
    }

    public WordListException(string message)
        : base(message)
    {
    }

    public WordListException(string message, Exception? innerException)
        : base(message, innerException)
    {
    }
}
