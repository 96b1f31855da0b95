using System.Numerics;
using Quillfray.Engine.Core;
using Quillfray.Engine.UI;
using Quillfray.Game.Match;

namespace Quillfray.Game.UI;

/// <summary>
/// Arranges the match screen for a landscape canvas (<see cref="CanvasShape"/>): the clock and the current word at the
/// top of the middle, the board under them, larger; each player's card (avatar, name, level, score) at the top of
/// its side with the player's word column under it, larger, the player on the left, and the player's power-ups at
/// the foot of the player's side. It only moves, sizes and scales what the screen builder made (and shows a plate
/// behind each side's card and words), so every part keeps its state; on a portrait canvas every part is back exactly
/// where the builder put it. It follows the canvas's size live, before each frame is drawn.
/// </summary>
public sealed class GameplayLandscapeLayout : Behaviour
{
    /// <summary>Width of each side's column.</summary>
    private const float SideWidth = 300f;

    /// <summary>Word rows shown in each column in landscape.</summary>
    internal const int LandscapeRowsPerColumn = 9;

    /// <summary>How much larger a word row is drawn in landscape.</summary>
    private const float RowScale = 1.2f;

    private const float Margin = 24f;
    private const float Top = 480f - Margin;
    private const float BoardPlate = GameplayScreenBuilder.BoardSide + 16f;
    private const float MinBoardScale = 1.1f;
    private const float MaxBoardScale = 1.5f;
    private const float ClockY = 433f;
    private const float CurrentWordY = 372f;
    private const float CardHeight = 290f;
    private const float WordsTop = Top - CardHeight - 16f;
    private const float FreezeY = -310f;
    private const float ShuffleY = -386f;

    private readonly List<(RectTransform Transform, Vector2 Position, Vector2 Size, Vector2 Scale)> _portrait = [];
    private Parts? _parts;
    private Vector2 _laidOutFor;
    private int _portraitRowsPerColumn;
    private float _rowHeight;

    /// <summary>Whether the screen is laid out in landscape now.</summary>
    public bool IsLandscape { get; private set; }

    /// <summary>
    /// Adds the layout to the match screen <paramref name="screen"/> once it is built: the screen's widgets, the
    /// match's word panel and the button that opens "Leave the match?".
    /// </summary>
    public static GameplayLandscapeLayout Attach(GameObject screen, GameplayUI ui, ScoreWordsPanel words, Button? leave)
    {
        ArgumentNullException.ThrowIfNull(screen);
        ArgumentNullException.ThrowIfNull(ui);
        ArgumentNullException.ThrowIfNull(words);
        var layout = screen.AddComponent<GameplayLandscapeLayout>();
        layout._parts = Parts.Find(ui, words, leave);
        layout.RememberPortrait();
        return layout;
    }

    /// <inheritdoc/>
    protected override void OnEnable() => Follow();

    /// <inheritdoc/>
    protected override void LateUpdate() => Follow();

    private void Follow()
    {
        var canvas = Runtime.CanvasSize;
        if (_parts is null || canvas == _laidOutFor)
        {
            return;
        }

        _laidOutFor = canvas;
        if (CanvasShape.IsLandscape(canvas))
        {
            LayOutLandscape(_parts, canvas.X);
        }
        else if (IsLandscape)
        {
            RestorePortrait(_parts);
        }
    }

    private void RememberPortrait()
    {
        var parts = _parts!;
        foreach (var part in parts.Moved())
        {
            var transform = part.RectTransform;
            _portrait.Add((transform, transform.AnchoredPosition, transform.SizeDelta, transform.LocalScale));
        }

        _portraitRowsPerColumn = parts.Words.RowsPerColumn;
        _rowHeight = parts.WordsArea.RectTransform.Size.Y / _portraitRowsPerColumn;
    }

    private void RestorePortrait(Parts parts)
    {
        foreach (var (transform, position, size, scale) in _portrait)
        {
            transform.AnchoredPosition = position;
            transform.SizeDelta = size;
            transform.LocalScale = scale;
        }

        ShowLandscapeLook(parts, false);
        parts.Words.ShowRowsPerColumn(_portraitRowsPerColumn);
        IsLandscape = false;
    }

    private void LayOutLandscape(Parts parts, float width)
    {
        if (IsLandscape)
        {
            RestorePortrait(parts); // from the builder's places, so a new width lays out afresh
        }

        // The board takes what the two sides leave of the width; the sides move out a little into any room left over.
        var boardScale = Math.Clamp((width - (2f * (SideWidth + (3f * Margin)))) / BoardPlate, MinBoardScale, MaxBoardScale);
        var plateHalf = BoardPlate * boardScale / 2f;
        var room = (width / 2f) - plateHalf - SideWidth - (2f * Margin);
        var side = plateHalf + Margin + (SideWidth / 2f) + Math.Clamp(room / 2f, 0f, 60f);
        var boardTop = CurrentWordY - 40f;

        MoveTo(parts.Clock, new Vector2(0f, ClockY));
        if (parts.Leave is { } leave)
        {
            MoveTo(leave, new Vector2(-150f, ClockY));
        }

        Shift(parts.CurrentWordPanel, new Vector2(0f, CurrentWordY - parts.CurrentWord.RectTransform.WorldCenter.Y + ScreenCentre().Y));
        MoveTo(parts.Board, new Vector2(0f, boardTop - plateHalf));
        parts.Board.RectTransform.LocalScale = new Vector2(boardScale);

        PlaceCard(parts.PlayerCard, -side);
        PlaceCard(parts.OpponentCard, side);
        MoveTo(parts.Freeze, new Vector2(-side, FreezeY));
        MoveTo(parts.Shuffle, new Vector2(-side, ShuffleY));

        var rowHeight = _rowHeight * RowScale;
        var wordsHeight = rowHeight * LandscapeRowsPerColumn;
        var wordsY = WordsTop - (wordsHeight / 2f);
        MoveTo(parts.WordsArea, new Vector2(0f, wordsY));
        parts.WordsArea.RectTransform.SizeDelta = parts.WordsArea.RectTransform.SizeDelta with { Y = wordsHeight };
        foreach (var row in parts.Words.WordsList)
        {
            foreach (var (half, x) in (ReadOnlySpan<(GameObject?, float)>)[(row.PlayerWord, -side), (row.OpponentWord, side)])
            {
                half!.RectTransform.AnchoredPosition = new Vector2(x, 0f);
                half.RectTransform.LocalScale = new Vector2(RowScale);
            }
        }

        var newestRow = WordsTop - (rowHeight / 2f);
        MoveTo(parts.RepeatedBubble, new Vector2(-side, newestRow));
        MoveTo(parts.TakenBubble, new Vector2(side, newestRow));

        ShowLandscapeLook(parts, true);
        PlacePlate(parts.PlayerCardPlate, new Vector2(-side, Top - (CardHeight / 2f)), CardHeight);
        PlacePlate(parts.OpponentCardPlate, new Vector2(side, Top - (CardHeight / 2f)), CardHeight);
        PlacePlate(parts.PlayerWordsPlate, new Vector2(-side, wordsY), wordsHeight + 16f);
        PlacePlate(parts.OpponentWordsPlate, new Vector2(side, wordsY), wordsHeight + 16f);
        parts.Words.ShowRowsPerColumn(LandscapeRowsPerColumn);
        IsLandscape = true;
    }

    /// <summary>A card down its side's column from the top: the avatar, the name and level under it, the score; all larger.</summary>
    private void PlaceCard(Card card, float x)
    {
        MoveTo(card.Avatar, new Vector2(x, Top - 70f));
        card.Avatar.RectTransform.LocalScale = new Vector2(1.4f);
        PlaceText(card.Name, new Vector2(x, Top - 142f), 1.2f);
        PlaceText(card.Level, new Vector2(x, Top - 169f), 1.1f);
        MoveTo(card.Score, new Vector2(x, Top - 232f));
        card.Score.RectTransform.LocalScale = new Vector2(1.15f);
    }

    private void PlaceText(GameObject text, Vector2 centre, float scale)
    {
        MoveTo(text, centre);
        var transform = text.RectTransform;
        transform.SizeDelta = transform.SizeDelta with { X = (SideWidth - Margin) / scale };
        transform.LocalScale = new Vector2(scale);
    }

    private void PlacePlate(GameObject plate, Vector2 centre, float height)
    {
        plate.RectTransform.SizeDelta = new Vector2(SideWidth, height);
        MoveTo(plate, centre);
    }

    private static void ShowLandscapeLook(Parts parts, bool landscape)
    {
        foreach (var plate in parts.Plates())
        {
            plate.SetActive(landscape);
        }

        parts.TopBarPlate.Enabled = !landscape;
        parts.WordsBackdrop.SetActive(!landscape);
        parts.Versus.SetActive(!landscape); // nothing stands between the two sides but the board
    }

    /// <summary>Puts the pivot (the centre) of <paramref name="part"/> at <paramref name="centre"/>, measured from the screen's centre.</summary>
    private void MoveTo(GameObject part, Vector2 centre)
    {
        if (Matrix3x2.Invert(part.Parent!.RectTransform.WorldMatrix, out var toParent))
        {
            part.RectTransform.LocalPosition = Vector2.Transform(ScreenCentre() + centre, toParent);
        }
    }

    private static void Shift(GameObject part, Vector2 by) => part.RectTransform.AnchoredPosition += by;

    private Vector2 ScreenCentre() => RectTransform.WorldCenter;

    /// <summary>One player's card in the top bar.</summary>
    private sealed record Card(GameObject Avatar, GameObject Name, GameObject Level, GameObject Score);

    /// <summary>What the layout moves, found once on the built screen, and the plates it shows in landscape.</summary>
    private sealed record Parts(
        ScoreWordsPanel Words, GameObject WordsArea, GameObject WordsBackdrop, GameObject TakenBubble, GameObject RepeatedBubble,
        GameObject Clock, GameObject? Leave, GameObject CurrentWordPanel, GameObject CurrentWord, GameObject Board,
        GameObject Freeze, GameObject Shuffle, Card PlayerCard, Card OpponentCard, GameObject Versus, Image TopBarPlate,
        GameObject PlayerCardPlate, GameObject OpponentCardPlate, GameObject PlayerWordsPlate, GameObject OpponentWordsPlate)
    {
        public static Parts Find(GameplayUI ui, ScoreWordsPanel words, Button? leave)
        {
            var wordsArea = words.GameObject;
            var wordsPanel = wordsArea.Parent!;
            var topBar = ui.ImgTimePill!.GameObject.Parent!;
            var powerUps = ui.PowerUpButtonsPanel!;
            return new Parts(
                words, wordsArea, wordsPanel.Find("FoundWordsBackdrop")!, words.TakenAnimator!.GameObject, words.RepeatedAnimator!.GameObject,
                ui.ImgTimePill.GameObject, leave?.GameObject, ui.GOCurrentWordPanel!, ui.TxtPlayerWord!.GameObject.Parent!, ui.GOBoardPanel!,
                powerUps.Find("Freeze")!, powerUps.Find("Shuffle")!,
                new Card(ui.ImgPlayer1Avatar!.GameObject, ui.TxtPlayer1Username!.GameObject, ui.TxtPlayer1Coins!.GameObject, ui.TxtScore!.GameObject),
                new Card(ui.ImgPlayer2Avatar!.GameObject, ui.TxtPlayer2Username!.GameObject, ui.TxtPlayer2Coins!.GameObject, ui.TxtScoreOpponent!.GameObject),
                ui.TxtVS!.GameObject, topBar.GetComponent<Image>()!,
                Plate(topBar, "PlayerSide"), Plate(topBar, "OpponentSide"), Plate(wordsPanel, "PlayerWordsSide"), Plate(wordsPanel, "OpponentWordsSide"));
        }

        /// <summary>Everything whose place, size or scale the layout changes.</summary>
        public IEnumerable<GameObject> Moved()
        {
            GameObject?[] parts =
            [
                WordsArea, TakenBubble, RepeatedBubble, Clock, Leave, CurrentWordPanel, Board, Freeze, Shuffle,
                PlayerCard.Avatar, PlayerCard.Name, PlayerCard.Level, PlayerCard.Score,
                OpponentCard.Avatar, OpponentCard.Name, OpponentCard.Level, OpponentCard.Score,
            ];
            foreach (var part in parts)
            {
                if (part is not null)
                {
                    yield return part;
                }
            }

            foreach (var row in Words.WordsList)
            {
                yield return row.PlayerWord!;
                yield return row.OpponentWord!;
            }
        }

        public GameObject[] Plates() => [PlayerCardPlate, OpponentCardPlate, PlayerWordsPlate, OpponentWordsPlate];

        /// <summary>A side's plate, drawn first among <paramref name="parent"/>'s children, hidden until landscape.</summary>
        private static GameObject Plate(GameObject parent, string name)
        {
            var plate = Widgets.Placed(parent, name, new Vector2(SideWidth, SideWidth), Vector2.Zero);
            plate.SetSiblingIndex(0);
            ScreenWidgets.Panel(plate, 30f).ShadowColor = MatchPalette.TileShadow;
            plate.SetActive(false);
            return plate;
        }
    }
}
