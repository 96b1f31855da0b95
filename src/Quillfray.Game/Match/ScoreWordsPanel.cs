using System.Numerics;
using Quillfray.Engine.Animation;
using Quillfray.Engine.Core;
using Quillfray.Engine.UI;
using Quillfray.Game.Core;

namespace Quillfray.Game.Match;

/// <summary>
/// The words both players found in a fixed set of rows, laid out in two columns (the player's on the left, the
/// opponent's on the right), newest on top, the last visible row of a column faded; a new word takes a free row or the
/// oldest of its own column once that column is full, so one player's words never push the other's out of sight; and the "taken" and
/// "repeated" bubbles (shown for 1 s after the last refusal) and the rumble of the current word (0.5 s) for a word that
/// is not one.
/// </summary>
public sealed class ScoreWordsPanel : Behaviour
{
    /// <summary>Seconds a bubble stays after the last refusal.</summary>
    public const float BubbleSeconds = 1f;

    /// <summary>Seconds the current word rumbles.</summary>
    public const float RumbleSeconds = 0.5f;

    private const string HideTakenName = nameof(HideTaken);
    private const string HideRepeatedName = nameof(HideRepeated);
    private const string StopRumbleName = nameof(StopRumble);
    private const string RumbleClip = "Rumble";

    /// <summary>The see-through share of the oldest row shown in a column.</summary>
    public const float OldestRowAlpha = 0.45f;

    private readonly List<WordListElementUI> _rows = [];
    private string _pointsUnit = " pts";
    private int _rowsPerColumn = 1;
    private bool _takenShown;
    private bool _repeatedShown;
    private RectTransform? _rumbleTarget;
    private Vector2 _rumbleRest;

    /// <summary>The rows, in the order set up.</summary>
    public IReadOnlyList<WordListElementUI> WordsList => _rows;

    /// <summary>The "taken" bubble's animation.</summary>
    public Animator? TakenAnimator { get; set; }

    /// <summary>The "repeated" bubble's animation.</summary>
    public Animator? RepeatedAnimator { get; set; }

    /// <summary>The "taken" bubble's label.</summary>
    public Text? TxtTaken { get; set; }

    /// <summary>The "repeated" bubble's label.</summary>
    public Text? TxtRepeated { get; set; }

    /// <summary>The rumble of the current word (see <see cref="SetCurrentWordTarget"/>).</summary>
    public Animator? CurrentWordAnimator { get; private set; }

    /// <summary>True while the "taken" bubble is up.</summary>
    public bool IsTakenShown => _takenShown;

    /// <summary>True while the "repeated" bubble is up.</summary>
    public bool IsRepeatedShown => _repeatedShown;

    /// <summary>True while the current word rumbles.</summary>
    public bool IsRumbling => CurrentWordAnimator is { Enabled: true };

    /// <summary>
    /// Makes <paramref name="currentWord"/> (the screen's current-word text) the object that rumbles; with
    /// <paramref name="reducedMotion"/> it stays still and only the timing runs.
    /// </summary>
    public void SetCurrentWordTarget(GameObject currentWord, bool reducedMotion = false)
    {
        ArgumentNullException.ThrowIfNull(currentWord);
        _rumbleTarget = currentWord.RectTransform;
        _rumbleRest = _rumbleTarget.AnchoredPosition;
        CurrentWordAnimator = currentWord.GetComponent<Animator>() ?? currentWord.AddComponent<Animator>();
        var swing = reducedMotion ? 0f : 9f;
        CurrentWordAnimator.AddClip(new AnimationClip(RumbleClip, WrapMode.PingPong)
            .Move(_rumbleTarget, _rumbleRest + new Vector2(-swing, 0f), _rumbleRest + new Vector2(swing, 0f), 0.05f, Ease.InOutQuad));
        CurrentWordAnimator.Enabled = false;
    }

    /// <summary>Resets the bubbles and the rows for a new match.</summary>
    public void Initialize()
    {
        CancelInvoke(HideTakenName);
        CancelInvoke(HideRepeatedName);
        TakenAnimator?.Play(Constants.AnimHide);
        RepeatedAnimator?.Play(Constants.AnimHide);
        TakenAnimator?.Advance(1f);
        RepeatedAnimator?.Advance(1f);
        _takenShown = false;
        _repeatedShown = false;
        if (TxtTaken is not null)
        {
            TxtTaken.Value = MatchFeedback.Current.GetText("TAKEN");
        }

        if (TxtRepeated is not null)
        {
            TxtRepeated.Value = MatchFeedback.Current.GetText("REPEATED");
        }

        _pointsUnit = " " + MatchFeedback.Current.GetText("POINTS_ABREV");
        NumberTexts.WithUnit(0, _pointsUnit); // the unit's texts are made now, not when the first word scores

        foreach (var row in _rows)
        {
            row.Initialize();
            row.GameObject.SetActive(false);
        }

        Layout();
    }

    /// <summary>Shows a word in its owner's column, newest on top.</summary>
    public void SetWord(WordOwner type, string word, int points)
    {
        if (RowFor(type) is { } row)
        {
            row.SetValues(type, word, points, _pointsUnit);
            Layout();
        }
    }

    /// <summary>
    /// The row a new word of <paramref name="type"/> takes: the oldest of its own column once that column fills its
    /// shown rows, else a free row, else the oldest of the other column (which then holds more than it shows).
    /// </summary>
    private WordListElementUI? RowFor(WordOwner type)
    {
        WordListElementUI? free = null;
        WordListElementUI? oldestOwn = null;
        WordListElementUI? oldestOther = null;
        var own = 0;
        var children = GameObject.Children;
        for (var i = 0; i < children.Count; i++) // oldest first: the newest word is the last child
        {
            if (!children[i].TryGetComponent<WordListElementUI>(out var row))
            {
                continue;
            }

            if (!row.IsUsed)
            {
                free ??= row;
            }
            else if (row.Type == type)
            {
                oldestOwn ??= row;
                own++;
            }
            else
            {
                oldestOther ??= row;
            }
        }

        return own >= _rowsPerColumn ? oldestOwn : free ?? oldestOther;
    }

    /// <summary>Shows the "repeated" (true) or "taken" (false) bubble for one more second.</summary>
    public void ActivateBubbleAnimation(bool repeated)
    {
        MatchFeedback.Current.Play(ScoreController.BadWordSound);
        if (repeated)
        {
            if (!_repeatedShown)
            {
                RepeatedAnimator?.SetTrigger(Constants.AnimShow);
                _repeatedShown = true;
            }

            CancelInvoke(HideRepeatedName);
            Invoke(HideRepeatedName, BubbleSeconds);
        }
        else
        {
            if (!_takenShown)
            {
                TakenAnimator?.SetTrigger(Constants.AnimShow);
                _takenShown = true;
            }

            CancelInvoke(HideTakenName);
            Invoke(HideTakenName, BubbleSeconds);
        }
    }

    /// <summary>Rumbles the current word for half a second.</summary>
    public void ActivateRumbleAnimation()
    {
        if (CurrentWordAnimator is null)
        {
            return;
        }

        CurrentWordAnimator.Enabled = true;
        CurrentWordAnimator.Play(RumbleClip);
        CancelInvoke(StopRumbleName);
        Invoke(StopRumbleName, RumbleSeconds);
    }

    private void HideTaken()
    {
        _takenShown = false;
        TakenAnimator?.SetTrigger(Constants.AnimHide);
    }

    private void HideRepeated()
    {
        _repeatedShown = false;
        RepeatedAnimator?.SetTrigger(Constants.AnimHide);
    }

    private void StopRumble()
    {
        if (CurrentWordAnimator is not null)
        {
            CurrentWordAnimator.Enabled = false;
        }

        if (_rumbleTarget is not null)
        {
            _rumbleTarget.AnchoredPosition = _rumbleRest;
        }
    }

    /// <summary>Rows shown in each column; older rows of a column wait hidden until they are reused.</summary>
    public int RowsPerColumn => _rowsPerColumn;

    /// <summary>
    /// Shows <paramref name="rowsPerColumn"/> rows in each column (at most half the rows built), stacked in the
    /// panel's current height.
    /// </summary>
    public void ShowRowsPerColumn(int rowsPerColumn)
    {
        _rowsPerColumn = Math.Clamp(rowsPerColumn, 1, Math.Max(1, _rows.Count / 2));
        Layout();
    }

    /// <summary>
    /// Stacks the used rows of each column from the top, newest first (the newest word is the last child); rows past
    /// <see cref="RowsPerColumn"/> are hidden and the last one shown is faded.
    /// </summary>
    private void Layout()
    {
        var size = RectTransform.Size;
        var rowHeight = size.Y / _rowsPerColumn;
        var top = (size.Y / 2f) - (rowHeight / 2f);
        var playerRows = 0;
        var opponentRows = 0;
        var children = GameObject.Children;
        for (var i = children.Count - 1; i >= 0; i--) // indexed: a foreach over the interface would box its enumerator
        {
            if (!children[i].TryGetComponent<WordListElementUI>(out var row) || !row.IsUsed)
            {
                continue;
            }

            ref var place = ref row.Type == WordOwner.Player ? ref playerRows : ref opponentRows;
            var shown = place < _rowsPerColumn;
            row.GameObject.SetActive(shown);
            if (shown)
            {
                row.GameObject.RectTransform.AnchoredPosition = new Vector2(0f, top - (place * rowHeight));
                row.SetAlpha(place == _rowsPerColumn - 1 ? OldestRowAlpha : 1f);
            }

            place++;
        }
    }

    /// <summary>
    /// Builds the panel in <paramref name="area"/> with <paramref name="rowCount"/> rows, <paramref name="rowsPerColumn"/>
    /// of them shown in each column, and the two bubbles over the newest row of the column they speak of, where they
    /// hide no tile: "repeated" over the player's words, "taken" over the opponent's.
    /// </summary>
    public static ScoreWordsPanel Build(GameObject area, int rowCount, int rowsPerColumn)
    {
        ArgumentNullException.ThrowIfNull(area);
        var panel = area.AddComponent<ScoreWordsPanel>();
        panel._rowsPerColumn = Math.Max(1, rowsPerColumn);
        var size = area.RectTransform.Size;
        var rowSize = new Vector2(size.X, size.Y / panel._rowsPerColumn);
        for (var i = 0; i < Math.Max(rowCount, 2 * panel._rowsPerColumn); i++) // both columns full at once
        {
            panel._rows.Add(WordListElementUI.Build(area, rowSize));
        }

        (panel.TakenAnimator, panel.TxtTaken) = BuildBubble(area, rowSize, "TakenBubble", MatchPalette.OpponentCoral, 1f);
        (panel.RepeatedAnimator, panel.TxtRepeated) = BuildBubble(area, rowSize, "RepeatedBubble", MatchPalette.SelectedAmber, -1f);
        return panel;
    }

    /// <summary>A bubble beside the panel (drawn over its rows, which reorder themselves), centred on a column's top row.</summary>
    private static (Animator Animator, Text Label) BuildBubble(GameObject area, Vector2 rowSize, string name, Color color, float side)
    {
        var place = area.RectTransform;
        var bubbleSize = new Vector2(Math.Min(190f, rowSize.X * 0.4f), Math.Max(rowSize.Y + 8f, 40f));
        var centre = place.AnchoredPosition + new Vector2(side * rowSize.X / 4f, (place.Size.Y - rowSize.Y) / 2f);
        var bubble = Widgets.Placed(area.Parent ?? area, name, bubbleSize, centre);
        var shape = Widgets.Shape(bubble, color, ImageShape.RoundedRect, bubbleSize.Y / 2f);
        shape.ShadowColor = MatchPalette.TileShadow;
        shape.OutlineColor = Color.White;
        shape.OutlineWidth = 3f;
        var label = Widgets.Filling(bubble, "Label");
        var text = Widgets.Label(label, bubbleSize.Y * 0.5f, FontWeight.ExtraBold, Color.White);
        var animator = bubble.AddComponent<Animator>();
        var transform = bubble.RectTransform;
        animator.AddClip(new AnimationClip(Constants.AnimShow).Scale(transform, 0f, 1f, 0.25f, Ease.OutBack));
        animator.AddClip(new AnimationClip(Constants.AnimHide).Scale(transform, 1f, 0f, 0.18f, Ease.InQuad));
        transform.LocalScale = Vector2.Zero;
        return (animator, text);
    }
}
