/*
 * Builds the tutorial card once, then shows its pages one at a time. Build adds the component
 * first, because the page builders store their animators in it, and then makes the pages, hint,
 * dots and buttons. ShowPage creates nothing: it switches pages, recolours dots, sets texts by
 * localisation key and fires animation triggers. Build selects no page, so ShowPage must run
 * before the card is seen. TutorialUIController holds this view, listens to its buttons and
 * decides which page comes next.
 */
using System.Numerics;
using Quillfray.Engine.Animation;
using Quillfray.Engine.Core;
using Quillfray.Engine.UI;
using Quillfray.Game.Core;
using Quillfray.Game.Localisation;
using Quillfray.Game.Match;

namespace Quillfray.Game.UI;

/// <summary>
/// One page of the four-page tutorial at a time: its picture (boards spelling words of the interface language), its
/// hint, the page dots, the next button (which says play on the last page) and skip. Each page starts its small
/// animations by their "Show" trigger and resets the previous page's with "Reset".
/// </summary>
public sealed class TutorialUI : Behaviour
{
    private static readonly Color DotSelected = MatchPalette.SelectedAmber;
    private static readonly Color DotUnselected = Color.White.WithAlpha(0.3f);

    /// <summary>
    /// Runs parallel to the page list: entry k - 1 of both belongs to page k, so there must be at
    /// least as many dots as pages.
    /// </summary>
    private readonly List<Image> _pointSteps = [];
    private readonly List<GameObject> _pagesGO = [];
    /// <summary>
    /// Holds one animator for each lit tile of page 2's word, not for whole boards; WordPage adds
    /// four.
    /// </summary>
    private readonly List<Animator> _page2Boards = [];
    private Animator? _page1Board;
    private Animator? _page3Multiplier;
    private Animator? _page3Glow;
    private Animator? _page4Freeze;
    private LocalizedText? _hint;
    private LocalizedText? _nextCaption;

    /// <summary>The next button.</summary>
    public Button? BtnNext { get; private set; }

    /// <summary>The button that leaves the tutorial at once, as the last page's next button does.</summary>
    public Button? BtnSkip { get; private set; }

    /// <summary>The page shown, 1 to 4.</summary>
    public int CurrentPage { get; private set; }

    /// <summary>Shows page <paramref name="currentPage"/> (1 to <see cref="LanguageKeys.TutorialPageCount"/>).</summary>
    public void ShowPage(int currentPage)
    {
        CurrentPage = currentPage;
        // Visits every page, so exactly one stays active whichever was shown before. With page 3,
        // entry 2 goes on and entries 0, 1 and 3 go off.
        for (var k = 1; k <= _pagesGO.Count; k++)
        {
            _pagesGO[k - 1].SetActive(k == currentPage);
            _pointSteps[k - 1].Color = k == currentPage ? DotSelected : DotUnselected;
        }

        _hint?.Set(LanguageKeys.TutorialPage(currentPage));
        _nextCaption?.Set(currentPage >= _pagesGO.Count ? "PLAY" : "NEXT");
        // The triggers come after the page switch, so the new page's objects are already active
        // when their animators are told to show. Animations are wired by page number: reordering
        // the pages in Build means reordering these cases.
        switch (currentPage)
        {
            case 1:
                Trigger(_page1Board, Constants.AnimShow);
                break;
            case 2:
                Trigger(_page1Board, Constants.AnimReset);
                _page2Boards.ForEach(board => Trigger(board, Constants.AnimShow));
                break;
            case 3:
                _page2Boards.ForEach(board => Trigger(board, Constants.AnimShow));
                Trigger(_page3Multiplier, Constants.AnimShow);
                Trigger(_page3Glow, Constants.AnimShow);
                break;
            case 4:
                Trigger(_page3Multiplier, Constants.AnimReset);
                Trigger(_page3Glow, Constants.AnimReset);
                Trigger(_page4Freeze, Constants.AnimShow);
                break;
        }
    }

    /// <summary>
    /// With reduced motion no trigger is sent, so the pictures stay as built: boards and badges at
    /// full size, word glows invisible.
    /// </summary>
    private void Trigger(Animator? animator, string trigger)
    {
        if (animator is not null && !Runtime.ReducedMotion)
        {
            animator.SetTrigger(trigger);
        }
    }

    /// <summary>Builds the tutorial's card on <paramref name="overlay"/>.</summary>
    internal static TutorialUI Build(GameObject overlay)
    {
        var ui = overlay.AddComponent<TutorialUI>();
        ScreenWidgets.Veil(overlay, "Veil");
        var card = Widgets.Placed(overlay, "Card", new Vector2(492f, 760f), new Vector2(0f, 10f));
        var face = ShellWidgets.Card(card, 36f);
        face.Color = MatchPalette.Indigo;
        face.GradientBottom = ScreenPalette.BackgroundTop;
        var art = Widgets.Placed(card, "Art", new Vector2(440f, 360f), new Vector2(0f, 150f));
        // The order of these four calls sets the page numbers that ShowPage uses.
        ui._pagesGO.Add(BoardPage(art, ui));
        ui._pagesGO.Add(WordPage(art, ui));
        ui._pagesGO.Add(MultiplierPage(art, ui));
        ui._pagesGO.Add(FreezePage(art, ui));

        var hint = ScreenWidgets.PlacedLabel(card, "Hint", new Vector2(430f, 170f), new Vector2(0f, -128f), 25f, FontWeight.Bold, Color.White);
        hint.Wrap = true;
        // An explicit floor makes TextSizing.Apply keep 16 here; it would otherwise set 25 × 0.6 =
        // 15.
        hint.MinFontSize = 16f;
        ui._hint = LocalizedText.Bind(hint, LanguageKeys.TutorialPage(1));
        for (var k = 0; k < LanguageKeys.TutorialPageCount; k++)
        {
            // The offset 1.5 centres four dots: x is -48, -16, 16 and 48. Another page count needs
            // another offset.
            var dot = Widgets.Placed(card, "Dot", new Vector2(18f, 18f), new Vector2((k - 1.5f) * 32f, -236f));
            ui._pointSteps.Add(Widgets.Shape(dot, DotUnselected, ImageShape.Circle));
        }

        // Both buttons sit inside the card, clear of its edge (and of whatever is behind the veil).
        ui.BtnNext = ShellWidgets.LocalizedButton(card, "Next", new Vector2(240f, 76f), new Vector2(90f, -300f), ShellWidgets.PlayGreen, "NEXT");
        // Keeps the caption's localised text so that ShowPage can swap its key between NEXT and
        // PLAY.
        ui._nextCaption = ui.BtnNext.GameObject.GetComponentInChildren<LocalizedText>();
        ui.BtnSkip = ShellWidgets.LocalizedButton(card, "Skip", new Vector2(160f, 64f), new Vector2(-130f, -300f), ScreenPalette.Defeat, "SKIP");
        return ui;
    }

    private static GameObject BoardPage(GameObject art, TutorialUI ui)
    {
        var page = Widgets.Filling(art, "Page1");
        var board = MiniBoard(page, "TUTORIAL_BOARD_PLAY", Vector2.Zero, 96f);
        ui._page1Board = Pop(board);
        return page;
    }

    private static GameObject WordPage(GameObject art, TutorialUI ui)
    {
        var page = Widgets.Filling(art, "Page2");
        var board = MiniBoard(page, "TUTORIAL_BOARD_WORD", Vector2.Zero, 96f);

        // The four tiles of a word (its letters lie along this path) light up one after another, as under a finger.
        int[] path = [0, 1, 4, 3];
        // The path holds row-by-row tile indices: top left, top middle, centre, middle left, each
        // next to the one before.
        for (var i = 0; i < path.Length; i++)
        {
            var tile = board.GetChild(path[i]);
            var glow = Widgets.Shape(Widgets.Filling(tile, "Glow"), MatchPalette.SelectedAmber.WithAlpha(0f), ImageShape.RoundedRect, 18f);
            glow.GameObject.SetSiblingIndex(0); // under the letter
            var animator = glow.GameObject.AddComponent<Animator>();
            // Start delays are 0.35, 0.7, 1.05 and 1.4 s. Each fade lasts 0.25 s, so one tile is
            // fully lit before the next begins.
            animator.AddClip(new AnimationClip(Constants.AnimShow).Fade(glow, 0f, 0.85f, 0.25f, Ease.OutQuad, 0.35f * (i + 1)));
            animator.AddClip(new AnimationClip(Constants.AnimReset).Fade(glow, 0f, 0f, 0f));
            ui._page2Boards.Add(animator);
        }

        return page;
    }

    /// <summary>The glowing letter (the centre tile, pulsing in gold light), two golden letters and the multiplier.</summary>
    private static GameObject MultiplierPage(GameObject art, TutorialUI ui)
    {
        var page = Widgets.Filling(art, "Page3");
        // At side 80 the board is 259.2 high, so raised by 50 its top reaches 179.6, just inside
        // the art's half height of 180. A larger side or offset would stick out.
        var board = MiniBoard(page, "TUTORIAL_BOARD_PLAY", new Vector2(0f, 50f), 80f);
        foreach (var golden in (ReadOnlySpan<int>)[0, 8])
        {
            if (board.GetChild(golden).GetComponent<Image>() is { } face)
            {
                face.Color = ScreenPalette.Gold;
            }
        }

        // Child 4 is the centre tile only while the tiles are the board's first children. The glow
        // takes index 0 below and shifts them all by one, so every lookup by index has to come
        // before that.
        var centre = board.GetChild(4);
        // 1.45 times the tile's 80 gives 116, so the light shows 18 beyond the tile on each side.
        var glow = Widgets.Placed(board, "Glow", centre.RectTransform.Size * 1.45f, centre.RectTransform.AnchoredPosition);
        glow.SetSiblingIndex(0); // behind the tiles
        Widgets.Shape(glow, ScreenPalette.Gold.WithAlpha(0.55f), ImageShape.RoundedRect, 30f);
        var glowPulse = Pulse(glow, 1.12f);

        var badge = Widgets.Placed(page, "Multiplier", new Vector2(96f, 96f), new Vector2(150f, -120f));
        var badgeFace = Widgets.Shape(badge, ScreenPalette.Gold, ImageShape.Circle);
        badgeFace.OutlineColor = Color.FromHex("#B45309");
        badgeFace.OutlineWidth = 5f;
        Widgets.Label(Widgets.Filling(badge, "Times"), 44f, FontWeight.ExtraBold, Color.FromHex("#78350F"), "×2");
        ui._page3Multiplier = Pulse(badge, 1.18f);
        ui._page3Glow = glowPulse;
        return page;
    }

    private static GameObject FreezePage(GameObject art, TutorialUI ui)
    {
        var page = Widgets.Filling(art, "Page4");
        var board = MiniBoard(page, "TUTORIAL_BOARD_FREEZE", new Vector2(0f, 50f), 80f);
        // Added after the tiles, so the ice lies over them, and the snowflake over the ice.
        Widgets.Shape(Widgets.Filling(board, "Ice"), MatchPalette.FrozenIce, ImageShape.RoundedRect, 20f);
        Widgets.Snowflake(board, 90f, MatchPalette.IceMark);
        var (button, label) = ScreenWidgets.CandyButton(page, "Freeze", new Vector2(240f, 72f), new Vector2(0f, -150f), Color.FromHex("#3B82F6"));
        // The button is only part of the picture: it cannot be pressed and gets no listener.
        button.Interactable = false;
        button.DisabledTint = Color.White;
        LocalizedText.Bind(label, "FREEZE");
        ui._page4Freeze = Pulse(button.GameObject, 1.1f);
        return page;
    }

    /// <summary>A 3 × 3 board of cream tiles with the nine letters of <paramref name="lettersKey"/>'s text, row by row.</summary>
    private static GameObject MiniBoard(GameObject parent, string lettersKey, Vector2 position, float side)
    {
        // Side 96 gives a gap of 11.52 and a width of 288 + 23.04 = 311.04.
        var gap = side * 0.12f;
        var width = (3 * side) + (2 * gap);
        var board = Widgets.Placed(parent, "Board", new Vector2(width, width), position);
        for (var i = 0; i < 9; i++)
        {
            // Column and row become steps from the centre, with y pointing up: tile 0 is (-1, 1),
            // tile 4 (0, 0) and tile 8 (1, -1), each times side plus gap. Creation order is
            // therefore reading order, which the page builders' GetChild indices and the letter
            // index i both rely on.
            var cell = new Vector2((i % 3) - 1, 1 - (i / 3)) * (side + gap);
            var tile = Widgets.Placed(board, "Tile", new Vector2(side, side), cell);
            var face = Widgets.Shape(tile, ShellWidgets.Cream, ImageShape.RoundedRect, side * 0.2f);
            face.ShadowColor = MatchPalette.TileShadow;
            face.BottomEdgeHeight = side * 0.08f;
            ShellWidgets.BindTileLetter(Widgets.Label(Widgets.Filling(tile, "Letter"), side * 0.55f, FontWeight.ExtraBold, ShellWidgets.Ink), lettersKey, i);
        }

        return board;
    }

    /// <summary>
    /// Grows the target from 0.6 to full size once, slightly overshooting by the OutBack ease. The
    /// clips carry the trigger names that ShowPage sends; the zero-length reset puts the scale
    /// straight back to 1.
    /// </summary>
    private static Animator Pop(GameObject target)
    {
        var animator = target.AddComponent<Animator>();
        animator.AddClip(new AnimationClip(Constants.AnimShow).Scale(target.RectTransform, 0.6f, 1f, 0.4f, Ease.OutBack));
        animator.AddClip(new AnimationClip(Constants.AnimReset).Scale(target.RectTransform, 1f, 1f, 0f));
        return animator;
    }

    /// <summary>
    /// Unlike Pop, the show clip swings between 1 and the given scale again and again, half a
    /// second each way, so it does not end by itself. The target must not have its scale animated
    /// elsewhere.
    /// </summary>
    private static Animator Pulse(GameObject target, float scale)
    {
        var animator = target.AddComponent<Animator>();
        animator.AddClip(new AnimationClip(Constants.AnimShow, WrapMode.PingPong).Scale(target.RectTransform, 1f, scale, 0.5f, Ease.InOutSine));
        animator.AddClip(new AnimationClip(Constants.AnimReset).Scale(target.RectTransform, 1f, 1f, 0f));
        return animator;
    }
}
