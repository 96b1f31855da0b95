/*
 * Turns a match timeline into a chart fitted to its area, with every position running through one
 * mapping from match time and score to chart coordinates. Build must run first: it creates the
 * axis, bands, lines and labels once and keeps them in fields. Show then only moves, recolours and
 * hides those objects, so it can be called again with another timeline. It finds the score scale
 * first, because the lines, end labels and bands all use the mapping that depends on it.
 * Coordinates are relative to the area's centre, with y growing upwards.
 */
using System.Numerics;
using Quillfray.Engine.Core;
using Quillfray.Engine.UI;
using Quillfray.Game.Core;
using Quillfray.Game.Match;

namespace Quillfray.Game.UI;

/// <summary>
/// A small chart of both scores over the match time: a stepped line each (the player's thicker, each ending in a dot
/// and its final score), the near-end phase as a tinted band with the multiplier, and each freeze as an ice band with
/// a snowflake along the frozen player's edge (the player's at the bottom, the opponent's at the top).
/// </summary>
public sealed class ScoreChart : Behaviour
{
    /// <summary>
    /// Size of the pool made in Build; freezes past the twelfth in the timeline are not drawn.
    /// </summary>
    private const int MaxFreezeBands = 12;
    private const float EndLabelHeight = 22f;
    /// <summary>
    /// Width kept free at the right for the final scores: the time scale ends this far before the
    /// chart's side.
    /// </summary>
    private const float LabelColumn = 46f;

    private readonly List<GameObject> _freezeBands = [];
    /// <summary>
    /// This and the fields below stay null until Build sets them, and Show reads them without a
    /// check.
    /// </summary>
    private PolyLine? _playerLine;
    private PolyLine? _opponentLine;
    private GameObject? _nearEnd;
    private Text? _nearEndLabel;
    private Text? _playerEnd;
    private Text? _opponentEnd;
    private Text? _startTime;
    private Text? _endTime;

    /// <summary>Points of the player's line drawn last (for tests).</summary>
    public IReadOnlyList<Vector2> PlayerPoints => _playerLine?.Points ?? [];

    /// <summary>Points of the opponent's line drawn last.</summary>
    public IReadOnlyList<Vector2> OpponentPoints => _opponentLine?.Points ?? [];

    /// <summary>Freeze bands shown now.</summary>
    public int FreezeBandsShown { get; private set; }

    /// <summary>Draws <paramref name="timeline"/>.</summary>
    public void Show(MatchTimeline timeline, Color playerColor, Color opponentColor)
    {
        ArgumentNullException.ThrowIfNull(timeline);
        var size = RectTransform.Size;
        // At least one second, so an empty match does not divide by zero in the mapping below.
        var duration = Math.Max(1f, timeline.Duration);
        // The scale follows the highest score of either player at any sample, not just the final
        // one. Starting from 1 keeps the division valid while nobody has scored.
        var top = 1;
        foreach (var sample in timeline.Scores)
        {
            top = Math.Max(top, Math.Max(sample.Player, sample.Opponent));
        }

        // Times outside the match are clamped to the plot's ends, and the top score reaches 90% of
        // the height. In a 400 by 200 chart with duration 100 and top 50, time 50 and score 25
        // give x = -200 + 354 * 0.5 = -23 and y = -100 + 180 * 25 / 50 = -10.
        var plotWidth = size.X - LabelColumn;
        Vector2 At(float time, int score) =>
            new((-size.X / 2f) + (plotWidth * Math.Clamp(time / duration, 0f, 1f)), (-size.Y / 2f) + (size.Y * 0.9f * score / top));

        DrawSteps(_playerLine!, timeline.Scores, duration, sample => sample.Player, At);
        DrawSteps(_opponentLine!, timeline.Scores, duration, sample => sample.Opponent, At);
        _playerLine!.Color = playerColor;
        _opponentLine!.Color = opponentColor;
        var last = timeline.Scores.Count == 0 ? default : timeline.Scores[^1];
        var playerEnd = At(duration, last.Player).Y;
        var opponentEnd = At(duration, last.Opponent).Y;
        if (MathF.Abs(playerEnd - opponentEnd) < EndLabelHeight)
        {
            // Too close to tell apart: the higher score's label goes up, the other's down, half a label each.
            var middle = (playerEnd + opponentEnd) / 2f;
            // A tie counts as the player being first. Ends at 50 (player) and 40 have their middle
            // at 45, so the labels go to 56 and 34, exactly one label height apart before PlaceEnd
            // clamps them.
            var playerFirst = last.Player >= last.Opponent;
            playerEnd = middle + ((playerFirst ? 1f : -1f) * EndLabelHeight / 2f);
            opponentEnd = middle + ((playerFirst ? -1f : 1f) * EndLabelHeight / 2f);
        }

        PlaceEnd(_playerEnd!, playerEnd, last.Player, playerColor, size);
        PlaceEnd(_opponentEnd!, opponentEnd, last.Opponent, opponentColor, size);

        var nearEnd = timeline.NearEndAt;
        _nearEnd!.SetActive(nearEnd is not null);
        if (nearEnd is { } from)
        {
            // Only the x of the mapping matters here, so the score passed is an arbitrary 0.
            Span(_nearEnd, At(from, 0).X, At(duration, 0).X, size.Y);
            _nearEndLabel!.Value = NumberTexts.Times(GameConfig.MultiplierValue);
        }

        FreezeBandsShown = Math.Min(MaxFreezeBands, timeline.Freezes.Count);
        // Runs over the whole pool, not just the freezes, so bands left from an earlier Show are
        // hidden.
        for (var i = 0; i < _freezeBands.Count; i++)
        {
            var band = _freezeBands[i];
            band.SetActive(i < FreezeBandsShown);
            if (i < FreezeBandsShown)
            {
                var freeze = timeline.Freezes[i];
                Span(band, At(freeze.From, 0).X, At(freeze.To, 0).X, size.Y * 0.3f);
                // Half the band's own height in from the edge, so its outer side touches it: in a
                // chart 200 high the band is 60 high and centred at 70 or -70. This has to follow
                // Span, which resets y to 0.
                var edge = (size.Y / 2f) - (size.Y * 0.15f);
                band.RectTransform.AnchoredPosition = band.RectTransform.AnchoredPosition with
                {
                    Y = freeze.Frozen == WordOwner.Player ? -edge : edge,
                };
            }
        }

        _startTime!.Value = NumberTexts.Time(0);
        _endTime!.Value = NumberTexts.Time(duration);
    }

    /// <summary>
    /// Both lines share this; the score function picks whose value is read. Samples are taken in
    /// list order without sorting, so they must come in time order. Scores 5 at 10 s and 12 at 30 s
    /// give the points (0, 0), (10, 0), (10, 5), (30, 5), (30, 12) and (duration, 12).
    /// </summary>
    private static void DrawSteps(PolyLine line, IReadOnlyList<ScoreSample> samples, float duration, Func<ScoreSample, int> score, Func<float, int, Vector2> at)
    {
        line.ClearPoints();
        var previous = 0;
        line.AddPoint(at(0f, 0));
        foreach (var sample in samples)
        {
            var value = score(sample);
            // A sample that leaves this player's score unchanged adds no corner.
            if (value == previous)
            {
                continue;
            }

            // Two points at the same time, old value then new, make the step vertical instead of a
            // slope.
            line.AddPoint(at(sample.At, previous));
            line.AddPoint(at(sample.At, value));
            previous = value;
        }

        // Carries the last score to the end of the match; with no samples this leaves a flat line
        // at zero.
        line.AddPoint(at(duration, previous));
    }

    /// <summary>Puts a final score in the column right of the lines, level with its line's end, kept inside the chart.</summary>
    private static void PlaceEnd(Text label, float y, int score, Color color, Vector2 size)
    {
        label.Value = NumberTexts.Whole(score);
        label.Color = color;
        // Furthest a label's centre may lie from the middle. The chart must be at least one label
        // high, since Math.Clamp throws when its minimum exceeds its maximum.
        var reach = (size.Y - EndLabelHeight) / 2f;
        label.RectTransform.AnchoredPosition = new Vector2((size.X / 2f) - ((LabelColumn - 6f) / 2f), Math.Clamp(y, -reach, reach));
    }

    /// <summary>Places <paramref name="band"/> from x <paramref name="from"/> to <paramref name="to"/>, <paramref name="height"/> tall, centred.</summary>
    private static void Span(GameObject band, float from, float to, float height)
    {
        // The minimum width of 4 keeps a very short freeze visible.
        band.RectTransform.SizeDelta = new Vector2(Math.Max(4f, to - from), height);
        band.RectTransform.AnchoredPosition = new Vector2((from + to) / 2f, 0f);
    }

    /// <summary>Builds a chart filling <paramref name="area"/>.</summary>
    public static ScoreChart Build(GameObject area)
    {
        ArgumentNullException.ThrowIfNull(area);
        // The axis and the time labels are laid out from this size and Show does not move them, so
        // the area needs its final size before this call.
        var size = area.RectTransform.Size;
        var chart = area.AddComponent<ScoreChart>();
        var axis = Widgets.Placed(area, "Axis", new Vector2(size.X, 2f), new Vector2(0f, -size.Y / 2f));
        Widgets.Shape(axis, ScreenPalette.SoftText.WithAlpha(0.5f), ImageShape.Rect);

        chart._nearEnd = Widgets.Placed(area, "NearEnd", size, Vector2.Zero);
        Widgets.Shape(chart._nearEnd, ScreenPalette.ClockWarning.WithAlpha(0.22f), ImageShape.Rect);
        var nearEndLabel = chart._nearEnd.CreateChild("Label");
        nearEndLabel.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(60f, 24f), new Vector2(0f, -12f)); // top centre, whatever the band's width
        chart._nearEndLabel = Widgets.Label(nearEndLabel, 16f, FontWeight.ExtraBold, ScreenPalette.ClockWarning);

        for (var i = 0; i < MaxFreezeBands; i++)
        {
            var band = Widgets.Placed(area, "Freeze", new Vector2(10f, size.Y * 0.3f), Vector2.Zero);
            var ice = Widgets.Shape(band, MatchPalette.FrozenIce.WithAlpha(0.45f), ImageShape.RoundedRect, 4f);
            ice.OutlineColor = MatchPalette.IceMark;
            ice.OutlineWidth = 1.5f;
            var flake = Widgets.Snowflake(band, 14f, MatchPalette.IceMark);
            // Anchored to the band's left middle, so the flake stays at the start of the freeze
            // whatever width Span gives the band.
            flake.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(14f, 14f), new Vector2(9f, 0f));
            band.SetActive(false);
            chart._freezeBands.Add(band);
        }

        chart._opponentLine = Line(area, "OpponentLine", 3f);
        chart._playerLine = Line(area, "PlayerLine", 5f);
        chart._playerEnd = EndLabel(area, "PlayerEnd");
        chart._opponentEnd = EndLabel(area, "OpponentEnd");
        chart._startTime = TimeLabel(area, "Start", -1f, size);
        chart._endTime = TimeLabel(area, "End", 1f, size);
        return chart;
    }

    private static PolyLine Line(GameObject area, string name, float thickness)
    {
        var line = Widgets.Filling(area, name).AddComponent<PolyLine>();
        line.Thickness = thickness;
        line.RoundJoins = true;
        // The line's object fills the whole area, so it must not catch the pointer.
        line.RaycastTarget = false;
        return line;
    }

    private static Text EndLabel(GameObject area, string name)
    {
        // The position and the white are provisional: PlaceEnd sets both on each Show. The box is
        // 6 narrower than the column, which leaves a gap after the line's end.
        var label = Widgets.Label(Widgets.Placed(area, name, new Vector2(LabelColumn - 6f, EndLabelHeight), Vector2.Zero), 17f, FontWeight.ExtraBold, Color.White);
        label.HorizontalAlignment = HorizontalAlignment.Left;
        label.MinFontSize = 10f;
        label.ShadowColor = MatchPalette.TileShadow;
        return label;
    }

    private static Text TimeLabel(GameObject area, string name, float side, Vector2 size)
    {
        // The end time lines up with the end of the plot, not with the chart's side. Both labels
        // sit just below the area, down to 21 under its bottom edge, so the layout around it needs
        // that room.
        var right = (size.X / 2f) - LabelColumn;
        var label = ScreenWidgets.PlacedLabel(area, name, new Vector2(60f, 18f), new Vector2(side < 0 ? (-size.X / 2f) + 30f : right - 30f, (-size.Y / 2f) - 12f),
            13f, FontWeight.Bold, ScreenPalette.SoftText);
        label.HorizontalAlignment = side < 0 ? HorizontalAlignment.Left : HorizontalAlignment.Right;
        return label;
    }
}
