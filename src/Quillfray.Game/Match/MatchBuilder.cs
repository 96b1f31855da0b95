using System.Numerics;
using Quillfray.Engine.Animation;
using Quillfray.Engine.Core;
using Quillfray.Engine.UI;
using Quillfray.Game.Core;

namespace Quillfray.Game.Match;

/// <summary>
/// Where the match's widgets go: objects the screen has already placed and sized. The builder fills each one.
/// </summary>
/// <param name="Root">An object that stays active for the whole run; the match's controllers live on it.</param>
/// <param name="BoardArea">The square area of the board (the tiles, the path, the frozen mark, the multiplier badges).</param>
/// <param name="WordsArea">The found-words panel.</param>
/// <param name="CurrentWordArea">The screen's current-word text: it rumbles.</param>
/// <param name="FreezeButtonArea">The freeze button with its charge.</param>
/// <param name="ShuffleButtonArea">The shuffle button with its uses.</param>
/// <param name="OpponentFrozenArea">Where the opponent is shown as frozen (beside the opponent's card).</param>
/// <param name="WordRows">Rows of the found-words panel.</param>
/// <param name="WordRowsShown">Rows of the found-words panel shown in each of its two columns.</param>
/// <param name="ReducedMotion">The player asked for less motion: no pulsing badge, no rumble, no sparkles.</param>
public sealed record MatchLayout(
    GameObject Root,
    GameObject BoardArea,
    GameObject WordsArea,
    GameObject CurrentWordArea,
    GameObject FreezeButtonArea,
    GameObject ShuffleButtonArea,
    GameObject OpponentFrozenArea,
    int WordRows = 6,
    bool ReducedMotion = false,
    int WordRowsShown = 3);

/// <summary>The match's controllers, as built into a <see cref="MatchLayout"/>.</summary>
public sealed record MatchObjects(
    GameplayController Flow,
    BoardController Board,
    InputController Input,
    ScoreController Score,
    ScoreWordsPanel WordsPanel,
    Freeze Freeze,
    Shuffle Shuffle,
    PowerX2 PowerX2,
    BoardModifiers Modifiers,
    BotController Bot,
    KeyboardWordEntry Keyboard,
    MatchTimeline Timeline,
    OpponentFeed OpponentFeed);

/// <summary>Builds the match engine and its widgets into the areas of a screen and wires them together.</summary>
public static class MatchBuilder
{
    private static readonly Color FreezeBlue = Color.FromHex("#3B82F6");
    private static readonly Color ShuffleViolet = Color.FromHex("#8B5CF6");

    /// <summary>
    /// Adds every controller and widget, and the match's <see cref="OpponentFeed"/>, which the bot and the room client
    /// feed and the score keeper, the board and the freeze listen to. The bot lives on an object of its own that
    /// survives scene changes; an existing bot is reused and plays into this match from now on. The game's log goes to the runtime's logger unless one was set. Call it once per
    /// screen, let one frame run (the controllers start listening), then raise <c>LoadBoard</c> and <c>GameStart</c>.
    /// </summary>
    public static MatchObjects Build(MatchLayout layout)
    {
        ArgumentNullException.ThrowIfNull(layout);
        var root = layout.Root;
        GameLog.UseIfUnset(root.Runtime.GetLogger(typeof(EventManager)));
        var feed = new OpponentFeed();
        var board = BuildBoard(layout.BoardArea, layout.ReducedMotion);
        board.OpponentFeed = feed;
        var input = root.AddComponent<InputController>();
        var score = root.AddComponent<ScoreController>();
        score.OpponentFeed = feed;
        input.ScoreController = score;
        LetterPathView.Build(layout.BoardArea, input, 22f);

        var panel = ScoreWordsPanel.Build(layout.WordsArea, layout.WordRows, layout.WordRowsShown, layout.BoardArea);
        panel.SetCurrentWordTarget(layout.CurrentWordArea, layout.ReducedMotion);
        score.ScoreWordsPanel = panel;
        var keyboard = root.AddComponent<KeyboardWordEntry>();
        keyboard.Board = board;
        keyboard.Path = input;
        keyboard.WordsPanel = panel;

        var powerX2 = root.AddComponent<PowerX2>();
        var modifiers = root.AddComponent<BoardModifiers>();
        modifiers.ModifierPowerX2 = powerX2;
        var freeze = BuildFreeze(root, layout);
        freeze.OpponentFeed = feed;
        var shuffle = BuildShuffle(root, layout.ShuffleButtonArea, board);

        var flow = root.AddComponent<GameplayController>();
        flow.BoardController = board;
        flow.InputController = input;
        flow.ScoreController = score;
        flow.OpponentFeed = feed;

        var timeline = root.AddComponent<MatchTimeline>();
        timeline.Flow = flow;
        timeline.Board = board;
        timeline.Freeze = freeze;
        timeline.Score = score;

        var bot = BotController.Instance ?? root.Runtime.CreateObject(nameof(BotController)).AddComponent<BotController>();
        bot.OpponentFeed = feed;
        return new MatchObjects(flow, board, input, score, panel, freeze, shuffle, powerX2, modifiers, bot, keyboard, timeline, feed);
    }

    private static BoardController BuildBoard(GameObject area, bool reducedMotion)
    {
        var size = area.RectTransform.Size;
        var side = Math.Min(size.X, size.Y);
        var plate = Widgets.Placed(area, "Backplate", new Vector2(side + 16f, side + 16f), Vector2.Zero);
        Widgets.Shape(plate, MatchPalette.PanelShade, ImageShape.RoundedRect, 28f);

        var board = area.AddComponent<BoardController>();
        board.ReducedMotion = reducedMotion;
        var badge = Widgets.Placed(area, "Multiplier", new Vector2(78f, 44f), new Vector2((side / 2f) - 20f, (side / 2f) + 4f));
        var badgeShape = Widgets.Shape(badge, MatchPalette.OpponentCoral, ImageShape.RoundedRect, 22f);
        badgeShape.OutlineColor = Color.White;
        badgeShape.OutlineWidth = 3f;
        var badgeLabel = Widgets.Filling(badge, "Label");
        board.TxtMultiplier = Widgets.Label(badgeLabel, 28f, FontWeight.ExtraBold, Color.White);
        badge.SetActive(false);
        board.Multiplier = badge;
        board.MultiplierEffect = BoardMultiplier.Build(area, new Vector2(120f, 64f), new Vector2(0f, side / 2f), reducedMotion);
        return board;
    }

    private static Freeze BuildFreeze(GameObject root, MatchLayout layout)
    {
        var freeze = root.AddComponent<Freeze>();
        var (button, label, extra) = CandyButton(layout.FreezeButtonArea, FreezeBlue);
        freeze.ButtonFreeze = button;
        var charge = Widgets.Filling(button.GameObject, "Charge");
        charge.SetSiblingIndex(1);
        freeze.ImgCharge = Widgets.Shape(charge, Color.White.WithAlpha(0.28f), ImageShape.RoundedRect, button.RectTransform.Size.Y / 2f);
        freeze.ImgCharge.FillMethod = FillMethod.Horizontal;
        freeze.ImgCharge.FillAmount = 0f;
        freeze.TextFreeze = label;
        freeze.TextCount = extra;
        Widgets.Snowflake(button.GameObject, button.RectTransform.Size.Y * 0.5f, Color.White)
            .RectTransform.AnchoredPosition = new Vector2((-button.RectTransform.Size.X / 2f) + (button.RectTransform.Size.Y * 0.45f), 0f);

        (freeze.GOFreezeP1, freeze.TextTimerP1, freeze.PSPlayer1) = FrozenBadge(layout.BoardArea, "FrozenP1", 1f);
        (freeze.GOFreezeP2, freeze.TextTimerP2, freeze.PSPlayer2) = FrozenBadge(layout.OpponentFrozenArea, "FrozenP2", 0.55f);
        return freeze;
    }

    private static Shuffle BuildShuffle(GameObject root, GameObject area, BoardController board)
    {
        var shuffle = root.AddComponent<Shuffle>();
        var (button, label, _) = CandyButton(area, ShuffleViolet);
        shuffle.BtnShuffle = button;
        shuffle.Board = board;
        shuffle.TxtNumOfUses = label;
        label.FontSize = button.RectTransform.Size.Y * 0.42f;
        label.RectTransform.AnchoredPosition = label.RectTransform.AnchoredPosition with { Y = 0f };

        // The mark: four small tiles, the top pair tilted, as if the board were being mixed.
        var height = button.RectTransform.Size.Y;
        var mark = Widgets.Placed(button.GameObject, "Mark", new Vector2(height * 0.6f, height * 0.6f),
            new Vector2((-button.RectTransform.Size.X / 2f) + (height * 0.48f), 0f));
        for (var i = 0; i < 4; i++)
        {
            var square = Widgets.Placed(mark, "Square", new Vector2(height * 0.24f, height * 0.24f),
                new Vector2((i % 2 == 0 ? -1 : 1) * height * 0.14f, (i < 2 ? 1 : -1) * height * 0.14f));
            square.RectTransform.Rotation = i < 2 ? 18f : 0f;
            Widgets.Shape(square, MatchPalette.TileCream, ImageShape.RoundedRect, height * 0.05f);
        }

        return shuffle;
    }

    /// <summary>A candy pill button filling <paramref name="area"/>: a main label and a small second line.</summary>
    private static (Button Button, Text Label, Text Extra) CandyButton(GameObject area, Color color)
    {
        var size = area.RectTransform.Size;
        var face = Widgets.Filling(area, "Button");
        var button = Widgets.CandyPill(face, color);

        var textWidth = size.X - (size.Y * 0.9f);
        var textX = size.Y * 0.4f;
        var label = Widgets.Placed(face, "Label", new Vector2(textWidth, size.Y * 0.5f), new Vector2(textX, size.Y * 0.12f));
        var labelText = Widgets.Label(label, size.Y * 0.3f, FontWeight.ExtraBold, Color.White);
        var extra = Widgets.Placed(face, "Extra", new Vector2(textWidth, size.Y * 0.4f), new Vector2(textX, -size.Y * 0.2f));
        var extraText = Widgets.Label(extra, size.Y * 0.26f, FontWeight.Bold, Color.White.WithAlpha(0.9f));
        return (button, labelText, extraText);
    }

    /// <summary>An ice badge with a snowflake, a timer and falling flakes, centred in <paramref name="area"/>, hidden.</summary>
    private static (GameObject Badge, Text Timer, ParticleEmitter Flakes) FrozenBadge(GameObject area, string name, float scale)
    {
        var size = new Vector2(170f, 72f) * scale;
        var badge = Widgets.Placed(area, name, size, Vector2.Zero);
        var shape = Widgets.Shape(badge, MatchPalette.FrozenIce.WithAlpha(0.92f), ImageShape.RoundedRect, size.Y / 2f);
        shape.OutlineColor = MatchPalette.IceMark;
        shape.OutlineWidth = 3f;
        shape.ShadowColor = MatchPalette.TileShadow;
        Widgets.Snowflake(badge, size.Y * 0.62f, MatchPalette.IceMark).RectTransform.AnchoredPosition = new Vector2(-size.X * 0.3f, 0f);
        var timer = Widgets.Placed(badge, "Timer", new Vector2(size.X * 0.6f, size.Y), new Vector2(size.X * 0.16f, 0f));
        var timerText = Widgets.Label(timer, size.Y * 0.5f, FontWeight.ExtraBold, MatchPalette.IceInk);

        var flakes = Widgets.Placed(badge, "Flakes", Vector2.One, new Vector2(0f, size.Y * 0.4f)).AddComponent<ParticleEmitter>();
        flakes.Loop = true;
        flakes.BurstCount = 10;
        flakes.RatePerSecond = 14f;
        flakes.SpawnRadius = size.X * 0.45f;
        flakes.SpeedMin = 20f;
        flakes.SpeedMax = 60f;
        flakes.Direction = 270f;
        flakes.Spread = 60f;
        flakes.Gravity = new Vector2(0f, -40f);
        flakes.StartColor = MatchPalette.IceMark;
        flakes.EndColor = MatchPalette.IceMark.WithAlpha(0f);
        flakes.StartSize = 9f * scale;
        flakes.EndSize = 3f * scale;
        flakes.Shape = ParticleShape.Star;
        badge.SetActive(false);
        return (badge, timerText, flakes);
    }
}
