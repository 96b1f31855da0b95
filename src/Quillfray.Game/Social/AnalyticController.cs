using System.Globalization;
using Quillfray.Game.Core;

namespace Quillfray.Game.Social;

/// <summary>Sends the game's one app event, the number of matches played, through the social network.</summary>
public sealed class AnalyticController : Singleton<AnalyticController>
{
    /// <summary>The app event's name.</summary>
    public const string MatchNumberEvent = "Match Number";

    /// <summary>The event's one parameter.</summary>
    public const string LevelParameter = "fb_level";

    /// <summary>The environment this build talks to; only production builds send the event.</summary>
    internal static GameEnvironment Environment { get; set; } = Constants.GameEnvironment;

    /// <summary>
    /// Logs "Match Number" with "fb_level" = "Match N", N = <paramref name="numberOfMatches"/> (the stored match count,
    /// just incremented), in production builds once the social network is initialised. The match flow calls it
    /// after every competitive match; friendly ones are not counted.
    /// </summary>
    public void SaveMatchNumber(int numberOfMatches)
    {
        if (Environment != GameEnvironment.Production || SocialNetworkClient.Instance.Provider is not { IsInitialized: true } provider)
        {
            return;
        }

        provider.LogAppEvent(MatchNumberEvent, new Dictionary<string, string>
        {
            [LevelParameter] = "Match " + numberOfMatches.ToString(CultureInfo.InvariantCulture),
        });
    }
}
