using System.Numerics;
using Quillfray.Engine.Core;
using Quillfray.Engine.UI;
using Quillfray.Game.App;
using Quillfray.Game.Audio;
using Quillfray.Game.Backend;
using Quillfray.Game.Core;
using Quillfray.Game.Localisation;
using Quillfray.Game.Match;
using Quillfray.Game.Online;
using Quillfray.Game.UI.Popups;
using Quillfray.Online.Contracts;

namespace Quillfray.Game.UI;

/// <summary>
/// The waiting room: starts the room search, tells in one status line what is going on (joining, waiting alone,
/// preparing the board, opponent found, timed out; a friend waited for by name), fills a progress bar over
/// <see cref="BarSeconds"/> while it searches for a random opponent (and shows none otherwise), and offers
/// Leave while the player waits alone. After a handshake time-out it leaves the room and searches again (a friendly
/// search gives up instead). It also shows a rematch's handshake (<see cref="ShowRematch"/>). Without a room client
/// (the bot road) it only shows the wait and goes home on a time-out.
/// </summary>
public sealed class WaitingRoomUI : MainCanvas
{
    /// <summary>Seconds the progress bar takes to fill.</summary>
    public const float BarSeconds = 8.5f;

    private const float WaveSeconds = 2f; // longer than the last tile's delay and pop

    private LocalizedText? _status;
    private LocalizedText? _versus;
    private GameObject? _buttonLeaveGO;
    private bool _restartJoinProcess;
    private bool _barRunning;
    private float _barTime;

    /// <summary>The Leave button.</summary>
    public Button? ButtonLeave { get; set; }

    /// <summary>The progress bar.</summary>
    public Image? ImgFill { get; set; }

    /// <summary>The bar's percentage.</summary>
    public Text? PercentText { get; set; }

    /// <summary>The room client; null on the bot road, which needs no room.</summary>
    public IRoomClient? Room { get; set; }

    /// <summary>The friendly-match state of the room being joined.</summary>
    public IOnlineServices? Services { get; set; }

    /// <summary>Whether the device is online; the connectivity monitor's answer unless a host says otherwise.</summary>
    public Func<bool> IsInternetConnection { get; set; } = () => ConnectionController.IsInternetConnection;

    /// <summary>The line under the status: who the match is against.</summary>
    public string VersusText => _versus?.GameObject.GetComponent<Text>()?.Value ?? string.Empty;

    /// <summary>The status line's localisation key.</summary>
    public string StatusKey { get; private set; } = "WAITING_OPPONENT";

    /// <summary>True while the Leave button shows.</summary>
    public bool IsLeaveShown => _buttonLeaveGO?.ActiveSelf ?? false;

    /// <inheritdoc/>
    public override void OnBecameVisible()
    {
        SetFill(0f);
        ShowProgress(false);
        _versus?.Set("RANDOM_PLAYER");
        if (Room is null)
        {
            SetStatus("WAITING_OPPONENT");
            ShowLeave(true);
        }
    }

    /// <inheritdoc/>
    public override void OnBecameInvisible() => _barRunning = false;

    /// <summary>Leaves the room (or the wait) for home.</summary>
    public void ActionLeave()
    {
        SoundManager.Instance?.Play(SoundNames.TapButton);
        Leave();
    }

    /// <summary>
    /// Shows the handshake of a rematch, which runs in the room of the match that ended: the board being prepared,
    /// against <paramref name="opponent"/>, with no search and no Leave.
    /// </summary>
    public void ShowRematch(string opponent)
    {
        ArgumentNullException.ThrowIfNull(opponent);
        CanvasController.Instance?.ShowCanvas(ScreenKind.WaitingRoom);
        _restartJoinProcess = false;
        ShowLeave(false);
        StopBar();
        SetStatus("RETRIEVING_BOARD");
        _versus?.Set("REMATCH", title => opponent.Length == 0 ? title : $"{title} · {opponent}");
    }

    /// <inheritdoc/>
    protected override void Start()
    {
        ButtonLeave?.OnClick.AddListener(ActionLeave);
        foreach (var (kind, handler) in Subscriptions())
        {
            EventManager.StartListening(kind, handler);
        }

        if (Room is { } room)
        {
            room.Joined += OnJoinedRoom;
            room.PlayerEntered += OnPlayerJoinedRoom;
            room.JoinFailed += OnJoinRoomFail;
        }
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        foreach (var (kind, handler) in Subscriptions())
        {
            EventManager.StopListening(kind, handler);
        }

        if (Room is { } room)
        {
            room.Joined -= OnJoinedRoom;
            room.PlayerEntered -= OnPlayerJoinedRoom;
            room.JoinFailed -= OnJoinRoomFail;
            room.Left -= OnLeaveRoom;
        }
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (!_barRunning)
        {
            return;
        }

        SetFill(_barTime);
        _barTime += Time.DeltaTime / BarSeconds;
    }

    private (GameEvent Kind, Action<EventParam> Handler)[] Subscriptions() =>
    [
        (GameEvent.WaitingForJoin, OnWaitingRoom),
        (GameEvent.SyncTimedOut, OnGameSyncTimeout),
        (GameEvent.FriendlyGameAccepted, OnWaitingFriendlyRoom),
        (GameEvent.LoadBoard, OnLoadBoard),
    ];

    private void OnWaitingRoom(EventParam param)
    {
        ShowLeave(false);
        if (Room is null)
        {
            return;
        }

        if (!IsInternetConnection() || !Room.IsConnected())
        {
            if (!IsInternetConnection())
            {
                PopupController.Instance?.ShowPopUp(PopupKind.NoInternet);
            }

            // The search is asked just before the screen shows: going home at once would be undone by that.
            Invoke(GiveUpSearch, 0f, nameof(GiveUpSearch));
            return;
        }

        Room.SetPlayerInformation();
        Room.JoinRoom(null);
        SetStatus("JOINING_ROOM");
        RestartBar();
    }

    private void GiveUpSearch()
    {
        CanvasController.Instance?.ShowCanvas(ScreenKind.Home);
        PopupController.Instance?.ShowPopUp(PopupKind.SomethingWasWrong);
    }

    private void OnWaitingFriendlyRoom(EventParam param)
    {
        ShowLeave(false);
        if (Room is null || Services is null)
        {
            return;
        }

        Room.SetPlayerInformation();
        Room.JoinFriendlyRoom(Services.FriendlyMatchRoomName);
        SetStatus("JOINING_ROOM");
        var friend = Services.FriendlyMatchFriendName;
        _versus?.Set("FRIENDLY_GAME", title => friend.Length == 0 ? title : $"{title} · {friend}");
    }

    private void OnJoinedRoom(RoomJoin joined)
    {
        _restartJoinProcess = false;
        if (Room is { PlayersInRoom: > 1 })
        {
            SetStatus("RETRIEVING_BOARD");
            StopBar();
            return;
        }

        if (Services is { IsFriendlyMatch: true, FriendlyMatchFriendName: { Length: > 0 } friend })
        {
            StatusKey = "WAITING_FOR_FRIEND";
            _status?.Set(StatusKey, text => text.Replace("{NAME}", friend, StringComparison.Ordinal));
        }
        else
        {
            SetStatus("WAITING_OPPONENT");
        }

        ShowLeave(true);
    }

    private void OnPlayerJoinedRoom(RoomPlayer player)
    {
        SetStatus("PLAYER_FOUND");
        ShowLeave(false);
        StopBar();
    }

    private void OnLoadBoard(EventParam param)
    {
        SetStatus("RETRIEVING_BOARD");
        ShowLeave(false);
        StopBar();
    }

    private void OnGameSyncTimeout(EventParam param)
    {
        SetStatus("SYNC_TIMEOUT");
        _restartJoinProcess = true;
        if (Room is null || Services is { IsFriendlyMatch: true })
        {
            Leave();
            PopupController.Instance?.ShowPopUp(PopupKind.SomethingWasWrong);
            return;
        }

        Room.Left -= OnLeaveRoom;
        Room.Left += OnLeaveRoom;
        Room.LeaveRoom();
    }

    /// <summary>Back from the timed-out room: a new search, unless a room was joined in between.</summary>
    private void OnLeaveRoom()
    {
        Room?.Left -= OnLeaveRoom;
        if (!_restartJoinProcess || Room is null)
        {
            return;
        }

        RestartBar();
        Room.JoinRoom(null);
    }

    private void OnJoinRoomFail(string? message)
    {
        PopupController.Instance?.ShowPopUp(PopupKind.SomethingWasWrong);
        CanvasController.Instance?.ShowCanvas(ScreenKind.Home);
    }

    private void Leave()
    {
        _restartJoinProcess = false;
        _barRunning = false;
        Room?.Left -= OnLeaveRoom;
        Room?.LeaveRoom();
        CanvasController.Instance?.ShowCanvas(ScreenKind.Home);
        EventManager.TriggerEvent(GameEvent.LeaveButtonPressed);
    }

    private void RestartBar()
    {
        _barTime = 0f;
        _barRunning = true;
        SetFill(0f);
        ShowProgress(true);
    }

    /// <summary>The search is over (or there is none): the bar and its percentage go.</summary>
    private void StopBar()
    {
        _barRunning = false;
        ShowProgress(false);
    }

    private void ShowProgress(bool shown)
    {
        ImgFill?.GameObject.Parent?.SetActive(shown);
        PercentText?.GameObject.SetActive(shown);
    }

    private void SetFill(float t)
    {
        var fill = Math.Clamp(t, 0f, 1f);
        if (ImgFill is not null)
        {
            ImgFill.FillAmount = fill;
        }

        if (PercentText is not null)
        {
            PercentText.Value = (int)(fill * 100f) + "%";
        }
    }

    private void SetStatus(string key)
    {
        StatusKey = key;
        _status?.Set(key);
    }

    private void ShowLeave(bool shown) => _buttonLeaveGO?.SetActive(shown);

    /// <summary>Builds the screen on <paramref name="screen"/>.</summary>
    internal static WaitingRoomUI Build(GameObject screen, bool reducedMotion)
    {
        var ui = screen.AddComponent<WaitingRoomUI>();
        ShellWidgets.Background(screen);
        var search = Widgets.Placed(screen, "Search", new Vector2(240f, 240f), new Vector2(0f, 170f));
        Widgets.Shape(search, MatchPalette.PanelShade, ImageShape.Circle).OutlineColor = Color.White.WithAlpha(0.12f);
        var orbit = Widgets.Filling(search, "Orbit");
        const int orbitTiles = 4; // a four-letter word of the interface language, round the ring
        for (var i = 0; i < orbitTiles; i++)
        {
            var angle = i * MathF.PI / 2f;
            var tile = ShellWidgets.TileWord(orbit, "Tile", " ", 62f, new Vector2(MathF.Cos(angle) * 80f, MathF.Sin(angle) * 80f),
                i == 0 ? MatchPalette.SelectedAmber : null);
            ShellWidgets.BindTileLetter(tile.GetComponentInChildren<Text>()!, "TILES_WAITING", i);
            if (!reducedMotion)
            {
                // The tiles pop one after another round the ring, like a search going round.
                var delay = i * 0.3f;
                ShellWidgets.Loop(tile, "Wave", clip => clip
                    .Scale(tile.RectTransform, 1f, 1.18f, 0.25f, Engine.Animation.Ease.OutQuad, delay)
                    .Scale(tile.RectTransform, 1.18f, 1f, 0.35f, Engine.Animation.Ease.InQuad, delay + 0.25f)
                    .Scale(tile.RectTransform, 1f, 1f, WaveSeconds - 0.6f - delay, Engine.Animation.Ease.Linear, delay + 0.6f));
            }
        }

        var status = ShellWidgets.Localized(screen, "Status", new Vector2(460f, 90f), new Vector2(0f, -20f), "WAITING_OPPONENT", 32f, FontWeight.ExtraBold, Color.White);
        status.Wrap = true;
        ui._status = status.GameObject.GetComponent<LocalizedText>();
        var versus = ShellWidgets.Localized(screen, "Versus", new Vector2(460f, 40f), new Vector2(0f, -90f), "RANDOM_PLAYER", 24f, FontWeight.Bold, ScreenPalette.SoftText);
        ui._versus = versus.GameObject.GetComponent<LocalizedText>();
        ui.ImgFill = ShellWidgets.Bar(screen, "Progress", new Vector2(400f, 28f), new Vector2(0f, -160f), ShellWidgets.PlayGreen);
        ui.PercentText = ScreenWidgets.PlacedLabel(screen, "Percent", new Vector2(200f, 36f), new Vector2(0f, -205f), 24f, FontWeight.Bold, ScreenPalette.SoftText);
        ui.PercentText.Value = "0%";
        ui.ButtonLeave = ShellWidgets.LocalizedButton(screen, "Leave", new Vector2(260f, 80f), new Vector2(0f, -330f), ScreenPalette.Defeat, "LEAVE");
        ui._buttonLeaveGO = ui.ButtonLeave.GameObject;
        ui._buttonLeaveGO.SetActive(false);
        return ui;
    }
}
