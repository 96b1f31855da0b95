using Quillfray.Backend.Contracts;
using Quillfray.Server.Configuration;
using Quillfray.Server.Domain;

namespace Quillfray.Server.Api;

/// <summary>The rules in force, put together once from the settings and the title data.</summary>
public sealed class GameRules(ServerSettings settings, TitleData titleData)
{
    public MatchRules Match { get; } = new(settings.EloK, settings.BotRating, settings.ScoreCapFactor, titleData.Progress);

    public LivesRule Lives => titleData.Lives;

    public TimeSpan ResultWindow { get; } = TimeSpan.FromSeconds(settings.ResultWindowSeconds);

    public TimeSpan OpponentResultWindow { get; } = TimeSpan.FromSeconds(settings.OpponentResultWindowSeconds);

    public TimeSpan FriendlyMatchLifetime { get; } = TimeSpan.FromSeconds(settings.FriendlyMatchSeconds);

    /// <summary>The version check sent with the login and every status poll.</summary>
    public AppConfiguration AppConf { get; } = new()
    {
        Version = settings.AppVersion,
        Force = settings.ForceUpdate,
        DownloadUrl = string.IsNullOrWhiteSpace(settings.DownloadUrl) ? null : settings.DownloadUrl,
    };
}
