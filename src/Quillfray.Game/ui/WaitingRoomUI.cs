using System.Numerics;
using Quillfray.Engine.Core;
using Quillfray.Engine.UI;
using Quillfray.Game.App;
using Quillfray.Game.Audio;
using Quillfray.Game.Core;
using Quillfray.Game.Localisation;
using Quillfray.Game.Match;
using Quillfray.Game.UI.Popups;

namespace Quillfray.Game.UI;

/// <summary>
/// The waiting room as a plain status screen: what is going on (looking for an opponent, preparing the board), a
/// little animation, and the leave button. A road that times out shows the something-went-wrong popup and goes home.
/// </summary>
public sealed class WaitingRoomUI : MainCanvas
{
    private const float WaveSeconds = 2f; // longer than the last tile's delay and pop

    private LocalizedText? _status;

    /// <summary>The leave button.</summary>
    public Button? BtnLeave { get; set; }

    /// <inheritdoc/>
    public override void OnBecameVisible() => _status?.Set("WAITING_OPPONENT");

    /// <summary>Leaves the waiting room for home.</summary>
    public void ActionLeave()
    {
        SoundManager.instance?.Play(SoundNames.TapButton);
        EventManager.TriggerEvent(EVENT_TYPE.PLAYER_PRESS_LEAVE_BUTTON);
        CanvasController.instance?.ShowCanvas(CANVAS_TYPE.Home);
    }

    /// <inheritdoc/>
    protected override void Start()
    {
        BtnLeave?.OnClick.AddListener(ActionLeave);
        EventManager.StartListening(EVENT_TYPE.PHOTON_SYNCTIMEOUT, OnSyncTimeout);
        EventManager.StartListening(EVENT_TYPE.LOAD_BOARD, OnLoadBoard);
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        EventManager.StopListening(EVENT_TYPE.PHOTON_SYNCTIMEOUT, OnSyncTimeout);
        EventManager.StopListening(EVENT_TYPE.LOAD_BOARD, OnLoadBoard);
    }

    private void OnLoadBoard(EventParam param) => _status?.Set("RETRIEVING_BOARD");

    private void OnSyncTimeout(EventParam param)
    {
        PopupController.instance?.ShowPopUp(POPUP_TYPE.SomethingWasWrong);
        CanvasController.instance?.ShowCanvas(CANVAS_TYPE.Home);
    }

    /// <summary>Builds the screen on <paramref name="screen"/>.</summary>
    internal static WaitingRoomUI Build(GameObject screen, bool reducedMotion)
    {
        var ui = screen.AddComponent<WaitingRoomUI>();
        ShellWidgets.Background(screen);
        var search = Widgets.Placed(screen, "Search", new Vector2(240f, 240f), new Vector2(0f, 150f));
        Widgets.Shape(search, MatchPalette.PanelShade, ImageShape.Circle).OutlineColor = Color.White.WithAlpha(0.12f);
        var orbit = Widgets.Filling(search, "Orbit");
        string letters = "WORD";
        for (var i = 0; i < letters.Length; i++)
        {
            var angle = i * MathF.PI / 2f;
            var tile = ShellWidgets.TileWord(orbit, "Tile", letters[i].ToString(), 62f, new Vector2(MathF.Cos(angle) * 80f, MathF.Sin(angle) * 80f),
                i == 0 ? MatchPalette.SelectedAmber : null);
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

        var status = ShellWidgets.Localized(screen, "Status", new Vector2(460f, 80f), new Vector2(0f, -40f), "WAITING_OPPONENT", 32f, FontWeight.ExtraBold, Color.White);
        status.Wrap = true;
        ui._status = status.GameObject.GetComponent<LocalizedText>();
        ShellWidgets.Localized(screen, "Versus", new Vector2(300f, 40f), new Vector2(0f, -110f), "RANDOM_PLAYER", 24f, FontWeight.Bold, ScreenPalette.SoftText);
        ui.BtnLeave = ShellWidgets.LocalizedButton(screen, "Leave", new Vector2(260f, 80f), new Vector2(0f, -330f), ScreenPalette.Defeat, "LEAVE");
        return ui;
    }
}
