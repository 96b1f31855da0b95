namespace Quillfray.Server.Api;

/// <summary>Shortens a text a client sent to the length the server keeps, never splitting a surrogate pair.</summary>
public static class TextCut
{
    /// <summary>The first <paramref name="maxLength"/> characters at most (one fewer rather than half a pair).</summary>
    public static string Head(string text, int maxLength)
    {
        if (text.Length <= maxLength)
        {
            return text;
        }

        var end = char.IsHighSurrogate(text[maxLength - 1]) ? maxLength - 1 : maxLength;
        return text[..end];
    }

    /// <summary>The last <paramref name="maxLength"/> characters at most (one fewer rather than half a pair).</summary>
    public static string Tail(string text, int maxLength)
    {
        if (text.Length <= maxLength)
        {
            return text;
        }

        var start = text.Length - maxLength;
        return text[(char.IsLowSurrogate(text[start]) ? start + 1 : start)..];
    }
}
