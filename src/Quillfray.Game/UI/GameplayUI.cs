using System.Collections;
using System.Globalization;
using Quillfray.Engine.Animation;
using Quillfray.Engine.Core;
using Quillfray.Engine.Services;
using Quillfray.Engine.Timing;
using Quillfray.Engine.UI;
using Quillfray.Game.App;
using Quillfray.Game.Audio;
using Quillfray.Game.Core;
using Quillfray.Game.Localisation;
using Quillfray.Game.Match;
using Quillfray.Game.Online;

namespace Quillfray.Game.UI;

/// <summary>
/// The match screen: both players' names, avatars and experience, both scores, the word being built with the points
/// of the last accepted word, the countdown and the time left, and at the end the result panel (win, defeat or draw,
/// both best words, home and add-as-friend). It shows only what the match tells it, through events and the two clock
/// calls of the match flow. The widgets are set up by <see cref="GameplayScreenBuilder"/>.
/// </summary>
public sealed class GameplayUI : MainCanvas, IMatchClockDisplay
{
    /// <summary>Seconds an accepted word and its points stay in the current-word slot (the points animating).</summary>
    public const float PointsAnimationSeconds = 1f;

    private const string ClearScoredWordName = nameof(ClearScoredWord);

    private int _warningAt = GameConfig.DefaultSecondsToActivateWarning;
    private string _pointsUnit = string.Empty;
    private bool _matchRunning;
    private bool _friendAsked;
    private bool _scoredWordShown;
    private Coroutine? _avatarLoad;
    private TextureHandle? _downloadedPicture;

    public Text? TxtScore { get; set; }

    public Text? TxtScoreOpponent { get; set; }

    public Text? TxtPlayerWord { get; set; }

    public Text? TxtWordPoints { get; set; }

    public Animator? AnimationPoints { get; set; }

    public Text? TxtTime { get; set; }

    /// <summary>The pill behind the time; red and pulsing in the near-end phase.</summary>
    public Image? ImgTimePill { get; set; }

    /// <summary>The pulse of the clock pill in the near-end phase.</summary>
    public Animator? AnimTimeWarning { get; set; }

    public GameObject? GOCountDownPanel { get; set; }

    public Text? TxtCountDown { get; set; }

    /// <summary>The pop of the countdown number.</summary>
    public Animator? AnimCountDown { get; set; }

    public Text? TxtVS { get; set; }

    public Text? TxtPlayer1Username { get; set; }

    public Text? TxtPlayer1Coins { get; set; }

    public Text? TxtRank { get; set; }

    public AvatarView? ImgPlayer1Avatar { get; set; }

    public Text? TxtPlayer2Username { get; set; }

    public Text? TxtPlayer2Coins { get; set; }

    public Text? TxtRankOpponent { get; set; }

    public AvatarView? ImgPlayer2Avatar { get; set; }

    public GameObject? GOBoardPanel { get; set; }

    public GameObject? PowerUpButtonsPanel { get; set; }

    /// <summary>The current word and the points of the last word; hidden with the result like the board.</summary>
    public GameObject? GOCurrentWordPanel { get; set; }

    /// <summary>The found-words panel; hidden with the result like the board.</summary>
    public GameObject? GOFoundWordsPanel { get; set; }

    public GameObject? GOEndGamePanel { get; set; }

    public Text? TxtEndResult { get; set; }

    public Image? ImgEndResultGradient1 { get; set; }

    public Image? ImgEndResultGradient2 { get; set; }

    public GameObject? GOSunRays { get; set; }

    public Animator? AnimAvatarWinnerPlayer { get; set; }

    public AvatarView? ImgEGPlayer1Avatar { get; set; }

    public Text? TxtEndBestWord { get; set; }

    public Text? TxtEndScore { get; set; }

    public Text? TxtBestWordLabel { get; set; }

    public Text? TxtBestScoreLabel { get; set; }

    public GameObject? GOBestScorePanel { get; set; }

    public Text? TxtEndResultOpponent { get; set; }

    public Image? ImgEndResultOpponentGradient1 { get; set; }

    public Image? ImgEndResultOpponentGradient2 { get; set; }

    public GameObject? GOSunRaysOpponent { get; set; }

    public Animator? AnimAvatarWinnerOpponent { get; set; }

    public AvatarView? ImgEGPlayer2Avatar { get; set; }

    public Text? TxtEndBestOpponent { get; set; }

    public Text? TxtEndScoreOpponent { get; set; }

    public Text? TxtBestWordLabelOpponent { get; set; }

    public Color WinColor { get; set; } = ScreenPalette.Win;

    public Color DefeatColor { get; set; } = ScreenPalette.Defeat;

    public Button? ButtonHome { get; set; }

    public Text? TxtBTNGoHome { get; set; }

    public Button? ButtonAddAsFriend { get; set; }

    public Text? TxtBTNAddAsFriend { get; set; }

    /// <summary>Opens the words of the match.</summary>
    public Button? ButtonWords { get; set; }

    public Text? TxtBTNWords { get; set; }

    /// <summary>The after-match words view.</summary>
    public MatchBreakdownView? BreakdownView { get; set; }

    /// <summary>The result panel's line saying when the result has not reached the server yet.</summary>
    public PendingResultLine? PendingResultLine { get; set; }

    /// <summary>Fades the add-as-friend button while it cannot be used.</summary>
    public CanvasGroup? AddAsFriendLook { get; set; }

    /// <summary>The local player and the friendship state with the opponent.</summary>
    public IGameplayPeople People { get; set; } = new OfflinePeople(string.Empty);

    /// <summary>The opponent of the match, whose card the top bar, the friend button and the words breakdown show.</summary>
    public MatchOpponent Opponent { get; set; } = new();

    /// <summary>
    /// The next match is an offline practice against the bot: the opponent's card says so in place of a level. Set
    /// before <see cref="GameEvent.GameStart"/>.
    /// </summary>
    public bool IsPractice { get; set; }

    /// <summary>The match's score keeper: the top bar shows the opponent's score as it counts it. Set before the first frame.</summary>
    public ScoreController? Score { get; set; }

    /// <summary>The score keeper of the match that ended last, or null before the first end.</summary>
    public ScoreController? LastResult { get; private set; }

    /// <summary>Raised right after the result panel has been shown.</summary>
    public event Action<GameplayUI>? ResultShown;

    /// <summary>Shows the countdown number; 0 or less hides the count panel.</summary>
    public void HandleCountDown(int seconds)
    {
        if (seconds <= 0)
        {
            GOCountDownPanel?.SetActive(false);
            return;
        }

        GOCountDownPanel?.SetActive(true);
        if (TxtCountDown is not null)
        {
            TxtCountDown.Value = NumberTexts.Whole(seconds);
        }

        AnimCountDown?.SetTrigger(Constants.AnimShow);
    }

    /// <summary>Shows the time left as minutes and seconds; below the warning time the clock turns red and pulses.</summary>
    public void HandleNewTime(double seconds)
    {
        if (TxtTime is not null)
        {
            TxtTime.Value = NumberTexts.Time(seconds);
        }

        SetClockWarning(_matchRunning && seconds > 0 && seconds < _warningAt);
    }

    /// <inheritdoc/>
    protected override void Start()
    {
        ButtonHome?.OnClick.AddListener(ActionHome);
        ButtonAddAsFriend?.OnClick.AddListener(ActionAddAsFriend);
        ButtonWords?.OnClick.AddListener(ActionWords);
        EventManager.StartListening(GameEvent.GameStart, Initialize);
        EventManager.StartListening(GameEvent.ScoreSet, HandleNewScore);
        EventManager.StartListening(GameEvent.ScoreLetterSet, HandleCurrentLetters);
        if (Score is not null)
        {
            Score.OpponentScoreSet += HandleOpponentScore;
        }

        EventManager.StartListening(GameEvent.GameEnd, HandleEndGame);
        EventManager.StartListening(GameEvent.FriendsChanged, OnFriendsChanged);
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        EventManager.StopListening(GameEvent.GameStart, Initialize);
        EventManager.StopListening(GameEvent.ScoreSet, HandleNewScore);
        EventManager.StopListening(GameEvent.ScoreLetterSet, HandleCurrentLetters);
        if (Score is not null)
        {
            Score.OpponentScoreSet -= HandleOpponentScore;
        }

        EventManager.StopListening(GameEvent.GameEnd, HandleEndGame);
        EventManager.StopListening(GameEvent.FriendsChanged, OnFriendsChanged);
    }

    /// <summary>A score as shown: at least three digits, zero-filled on the left (7 shows 007, 1234 shows 1234).</summary>
    public static string FormatScore(int score) => NumberTexts.Score(score);

    private void Initialize(EventParam param)
    {
        var isBot = param.BoolValue;
        _warningAt = GameConfig.SecondsToActivateWarning;
        _matchRunning = true;
        SetText(TxtVS, Language.GetText("VERSUS_ABREV", true));
        SetText(TxtScore, FormatScore(0));
        SetText(TxtScoreOpponent, FormatScore(0));
        SetText(TxtPlayerWord, string.Empty);
        SetText(TxtWordPoints, string.Empty);
        SetText(TxtTime, NumberTexts.Time(GameConfig.MatchTime));
        SetClockWarning(false);
        CancelInvoke(ClearScoredWordName);
        StopPointsAnimation();

        var opponent = Opponent.Card;
        _friendAsked = false;
        RefreshAddAsFriend();

        var playerName = People.PlayerUserName;
        SetText(TxtPlayer1Username, playerName);
        SetText(TxtPlayer1Coins, ExperienceText(People.PlayerExperience));
        SetText(TxtRank, ShownLevel(People.PlayerExperience));
        SetText(TxtPlayer2Username, opponent.Username);
        SetText(TxtPlayer2Coins, IsPractice ? Language.GetText("PRACTICE") : ExperienceText(opponent.Xp));
        SetText(TxtRankOpponent, ShownLevel(opponent.Xp));
        TxtRankOpponent?.GameObject.Parent?.SetActive(!IsPractice); // a practice bot has no rank

        SetText(TxtBestWordLabel, Language.GetText("BEST_WORD"));
        SetText(TxtBestWordLabelOpponent, Language.GetText("BEST_WORD"));
        SetText(TxtBestScoreLabel, Language.GetText("BEST_SCORE"));
        _pointsUnit = " " + Language.GetText("POINTS_ABREV");
        NumberTexts.WithUnit(0, _pointsUnit); // the result's "24 pts" texts are made now, not when play ends
        SetText(TxtBTNAddAsFriend, Language.GetText("ADD_AS_FRIEND"));
        SetText(TxtBTNGoHome, Language.GetText("GO_HOME"));
        SetText(TxtBTNWords, Language.GetText("BREAKDOWN_WORDS"));
        BreakdownView?.GameObject.SetActive(false);

        AnimAvatarWinnerPlayer?.SetTrigger(Constants.AnimReset);
        AnimAvatarWinnerOpponent?.SetTrigger(Constants.AnimReset);

        ShowPlayPanels(true);

        LoadAvatars(playerName, opponent, isBot);
    }

    private void LoadAvatars(string playerName, PlayerRoomInfo opponent, bool isBot)
    {
        foreach (var view in (ReadOnlySpan<AvatarView?>)[ImgPlayer1Avatar, ImgEGPlayer1Avatar])
        {
            view?.SetName(playerName);
            view?.Show(People.PlayerPicture);
        }

        foreach (var view in (ReadOnlySpan<AvatarView?>)[ImgPlayer2Avatar, ImgEGPlayer2Avatar])
        {
            view?.SetName(opponent.Username);
            view?.Hide();
        }

        StopCoroutine(_avatarLoad);
        _avatarLoad = null;
        ReleaseDownloadedPicture();
        if (isBot)
        {
            ShowOpponentPicture(BotController.Instance?.GetBotAvatar());
        }
        else if (!string.IsNullOrEmpty(opponent.SocialId))
        {
            // The id comes from the peer: escaped, it can only name a picture, never change the address around it.
            var address = Constants.SocialAvatarUrl.Replace("{0}", Uri.EscapeDataString(opponent.SocialId), StringComparison.Ordinal);
            _avatarLoad = StartCoroutine(LoadOpponentPicture(address));
        }
    }

    private IEnumerator LoadOpponentPicture(string address)
    {
        var loader = SpriteLoader.Instance;
        if (loader is null)
        {
            yield break;
        }

        yield return loader.LoadSprite(address);
        _downloadedPicture = loader.Sprite;
        ShowOpponentPicture(_downloadedPicture);
    }

    /// <summary>Frees the last match's downloaded opponent picture: every download is a new texture.</summary>
    private void ReleaseDownloadedPicture()
    {
        if (_downloadedPicture is { } picture)
        {
            Textures.Release(picture);
            _downloadedPicture = null;
        }
    }

    private void ShowOpponentPicture(object? picture)
    {
        ImgPlayer2Avatar?.Show(picture);
        ImgEGPlayer2Avatar?.Show(picture);
    }

    private void HandleNewScore(EventParam param) => SetText(TxtScore, FormatScore(param.IntValue));

    private void HandleOpponentScore(OpponentWord scored) => SetText(TxtScoreOpponent, FormatScore(Score?.OpponentScore ?? scored.TotalScore));

    private void HandleCurrentLetters(EventParam param)
    {
        SetText(TxtPlayerWord, param.StringValue ?? string.Empty);
        _scoredWordShown = param.FloatValue > 0f;
        if (_scoredWordShown)
        {
            SetText(TxtWordPoints, NumberTexts.Plus(param.FloatValue));
            if (AnimationPoints is not null)
            {
                AnimationPoints.Restart();
                AnimationPoints.Enabled = true;
            }

            CancelInvoke(ClearScoredWordName);
            Invoke(ClearScoredWordName, PointsAnimationSeconds);
        }
        else
        {
            SetText(TxtWordPoints, string.Empty);
        }
    }

    private void StopPointsAnimation()
    {
        if (AnimationPoints is not null)
        {
            AnimationPoints.Enabled = false;
        }
    }

    /// <summary>Empties the slot of a scored word once its moment is over, unless the player has begun another.</summary>
    private void ClearScoredWord()
    {
        StopPointsAnimation();
        if (_scoredWordShown)
        {
            _scoredWordShown = false;
            SetText(TxtPlayerWord, string.Empty);
            SetText(TxtWordPoints, string.Empty);
        }
    }

    private void HandleEndGame(EventParam param)
    {
        if (param.ObjValue is not ScoreController score)
        {
            GameLog.Warning("The match ended without its score keeper; the result cannot be shown.");
            return;
        }

        _matchRunning = false;
        SetClockWarning(false);
        LastResult = score;
        ShowPlayPanels(false);

        var verdict = FinishedMatch.Verdict(score.PlayerScore, score.OpponentScore, GameplayController.Instance?.Ending ?? MatchEnding.PlayedOut);
        var playerWins = verdict > 0;
        var opponentWins = verdict < 0;
        ShowSide(ImgEndResultGradient1, ImgEndResultGradient2, TxtEndResult, GOSunRays, playerWins,
            playerWins ? "YOU_WIN" : opponentWins ? "YOU_LOOSE" : "DRAW");
        ShowSide(ImgEndResultOpponentGradient1, ImgEndResultOpponentGradient2, TxtEndResultOpponent, GOSunRaysOpponent, opponentWins,
            opponentWins ? "WINNER" : playerWins ? "DEFEAT" : "DRAW");
        if (playerWins)
        {
            SoundManager.Instance?.Play("WinFX");
            AnimAvatarWinnerPlayer?.SetTrigger(Constants.AnimPlay);
        }
        else if (opponentWins)
        {
            SoundManager.Instance?.Play("LooseFX");
            AnimAvatarWinnerOpponent?.SetTrigger(Constants.AnimPlay);
        }

        ShowBestWord(TxtBestWordLabel, TxtEndBestWord, TxtEndScore, score.BestWord, score.BestWordScore);
        ShowBestWord(TxtBestWordLabelOpponent, TxtEndBestOpponent, TxtEndScoreOpponent, score.BestWordOpponent, score.BestWordScoreOpponent);
        GOBestScorePanel?.SetActive(false);
        ResultShown?.Invoke(this);
    }

    /// <summary>A side's best word and its points, or, for a side that found none, only that it found none.</summary>
    private void ShowBestWord(Text? label, Text? word, Text? points, string bestWord, int bestScore)
    {
        var none = string.IsNullOrEmpty(bestWord);
        SetText(label, Language.GetText(none ? "NO_WORDS_FOUND" : "BEST_WORD"));
        SetText(word, bestWord);
        SetText(points, none ? string.Empty : NumberTexts.WithUnit(bestScore, _pointsUnit));
    }

    /// <summary>Shows the play widgets (the result hidden), or the result in their place.</summary>
    private void ShowPlayPanels(bool play)
    {
        foreach (var panel in (ReadOnlySpan<GameObject?>)[GOBoardPanel, PowerUpButtonsPanel, GOCurrentWordPanel, GOFoundWordsPanel])
        {
            panel?.SetActive(play);
        }

        GOEndGamePanel?.SetActive(!play);
    }

    private void ShowSide(Image? gradient1, Image? gradient2, Text? result, GameObject? sunRays, bool wins, string resultKey)
    {
        var color = wins ? WinColor : DefeatColor;
        if (gradient1 is not null)
        {
            gradient1.Color = color;
        }

        if (gradient2 is not null)
        {
            gradient2.Color = color;
        }

        SetText(result, Language.GetText(resultKey, true));
        sunRays?.SetActive(wins);
    }

    /// <summary>Plays "TapButton", resets the winner animations, switches to the menu music and shows the home screen.</summary>
    public void ActionHome()
    {
        SoundManager.Instance?.Play("TapButton");
        AnimAvatarWinnerPlayer?.SetTrigger(Constants.AnimReset);
        AnimAvatarWinnerOpponent?.SetTrigger(Constants.AnimReset);
        SoundManager.Instance?.PlayUIBackgroundMusic(true);
        SoundManager.Instance?.PlayGameplayBackgroundMusic(false);
        CanvasController.Instance?.ShowCanvas(ScreenKind.Home);
    }

    /// <summary>Plays "TapButton" and opens the words of the match that ended.</summary>
    public void ActionWords()
    {
        if (LastResult is null || BreakdownView is null)
        {
            return;
        }

        SoundManager.Instance?.Play("TapButton");
        BreakdownView.Open(LastResult, People.PlayerUserName, Opponent.Card.Username);
    }

    /// <summary>Plays "TapButton", makes the button unusable and sends the opponent a friend request.</summary>
    public void ActionAddAsFriend()
    {
        SoundManager.Instance?.Play("TapButton");
        _friendAsked = true;
        SetAddAsFriendUsable(false);
        People.SendFriendRequest(Opponent.Card.UserId);
    }

    /// <summary>
    /// "Add friend" can be pressed unless it was, the opponent is the bot, a friend already, or a request is pending
    /// between the two either way; asked again whenever the friends change (a poll may bring a friendship made on the
    /// other side), so both sides of a match agree.
    /// </summary>
    private void RefreshAddAsFriend()
    {
        var opponent = Opponent.Card.UserId;
        SetAddAsFriendUsable(!_friendAsked && opponent > 0 && !People.IsFriend(opponent) && !People.IsPendingRequest(opponent));
    }

    private void OnFriendsChanged(EventParam param) => RefreshAddAsFriend();

    private void SetAddAsFriendUsable(bool usable)
    {
        if (ButtonAddAsFriend is not null)
        {
            ButtonAddAsFriend.Interactable = usable;
        }

        if (AddAsFriendLook is not null)
        {
            AddAsFriendLook.Alpha = usable ? 1f : 0.5f;
        }
    }

    private void SetClockWarning(bool on)
    {
        if (ImgTimePill is not null)
        {
            ImgTimePill.Color = on ? ScreenPalette.ClockWarning : ScreenPalette.ClockRest;
        }

        if (AnimTimeWarning is null || AnimTimeWarning.Enabled == on)
        {
            return;
        }

        AnimTimeWarning.Enabled = on;
        if (!on)
        {
            AnimTimeWarning.GameObject.RectTransform.LocalScale = System.Numerics.Vector2.One;
        }
    }

    private static string ExperienceText(int experience) => Language.GetText("LEVEL") + " " + ShownLevel(experience);

    /// <summary>A level as shown: levels start at 1, so a profile not yet counted (0) shows the first.</summary>
    private static string ShownLevel(int experience) =>
        Math.Max(OfflinePeople.FirstLevel, experience).ToString(CultureInfo.InvariantCulture);

    private static void SetText(Text? text, string value)
    {
        if (text is not null)
        {
            text.Value = value;
        }
    }
}
