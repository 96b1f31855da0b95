using Quillfray.Words;
using Quillfray.Engine.Core;
using Quillfray.Game.App;
using Quillfray.Game.Core;
using Quillfray.Game.Player;

namespace Quillfray.Game.UI;

/// <summary>
/// Feeds the home screen from the player's profile and the event bus: the profile when the game initialises, the
/// board language's flag, a saved name, the social-network picture, the level after a match result, and the lives with
/// a countdown to the next life that ticks once a second on the server clock (at the end of a match, the profile's
/// count with the match's life off it, whether or not the server has answered the result yet).
/// </summary>
public sealed class HomeUIController : Behaviour
{
    private const string CountdownName = nameof(UpdateNextLifeTime);

    private double _nextLiveTimestamp;

    /// <summary>The view.</summary>
    public HomeUI? View { get; set; }

    /// <summary>The player's account.</summary>
    public IPlayerAccount? Account { get; set; }

    /// <summary>The server time of the next life; 0 while the lives are full.</summary>
    public double NextLiveTimestamp => _nextLiveTimestamp;

    /// <inheritdoc/>
    protected override void Start()
    {
        EventManager.StartListening(GameEvent.InitGame, Initialize);
        EventManager.StartListening(GameEvent.DuplicateProfileSolved, Initialize);
        EventManager.StartListening(GameEvent.ChangeLanguage, ChangeFlag);
        EventManager.StartListening(GameEvent.UserDataValueSaved, OnChangedName);
        EventManager.StartListening(GameEvent.SocialAvatarLoaded, OnGetAvatarComplete);
        EventManager.StartListening(GameEvent.GameEnd, OnGameEnd);
        if (Account is not null)
        {
            Account.ProfileUpdated += OnChangedXP;
            Account.LivesLoaded += OnGetLivesInfo;
        }
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        EventManager.StopListening(GameEvent.InitGame, Initialize);
        EventManager.StopListening(GameEvent.DuplicateProfileSolved, Initialize);
        EventManager.StopListening(GameEvent.ChangeLanguage, ChangeFlag);
        EventManager.StopListening(GameEvent.UserDataValueSaved, OnChangedName);
        EventManager.StopListening(GameEvent.SocialAvatarLoaded, OnGetAvatarComplete);
        EventManager.StopListening(GameEvent.GameEnd, OnGameEnd);
        if (Account is not null)
        {
            Account.ProfileUpdated -= OnChangedXP;
            Account.LivesLoaded -= OnGetLivesInfo;
        }
    }

    private void Initialize(EventParam param)
    {
        if (View is null || Account is null)
        {
            return;
        }

        var player = Account.Player;
        View.SetFlag(Enum.TryParse<BoardLanguage>(player.BoardLanguage, out var language) && Enum.IsDefined(language) ? language : BoardLanguage.ES);
        ShowLevel(player, isFirstTime: true);
        View.SetUserName(player.UserName);
        ShowOwnPicture(player.UserName);
        ShowLives(player.Lives, player.NextLifeTime);
        CanvasController.Instance?.ShowCanvas(ScreenKind.Home);
    }

    private void ChangeFlag(EventParam param)
    {
        if (Enum.IsDefined((BoardLanguage)param.IntValue))
        {
            View?.SetFlag((BoardLanguage)param.IntValue);
        }
    }

    private void OnChangedName(EventParam param)
    {
        if (param.StringValue == Constants.UserName && param.ExtraInfo is { } name)
        {
            View?.SetUserName(name);
            ShowOwnPicture(name);
        }
    }

    private void OnChangedXP()
    {
        if (Account is not null)
        {
            ShowLevel(Account.Player, false);
            ShowProfileLives(Account);
        }
    }

    /// <summary>A result the server has not answered yet must not leave home showing the lives from before the match.</summary>
    private void OnGameEnd(EventParam param)
    {
        if (Account is not null)
        {
            ShowProfileLives(Account);
        }
    }

    /// <summary>
    /// The life spent on the match is already off the profile's count; show it rather than the last report's. The
    /// profile's next-life time is the last report's: one already past waits for the next report.
    /// </summary>
    private void ShowProfileLives(IPlayerAccount account)
    {
        var player = account.Player;
        ShowLives(player.Lives, player.NextLifeTime > account.GetServerTime() ? player.NextLifeTime : 0);
    }

    private void ShowLevel(PlayerCard player, bool isFirstTime) =>
        View?.SetPlayerXP(NumberTexts.Whole(player.Level), player.LevelProgress, isFirstTime);

    /// <summary>The social-network picture arrived, or went with a logout.</summary>
    private void OnGetAvatarComplete(EventParam param)
    {
        if (Account is not null)
        {
            ShowOwnPicture(Account.Player.UserName);
        }
    }

    /// <summary>The player's picture as every screen shows it.</summary>
    private void ShowOwnPicture(string name) => View?.ImgUserAvatar?.Show(OwnPicture.For(name, Account?.Player.UserId ?? 0));

    private void OnGetLivesInfo(LivesReport lives) => ShowLives(lives.Count, lives.NextLifeTime);

    private void ShowLives(int lives, double nextLifeTime)
    {
        if (View is null)
        {
            return;
        }

        View.SetNumberOfLives(lives);
        View.HasLives(lives != 0);
        CancelInvoke(CountdownName);
        if (lives < GameConfig.MaxLives && nextLifeTime > 0)
        {
            _nextLiveTimestamp = nextLifeTime;
            UpdateNextLifeTime();
            InvokeRepeating(UpdateNextLifeTime, 1f, 1f, CountdownName);
        }
        else if (lives < GameConfig.MaxLives)
        {
            // The time of the next life comes with the next status report.
            _nextLiveTimestamp = 0;
            View.SetLiveTime(string.Empty);
        }
        else
        {
            _nextLiveTimestamp = 0;
            View.ShowLivesFull();
        }
    }

    private void UpdateNextLifeTime()
    {
        var left = Math.Truncate(_nextLiveTimestamp - (Account?.GetServerTime() ?? 0));
        View?.SetLiveTime(NumberTexts.Time(left > 0 ? left : 0));
    }
}
