using System.Numerics;
using Quillfray.Backend.Contracts;
using Quillfray.Engine.Core;
using Quillfray.Engine.UI;
using Quillfray.Game.App;
using Quillfray.Game.Core;
using Quillfray.Game.Audio;
using Quillfray.Game.Localisation;
using Quillfray.Game.Match;
using Quillfray.Game.Player;

namespace Quillfray.Game.UI.Popups;

/// <summary>
/// The leaderboard: the top players by rating, everyone or the player's friends (with the player among them), the
/// player's own row marked and their rank above the list.
/// </summary>
public sealed class LeaderboardUI : MainPopup
{
    /// <summary>The most rows the server sends.</summary>
    public const int MaxRows = 100;

    private readonly List<StandingRow> _rows = [];
    private Text? _rank;
    private Text? _state;
    private ScrollView? _list;
    private Image? _allTab;
    private Image? _friendsTab;
    private int _request;

    /// <summary>The player, whose row is marked.</summary>
    public IPlayerAccount? Account { get; set; }

    /// <summary>Where the leaderboard is read.</summary>
    public IStandingsSource? Standings { get; set; }

    /// <summary>The list shown: <see cref="LeaderboardRequest.All"/> or <see cref="LeaderboardRequest.Friends"/>.</summary>
    public string Scope { get; private set; } = LeaderboardRequest.All;

    /// <summary>True once the list of <see cref="Scope"/> has arrived and shows.</summary>
    public bool IsLoaded { get; private set; }

    /// <summary>The tab buttons.</summary>
    public Button? BtnAll { get; private set; }

    public Button? BtnFriends { get; private set; }

    /// <summary>The player's rank line as shown.</summary>
    public string RankText => _rank?.Value ?? string.Empty;

    /// <summary>The rows shown, in order.</summary>
    internal IReadOnlyList<StandingRow> Rows => _rows;

    /// <summary>Each opening reads the data afresh.</summary>
    protected override void OnEnable()
    {
        if (TxtTitle is not null)
        {
            TxtTitle.Value = Language.GetText("LEADERBOARD_TITLE");
        }

        Load(LeaderboardRequest.All);
    }

    /// <summary>Reads and shows the list of <paramref name="scope"/>.</summary>
    public void Load(string scope)
    {
        Scope = scope;
        IsLoaded = false;
        SetTab(_allTab, scope == LeaderboardRequest.All);
        SetTab(_friendsTab, scope == LeaderboardRequest.Friends);
        _rows.ForEach(row => row.Row.SetActive(false));
        _list?.ScrollToTop();
        if (_rank is not null)
        {
            _rank.Value = string.Empty;
        }

        StandingRow.ShowState(_state, "LOADING");
        var request = ++_request; // a late answer for another tab or an earlier opening is dropped
        if (Standings is null)
        {
            StandingRow.ShowState(_state, "POPUP_NO_INTERNET");
            return;
        }

        Standings.GetLeaderboard(scope, board =>
        {
            if (request == _request)
            {
                Show(board);
            }
        }, () =>
        {
            if (request == _request)
            {
                StandingRow.ShowState(_state, "POPUP_NO_INTERNET");
            }
        });
    }

    /// <summary>Shows <paramref name="board"/>.</summary>
    public void Show(LeaderboardResult board)
    {
        ArgumentNullException.ThrowIfNull(board);
        var me = Account?.Player.UserId ?? 0;
        for (var i = 0; i < _rows.Count; i++)
        {
            if (i >= board.Players.Count)
            {
                _rows[i].Row.SetActive(false);
                continue;
            }

            var player = board.Players[i];
            _rows[i].Show(
                NumberTexts.Whole(player.Rank),
                player.UserName.Length > 0 ? player.UserName : "…",
                FriendRowLayout.LevelText(Math.Max(1, player.Xp)),
                NumberTexts.Whole(player.Elo),
                ShellWidgets.Ink,
                own: player.Id == me && me > 0);
        }

        if (_rank is not null)
        {
            _rank.Value = board.MyRank > 0 ? Language.GetText("LEADERBOARD_YOUR_RANK").Replace("{RANK}", NumberTexts.Whole(board.MyRank), StringComparison.Ordinal) : string.Empty;
        }

        StandingRow.ShowState(_state, null);
        IsLoaded = true;
    }

    protected override void Start()
    {
        BtnAll?.OnClick.AddListener(() => Choose(LeaderboardRequest.All));
        BtnFriends?.OnClick.AddListener(() => Choose(LeaderboardRequest.Friends));
    }

    private void Choose(string scope)
    {
        SoundManager.Instance?.Play(SoundNames.TapButton);
        if (scope != Scope || !IsLoaded)
        {
            Load(scope);
        }
    }

    private static void SetTab(Image? tab, bool chosen)
    {
        if (tab is not null)
        {
            tab.Color = chosen ? ShellWidgets.Blue : Color.FromHex("#94A3B8");
        }
    }

    /// <summary>Builds the leaderboard popup on the popup canvas.</summary>
    internal static (LeaderboardUI Popup, PopupElement Element) Build(GameObject canvas, int level)
    {
        var (popup, element, card) = PopupFrame.Build<LeaderboardUI>(canvas, PopupKind.Leaderboard, level, new Vector2(500f, 860f), closable: true);
        popup.TxtMessage!.GameObject.SetActive(false);
        popup.BtnAll = ShellWidgets.LocalizedButton(card, "All", new Vector2(200f, 62f), new Vector2(-106f, 318f), ShellWidgets.Blue, "LEADERBOARD_ALL");
        popup._allTab = popup.BtnAll.TargetGraphic as Image;
        popup.BtnFriends = ShellWidgets.LocalizedButton(card, "Friends", new Vector2(200f, 62f), new Vector2(106f, 318f), ShellWidgets.Blue, "LEADERBOARD_FRIENDS");
        popup._friendsTab = popup.BtnFriends.TargetGraphic as Image;
        popup._rank = ScreenWidgets.PlacedLabel(card, "Rank", new Vector2(420f, 34f), new Vector2(0f, 256f), 22f, FontWeight.ExtraBold, ShellWidgets.Ink);
        var window = Widgets.Placed(card, "Players", new Vector2(StandingRow.Width + 20f, 640f), new Vector2(0f, -100f));
        (popup._list, var rows) = StandingRow.List(window, MaxRows);
        popup._rows.AddRange(rows);
        popup._state = ScreenWidgets.PlacedLabel(card, "State", new Vector2(400f, 100f), new Vector2(0f, 60f), 24f, FontWeight.Bold, MatchPalette.TilePoints);
        popup._state.Wrap = true;
        return (popup, element);
    }
}
