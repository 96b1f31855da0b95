using System.Numerics;
using Quillfray.Engine.Animation;
using Quillfray.Engine.Core;
using Quillfray.Engine.UI;
using Quillfray.Game.Localisation;
using Quillfray.Game.Match;

namespace Quillfray.Game.UI.Popups;

/// <summary>
/// Builds a popup's frame on the popup canvas: a cream card with a title ribbon, a message, an optional round close
/// button and a short opening pop.
/// </summary>
internal static class PopupFrame
{
    private static readonly Color Ribbon = Color.FromHex("#4338CA");

    private const float CloseSide = 60f;

    /// <summary>The ribbon's ends, in from the card's sides.</summary>
    private const float RibbonInset = 30f;

    /// <summary>The close button's centre, in from the card's side.</summary>
    private const float CloseInset = 14f;

    /// <summary>How far the close button reaches over the ribbon's end, with a margin.</summary>
    private const float CloseReach = CloseInset + (CloseSide / 2f) - RibbonInset + 8f;

    /// <summary>A popup of <paramref name="type"/> at <paramref name="level"/> whose behaviour is <typeparamref name="T"/>.</summary>
    public static (T Popup, PopupElement Element, GameObject Card) Build<T>(GameObject canvas, PopupKind type, int level, Vector2 size, bool closable)
        where T : MainPopup, new()
    {
        var root = Widgets.Filling(canvas, type.ToString());
        var popup = root.AddComponent<T>();
        var element = root.AddComponent<PopupElement>();
        element.Type = type;
        element.PopUpOrder = level;

        var card = Widgets.Placed(root, "Card", size, Vector2.Zero);
        var face = Widgets.Shape(card, ShellWidgets.Cream, ImageShape.RoundedRect, 32f);
        face.RaycastTarget = true;
        face.ShadowColor = MatchPalette.TileShadow;
        face.ShadowOffset = new Vector2(0f, -8f);
        face.BottomEdgeHeight = 10f;
        face.BottomEdgeColor = Color.FromHex("#E7D9BE");

        var ribbon = Widgets.Placed(card, "Ribbon", new Vector2(size.X - (2f * RibbonInset), 70f), new Vector2(0f, (size.Y / 2f) - 6f));
        var ribbonFace = Widgets.Shape(ribbon, Ribbon, ImageShape.RoundedRect, 24f);
        ribbonFace.BottomEdgeHeight = 7f;
        ribbonFace.ShadowColor = MatchPalette.TileShadow;
        // The title keeps clear of the close button that overlaps the ribbon's end, on both sides to stay centred.
        var title = Widgets.Placed(ribbon, "Title", new Vector2(size.X - (2f * (RibbonInset + CloseReach)), 70f), Vector2.Zero);
        popup.TxtTitle = Widgets.Label(title, 32f, FontWeight.ExtraBold, Color.White);
        popup.TxtTitle.MinFontSize = 18f;
        popup.TxtTitle.ShadowColor = MatchPalette.TileShadow;

        popup.TxtMessage = ScreenWidgets.PlacedLabel(card, "Message", new Vector2(size.X - 70f, size.Y - 200f), new Vector2(0f, 10f), 26f, FontWeight.Bold, ShellWidgets.Ink);
        popup.TxtMessage.Wrap = true;
        popup.TxtMessage.MinFontSize = 16f;

        if (closable)
        {
            var close = Widgets.Placed(card, "Close", new Vector2(CloseSide, CloseSide), new Vector2((size.X / 2f) - CloseInset, (size.Y / 2f) + 6f));
            var closeFace = Widgets.Shape(close, Color.FromHex("#EF4444"), ImageShape.Circle);
            closeFace.RaycastTarget = true;
            closeFace.OutlineColor = Color.White;
            closeFace.OutlineWidth = 4f;
            closeFace.ShadowColor = MatchPalette.TileShadow;
            ShellWidgets.Cross(close, Color.White, 30f, 7f);

            var button = close.AddComponent<Button>();
            button.TargetGraphic = closeFace;
            popup.BtnClose = button;
        }

        element.OpenAnimator = ScreenWidgets.Tween(card, Core.Constants.AnimShow,
            clip => clip.Scale(card.RectTransform, 0.85f, 1f, 0.22f, Ease.OutBack));
        return (popup, element, card);
    }

    /// <summary>Keeps a popup's title and message in the interface language.</summary>
    public static void Texts(MainPopup popup, string titleKey, string messageKey)
    {
        if (popup.TxtTitle is not null)
        {
            LocalizedText.Bind(popup.TxtTitle, titleKey);
        }

        if (popup.TxtMessage is not null)
        {
            LocalizedText.Bind(popup.TxtMessage, messageKey);
        }
    }

    /// <summary>A background that dims everything below a level and takes the pointer.</summary>
    public static GameObject Background(GameObject canvas, int level) => ScreenWidgets.Veil(canvas, "Background" + level);
}
