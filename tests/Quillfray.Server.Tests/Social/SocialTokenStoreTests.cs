using Quillfray.Server.Social;

namespace Quillfray.Server.Tests.Social;

public sealed class SocialTokenStoreTests
{
    [Fact]
    public void A_full_store_makes_room_by_dropping_expired_then_oldest_tokens()
    {
        var clock = new ManualTimeProvider(new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero));
        var tokens = new SocialTokenStore(clock, TimeSpan.FromHours(1));
        var expired = tokens.Issue("1");
        clock.Advance(TimeSpan.FromHours(1));
        var oldest = tokens.Issue("2");
        clock.Advance(TimeSpan.FromSeconds(1));
        var rest = Enumerable.Range(0, SocialTokenStore.MaxTokens - 2).Select(_ => tokens.Issue("3")).ToList();

        // The store is full: the expired token makes room first, then the one closest to expiry.
        var newest = tokens.Issue("4");
        var newer = tokens.Issue("5");

        Assert.Null(tokens.Resolve(expired));
        Assert.Null(tokens.Resolve(oldest));
        Assert.Equal("3", tokens.Resolve(rest[^1]));
        Assert.Equal("4", tokens.Resolve(newest));
        Assert.Equal("5", tokens.Resolve(newer));
    }
}
