using Quillfray.Server.Storage;

namespace Quillfray.Server.Tests.Storage;

/// <summary>Store-level logins for tests: a new player gets rating 1000, level 1, five lives and a zero streak.</summary>
public static class TestLogins
{
    public static LoginCommand Command(string deviceId, string facebookId, NewSession session, DateTimeOffset now) => new(
        deviceId,
        facebookId,
        string.Empty,
        Guid.NewGuid().ToString("N"),
        new NewPlayerTemplate(new PlayerStatistics(1000, 1, 0, 0, 0, 0), 5, new Dictionary<string, string> { ["CONSECUTIVE_WINS"] = "0" }),
        session,
        now);
}
