using System.Numerics;
using Quillfray.Engine.Core;
using Quillfray.Engine.UI;
using Quillfray.Game.Core;

namespace Quillfray.Game.Match;

/// <summary>One row of the found-words panel: the player's half on the left or the opponent's on the right.</summary>
public sealed class WordListElementUI : Behaviour
{
    /// <summary>The player's half.</summary>
    public GameObject? PlayerWord { get; set; }

    public Text? PlayerTxtWord { get; set; }

    public Text? PlayerTxtPoints { get; set; }

    /// <summary>The opponent's half.</summary>
    public GameObject? OpponentWord { get; set; }

    public Text? OpponentTxtWord { get; set; }

    public Text? OpponentTxtPoints { get; set; }

    /// <summary>Whose word the row shows.</summary>
    public WordOwner Type { get; private set; }

    /// <summary>Fades the whole row (the oldest row of a column is shown faded).</summary>
    public CanvasGroup? Look { get; set; }

    /// <summary>True once the row shows a word.</summary>
    public bool IsUsed => (PlayerTxtPoints?.Value.Length ?? 0) > 0 || (OpponentTxtPoints?.Value.Length ?? 0) > 0;

    /// <summary>Empties every text and hides both halves.</summary>
    public void Initialize()
    {
        foreach (var text in (ReadOnlySpan<Text?>)[PlayerTxtWord, PlayerTxtPoints, OpponentTxtWord, OpponentTxtPoints])
        {
            if (text is not null)
            {
                text.Value = string.Empty;
            }
        }

        PlayerWord?.SetActive(false);
        OpponentWord?.SetActive(false);
    }

    /// <summary>
    /// Shows <paramref name="word"/> and its points followed by <paramref name="unit"/> (" pts": "10 pts") in the half
    /// of <paramref name="type"/> and moves the row to the end.
    /// </summary>
    public void SetValues(WordOwner type, string word, float points, string unit)
    {
        if (IsUsed)
        {
            Initialize();
        }

        var pointsText = NumberTexts.WithUnit(points, unit);
        var (half, wordText, pointText) = type == WordOwner.Player
            ? (PlayerWord, PlayerTxtWord, PlayerTxtPoints)
            : (OpponentWord, OpponentTxtWord, OpponentTxtPoints);
        if (wordText is not null)
        {
            wordText.Value = word;
        }

        if (pointText is not null)
        {
            pointText.Value = pointsText;
        }

        half?.SetActive(true);
        Type = type;
        GameObject.SetAsLastSibling();
        GameObject.SetActive(true);
    }

    /// <summary>Sets how opaque the row is drawn.</summary>
    public void SetAlpha(float alpha)
    {
        if (Look is not null)
        {
            Look.Alpha = alpha;
        }
    }

    /// <summary>Builds a hidden row of <paramref name="size"/> in <paramref name="panel"/>.</summary>
    internal static WordListElementUI Build(GameObject panel, Vector2 size)
    {
        var rowObject = Widgets.Placed(panel, "Row", size, Vector2.Zero);
        var row = rowObject.AddComponent<WordListElementUI>();
        row.Look = rowObject.AddComponent<CanvasGroup>();
        (row.PlayerWord, row.PlayerTxtWord, row.PlayerTxtPoints) =
            BuildHalf(rowObject, size, -1f, MatchPalette.SelectedAmber);
        (row.OpponentWord, row.OpponentTxtWord, row.OpponentTxtPoints) =
            BuildHalf(rowObject, size, 1f, MatchPalette.OpponentCoral);
        row.Initialize();
        rowObject.SetActive(false);
        return row;
    }

    private static (GameObject Half, Text Word, Text Points) BuildHalf(GameObject row, Vector2 rowSize, float side, Color color)
    {
        var halfSize = new Vector2((rowSize.X / 2f) - 6f, rowSize.Y - 6f);
        var half = Widgets.Placed(row, side < 0 ? "Player" : "Opponent", halfSize, new Vector2(side * rowSize.X / 4f, 0f));
        var pill = Widgets.Shape(half, MatchPalette.PanelShade, ImageShape.RoundedRect, halfSize.Y / 2f);
        pill.OutlineColor = color;
        pill.OutlineWidth = 2f;
        var word = Widgets.Placed(half, "Word", new Vector2(halfSize.X * 0.66f, halfSize.Y), new Vector2(-halfSize.X * 0.14f, 0f));
        var wordText = Widgets.Label(word, halfSize.Y * 0.62f, FontWeight.ExtraBold, Color.White);
        wordText.HorizontalAlignment = HorizontalAlignment.Left;
        var points = Widgets.Placed(half, "Points", new Vector2(halfSize.X * 0.3f, halfSize.Y), new Vector2(halfSize.X * 0.33f, 0f));
        var pointsText = Widgets.Label(points, halfSize.Y * 0.5f, FontWeight.Bold, color);
        pointsText.HorizontalAlignment = HorizontalAlignment.Right;
        return (half, wordText, pointsText);
    }
}
