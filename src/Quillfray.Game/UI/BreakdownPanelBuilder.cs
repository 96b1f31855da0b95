/*
 * Builds the object tree of the after-match word view in one pass and stores the widgets in the
 * properties of a MatchBreakdownView. Build adds that component before the content, because the
 * later steps write into it and the two buttons call its methods; Line makes the text rows under
 * the chart. The class keeps no state, and it gives the labels no wording of their own.
 */
using System.Numerics;
using Quillfray.Engine.Core;
using Quillfray.Engine.UI;
using Quillfray.Game.Match;

namespace Quillfray.Game.UI;

/// <summary>
/// Lays out the after-match "Words" view on the whole canvas: the title, the score chart in a panel, the best possible
/// word and the shares, the grouped word list (scrolling) on the left, the small board with the chosen word on the
/// right with the button that reports it, and the back button.
/// </summary>
internal static class BreakdownPanelBuilder
{
    /// <summary>
    /// Positions are centre offsets within the parent, with y growing upwards, so moving or
    /// resizing one block means checking its neighbours by hand.
    /// </summary>
    public static MatchBreakdownView Build(GameObject screen)
    {
        var panel = ScreenWidgets.Veil(screen, "Breakdown");
        ScreenWidgets.Backdrop(Widgets.Filling(panel, "Background"));
        var view = panel.AddComponent<MatchBreakdownView>();
        view.TxtTitle = ScreenWidgets.PlacedLabel(panel, "Title", new Vector2(400f, 50f), new Vector2(0f, 435f), 34f, FontWeight.ExtraBold, Color.White);
        view.TxtTitle.ShadowColor = MatchPalette.TileShadow;

        var chartPanel = Widgets.Placed(panel, "ChartPanel", new Vector2(500f, 180f), new Vector2(0f, 305f));
        ScreenWidgets.Panel(chartPanel, 22f);
        view.Chart = ScoreChart.Build(Widgets.Placed(chartPanel, "Chart", new Vector2(452f, 130f), new Vector2(0f, 8f)));

        view.TxtBestPossible = Line(panel, "BestPossible", 190f);
        view.TxtShare = Line(panel, "Share", 160f);

        // Spans x from -246 to 54 and y from -455 to 125; the board panel starts at x 70 and
        // shares the top edge at 125.
        var listPanel = Widgets.Placed(panel, "ListPanel", new Vector2(300f, 580f), new Vector2(-96f, -165f));
        ScreenWidgets.Panel(listPanel, 22f);
        // 20 units smaller than its panel each way, which leaves a 10-unit margin all round.
        var window = Widgets.Placed(listPanel, "Window", new Vector2(280f, 560f), Vector2.Zero);
        var (scroll, content) = ScreenWidgets.ScrollList(window, 0f);
        scroll.RaycastTarget = true;
        view.List = scroll;

        var boardPanel = Widgets.Placed(panel, "SmallBoardPanel", new Vector2(184f, 240f), new Vector2(162f, 5f));
        ScreenWidgets.Panel(boardPanel, 22f);
        view.SmallBoard = MiniBoard.Build(Widgets.Placed(boardPanel, "SmallBoard", new Vector2(164f, 164f), new Vector2(0f, 26f)));
        view.TxtSelected = ScreenWidgets.PlacedLabel(boardPanel, "Selected", new Vector2(170f, 34f), new Vector2(0f, -90f), 20f, FontWeight.ExtraBold, Color.White);
        view.TxtSelected.MinFontSize = 11f;

        (view.ButtonReport, view.TxtReport) = ScreenWidgets.CandyButton(panel, "Report", new Vector2(184f, 56f), new Vector2(162f, -150f), ScreenPalette.WordsButton);
        view.TxtReport.MinFontSize = 11f;
        view.ButtonReport.OnClick.AddListener(view.ReportSelected);
        (view.ButtonBack, view.TxtBTNBack) = ScreenWidgets.CandyButton(panel, "Back", new Vector2(184f, 70f), new Vector2(162f, -380f), ScreenPalette.FriendButton);
        view.ButtonBack.OnClick.AddListener(view.Close);
        // The finished panel is handed back inactive, so it must be activated before the player
        // sees it.
        panel.SetActive(false);
        return view;
    }

    /// <summary>
    /// Rows are 28 high, so the callers' 190 and 160 leave a gap of 2.
    /// </summary>
    private static Text Line(GameObject panel, string name, float y)
    {
        var text = ScreenWidgets.PlacedLabel(panel, name, new Vector2(492f, 28f), new Vector2(0f, y), 18f, FontWeight.Bold, ScreenPalette.SoftText);
        text.MinFontSize = 11f;
        return text;
    }
}
