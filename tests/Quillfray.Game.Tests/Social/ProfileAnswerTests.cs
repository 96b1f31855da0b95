/*
 * Checks how SocialNetworkClient turns the profile query's JSON into a player, a friend list or a
 * failure event, without any network. ParseSocialPlayer is called directly on single entries,
 * while whole answers go through OnFacebookMe on the singleton. The singleton lives in static
 * state, so its runtime is set before a test touches Instance and cleared afterwards.
 */
using System.Text.Json;
using Quillfray.Engine.Hosting;
using Quillfray.Game.Core;
using Quillfray.Game.Social;

namespace Quillfray.Game.Tests.Social;

/// <summary>How the profile query's answer is read, whatever shape it comes in.</summary>
public sealed class ProfileAnswerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _failures = [];

    public ProfileAnswerTests()
    {
        Singleton<SocialNetworkClient>.HostRuntime = _host.Runtime;
        // Keeps the reason texts, so a test can check both the wording and that a failure was
        // raised just once.
        EventManager.StartListening(GameEvent.SocialLogInFailed, p => _failures.Add(p.StringValue!));
    }

    public void Dispose()
    {
        GameTestHost.TearDown(_host);
        Singleton<SocialNetworkClient>.HostRuntime = null;
    }

    /// <summary>
    /// A numeric id is read as text, and a silhouette gives no picture address. Missing or wrongly
    /// typed parts become an empty string or null instead of an exception, even when the entry is
    /// an array.
    /// </summary>
    [Theory]
    [InlineData("""{"id":"7","name":"Ana","picture":{"data":{"url":"http://p/7"}}}""", "7", "Ana", "http://p/7")]
    [InlineData("""{"id":7,"name":"Ana","picture":{"is_silhouette":false,"data":{"url":"http://p/7"}}}""", "7", "Ana", "http://p/7")]
    [InlineData("""{"id":"7","name":"Ana","picture":{"is_silhouette":true,"data":{"url":"http://p/7"}}}""", "7", "Ana", null)]
    [InlineData("""{"id":"7","name":"Ana"}""", "7", "Ana", null)]
    [InlineData("""{"id":"7","picture":"http://p/7"}""", "7", "", null)]
    [InlineData("""{"name":["x"],"picture":{"data":{}}}""", "", "", null)]
    [InlineData("""[1, 2]""", "", "", null)]
    public void An_entry_gives_its_id_name_and_picture_unless_it_is_a_silhouette(string json, string id, string name, string? url)
    {
        using var document = JsonDocument.Parse(json);

        var player = SocialNetworkClient.ParseSocialPlayer(document.RootElement);

        Assert.Equal((id, name, url), (player.Id, player.Name, player.AvatarUrl));
    }

    [Fact]
    public void An_answer_without_friends_keeps_the_previous_friend_list()
    {
        var fb = SocialNetworkClient.Instance;
        fb.OnFacebookMe(SocialResult.Success("""{"id":"1","name":"A","friends":{"data":[{"id":"2","name":"B"}]}}"""));

        // This answer has no friends property at all, so the name changes while B stays in the
        // list.
        fb.OnFacebookMe(SocialResult.Success("""{"id":"1","name":"A2"}"""));

        Assert.Equal("A2", fb.Name);
        Assert.Equal("B", Assert.Single(fb.Friends).Name);
        Assert.Null(fb.Friends[0].AvatarUrl);
        Assert.Empty(_failures);
    }

    [Theory]
    [InlineData(null, false, "", "Null Response")]
    [InlineData("boom", false, "", "Error Response :\nboom")]
    [InlineData(null, true, "raw", "Cancelled Response:\nraw")]
    [InlineData(null, false, "", "Empty Response\n")]
    [InlineData(null, false, "{not json", "'n' is an invalid start of a property name.")]
    public void A_failed_answer_is_reported_once_with_its_reason(string? error, bool cancelled, string raw, string expected)
    {
        // The first and fourth rows have equal inputs, so the expected text decides which one
        // passes a null result and which an empty one.
        var result = error is null && !cancelled && raw.Length == 0 && expected == "Null Response" ? null : new SocialResult(error, cancelled, raw);

        SocialNetworkClient.Instance.OnFacebookMe(result);

        // Compares just the beginning, because the JSON parser appends the position to its
        // message.
        Assert.StartsWith(expected, Assert.Single(_failures), StringComparison.Ordinal);
    }
}
