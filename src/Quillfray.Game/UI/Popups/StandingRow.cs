using System.Numerics;
using Quillfray.Engine.Core;
using Quillfray.Engine.UI;
using Quillfray.Game.Localisation;
using Quillfray.Game.Match;

namespace Quillfray.Game.UI.Popups;

/// <summary>
/// One row of the profile's match list or of the leaderboard: a cream pill with a short lead (a rank, a result mark),
/// a name over a second line, and a value on the right (a rating, a rating change).
/// </summary>
internal sealed record StandingRow(GameObject Row, Image Face, Text Lead, Text Name, Text Line, Text Value)
{
    public const float Width = 436f;
    public const float Height = 58f;

    /// <summary>The pill of a row that is the player's own.</summary>
    public static readonly Color OwnFace = Color.FromHex("#FDE68A");

    /// <summary>Builds row <paramref name="index"/> in <paramref name="list"/>, hidden until filled.</summary>
    public static StandingRow Build(GameObject list, int index)
    {
        var row = Widgets.Placed(list, "Row" + index, new Vector2(Width, Height), Vector2.Zero);
        var face = Widgets.Shape(row, FriendRowLayout.Face, ImageShape.RoundedRect, Height / 2f);
        face.BottomEdgeHeight = 4f;
        face.BottomEdgeColor = Color.FromHex("#D6C8AE");
        var lead = ScreenWidgets.PlacedLabel(row, "Lead", new Vector2(62f, 40f), new Vector2((-Width / 2f) + 38f, 0f), 22f, FontWeight.ExtraBold, ShellWidgets.Ink);
        lead.MinFontSize = 12f;
        var name = ScreenWidgets.PlacedLabel(row, "Name", new Vector2(230f, 28f), new Vector2(-50f, 10f), 21f, FontWeight.ExtraBold, ShellWidgets.Ink);
        name.HorizontalAlignment = HorizontalAlignment.Left;
        name.MinFontSize = 12f;
        var line = ScreenWidgets.PlacedLabel(row, "Line", new Vector2(230f, 22f), new Vector2(-50f, -14f), 15f, FontWeight.Bold, MatchPalette.TilePoints);
        line.HorizontalAlignment = HorizontalAlignment.Left;
        line.MinFontSize = 10f;
        var value = ScreenWidgets.PlacedLabel(row, "Value", new Vector2(100f, 36f), new Vector2((Width / 2f) - 62f, 0f), 24f, FontWeight.ExtraBold, ShellWidgets.Ink);
        value.HorizontalAlignment = HorizontalAlignment.Right;
        value.MinFontSize = 12f;
        row.SetActive(false);
        return new StandingRow(row, face, lead, name, line, value);
    }

    /// <summary>Shows the row with these texts; <paramref name="own"/> marks the player's own row.</summary>
    public void Show(string lead, string name, string line, string value, Color valueColor, bool own = false)
    {
        Lead.Value = lead;
        Name.Value = name;
        Line.Value = line;
        Value.Value = value;
        Value.Color = valueColor;
        Face.Color = own ? OwnFace : FriendRowLayout.Face;
        Row.SetActive(true);
    }

    /// <summary>A scrolling list of <paramref name="count"/> rows in <paramref name="window"/>.</summary>
    public static (ScrollView Scroll, List<StandingRow> Rows) List(GameObject window, int count)
    {
        var (scroll, content) = ScreenWidgets.ScrollList(window, window.RectTransform.Size.Y);
        var stack = content.AddComponent<StackLayout>();
        stack.Spacing = 6f;
        stack.PaddingStart = 4f;
        stack.PaddingEnd = 8f;
        stack.FitContent = true;
        var rows = new List<StandingRow>(count);
        for (var i = 0; i < count; i++)
        {
            rows.Add(Build(content, i));
        }

        return (scroll, rows);
    }

    /// <summary>Shows the text of <paramref name="key"/> in a list's state line (loading, empty, failed), or hides it for null.</summary>
    public static void ShowState(Text? state, string? key)
    {
        if (state is null)
        {
            return;
        }

        state.GameObject.SetActive(key is not null);
        state.Value = key is null ? string.Empty : Language.GetText(key);
    }
}
