/*
 * Runs HttpSocialIdentity against a canned HTTP answer and checks the account it returns, whether
 * it logged anything, and that the token stays out of the log. FixedAnswer takes the place of the
 * network beneath HttpClient, and RecordingLogger keeps the formatted lines for the assertions to
 * search.
 */
using System.Net;
using System.Text;
using Microsoft.Extensions.Logging;
using Quillfray.Server.Social;

namespace Quillfray.Server.Tests.Social;

/// <summary>The provider's answers as the server reads them; no answer but a 200 naming the id proves anything.</summary>
public sealed class HttpSocialIdentityTests
{
    private const string Token = "secret-token-value";

    /// <summary>
    /// A numeric id, a 401 and a 400 give null without a log line, whereas a 200 with an unreadable
    /// body and the 5xx answers give null and must be logged.
    /// </summary>
    [Theory]
    [InlineData(HttpStatusCode.OK, "{\"id\":\"42\"}", "42", false)]
    [InlineData(HttpStatusCode.OK, "{\"id\":42}", null, false)]
    [InlineData(HttpStatusCode.OK, "not json", null, true)]
    [InlineData(HttpStatusCode.Unauthorized, "{}", null, false)]
    [InlineData(HttpStatusCode.BadRequest, "{}", null, false)]
    [InlineData(HttpStatusCode.InternalServerError, "{}", null, true)]
    [InlineData(HttpStatusCode.BadGateway, "", null, true)]
    public async Task Only_a_named_id_proves_and_provider_failures_are_logged_without_the_token(
        HttpStatusCode status, string body, string? expected, bool logged)
    {
        var logger = new RecordingLogger();
        // FixedAnswer replies without opening a connection, so the host name is never looked up.
        using var http = new HttpClient(new FixedAnswer(status, body)) { BaseAddress = new Uri("http://provider.test/graph/") };

        var account = await new HttpSocialIdentity(http, logger).FindAccountAsync(Token, CancellationToken.None);

        Assert.Equal(expected, account);
        Assert.Equal(logged, logger.Lines.Count > 0);
        Assert.DoesNotContain(logger.Lines, line => line.Contains(Token, StringComparison.Ordinal));
    }

    private sealed class FixedAnswer(HttpStatusCode status, string body) : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            Task.FromResult(new HttpResponseMessage(status) { Content = new StringContent(body, Encoding.UTF8, "application/json") });
    }

    private sealed class RecordingLogger : ILogger<HttpSocialIdentity>
    {
        public List<string> Lines { get; } = [];

        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        /// <summary>
        /// Reports all levels as enabled, so a level check before logging can't hide a line from
        /// the assertions.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// Stores the text as the formatter renders it, whatever the level, so a token passed as a
        /// message argument would show up in the search.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            Lines.Add(formatter(state, exception));
    }
}
