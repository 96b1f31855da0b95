using System.Numerics;
using Quillfray.Engine.Animation;
using Quillfray.Engine.Core;
using Quillfray.Engine.UI;
using Quillfray.Game.Match;

namespace Quillfray.Game.UI;

/// <summary>The gameplay screen as built: the screen and the areas the match fills.</summary>
public sealed record GameplayScreen(GameplayUI UI, MatchLayout Layout);

/// <summary>
/// Lays out the gameplay screen on the portrait 540 × 960 canvas (y up, safe margins 24; on a landscape canvas
/// <see cref="GameplayLandscapeLayout"/> rearranges it): the top bar with both players, the
/// scores and the clock pill; the current word; the board; the power-up buttons; the found-words panel; and over
/// them the countdown and the result panel. The match's own widgets go into the areas of <see cref="MatchLayout"/>.
/// </summary>
public static class GameplayScreenBuilder
{
    /// <summary>Side of the square board area.</summary>
    public const float BoardSide = 440f;

    private const float Width = 492f;
    private const string ClockName = "Clock";
    private const float PointsFadeSeconds = 0.35f;
    private static readonly Vector2 AvatarOffset = new(190f, 20f);
    private static readonly Vector2 ClockSize = new(116f, 46f);
    private static readonly Vector2 MultiplierSize = new(44f, 28f);

    /// <summary>How far the clock pill grows at the top of its near-end pulse.</summary>
    private const float ClockPulse = 1.08f;

    /// <summary>Width of a player's name and level under the avatar: clear of the clock and its multiplier.</summary>
    private const float CardTextWidth = 128f;

    /// <summary>Builds the screen's widgets and a <see cref="GameplayUI"/> on <paramref name="screen"/> (which fills the canvas).</summary>
    public static GameplayScreen Build(GameObject screen, bool reducedMotion = false)
    {
        ArgumentNullException.ThrowIfNull(screen);
        var ui = screen.AddComponent<GameplayUI>();
        var background = Widgets.Filling(screen, "Background");
        ScreenWidgets.Backdrop(background);
        Widgets.Shape(Widgets.Placed(background, "GlowTop", new Vector2(520f, 520f), new Vector2(-230f, 380f)),
            Color.FromHex("#4338CA").WithAlpha(0.18f), ImageShape.Circle);
        Widgets.Shape(Widgets.Placed(background, "GlowBottom", new Vector2(620f, 620f), new Vector2(250f, -420f)),
            Color.FromHex("#7C3AED").WithAlpha(0.14f), ImageShape.Circle);

        var opponentFrozen = BuildTopBar(screen, ui, reducedMotion);
        var currentWordPanel = Widgets.Filling(screen, "CurrentWordPanel");
        var currentWord = BuildCurrentWord(currentWordPanel, ui, reducedMotion);
        ui.GOCurrentWordPanel = currentWordPanel;

        var boardPanel = Widgets.Placed(screen, "BoardPanel", new Vector2(BoardSide, BoardSide), new Vector2(0f, 10f));
        var boardArea = Widgets.Filling(boardPanel, "Board");
        ui.GOBoardPanel = boardPanel;

        var powerUps = Widgets.Placed(screen, "PowerUps", new Vector2(Width, 64f), new Vector2(0f, -262f));
        var freezeArea = Widgets.Placed(powerUps, "Freeze", new Vector2(260f, 64f), new Vector2(-116f, 0f));
        var shuffleArea = Widgets.Placed(powerUps, "Shuffle", new Vector2(200f, 64f), new Vector2(146f, 0f));
        ui.PowerUpButtonsPanel = powerUps;

        var foundWordsPanel = Widgets.Filling(screen, "FoundWordsPanel");
        var wordsBackdrop = Widgets.Placed(foundWordsPanel, "FoundWordsBackdrop", new Vector2(Width + 8f, 162f), new Vector2(0f, -387f));
        ScreenWidgets.Panel(wordsBackdrop, 22f).Color = MatchPalette.PanelShade.WithAlpha(0.45f);
        var wordsArea = Widgets.Placed(foundWordsPanel, "FoundWords", new Vector2(Width - 8f, 150f), new Vector2(0f, -387f));
        ui.GOFoundWordsPanel = foundWordsPanel;

        BuildCountDown(screen, ui, reducedMotion);
        ResultPanelBuilder.Build(screen, ui, reducedMotion);
        ui.BreakdownView = BreakdownPanelBuilder.Build(screen);

        var layout = new MatchLayout(screen, boardArea, wordsArea, currentWord, freezeArea, shuffleArea, opponentFrozen, WordRows: 2 * GameplayLandscapeLayout.LandscapeRowsPerColumn,
            ReducedMotion: reducedMotion, WordRowsShown: 4);
        return new GameplayScreen(ui, layout);
    }

    /// <summary>Gives the after-match words view the match's recorder and board.</summary>
    public static void AttachBreakdown(GameplayScreen screen, MatchObjects match)
    {
        ArgumentNullException.ThrowIfNull(screen);
        ArgumentNullException.ThrowIfNull(match);
        if (screen.UI.BreakdownView is { } view)
        {
            view.Timeline = match.Timeline;
            view.Board = match.Board;
        }
    }

    /// <summary>
    /// Moves the board's static multiplier badge beside the clock pill, as a small sticker on its right, so the
    /// near-end multiplier shows next to the time; the pulsing badge of its first five seconds pops in the same place.
    /// Both are children of the pill (they pulse with it) and, at the top of both pulses, clear the digits, the
    /// opponent's score above and the opponent's name and level to the right.
    /// </summary>
    public static void AttachMultiplierBadge(GameplayScreen screen, BoardController board)
    {
        ArgumentNullException.ThrowIfNull(screen);
        ArgumentNullException.ThrowIfNull(board);
        var clock = screen.UI.ImgTimePill?.GameObject;
        if (clock is null || board.Multiplier is not { } badge)
        {
            return;
        }

        PlaceBesideClock(badge, clock);
        if (board.TxtMultiplier is { } label)
        {
            label.FontSize = MultiplierSize.Y * 0.62f;
        }

        if (board.MultiplierEffect is { } effect)
        {
            PlaceBesideClock(effect.GameObject, clock); // after the sticker: drawn over it
            if (effect.TxtMultiplier is { } effectLabel)
            {
                effectLabel.FontSize = MultiplierSize.Y * 0.62f;
            }
        }
    }

    private static void PlaceBesideClock(GameObject badge, GameObject clock)
    {
        badge.SetParent(clock);
        var x = (ClockSize.X / 2f) + (MultiplierSize.X / 2f) + 7f; // clear of the pill even turned and pulsing
        badge.RectTransform.Place(new Vector2(0.5f, 0.5f), MultiplierSize, new Vector2(x, 0f));
        badge.RectTransform.Rotation = -8f;
        if (badge.GetComponent<Image>() is { } shape)
        {
            shape.CornerRadius = MultiplierSize.Y / 2f;
            shape.OutlineWidth = 2f;
        }
    }

    /// <summary>The top bar; returns the area where the opponent shows as frozen.</summary>
    private static GameObject BuildTopBar(GameObject screen, GameplayUI ui, bool reducedMotion)
    {
        var bar = Widgets.Placed(screen, "TopBar", new Vector2(Width + 8f, 150f), new Vector2(0f, 385f));
        var plate = ScreenWidgets.Panel(bar, 30f);
        plate.ShadowColor = MatchPalette.TileShadow;

        (ui.ImgPlayer1Avatar, ui.TxtPlayer1Username, ui.TxtPlayer1Coins, ui.TxtRank) = PlayerCard(bar, "Player", -1f, ScreenPalette.PlayerAccent);
        (ui.ImgPlayer2Avatar, ui.TxtPlayer2Username, ui.TxtPlayer2Coins, ui.TxtRankOpponent) = PlayerCard(bar, "Opponent", 1f, ScreenPalette.OpponentAccent);

        ui.TxtScore = Score(bar, "Score", -70f, ScreenPalette.PlayerAccent);
        ui.TxtScoreOpponent = Score(bar, "ScoreOpponent", 70f, ScreenPalette.OpponentAccent);
        ui.TxtVS = ScreenWidgets.PlacedLabel(bar, "VS", new Vector2(40f, 30f), new Vector2(0f, 34f), 18f, FontWeight.Bold, ScreenPalette.SoftText);

        var pill = Widgets.Placed(bar, ClockName, ClockSize, new Vector2(0f, -34f));
        ui.ImgTimePill = Widgets.Shape(pill, ScreenPalette.ClockRest, ImageShape.RoundedRect, ClockSize.Y / 2f);
        ui.ImgTimePill.OutlineColor = Color.White.WithAlpha(0.85f);
        ui.ImgTimePill.OutlineWidth = 3f;
        ui.ImgTimePill.BottomEdgeHeight = 5f;
        ui.TxtTime = Widgets.Label(Widgets.Filling(pill, "Time"), 28f, FontWeight.ExtraBold, Color.White);
        if (!reducedMotion)
        {
            ui.AnimTimeWarning = ScreenWidgets.Tween(pill, "Pulse",
                clip => clip.Scale(pill.RectTransform, 1f, ClockPulse, 0.45f, Ease.InOutSine), WrapMode.PingPong);
            ui.AnimTimeWarning.DefaultClip = "Pulse";
            ui.AnimTimeWarning.Enabled = false;
        }

        // The opponent shows as frozen over its own avatar, under the level badge: a place of its own in the bar.
        var avatar = ui.ImgPlayer2Avatar.GameObject;
        var frozen = Widgets.Placed(avatar, "OpponentFrozen", avatar.RectTransform.Size, Vector2.Zero);
        frozen.SetSiblingIndex(ui.TxtRankOpponent.GameObject.Parent!.SiblingIndex);
        return frozen;
    }

    private static (AvatarView Avatar, Text Name, Text Level, Text Rank) PlayerCard(GameObject bar, string name, float side, Color accent)
    {
        var avatar = AvatarView.Build(bar, name + "Avatar", 70f, new Vector2(side * AvatarOffset.X, AvatarOffset.Y), accent);
        var badge = Widgets.Placed(avatar.GameObject, "Rank", new Vector2(30f, 30f), new Vector2(-side * 28f, -26f));
        var badgeShape = Widgets.Shape(badge, accent, ImageShape.Circle);
        badgeShape.OutlineColor = Color.White;
        badgeShape.OutlineWidth = 2f;
        var rank = Widgets.Label(Widgets.Filling(badge, "Value"), 14f, FontWeight.ExtraBold, Color.White);

        var userName = ScreenWidgets.PlacedLabel(bar, name + "Name", new Vector2(CardTextWidth, 26f), new Vector2(side * AvatarOffset.X, -36f),
            19f, FontWeight.ExtraBold, Color.White);
        var level = ScreenWidgets.PlacedLabel(bar, name + "Level", new Vector2(CardTextWidth, 20f), new Vector2(side * AvatarOffset.X, -60f),
            15f, FontWeight.Bold, ScreenPalette.SoftText);
        return (avatar, userName, level, rank);
    }

    private static Text Score(GameObject bar, string name, float x, Color accent)
    {
        // Between the "VS" and the avatar, with a gap to each even when the text size fills the box.
        var score = ScreenWidgets.PlacedLabel(bar, name, new Vector2(92f, 58f), new Vector2(x, 32f), 46f, FontWeight.ExtraBold, Color.White);
        score.OutlineColor = accent;
        score.OutlineWidth = 3f;
        score.ShadowColor = MatchPalette.TileShadow;
        return score;
    }

    /// <summary>The current word (the object that rumbles and carries the bubbles) and the points of the last word.</summary>
    private static GameObject BuildCurrentWord(GameObject panel, GameplayUI ui, bool reducedMotion)
    {
        var word = Widgets.Placed(panel, "CurrentWord", new Vector2(380f, 56f), new Vector2(-20f, 270f));
        ui.TxtPlayerWord = Widgets.Label(Widgets.Filling(word, "Word"), 40f, FontWeight.ExtraBold, Color.White);
        ui.TxtPlayerWord.ShadowColor = MatchPalette.TileShadow;

        var points = Widgets.Placed(panel, "WordPoints", new Vector2(100f, 50f), new Vector2(200f, 270f));
        ui.TxtWordPoints = Widgets.Label(points, 32f, FontWeight.ExtraBold, ScreenPalette.Gold);
        ui.TxtWordPoints.OutlineColor = Color.FromHex("#92400E");
        ui.TxtWordPoints.OutlineWidth = 2f;
        var rest = points.RectTransform.AnchoredPosition;
        ui.AnimationPoints = ScreenWidgets.Tween(points, "Pop", clip => reducedMotion
            ? clip.Fade(ui.TxtWordPoints, 1f, 1f, PointsFadeSeconds)
            : clip.Scale(points.RectTransform, 0.4f, 1f, 0.35f, Ease.OutBack)
                .Move(points.RectTransform, rest - new Vector2(0f, 16f), rest, 0.35f, Ease.OutQuad));
        ui.AnimationPoints.DefaultClip = "Pop";
        ui.AnimationPoints.Enabled = false;
        return word;
    }

    private static void BuildCountDown(GameObject screen, GameplayUI ui, bool reducedMotion)
    {
        var panel = ScreenWidgets.Veil(screen, "CountDown");
        var disc = Widgets.Placed(panel, "Disc", new Vector2(220f, 220f), new Vector2(0f, 10f));
        var shape = Widgets.Shape(disc, ScreenPalette.PlayerAccent, ImageShape.Circle);
        shape.OutlineColor = Color.White;
        shape.OutlineWidth = 8f;
        shape.ShadowColor = MatchPalette.TileShadow;
        ui.TxtCountDown = Widgets.Label(Widgets.Filling(disc, "Number"), 130f, FontWeight.ExtraBold, Color.White);
        ui.TxtCountDown.ShadowColor = Color.FromHex("#92400E");
        ui.TxtCountDown.ShadowOffset = new Vector2(0f, -5f);
        if (!reducedMotion)
        {
            ui.AnimCountDown = ScreenWidgets.Tween(disc, "Show", clip => clip.Scale(disc.RectTransform, 1.45f, 1f, 0.35f, Ease.OutBack));
        }

        ui.GOCountDownPanel = panel;
        panel.SetActive(false);
    }
}
