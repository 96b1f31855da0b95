using Quillfray.Server.Social;

namespace Quillfray.Server.Tests.Social;

public sealed class SocialTokenStoreTests
{
    [Fact]
    public void Logins_to_other_accounts_never_end_a_token_and_an_account_past_its_bound_loses_its_own_oldest()
    {
        var clock = new ManualTimeProvider(new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero));
        var tokens = new SocialTokenStore(clock, TimeSpan.FromHours(1), tokensPerAccount: 3);
        var victim = tokens.Issue("victim");
        foreach (var account in Enumerable.Range(0, 10_000))
        {
            tokens.Issue("account-" + account % 50);
        }

        var first = tokens.Issue("own");
        var second = tokens.Issue("own");
        var revoked = tokens.Issue("own");
        tokens.Revoke(revoked);
        var third = tokens.Issue("own");
        var fourth = tokens.Issue("own");

        Assert.Equal("victim", tokens.Resolve(victim));
        Assert.Null(tokens.Resolve(first));
        Assert.Equal(["own", "own", "own"], new[] { second, third, fourth }.Select(tokens.Resolve));
        clock.Advance(TimeSpan.FromHours(1));
        Assert.Null(tokens.Resolve(victim));
    }
}
