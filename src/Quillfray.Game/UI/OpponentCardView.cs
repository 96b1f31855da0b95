using System.Globalization;
using System.Numerics;
using Quillfray.Engine.Core;
using Quillfray.Engine.UI;
using Quillfray.Game.Core;
using Quillfray.Game.Localisation;
using Quillfray.Game.Match;
using Quillfray.Game.Online;
using Quillfray.Words;

namespace Quillfray.Game.UI;

/// <summary>
/// Who the player was matched with: once the match starts, the waiting room shows the opponent's card (avatar, name,
/// level and the board language's flag) over the search until the countdown takes the screen. A new search hides it.
/// </summary>
public sealed class OpponentCardView : Behaviour
{
    private GameObject? _card;
    private AvatarView? _avatar;
    private Text? _name;
    private Text? _level;
    private FlagView? _flag;
    private BoardLanguage _language = BoardLanguage.EN_US;

    /// <summary>The opponent of the match now starting.</summary>
    public Func<PlayerRoomInfo>? Opponent { get; set; }

    /// <summary>True while the card shows.</summary>
    public bool IsShown => _card is { ActiveSelf: true };

    /// <summary>The name shown.</summary>
    public string ShownName => _name?.Value ?? string.Empty;

    /// <summary>Builds the card on the waiting room <paramref name="screen"/>, hidden.</summary>
    public static OpponentCardView Build(GameObject screen)
    {
        ArgumentNullException.ThrowIfNull(screen);
        var view = screen.CreateChild(nameof(OpponentCardView)).AddComponent<OpponentCardView>();
        var card = Widgets.Placed(screen, "OpponentCard", new Vector2(460f, 250f), new Vector2(0f, 170f));
        var face = ShellWidgets.Card(card, 28f);
        face.Color = MatchPalette.Indigo;
        ShellWidgets.Localized(card, "Title", new Vector2(400f, 34f), new Vector2(0f, 96f), "OPPONENT", 22f, FontWeight.ExtraBold, ScreenPalette.SoftText);
        view._avatar = AvatarView.Build(card, "Avatar", 120f, new Vector2(-140f, -12f), ScreenPalette.OpponentAccent);
        view._name = ScreenWidgets.PlacedLabel(card, "Name", new Vector2(250f, 44f), new Vector2(70f, 24f), 32f, FontWeight.ExtraBold, Color.White);
        view._name.MinFontSize = 16f;
        view._level = ScreenWidgets.PlacedLabel(card, "Level", new Vector2(150f, 30f), new Vector2(20f, -30f), 22f, FontWeight.Bold, ScreenPalette.SoftText);
        view._flag = FlagView.Build(card, "Flag", new Vector2(66f, 44f), new Vector2(150f, -30f));
        card.SetActive(false);
        view._card = card;
        return view;
    }

    protected override void Start()
    {
        EventManager.StartListening(GameEvent.LoadBoard, OnLoadBoard);
        EventManager.StartListening(GameEvent.GameStart, OnGameStart);
        EventManager.StartListening(GameEvent.WaitingForJoin, Hide);
        EventManager.StartListening(GameEvent.FriendlyGameAccepted, Hide);
    }

    protected override void OnDestroy()
    {
        EventManager.StopListening(GameEvent.LoadBoard, OnLoadBoard);
        EventManager.StopListening(GameEvent.GameStart, OnGameStart);
        EventManager.StopListening(GameEvent.WaitingForJoin, Hide);
        EventManager.StopListening(GameEvent.FriendlyGameAccepted, Hide);
    }

    private void OnLoadBoard(EventParam param) => _language = param.Language ?? _language;

    private void OnGameStart(EventParam param)
    {
        var opponent = Opponent?.Invoke() ?? new PlayerRoomInfo();
        if (_name is not null)
        {
            _name.Value = opponent.Username;
        }

        if (_level is not null)
        {
            _level.Value = Language.GetText("LEVEL") + " " + Math.Max(1, opponent.Xp).ToString(CultureInfo.InvariantCulture);
        }

        _avatar?.SetName(opponent.Username);
        // The bot has a drawn face; a player shows their initials, as the match's top bar does before a picture loads.
        _avatar?.Show(param.BoolValue ? BotController.Instance?.GetBotAvatar() : null);
        _flag?.Show(_language);
        _card?.SetActive(true);
    }

    private void Hide(EventParam param) => _card?.SetActive(false);
}
