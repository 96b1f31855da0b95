using Quillfray.Words;
using System.Numerics;
using Quillfray.Engine.Core;
using Quillfray.Engine.UI;
using Quillfray.Game.App;
using Quillfray.Game.Core;
using Quillfray.Game.Localisation;
using Quillfray.Game.Match;

namespace Quillfray.Game.UI.Popups;

/// <summary>
/// The language popup: each button names a pair of an interface language and a board language. Choosing one switches
/// every visible text to the interface language at once, stores the board language in the player data and shows its
/// flag on the home screen.
/// </summary>
public sealed class LanguagesUI : MainPopup
{
    /// <summary>The pairs offered, in the order of the buttons, with the name each language has in itself.</summary>
    public static readonly IReadOnlyList<(SystemLanguage Interface, BoardLanguage Board, string Label)> Pairs =
    [
        (SystemLanguage.Spanish, BoardLanguage.ES, "Español"),
        (SystemLanguage.English, BoardLanguage.EN_UK, "English UK"),
        (SystemLanguage.English, BoardLanguage.EN_US, "English US"),
        (SystemLanguage.Portuguese, BoardLanguage.PT_PT, "Português"),
        (SystemLanguage.Portuguese, BoardLanguage.PT_BR, "Português BR"),
        (SystemLanguage.Catalan, BoardLanguage.CA, "Català"),
        (SystemLanguage.Basque, BoardLanguage.EU, "Euskara"),
        (SystemLanguage.French, BoardLanguage.FR, "Français"),
        (SystemLanguage.German, BoardLanguage.DE, "Deutsch"),
        (SystemLanguage.Italian, BoardLanguage.IT, "Italiano"),
        (SystemLanguage.Swedish, BoardLanguage.SV, "Svenska"),
        (SystemLanguage.Dutch, BoardLanguage.NL, "Nederlands"),
    ];

    /// <summary>How far the current language's amber ring shows round its button.</summary>
    private const float RingWidth = 5f;

    private readonly EventParam _evParam = new();

    /// <summary>The account the board language is stored with.</summary>
    public IPlayerAccount? Account { get; set; }

    /// <summary>The buttons, one per pair of <see cref="Pairs"/>.</summary>
    public List<Button> Buttons { get; } = [];

    /// <summary>
    /// The amber ring round each button (drawn behind it, so its rim shows) and the check in its corner, shown on the
    /// board language in use: a mark, not colour alone.
    /// </summary>
    public List<(GameObject Ring, GameObject Check)> CurrentMarks { get; } = [];

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        var current = Account?.Player.BoardLanguage;
        for (var i = 0; i < CurrentMarks.Count && i < Pairs.Count; i++)
        {
            var isCurrent = Pairs[i].Board.ToString() == current;
            CurrentMarks[i].Ring.SetActive(isCurrent);
            CurrentMarks[i].Check.SetActive(isCurrent);
        }
    }

    /// <summary>Switches the interface language, stores the board language and closes the popup.</summary>
    public void ChangeLanguages(SystemLanguage interfaceLanguage, BoardLanguage boardLanguage)
    {
        Language.ChangeLanguage(interfaceLanguage);
        Account?.SetBoardLanguage(boardLanguage);
        _evParam.IntValue = (int)boardLanguage;
        EventManager.TriggerEvent(GameEvent.ChangeLanguage, _evParam);
        ActionClose();
    }

    /// <inheritdoc/>
    protected override void Start()
    {
        PopupFrame.Texts(this, "LANGUAGE", "SELECT_LANGUAGE");
        for (var i = 0; i < Buttons.Count && i < Pairs.Count; i++)
        {
            var pair = Pairs[i];
            Buttons[i].OnClick.AddListener(() => ChangeLanguages(pair.Interface, pair.Board));
        }
    }

    /// <summary>Builds the language popup on the popup canvas.</summary>
    internal static (LanguagesUI Popup, PopupElement Element) Build(GameObject canvas, int level)
    {
        var (popup, element, card) = PopupFrame.Build<LanguagesUI>(canvas, PopupKind.Languages, level, new Vector2(492f, 780f), closable: true);
        popup.TxtMessage!.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(420f, 60f), new Vector2(0f, 300f));
        popup.TxtMessage.FontSize = 22f;
        for (var i = 0; i < Pairs.Count; i++)
        {
            var column = i % 2;
            var row = i / 2;
            var (size, position) = (new Vector2(210f, 84f), new Vector2((column - 0.5f) * 222f, 220f - (row * 96f)));
            var ring = Ring(card, Pairs[i].Board + "Ring", size, position);
            var face = Widgets.Placed(card, Pairs[i].Board.ToString(), size, position);
            var button = Widgets.CandyPill(face, Color.FromHex("#EDE3CF"));
            FlagView.Build(face, "Flag", new Vector2(54f, 36f), new Vector2(-66f, 2f)).Show(Pairs[i].Board);
            var label = ScreenWidgets.PlacedLabel(face, "Label", new Vector2(124f, 60f), new Vector2(30f, 2f), 20f, FontWeight.ExtraBold, ShellWidgets.Ink);
            label.Value = Pairs[i].Label;
            label.Wrap = true;
            label.MinFontSize = 14f;
            popup.Buttons.Add(button);
            popup.CurrentMarks.Add((ring, Check(face)));
        }

        return (popup, element);
    }

    /// <summary>
    /// An amber pill a little larger than the button, behind it: its rim is the ring (an outline on a transparent shape
    /// would not show, since outlines fade with their shape's fill).
    /// </summary>
    private static GameObject Ring(GameObject card, string name, Vector2 size, Vector2 position)
    {
        var ring = Widgets.Placed(card, name, size + new Vector2(RingWidth * 2f, RingWidth * 2f), position);
        Widgets.Shape(ring, MatchPalette.SelectedAmber, ImageShape.RoundedRect, (size.Y / 2f) + RingWidth);
        ring.SetActive(false);
        return ring;
    }

    /// <summary>A check in the button's corner.</summary>
    private static GameObject Check(GameObject face)
    {
        var size = face.RectTransform.Size;
        var badge = Widgets.Placed(face, "Check", new Vector2(30f, 30f), new Vector2((size.X / 2f) - 12f, (size.Y / 2f) - 10f));
        Widgets.Shape(badge, ShellWidgets.PlayGreen, ImageShape.Circle).OutlineColor = Color.White;
        ShellWidgets.Check(badge, Color.White, 16f);
        badge.SetActive(false);
        return badge;
    }
}
