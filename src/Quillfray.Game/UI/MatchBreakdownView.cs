using System.Numerics;
using Quillfray.Engine.Core;
using Quillfray.Engine.UI;
using Quillfray.Game.Audio;
using Quillfray.Game.Core;
using Quillfray.Game.Localisation;
using Quillfray.Game.Match;

namespace Quillfray.Game.UI;

/// <summary>
/// The after-match "Words" view over the result: the score chart of the match, the best possible word and each
/// player's share of the board's points, every word of the board in its group with its points (the first finder of a
/// word both found marked by name and side), the words the player tried that the board refused, and a small board
/// that shows the path of the word tapped last. The word tapped can be reported: a word of the list as not a word, a
/// refused word as one (each once a match; the server keeps the reports for review).
/// </summary>
public sealed class MatchBreakdownView : Behaviour
{
    private const float RowHeight = 38f;
    private const float HeaderHeight = 40f;

    private readonly List<GameObject> _rows = [];
    private readonly List<(Button Button, BreakdownWord Word)> _wordButtons = [];
    private readonly Dictionary<string, WordReportState> _reports = new(StringComparer.Ordinal);

    /// <summary>How far the report on one word has got.</summary>
    public enum WordReportState
    {
        NotSent,
        Sending,
        Sent,
        Failed,
    }

    /// <summary>The match's recorder.</summary>
    public MatchTimeline? Timeline { get; set; }

    /// <summary>The board (its words, letter values and faces).</summary>
    public BoardController? Board { get; set; }

    /// <summary>The breakdown shown now, or null before the first.</summary>
    public MatchBreakdown? Breakdown { get; private set; }

    /// <summary>The word whose path the small board shows, or null.</summary>
    public BreakdownWord? Selected { get; private set; }

    public Text? TxtTitle { get; set; }

    public Text? TxtBestPossible { get; set; }

    public Text? TxtShare { get; set; }

    public Text? TxtSelected { get; set; }

    public Text? TxtBTNBack { get; set; }

    /// <summary>Reports the selected word (hidden where words cannot be reported).</summary>
    public Button? ButtonReport { get; set; }

    public Text? TxtReport { get; set; }

    public Button? ButtonBack { get; set; }

    public ScoreChart? Chart { get; set; }

    public MiniBoard? SmallBoard { get; set; }

    public ScrollView? List { get; set; }

    /// <summary>The text size the rows are made at, as a factor of their normal size.</summary>
    public float TextScale { get; set; } = 1f;

    /// <summary>Shows the view for the match that ended, <paramref name="playerName"/> against <paramref name="opponentName"/>.</summary>
    public void Open(ScoreController score, string playerName, string opponentName)
    {
        ArgumentNullException.ThrowIfNull(score);
        if (Timeline is null || Board is null)
        {
            GameLog.Warning("The breakdown has no match recorder or board; it cannot be shown.");
            return;
        }

        var words = WordsController.Instance;
        Breakdown = MatchBreakdown.Build(
            Board.Words, Timeline.Words, score.RefusedWords, word => words.PointsOf(word, 1), score.PlayerScore, score.OpponentScore);
        _reports.Clear();
        GameObject.SetActive(true);
        SetText(TxtTitle, Language.GetText("BREAKDOWN_WORDS", true));
        SetText(TxtBTNBack, Language.GetText("BREAKDOWN_BACK"));
        SetText(TxtBestPossible, Language.GetText("BREAKDOWN_BEST_POSSIBLE") + ": " + Breakdown.BestPossibleWord + " · "
            + NumberTexts.WithUnit(Breakdown.BestPossiblePoints, " " + Language.GetText("POINTS_ABREV")));
        SetText(TxtShare, Language.GetText("BREAKDOWN_SHARE") + ": " + playerName + " " + Percent(Breakdown.PlayerShare)
            + " · " + opponentName + " " + Percent(Breakdown.OpponentShare));
        Chart?.Show(Timeline, ScreenPalette.PlayerAccent, ScreenPalette.OpponentAccent);
        SmallBoard?.SetBoard(Board.Tiles);
        FillList(Breakdown, playerName, opponentName);
        var first = FirstWord(Breakdown);
        if (first is not null)
        {
            Select(first);
        }
        else
        {
            SetText(TxtSelected, string.Empty);
            ButtonReport?.GameObject.SetActive(false);
        }
    }

    /// <summary>How far the report on <paramref name="word"/> has got in this breakdown.</summary>
    public WordReportState ReportStateOf(string word) => _reports.GetValueOrDefault(word);

    /// <summary>Reports the selected word: a word of the list as not a word, a refused word as one.</summary>
    public void ReportSelected()
    {
        if (Selected is not { } word || WordsController.Instance.Language is not { } language || ReportStateOf(word.Word) is WordReportState.Sending or WordReportState.Sent)
        {
            return;
        }

        SoundManager.Instance?.Play("TapButton");
        _reports[word.Word] = WordReportState.Sending;
        ShowReport(word);
        MatchServices.Current.ReportWord(language, word.Word, word.Group != BreakdownGroup.Tried, kept =>
        {
            _reports[word.Word] = kept ? WordReportState.Sent : WordReportState.Failed;
            if (Selected == word)
            {
                ShowReport(word);
            }
        });
    }

    /// <summary>Shows the path of <paramref name="word"/> on the small board.</summary>
    public void Select(BreakdownWord word)
    {
        ArgumentNullException.ThrowIfNull(word);
        Selected = word;
        if (word.TileIds.Length > 0)
        {
            SmallBoard?.ShowPath(word.TileIds);
        }
        else if (Board?.FindPath(word.Word) is { } path)
        {
            // A shuffle mirrors the grid, which keeps every pair of neighbours: a path found now is a path as dealt.
            SmallBoard?.ShowPath(path);
        }

        SetText(TxtSelected, word.Group == BreakdownGroup.Tried ? word.Word : word.Word + "  " + NumberTexts.Plus(word.Points));
        ShowReport(word);
    }

    /// <summary>Taps the row of <paramref name="word"/> (for tests and keyboard use).</summary>
    public void Tap(string word)
    {
        foreach (var (button, entry) in _wordButtons)
        {
            if (entry.Word == word)
            {
                button.Click();
                return;
            }
        }
    }

    /// <summary>Hides the view (the result shows again).</summary>
    public void Close()
    {
        SoundManager.Instance?.Play("TapButton");
        GameObject.SetActive(false);
    }

    private void FillList(MatchBreakdown breakdown, string playerName, string opponentName)
    {
        foreach (var row in _rows)
        {
            Destroy(row);
        }

        _rows.Clear();
        _wordButtons.Clear();
        var content = List!.Content!;
        var width = content.Size.X;
        var y = 0f;
        foreach (var group in Enum.GetValues<BreakdownGroup>())
        {
            var words = breakdown[group];
            y = AddHeader(content.GameObject, width, y, GroupTitle(group, opponentName) + " (" + NumberTexts.Whole(words.Count) + ")");
            foreach (var word in words)
            {
                y = AddWord(content.GameObject, width, y, word, playerName, opponentName);
            }
        }

        content.SizeDelta = content.SizeDelta with { Y = y };
        List.ScrollToTop();
    }

    private float AddHeader(GameObject content, float width, float y, string title)
    {
        var height = HeaderHeight * TextScale;
        var header = Row(content, "Header", width, height, y);
        var text = Widgets.Label(Widgets.Filling(header, "Title"), 19f * TextScale, FontWeight.ExtraBold, ScreenPalette.Gold, title);
        text.HorizontalAlignment = HorizontalAlignment.Left;
        text.VerticalAlignment = VerticalAlignment.Bottom;
        text.MinFontSize = 12f;
        return y + height;
    }

    private float AddWord(GameObject content, float width, float y, BreakdownWord word, string playerName, string opponentName)
    {
        var height = RowHeight * TextScale;
        var row = Row(content, "Word", width, height - 4f, y + 2f);
        var pill = Widgets.Shape(row, MatchPalette.PanelShade, ImageShape.RoundedRect, (height - 4f) / 2f);
        pill.OutlineColor = word.FirstFinder switch
        {
            WordOwner.Player => ScreenPalette.PlayerAccent,
            WordOwner.Opponent => ScreenPalette.OpponentAccent,
            _ => ScreenPalette.SoftText.WithAlpha(0.4f),
        };
        pill.OutlineWidth = 2f;
        pill.RaycastTarget = true;
        var button = row.AddComponent<Button>();
        button.TargetGraphic = pill;
        button.OnClick.AddListener(() =>
        {
            SoundManager.Instance?.Play("TapButton");
            Select(word);
        });
        _wordButtons.Add((button, word));

        var fontSize = 18f * TextScale;
        var label = Widgets.Label(Part(row, "Text", width * 0.5f, -width * 0.2f), fontSize, FontWeight.ExtraBold, Color.White, word.Word);
        label.HorizontalAlignment = HorizontalAlignment.Left;
        label.MinFontSize = 11f;
        if (word.Group == BreakdownGroup.Both)
        {
            // The first finder by name and by side (« the player on the left, » the opponent on the right), not colour alone.
            var first = word.FirstFinder == WordOwner.Player
                ? "« " + Language.GetText("BREAKDOWN_FIRST", ["NAME"], [playerName])
                : Language.GetText("BREAKDOWN_FIRST", ["NAME"], [opponentName]) + " »";
            var mark = Widgets.Label(Part(row, "First", width * 0.3f, width * 0.2f), 14f * TextScale, FontWeight.Bold,
                word.FirstFinder == WordOwner.Player ? ScreenPalette.PlayerAccent : ScreenPalette.OpponentAccent, first);
            mark.MinFontSize = 9f;
        }

        var points = Widgets.Label(Part(row, "Points", width * 0.18f, width * 0.39f), 16f * TextScale, FontWeight.Bold, ScreenPalette.Gold,
            word.Group == BreakdownGroup.Tried ? string.Empty : NumberTexts.Whole(word.Points));
        points.HorizontalAlignment = HorizontalAlignment.Right;
        points.MinFontSize = 10f;
        return y + height;
    }

    private void ShowReport(BreakdownWord word)
    {
        if (ButtonReport is null)
        {
            return;
        }

        var reportable = MatchServices.Current.CanReportWords && WordsController.Instance.Language is not null;
        ButtonReport.GameObject.SetActive(reportable);
        var state = ReportStateOf(word.Word);
        ButtonReport.Interactable = state is WordReportState.NotSent or WordReportState.Failed;
        SetText(TxtReport, state switch
        {
            WordReportState.Sending => Language.GetText("SENDING_REQUEST"),
            WordReportState.Sent => Language.GetText("BREAKDOWN_REPORT_SENT"),
            WordReportState.Failed => Language.GetText("BREAKDOWN_REPORT_FAILED"),
            _ when word.Group == BreakdownGroup.Tried => Language.GetText("BREAKDOWN_SUGGEST_WORD"),
            _ => Language.GetText("BREAKDOWN_NOT_A_WORD"),
        });
    }

    /// <summary>A row of the list, <paramref name="y"/> below the content's top.</summary>
    private GameObject Row(GameObject content, string name, float width, float height, float y)
    {
        var row = content.CreateChild(name);
        row.RectTransform.AnchorMin = new Vector2(0.5f, 1f);
        row.RectTransform.AnchorMax = new Vector2(0.5f, 1f);
        row.RectTransform.Pivot = new Vector2(0.5f, 1f);
        row.RectTransform.SizeDelta = new Vector2(width, height);
        row.RectTransform.AnchoredPosition = new Vector2(0f, -y);
        _rows.Add(row);
        return row;
    }

    private static GameObject Part(GameObject row, string name, float width, float x) =>
        Widgets.Placed(row, name, new Vector2(width, row.RectTransform.Size.Y), new Vector2(x, 0f));

    private static string GroupTitle(BreakdownGroup group, string opponentName) => group switch
    {
        BreakdownGroup.Both => Language.GetText("BREAKDOWN_BOTH"),
        BreakdownGroup.OnlyPlayer => Language.GetText("BREAKDOWN_ONLY_PLAYER"),
        BreakdownGroup.OnlyOpponent => Language.GetText("BREAKDOWN_ONLY_OPPONENT", ["NAME"], [opponentName]),
        BreakdownGroup.Tried => Language.GetText("BREAKDOWN_TRIED"),
        _ => Language.GetText("BREAKDOWN_NOBODY"),
    };

    private static BreakdownWord? FirstWord(MatchBreakdown breakdown)
    {
        foreach (var group in Enum.GetValues<BreakdownGroup>())
        {
            if (breakdown[group].Count > 0)
            {
                return breakdown[group][0];
            }
        }

        return null;
    }

    private static string Percent(int share) => NumberTexts.Whole(share) + " %";

    private static void SetText(Text? text, string value)
    {
        if (text is not null)
        {
            text.Value = value;
        }
    }
}
