/*
 * Fills a popup in two steps: name, rating and level come at once from the account's card, then
 * the totals and match rows follow when the history read answers. Build creates the tiles, a fixed
 * set of rows and a state line once; later openings only rewrite them. OnEnable resets the list
 * and starts the read, whose callback hands the result to Show, or puts an error on the state
 * line. Answers are matched to openings through a shared request number.
 */
using System.Globalization;
using System.Numerics;
using Quillfray.Backend.Contracts;
using Quillfray.Engine.Core;
using Quillfray.Engine.UI;
using Quillfray.Game.App;
using Quillfray.Game.Core;
using Quillfray.Game.Localisation;
using Quillfray.Game.Match;
using Quillfray.Game.Player;

namespace Quillfray.Game.UI.Popups;

/// <summary>
/// The player's profile, opened from their card on home: rating, level, matches, wins, the longest winning streak
/// and the best word ever, then the last <see cref="MatchRows"/> matches (opponent, scores, rating change, best word,
/// date). It reads the player's own history each time it opens.
/// </summary>
public sealed class ProfileUI : MainPopup
{
    /// <summary>How many of the latest matches the list shows.</summary>
    public const int MatchRows = 20;

    private readonly List<StandingRow> _rows = [];
    /// <summary>
    /// The value texts of the tiles by label key, filled by Build; SetValue and ValueOf look them
    /// up here.
    /// </summary>
    private readonly Dictionary<string, Text> _values = new(StringComparer.Ordinal);
    private Text? _state;
    private ScrollView? _list;
    /// <summary>
    /// Number of the latest opening. Closing does not change it, so an answer that arrives while
    /// the popup is hidden still fills it.
    /// </summary>
    private int _request;

    /// <summary>The player whose profile this is.</summary>
    public IPlayerAccount? Account { get; set; }

    /// <summary>Where the history is read.</summary>
    public IStandingsSource? Standings { get; set; }

    /// <summary>True once the history has arrived and shows.</summary>
    public bool IsLoaded { get; private set; }

    /// <summary>The rows shown, in order (for tests and the scripted player).</summary>
    internal IReadOnlyList<StandingRow> Rows => _rows;

    /// <summary>The shown value of a statistic by its label key ("PROFILE_WINS").</summary>
    public string ValueOf(string key) => _values.TryGetValue(key, out var text) ? text.Value : string.Empty;

    /// <summary>Each opening reads the data afresh.</summary>
    protected override void OnEnable()
    {
        if (TxtTitle is not null)
        {
            TxtTitle.Value = Account?.Player.UserName is { Length: > 0 } name ? name : Language.GetText("PROFILE_TITLE");
        }

        // These two values don't wait for the server. A level of 0 shows as 1. The other four
        // tiles keep their previous texts until Show runs.
        var player = Account?.Player ?? PlayerCard.Empty;
        SetValue("RATING", NumberTexts.Whole(player.Elo));
        SetValue("LEVEL", NumberTexts.Whole(Math.Max(1, player.Level)));
        IsLoaded = false;
        _rows.ForEach(row => row.Row.SetActive(false));
        _list?.ScrollToTop();
        StandingRow.ShowState(_state, "LOADING");
        // Counted up before the source is checked, so an older pending answer is dropped even when
        // this opening cannot read.
        var request = ++_request; // a late answer for an earlier opening is dropped
        if (Standings is null)
        {
            StandingRow.ShowState(_state, "POPUP_NO_INTERNET");
            return;
        }

        Standings.GetMatchHistory(0, history =>
        {
            // Opened twice, the callbacks hold 1 and 2; when the answer for 1 comes late, _request
            // is 2 and it is ignored.
            if (request == _request)
            {
                Show(history);
            }
        }, () =>
        {
            if (request == _request)
            {
                // The rows stay hidden and IsLoaded stays false until another opening succeeds.
                StandingRow.ShowState(_state, "POPUP_NO_INTERNET");
            }
        });
    }

    /// <summary>Shows the totals and the matches of <paramref name="history"/>.</summary>
    public void Show(MatchHistoryResult history)
    {
        ArgumentNullException.ThrowIfNull(history);
        var totals = history.Statistics;
        SetValue("PROFILE_MATCHES", NumberTexts.Whole(totals.Matches));
        SetValue("PROFILE_WINS", NumberTexts.Whole(totals.Wins));
        SetValue("PROFILE_LONGEST_STREAK", NumberTexts.Whole(totals.LongestStreak));
        SetValue("PROFILE_BEST_WORD", totals.BestWord.Length > 0 ? totals.BestWord : "–");
        // Runs over the rows, not the matches: 3 matches fill rows 0 to 2 and hide the rest, and
        // matches beyond the last row are not shown.
        for (var i = 0; i < _rows.Count; i++)
        {
            if (i < history.Matches.Count)
            {
                ShowMatch(_rows[i], history.Matches[i]);
            }
            else
            {
                _rows[i].Row.SetActive(false);
            }
        }

        // An empty history still counts as loaded; only the state line tells it from a filled one.
        StandingRow.ShowState(_state, history.Matches.Count == 0 ? "PROFILE_NO_MATCHES" : null);
        IsLoaded = true;
    }

    private static void ShowMatch(StandingRow row, MatchHistoryEntry match)
    {
        // Only the sign is used below: positive is W, negative L, zero D.
        var verdict = FinishedMatch.Verdict(match.MyScore, match.EnemyScore, match.Left ? MatchEnding.Left : MatchEnding.PlayedOut);
        var opponent = match.OpponentName.Length > 0 ? match.OpponentName : Language.GetText("PROFILE_COMPUTER");
        // Scores 120 and 95 with the word QUILL give "120 – 95 · QUILL · " and the date; without a
        // word its separator goes too. The invariant culture keeps the date the same on every
        // device.
        var line = NumberTexts.Whole(match.MyScore) + " – " + NumberTexts.Whole(match.EnemyScore)
            + (match.BestWord.Length > 0 ? " · " + match.BestWord : string.Empty)
            + " · " + match.PlayedAt.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        // A gain of 12 reads "+12"; zero and losses get no added sign, and a match that is not
        // competitive shows a dash.
        var change = !match.Competitive ? "–" : match.EloChange > 0 ? "+" + NumberTexts.Whole(match.EloChange) : NumberTexts.Whole(match.EloChange);
        row.Show(verdict > 0 ? "W" : verdict < 0 ? "L" : "D", opponent, line, change,
            match.EloChange > 0 ? Color.FromHex("#15803D") : match.EloChange < 0 ? Color.FromHex("#B91C1C") : ShellWidgets.Ink);
        // Coloured by the verdict, not the rating change: a draw that gains rating has an ink
        // letter beside a green change.
        row.Lead.Color = verdict > 0 ? Color.FromHex("#15803D") : verdict < 0 ? Color.FromHex("#B91C1C") : ShellWidgets.Ink;
    }

    /// <summary>
    /// A key without a tile is ignored, so enabling the popup before Build has made the tiles does
    /// no harm.
    /// </summary>
    private void SetValue(string key, string value)
    {
        if (_values.TryGetValue(key, out var text))
        {
            text.Value = value;
        }
    }

    /// <summary>Builds the profile popup on the popup canvas.</summary>
    internal static (ProfileUI Popup, PopupElement Element) Build(GameObject canvas, int level)
    {
        var (popup, element, card) = PopupFrame.Build<ProfileUI>(canvas, PopupKind.Profile, level, new Vector2(500f, 860f), closable: true);
        // The frame always creates a message label; here the tiles and the list take its place.
        popup.TxtMessage!.GameObject.SetActive(false);
        (string Key, Vector2 Position, float Width)[] tiles =
        [
            ("RATING", new Vector2(-150f, 300f), 140f),
            ("LEVEL", new Vector2(0f, 300f), 140f),
            ("PROFILE_MATCHES", new Vector2(150f, 300f), 140f),
            ("PROFILE_WINS", new Vector2(-150f, 200f), 140f),
            ("PROFILE_LONGEST_STREAK", new Vector2(0f, 200f), 140f),
            ("PROFILE_BEST_WORD", new Vector2(150f, 200f), 140f),
        ];
        // Each key names the tile's object, picks its label text and indexes its value, so it must
        // match the strings used in OnEnable and Show; a mismatch leaves the tile unfilled without
        // an error.
        foreach (var (key, position, width) in tiles)
        {
            var tile = Widgets.Placed(card, key, new Vector2(width, 88f), position);
            Widgets.Shape(tile, FriendRowLayout.Face, ImageShape.RoundedRect, 18f).BottomEdgeHeight = 4f;
            var value = ScreenWidgets.PlacedLabel(tile, "Value", new Vector2(width - 12f, 40f), new Vector2(0f, 12f), 28f, FontWeight.ExtraBold, ShellWidgets.Ink);
            value.MinFontSize = 13f;
            ShellWidgets.Localized(tile, "Label", new Vector2(width - 10f, 26f), new Vector2(0f, -24f), key, 15f, FontWeight.Bold, MatchPalette.TilePoints);
            popup._values[key] = value;
        }

        ShellWidgets.Localized(card, "LastMatches", new Vector2(420f, 34f), new Vector2(0f, 128f), "PROFILE_LAST_MATCHES", 22f, FontWeight.ExtraBold, ShellWidgets.Ink);
        var window = Widgets.Placed(card, "Matches", new Vector2(StandingRow.Width + 20f, 500f), new Vector2(0f, -150f));
        (popup._list, var rows) = StandingRow.List(window, MatchRows);
        popup._rows.AddRange(rows);
        // Sits within the list's area, which reaches from 100 down to -400, so it reads as the
        // list's content while the rows are hidden.
        popup._state = ScreenWidgets.PlacedLabel(card, "State", new Vector2(400f, 100f), new Vector2(0f, -60f), 24f, FontWeight.Bold, MatchPalette.TilePoints);
        popup._state.Wrap = true;
        return (popup, element);
    }
}
