/*
 * Checks that TextCut.Head and TextCut.Tail keep at most maxLength UTF-16 units and drop a
 * surrogate pair at the cut instead of splitting it.
 */
using Quillfray.Server.Api;

namespace Quillfray.Server.Tests.Api;

public sealed class TextCutTests
{
    /// <summary>
    /// In the third case the pair fills units 3 and 4, so a cut at 3 leaves only "ab".
    /// </summary>
    [Theory]
    [InlineData("abcdef", 4, "abcd", "cdef")]
    [InlineData("abc", 4, "abc", "abc")]
    [InlineData("ab\U0001F600cd", 3, "ab", "cd")]
    [InlineData("a\U0001F600bc", 3, "a\U0001F600", "bc")]
    [InlineData("\U0001F600ab", 3, "\U0001F600a", "ab")]
    public void Cuts_keep_surrogate_pairs_whole(string text, int maxLength, string head, string tail)
    {
        Assert.Equal(head, TextCut.Head(text, maxLength));
        Assert.Equal(tail, TextCut.Tail(text, maxLength));
    }
}
